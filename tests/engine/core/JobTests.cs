/*
 * Runs the job scheduler on its real workers and checks order, failure, reuse and allocation. A
 * test schedules jobs, often behind a gate from CreateCompletion so that nothing can start early,
 * then waits on the handles and reads what the jobs wrote into shared state. Complete rethrows a
 * job's failure, while Wait only waits and leaves the failure on the handle. The allocation and
 * reuse tests rely on job objects being pooled by type, and on a handle carrying a version besides
 * its job object. Static state that a test changes, such as BackgroundWork.Repeatable or a log
 * listener, is put back in a finally block.
 */
namespace VxEngine.Tests;

public class JobTests
{
    [Fact]
    public void A_job_waits_for_its_dependency_and_runs_on_a_worker()
    {
        // Holds both jobs back until Finish, so the checks that nothing has run yet cannot race
        // with a worker.
        var gate = Jobs.CreateCompletion();
        var log = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = 0;

        var first = Jobs.Schedule(l => l.Add("first"), log, gate.Handle);
        var second = Jobs.Schedule(
            l =>
            {
                l.Add("second");
                ranOn = Environment.CurrentManagedThreadId;
            },
            log,
            first
        );

        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.Empty(log);

        gate.Finish();
        // Waiting for the last job covers the first as well. The plain list and ranOn need no
        // lock, because the jobs run one after the other and are read only once this returns.
        second.Complete();

        Assert.True(first.IsCompleted);
        Assert.Equal(["first", "second"], log);
        Assert.NotEqual(mainThread, ranOn);
    }

    [Fact]
    public void A_combined_handle_finishes_only_when_all_have()
    {
        var a = Jobs.CreateCompletion();
        var b = Jobs.CreateCompletion();
        var both = JobHandle.CombineDependencies(a.Handle, b.Handle);
        int ran = 0;
        var after = Jobs.Schedule(_ => Interlocked.Increment(ref ran), 0, both);

        a.Finish();
        Assert.False(both.IsCompleted);
        b.Finish();
        // Finishing a completion a second time must change nothing: the job behind it still runs
        // once.
        b.Finish();
        after.Complete();

        Assert.True(both.IsCompleted);
        Assert.Equal(1, ran);
        // A default handle counts as finished, so it can stand for "no dependency", as in
        // job.Start(default) further down.
        Assert.True(default(JobHandle).IsCompleted);
    }

