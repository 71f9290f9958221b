using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace VxEngine;

/// <summary>
/// The poses of every transform, in flat arrays indexed by a slot that a transform holds from its making to its
/// destruction: local values and matrices, world matrices and rotations, parent and child links, and what is
/// out of date. World reads take the matrix straight from these arrays and never touch another transform object.
/// </summary>
/// <remarks>
/// A write does not walk anything: it notes its slot once in a list of pending slots. The first world read after
/// writes works out the world matrices below every pending slot at once, each subtree from its top down, and
/// empties the list; until the next write every world read is then a test of the list's length and a load of the
/// matrix, and reading a leaf touches no other slot. The subtrees below written slots are worked out whether or
/// not they are read, which the renderer's reads of every drawn object each frame make the common case, and a slot
/// written many times before a read is worked out once. A leaf gets only its translation row until its whole
/// matrix is first read, and every row from then on; a reparented, copied or destroyed transform is listed too.
/// The cost: writing and then reading a transform with a large subtree, over and over within a frame, works the
/// subtree out every time.
/// <para>
/// The accessors that take a slot read without bounds checks: only a live transform's slot, or a slot read from
/// the links, is ever passed to them.
/// </para>
/// </remarks>
internal static partial class TransformStore
{
    /// <summary>
    /// A slot's links and what is out of date at it, four to a cache line. A slot's children are a list threaded
    /// through their slots, in no particular order (the transform keeps their order).
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Node
    {
        /// <summary>The parent's slot, or -1 for a root.</summary>
        internal int Parent;

        /// <summary>What is out of date, as the flag constants of <see cref="TransformStore"/>.</summary>
        internal int Flags;

        /// <summary>One child's slot, or -1.</summary>
        internal int FirstChild;

        /// <summary>The next child of the same parent, or -1.</summary>
        internal int NextSibling;
    }

    /// <summary>
    /// A local matrix without its last column, which is always (0, 0, 0, 1): scale, then rotation, then
    /// translation, for row vectors. Three quarters of a full matrix to read for each product.
    /// </summary>
    internal struct Affine
    {
        internal Vector3 Row1;
        internal Vector3 Row2;
        internal Vector3 Row3;
        internal Vector3 Row4;
    }

    /// <summary>A transform's values relative to its parent.</summary>
    internal struct Pose
    {
        internal Vector3 Position;
        internal Quaternion Rotation;
        internal Vector3 Scale;
    }

    /// <summary>
    /// The slot is in the pending list: its world matrix and every descendant's are to be worked out again.
    /// </summary>
    internal const int Pending = 1;

    /// <summary>A local value changed: the local matrix is out of date.</summary>
    internal const int LocalDirty = 2;

    /// <summary>The world rotation is older than the world matrix.</summary>
    internal const int RotationDirty = 4;

    /// <summary>The inverse world matrix is older than the world matrix.</summary>
    internal const int InverseDirty = 8;

    /// <summary>
    /// The whole world matrix of this leaf has been read since the slot was handed out, as the renderer reads
    /// what it draws: its updates work out every row at once from then on, rather than leave them to the read.
    /// </summary>
    internal const int WantsRows = 16;

    private const int FirstCapacity = 256;

    private static Node[] s_nodes = new Node[FirstCapacity];
    private static int[] s_previousSibling = new int[FirstCapacity]; // -1 for a parent's first child
    private static Pose[] s_pose = new Pose[FirstCapacity];
    private static Affine[] s_local = new Affine[FirstCapacity];
    private static Matrix4x4[] s_world = new Matrix4x4[FirstCapacity];
    private static Quaternion[] s_worldRotation = new Quaternion[FirstCapacity];
    private static Transform?[] s_owner = new Transform?[FirstCapacity];

    // When each slot last changed (its local values, its parent, its making), as a count of changes that only
    // grows, never reset: a reader keeps the count it read at and asks later whether anything above its slot has
    // changed since, without reading a pose.
    private static long[] s_changedAt = new long[FirstCapacity];
    private static long s_changes;
    private static int[] s_free = new int[FirstCapacity];
    private static int s_freeCount;
    private static int s_count; // slots handed out since the last reset; the free ones are in s_free
    private static int s_live;

