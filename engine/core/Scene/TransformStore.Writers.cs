using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>
/// Jobs on the workers that write poses straight into the store. Each work item writes the local position and
/// rotation of its own slot and marks that slot changed, nothing else: the slots were listed as pending by the
/// frame's thread when the job was scheduled, so the list itself is never touched off that thread. Until every
/// such job has finished, the frame's thread waits for them at its next touch of the store (any read, write,
/// reparenting, making or freeing of a transform), so what it reads is always the workers' last write.
/// </summary>
internal static partial class TransformStore
{
    // The writer jobs scheduled since the frame's thread last waited for them.
    private static JobHandle[] s_writers = new JobHandle[8];
    private static int s_writerCount;

    // Goes up whenever a slot is freed, so that a list of slots taken earlier knows when it may be stale.
    private static int s_releases;

    /// <summary>Changes whenever a slot has been freed since it was last read.</summary>
    internal static int Releases => s_releases;

    /// <summary>Whether jobs that write in place may still be running.</summary>
    internal static bool WritersInFlight => s_writerCount != 0;

    /// <summary>
    /// Notes a job that writes the poses of <paramref name="slots"/> on the workers: the slots are listed as
    /// pending now, and the frame's thread waits for <paramref name="handle"/> before it next touches the store.
    /// Frame's thread only; every slot must be held by a live transform.
    /// </summary>
    internal static void BeginWriters(ReadOnlySpan<int> slots, JobHandle handle)
    {
        if (s_pendingCount + slots.Length > s_pending.Length)
            Array.Resize(
                ref s_pending,
                Math.Max(s_pending.Length * 2, s_pendingCount + slots.Length)
            );
        // A slot already pending is listed twice; the flag makes the second entry harmless.
        slots.CopyTo(s_pending.AsSpan(s_pendingCount));
        s_pendingCount += slots.Length;
        // Changed as of now: whoever reads them next waits for the job, so it reads what the job wrote.
        foreach (int slot in slots)
            s_changedAt[slot] = ++s_changes;
        if (s_writerCount == s_writers.Length)
            Array.Resize(ref s_writers, s_writerCount * 2);
        s_writers[s_writerCount++] = handle;
    }

    /// <summary>
    /// Waits for every job that writes in place. How a job ended is its owner's to report, so a failed one is
    /// waited for like the rest.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void WaitForWriters()
    {
        for (int i = 0; i < s_writerCount; i++)
        {
            s_writers[i].Wait();
            s_writers[i] = default;
        }
        s_writerCount = 0;
    }

    /// <summary>A worker's write of a slot's local position; only the job that owns the slot calls it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void WriteLocalPosition(int slot, Vector3 position)
    {
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_pose), slot).Position = position;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_nodes), slot).Flags |=
            Pending | LocalDirty;
    }

    /// <summary>A worker's write of a slot's local rotation, already normalised.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void WriteLocalRotation(int slot, Quaternion rotation)
    {
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_pose), slot).Rotation = rotation;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_nodes), slot).Flags |=
            Pending | LocalDirty;
    }
}