    /// <summary>
    /// The cases cover the edges of batching: no index at all, a batch larger than the count, and
    /// uneven splits. 1000 in batches of 7 is 142 full ones and a rest of 6; 10,000 in batches of
    /// 64 is 156 and a rest of 16.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(1000, 7)]
    [InlineData(10_000, 64)]
    public void Parallel_for_visits_every_index_once(int count, int batch)
    {
        var hits = new int[count];
        var handle = Jobs.ScheduleParallelFor(
            count,
            batch,
            static (i, h) => Interlocked.Increment(ref h[i]),
            hits
        );
        handle.Complete();

        // With a count of 0 this holds trivially; that case shows only that Complete returns when
        // there is nothing to run.
        Assert.All(hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void A_parallel_for_runs_after_its_dependency_and_before_its_dependents()
    {
        var values = new int[500];
        var fill = Jobs.Schedule(
            static v =>
            {
                for (int i = 0; i < v.Length; i++)
                    v[i] = i;
            },
            values
        );
        var square = Jobs.ScheduleParallelFor(
            values.Length,
            16,
            static (i, v) => v[i] *= v[i],
            values,
            fill
        );
        long sum = 0;
        var total = Jobs.Schedule(
            v =>
            {
                foreach (var x in v)
                    sum += x;
            },
            values,
            square
        );
        total.Complete();

        // The sum of the squares of 0 to 499, by n(n+1)(2n+1)/6 with n = 499, is 41,541,750.
        // Squaring before the fill would leave the plain values, whose sum is 124,750.
        Assert.Equal(499L * 500 * 999 / 6, sum);
    }

    [Fact]
    public void A_failing_job_still_finishes_and_its_waiter_sees_the_failure()
    {
        var failing = Jobs.Schedule<int>(_ => throw new InvalidOperationException("boom"), 0);
        bool dependentRan = false;
        var dependent = Jobs.Schedule(_ => dependentRan = true, 0, failing);
        var batches = Jobs.ScheduleParallelFor(
            10,
            1,
            static (i, _) =>
            {
                if (i == 3)
                    throw new ArgumentException("bad index");
            },
            0
        );

        // Returns without throwing: a dependency's failure releases its dependents and is not
        // handed on to them.
        dependent.Complete();
        var e = Assert.Throws<JobFailedException>(failing.Complete);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.True(dependentRan);
        // The job's own exception arrives wrapped, so its type is checked on InnerException. Only
        // index 3 of the ten throws, and that is enough to fail the whole handle.
        Assert.IsType<ArgumentException>(
            Assert.Throws<JobFailedException>(batches.Complete).InnerException
        );
    }

    [Fact]
    public void A_repeatable_run_does_each_job_at_once_in_order()
    {
        // This switch is static and affects all scheduling, so the finally block must clear it or
        // later tests would run their jobs inside Schedule.
        BackgroundWork.Repeatable = true;
        try
        {
            var log = new List<int>();
            var a = Jobs.Schedule(l => l.Add(1), log);
            // No Complete comes first: in this mode the job has already run when Schedule returns.
            Assert.True(a.IsCompleted);
            var b = Jobs.ScheduleParallelFor(3, 1, (i, l) => l.Add(10 + i), log, a);
            Assert.True(b.IsCompleted);
            Assert.Equal([1, 10, 11, 12], log);
        }
        finally
        {
            BackgroundWork.Repeatable = false;
        }
    }

    [Fact]
    public void A_handle_stays_finished_after_its_job_object_is_reused()
    {
        var first = Jobs.Schedule(static _ => { }, 1);
        first.Complete();
        var failing = Jobs.Schedule<int>(static _ => throw new InvalidOperationException("x"), 0);
        // Wait, not Complete, because Complete would throw the job's failure here.
        failing.Wait();

        // The next jobs of the same kind take finished objects from the pool: the old handles must not follow them.
        var gate = Jobs.CreateCompletion();
        // These jobs share the int state of the finished ones and stay behind the gate. An old
        // handle that followed a reused object would therefore read as unfinished below.
        var later = new JobHandle[8];
        for (int i = 0; i < later.Length; i++)
            later[i] = Jobs.Schedule(static _ => { }, i, gate.Handle);
        var join = JobHandle.CombineDependencies(later[0], later[1]);

        Assert.True(first.IsCompleted);
        first.Wait();
        first.Complete();
        Assert.Null(first.Failure);
        Assert.All(later, h => Assert.False(h.IsCompleted));
        // A later job may sit in the very object that first used, so equality of handles has to
        // take in more than the object.
        Assert.DoesNotContain(first, later);
        Assert.False(join.IsCompleted);
        // A failed job is kept out of the pool, so its failure is still there.
        Assert.IsType<InvalidOperationException>(failing.Failure);

        gate.Finish();
        JobHandle.CompleteAll(later);
        join.Complete();
        Assert.True(join.IsCompleted);
    }

    [Fact]
    public void Scheduling_and_joining_jobs_allocates_nothing_once_warm()
    {
        var values = new int[64];
        // The smallest of five rounds is kept: early rounds may fill the pools, and one round
        // without allocation proves the point.
        long least = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // Counts this thread's allocations only, so what the workers allocate is not measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 20; frame++)
            {
                var a = Jobs.Schedule(static v => v[0]++, values);
                var b = Jobs.ScheduleParallelFor(
                    values.Length,
                    8,
                    static (i, v) => v[i] += 0,
                    values
                );
                var both = JobHandle.CombineDependencies(a, b);
                var c = Jobs.Schedule(static v => v[1]++, values, both);
                c.Complete();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // Five rounds of 20 frames add 1 each. The job c runs after the parallel one, and each
        // frame is completed before the next, so no increment is lost.
        Assert.Equal(100, values[1]);
    }

    [Fact]
    public void A_job_runs_once_when_its_dependency_finishes_while_it_is_being_scheduled()
    {
        var runs = new int[2];
        // Every pair of a stretch is completed: the pairs are independent, so the last one finishing says
        // nothing of the others.
        var stretch = new JobHandle[100];
        // No gate here on purpose: the first job may finish before, during or after the second one
        // registers on it, and many repeats make each timing likely.
        for (int i = 0; i < 3000; i++)
        {
            var a = Jobs.Schedule(static r => Interlocked.Increment(ref r[0]), runs);
            stretch[i % 100] = Jobs.Schedule(static r => Interlocked.Increment(ref r[1]), runs, a);
            // Fires at i = 99, 199 and so on up to 2999, when all 100 slots are fresh, so no pair
            // is left waiting after the loop.
            if (i % 100 == 99)
                JobHandle.CompleteAll(stretch);
        }

        Assert.Equal(3000, Volatile.Read(ref runs[0]));
        Assert.Equal(3000, Volatile.Read(ref runs[1]));
    }

    /// <summary>A state of this test's own, so that the pool its jobs come from holds only the objects put there.</summary>
    sealed class Tally
    {
        public int Runs;
    }

    [Fact]
    public void A_pooled_job_depended_on_and_waited_for_the_first_time_allocates_nothing()
    {
        // Two job objects that nothing has ever depended on or waited for, as a frame finds them in its pool
        // when the work of the frame before finished before anyone waited (the usual case on an idle machine).
        JobPool<ActionJob<Tally>>.Return(new ActionJob<Tally>());
        JobPool<ActionJob<Tally>>.Return(new ActionJob<Tally>());
        var tally = new Tally();
        // Created before the measurement starts, so the delegate itself is not counted. The plain
        // increment is enough because the second job depends on the first.
        Action<Tally> count = static t => t.Runs++;
        var gate = Jobs.CreateCompletion();
        // The gate opens once this thread sleeps in its wait; if it opened earlier, the wait would not register
        // and the test would show nothing, never fail wrongly.
        var waiting = Thread.CurrentThread;
        var opener = new Thread(() =>
        {
            while ((waiting.ThreadState & ThreadState.WaitSleepJoin) == 0)
                Thread.Yield();
            gate.Finish();
        });

        long before = GC.GetAllocatedBytesForCurrentThread();
        var first = Jobs.Schedule(count, tally, gate.Handle);
        var second = Jobs.Schedule(count, tally, first);
        long scheduled = GC.GetAllocatedBytesForCurrentThread() - before;
        // Starting the thread falls between the two measured spans, so its cost counts in neither.
        opener.Start();
        before = GC.GetAllocatedBytesForCurrentThread();
        second.Wait();
        long waited = GC.GetAllocatedBytesForCurrentThread() - before;
        opener.Join();

        Assert.Equal(2, tally.Runs);
        Assert.Equal((0L, 0L), (scheduled, waited));
    }

    /// <summary>
    /// A pooled job whose return to its pool stops until the test has looked: the last moment at which its
    /// worker has ended the run but not yet given the object back.
    /// </summary>
    sealed class HeldJob : Job
    {
        /// <summary>
        /// Both flags are volatile because the worker and the test thread each spin on one that the
        /// other sets.
        /// </summary>
        public volatile bool Returning;
        public volatile bool Looked;

        public override void RunPart(int part) => Finish();

        protected override void Recycle()
        {
            Returning = true;
            SpinWait.SpinUntil(() => Looked);
            JobPool<HeldJob>.ReturnFinished(this);
        }
    }

    [Fact]
    public void A_job_seen_finished_is_already_back_in_its_pool()
    {
        var job = new HeldJob();
        var handle = new JobHandle(job, job.Version);
        job.Start(default);

        // The worker stands between the end of the run and the object's return; a thread that sees the run
        // finished now and schedules at once must be handed this object, not a new one.
        SpinWait.SpinUntil(() => job.Returning);
        // Nothing from here to setting Looked may assert or throw, or the worker would spin in
        // Recycle for good.
        bool seenFinished = handle.IsCompleted;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // If the handle already reads as finished, the pool is asked now, while the object is
        // still held back, and Assert.Same fails. Otherwise the object is taken after Wait, when
        // it must be back.
        var early = seenFinished ? JobPool<HeldJob>.Get() : null;
        long earlyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        job.Looked = true;
        handle.Wait();
        before = GC.GetAllocatedBytesForCurrentThread();
        var next = early ?? JobPool<HeldJob>.Get();
        long nextBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(job, next);
        Assert.Equal((0L, 0L), (earlyBytes, nextBytes));
    }

    [Fact]
    public void Helpers_run_each_part_once_on_the_workers_and_a_failing_one_is_logged()
    {
        var runs = new int[3];
        int mainThread = Environment.CurrentManagedThreadId;
        int onMainThread = 0;
        var helpers = new JobHelpers(part =>
        {
            if (Environment.CurrentManagedThreadId == mainThread)
                Interlocked.Increment(ref onMainThread);
            Interlocked.Increment(ref runs[part]);
            // Thrown after the count, so the failing part still shows as run once.
            if (part == 1)
                throw new InvalidOperationException("helper 1 broke");
        });
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        LogHandler listen = (type, message, _) =>
        {
            if (type == LogType.Exception)
                logged.Enqueue(message);
        };
        EngineLog.MessageReceivedThreaded += listen;
        try
        {
            helpers.Wake(3);
            // Wake gives no handle to wait on. The log is awaited too, since part 1 is counted
            // before its exception is recorded.
            SpinWait.SpinUntil(() =>
                Volatile.Read(ref runs[0]) + Volatile.Read(ref runs[1]) + Volatile.Read(ref runs[2])
                    == 3
                && !logged.IsEmpty
            );
            // The workers carry on after the failure.
            Jobs.Schedule(static _ => { }, 0).Complete();
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= listen;
        }

        // The spin looked only at the sum, which 2, 1 and 0 would also reach; this checks each
        // part.
        Assert.Equal([1, 1, 1], runs);
        Assert.Equal(0, onMainThread);
        Assert.Contains(logged, m => m.Contains("helper 1 broke", StringComparison.Ordinal));
    }
}
