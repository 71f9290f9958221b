using System.Numerics;
using VxEngine.Animation;
using VxEngine.Worlds;

namespace VxEngine.Animation;

/// <summary>What becomes of the poses a job writes to the entries of a <see cref="TransformAccessArray"/>.</summary>
public enum TransformWrites
{
    /// <summary>Workers write a copy, which <see cref="TransformAccessArray.Complete"/> writes back on the frame's thread.</summary>
    OnComplete,

    /// <summary>
    /// Workers write the transforms themselves, and the frame's thread waits for the job before it next touches
    /// any transform. Nothing is copied either way, so the list is write-only; each transform may stand in it once.
    /// </summary>
    InPlace,

    /// <summary>
    /// Workers write a copy that is thrown away: for a job that moves an entry only to read the world pose that
    /// results, while another job writes the transform for good.
    /// </summary>
    Scratch,
}

/// <summary>
/// A list of transforms that jobs on worker threads read and write, one work item per entry. Scene transforms
/// belong to the frame's thread, so scheduling takes a copy of each entry's local pose and its parent's world pose;
/// workers see and change only that copy, and <see cref="Complete"/> writes back, on the frame's thread, the entries
/// that a job changed (unless <see cref="Writes"/> says otherwise). An entry may be empty (none): jobs skip it.
/// </summary>
/// <remarks>
/// What a worker reads of an entry's world pose is worked out from the parent's pose as it stood at scheduling, so
/// a job must not rely on another entry of the same batch moving this entry's parent.
/// </remarks>
public sealed class TransformAccessArray
{
    internal struct Entry
    {
        internal Vector3 LocalPosition;
        internal Quaternion LocalRotation;
        internal Vector3 LocalScale;
        internal Matrix4x4 ParentMatrix;
        internal Quaternion ParentRotation;
        internal bool Present;
        internal bool Written;
    }

    Transform?[] m_Transforms;
    internal Entry[] m_Entries;
    int m_Count;
    JobHandle m_InFlight;
    bool m_Gathered;

    // For writes in place: each entry's slot in the transform store (-1 when empty), and the slots alone, in
    // order. Taken again when the list has changed or a transform has been freed since.
    internal int[] m_Slots = [];
    int[] m_Listed = [];
    int m_ListedCount;
    bool m_SlotsStale = true;
    int m_SlotsTaken;

