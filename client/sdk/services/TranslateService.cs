/*
 * Passes the game's texts to the native translation SDK and hands the answers back in the game's
 * own types. Each request supplies a lambda; when the answer comes, TranslateInnerTools maps its
 * code and logs any error, and the game's callback is called inside InnerTools.SafeInvoke with
 * that result and the native list.
 */
using System.Globalization;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1002, CA1711, CA1716 // names are the SDK's contract with games

/// <summary>
/// TranslateService casts these by number to ZtTranslateMimeType, so the values have to stay equal
/// to the native ones.
/// </summary>
public enum TranslateMimeType
{
    Text = 0,
    HTML = 1,
    HTMLATag = 2,
}

public delegate void TranslateCheckDelegate(Result result, List<bool>? checkResult);

public delegate void TranslateTranslateDelegate(Result result, List<string>? translateResult);

public interface ITranslateService
{
    void Check(List<string> texts, TranslateCheckDelegate callback);
    void Translate(List<string> texts, TranslateTranslateDelegate callback);
    void Translate(
        List<string> texts,
        TranslateMimeType mimeType,
        TranslateTranslateDelegate callback
    );
}

public static class Translate
{
    public static ITranslateService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Translate) as ITranslateService;
}

/// <summary>Translates the game's texts through the native translation service, and says which need it.</summary>
public sealed class TranslateService : IService, ITranslateService
{
    private readonly BaseTranslateSDK translatesdk;

    public TranslateService() => translatesdk = ZtTranslateMgr.instance.SDK;

    /// <summary>
    /// With a null callback the arguments of Invoke are not evaluated, so the answer is neither
    /// converted nor logged. The list is passed on as it came, null included, whatever the result
    /// says.
    /// </summary>
    public void Check(List<string> texts, TranslateCheckDelegate callback) =>
        translatesdk.CheckNeedTranslateText(
            texts,
            answer =>
                InnerTools.SafeInvoke(() =>
                    callback?.Invoke(
                        TranslateInnerTools.ConvertTranslateResult(answer),
                        answer.checkNeedTranslateTextResult
                    )
                )
        );

    public void Translate(List<string> texts, TranslateTranslateDelegate callback) =>
        translatesdk.TranslateText(texts, answer => Deliver(answer, callback));

    public void Translate(
        List<string> texts,
        TranslateMimeType mimeType,
        TranslateTranslateDelegate callback
    ) =>
        translatesdk.TranslateText(
            texts,
            (ZtTranslateMimeType)(int)mimeType,
            answer => Deliver(answer, callback)
        );

    /// <summary>
    /// Both Translate overloads end here, so their answers are converted, logged and delivered
    /// alike.
    /// </summary>
    private static void Deliver(TranslateRet answer, TranslateTranslateDelegate callback) =>
        InnerTools.SafeInvoke(() =>
            callback?.Invoke(
                TranslateInnerTools.ConvertTranslateResult(answer),
                answer.translateResult
            )
        );
}

public static class TranslateInnerTools
{
    /// <summary>
    /// Maps by exact number: 1 becomes TranslateNetworkError, while -1, which has no arm, becomes
    /// TranslateUnknownError.
    /// </summary>
    public static int ConvertTranslateError(int code) =>
        code switch
        {
            0 => 0,
            1 => ErrorCode.TranslateNetworkError,
            -1001 => ErrorCode.TranslateParamsError,
            -1401 => ErrorCode.TranslateNorvelServerError,
            -1402 => ErrorCode.TranslateTokenInvalid,
            -1403 => ErrorCode.TranslateBlocked,
            -1404 => ErrorCode.TranslateUnsupportedTargetLanguage,
            -1405 => ErrorCode.TranslateTamskAntispam,
            _ => ErrorCode.TranslateUnknownError,
        };

    public static Result ConvertTranslateResult(CallbackResult callbackResult)
    {
        int code = ConvertTranslateError(callbackResult.code);
        if (code != 0)
            SdkLogger.LogError(
                "[Translate] Error occurred! ErrorCode is:"
                    + code.ToString(CultureInfo.InvariantCulture)
                    + " while source error(from CallbackResult) is ["
                    + callbackResult.code.ToString(CultureInfo.InvariantCulture)
                    + "], "
                    + callbackResult.message
            );
        // Both codes are kept: for -1403 the first argument is TranslateBlocked and the second
        // stays -1403, so the native cause is not lost in the mapping.
        return new Result(code, callbackResult.code, 0, callbackResult.message, "", "");
    }
}
