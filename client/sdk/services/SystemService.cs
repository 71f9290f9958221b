/*
 * Reports the device's network, battery, headset and screen status to the game, as the native SDK
 * sees it. SystemService takes the SDK object once, in its constructor, and its properties ask
 * that object afresh on each read. The two events keep their handler lists here and drive one
 * native receiver each, with a flag that records whether it is registered. The emulator check
 * answers through a callback, after SystemInnerTools has mapped the native error code.
 */
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1707, CA1711, CA1716, CA1724, IDE1006 // names are the SDK's contract with games

public enum NetworkState
{
    Unknown = -1,
    NotReachable = 0,
    Wifi = 1,
    _2G = 2,
    _3G = 3,
    _4G = 4,
    _5G = 5,
}

public enum SystemScreenType
{
    Unknown = -1,
    NotAnomalous = 0,
    Anomalous = 1,
}

public delegate void SystemFetchChargingStatusEventHandler(bool charging);

public delegate void SystemFetchHeadsetStatusEventHandler(bool plugging);

public delegate void SystemCheckEmulatorDelegate(Result result, bool isEmulator);

public interface ISystemService
{
    event SystemFetchChargingStatusEventHandler ChargingEvent;
    event SystemFetchHeadsetStatusEventHandler HeadsetEvent;
    NetworkState NetworkState { get; }
    bool Charging { get; }
    double Electricity { get; }
    bool HeadsetPlugging { get; }
    double ScreenBrightness { get; set; }
    SystemScreenType ScreenType { get; }
    void CheckEmulator(SystemCheckEmulatorDelegate callback);
}

/// <summary>
/// Within namespace TSDK this class's name hides the .NET System namespace, which is why the
/// service below writes global::System for Interlocked, Delegate and exceptions.
/// </summary>
public static class System
{
    public static ISystemService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.System) as ISystemService;
}

/// <summary>
/// The phone's status as the native SDK reads it, and its charging and headset broadcasts as two events. Each
/// native receiver is registered only while at least one handler listens.
/// </summary>
public sealed class SystemService : IService, ISystemService
{
    private readonly MainSDK _tsdk;
    private bool _isRegisterCharging;
    private bool _isRegisterHeadset;
    private SystemFetchChargingStatusEventHandler? chargingEvent;
    private SystemFetchHeadsetStatusEventHandler? headsetEvent;

    public SystemService() => _tsdk = ZtSDKMgr.instance.SDK;

    public event SystemFetchChargingStatusEventHandler ChargingEvent
    {
        add
        {
            // The list is stored before the receiver is registered, because
            // RegisterChargingReceiver refuses to run on a null list. A second handler finds the
            // flag set and only joins the list.
            global::System.Threading.Interlocked.Exchange(
                ref chargingEvent,
                (SystemFetchChargingStatusEventHandler?)
                    global::System.Delegate.Combine(chargingEvent, value)
            );
            if (!_isRegisterCharging)
                RegisterChargingReceiver();
        }
        remove
        {
            global::System.Threading.Interlocked.Exchange(
                ref chargingEvent,
                (SystemFetchChargingStatusEventHandler?)
                    global::System.Delegate.Remove(chargingEvent, value)
            );
            // Delegate.Remove gives null once the last handler is gone. With handlers A and B,
            // removing A leaves B and the receiver stays; removing B unregisters it and clears the
            // flag, so a later add registers again.
            if (chargingEvent == null && _isRegisterCharging)
            {
                _tsdk.SdkBatteryUnregisterReceiver();
                _isRegisterCharging = false;
            }
        }
    }

    public event SystemFetchHeadsetStatusEventHandler HeadsetEvent
    {
        add
        {
            global::System.Threading.Interlocked.Exchange(
                ref headsetEvent,
                (SystemFetchHeadsetStatusEventHandler?)
                    global::System.Delegate.Combine(headsetEvent, value)
            );
            if (!_isRegisterHeadset)
                RegisterHeadsetReceiver();
        }
        remove
        {
            global::System.Threading.Interlocked.Exchange(
                ref headsetEvent,
                (SystemFetchHeadsetStatusEventHandler?)
                    global::System.Delegate.Remove(headsetEvent, value)
            );
            if (headsetEvent == null && _isRegisterHeadset)
            {
                _tsdk.SdkHeadsetUnregisterReceiver();
                _isRegisterHeadset = false;
            }
        }
    }

    private void RegisterChargingReceiver()
    {
        // Reached when null is added to an empty list, since Combine(null, null) is null. The flag
        // stays false, so the next add tries again.
        if (chargingEvent == null)
        {
            SdkLogger.LogError("FetchChargingStatusEvent is null at RegisterChargingReceiver");
            return;
        }
        // The lambda reads the field when a broadcast arrives, not when it is registered, so one
        // registration also serves handlers added later.
        _tsdk.SdkBatteryRegisterReceiver(answer =>
            InnerTools.SafeInvoke(() => chargingEvent!.Invoke(answer.status))
        );
        _isRegisterCharging = true;
    }

    private void RegisterHeadsetReceiver()
    {
        if (headsetEvent == null)
        {
            SdkLogger.LogError("FetchHeadsetStatusEvent is null at RegisterHeadsetReceiver");
            return;
        }
        _tsdk.SdkHeadsetRegisterReceiver(answer =>
            InnerTools.SafeInvoke(() => headsetEvent!.Invoke(answer.status))
        );
        _isRegisterHeadset = true;
    }

    /// <summary>
    /// The cast does not check the number: one that NetworkState lacks comes through as an unnamed
    /// value.
    /// </summary>
    public NetworkState NetworkState => (NetworkState)_tsdk.SdkFetchNetState();

    public bool Charging => _tsdk.SdkIsCharging();

    public double Electricity => _tsdk.SdkBatteryLevel();

    public bool HeadsetPlugging => _tsdk.SdkIsHeadsetPlugged();

    public double ScreenBrightness
    {
        get => _tsdk.SdkScreenBrightness();
        set
        {
            // The range test is negated so that NaN, which fails both comparisons, is rejected
            // too; 0 and 1 themselves pass. It comes first, so a rejected value never reaches the
            // SDK.
            if (!(value >= 0 && value <= 1))
                throw new global::System.ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    "the screen brightness lies in [0, 1]"
                );
            _tsdk.SdkSetScreenBrightness((float)value);
        }
    }

    public SystemScreenType ScreenType => (SystemScreenType)_tsdk.SdkIsScreenAnomalous();

    public void CheckEmulator(SystemCheckEmulatorDelegate callback) =>
        _tsdk.SdkDeviceIsEmulator(answer =>
            InnerTools.SafeInvoke(() =>
                callback?.Invoke(SystemInnerTools.ConvertSystemError(answer), answer.isEmulator)
            )
        );
}

public static class SystemInnerTools
{
    public static Result ConvertSystemError(CallbackResult callbackResult)
    {
        var result = InnerTools.ConvertToResult(callbackResult);
        // Zero is success and has to leave before the switch, whose default arm would turn it into
        // SystemUnknownError.
        if (result.Error == 0)
            return result;
        // Only Error is replaced: -1010 becomes SystemFetchError, and an unlisted -7 becomes
        // SystemUnknownError. The other fields stay as ConvertToResult filled them.
        result.Error = result.Error switch
        {
            -1001 => ErrorCode.SystemServerParameterError,
            -1010 => ErrorCode.SystemFetchError,
            -3000 => ErrorCode.SystemNetworkAnomaliesError,
            -5000 => ErrorCode.SystemServerExceptionError,
            _ => ErrorCode.SystemUnknownError,
        };
        return result;
    }
}
