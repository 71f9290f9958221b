/*
 * Feeds arbitrary text to the readers that turn service answers and web pages into the program's
 * own results. The session's body takes the first byte as a selector, decodes the remaining bytes
 * as UTF-8 and passes both to MapServiceAnswer, which parses the text into the answer type of that
 * reader and runs its converters. Converted values are mostly dropped, because the point is that
 * the conversion ends without an unexpected exception. Three readers also check a rule and throw
 * InvalidOperationException when it is broken. Only JsonException is swallowed, so those throws
 * leave the session.
 */
using System.Text;
using System.Text.Json;
using TSDK;
using ViDizurevoz.Sdk;
using WyvlinkLib;
using ZtSDK;
using ZtSDK.ZtLocation;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// The share, media upload, location, permission, bulletin, role, upgrade and error-code answer mappers and the
    /// web page's text over answers and pages of any shape: the first byte picks the reader, the rest is the text. A
    /// wrong shape is refused with a JSON error or mapped to a failure; nothing else escapes.
    /// </summary>
    private static IFuzzSession SdkServiceAnswers() =>
        new Session(
            [
                [0, .. Text("{\"code\":1009,\"message\":\"m\",\"channel\":\"WHATSAPP\"}")],
                [
                    1,
                    .. Text(
                        "{\"code\":0,\"taskId\":\"t\",\"mapping\":{\"a\":\"https://i/a\",\"b\":7}}"
                    ),
                ],
                [
                    2,
                    .. Text(
                        "{\"code\":0,\"data\":{\"points\":[{\"primaryKey\":\"p\",\"distance\":1.5,\"properties\":{\"k\":\"v\"},\"latLng\":{\"latitude\":1,\"longitude\":2}},null]}}"
                    ),
                ],
                [
                    3,
                    .. Text(
                        "{\"country\":\"X\",\"latitude\":1e308,\"isDisputed\":true,\"code\":0}"
                    ),
                ],
                [
                    4,
                    .. Text(
                        "<html><title>T &amp; \u001b[31m</title><script>x</script><p>body \ud800 text</p></html>"
                    ),
                ],
                [
                    5,
                    .. Text(
                        "{\"code\":0,\"isAllGranted\":true,\"permissions\":[\"camera\",\"mic\"],\"grantResults\":[0]}"
                    ),
                ],
                [
                    6,
                    .. Text(
                        "{\"code\":-5000,\"bulletin\":{\"bulletinItems\":[{\"title\":\"t\"},null]}}"
                    ),
                ],
                [
                    7,
                    .. Text(
                        "{\"code\":0,\"roleList\":[{\"roleId\":\"r\",\"roleLevel\":\"x\"},null]}"
                    ),
                ],
                [8, .. Text("{\"code\":0,\"progress\":2.5,\"downloadStatus\":9}")],
                [
                    9,
                    .. Text(
                        "{\"code\":0,\"localImage\":{\"path\":\"p\"},\"remoteImage\":{\"url\":7}}"
                    ),
                ],
                [10, .. Text("{\"code\":-1001,\"message\":null,\"detailErrorInfo\":{}}")],
            ],
            input =>
            {
                // An empty input has no selector byte: input[0] would fail, and the text length
                // would come out as -1.
                if (input.Length == 0)
                    return;
                // This decoder replaces invalid bytes with U+FFFD instead of throwing, so broken
                // UTF-8 still reaches the readers. An input of one byte gives an empty text.
                string text = Encoding.UTF8.GetString(input, 1, input.Length - 1);
                try
                {
                    // The remainder folds all 256 byte values onto the readers 0 to 10, so a
                    // changed selector still picks one: byte 25 gives 3, the location reader. A
                    // new reader needs its own case, a larger divisor here and a seed that starts
                    // with its number.
                    MapServiceAnswer(input[0] % 11, text);
                }
                catch (JsonException) { }
            }
        );

    /// <summary>
    /// Parses the text as the answer type of the chosen reader and runs the converters on it. A
    /// JsonException from the parsing goes up to the caller, which takes it as a proper refusal; an
    /// exception of another type counts as a failure.
    /// </summary>
    private static void MapServiceAnswer(int reader, string text)
    {
        switch (reader)
        {
            case 0:
                ShareInnerTools.ConvertShareError(JsonMapper.ToObject<ZtShareResult>(text));
                return;
            case 1:
            {
                var answer = JsonMapper.ToObject<FetchGameImagesResult>(text);
                // The mapping is read on its own as well as through ConvertResult, so it must cope
                // with an answer whose mapping is absent or not an object.
                var map = MediaUploadInnerTools.ReadMapping(answer, answer.mapping);
                var result = MediaUploadInnerTools.ConvertResult(answer);
                // The count is an upper bound only, so entries may be dropped but not invented.
                // The seed's mapping has two entries, one of them the number 7: a map of 0, 1 or 2
                // entries passes and one of 3 throws. The pattern skips a null or non-object
                // mapping, which has no entries to compare.
                if (
                    result.Error == 0
                    && answer.mapping is { IsObject: true } m
                    && map.Count > m.Count
                )
                    throw new InvalidOperationException("the map holds more than the answer");
                return;
            }
            case 2:
            {
                var answer = JsonMapper.ToObject<ZtNearPoiDataResult>(text);
                InnerTools.ConvertToResult(answer);
                return;
            }
            case 3:
                // ToString makes the formatting run on extreme numbers too, such as the seed's
                // latitude of 1e308. A null conversion result is accepted and skipped.
                LocationService.Convert(JsonMapper.ToObject<ZtLocationModel>(text))?.ToString();
                return;
            case 4:
                // Newline is the one control character allowed through; a tab, a carriage return
                // or an escape fails the check. The seed's title holds an escape character, so the
                // unmutated page already tests this.
                foreach (var c in WebPageView.PageText(text))
                    if (char.IsControl(c) && c != '\n')
                        throw new InvalidOperationException(
                            "a control character reached the page's text"
                        );
                return;
            case 5:
            {
                var answer = JsonMapper.ToObject<PermissionRequestResult>(text);
                var info = AppInnerTools.ConvertPermissionResult(answer);
                // A null list counts as zero, so an answer with neither list is whole. The seed
                // names two permissions but has one grant result, which makes it partial.
                bool whole = (answer.permissions?.Count ?? 0) == (answer.grantResults?.Count ?? 0);
                // The code is looked at after ConvertPermissionResult has run, and that order
                // matters. The seed's text says code 0 with lists of 2 and 1, so it passes only if
                // the code is no longer 0 by this point.
                if (!whole && answer.code == 0)
                    throw new InvalidOperationException(
                        "a partial permission answer reads as granted"
                    );
                InnerTools.ConvertToResult(answer);
                return;
            }
            case 6:
            {
                var answer = JsonMapper.ToObject<BulletinRet>(text);
                BulletinInnerTools.ConvertBulletinRet(answer);
                BulletinInnerTools.ConvertZtBulletin(answer.bulletin);
                return;
            }
            case 7:
            {
                var answer = JsonMapper.ToObject<RolesListResult>(text);
                // The list goes in just as it was parsed, so Roles has to cope with null entries
                // like the one in the seed.
                RoleInnerTools.Roles(answer.roleList);
                InnerTools.ConvertToResult(answer);
                return;
            }
            case 8:
                UpgradeInnerTools.ConvertToUpgradeDownloadInfo(
                    JsonMapper.ToObject<DownloadUpdateResult>(text)
                );
                return;
            case 9:
                // One text is read as two answer types, which is why the seed has both a
                // localImage and a remoteImage. If the first parse throws, the second does not
                // run.
                MediaUploadInnerTools.ConvertLocalImage(
                    JsonMapper.ToObject<AccessLocalImageResult>(text)
                );
                MediaUploadInnerTools.ConvertRemoteImage(
                    JsonMapper.ToObject<UploadGameImageCompletion>(text)
                );
                return;
            // Takes the last remainder, 10. The four converters share one answer object, so a
            // change made to it by one is seen by those after it.
            default:
            {
                var answer = JsonMapper.ToObject<CallbackResult>(text);
                FriendChainInnerTools.ConvertFriendChainError(answer);
                SystemInnerTools.ConvertSystemError(answer);
                TranslateInnerTools.ConvertTranslateResult(answer);
                PayInnerTools.ConvertPayError(answer);
                return;
            }
        }
    }
}
