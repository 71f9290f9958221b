using WyvlinkLib;

namespace ZtSDK.Tests;

/// <summary>Answers on the main thread racing the time-out timer's scans on a worker thread.</summary>
public sealed class RaceTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Ten_thousand_round_trips_with_a_thousand_pending_each_end_exactly_once()
    {
        var native = m_World.Silent();
        WyvlinkSdk.Wyvlink.InitBridge();
        BridgeCore.setCallBackTimeout(1);
        long clock = 0;
        const int Total = 10000;
        var endings = new int[Total];
        var ids = new long[Total];
        bool stop = false;
        // The timer's scans run flat out on a worker thread while the main thread answers: every request is already
        // overdue, so each answer races a scan for its entry.
        var scanner = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
                BridgeCore.Timer_Elapsed(null, EventArgs.Empty);
        });
        scanner.Start();
        // Each reading of the clock moves it on by 2 ms, so every request falls overdue while it waits.
        BridgeCore.Now = () => Interlocked.Add(ref clock, 20000);

        for (int i = 0; i < Total; i++)
        {
            int n = i;
            var call = new BridgeCallBack
            {
                OnSuccess = _ => Interlocked.Increment(ref endings[n]),
                OnTimeout = () => Interlocked.Increment(ref endings[n]),
            };
            ids[i] = BridgeCore.Call("t", null, call);
            Assert.True(ids[i] > 0, $"was {ids[i]}, expected > 0");
            if (i >= 1000)
                BridgeCore.HandleMsgFromNative(
                    "{\"source\":1,\"type\":0,\"callback_id\":" + ids[i - 1000] + ",\"code\":0}"
                );
        }
        for (int i = Total - 1000; i < Total; i++)
            BridgeCore.HandleMsgFromNative(
                "{\"source\":1,\"type\":0,\"callback_id\":" + ids[i] + ",\"code\":0}"
            );
        Volatile.Write(ref stop, true);
        scanner.Join();
        BridgeCore.Timer_Elapsed(null, EventArgs.Empty);
        m_World.Step(2);

        Assert.Empty(native.Sent);
        Assert.All(endings, e => Assert.Equal(1, e));
        Assert.Equal(0, BridgeCore.PendingCount);
    }
}
