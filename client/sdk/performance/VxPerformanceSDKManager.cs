/*
 * Picks the adapter that fits the phone and passes the game's phases to it, and brings the phone's
 * readings back to subscribers. GetInstance makes the single manager, whose Init turns the log on,
 * creates the callback object and detects the channel. Init only chooses the adapter; the maker's
 * service starts when the caller runs InitSDK. Phase calls go through when turbo is on and an
 * adapter exists. In the other direction PerformanceSDKAdapterCallBack hands the plug-in's JSON to
 * OnNativeCall, which broadcasts the level on the static events.
 */
using System.Globalization;
using ViDizurevoz;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

namespace PerformanceSDK;

/// <summary>
/// Tells the phone maker's performance service which phase the game is in and hands its thermal and CPU-limit
/// levels to script callbacks. Only Huawei and Vivo phones get an active bridge; elsewhere every call is inert.
/// </summary>
[ScriptBound]
public sealed class VxPerformanceSDKManager : IPerformanceFacade
{
    private static VxPerformanceSDKManager? mInstance;
    /// <summary>
    /// Static like the manager, and kept so that dispose can destroy the scene object it sits on.
    /// </summary>
    private static PerformanceSDKAdapterCallBack? mCallBack;

    private IRelease? m_ThermalRelease;
    private IRelease? mCPULimitRelease;
    /// <summary>
    /// The gate for phase calls and new subscriptions. Init replaces this starting value with the
    /// outcome of the detection.
    /// </summary>
    private bool m_EnableTurbo = true;
    private PerformanceSDKChannel m_CurrentChannel = PerformanceSDKChannel.Unknown;
    private IPerformanceAdapter? m_IPerfAdapter;
    /// <summary>
    /// Null once dispose has run; EnableLog then does nothing.
    /// </summary>
    private PerformanceSDKLogger? mLog = new();

    /// <summary>Where the client runs; the desktop has no maker's service, so the bridge stays inert there.</summary>
    [ScriptHidden]
    public static PerformanceSDKPlatform Platform { get; set; } =
        OperatingSystem.IsAndroid() ? PerformanceSDKPlatform.Android : PerformanceSDKPlatform.Other;

    /// <summary>The single manager, if one was made.</summary>
    [ScriptHidden]
    public static VxPerformanceSDKManager? Current => mInstance;

    public static IPerformanceFacade GetFacade() => GetInstance();

    [ScriptHidden]
    public static VxPerformanceSDKManager GetInstance()
    {
        if (mInstance is not null)
            return mInstance;
        var manager = new VxPerformanceSDKManager();
        manager.Init();
        // Stored after Init has finished, so Current is null while Init runs, and if Init throws
        // the next call starts over with a new manager. Platform has to be set before this point,
        // since detection is not repeated later.
        mInstance = manager;
        return manager;
    }

    /// <summary>Forgets the manager and its plug-in object (a fresh start of the client in one process).</summary>
    [ScriptHidden]
    public static void Forget()
    {
        // The old manager's printer would otherwise stay on the process-wide log event.
        mInstance?.EnableLog(false);
        // Only references are dropped here; destroying the callback object and releasing the
        // subscriptions is the work of dispose.
        mInstance = null;
        mCallBack = null;
        PerformanceSDKAdapter.Forget();
    }

    private void Init()
    {
        // Comes first so that the lines logged during detection are printed.
        EnableLog(true);
        // The plug-in addresses its messages to an object of this name, so the text must stay in
        // step with the plug-in.
        var holder = new SceneObject("PerformanceSDKAdapterCallBack");
        mCallBack = holder.AddComponent<PerformanceSDKAdapterCallBack>();
        SceneObject.KeepAlive(holder);
        if (CheckSupportTurboBoost())
        {
            SetChannel(AutoGetCurrentChannel());
            // Having an adapter is not enough. In the editor the check can pass and an adapter is
            // made, but turbo ends up false, so phase calls do not run into its throwing methods.
            m_EnableTurbo =
                m_CurrentChannel is PerformanceSDKChannel.Vivo or PerformanceSDKChannel.Huawei;
        }
        else
        {
            Log("Current Channel doesnt support TurbeBoost!");
            m_EnableTurbo = false;
        }
    }

