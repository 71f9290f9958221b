using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>
/// The poses of every transform, in flat arrays indexed by a slot that a transform holds from its making to its
/// destruction: local values and matrices, world matrices and rotations, parent slots, versions and flags. A world
/// read walks up the parents by slot through these arrays and never touches another transform object.
/// </summary>
/// <remarks>
/// A write only notes itself: it flags its own slot and moves the global epoch on. A read checks upwards instead:
/// each world matrix carries a version, bumped whenever it is recomputed, and remembers the version of its parent's
/// it was built from; a slot already checked since the last write anywhere is taken as it stands. Moving a large
/// subtree therefore costs nothing until something below it is read, and the reads of one pass share the checks of
/// common ancestors.
/// <para>
/// The accessors that take a slot read without bounds checks: only a live transform's slot, or a parent slot read
/// from the arrays, is ever passed to them.
/// </para>
/// </remarks>
internal static class TransformStore
{
    /// <summary>What a world read checks at each slot it passes; two to a cache line.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Node
    {
        /// <summary>The epoch at which the world matrix was last found current; while no write has happened since, it still is.</summary>
        public long CheckedAt;

        /// <summary>Bumped whenever the world matrix is recomputed; children compare it with their <see cref="ParentVersion"/>.</summary>
        public long Version;

        /// <summary>The parent's <see cref="Version"/> that the world matrix was built from.</summary>
        public long ParentVersion;

        /// <summary>The parent's slot, or -1 for a root.</summary>
        public int Parent;

        /// <summary>The stale parts, as the flag constants of <see cref="TransformStore"/>.</summary>
        public int Flags;
    }

    /// <summary>A transform's values relative to its parent.</summary>
    internal struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    /// <summary>A local value changed: the local matrix and the world matrix are stale.</summary>
    internal const int LocalDirty = 1;

    /// <summary>The parent changed: the world matrix is stale.</summary>
    internal const int WorldDirty = 2;

    /// <summary>The world rotation is older than the world matrix.</summary>
    internal const int RotationDirty = 4;

    /// <summary>The inverse world matrix is older than the world matrix.</summary>
    internal const int InverseDirty = 8;

    /// <summary>Only the translation row of the world matrix is current: the last look needed a position alone.</summary>
    internal const int RowsStale = 16;

    private const int AllDirty = LocalDirty | WorldDirty | RotationDirty | InverseDirty;
    private const int FirstCapacity = 256;

    private static Node[] s_nodes = new Node[FirstCapacity];
    private static Pose[] s_pose = new Pose[FirstCapacity];
    private static Matrix4x4[] s_local = new Matrix4x4[FirstCapacity];
    private static Matrix4x4[] s_world = new Matrix4x4[FirstCapacity];
    private static Quaternion[] s_worldRotation = new Quaternion[FirstCapacity];
    private static Transform?[] s_owner = new Transform?[FirstCapacity];
    private static int[] s_free = new int[FirstCapacity];

    // The slots a walk climbs through, reused by every walk: nothing a walk calls can start another.
    private static int[] s_chain = new int[64];
    private static int s_freeCount;
    private static int s_count; // slots ever handed out since the last reset; the free ones are in s_free
    private static int s_live;

    // Moved on by every write to any transform's local values or parent.
    private static long s_epoch;

    /// <summary>Slots held by transforms now.</summary>
    internal static int LiveCount => s_live;

    /// <summary>Slots handed out since the last reset, free or held: the length of the arrays in use.</summary>
    internal static int Extent => s_count;

    /// <summary>The transform that holds a slot, or null when the slot is free.</summary>
    internal static Transform? OwnerOf(int slot) => s_owner[slot];

    /// <summary>Gives <paramref name="owner"/> a slot with an identity pose and no parent.</summary>
    internal static int Allocate(Transform owner)
    {
        int slot;
        if (s_freeCount > 0)
        {
            slot = s_free[--s_freeCount];
        }
        else
        {
            if (s_count == s_nodes.Length)
                Grow(s_count * 2);
            slot = s_count++;
        }
        s_owner[slot] = owner;
        ref var node = ref s_nodes[slot];
        node.CheckedAt = -1;
        node.Version++; // kept across owners: a version never repeats in a slot
        node.ParentVersion = 0;
        node.Parent = -1;
        node.Flags = AllDirty;
        s_pose[slot] = new Pose
        {
            Position = Vector3.Zero,
            Rotation = Quaternion.Identity,
            Scale = Vector3.One,
        };
        s_local[slot] = Matrix4x4.Identity;
        s_world[slot] = Matrix4x4.Identity;
        s_worldRotation[slot] = Quaternion.Identity;
        s_live++;
        return slot;
    }

