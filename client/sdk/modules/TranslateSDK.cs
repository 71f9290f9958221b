/*
 * Sends lists of text to the native side, to be translated or to ask whether they need it, and
 * hands the answers to the caller's callback. Creating ZtTranslateMgr builds a BaseTranslateSDK,
 * whose constructor sends the register call before a request can go through it. Each request wraps
 * its callback in a new TranslateCallbackHandler, listens on a result target and only then makes
 * the call. The handler's success method drops that listener and passes the data to Deliver.
 */
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public enum ZtTranslateMimeType
{
    Text = 0,
    HTML = 1,
    HTMLATag = 2,
}

public class TranslateMethodName
{
    public const string Init = "registerTranslate";
    public const string translateText = "requestTranslateText";
    public const string translateTextWithMimeType = "requestTranslateTextWithMimeType";
    public const string checkNeedTranslateText = "requestCheckNeedTranslateText";
}

public class TranslateResultName
{
    public const string translateTextResult = "requestTranslateTextResult";
    public const string checkNeedTranslateTextResult = "requestCheckNeedTranslateTextResult";
}

public class TranslateRet : CallbackResult
{
    public List<string>? translateResult { get; internal set; }
}

public class CheckNeedTranslateRet : CallbackResult
{
    public List<bool>? checkNeedTranslateTextResult { get; internal set; }
}

public sealed class TranslateCallbackHandler() : ModuleCallbackHandler(ModuleFailureLog.Warning)
{
    internal Action<TranslateRet>? translateCallback;
    internal Action<CheckNeedTranslateRet>? checkNeedTranslateCallback;

    public override void OnFailCallBack(int code, string failMsg)
    {
        LogUtils.D("Translate - OnFailCallBack");
        base.OnFailCallBack(code, failMsg);
    }

    public void OnTranslateTextCallback(JSON? data)
    {
        // Removed before delivery, so that a callback which at once starts another request keeps
        // the listener that request adds; removing it afterwards would drop the new one, as both
        // use the same target.
        Wyvlink.UnListen(TranslateResultName.translateTextResult);
        Deliver("Translate - OnTranslateTextCallback", data, translateCallback);
    }

    public void OnCheckNeedTranslateTextCallback(JSON? data)
    {
        Wyvlink.UnListen(TranslateResultName.checkNeedTranslateTextResult);
        Deliver("Translate - OnCheckNeedTranslateTextCallback", data, checkNeedTranslateCallback);
    }
}

/// <summary>Sends texts to the native translation service; the answers come as events.</summary>
public class BaseTranslateSDK
{
    public BaseTranslateSDK() => Wyvlink.Call(TranslateMethodName.Init);

    /// <summary>
    /// Builds the text of a JSON array, so the list travels as a string value and not as a nested
    /// array. A null list gives an empty array.
    /// </summary>
    private static string ListText(List<string>? list)
    {
        var a = JSON.NewArray();
        foreach (var s in list ?? [])
            a.Add(s);
        return a.ToString();
    }

    public void TranslateText(List<string>? transList, Action<TranslateRet>? callback)
    {
        var h = new TranslateCallbackHandler { translateCallback = callback };
        // Set after construction because the delegate is bound to this very handler, whose
        // translateCallback it reads when the answer comes.
        h.OnSuccess = h.OnTranslateTextCallback;
        // Listening comes first, so that an answer raised during the call already finds its
        // handler.
        Wyvlink.Listen(TranslateResultName.translateTextResult, h);
        var text = ListText(transList);
        LogUtils.D("translating text:" + text);
        Wyvlink.Call(
            TranslateMethodName.translateText,
            JSON.NewObject().Set("translateStrings", text)
        );
    }

    public void TranslateText(
        List<string>? transList,
        ZtTranslateMimeType mimeType,
        Action<TranslateRet>? callback
    )
    {
        var h = new TranslateCallbackHandler { translateCallback = callback };
        h.OnSuccess = h.OnTranslateTextCallback;
        Wyvlink.Listen(TranslateResultName.translateTextResult, h);
        var text = ListText(transList);
        var param = JSON.NewObject().Set("translateStrings", text);
        // HTMLATag, for example, becomes text_html_atag. A number outside the enum gives null, and
        // the request then goes out without the translateMimeType key.
        string? mime = mimeType switch
        {
            ZtTranslateMimeType.Text => "text",
            ZtTranslateMimeType.HTML => "text_html",
            ZtTranslateMimeType.HTMLATag => "text_html_atag",
            _ => null,
        };
        if (mime != null)
            param.Set("translateMimeType", mime);
        LogUtils.D("translating text:" + text);
        Wyvlink.Call(TranslateMethodName.translateTextWithMimeType, param);
    }

    public void CheckNeedTranslateText(
        List<string>? transList,
        Action<CheckNeedTranslateRet>? callback
    )
    {
        var h = new TranslateCallbackHandler { checkNeedTranslateCallback = callback };
        h.OnSuccess = h.OnCheckNeedTranslateTextCallback;
        Wyvlink.Listen(TranslateResultName.checkNeedTranslateTextResult, h);
        var text = ListText(transList);
        LogUtils.D("check need translating text:" + text);
        Wyvlink.Call(
            TranslateMethodName.checkNeedTranslateText,
            JSON.NewObject().Set("translateStrings", text)
        );
    }
}

public sealed class ZtTranslateMgr : ServiceSingleton<ZtTranslateMgr>
{
    private BaseTranslateSDK? m_sdk;

    /// <summary>
    /// Sets m_sdk while the instance is being built, which is why SDK can promise a non-null value.
    /// </summary>
    private ZtTranslateMgr() => m_sdk ??= new BaseTranslateSDK();

    public BaseTranslateSDK SDK => m_sdk!;
}