    private static void Log(string text) =>
        PerformanceSDKLogger.Log(text, PerformanceSDKLogType.Normal);

    /// <summary>
    /// Decides whether detection is worth doing. On Android the lowercased manufacturer must
    /// contain a listed name; in the editor a static switch decides; elsewhere an error is logged
    /// and the answer is false.
    /// </summary>
    private static bool CheckSupportTurboBoost()
    {
        switch (Platform)
        {
            case PerformanceSDKPlatform.Editor:
                Log(" Current Platform is Editor!");
                return PerformanceSDKEditor.S_SimulateEditor;
            case PerformanceSDKPlatform.Android:
                var infos = PerformanceSDKAdapter.GetAndroidSystemInfos();
                // No readable description counts as an unsupported phone.
                if (infos is null)
                    return false;
                var maker = Manufacturer(infos);
                Log(string.Format(CultureInfo.InvariantCulture, " Current Channel is {0}!", maker));
                foreach (var name in PerformanceSDKGetChannelHelper.strChannelNames)
                    if (maker.Contains(name, StringComparison.Ordinal))
                        return true;
                return false;
            default:
                PerformanceSDKLogger.LogError(
                    "VxPerformanceSDKManager Only User In Android Platform Or Editor. Current Platform is "
                        + Environment.OSVersion.Platform.ToString(),
                    PerformanceSDKLogType.Error
                );
                return false;
        }
    }

    private static string Manufacturer(AndroidSystemInfos infos) =>
        (infos.DeviceManufacturer ?? "").ToLowerInvariant();

    private static PerformanceSDKChannel AutoGetCurrentChannel()
    {
        if (Platform == PerformanceSDKPlatform.Editor)
            return PerformanceSDKChannel.Editor;
        if (Platform != PerformanceSDKPlatform.Android)
            return PerformanceSDKChannel.Other;
        // The phone is asked a second time, as the support check keeps nothing. If this read fails
        // the channel is Unknown, no adapter is made and Init turns turbo off.
        var infos = PerformanceSDKAdapter.GetAndroidSystemInfos();
        if (infos is null)
            return PerformanceSDKChannel.Unknown;
        var maker = Manufacturer(infos);
        var names = PerformanceSDKGetChannelHelper.strChannelNames;
        // In list order: the first name is Huawei, then Vivo, Oppo and Mi where the list has them.
        PerformanceSDKChannel[] byIndex =
        [
            PerformanceSDKChannel.Huawei,
            PerformanceSDKChannel.Vivo,
            PerformanceSDKChannel.Oppo,
            PerformanceSDKChannel.Mi,
        ];
        // The position in the name list selects the channel, and the shorter list sets the limit.
        // With two names, "vivo" matches at index 1 and gives Vivo, while the Oppo and Mi entries
        // are not reached. The first match wins.
        for (int i = 0; i < names.Count && i < byIndex.Length; i++)
            if (maker.Contains(names[i], StringComparison.Ordinal))
                return byIndex[i];
        return PerformanceSDKChannel.Other;
    }

    private void SetChannel(PerformanceSDKChannel channel)
    {
        // Keeps the present adapter when the channel is unchanged. As the field starts as Unknown,
        // detecting Unknown stops here with no adapter.
        if (channel == m_CurrentChannel)
            return;
        m_CurrentChannel = channel;
        m_IPerfAdapter = channel switch
        {
            PerformanceSDKChannel.Editor => new PerformanceSDKEditor(),
            PerformanceSDKChannel.Huawei => new PerformanceSDKHuaWei(),
            PerformanceSDKChannel.Mi => new PerformanceSDKMi(),
            PerformanceSDKChannel.Oppo => new PerformanceSDKOppo(),
            PerformanceSDKChannel.Vivo => new PerformanceSDKVivo(),
            _ => null,
        };
    }

    /// <summary>
    /// False can mean that the bridge is off or has no adapter, not just that the service refused.
    /// </summary>
    public bool InitSDK() => m_EnableTurbo && m_IPerfAdapter is { } a && a.InitSDK();

    public bool CheckPermission() =>
        m_EnableTurbo && m_IPerfAdapter is { } a && a.CheckPermission();

