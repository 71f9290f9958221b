using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>
/// The poses of every transform, in flat arrays indexed by a slot that a transform holds from its making to its
/// destruction: local values and matrices, world matrices and rotations, parent and child links, and what is
/// stale. A world read walks up the parents by slot through these arrays and never touches another transform object.
/// </summary>
/// <remarks>
/// A write marks its own slot stale and pushes the mark down its subtree, stopping at slots already marked: a stale
/// slot's descendants are always all stale, so an unmarked slot is current and a read of it is one test. A read of
/// a stale slot climbs to the nearest current ancestor and works its way back down. A subtree moved many times
/// before a read is therefore marked once, and a write elsewhere in the scene costs the reads here nothing.
/// When a large share of the slots is stale (a frame in which much of the scene moved), the first stale read
/// sweeps them all in slot order instead, the way flat parents-first arrays are swept; this may bring up to date
/// slots that nobody reads this frame, which the renderer's reads of every drawn object make rare.
/// <para>
/// The accessors that take a slot read without bounds checks: only a live transform's slot, or a slot read from
/// the links, is ever passed to them.
/// </para>
/// </remarks>
internal static class TransformStore
{
    /// <summary>
    /// What a world read tests at each slot it passes, and the links that a write marks its subtree through: four
    /// to a cache line. A slot's children are a list threaded through their slots, in no particular order (the
    /// transform keeps their order).
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Node
    {
        /// <summary>The parent's slot, or -1 for a root.</summary>
        public int Parent;

        /// <summary>The stale parts, as the flag constants of <see cref="TransformStore"/>.</summary>
        public int Flags;

        /// <summary>One child's slot, or -1.</summary>
        public int FirstChild;

        /// <summary>The next child of the same parent, or -1.</summary>
        public int NextSibling;
    }

    /// <summary>A transform's values relative to its parent.</summary>
    internal struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    /// <summary>The world matrix is out of date, and so is every descendant's.</summary>
    internal const int Stale = 1;

    /// <summary>A local value changed: the local matrix is out of date.</summary>
    internal const int LocalDirty = 2;

    /// <summary>The world rotation is older than the world matrix.</summary>
    internal const int RotationDirty = 4;

    /// <summary>The inverse world matrix is older than the world matrix.</summary>
    internal const int InverseDirty = 8;

    /// <summary>Only the translation row of the world matrix is current: the last look needed a position alone.</summary>
    internal const int RowsStale = 16;

    private const int AllDirty = Stale | LocalDirty | RotationDirty | InverseDirty;
    private const int FirstCapacity = 256;

    private static Node[] s_nodes = new Node[FirstCapacity];
    private static int[] s_previousSibling = new int[FirstCapacity]; // -1 for a parent's first child
    private static Pose[] s_pose = new Pose[FirstCapacity];
    private static Matrix4x4[] s_local = new Matrix4x4[FirstCapacity];
    private static Matrix4x4[] s_world = new Matrix4x4[FirstCapacity];
    private static Quaternion[] s_worldRotation = new Quaternion[FirstCapacity];
    private static Transform?[] s_owner = new Transform?[FirstCapacity];
    private static int[] s_free = new int[FirstCapacity];
    private static int s_freeCount;
    private static int s_count; // slots handed out since the last reset; the free ones are in s_free
    private static int s_live;
    private static int s_stale; // slots whose world matrix is out of date (flag Stale)

    // The slots a climb or a marking pass keeps to come back to, reused: neither calls out of this class.
    private static int[] s_stack = new int[64];

    /// <summary>Slots held by transforms now.</summary>
    internal static int LiveCount => s_live;

    /// <summary>Slots handed out since the last reset, free or held: the length of the arrays in use.</summary>
    internal static int Extent => s_count;

    /// <summary>Slots whose world matrix is out of date now.</summary>
    internal static int StaleCount => s_stale;

    /// <summary>
    /// Below this many stale slots a stale read brings only its own chain up to date; from it on, and when at
    /// least a quarter of the live slots are stale, it sweeps every slot once instead (<see cref="Sweep"/>).
    /// </summary>
    internal static int SweepThreshold = 256;

