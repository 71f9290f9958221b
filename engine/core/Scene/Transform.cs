using System.Numerics;
using System.Runtime.CompilerServices;

namespace VxEngine;

/// <summary>Whether a rotation or movement is measured in the object's own axes or in the world's.</summary>
public enum Space
{
    /// <summary>Measured in the world's axes.</summary>
    World,

    /// <summary>Measured in the object's own axes.</summary>
    Self,
}

/// <summary>
/// Where a scene object is: a position, rotation and scale relative to its parent, and the ordered children.
/// World values are cached and recomputed only after a write above or at them, so reads stay cheap and always
/// see the last write.
/// </summary>
/// <remarks>
/// The transform is a handle: its pose lives in <see cref="TransformStore"/>'s flat arrays at a slot of its own,
/// where world reads walk the parents without touching their transform objects. The slot is freed when the
/// transform is destroyed; the destroyed handle then refuses every read.
/// </remarks>
public sealed class Transform : Component
{
    // This transform's place in the store, from its making to its destruction (-1 after).
    internal int m_slot;

    private Transform? m_parent;
    internal ChildList m_children;
    private StrongBox<Matrix4x4>? m_worldToLocal; // made on first use: most transforms never need it

    // Inverses of destroyed transforms, for the next that needs one: debris and effects spawned again and again
    // each work out an inverse as they are parented. Transforms are made and destroyed on the frame's thread.
    private const int SpareInversesKept = 256;
    private static readonly Stack<StrongBox<Matrix4x4>> s_spareInverses = new(SpareInversesKept);

    /// <summary>The slot of a live transform: a destroyed one holds none (-1) and refuses every read.</summary>
    private int Slot
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            int slot = m_slot;
            if (slot < 0)
                ThrowDestroyedTransform();
            return slot;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowDestroyedTransform() => throw new ObjectDestroyedException(this);

    /// <summary>Makes a transform that belongs to no scene object yet; a scene object makes its own.</summary>
    public Transform() => m_slot = TransformStore.Allocate(this);

    /// <summary>
    /// Position relative to the parent, in the parent's space (metres for an unscaled parent); the world position for a
    /// root.
    /// </summary>
    public Vector3 LocalPosition
    {
        get => TransformStore.PoseAt(Slot).Position;
        set
        {
            int slot = Slot;
            TransformStore.PoseAt(slot).Position = value;
            TransformStore.LocalChanged(slot);
        }
    }

    /// <summary>Rotation relative to the parent; normalised when set, identity when set to zero or NaN.</summary>
    public Quaternion LocalRotation
    {
        get => TransformStore.PoseAt(Slot).Rotation;
        set
        {
            int slot = Slot;
            TransformStore.PoseAt(slot).Rotation = NormalizeOrIdentity(value);
            TransformStore.LocalChanged(slot);
        }
    }

    /// <summary>
    /// A count of transform changes that only grows: keep it when reading a pose, and ask
    /// <see cref="ChangedSince"/> later whether that pose can have moved.
    /// </summary>
    internal static long Changes => TransformStore.Changes;

    /// <summary>
    /// Whether this transform or one above it changed (a local value, a parent) after <see cref="Changes"/> was
    /// <paramref name="since"/>; false means the world pose and scale are still what they were then.
    /// </summary>
    internal bool ChangedSince(long since) => TransformStore.ChangedSince(Slot, since);

    /// <summary>Scale relative to the parent, per axis of the object's own space.</summary>
    public Vector3 LocalScale
    {
        get => TransformStore.PoseAt(Slot).Scale;
        set
        {
            int slot = Slot;
            TransformStore.PoseAt(slot).Scale = value;
            TransformStore.LocalChanged(slot);
        }
    }