    /// <summary>
    /// The common gate for the phase methods: with turbo off or no adapter the call is dropped
    /// without a log line. Exceptions of the adapter reach the caller.
    /// </summary>
    private void Forward(Action<IPerformanceAdapter> operation)
    {
        if (m_EnableTurbo && m_IPerfAdapter is { } adapter)
            operation(adapter);
    }

    public void DefaultScene() => Forward(static a => a.DefaultScene());

    public void AppStartScene() => Forward(static a => a.AppStartScene());

    public void ResourceUpdate() => Forward(static a => a.ResourceUpdate());

    public void LoginScene() => Forward(static a => a.LoginScene());

    public void LoadingScene() => Forward(static a => a.LoadingScene());

    public void WaitLoadingGame() => Forward(static a => a.WaitLoadingGame());

    public void MainScene() => Forward(static a => a.MainScene());

    public void BattleScene() => Forward(static a => a.BattleScene());

    public void CrowdScene() => Forward(static a => a.CrowdScene());

    public void WinBattleScene() => Forward(static a => a.WinBattleScene());

    public void Idle() => Forward(static a => a.Idle());

    public void Dispose() => throw new NotImplementedException("VxPerformanceSDKManager.Dispose");

    /// <summary>
    /// The script function receives the level as a number, 0 to 2 for the named levels. A null
    /// function is passed on as null, so that SubscribeThermal logs it instead of subscribing a
    /// wrapper around nothing.
    /// </summary>
    public void SubscribeThermalCallBack(LuaFunction? callback) =>
        SubscribeThermal(
            callback is null ? null : level => ScriptCalls.Call<int>(callback, (int)level)
        );

    /// <summary>
    /// Refuses with a log line when turbo is off or the callback is null; the caller gets no result
    /// to check. To receive the Normal level that a successful Huawei registration broadcasts,
    /// subscribe before InitSDK.
    /// </summary>
    [ScriptHidden]
    public void SubscribeThermal(Action<PerformanceSDKThermalLevel>? callback)
    {
        if (!m_EnableTurbo)
        {
            Log("SubscribeThermalCallBack + Turbe doesnt Enabled!");
            return;
        }
        if (callback is null)
        {
            Log("SubscribeThermalCallBack + the CallBack Function is Null!");
            return;
        }
        // A handle held before is replaced, not released: that subscription stays.
        m_ThermalRelease = VxPerformanceSDKEventDefines.OnPerformanceSDKThermal.Subscribe(callback);
    }

    /// <summary>
    /// Not gated by turbo, so a subscription can be ended after turbo is switched off. Does nothing
    /// when no handle is held.
    /// </summary>
    public void CancelSubscribeTharmal()
    {
        m_ThermalRelease?.Release();
        m_ThermalRelease = null;
    }

    public void SubscribeCPULimitCallBack(LuaFunction? callback) =>
        SubscribeCPULimit(
            callback is null ? null : level => ScriptCalls.Call<int>(callback, (int)level)
        );

    [ScriptHidden]
    public void SubscribeCPULimit(Action<PerformanceSDKCPULimitLevel>? callback)
    {
        if (!m_EnableTurbo)
        {
            Log("SubscribeCPULimitCallBack + Turbe doesnt Enabled!");
            return;
        }
        if (callback is null)
        {
            Log("SubscribeCPULimitCallBack + the CallBack Function is Null!");
            return;
        }
        // Holds the latest handle only, so CancelSubscribeCPULimit releases the last callback
        // subscribed.
        mCPULimitRelease = VxPerformanceSDKEventDefines.OnPerformanceSDKCPULimit.Subscribe(
            callback
        );
    }

    public void CancelSubscribeCPULimit()
    {
        mCPULimitRelease?.Release();
        mCPULimitRelease = null;
    }

    /// <summary>
    /// Overrides the outcome of detection. Turning it on without an adapter still forwards no
    /// phase, but subscriptions are then accepted.
    /// </summary>
    public void EnableTurbo(bool enable) => m_EnableTurbo = enable;

    public void EnableLog(bool enable) => mLog?.EnableLog(enable);

    public PerformanceSDKChannel GetCurrentChannel() => m_CurrentChannel;