    // The slots written since the last world read, in the order written. An entry whose slot has lost its Pending
    // flag (worked out with an ancestor's subtree, or freed) is passed over; a freed slot handed out and written
    // again can be listed twice, which the flag also makes harmless.
    private static int[] s_pending = new int[FirstCapacity];
    private static int s_pendingCount;

    // The siblings a subtree walk keeps to come back to, reused: the walk calls out of this class nowhere.
    private static int[] s_stack = new int[64];

    /// <summary>Slots held by transforms now.</summary>
    internal static int LiveCount => s_live;

    /// <summary>Slots handed out since the last reset, free or held: the length of the arrays in use.</summary>
    internal static int Extent => s_count;

    /// <summary>Entries in the pending list now: none once a world read has followed the last write.</summary>
    internal static int PendingCount => s_pendingCount;

    /// <summary>
    /// Whether every live slot flagged pending is in the pending list and no free slot is flagged, as the next
    /// read relies on.
    /// </summary>
    internal static bool PendingListed()
    {
        var listed = new HashSet<int>();
        for (int i = 0; i < s_pendingCount; i++)
            listed.Add(s_pending[i]);
        for (int slot = 0; slot < s_count; slot++)
        {
            bool flagged = (s_nodes[slot].Flags & Pending) != 0;
            if (flagged && (s_owner[slot] is null || !listed.Contains(slot)))
                return false;
        }
        return true;
    }

    /// <summary>Gives <paramref name="owner"/> a slot with an identity pose and no parent, current as it is.</summary>
    internal static int Allocate(Transform owner)
    {
        if (s_writerCount != 0)
            WaitForWriters();
        // Freed slots that were pending stay listed until the next read; a scene that makes and frees
        // transforms for ever without reading one must not grow the list for ever.
        if (s_pendingCount > 2 * s_live + FirstCapacity)
            Flush();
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
            Flags = InverseDirty, // the owner's inverse is not worked out yet; the rest is the identity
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
        s_local[slot] = new Affine
        {
            Row1 = Vector3.UnitX,
            Row2 = new Vector3(0f, 1f, 0f),
            Row3 = Vector3.UnitZ,
        };
        s_world[slot] = Matrix4x4.Identity;
        s_worldRotation[slot] = Quaternion.Identity;
        s_changedAt[slot] = ++s_changes;
        s_live++;
        return slot;
    }