    /// <summary>The local rotation as Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => VxMath.QuaternionToEuler(LocalRotation);
        set => LocalRotation = VxMath.EulerToQuaternion(value);
    }

    /// <summary>Position in world space (metres); setting it keeps the parent and changes the local position.</summary>
    public Vector3 Position
    {
        get => TransformStore.WorldPosition(Slot);
        set
        {
            int slot = Slot;
            if (m_parent is null)
            {
                TransformStore.PoseAt(slot).Position = value;
                TransformStore.LocalChanged(slot);
            }
            else
            {
                SetPositionUnderParent(value);
            }
        }
    }

    /// <summary>Rotation in world space; setting it keeps the parent and changes the local rotation.</summary>
    public Quaternion Rotation
    {
        get => TransformStore.WorldRotation(Slot);
        set
        {
            ThrowIfDestroyed();
            value = NormalizeOrIdentity(value);
            if (m_parent is not null)
            {
                value = Quaternion.Normalize(
                    Quaternion.Concatenate(
                        value,
                        Quaternion.Conjugate(TransformStore.WorldRotation(m_parent.m_slot))
                    )
                );
            }
            TransformStore.PoseAt(m_slot).Rotation = value;
            TransformStore.LocalChanged(m_slot);
        }
    }

    /// <summary>The world rotation as Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => VxMath.QuaternionToEuler(Rotation);
        set => Rotation = VxMath.EulerToQuaternion(value);
    }

    /// <summary>The world scale, exact without rotation or with uniform scales, approximate with shear.</summary>
    public Vector3 LossyScale
    {
        get => TransformStore.LossyScale(Slot);
    }

    /// <summary>The object's +x axis in world space (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's +y axis in world space (unit length).</summary>
    public Vector3 Up => Vector3.Transform(VxMath.WorldUp, Rotation);

    /// <summary>
    /// The object's +z axis in world space (unit length); setting it turns the object to face that way with its up
    /// towards world up.
    /// </summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VxMath.LookRotation(value, VxMath.WorldUp);
    }

    /// <summary>Maps local points to world points (row vectors: p' = p * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get => TransformStore.World(Slot);
    }

    /// <summary>
    /// Maps world points to local points (row vectors: p' = p * M); the inverse of <see cref="LocalToWorldMatrix"/>.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            ThrowIfDestroyed();
            return WorldToLocalUnchecked();
        }
    }

    /// <summary>The parent's transform, or null for a root; setting it keeps the world pose.</summary>
    public Transform? Parent
    {
        get
        {
            ThrowIfDestroyed();
            return m_parent;
        }
        set => SetParent(value, true);
    }

    internal Transform? ParentUnchecked => m_parent;

    /// <summary>The topmost transform above this one (this one for a root).</summary>
    public Transform Root
    {
        get
        {
            ThrowIfDestroyed();
            return RootUnchecked;
        }
    }

    internal Transform RootUnchecked
    {
        get
        {
            var t = this;
            while (t.m_parent is not null)
                t = t.m_parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_children.Count;
        }
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> children at once, and for the inverse that a child put under it in
    /// place reads, so that putting up to that many children under this transform later makes nothing (a pool's
    /// holders, made while loading, are then ready for play).
    /// </summary>
    public void ReserveChildren(int count)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        m_children.EnsureCapacity(count);
        m_worldToLocal ??= s_spareInverses.TryPop(out var spare)
            ? spare
            : new StrongBox<Matrix4x4>();
    }

    /// <summary>The direct child at <paramref name="index"/>, in sibling order; throws when out of range.</summary>
    public Transform GetChild(int index)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)m_children.Count)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                index,
                $"\"{Name}\" has {ChildCount} children"
            );
        return m_children[index];
    }

    /// <summary>The place among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get
        {
            ThrowIfDestroyed();
            return m_parent is null
                ? Owner.SceneOfRoot.IndexOfRoot(Owner)
                : m_parent.m_children.IndexOf(this);
        }
        set
        {
            ThrowIfDestroyed();
            if (m_parent is null)
            {
                Owner.SceneOfRoot.MoveRoot(Owner, value);
                return;
            }
            ref var siblings = ref m_parent.m_children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies anywhere below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        ThrowIfDestroyed();
        for (var t = this; t is not null; t = t.m_parent)
            if (t == ancestor)
                return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to its scene's roots), as the last child.
    /// With <paramref name="keepWorldPose"/> the object stays where it is in the world; without, its local values
    /// stay and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        ThrowIfDestroyed();
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            if (parent.IsChildOf(this))
                throw new InvalidOperationException(
                    $"\"{Name}\" cannot be put under \"{parent.Name}\", which is itself or below it"
                );
        }
        if (parent == m_parent)
            return;

        // The local values that keep the world pose, worked out before the move: the parent's world values do
        // not depend on it, and so reading them does not have to work out this subtree twice.
        var pose = TransformStore.PoseAt(m_slot);
        if (keepWorldPose)
        {
            var worldPosition = Position;
            var worldRotation = Rotation;
            var worldScale = LossyScale;
            if (parent is null)
            {
                pose.Position = worldPosition;
                pose.Rotation = worldRotation;
                pose.Scale = worldScale;
            }
            else
            {
                pose.Position = parent.InverseTransformPointUnchecked(worldPosition);
                pose.Rotation = Quaternion.Normalize(
                    Quaternion.Concatenate(worldRotation, Quaternion.Conjugate(parent.Rotation))
                );
                pose.Scale = DivideScale(worldScale, parent.LossyScale);
            }
        }

        var owner = Owner;
        var oldScene = owner.SceneOfRoot;
        if (m_parent is null)
            oldScene.RemoveRoot(owner);
        else
            m_parent.m_children.Remove(this);

        m_parent = parent;
        if (parent is null)
        {
            owner.m_scene = oldScene;
            oldScene.AddRoot(owner);
        }
        else
        {
            owner.m_scene = null;
            parent.m_children.Add(this);
        }
        TransformStore.SetParent(m_slot, parent?.m_slot ?? -1);
        if (keepWorldPose)
        {
            TransformStore.PoseAt(m_slot) = pose;
            TransformStore.LocalChanged(m_slot);
        }

        Lifecycle.OnParentChanged(owner, oldScene);
    }

    /// <summary>
    /// The descendant at a path of names separated by "/" ("a/b" is child a's child b), inactive objects
    /// included; null when there is none. An empty path is this transform.
    /// </summary>
    public Transform? Find(string path)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(path);
        return FindPath(this, path.AsSpan());
    }

    internal static Transform? FindPath(Transform start, ReadOnlySpan<char> path)
    {
        var current = start;
        while (true)
        {
            if (path.IsEmpty)
                return current;
            int slash = path.IndexOf('/');
            var name = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            if (name.IsEmpty)
                continue; // "a//b" and a trailing "/" read as "a/b"
            var next = current.FindChild(name);
            if (next is null)
                return null;
            current = next;
        }
    }

    /// <summary>The first direct child with this name.</summary>
    internal Transform? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < m_children.Count; i++)
            if (name.SequenceEqual(m_children[i].Owner.Name))
                return m_children[i];
        return null;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/> with up towards <paramref name="up"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (VxMath.SafeNormalize(direction) == Vector3.Zero)
            return;
        Rotation = VxMath.LookRotation(direction, up);
    }

    /// <summary>
    /// Turns the object so its +z axis points at the world point <paramref name="target"/>, up towards world up; does
    /// nothing when it is at the point.
    /// </summary>
    public void LookAt(Vector3 target) => LookAt(target, VxMath.WorldUp);

    /// <summary>
    /// Turns the object so its +z axis points at <paramref name="target"/>'s world position, up towards world up.
    /// </summary>
    public void LookAt(Transform target) => LookAt(target.Position, VxMath.WorldUp);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = VxMath.EulerToQuaternion(eulerDegrees);
        if (space == Space.Self)
            LocalRotation = Quaternion.Concatenate(delta, LocalRotation);
        else
            Rotation = Quaternion.Concatenate(Rotation, delta);
    }

    /// <summary>Rotates by <paramref name="degrees"/> about an axis, in the object's own axes or the world's.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var a = VxMath.SafeNormalize(axis);
        if (a == Vector3.Zero)
            return;
        var delta = Quaternion.CreateFromAxisAngle(a, degrees * VxMath.Deg2Rad);
        if (space == Space.Self)
            LocalRotation = Quaternion.Concatenate(delta, LocalRotation);
        else
            Rotation = Quaternion.Concatenate(Rotation, delta);
    }

    /// <summary>Swings the object about a world axis through a world point, turning it by the same angle.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var a = VxMath.SafeNormalize(axis);
        if (a == Vector3.Zero)
            return;
        var delta = Quaternion.CreateFromAxisAngle(a, degrees * VxMath.Deg2Rad);
        var position = Position;
        Position = point + Vector3.Transform(position - point, delta);
        Rotation = Quaternion.Concatenate(Rotation, delta);
    }

    /// <summary>Moves by a distance in the object's own axes or the world's.</summary>
    public void Translate(Vector3 distance, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(distance) : distance;
    }

    /// <summary>A local point in world space (position, rotation and scale applied).</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        ThrowIfDestroyed();
        return Vector3.Transform(point, TransformStore.World(m_slot));
    }

    /// <summary>A world point in this object's local space (the inverse of <see cref="TransformPoint"/>).</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        ThrowIfDestroyed();
        return InverseTransformPointUnchecked(point);
    }

    /// <summary>A local direction in world space: rotated only, its length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A world direction in local axes: rotated only, its length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>A local vector in world space: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector)
    {
        ThrowIfDestroyed();
        return Vector3.TransformNormal(vector, TransformStore.World(m_slot));
    }

    /// <summary>A world vector in local space: rotated and scaled, not moved.</summary>
    public Vector3 InverseTransformVector(Vector3 vector)
    {
        ThrowIfDestroyed();
        return Vector3.TransformNormal(vector, WorldToLocalUnchecked());
    }

    /// <summary>Sets position and rotation in world space together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // Apart from the setter, so that a root's write keeps its value in registers rather than spilling it for the call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SetPositionUnderParent(Vector3 value)
    {
        TransformStore.PoseAt(m_slot).Position = m_parent!.InverseTransformPointUnchecked(value);
        TransformStore.LocalChanged(m_slot);
    }

    private Vector3 InverseTransformPointUnchecked(Vector3 point) =>
        Vector3.Transform(point, WorldToLocalUnchecked());

    private Matrix4x4 WorldToLocalUnchecked()
    {
        // A new slot's inverse is marked out of date, so a box another transform gave back is written first.
        var inverse = m_worldToLocal ??= s_spareInverses.TryPop(out var spare)
            ? spare
            : new StrongBox<Matrix4x4>();
        TransformStore.WorldToLocal(m_slot, ref inverse.Value);
        return inverse.Value;
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-12f || float.IsNaN(lengthSquared))
            return Quaternion.Identity;
        return lengthSquared is > 0.99999f and < 1.00001f ? q : Quaternion.Normalize(q);
    }

    private static Vector3 DivideScale(Vector3 a, Vector3 b) =>
        new(b.X == 0f ? 0f : a.X / b.X, b.Y == 0f ? 0f : a.Y / b.Y, b.Z == 0f ? 0f : a.Z / b.Z);

    /// <summary>Copies the local values of another transform (used when copying hierarchies).</summary>
    internal void CopyLocalFrom(Transform source)
    {
        TransformStore.PoseAt(m_slot) = TransformStore.PoseAt(source.m_slot);
        TransformStore.LocalChanged(m_slot);
    }

    /// <summary>Puts a freshly made transform under a parent without any lifecycle work (used by the copier).</summary>
    internal void LinkChild(Transform child)
    {
        child.m_parent = this;
        m_children.Add(child);
        TransformStore.SetParent(child.m_slot, m_slot);
    }

    internal void UnlinkFromParent()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
        TransformStore.SetParent(m_slot, -1);
    }

    /// <summary>Frees the slot: a destroyed transform reads nothing, and its slot goes to the next one made.</summary>
    protected override void OnObjectDestroyed()
    {
        if (m_slot < 0)
            return;
        TransformStore.Release(m_slot);
        m_slot = -1;
        if (m_worldToLocal != null && s_spareInverses.Count < SpareInversesKept)
            s_spareInverses.Push(m_worldToLocal);
        m_worldToLocal = null;
    }

    /// <summary>Destroys this transform and its object without any lifecycle work, for a reset of the engine.</summary>
    internal void DestroyForReset()
    {
        var owner = Owner;
        if (owner is null || owner.IsDestroyed)
        {
            DestroyWithOwner();
            return;
        }
        var components = owner.m_components;
        for (int c = components.Count - 1; c >= 0; c--)
            components[c].DestroyWithOwner();
        if (!IsDestroyed)
            DestroyWithOwner();
        owner.MarkDestroyed();
    }

    private protected override void ResetCopiedState()
    {
        // A field-for-field copy must not share the original's slot: it gets its own, with the same local values.
        var source = m_slot;
        m_slot = TransformStore.Allocate(this);
        TransformStore.PoseAt(m_slot) = TransformStore.PoseAt(source);
        TransformStore.LocalChanged(m_slot);
        m_parent = null;
        m_children = default;
        m_worldToLocal = null;
    }
}