    /// <summary>Frees a slot for the next transform made; its last owner must no longer read it.</summary>
    internal static void Release(int slot)
    {
        if (s_owner[slot] is null)
            return;
        s_owner[slot] = null;
        ref var node = ref s_nodes[slot];
        node.Parent = -1;
        node.CheckedAt = -1;
        s_free[s_freeCount++] = slot;
        s_live--;
    }

    /// <summary>
    /// Frees every slot. A transform that still holds one (its object was in no scene that the reset destroyed)
    /// is destroyed with its object here, so that no handle is left reading a slot that someone else gets.
    /// </summary>
    internal static void Reset()
    {
        for (int slot = 0; slot < s_count; slot++)
        {
            var owner = s_owner[slot];
            if (owner is not null)
                owner.DestroyForReset();
        }
        Array.Clear(s_owner, 0, s_count);
        if (s_nodes.Length > 16 * FirstCapacity)
        {
            // Give a large scene's memory back; versions may start again, as no slot has an owner.
            s_nodes = new Node[FirstCapacity];
            s_pose = new Pose[FirstCapacity];
            s_local = new Matrix4x4[FirstCapacity];
            s_world = new Matrix4x4[FirstCapacity];
            s_worldRotation = new Quaternion[FirstCapacity];
            s_owner = new Transform?[FirstCapacity];
            s_free = new int[FirstCapacity];
        }
        s_count = 0;
        s_freeCount = 0;
        s_live = 0;
    }

    private static void Grow(int capacity)
    {
        Array.Resize(ref s_nodes, capacity);
        Array.Resize(ref s_pose, capacity);
        Array.Resize(ref s_local, capacity);
        Array.Resize(ref s_world, capacity);
        Array.Resize(ref s_worldRotation, capacity);
        Array.Resize(ref s_owner, capacity);
        Array.Resize(ref s_free, capacity);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Node NodeAt(int slot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_nodes), slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Pose PoseAt(int slot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_pose), slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Matrix4x4 LocalAt(int slot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_local), slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Matrix4x4 WorldAt(int slot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_world), slot);

    /// <summary>Notes a change of a slot's local values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void LocalChanged(int slot)
    {
        NodeAt(slot).Flags |= LocalDirty;
        s_epoch++;
    }

    /// <summary>Puts a slot under another (-1: at the root) and notes the change.</summary>
    internal static void SetParent(int slot, int parent)
    {
        ref var node = ref NodeAt(slot);
        node.Parent = parent;
        node.Flags |= WorldDirty;
        s_epoch++;
    }

    /// <summary>The world matrix, brought up to date first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref readonly Matrix4x4 World(int slot)
    {
        ref var node = ref NodeAt(slot);
        if (node.CheckedAt != s_epoch || (node.Flags & RowsStale) != 0)
            Revalidate(slot);
        return ref WorldAt(slot);
    }

    /// <summary>The world position, with only the translation row of the slot's own matrix worked out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 WorldPosition(int slot)
    {
        if (NodeAt(slot).CheckedAt != s_epoch)
            RevalidatePosition(slot);
        return WorldAt(slot).Translation;
    }

    /// <summary>The world rotation, brought up to date first.</summary>
    internal static Quaternion WorldRotation(int slot)
    {
        World(slot); // brings the parents up to date too, and flags this rotation if anything above moved
        return (NodeAt(slot).Flags & RotationDirty) != 0
            ? ComputeWorldRotation(slot)
            : s_worldRotation[slot];
    }