    /// <summary>
    /// Frees a slot for the next transform made; its last owner must no longer read it. It leaves its parent's
    /// children, and children still linked to it become roots, so that nothing links to the slot when it is handed
    /// out again (a hierarchy being destroyed frees its slots in any order).
    /// </summary>
    internal static void Release(int slot)
    {
        if (s_writerCount != 0)
            WaitForWriters();
        if (s_owner[slot] is null)
            return;
        s_releases++;
        Unlink(slot);
        ref var node = ref s_nodes[slot];
        for (int child = node.FirstChild; child >= 0; )
        {
            ref var childNode = ref s_nodes[child];
            int next = childNode.NextSibling;
            childNode.Parent = -1;
            childNode.NextSibling = -1;
            s_previousSibling[child] = -1;
            MarkPending(child);
            child = next;
        }
        node.FirstChild = -1;
        node.Flags = 0; // a listed entry of a free slot is passed over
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
        if (s_writerCount != 0)
            WaitForWriters();
        s_releases++;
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
            s_local = new Affine[FirstCapacity];
            s_world = new Matrix4x4[FirstCapacity];
            s_worldRotation = new Quaternion[FirstCapacity];
            s_owner = new Transform?[FirstCapacity];
            s_changedAt = new long[FirstCapacity];
            s_free = new int[FirstCapacity];
            s_pending = new int[FirstCapacity];
        }
        s_count = 0;
        s_freeCount = 0;
        s_live = 0;
        s_pendingCount = 0;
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
        Array.Resize(ref s_changedAt, capacity);
        Array.Resize(ref s_free, capacity);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Node NodeAt(int slot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_nodes), slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Pose PoseAt(int slot)
    {
        if (s_writerCount != 0)
            WaitForWriters();
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_pose), slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Affine LocalAt(int slot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_local), slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Matrix4x4 WorldAt(int slot) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_world), slot);

    /// <summary>Notes a change of a slot's local values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void LocalChanged(int slot)
    {
        if (s_writerCount != 0)
            WaitForWriters();
        ref var node = ref NodeAt(slot);
        int flags = node.Flags;
        node.Flags = flags | Pending | LocalDirty;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_changedAt), slot) = ++s_changes;
        if ((flags & Pending) == 0)
            List(slot);
    }

    /// <summary>The count of changes so far: a slot changed later than this has a higher one.</summary>
    internal static long Changes => s_changes;

    /// <summary>
    /// Whether the slot's world pose may differ from what it was when <see cref="Changes"/> read
    /// <paramref name="since"/>: the slot or one above it changed after that (a local value, a parent, a job's
    /// write). Only changes count, so a slot written back to the same value counts as changed.
    /// </summary>
    internal static bool ChangedSince(int slot, long since)
    {
        ref var changedAt = ref MemoryMarshal.GetArrayDataReference(s_changedAt);
        for (; slot >= 0; slot = NodeAt(slot).Parent)
            if (Unsafe.Add(ref changedAt, slot) > since)
                return true;
        return false;
    }

    /// <summary>Puts a slot under another (-1: at the root), as its parent's first linked child.</summary>
    internal static void SetParent(int slot, int parent)
    {
        if (s_writerCount != 0)
            WaitForWriters();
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
        MarkPending(slot);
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

    /// <summary>Notes that a slot's world matrix, and so its subtree's, is to be worked out again.</summary>
    private static void MarkPending(int slot)
    {
        s_changedAt[slot] = ++s_changes;
        ref var node = ref NodeAt(slot);
        if ((node.Flags & Pending) != 0)
            return;
        node.Flags |= Pending;
        List(slot);
    }

    private static void List(int slot)
    {
        if (s_pendingCount == s_pending.Length)
            Array.Resize(ref s_pending, s_pendingCount * 2);
        s_pending[s_pendingCount++] = slot;
    }

    /// <summary>The world matrix, brought up to date first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref readonly Matrix4x4 World(int slot)
    {
        if (s_pendingCount != 0)
            Flush();
        ref var world = ref WorldAt(slot);
        if (RowsStale(in world))
            CompleteRows(slot);
        return ref world;
    }

    /// <summary>
    /// Whether only the translation row of a world matrix is current, as a leaf's is left until its whole matrix
    /// is read. The matrix says so itself, in a corner that is 0 in every world matrix (they all map points to
    /// points), so that reading it touches nothing else. A slot with children is never left so past a world read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RowsStale(in Matrix4x4 world) => world.M14 != 0f;

    /// <summary>
    /// Works out the rows of a leaf's world matrix that its last update left out. Its parent is current: only a
    /// slot without children is left with its translation alone, and a world read gives a slot's parent its
    /// rows before the slot is worked out under it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CompleteRows(int slot)
    {
        ref var node = ref NodeAt(slot);
        if (node.Parent < 0)
            CopyRows(in LocalAt(slot), ref WorldAt(slot)); // a root's corner is always 0; this is for safety
        else
            MultiplyInto(in LocalAt(slot), in WorldAt(node.Parent), ref WorldAt(slot));
        node.Flags |= WantsRows;
    }

    /// <summary>The world position, brought up to date first; the translation row is always current.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 WorldPosition(int slot)
    {
        if (s_pendingCount != 0)
            Flush();
        return WorldAt(slot).Translation;
    }

    /// <summary>The world rotation, brought up to date first.</summary>
    internal static Quaternion WorldRotation(int slot)
    {
        if (s_pendingCount != 0)
            Flush();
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
        var m = World(slot) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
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
        return Matrix4x4.CreateTranslation(-World(slot).Translation)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(WorldRotation(slot)))
            * Matrix4x4.CreateScale(scale);
    }

    // Called with nothing pending, so the parents' world values are current.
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

    /// <summary>
    /// Works out the world matrices below every pending slot and empties the list. A pending slot under another
    /// pending slot is left to that one's subtree, so that each slot is worked out once.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void Flush()
    {
        if (s_writerCount != 0)
            WaitForWriters();
        var pending = s_pending;
        int count = s_pendingCount;
        for (int i = 0; i < count; i++)
        {
            int slot = pending[i];
            ref var node = ref NodeAt(slot);
            if ((node.Flags & Pending) == 0)
                continue;
            if (node.Parent >= 0 && HasPendingAncestor(node.Parent))
                continue; // that ancestor is listed further on, since it is still pending
            UpdateSubtree(slot);
        }
        s_pendingCount = 0;
    }

    private static bool HasPendingAncestor(int slot)
    {
        for (; slot >= 0; slot = NodeAt(slot).Parent)
            if ((NodeAt(slot).Flags & Pending) != 0)
                return true;
        return false;
    }

    /// <summary>
    /// Works out a slot's world matrix from its parent's, which is current, then its subtree's, top down. A leaf
    /// below a parent whose whole matrix nobody has read gets its translation row alone: a position read needs no
    /// more, and a read of the whole matrix works out the rest.
    /// </summary>
    private static void UpdateSubtree(int top)
    {
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(s_nodes);
        ref var local = ref MemoryMarshal.GetArrayDataReference(s_local);
        ref var world = ref MemoryMarshal.GetArrayDataReference(s_world);
        ref var topNode = ref Unsafe.Add(ref nodes, top);
        int parent = topNode.Parent;
        if (parent >= 0 && RowsStale(in Unsafe.Add(ref world, parent)))
            CompleteRows(parent); // a leaf until now, with a child put under it since
        UpdateOne(ref topNode, top, ref local, ref world);
        int child = topNode.FirstChild;
        if (child < 0)
            return;
        var stack = s_stack;
        int depth = 0;
        while (true)
        {
            while (child >= 0)
            {
                ref var node = ref Unsafe.Add(ref nodes, child);
                UpdateOne(ref node, child, ref local, ref world);
                int next = node.NextSibling;
                int first = node.FirstChild;
                if (first >= 0)
                {
                    // Down first; the siblings left wait on the stack (a chain never needs it).
                    if (next >= 0)
                    {
                        if (depth == stack.Length)
                        {
                            Array.Resize(ref s_stack, depth * 2);
                            stack = s_stack;
                        }
                        stack[depth++] = next;
                    }
                    next = first;
                }
                child = next;
            }
            if (depth == 0)
                return;
            child = stack[--depth];
        }
    }

    /// <summary>Brings one world matrix up to date from its parent's, which is current.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void UpdateOne(ref Node node, int slot, ref Affine local, ref Matrix4x4 world)
    {
        int flags = node.Flags;
        int parent = node.Parent;
        if ((flags & LocalDirty) != 0)
            RebuildLocalMatrix(slot, parent < 0);
        else if (parent < 0)
            CopyRows(in Unsafe.Add(ref local, slot), ref Unsafe.Add(ref world, slot));
        if (parent >= 0)
        {
            if (node.FirstChild < 0 && (flags & WantsRows) == 0)
                TranslationInto(
                    in Unsafe.Add(ref local, slot),
                    in Unsafe.Add(ref world, parent),
                    ref Unsafe.Add(ref world, slot)
                );
            else
                MultiplyInto(
                    in Unsafe.Add(ref local, slot),
                    in Unsafe.Add(ref world, parent),
                    ref Unsafe.Add(ref world, slot)
                );
        }
        node.Flags = (flags & ~(Pending | LocalDirty)) | RotationDirty | InverseDirty;
    }

    /// <summary>result = a * b, row by row, without copying either matrix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MultiplyInto(in Affine a, in Matrix4x4 b, ref Matrix4x4 result)
    {
        ref readonly var b1 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M11));
        ref readonly var b2 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M21));
        ref readonly var b3 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M31));
        ref readonly var b4 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M41));
        var r1 = Row(in a.Row1, in b1, in b2, in b3);
        var r2 = Row(in a.Row2, in b1, in b2, in b3);
        var r3 = Row(in a.Row3, in b1, in b2, in b3);
        var r4 = Row(in a.Row4, in b1, in b2, in b3) + b4;
        Unsafe.As<float, Vector4>(ref result.M11) = r1;
        Unsafe.As<float, Vector4>(ref result.M21) = r2;
        Unsafe.As<float, Vector4>(ref result.M31) = r3;
        Unsafe.As<float, Vector4>(ref result.M41) = r4;
    }

    /// <summary>
    /// The translation row of a * b alone, computed exactly as <see cref="MultiplyInto"/> computes it; the first
    /// row is marked as out of date (see <see cref="RowsStale"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TranslationInto(in Affine a, in Matrix4x4 b, ref Matrix4x4 result)
    {
        Unsafe.As<float, Vector4>(ref result.M11) = new Vector4(0f, 0f, 0f, 1f);
        ref readonly var b1 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M11));
        ref readonly var b2 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M21));
        ref readonly var b3 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M31));
        ref readonly var b4 = ref Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in b.M41));
        Unsafe.As<float, Vector4>(ref result.M41) = Row(in a.Row4, in b1, in b2, in b3) + b4;
    }

    /// <summary>
    /// One row of a product without the last column's term: the first three rows of b weighted by one row of a,
    /// fused where the processor can.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(in Vector3 a, in Vector4 b1, in Vector4 b2, in Vector4 b3) =>
        Vector4.MultiplyAddEstimate(
            b3,
            new Vector4(a.Z),
            Vector4.MultiplyAddEstimate(b2, new Vector4(a.Y), b1 * a.X)
        );

    /// <summary>
    /// Scale, then rotation, then translation, for row vectors; for a root, also its world matrix, written from
    /// the same registers rather than read back from the rows just stored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RebuildLocalMatrix(int slot, bool root)
    {
        ref readonly var pose = ref PoseAt(slot);
        var r = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        var s = pose.Scale;
        // The last column cleared after the multiply: a scale that is not finite must not reach a root's corner.
        var keepXyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
        var r1 = (Unsafe.As<float, Vector4>(ref r.M11).AsVector128() * s.X & keepXyz).AsVector4();
        var r2 = (Unsafe.As<float, Vector4>(ref r.M21).AsVector128() * s.Y & keepXyz).AsVector4();
        var r3 = (Unsafe.As<float, Vector4>(ref r.M31).AsVector128() * s.Z & keepXyz).AsVector4();
        var r4 = new Vector4(pose.Position, 1f);
        ref var m = ref LocalAt(slot);
        m.Row1 = r1.AsVector3();
        m.Row2 = r2.AsVector3();
        m.Row3 = r3.AsVector3();
        m.Row4 = r4.AsVector3();
        if (!root)
            return;
        ref var w = ref Unsafe.As<float, Vector4>(ref WorldAt(slot).M11);
        w = r1;
        Unsafe.Add(ref w, 1) = r2;
        Unsafe.Add(ref w, 2) = r3;
        Unsafe.Add(ref w, 3) = r4;
    }

    /// <summary>A root's world matrix: its local matrix with the last column put back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyRows(in Affine source, ref Matrix4x4 target)
    {
        ref var t = ref Unsafe.As<float, Vector4>(ref target.M11);
        t = new Vector4(source.Row1, 0f);
        Unsafe.Add(ref t, 1) = new Vector4(source.Row2, 0f);
        Unsafe.Add(ref t, 2) = new Vector4(source.Row3, 0f);
        Unsafe.Add(ref t, 3) = new Vector4(source.Row4, 1f);
    }
}