    /// <summary>An empty list with room for <paramref name="capacity"/> entries before it grows.</summary>
    public TransformAccessArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_Transforms = new Transform?[Math.Max(capacity, 1)];
        m_Entries = new Entry[m_Transforms.Length];
    }

    /// <summary>
    /// Jobs over this list only write poses: scheduling then copies nothing, and a worker's read of a pose
    /// throws. For bone writers, whose reads would cost the frame's thread more than the writes.
    /// </summary>
    public bool WriteOnly { get; set; }

    /// <summary>What becomes of the poses jobs write; set it while no job is pending.</summary>
    public TransformWrites Writes
    {
        get => m_Writes;
        set
        {
            ThrowIfInFlight();
            m_Writes = value;
        }
    }

    TransformWrites m_Writes;

    // A worker may read an entry's pose only from a copy.
    internal bool Reads => !WriteOnly && m_Writes != TransformWrites.InPlace;

    /// <summary>The number of entries, empty ones included.</summary>
    public int Length => m_Count;

    /// <summary>The transform of entry <paramref name="index"/>, or none.</summary>
    public Transform? this[int index]
    {
        get
        {
            CheckIndex(index);
            return m_Transforms[index];
        }
        set
        {
            CheckIndex(index);
            ThrowIfInFlight();
            m_Transforms[index] = value;
            m_SlotsStale = true;
        }
    }

    /// <summary>Appends an entry; none makes an entry that jobs skip.</summary>
    public void Add(Transform? transform)
    {
        ThrowIfInFlight();
        if (m_Count == m_Transforms.Length)
        {
            Array.Resize(ref m_Transforms, m_Count * 2);
            Array.Resize(ref m_Entries, m_Transforms.Length);
        }
        m_Transforms[m_Count++] = transform;
        m_SlotsStale = true;
    }

    /// <summary>Removes entry <paramref name="index"/> by moving the last entry into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        CheckIndex(index);
        ThrowIfInFlight();
        m_Transforms[index] = m_Transforms[--m_Count];
        m_Transforms[m_Count] = null;
        m_SlotsStale = true;
    }

    /// <summary>Removes every entry.</summary>
    public void Clear()
    {
        ThrowIfInFlight();
        Array.Clear(m_Transforms, 0, m_Count);
        m_Count = 0;
        m_SlotsStale = true;
    }

    /// <summary>
    /// Waits for the last job scheduled over this list and writes the entries it changed back to their transforms
    /// (with <see cref="TransformWrites.OnComplete"/>). Transforms destroyed meanwhile are skipped. Does nothing
    /// when no job is pending; throws when the job's work threw.
    /// </summary>
    public void Complete()
    {
        if (!m_Gathered)
            return;
        var handle = m_InFlight;
        m_InFlight = default;
        m_Gathered = false;
        if (m_Writes == TransformWrites.InPlace)
            TransformStore.WaitForWriters(); // the store forgets its writers as soon as their owner is done
        handle.Complete();
        if (m_Writes != TransformWrites.OnComplete)
            return;
        for (int i = 0; i < m_Count; i++)
        {
            ref var e = ref m_Entries[i];
            if (!e.Written || !e.Present)
                continue;
            var t = m_Transforms[i];
            if (!EngineObject.IsAlive(t))
                continue;
            t!.LocalPosition = e.LocalPosition;
            t.LocalRotation = e.LocalRotation;
        }
    }

    // Copies every entry's pose for the workers; the frame's thread only.
    internal void Gather(JobHandle handle)
    {
        ThrowIfInFlight();
        if (m_Writes == TransformWrites.InPlace)
        {
            TakeSlots();
            m_Gathered = true;
            m_InFlight = handle;
            return;
        }
        for (int i = 0; i < m_Count; i++)
        {
            ref var e = ref m_Entries[i];
            var t = m_Transforms[i];
            e.Written = false;
            e.Present = EngineObject.IsAlive(t);
            if (!e.Present || WriteOnly)
                continue;
            e.LocalPosition = t!.LocalPosition;
            e.LocalRotation = t.LocalRotation;
            e.LocalScale = t.LocalScale;
            var parent = t.Parent;
            if (parent is null)
            {
                e.ParentMatrix = Matrix4x4.Identity;
                e.ParentRotation = Quaternion.Identity;
            }
            else
            {
                e.ParentMatrix = parent.LocalToWorldMatrix;
                e.ParentRotation = parent.Rotation;
            }
        }
        m_Gathered = true;
        m_InFlight = handle;
    }

    // Every entry's slot, taken again only when something may have changed it.
    void TakeSlots()
    {
        if (!m_SlotsStale && m_SlotsTaken == TransformStore.Releases)
            return;
        if (m_Slots.Length < m_Count)
        {
            m_Slots = new int[m_Transforms.Length];
            m_Listed = new int[m_Transforms.Length];
        }
        int listed = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Transforms[i];
            int slot = EngineObject.IsAlive(t) ? t!.m_slot : -1;
            m_Slots[i] = slot;
            if (slot >= 0)
                m_Listed[listed++] = slot;
        }
        m_ListedCount = listed;
        m_SlotsStale = false;
        m_SlotsTaken = TransformStore.Releases;
    }

    internal void SetInFlight(JobHandle handle)
    {
        m_InFlight = handle;
        if (m_Writes == TransformWrites.InPlace)
            TransformStore.BeginWriters(m_Listed.AsSpan(0, m_ListedCount), handle);
    }

    internal bool IsPresentForJob(int index) =>
        m_Writes == TransformWrites.InPlace ? m_Slots[index] >= 0 : m_Entries[index].Present;

    internal Transform Direct(int index) => m_Transforms[index]!;

    void CheckIndex(int index)
    {
        if ((uint)index >= (uint)m_Count)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                $"entry {index} of a transform list of {m_Count}"
            );
    }

    void ThrowIfInFlight()
    {
        if (m_Gathered)
            throw new InvalidOperationException(
                "a job over this transform list is still pending: call Complete() first"
            );
    }
}