    public PerformanceSDKChannel GetPerformanceSDKChannel() => m_CurrentChannel;

    /// <summary>
    /// Calls made directly on the returned adapter bypass the turbo gate. Null for the Unknown and
    /// Other channels.
    /// </summary>
    public IPerformanceAdapter? GetPerformanceSDKChannelAdapter() => m_IPerfAdapter;

#pragma warning disable CA1822 // scripts call them on the instance
    /// <summary>
    /// A new empty list on each call, so a caller may add to it without affecting others.
    /// </summary>
    public List<Type> GetCustomSettingGameType() => [];

    public List<Type> GetCustomSettingDynamicGameType() => [];

    public List<Type> GetCustomSettingQAType() => [];

    public List<Type> GetCustomSettingZtSDKType() => [];
#pragma warning restore CA1822

    /// <summary>Tears the bridge down: the log, the callback object, both subscriptions, then the adapter.</summary>
    public void dispose()
    {
        EnableLog(false);
        mLog = null;
        // The engine may have destroyed the object already, so it is checked before its scene
        // object is destroyed.
        if (EngineObject.IsAlive(mCallBack))
            EngineObject.Destroy(mCallBack.SceneObject);
        mCallBack = null;
        CancelSubscribeTharmal();
        CancelSubscribeCPULimit();
        if (m_IPerfAdapter is { } adapter)
        {
            // Comes after both subscriptions are released, so those are gone even if the adapter
            // throws here.
            adapter.Dispose();
            m_IPerfAdapter = null;
        }
    }

    /// <summary>One message of the plug-in: a thermal reading or a CPU-limit level.</summary>
    [ScriptHidden]
    public void OnNativeCall(string? json)
    {
        // Empty messages are dropped before the log line.
        if (string.IsNullOrEmpty(json))
            return;
        Log("NativeFunctionCall:" + json);
        AndroidCallBackJson? message;
        try
        {
            message = WyvlinkLib.JsonMapper.ToObject<AndroidCallBackJson>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            // Malformed JSON joins the path of a null result: one error line, and no exception for
            // the plug-in's caller.
            message = null;
        }
        if (message is null)
        {
            PerformanceSDKLogger.LogError(
                "NativeFunctionCall CallBackJson is Null!",
                PerformanceSDKLogType.Error
            );
            return;
        }
        switch ((NativeCallBackType)(byte)message.eventType)
        {
            case NativeCallBackType.CpuLimit:
                // The number is the level itself: "2" becomes Serious.
                VxPerformanceSDKEventDefines.OnPerformanceSDKCPULimit.Broadcast(
                    (PerformanceSDKCPULimitLevel)Parse(message.strParam)
                );
                break;
            case NativeCallBackType.Thermal:
                int n = Parse(message.strParam);
                // The same number means different things by channel. A 2 is High on Huawei but
                // Normal on Vivo, where 40 is still Normal, 41 to 45 is Middle and 46 is High.
                var level =
                    m_CurrentChannel == PerformanceSDKChannel.Vivo
                        ? VivoThermalLevel(n)
                        : (PerformanceSDKThermalLevel)n;
                VxPerformanceSDKEventDefines.OnPerformanceSDKThermal.Broadcast(level);
                break;
        }
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, whatever the phone's culture. Missing text,
    /// spaces or "42.5" throw a FormatException and a number beyond int an OverflowException;
    /// OnNativeCall catches neither.
    /// </summary>
    private static int Parse(string? text) =>
        int.Parse(text ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>A Vivo phone reports a temperature-like reading, not a level.</summary>
    private static PerformanceSDKThermalLevel VivoThermalLevel(int reading) =>
        reading > 45 ? PerformanceSDKThermalLevel.High
        : reading > 40 ? PerformanceSDKThermalLevel.Middle
        : PerformanceSDKThermalLevel.Normal;
}

/// <summary>The makers whose performance services the bridge knows, matched inside the manufacturer's name.</summary>
public static class PerformanceSDKGetChannelHelper
{
    /// <summary>
    /// Lower case, and in the order of byIndex in AutoGetCurrentChannel: a new name must stand at
    /// the index of its channel there.
    /// </summary>
    public static readonly IReadOnlyList<string> strChannelNames = ["huawei", "vivo"];
}
