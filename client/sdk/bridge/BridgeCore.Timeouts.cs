using VxEngine;

namespace WyvlinkLib;

public static partial class BridgeCore
{
    private static readonly object s_Lock = new();

    /// <summary>The pending requests by callback id; guarded by one lock, since the time-out timer scans it.</summary>
    internal static readonly Dictionary<long, BridgeCallBack> CallbackMap = [];

    /// <summary>One listener per event target; used by the main thread only. Listeners never time out.</summary>
    internal static readonly Dictionary<string, BridgeCallBack> EventMap = new(
        StringComparer.Ordinal
    );

    internal static Timer? Timer;
    internal static bool IsTimerStarted;

    /// <summary>The bridge's default time-out in milliseconds.</summary>
    public static long MaxTimeoutTime { get; private set; } = TIMEOUT_TIME;

    // Ages are measured on the engine's steady clock, which a change of the wall clock cannot move and tests step.
    private static readonly Func<long> DefaultNow = static () =>
        (long)(VxEngine.Clock.RealTimeSinceStartup * TimeSpan.TicksPerSecond);

    [Hook]
    internal static Func<long> Now = DefaultNow;

    internal static long NowTicks() => Now();

    private static readonly List<KeyValuePair<long, BridgeCallBack>> s_Expired = [];

    public static int PendingCount
    {
        get
        {
            lock (s_Lock)
                return CallbackMap.Count;
        }
    }

    public static void setCallBackTimeout(long time)
    {
        if (time < 1)
        {
            LogUtils.E("timeout must > 0");
            return;
        }
        MaxTimeoutTime = time;
    }

    public static void StartTimer()
    {
        if (IsTimerStarted)
            return;
        Timer = new Timer(static _ => Timer_Elapsed(null, EventArgs.Empty), null, 1000, 1000);
        IsTimerStarted = true;
        LogUtils.D("Start Timer");
    }

    public static void StopTimer()
    {
        Timer?.Dispose();
        Timer = null;
        IsTimerStarted = false;
    }

    internal static void Put(long id, BridgeCallBack callBack)
    {
        lock (s_Lock)
            CallbackMap[id] = callBack;
    }

    /// <summary>Takes the entry of a callback id out of the table, lookup and removal as one step.</summary>
    internal static BridgeCallBack? Take(long id)
    {
        lock (s_Lock)
            return CallbackMap.Remove(id, out var callBack) ? callBack : null;
    }

    /// <summary>
    /// One tick of the time-out timer, on a worker thread: the overdue requests leave the table under the lock, and
    /// their time-outs are handed to the main thread.
    /// </summary>
    public static void Timer_Elapsed(object? sender, EventArgs e)
    {
        try
        {
            KeyValuePair<long, BridgeCallBack>[] expired;
            lock (s_Lock)
            {
                long now = NowTicks();
                s_Expired.Clear();
                foreach (var entry in CallbackMap)
                {
                    long limit =
                        entry.Value.TimeoutTime >= 1 ? entry.Value.TimeoutTime : MaxTimeoutTime;
                    long age = (now - entry.Value.AddTime) / 10000;
                    if (age > limit)
                        s_Expired.Add(entry);
                }
                foreach (var entry in s_Expired)
                    CallbackMap.Remove(entry.Key);
                expired = s_Expired.Count == 0 ? [] : s_Expired.ToArray();
                s_Expired.Clear();
            }
            foreach (var (id, callBack) in expired)
            {
                LogUtils.D(() => "Remove timeout callback:" + id);
                Loom.QueueOnMainThread(() => callBack.OnTimeout?.Invoke());
            }
        }
        catch (Exception ex)
        {
            LogUtils.E(ex.ToString());
        }
    }
}
