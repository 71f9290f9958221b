using System.Text;

namespace WyvlinkLib;

/// <summary>Cleans outgoing request texts: unpaired surrogates become U+FFFD.</summary>
public static class StringExt
{
    public static string UnicodeToUtf8(string s)
    {
        try
        {
            // UTF-8 has no form for half a surrogate pair; the replacing encoder writes U+FFFD in its place.
            var bytes = Encoding.UTF8.GetBytes(s);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e)
        {
            VxEngine.EngineLog.Warning("UnicodeToUtf8: " + e.Message);
            return s;
        }
    }

    /// <summary>The cleaned text of a call that the native side answers through the callback id.</summary>
    internal static string CallText(int type, string target, JSON? param, long callbackId) =>
        UnicodeToUtf8(MsgUtils.PacketCallMsg(type, target, param, callbackId).ToString());

    /// <summary>The cleaned text of a call that the native side answers at once.</summary>
    internal static string CallSyncText(int type, string target, JSON? param) =>
        UnicodeToUtf8(MsgUtils.PacketCallSyncMsg(type, target, param).ToString());
}

/// <summary>A transport's own send of a built call text: one answered later, one answered at once.</summary>
public interface INativeSend
{
    static abstract void CallNative(string msg);

    static abstract object? CallNativeSync(string msg);
}

/// <summary>
/// The calls every transport builds alike: the cleaned texts of a call, a synchronous call and an event, each handed
/// to <typeparamref name="TSend"/>'s own send.
/// </summary>
public abstract class NativeTransport<TSend>
    where TSend : INativeSend
{
    private protected NativeTransport() { }

    public static void Init() { }

    public static void CallNative(int type, string target, JSON? param, long callbackId) =>
        TSend.CallNative(StringExt.CallText(type, target, param, callbackId));

    public static object? CallNativeSync(int type, string target, JSON? param) =>
        TSend.CallNativeSync(StringExt.CallSyncText(type, target, param));

    public static void SendEventNative(string target, JSON? data) =>
        TSend.CallNative(StringExt.UnicodeToUtf8(MsgUtils.PacketEventMsg(target, data).ToString()));
}

/// <summary>The phone transport: two static methods of the native SDK's bridge class.</summary>
public sealed class AndroidUtils : NativeTransport<AndroidUtils>, INativeSend
{
    AndroidUtils() { }

    public const string ClassName = "com.corvane.wyvlink.Wyvlink";

    internal static bool s_MissingSaid;

    // A process without the native SDK's class (a desktop run without its SDK host) drops the message with one
    // error line, as a platform without a transport does: requests end by time-out, synchronous ones yield none.
    private static bool Open(
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NativeClassHandle? handle
    )
    {
        if (NativeClasses.TryOpen(ClassName, out handle))
            return true;
        if (!s_MissingSaid)
        {
            s_MissingSaid = true;
            LogUtils.E("no native SDK class " + ClassName + ": the bridge's messages are dropped");
        }
        return false;
    }

    public static void CallNative(string msg)
    {
        if (LogUtils.IsDebug)
            LogUtils.D("CallNative:" + LogUtils.Route(msg));
        if (!Open(out var handle))
            return;
        using (handle)
            handle.CallStatic("handleMsgFromMorva", msg);
    }

    public static object? CallNativeSync(string msg)
    {
        if (LogUtils.IsDebug)
            LogUtils.D("CallNativeSync:" + LogUtils.Route(msg));
        if (!Open(out var handle))
            return null;
        string? answer;
        using (handle)
            answer = handle.CallStaticString("handleMsgFromMorvaSync", msg);
        if (LogUtils.IsDebug)
            LogUtils.D("CallNativeSync result:" + JSON.TryParse(answer)?["code"]?.TextForm());
        return MsgUtils.ParseResult(answer);
    }
}

/// <summary>
/// A platform with no native side yet: builds the same texts as Android and sends nothing. Its platforms keep
/// their own names (<see cref="IosUtils"/>, <see cref="WebGlUtils"/>) so that each gains a real send on its own.
/// </summary>
public abstract class PlaceholderTransport : NativeTransport<PlaceholderTransport>, INativeSend
{
    private protected PlaceholderTransport() { }

    public static void CallNative(string msg)
    {
        if (LogUtils.IsDebug)
            LogUtils.D("CallNative:" + LogUtils.Route(msg));
    }

    public static object? CallNativeSync(string msg)
    {
        if (LogUtils.IsDebug)
            LogUtils.D("CallNativeSync:" + LogUtils.Route(msg));
        LogUtils.D("CallNativeSync result:");
        return MsgUtils.ParseResult("");
    }
}

/// <summary>The iOS placeholder: builds the texts and sends nothing.</summary>
public sealed class IosUtils : PlaceholderTransport
{
    IosUtils() { }
}

/// <summary>The web placeholder: builds the texts and sends nothing.</summary>
public sealed class WebGlUtils : PlaceholderTransport
{
    WebGlUtils() { }
}

/// <summary>Settings of the editor's mock tool; nothing in the client reads them.</summary>
public sealed class WrenboSettingsModel
{
    internal string ip = "";
    internal bool verified;
    internal bool isiOSPlatform;
}

/// <summary>The editor transport: hands message objects to the editor's mock tool, which a build has not.</summary>
public static class WrenboUtils
{
    public static void Init() { }

    public static void CallNative(int type, string target, JSON? param, long callbackId) =>
        Send(MsgUtils.PacketCallMsg(type, target, param, callbackId), resultExpected: false);

    public static object? CallNativeSync(int type, string target, JSON? param) =>
        Send(MsgUtils.PacketCallSyncMsg(type, target, param), resultExpected: true);

    // The mock tool's send, as a build has it: a build has no editor, so the message goes nowhere and no answer
    // comes back.
    static object? Send(JSON message, bool resultExpected) => null;
}
