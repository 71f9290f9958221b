using System.Numerics;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>One capsule cast of a batch: the two sphere centres, the radius, a direction, a distance and a mask.</summary>
public struct CapsuleCastCommand
{
    /// <summary>The centre of the capsule's first sphere, in world space.</summary>
    internal Vector3 Point1;

    /// <summary>The centre of the capsule's second sphere, in world space.</summary>
    internal Vector3 Point2;

    /// <summary>The radius of the capsule in metres.</summary>
    internal float Radius;

    /// <summary>The direction of the sweep, in world space; it need not be of unit length.</summary>
    internal Vector3 Direction;

    /// <summary>How far the capsule is swept, in metres.</summary>
    internal float Distance;

    /// <summary>The layers the cast sees, as a mask of bits by layer.</summary>
    internal int LayerMask;

    /// <summary>
    /// A cast of the capsule from <paramref name="point1"/> to <paramref name="point2"/> with <paramref
    /// name="radius"/>, swept <paramref name="distance"/> metres along <paramref name="direction"/> against <paramref
    /// name="layerMask"/>.
    /// </summary>
    public CapsuleCastCommand(
        Vector3 point1,
        Vector3 point2,
        float radius,
        Vector3 direction,
        float distance,
        int layerMask
    )
    {
        Point1 = point1;
        Point2 = point2;
        Radius = radius;
        Direction = direction;
        Distance = distance;
        LayerMask = layerMask;
    }
}

/// <summary>
/// Batches of casts run on the physics workers, the calling thread helping: the call returns when every command
/// has its result. Nothing may change the world meanwhile, which holds as long as batches are run from the main
/// thread. A steady batch allocates nothing.
/// </summary>
public static class PhysicsBatch
{
    private static readonly object s_lock = new();
    private static Thread[]? s_threads;
    private static SemaphoreSlim? s_start;
    private static readonly ManualResetEventSlim s_done = new(false);
    private static int s_pending;
    private static int s_next;
    private static int s_total;
    private static int s_chunk;
    private static CapsuleCastCommand[]? s_commands;
    private static RaycastHit[]? s_results;
    private static bool[]? s_hit;
    private static Exception? s_failure;

    /// <summary>The threads that help the caller; 0 runs every batch on the caller.</summary>
    public static int WorkerCount { get; private set; } =
        Math.Clamp(Environment.ProcessorCount - 1, 0, 7);

    /// <summary>
    /// Casts the first <paramref name="count"/> commands; <paramref name="results"/>[i] is the nearest hit of
    /// command i (no collider when it hit nothing, and <paramref name="hit"/>[i] false).
    /// </summary>
    public static void CapsuleCast(
        CapsuleCastCommand[] commands,
        RaycastHit[] results,
        bool[] hit,
        int count,
        int minCommandsPerJob = 2
    )
    {
        if (count > commands.Length || count > results.Length || count > hit.Length)
            throw new ArgumentException(
                $"PhysicsBatch.CapsuleCast: {count} commands do not fit the buffers"
            );
        if (count <= 0)
            return;
        s_commands = commands;
        s_results = results;
        s_hit = hit;
        s_failure = null;
        int chunk = Math.Max(1, minCommandsPerJob);
        int jobs = (count + chunk - 1) / chunk;
        int helpers = Math.Min(WorkerCount, jobs - 1);
        s_total = count;
        s_chunk = Math.Max(chunk, (count + helpers) / (helpers + 1) / 4);
        s_next = 0;
        if (helpers > 0)
        {
            EnsureThreads();
            s_pending = helpers;
            s_done.Reset();
            s_start!.Release(helpers);
        }
        Drain();
        if (helpers > 0)
            s_done.Wait();
        s_commands = null;
        s_results = null;
        s_hit = null;
        if (s_failure is { } e)
            throw new InvalidOperationException("a batched cast failed: " + e.Message, e);
    }

    private static void Drain()
    {
        var commands = s_commands!;
        var results = s_results!;
        var hit = s_hit!;
        while (true)
        {
            int begin = Interlocked.Add(ref s_next, s_chunk) - s_chunk;
            if (begin >= s_total)
                return;
            int end = Math.Min(begin + s_chunk, s_total);
            try
            {
                for (int i = begin; i < end; i++)
                {
                    ref var c = ref commands[i];
                    hit[i] = Physics.CapsuleCast(
                        c.Point1,
                        c.Point2,
                        c.Radius,
                        c.Direction,
                        out results[i],
                        c.Distance,
                        c.LayerMask,
                        QueryTriggerInteraction.Ignore
                    );
                }
            }
            catch (Exception e)
            {
                s_failure = e;
            }
        }
    }

    private static void EnsureThreads()
    {
        if (s_threads is not null)
            return;
        lock (s_lock)
        {
            if (s_threads is not null)
                return;
            s_start = new SemaphoreSlim(0);
            var threads = new Thread[WorkerCount];
            for (int i = 0; i < threads.Length; i++)
            {
                threads[i] = new Thread(Work) { IsBackground = true, Name = "physics worker " + i };
                threads[i].Start();
            }
            s_threads = threads;
        }
    }

    private static void Work()
    {
        while (true)
        {
            s_start!.Wait();
            Drain();
            if (Interlocked.Decrement(ref s_pending) == 0)
                s_done.Set();
        }
    }
}
