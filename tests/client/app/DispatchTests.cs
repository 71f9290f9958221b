/*
 * Checks that actions added to AsyncToSyncManager from other threads run inside OnUpdate, on the
 * thread that calls it, and tests SwapQueue and SimpleSpinLock on their own. The test thread plays
 * the main thread by calling OnUpdate itself, so a "frame" here is one such call. StartupWorld is
 * there to collect the errors logged by failing actions.
 */
using ViDizurevoz.Threading;

namespace ViDizurevoz.App.Tests;

/// <summary>Work handed to the main thread from other threads, and the lock-free helpers under it.</summary>
public sealed class DispatchTests : IDisposable
{
    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Work_posted_from_many_threads_runs_once_each_on_the_main_thread_in_each_threads_order()
    {
        const int threads = 4,
            each = 20000;
        var manager = new AsyncToSyncManager();
        var mainThread = Environment.CurrentManagedThreadId;
        // Needs no lock as long as the actions run only on the draining thread, which is what
        // offMain checks.
        var seen = new List<(int Thread, int Index)>();
        var offMain = 0;
        // Has one place more than there are producers, for the test thread, so that posting and
        // draining begin together.
        using var start = new Barrier(threads + 1);
        var producers = Enumerable
            .Range(0, threads)
            .Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < each; i++)
                {
                    // A for loop has one variable for all its passes, so capturing i itself would
                    // record later values; the copy fixes the number for this action.
                    var index = i;
                    manager.Add(() =>
                    {
                        if (Environment.CurrentManagedThreadId != mainThread)
                            offMain++;
                        seen.Add((t, index));
                    });
                }
            }))
            .ToList();
        producers.ForEach(p => p.Start());
        start.SignalAndWait(TestContext.Current.CancellationToken);
        // The main thread drains while the producers still post.
        while (producers.Any(p => p.IsAlive))
            manager.OnUpdate(0, 0);
        producers.ForEach(p => p.Join());
        // Actions may have been posted after the last drain in the loop. With the producers ended,
        // one more update collects the rest, up to 4 x 20000 = 80000.
        manager.OnUpdate(0, 0);

        Assert.Equal(threads * each, seen.Count);
        Assert.Equal(0, offMain);
        // Compares each producer's own items with 0 to 19999 in order; how the producers
        // interleave is left open.
        for (var t = 0; t < threads; t++)
            Assert.Equal(
                Enumerable.Range(0, each),
                seen.Where(s => s.Thread == t).Select(s => s.Index)
            );
    }

    [Fact]
    public void A_failing_action_is_logged_once_and_the_rest_run_and_an_action_posted_by_an_action_waits_a_frame()
    {
        var manager = new AsyncToSyncManager();
        var ran = new List<string>();
        manager.Add(() => throw new InvalidOperationException("broken callback"));
        manager.Add(() =>
        {
            ran.Add("second");
            manager.Add(() => ran.Add("posted by second"));
        });
        // Adding null does not throw here; it accounts for the second logged line with
        // "Exception", beside the broken callback.
        manager.Add(null!);

        // Runs only the batch that was waiting when the update began, so an action that posts
        // itself again cannot keep one frame going forever.
        manager.OnUpdate(0, 0);
        Assert.Equal(["second"], ran);
        Assert.Single(m_World.Errors, e => e.Contains("broken callback", StringComparison.Ordinal));
        Assert.Equal(
            2,
            m_World.Errors.Count(e => e.Contains("Exception", StringComparison.Ordinal))
        );

        manager.OnUpdate(0, 0);
        Assert.Equal(["second", "posted by second"], ran);
    }

    [Fact]
    public void Disposing_drops_what_is_queued_without_running_it()
    {
        var manager = new AsyncToSyncManager();
        var ran = 0;
        // Disposes an empty manager first, then one that was given an action; the update
        // afterwards would run anything still queued and raise the count.
        manager.OnDispose();
        manager.Add(() => ran++);
        manager.OnDispose();
        manager.OnUpdate(0, 0);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_swap_queue_hands_over_in_batches_and_keeps_what_the_consumer_did_not_walk()
    {
        var queue = new SwapQueue<int>();
        queue.Enqueue(1);
        queue.Enqueue(2);
        Assert.Equal(2, queue.TryDequeueAll());
        queue.Enqueue(3);
        // Items still ready: no swap, the new one waits.
        Assert.Equal(1, queue.DequeueAll().First());
        // The result counts the items ready to be walked, not the new ones. Item 1 was taken, so 2
        // alone is left, and 3 comes over only when the ready side is empty.
        Assert.Equal(1, queue.TryDequeueAll());
        Assert.Equal([2], queue.DequeueAll());
        Assert.Equal(1, queue.TryDequeueAll());
        Assert.Equal([3], queue.DequeueAll());
        Assert.Equal(0, queue.TryDequeueAll());
    }

    [Fact]
    public void The_spin_lock_keeps_a_shared_count_exact_under_contention()
    {
        var spin = new SimpleSpinLock();
        long count = 0;
        Parallel.For(
            0,
            8,
            _ =>
            {
                for (var i = 0; i < 100000; i++)
                {
                    // count++ is a read, an addition and a write, so overlapping threads would
                    // lose steps and end below 8 x 100000. Leaving the using block releases the
                    // lock.
                    using (spin.Hold())
                        count++;
                }
            }
        );
        Assert.Equal(800000, count);
    }
}
