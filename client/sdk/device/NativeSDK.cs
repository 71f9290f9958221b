using System.Globalization;
using ViDizurevoz;
using ViDizurevoz.Event;
using ViDizurevoz.Sdk;
using VxEngine;
using VxEngine.Scripting;
using WyvlinkLib;

namespace NativeSDK;

/// <summary>A device object that lives on a scene object of its own, made on first use and kept across scene loads.</summary>
public class Singleton<T> : Behaviour
    where T : Behaviour, new()
{
    private static T? m_instance;
    private static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                // One already in the scene is taken, however many there are; none is then made.
                if (!EngineObject.IsAlive(m_instance))
                    m_instance = Scenes.FindFirst<T>();
                if (!EngineObject.IsAlive(m_instance))
                {
                    var holder = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                    m_instance = holder.AddComponent<T>();
                    SceneObject.KeepAlive(holder);
                }
                return m_instance!;
            }
        }
    }

    public static void Initialize() => _ = Instance;
}

/// <summary>
/// The device's own plug-ins for scripts: running memory, headset plugs, window brightness, network changes and
/// screenshots. The plug-ins report by messages to this object's scene object, "NativeSDK.NativeSDKManager".
/// </summary>
[ScriptBound]
public sealed class NativeSDKManager : Singleton<NativeSDKManager>, INativeMessageReceiver
{
#pragma warning disable CA1822 // scripts call them on the instance
    public float GetScreenBrightness() => NativeBrightnessControlManager.GetScreenBrightness();

    public double GetMemoryUsage() => NativeApplicationMemory.GetMemoryValue();

    public int GetScreenBrightnessLevel() =>
        NativeBrightnessControlManager.GetScreenBrightnessLevel();

    public bool SetScreenBrightness(float value) =>
        NativeBrightnessControlManager.SetScreenBrightness(value);

    public bool RegisterHeadsetPlugReceiver(LuaFunction? callback) =>
        NativeAudioControlManager.RegisterHeadsetPlugReceiver(callback);

    public bool UnregisterHeadsetPlugReceiver() =>
        NativeAudioControlManager.UnregisterHeadsetPlugReceiver();

    public bool RegisterNetworkStatusReceiver(LuaFunction? callback) =>
        NativeNetworkStatusManager.RegisterNetworkStatusReceiver(callback);

    public bool UnregisterNetworkStatusReceiver() =>
        NativeNetworkStatusManager.UnregisterNetworkStatusReceiver();

    /// <summary>The headset plug-in's report: "1" plugged, any other number unplugged.</summary>
    public void DetectHeadsetPlug(string flag) =>
        NativeAudioControlManager.DetectHeadsetPlug(
            int.Parse(flag, NumberStyles.Integer, CultureInfo.InvariantCulture) == 1
        );

    public void DetectNetworkStatusChange(string content) =>
        NativeNetworkStatusManager.DetectNetworkStatusChange(content);

    public void RegisterScreenShot(LuaFunction? callback) =>
        NativeScreenShotManager.RegisterScreenShot(callback);

    public void DetectScreenShot() => NativeScreenShotManager.DetectScreenShot();

    public void PreventScreenShot() => NativeScreenShotManager.PreventScreenShot();
#pragma warning restore CA1822

    /// <summary>Forgets every plug-in object and script function (a fresh start of the client in one process).</summary>
    internal static void Forget()
    {
        NativeApplicationMemory.Forget();
        NativeAudioControlManager.Forget();
        NativeBrightnessControlManager.Forget();
        NativeNetworkStatusManager.Forget();
        NativeScreenShotManager.Forget();
    }

    [ScriptHidden]
    public void OnNativeMessage(string method, string text)
    {
        switch (method)
        {
            case nameof(DetectHeadsetPlug):
                DetectHeadsetPlug(text);
                return;
            case nameof(DetectNetworkStatusChange):
                DetectNetworkStatusChange(text);
                return;
            case nameof(DetectScreenShot):
                DetectScreenShot();
                return;
        }
        EngineLog.Warning("NativeSDKManager: no method " + EngineLog.Printable(method));
    }
}

/// <summary>The script functions that the plug-ins' reports go to.</summary>
internal static class PluginCallback
{
    /// <summary>
    /// The registered function, or null once it can no longer be called: the game that registered it ended (a
    /// reboot closed its state) and the new one has not registered its own yet. The report then has no one left to
    /// hear it, and the function is dropped.
    /// </summary>
    public static LuaFunction? Live(ref LuaFunction? callback)
    {
        if (callback is { IsAlive: false })
            callback = null;
        return callback;
    }
}

/// <summary>Guarded calls of the plug-ins' objects, each made on first need and kept.</summary>
internal static class Plugin
{
    public static T Call<T>(
        ref INativeObject? holder,
        string className,
        string method,
        T failure,
        params object?[] args
    )
    {
        try
        {
            holder ??= NativeObjects.Make(className);
            return holder.Call(method, args) is T value ? value : failure;
        }
#pragma warning disable CA1031 // a missing or failing plug-in gives the call's failure value
        catch (Exception e)
#pragma warning restore CA1031
        {
            EngineLog.Error(className + "." + method + ": " + e.Message);
            return failure;
        }
    }
}

public static class NativeApplicationMemory
{
    private static INativeObject? m_JavaClass;