    /// <summary>The stale slots counted one by one, to check <see cref="StaleCount"/> against.</summary>
    internal static int CountStaleSlots()
    {
        int stale = 0;
        for (int slot = 0; slot < s_count; slot++)
            if (s_owner[slot] is not null && (s_nodes[slot].Flags & Stale) != 0)
                stale++;
        return stale;
    }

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
        s_nodes[slot] = new Node
        {
            Parent = -1,
            Flags = AllDirty,
            FirstChild = -1,
            NextSibling = -1,
        };
        s_previousSibling[slot] = -1;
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
        s_stale++;
        return slot;
    }

    /// <summary>
    /// Frees a slot for the next transform made; its last owner must no longer read it. It leaves its parent's
    /// children, and children still linked to it become roots, so that nothing links to the slot when it is handed
    /// out again (a hierarchy being destroyed frees its slots in any order).
    /// </summary>
    internal static void Release(int slot)
    {
        if (s_owner[slot] is null)
            return;
        Unlink(slot);
        ref var node = ref s_nodes[slot];
        for (int child = node.FirstChild; child >= 0; )
        {
            ref var childNode = ref s_nodes[child];
            int next = childNode.NextSibling;
            childNode.Parent = -1;
            childNode.NextSibling = -1;
            s_previousSibling[child] = -1;
            MarkStale(child);
            child = next;
        }
        node.FirstChild = -1;
        if ((node.Flags & Stale) != 0)
            s_stale--;
        node.Flags = 0; // a free slot is never swept
        s_owner[slot] = null;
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
            // Give a large scene's memory back.
            s_nodes = new Node[FirstCapacity];
            s_previousSibling = new int[FirstCapacity];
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
        s_stale = 0;
    }

    private static void Grow(int capacity)
    {
        Array.Resize(ref s_nodes, capacity);
        Array.Resize(ref s_previousSibling, capacity);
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
        ref var node = ref NodeAt(slot);
        int flags = node.Flags;
        node.Flags = flags | Stale | LocalDirty;
        if ((flags & Stale) == 0)
        {
            s_stale++;
            MarkBelow(slot);
        }
    }

    /// <summary>Puts a slot under another (-1: at the root), as its parent's first linked child.</summary>
    internal static void SetParent(int slot, int parent)
    {
        Unlink(slot);
        ref var node = ref s_nodes[slot];
        node.Parent = parent;
        if (parent >= 0)
        {
            ref var parentNode = ref s_nodes[parent];
            int first = parentNode.FirstChild;
            node.NextSibling = first;
            if (first >= 0)
                s_previousSibling[first] = slot;
            parentNode.FirstChild = slot;
        }
        MarkStale(slot);
    }

    /// <summary>Takes a slot out of its parent's children; it keeps its parent slot until given another.</summary>
    private static void Unlink(int slot)
    {
        ref var node = ref s_nodes[slot];
        if (node.Parent < 0)
            return;
        int previous = s_previousSibling[slot];
        int next = node.NextSibling;
        if (previous >= 0)
            s_nodes[previous].NextSibling = next;
        else
            s_nodes[node.Parent].FirstChild = next;
        if (next >= 0)
            s_previousSibling[next] = previous;
        node.NextSibling = -1;
        s_previousSibling[slot] = -1;
    }

    /// <summary>Marks a slot and its subtree stale.</summary>
    private static void MarkStale(int slot)
    {
        ref var node = ref NodeAt(slot);
        if ((node.Flags & Stale) != 0)
            return;
        node.Flags |= Stale;
        s_stale++;
        MarkBelow(slot);
    }

    /// <summary>Marks a slot's subtree stale, down to the slots already marked.</summary>
    private static void MarkBelow(int slot)
    {
        int child = NodeAt(slot).FirstChild;
        var stack = s_stack;
        int count = 0;
        int marked = 0;
        while (true)
        {
            while (child >= 0)
            {
                ref var node = ref NodeAt(child);
                int next = node.NextSibling;
                if ((node.Flags & Stale) == 0)
                {
                    node.Flags |= Stale;
                    marked++;
                    if (node.FirstChild >= 0)
                    {
                        // Down first; the siblings left wait on the stack (a chain never needs it).
                        if (next >= 0)
                        {
                            if (count == stack.Length)
                            {
                                Array.Resize(ref s_stack, count * 2);
                                stack = s_stack;
                            }
                            stack[count++] = next;
                        }
                        next = node.FirstChild;
                    }
                }
                child = next;
            }
            if (count == 0)
            {
                s_stale += marked;
                return;
            }
            child = stack[--count];
        }
    }

    /// <summary>The world matrix, brought up to date first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref readonly Matrix4x4 World(int slot)
    {
        if ((NodeAt(slot).Flags & (Stale | RowsStale)) != 0)
            Revalidate(slot);
        return ref WorldAt(slot);
    }

    /// <summary>The world position, with only the translation row of the slot's own matrix worked out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 WorldPosition(int slot)
    {
        if ((NodeAt(slot).Flags & Stale) != 0)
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
        if (s_stale >= SweepThreshold && s_stale >= s_live >> 2)
        {
            Sweep(positionsOnly: false);
            if ((NodeAt(slot).Flags & (Stale | RowsStale)) == 0)
                return;
        }
        Climb(slot);
    }

    /// <summary>Climbs while the parent is not current, then works down: each step finds its parent current.</summary>
    private static void Climb(int slot)
    {
        var stack = s_stack;
        int count = 0;
        int s = slot;
        do
        {
            if (count == stack.Length)
            {
                Array.Resize(ref s_stack, count * 2);
                stack = s_stack;
            }
            stack[count++] = s;
            s = NodeAt(s).Parent;
        } while (s >= 0 && (NodeAt(s).Flags & (Stale | RowsStale)) != 0);
        while (count > 0)
            ValidateOne(stack[--count]);
    }

    /// <summary>Brings one world matrix fully up to date from its parent's, which is current.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ValidateOne(int slot)
    {
        ref var node = ref NodeAt(slot);
        int flags = node.Flags;
        if ((flags & Stale) != 0)
        {
            if ((flags & LocalDirty) != 0)
                RebuildLocalMatrix(slot);
            if (node.Parent < 0)
                CopyRows(in LocalAt(slot), ref WorldAt(slot));
            else
                MultiplyInto(in LocalAt(slot), in WorldAt(node.Parent), ref WorldAt(slot));
            node.Flags = (flags & ~(Stale | LocalDirty | RowsStale)) | RotationDirty | InverseDirty;
            s_stale--;
        }
        else if ((flags & RowsStale) != 0)
        {
            // The same product as before, its translation row coming out the same: nothing else goes stale.
            MultiplyInto(in LocalAt(slot), in WorldAt(node.Parent), ref WorldAt(slot));
            node.Flags = flags & ~RowsStale;
        }
    }

    /// <summary>
    /// <see cref="Revalidate"/> for a read of the position alone: the parents come fully up to date, but of this
    /// slot's own product only the translation row is worked out, until something needs the rest.
    /// </summary>
    private static void RevalidatePosition(int slot)
    {
        if (s_stale >= SweepThreshold && s_stale >= s_live >> 2)
        {
            Sweep(positionsOnly: true);
            if ((NodeAt(slot).Flags & Stale) == 0)
                return;
        }
        ref var node = ref NodeAt(slot);
        int parent = node.Parent;
        if (parent < 0)
        {
            Revalidate(slot);
            return;
        }
        if ((NodeAt(parent).Flags & (Stale | RowsStale)) != 0)
            Revalidate(parent);
        int flags = node.Flags;
        if ((flags & LocalDirty) != 0)
            RebuildLocalMatrix(slot);
        TranslationInto(in LocalAt(slot), in WorldAt(parent), ref WorldAt(slot));
        node.Flags = (flags & ~(Stale | LocalDirty)) | RowsStale | RotationDirty | InverseDirty;
        s_stale--;
    }

    /// <summary>
    /// Brings every stale slot up to date in one pass in slot order, the way a flat array of parents-first
    /// matrices is swept: when much of the scene moved, one read pays for all the reads that follow, which are
    /// then one test each, and the products run back to back instead of behind each read's climb. Slots are
    /// mostly made parents first, so a slot's parent is usually current when the pass reaches it; a parent
    /// further on (after reparenting), or one of which only the translation is current, is brought up to date
    /// first by a climb. When the read that starts the pass wants a position, the reads after it are taken to
    /// want positions too: slots without children then get only their translation row, as a position read
    /// gives them.
    /// </summary>
    private static void Sweep(bool positionsOnly)
    {
        int count = s_count;
        int remaining = s_stale;
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(s_nodes);
        ref var local = ref MemoryMarshal.GetArrayDataReference(s_local);
        ref var world = ref MemoryMarshal.GetArrayDataReference(s_world);
        for (int slot = 0; slot < count && remaining > 0; slot++)
        {
            ref var node = ref Unsafe.Add(ref nodes, slot);
            int flags = node.Flags;
            if ((flags & Stale) == 0)
                continue;
            int parent = node.Parent;
            if (parent >= 0 && (Unsafe.Add(ref nodes, parent).Flags & (Stale | RowsStale)) != 0)
            {
                s_stale = remaining;
                Climb(slot);
                remaining = s_stale;
                continue;
            }
            if ((flags & LocalDirty) != 0)
                RebuildLocalMatrix(slot);
            if (positionsOnly && parent >= 0 && node.FirstChild < 0)
            {
                TranslationInto(
                    in Unsafe.Add(ref local, slot),
                    in Unsafe.Add(ref world, parent),
                    ref Unsafe.Add(ref world, slot)
                );
                node.Flags =
                    (flags & ~(Stale | LocalDirty)) | RowsStale | RotationDirty | InverseDirty;
                remaining--;
                continue;
            }
            if (parent < 0)
                CopyRows(in Unsafe.Add(ref local, slot), ref Unsafe.Add(ref world, slot));
            else
                MultiplyInto(
                    in Unsafe.Add(ref local, slot),
                    in Unsafe.Add(ref world, parent),
                    ref Unsafe.Add(ref world, slot)
                );
            node.Flags = (flags & ~(Stale | LocalDirty | RowsStale)) | RotationDirty | InverseDirty;
            remaining--;
        }
        s_stale = remaining;
    }

    /// <summary>result = a * b, row by row, without copying either matrix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MultiplyInto(in Matrix4x4 a, in Matrix4x4 b, ref Matrix4x4 result)
    {
        ref readonly var b1 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M11));
        ref readonly var b2 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M21));
        ref readonly var b3 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M31));
        ref readonly var b4 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M41));
        var r1 = Row(a.M11, a.M12, a.M13, a.M14, in b1, in b2, in b3, in b4);
        var r2 = Row(a.M21, a.M22, a.M23, a.M24, in b1, in b2, in b3, in b4);
        var r3 = Row(a.M31, a.M32, a.M33, a.M34, in b1, in b2, in b3, in b4);
        var r4 = Row(a.M41, a.M42, a.M43, a.M44, in b1, in b2, in b3, in b4);
        Unsafe.As<float, Vector4>(ref result.M11) = r1;
        Unsafe.As<float, Vector4>(ref result.M21) = r2;
        Unsafe.As<float, Vector4>(ref result.M31) = r3;
        Unsafe.As<float, Vector4>(ref result.M41) = r4;
    }

    /// <summary>The translation row of a * b alone, computed exactly as <see cref="MultiplyInto"/> computes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TranslationInto(in Matrix4x4 a, in Matrix4x4 b, ref Matrix4x4 result)
    {
        ref readonly var b1 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M11));
        ref readonly var b2 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M21));
        ref readonly var b3 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M31));
        ref readonly var b4 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M41));
        var row = Row(a.M41, a.M42, a.M43, a.M44, in b1, in b2, in b3, in b4);
        Unsafe.As<float, Vector4>(ref result.M41) = row;
    }

    /// <summary>One row of a product: the rows of b weighted by one row of a, fused where the processor can.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(
        float x,
        float y,
        float z,
        float w,
        in Vector4 b1,
        in Vector4 b2,
        in Vector4 b3,
        in Vector4 b4
    ) =>
        Vector4.MultiplyAddEstimate(
            b4,
            new Vector4(w),
            Vector4.MultiplyAddEstimate(
                b3,
                new Vector4(z),
                Vector4.MultiplyAddEstimate(b2, new Vector4(y), b1 * x)
            )
        );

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
}
