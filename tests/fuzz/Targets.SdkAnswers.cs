/*
 * Fuzzes the code that turns native JSON answers into the public services' results. The run body
 * splits each input into a selector byte and a text, and Map sends the text through the readers
 * and converters of the chosen service. The results are thrown away: a run passes if it finishes
 * or ends in a JsonException, so a null reference or a failed conversion inside a mapper is
 * reported.
 */
using System.Text.Json;
using TSDK;
using WyvlinkLib;
using ZtSDK;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// The public services' answer mappers over native answers of any shape: the first byte picks the service,
    /// the rest is the answer's text. A wrong shape is refused with a JSON error or mapped; nothing else escapes.
    /// </summary>
    private static IFuzzSession SdkAnswers() =>
        new Session(
            [
                [
                    0,
                    .. Text(
                        "{\"taskId\":\"t\",\"eventName\":\"onFailed\",\"code\":4404,\"detailErrorInfo\":{\"errorCode\":1}}"
                    ),
                ],
                [
                    1,
                    .. Text(
                        "{\"taskId\":\"t\",\"failedStatusInfo\":{\"code\":2001,\"progress\":0.5}}"
                    ),
                ],
                [
                    2,
                    .. Text(
                        "{\"code\":-1601,\"zoneList\":[{\"servers\":[{\"serverId\":1,\"onlineLoad\":7,\"tags\":[{}]}]}]}"
                    ),
                ],
                [
                    3,
                    .. Text(
                        "{\"code\":0,\"product\":{\"products\":[{\"status\":2,\"goodsType\":9,\"activities\":[{}]}],\"accumulations\":[{\"details\":[{}]}]}}"
                    ),
                ],
                [
                    4,
                    .. Text(
                        "{\"code\":0,\"token\":\"t\",\"userInfo\":{\"userType\":42,\"connectInfos\":[{\"user_type\":5}]}}"
                    ),
                ],
                [5, .. Text("{\"code\":100,\"message\":\"used\"}")],
                [
                    6,
                    .. Text(
                        "{\"code\":0,\"needUpgrade\":true,\"urlType\":2,\"forceUpdateType\":1}"
                    ),
                ],
            ],
            input =>
            {
                // An empty input has no selector byte, and the length below would become -1, which
                // GetString refuses with an exception of its own.
                if (input.Length == 0)
                    return;
                string text = System.Text.Encoding.UTF8.GetString(input, 1, input.Length - 1);
                try
                {
                    // The remainder maps any byte to 0 through 6, so a mutated selector still
                    // reaches a service: 255 is 36 times 7 plus 3 and picks case 3.
                    Map(input[0] % 7, text);
                }
                catch (JsonException) { }
            }
        );

    /// <summary>
    /// Throws whatever the mappers throw; the caller decides which exceptions count as a refusal.
    /// </summary>
    private static void Map(int service, string text)
    {
        switch (service)
        {
            case 0:
            {
                // One status is read once and then goes through both conversions, to a result and
                // to progress information.
                var status = DownloadInnerTools.ReadStatus(JSON.Parse(text));
                DownloadInnerTools.ConvertResult(status);
                DownloadInnerTools.ConvertInfo(status);
                return;
            }
            case 1:
            {
                var multi = DownloadInnerTools.ReadMultiStatus(JSON.Parse(text));
                DownloadInnerTools.ConvertMultiInfo(multi);
                // The failed status is optional in the answer and is converted only when present.
                if (multi.failedStatusInfo != null)
                    DownloadInnerTools.ConvertResult(multi.failedStatusInfo);
                return;
            }
            case 2:
            {
                var zones = JsonMapper.ToObject<ZonesListResult>(text);
                RoleInnerTools.Zones(zones.zoneList);
                RoleInnerTools.ConvertRoleError(zones.code, zones.message);
                // Walks down to single servers so that each one is converted. A null zone or a
                // null server list would raise NullReferenceException here, which the caller does
                // not accept.
                foreach (var z in RoleInnerTools.Zones(zones.zoneList))
                foreach (var s in z.Servers)
                    RoleInnerTools.Convert(s);
                return;
            }
            case 3:
            {
                var products = JsonMapper.ToObject<PayRequestProductResult>(text);
                // Product, its products and its accumulations may each be missing; the empty list
                // then makes the loop do nothing.
                foreach (var p in products.product?.products ?? [])
                    PayInnerTools.Convert(p);
                foreach (var a in products.product?.accumulations ?? [])
                    PayInnerTools.Convert(a);
                return;
            }
            case 4:
                AccountInnerTools.ConvertLoginResult(JsonMapper.ToObject<LoginResultRet>(text));
                return;
            case 5:
            {
                // Several services share this plain answer of code and message, so one parsed
                // object is passed to each of their converters in turn.
                var answer = JsonMapper.ToObject<CallbackResult>(text);
                CdKeyInnerTools.ConvertCdKeyError(answer.code, answer.message);
                PushInnerTools.ConvertPushError(answer.code, answer.message);
                TSDK.IMVoice.VoiceInnerTools.Transcription(answer.code, answer.message);
                // The detailed text is built only to run the formatting code on odd codes and
                // messages.
                InnerTools.ConvertToResult(answer).ToDetailedString();
                return;
            }
            // Reached for service 6, the one value the caller's remainder leaves after the cases
            // above.
            default:
                UpgradeInnerTools.ConvertCheckUpgradeResult(
                    JsonMapper.ToObject<CheckUpgradeResult>(text)
                );
                return;
        }
    }
}