    /// <summary>The inverse of the world matrix into <paramref name="inverse"/>, which holds the last one worked out.</summary>
    internal static void WorldToLocal(int slot, ref Matrix4x4 inverse)
    {
        ref readonly var world = ref World(slot);
        ref var node = ref NodeAt(slot);
        if ((node.Flags & InverseDirty) == 0)
            return;
        if (!Matrix4x4.Invert(world, out inverse))
            inverse = InvertDegenerate(slot);
        node.Flags &= ~InverseDirty;
    }

    /// <summary>The world scale: exact without rotation or with uniform scales, approximate with shear.</summary>
    internal static Vector3 LossyScale(int slot)
    {
        var rotation = WorldRotation(slot);
        // Undo the world rotation; what remains is scale (and any shear, which a scale cannot show).
        var m = WorldAt(slot) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        return new Vector3(m.M11, m.M22, m.M33);
    }

    // With a zero scale on some axis the matrix has no inverse; invert what can be inverted and flatten the rest.
    private static Matrix4x4 InvertDegenerate(int slot)
    {
        var scale = Vector3.Zero;
        var s = LossyScale(slot);
        scale.X = s.X == 0f ? 0f : 1f / s.X;
        scale.Y = s.Y == 0f ? 0f : 1f / s.Y;
        scale.Z = s.Z == 0f ? 0f : 1f / s.Z;
        return Matrix4x4.CreateTranslation(-WorldAt(slot).Translation)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(WorldRotation(slot)))
            * Matrix4x4.CreateScale(scale);
    }

    private static Quaternion ComputeWorldRotation(int slot)
    {
        ref var node = ref NodeAt(slot);
        var local = PoseAt(slot).Rotation;
        var rotation =
            node.Parent < 0 ? local : Quaternion.Concatenate(local, WorldRotation(node.Parent));
        s_worldRotation[slot] = rotation;
        node.Flags &= ~RotationDirty;
        return rotation;
    }

    /// <summary>Brings a slot's world matrix, and its parents' first, fully up to date.</summary>
    private static void Revalidate(int slot)
    {
        // Climb while the parent needs a look, then work down: each step finds its parent current.
        var chain = s_chain;
        int count = 0;
        int s = slot;
        do
        {
            if (count == chain.Length)
            {
                Array.Resize(ref s_chain, count * 2);
                chain = s_chain;
            }
            chain[count++] = s;
            s = NodeAt(s).Parent;
        } while (s >= 0 && NeedsLook(ref NodeAt(s)));
        while (count > 0)
            ValidateOne(chain[--count]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NeedsLook(ref Node node) =>
        node.CheckedAt != s_epoch || (node.Flags & RowsStale) != 0;

    /// <summary>Brings one world matrix up to date from its parent's, which is current.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ValidateOne(int slot)
    {
        ref var node = ref NodeAt(slot);
        int parent = node.Parent;
        if (parent < 0)
        {
            if ((node.Flags & (LocalDirty | WorldDirty)) != 0)
            {
                if ((node.Flags & LocalDirty) != 0)
                    RebuildLocalMatrix(slot);
                CopyRows(in LocalAt(slot), ref WorldAt(slot));
                Recomputed(ref node);
            }
        }
        else
        {
            ref var parentNode = ref NodeAt(parent);
            if (
                (node.Flags & (LocalDirty | WorldDirty)) != 0
                || parentNode.Version != node.ParentVersion
            )
            {
                if ((node.Flags & LocalDirty) != 0)
                    RebuildLocalMatrix(slot);
                MultiplyInto(in LocalAt(slot), in WorldAt(parent), ref WorldAt(slot));
                node.ParentVersion = parentNode.Version;
                Recomputed(ref node);
            }
            else if ((node.Flags & RowsStale) != 0)
            {
                // The same product as before, its translation row coming out the same: the version stays.
                MultiplyInto(in LocalAt(slot), in WorldAt(parent), ref WorldAt(slot));
            }
        }
        node.Flags &= ~RowsStale;
        node.CheckedAt = s_epoch;
    }

    /// <summary>
    /// <see cref="Revalidate"/> for a read of the position alone: the parents come fully up to date, but of this
    /// slot's own product only the translation row is worked out, until something needs the rest.
    /// </summary>
    private static void RevalidatePosition(int slot)
    {
        ref var node = ref NodeAt(slot);
        int parent = node.Parent;
        if (parent < 0)
        {
            Revalidate(slot);
            return;
        }
        ref var parentNode = ref NodeAt(parent);
        if (NeedsLook(ref parentNode))
            Revalidate(parent);
        if (
            (node.Flags & (LocalDirty | WorldDirty)) != 0
            || parentNode.Version != node.ParentVersion
        )
        {
            if ((node.Flags & LocalDirty) != 0)
                RebuildLocalMatrix(slot);
            TranslationInto(in LocalAt(slot), in WorldAt(parent), ref WorldAt(slot));
            node.ParentVersion = parentNode.Version;
            Recomputed(ref node);
            node.Flags |= RowsStale;
        }
        node.CheckedAt = s_epoch;
    }

    /// <summary>result = a * b, row by row, without copying either matrix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MultiplyInto(in Matrix4x4 a, in Matrix4x4 b, ref Matrix4x4 result)
    {
        ref readonly var b1 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M11));
        ref readonly var b2 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M21));
        ref readonly var b3 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M31));
        ref readonly var b4 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M41));
        var r1 = b1 * a.M11 + b2 * a.M12 + b3 * a.M13 + b4 * a.M14;
        var r2 = b1 * a.M21 + b2 * a.M22 + b3 * a.M23 + b4 * a.M24;
        var r3 = b1 * a.M31 + b2 * a.M32 + b3 * a.M33 + b4 * a.M34;
        var r4 = b1 * a.M41 + b2 * a.M42 + b3 * a.M43 + b4 * a.M44;
        Unsafe.As<float, Vector4>(ref result.M11) = r1;
        Unsafe.As<float, Vector4>(ref result.M21) = r2;
        Unsafe.As<float, Vector4>(ref result.M31) = r3;
        Unsafe.As<float, Vector4>(ref result.M41) = r4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Recomputed(ref Node node)
    {
        node.Version++;
        node.Flags = (node.Flags & ~(LocalDirty | WorldDirty)) | RotationDirty | InverseDirty;
    }

    /// <summary>Scale, then rotation, then translation, for row vectors.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RebuildLocalMatrix(int slot)
    {
        ref readonly var pose = ref PoseAt(slot);
        // Row by row in vector registers: writing the matrix as a whole at once is what keeps this cheap.
        var r = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        var s = pose.Scale;
        ref var m = ref LocalAt(slot);
        Unsafe.As<float, Vector4>(ref m.M11) = Unsafe.As<float, Vector4>(ref r.M11) * s.X;
        Unsafe.As<float, Vector4>(ref m.M21) = Unsafe.As<float, Vector4>(ref r.M21) * s.Y;
        Unsafe.As<float, Vector4>(ref m.M31) = Unsafe.As<float, Vector4>(ref r.M31) * s.Z;
        Unsafe.As<float, Vector4>(ref m.M41) = new Vector4(pose.Position, 1f);
    }

    /// <summary>
    /// A matrix copied in the same 16-byte rows it was just written in, so that each load is served straight from
    /// the pending store (a plain struct copy moves 32 bytes at a time and has to wait for two of them).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyRows(in Matrix4x4 source, ref Matrix4x4 target)
    {
        ref readonly var s = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in source.M11));
        ref var t = ref Unsafe.As<float, Vector4>(ref target.M11);
        t = s;
        Unsafe.Add(ref t, 1) = Unsafe.Add(ref Unsafe.AsRef(in s), 1);
        Unsafe.Add(ref t, 2) = Unsafe.Add(ref Unsafe.AsRef(in s), 2);
        Unsafe.Add(ref t, 3) = Unsafe.Add(ref Unsafe.AsRef(in s), 3);
    }

    /// <summary>The translation row of a * b alone, computed as the full product computes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TranslationInto(in Matrix4x4 a, in Matrix4x4 b, ref Matrix4x4 result)
    {
        ref readonly var b1 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M11));
        ref readonly var b2 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M21));
        ref readonly var b3 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M31));
        ref readonly var b4 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M41));
        Unsafe.As<float, Vector4>(ref result.M41) =
            b1 * a.M41 + b2 * a.M42 + b3 * a.M43 + b4 * a.M44;
    }
}
