/*
 * Carries log lines, thermal levels and CPU-limit levels from whoever reports them to whoever
 * subscribed. Subscribe adds a callback to a multicast delegate and returns a handle whose Release
 * takes it out again. Broadcast runs the callbacks at once on the caller's thread; nothing is
 * stored, so a value sent without subscribers is lost. PerformanceSDKLogger uses both ends: its
 * static methods broadcast lines, and an instance with the log on prints them.
 */
namespace PerformanceSDK;

/// <summary>One multicast callback that subscribers join and leave through the handle they are given.</summary>
public abstract class VxPerformanceSDKEventRegisterBase
{
    /// <summary>
    /// Null while nobody is subscribed. The typed Subscribe methods put in only the delegate type
    /// that Broadcast casts back to.
    /// </summary>
    protected Delegate? _delegate;

    internal void Remove(Delegate value)
    {
        // Every occurrence goes: the same callback subscribed twice is released whole.
        _delegate = Delegate.RemoveAll(_delegate, value);
    }

    protected IRelease Add(Delegate value)
    {
        // Delegates are immutable, so this builds a new list; a broadcast already running finishes
        // with the old one.
        _delegate = Delegate.Combine(_delegate, value);
        return new HandlerRemover(this, value);
    }
}

public class VxPerformanceSDKEventRegister<T> : VxPerformanceSDKEventRegisterBase
{
    public IRelease Subscribe(Action<T> callback) => Add(callback);
}

public class VxPerformanceSDKEventRegister<T0, T1> : VxPerformanceSDKEventRegisterBase
{
    public IRelease Subscribe(Action<T0, T1> callback) => Add(callback);
}

public sealed class VxPerformanceSDKEvent<T> : VxPerformanceSDKEventRegister<T>
{
    /// <summary>
    /// A callback that throws stops those after it, and the exception reaches the broadcaster.
    /// </summary>
    public void Broadcast(T value) => (_delegate as Action<T>)?.Invoke(value);
}

public sealed class VxPerformanceSDKEvent<T0, T1> : VxPerformanceSDKEventRegister<T0, T1>
{
    public void Broadcast(T0 first, T1 second) =>
        (_delegate as Action<T0, T1>)?.Invoke(first, second);
}

/// <summary>The handle of one subscription.</summary>
public sealed class HandlerRemover(VxPerformanceSDKEventRegisterBase source, Delegate value)
    : IRelease
{
    private readonly VxPerformanceSDKEventRegisterBase _soruce = source;
    private readonly Delegate _value = value;

    /// <summary>
    /// A second call finds nothing to remove, unless the same callback was subscribed again
    /// meanwhile.
    /// </summary>
    public void Release() => _soruce.Remove(_value);
}

/// <summary>The bridge's three process-wide events.</summary>
public static class VxPerformanceSDKEventDefines
{
    public static readonly VxPerformanceSDKEvent<
        string,
        PerformanceSDKLogType
    > OnPerformanceSDKLog = new();
    public static readonly VxPerformanceSDKEvent<PerformanceSDKThermalLevel> OnPerformanceSDKThermal =
        new();
    public static readonly VxPerformanceSDKEvent<PerformanceSDKCPULimitLevel> OnPerformanceSDKCPULimit =
        new();
}

/// <summary>Prints the bridge's log lines to the engine console while the log is on.</summary>
public sealed class PerformanceSDKLogger
{
    private bool mBLogEnable;
    private IRelease? mlogRelease;

    public static void Log(string text, PerformanceSDKLogType type) =>
        VxPerformanceSDKEventDefines.OnPerformanceSDKLog.Broadcast(text, type);

    /// <summary>
    /// Does the same as Log; the type argument, not the method, decides the severity.
    /// </summary>
    public static void LogError(string text, PerformanceSDKLogType type) =>
        VxPerformanceSDKEventDefines.OnPerformanceSDKLog.Broadcast(text, type);

    public void EnableLog(bool enable)
    {
        // Tests the handle, so switching on twice does not subscribe twice and print each line
        // double.
        if (enable && mlogRelease is null)
        {
            mlogRelease = VxPerformanceSDKEventDefines.OnPerformanceSDKLog.Subscribe(Print);
            mBLogEnable = true;
        }
        else if (!enable && mlogRelease is not null)
        {
            mlogRelease.Release();
            mlogRelease = null;
            mBLogEnable = false;
        }
    }

    private void Print(string text, PerformanceSDKLogType type)
    {
        // A broadcast in progress can still reach a printer that was just released; this keeps it
        // silent.
        if (!mBLogEnable)
            return;
        var line = "VxPerformanceSDK:" + text;
        switch (type)
        {
            case PerformanceSDKLogType.Warning:
                VxEngine.EngineLog.Warning(line);
                break;
            case PerformanceSDKLogType.Error:
                VxEngine.EngineLog.Error(line);
                break;
            default:
                VxEngine.EngineLog.Info(line);
                break;
        }
    }
}