/// <summary>
/// One entry's transform as a job sees it: on a worker, the copy taken at scheduling; in a run on the frame's
/// thread (<see cref="TransformJobs.Run{TJob}"/>), the transform itself.
/// </summary>
public readonly struct TransformAccess
{
    readonly TransformAccessArray m_Array;
    readonly int m_Index;
    readonly bool m_Direct;

    internal TransformAccess(TransformAccessArray array, int index, bool direct)
    {
        m_Array = array;
        m_Index = index;
        m_Direct = direct;
    }

    ref TransformAccessArray.Entry E => ref m_Array.m_Entries[m_Index];

    bool InPlace => m_Array.Writes == TransformWrites.InPlace;

    int Slot => m_Array.m_Slots[m_Index];

    ref TransformAccessArray.Entry Read
    {
        get
        {
            if (!m_Array.Reads)
                throw new InvalidOperationException(
                    "a job read a pose from a write-only transform list"
                );
            return ref m_Array.m_Entries[m_Index];
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => m_Direct ? m_Array.Direct(m_Index).LocalPosition : Read.LocalPosition;
        set
        {
            if (m_Direct)
                m_Array.Direct(m_Index).LocalPosition = value;
            else if (InPlace)
                TransformStore.WriteLocalPosition(Slot, value);
            else
            {
                E.LocalPosition = value;
                E.Written = true;
            }
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => m_Direct ? m_Array.Direct(m_Index).LocalRotation : Read.LocalRotation;
        set
        {
            if (m_Direct)
                m_Array.Direct(m_Index).LocalRotation = value;
            else if (InPlace)
                TransformStore.WriteLocalRotation(Slot, NormalizeOrIdentity(value));
            else
            {
                E.LocalRotation = NormalizeOrIdentity(value);
                E.Written = true;
            }
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position =>
        m_Direct
            ? m_Array.Direct(m_Index).Position
            : Vector3.Transform(Read.LocalPosition, Read.ParentMatrix);

    /// <summary>Rotation in world space; setting it keeps the parent and changes the local rotation.</summary>
    public Quaternion Rotation
    {
        get =>
            m_Direct
                ? m_Array.Direct(m_Index).Rotation
                : Quaternion.Normalize(Read.ParentRotation * Read.LocalRotation);
        set
        {
            if (m_Direct)
                m_Array.Direct(m_Index).Rotation = value;
            else
            {
                E.LocalRotation = NormalizeOrIdentity(
                    Quaternion.Conjugate(Read.ParentRotation) * NormalizeOrIdentity(value)
                );
                E.Written = true;
            }
        }
    }

    /// <summary>The matrix from this transform's space to world space (row vectors).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_Direct)
                return m_Array.Direct(m_Index).LocalToWorldMatrix;
            ref var e = ref Read;
            var local =
                Matrix4x4.CreateScale(e.LocalScale)
                * Matrix4x4.CreateFromQuaternion(e.LocalRotation)
                * Matrix4x4.CreateTranslation(e.LocalPosition);
            return local * e.ParentMatrix;
        }
    }

    static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float l = q.LengthSquared();
        return l < 1e-12f || !float.IsFinite(l) ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}

/// <summary>Work over every entry of a <see cref="TransformAccessArray"/>; the struct is copied when scheduled.</summary>
public interface IJobParallelForTransform
{
    /// <summary>Works on entry <paramref name="index"/>, whose transform is <paramref name="transform"/>.</summary>
    void Execute(int index, TransformAccess transform);
}

/// <summary>Schedules <see cref="IJobParallelForTransform"/> jobs on the workers, or runs them on the frame's thread.</summary>
public static class TransformJobs
{
    /// <summary>Entries a worker takes at a time.</summary>
    public const int BatchSize = 32;

    readonly struct Work<TJob>(TJob job, TransformAccessArray array)
        where TJob : struct, IJobParallelForTransform
    {
        internal readonly TJob Job = job;
        internal readonly TransformAccessArray Array = array;
    }

    static class Body<TJob>
        where TJob : struct, IJobParallelForTransform
    {
        public static readonly Action<int, Work<TJob>> Run = static (i, w) =>
        {
            if (!w.Array.IsPresentForJob(i))
                return;
            w.Job.Execute(i, new TransformAccess(w.Array, i, direct: false));
        };
    }

    /// <summary>
    /// Copies <paramref name="job"/> and the poses of <paramref name="transforms"/> now, and runs the job on the
    /// workers for every present entry once <paramref name="dependsOn"/> has finished. The transforms change when
    /// <see cref="TransformAccessArray.Complete"/> is called, or as the job writes them for a list that is written
    /// in place.
    /// </summary>
    public static JobHandle Schedule<TJob>(
        TJob job,
        TransformAccessArray transforms,
        JobHandle dependsOn = default
    )
        where TJob : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        transforms.Gather(default);
        var handle = Jobs.ScheduleParallelFor(
            transforms.Length,
            BatchSize,
            Body<TJob>.Run,
            new Work<TJob>(job, transforms),
            dependsOn
        );
        transforms.SetInFlight(handle);
        return handle;
    }

    /// <summary>Runs <paramref name="job"/> for every present entry in order, on the calling thread, on the transforms themselves.</summary>
    public static void Run<TJob>(ref TJob job, TransformAccessArray transforms)
        where TJob : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        for (int i = 0; i < transforms.Length; i++)
            if (EngineObject.IsAlive(transforms[i]))
                job.Execute(i, new TransformAccess(transforms, i, direct: true));
    }
}
