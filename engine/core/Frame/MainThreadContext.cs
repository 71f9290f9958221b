using System.Collections.Concurrent;

namespace VxEngine;

/// <summary>
/// The synchronization context of the main thread: continuations that other threads post (socket, WebSocket and
/// HTTP completions awaited on the main thread) wait in a queue that the engine runs once a frame, right after
/// input. Posts from inside a pass run in the next frame, so a continuation that posts again never spins.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly struct Item(SendOrPostCallback callback, object? state)
    {
        internal readonly SendOrPostCallback Callback = callback;
        internal readonly object? State = state;
    }

    private readonly ConcurrentQueue<Item> m_queue = new();

    /// <summary>How many posted callbacks wait for the next pump.</summary>
    public int Pending => m_queue.Count;

    /// <summary>Queues the callback for the main thread; callable from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        m_queue.Enqueue(new Item(d, state));
    }

    /// <summary>Runs the callback now on the main thread; from another thread, waits until a pump has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Engine.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null
        );
        done.Wait();
        if (failure != null)
            throw new InvalidOperationException(
                "a callback sent to the main thread failed",
                failure
            );
    }

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the callbacks queued before this call; one that throws is logged and the rest still run. Returns how
    /// many ran.
    /// </summary>
    public int Pump()
    {
        int count = m_queue.Count;
        int ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (; ran < count && m_queue.TryDequeue(out var item); ran++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }

    internal void Clear() => m_queue.Clear();
}