    internal static void Forget() => m_JavaClass = null;

    public static double GetMemoryValue()
    {
        try
        {
            m_JavaClass ??= NativeObjects.Make("com.example.memoryusage.ApplicationMemoryUsage");
            return m_JavaClass.Call("getRunningMemory") is double value ? value : 0;
        }
#pragma warning disable CA1031 // without the plug-in the memory reads 0
        catch (Exception e)
#pragma warning restore CA1031
        {
            VxLog.Error("NativeSDK", "GetMemoryValue failed: " + e.Message, false);
            return 0;
        }
    }
}

public static class NativeAudioControlManager
{
    private const string ClassName = "com.example.audiocontrolplugin.AudioControl";
    private static LuaFunction? m_DetectHeadsetPlugCallBack;
    private static INativeObject? m_JavaClass;

    public static bool RegisterHeadsetPlugReceiver(LuaFunction? callback)
    {
        NativeCrashCallbackManager.Instance.Init();
        if (callback == null)
            return false;
        m_DetectHeadsetPlugCallBack = callback;
        return Plugin.Call(ref m_JavaClass, ClassName, "registerHeadsetPlugReceiver", false);
    }

    public static bool UnregisterHeadsetPlugReceiver()
    {
        m_DetectHeadsetPlugCallBack = null;
        return Plugin.Call(ref m_JavaClass, ClassName, "unregisterHeadsetPlugReceiver", false);
    }

    internal static void Forget()
    {
        m_DetectHeadsetPlugCallBack = null;
        m_JavaClass = null;
    }

    public static void DetectHeadsetPlug(bool plugged)
    {
        if (PluginCallback.Live(ref m_DetectHeadsetPlugCallBack) is { } callback)
            ScriptCalls.Call(callback, plugged);
    }
}

public static class NativeBrightnessControlManager
{
    private const string ClassName = "com.example.brightnesscontrolplugin.BrightnessControl";
    private static INativeObject? m_JavaClass;

    internal static void Forget() => m_JavaClass = null;

    public static float GetScreenBrightness() =>
        Plugin.Call(ref m_JavaClass, ClassName, "getWindowBrightness", -1f);

    public static int GetScreenBrightnessLevel() =>
        Plugin.Call(ref m_JavaClass, ClassName, "getMaxBrightness", -1, 255);

    public static bool SetScreenBrightness(float value) =>
        Plugin.Call(ref m_JavaClass, ClassName, "changeAppBrightness", false, value);
}

public static class NativeNetworkStatusManager
{
    private const string ClassName = "com.example.networkstatusplugin.NetworkStatus";
    private static LuaFunction? detectNetworkStatusChangeCallBack;
    private static INativeObject? m_JavaClass;

    public static bool RegisterNetworkStatusReceiver(LuaFunction? callback)
    {
        if (callback == null)
            return false;
        detectNetworkStatusChangeCallBack = callback;
        return Plugin.Call(ref m_JavaClass, ClassName, "registerNetworkStatusReceiver", false);
    }

    public static bool UnregisterNetworkStatusReceiver()
    {
        detectNetworkStatusChangeCallBack = null;
        return Plugin.Call(ref m_JavaClass, ClassName, "unregisterNetworkStatusReceiver", false);
    }

    internal static void Forget()
    {
        detectNetworkStatusChangeCallBack = null;
        m_JavaClass = null;
    }

    public static void DetectNetworkStatusChange(string content)
    {
        if (PluginCallback.Live(ref detectNetworkStatusChangeCallBack) is { } callback)
            ScriptCalls.Call(callback, content);
    }
}

public static class NativeScreenShotManager
{
    private const string ClassName = "com.example.screenshot.ScreenShotManager";
    private static LuaFunction? m_DetectScreenShotCallBack;
    private static INativeObject? m_ScreenShotManager;

    public static void RegisterScreenShot(LuaFunction? callback)
    {
        if (callback != null)
            m_DetectScreenShotCallBack = callback;
    }

    public static void DetectScreenShot()
    {
        if (PluginCallback.Live(ref m_DetectScreenShotCallBack) is { } callback)
            ScriptCalls.Call(callback);
    }

    public static void PreventScreenShot() =>
        Plugin.Call<object?>(ref m_ScreenShotManager, ClassName, "preventScreenShot", null);

    internal static void Forget()
    {
        m_DetectScreenShotCallBack = null;
        m_ScreenShotManager = null;
    }
}

/// <summary>The iOS screenshot notice's callback type.</summary>
public delegate void IOSNativeCallBack(string msg);

/// <summary>The game's test level, and the iOS screenshot notice as a framework event.</summary>
public static class OpenBetaUtil
{
    public const int ScreenShotEvent = 801;

    public enum TestLevel
    {
        None = 0,
        PublicBeta = 1,
        CloseBeta = 2,
        Secret = 3,
    }

    public static int GetBetaTestLevel() => (int)TestLevel.Secret;

#pragma warning disable IDE0060 // the notice's text is not read
    public static void OnDidScreenShot(string msg) =>
        EventManager.Instance.ExecuteEvent(ScreenShotEvent, null);
#pragma warning restore IDE0060

    // The iOS notice is not hooked up on this platform.
    public static void RegisterIOSNativeNotification() { }

    public static void UnregisterIOSNatibeNotification() { }
}
