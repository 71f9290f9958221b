using VxEngine;

namespace VxEngine.Tests;

public class LogTests : EngineTest
{
    [Fact]
    public void Records_from_other_threads_reach_main_thread_listeners_at_the_next_frame()
    {
        var threaded = new List<int>();
        EngineLog.MessageReceivedThreaded += (_, _, _) =>
        {
            lock (threaded)
                threaded.Add(Environment.CurrentManagedThreadId);
        };
        var mainThreadRecords = new List<(int Thread, string Message)>();
        EngineLog.MessageReceived += (_, message, _) => mainThreadRecords.Add((Environment.CurrentManagedThreadId, message));

        var worker = new Thread(() => EngineLog.Warning("from worker"));
        worker.Start();
        worker.Join();

        Assert.Single(threaded);
        Assert.NotEqual(Engine.MainThreadId, threaded[0]);
        Assert.Empty(mainThreadRecords);

        Engine.Frame(Step);

        Assert.Equal([(Engine.MainThreadId, "from worker")], mainThreadRecords);
    }

    [Fact]
    public void An_exception_record_carries_its_stack_trace()
    {
        string? trace = null;
        EngineLog.MessageReceived += (type, _, stack) => trace = type == LogType.Exception ? stack : trace;
        try
        {
            throw new InvalidOperationException("bad");
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        Assert.Contains(nameof(An_exception_record_carries_its_stack_trace), trace);
    }
}
