using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace VxEngine;

/// <summary>Whether a rotation or movement is measured in the object's own axes or in the world's.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Where a scene object is: a position, rotation and scale relative to its parent, and the ordered children.
/// World values are cached and recomputed only after a write above or at them, so reads stay cheap and always
/// see the last write.
/// </summary>
/// <remarks>
/// A write only notes itself: it flags its own transform and moves the global <see cref="s_epoch"/> on. A read
/// checks upwards instead: each world matrix carries a version, bumped whenever it is recomputed, and remembers
/// the version of its parent's it was built from; a transform already checked since the last write anywhere is
/// taken as it stands. Moving a large subtree therefore costs nothing until something below it is read, and the
/// reads of one pass share the checks of common ancestors.
/// </remarks>
public sealed class Transform : Component
{
    // The matrices come first: the runtime lays out value-type fields in the order they are declared, and this
    // keeps them on the same cache lines as the checks beside them, which a read walks through for every ancestor.

    // The local matrix, rebuilt only when a local value changes: moving a parent then costs one product a child.
    private Matrix4x4 m_localMatrix = Matrix4x4.Identity;

    // Cached world pose, each part recomputed when read. The rotation and the inverse are stale whenever the
    // matrix has been recomputed since they were.
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;
    private StrongBox<Matrix4x4>? m_worldToLocal; // made on first use: most transforms never need it
    private bool m_localDirty = true; // a local value changed: the local matrix and the world matrix are stale
    private bool m_worldDirty = true; // the parent changed: the world matrix is stale
    private bool m_rotationDirty = true;
    private bool m_inverseDirty = true;

    // Only the translation row of m_localToWorld is current: the last look needed a position and nothing more.
    private bool m_rowsStale;

    // Bumped whenever m_localToWorld is recomputed; children compare it with m_parentVersion.
    private long m_version;
    private long m_parentVersion;

    // The epoch at which this world matrix was last found current; while no write has happened since, it still is.
    private long m_checkedAt = -1;

    // Moved on by every write to any transform's local values or parent.
    private static long s_epoch;

    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    private Transform? m_parent;
    internal ChildList m_children;

    public Vector3 LocalPosition
    {
        get
        {
            ThrowIfDestroyed();
            return m_localPosition;
        }
        set
        {
            ThrowIfDestroyed();
            m_localPosition = value;
            LocalChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            ThrowIfDestroyed();
            return m_localRotation;
        }
        set
        {
            ThrowIfDestroyed();
            m_localRotation = NormalizeOrIdentity(value);
            LocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            ThrowIfDestroyed();
            return m_localScale;
        }
        set
        {
            ThrowIfDestroyed();
            m_localScale = value;
            LocalChanged();
        }
    }

    /// <summary>The local rotation as Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => VxMath.QuaternionToEuler(LocalRotation);
        set => LocalRotation = VxMath.EulerToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            ThrowIfDestroyed();
            if (m_checkedAt != s_epoch)
                RevalidatePosition();
            return m_localToWorld.Translation;
        }
        set
        {
            ThrowIfDestroyed();
            m_localPosition = m_parent is null
                ? value
                : m_parent.InverseTransformPointUnchecked(value);
            LocalChanged();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            ThrowIfDestroyed();
            return WorldRotationUnchecked();
        }
        set
        {
            ThrowIfDestroyed();
            value = NormalizeOrIdentity(value);
            if (m_parent is null)
            {
                m_localRotation = value;
            }
            else
            {
                m_localRotation = Quaternion.Normalize(
                    Quaternion.Concatenate(
                        value,
                        Quaternion.Conjugate(m_parent.WorldRotationUnchecked())
                    )
                );
            }
            LocalChanged();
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
        get
        {
            ThrowIfDestroyed();
            UpdateWorld();
            // Undo the world rotation; what remains is scale (and any shear, which a scale cannot show).
            var m =
                m_localToWorld
                * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(WorldRotationUnchecked()));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(VxMath.WorldUp, Rotation);

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VxMath.LookRotation(value, VxMath.WorldUp);
    }

    /// <summary>Maps local points to world points (row vectors: p' = p * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            ThrowIfDestroyed();
            UpdateWorld();
            return m_localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            ThrowIfDestroyed();
            return WorldToLocalUnchecked();
        }
    }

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

    public int ChildCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_children.Count;
        }
    }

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

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (keepWorldPose)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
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
        ParentChanged();

        if (keepWorldPose)
        {
            if (parent is null)
            {
                m_localPosition = worldPosition;
                m_localRotation = worldRotation;
                m_localScale = worldScale;
            }
            else
            {
                m_localPosition = parent.InverseTransformPointUnchecked(worldPosition);
                m_localRotation = Quaternion.Normalize(
                    Quaternion.Concatenate(worldRotation, Quaternion.Conjugate(parent.Rotation))
                );
                m_localScale = DivideScale(worldScale, parent.LossyScale);
            }
            LocalChanged();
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

    public void LookAt(Vector3 target) => LookAt(target, VxMath.WorldUp);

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
        UpdateWorld();
        return Vector3.Transform(point, m_localToWorld);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        ThrowIfDestroyed();
        return InverseTransformPointUnchecked(point);
    }

    /// <summary>A local direction in world space: rotated only, its length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>A local vector in world space: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector)
    {
        ThrowIfDestroyed();
        UpdateWorld();
        return Vector3.TransformNormal(vector, m_localToWorld);
    }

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

    private Vector3 InverseTransformPointUnchecked(Vector3 point) =>
        Vector3.Transform(point, WorldToLocalUnchecked());

    private Matrix4x4 WorldToLocalUnchecked()
    {
        UpdateWorld();
        var inverse = m_worldToLocal ??= new StrongBox<Matrix4x4>();
        if (m_inverseDirty)
        {
            if (!Matrix4x4.Invert(m_localToWorld, out inverse.Value))
                inverse.Value = InvertDegenerate();
            m_inverseDirty = false;
        }
        return inverse.Value;
    }

    // With a zero scale on some axis the matrix has no inverse; invert what can be inverted and flatten the rest.
    private Matrix4x4 InvertDegenerate()
    {
        var scale = Vector3.Zero;
        var s = LossyScaleUnchecked();
        scale.X = s.X == 0f ? 0f : 1f / s.X;
        scale.Y = s.Y == 0f ? 0f : 1f / s.Y;
        scale.Z = s.Z == 0f ? 0f : 1f / s.Z;
        return Matrix4x4.CreateTranslation(-m_localToWorld.Translation)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(WorldRotationUnchecked()))
            * Matrix4x4.CreateScale(scale);
    }

    private Vector3 LossyScaleUnchecked()
    {
        var m =
            m_localToWorld
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(WorldRotationUnchecked()));
        return new Vector3(m.M11, m.M22, m.M33);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LocalChanged()
    {
        m_localDirty = true;
        s_epoch++;
    }

    private void ParentChanged()
    {
        m_worldDirty = true;
        s_epoch++;
    }

    private Quaternion WorldRotationUnchecked()
    {
        UpdateWorld(); // brings the parents up to date too, and flags this rotation if anything above moved
        return m_rotationDirty ? ComputeWorldRotation() : m_worldRotation;
    }

    private Quaternion ComputeWorldRotation()
    {
        m_worldRotation = m_parent is null
            ? m_localRotation
            : Quaternion.Concatenate(m_localRotation, m_parent.WorldRotationUnchecked());
        m_rotationDirty = false;
        return m_worldRotation;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdateWorld()
    {
        if (m_checkedAt != s_epoch || m_rowsStale)
            Revalidate();
    }

    /// <summary>Brings the parents' world matrices up to date, then this one if it or any of them changed.</summary>
    private void Revalidate()
    {
        PrefetchMatrices();
        var parent = m_parent;
        if (parent is null)
        {
            if (m_localDirty | m_worldDirty)
            {
                if (m_localDirty)
                    RebuildLocalMatrix();
                CopyRows(in m_localMatrix, ref m_localToWorld);
                WorldRecomputed();
            }
        }
        else
        {
            if (parent.m_checkedAt != s_epoch || parent.m_rowsStale)
                parent.Revalidate();
            if (m_localDirty | m_worldDirty || parent.m_version != m_parentVersion)
            {
                if (m_localDirty)
                    RebuildLocalMatrix();
                MultiplyInto(in m_localMatrix, in parent.m_localToWorld, ref m_localToWorld);
                m_parentVersion = parent.m_version;
                WorldRecomputed();
            }
            else if (m_rowsStale)
            {
                // The same product as before, its translation row coming out the same: the version stays.
                MultiplyInto(in m_localMatrix, in parent.m_localToWorld, ref m_localToWorld);
            }
        }
        m_rowsStale = false;
        m_checkedAt = s_epoch;
    }

    /// <summary>
    /// <see cref="Revalidate"/> for a read of the position alone: the parents come fully up to date, but of this
    /// transform's own product only the translation row is worked out, until something needs the rest.
    /// </summary>
    private void RevalidatePosition()
    {
        var parent = m_parent;
        if (parent is null)
        {
            Revalidate();
            return;
        }
        PrefetchMatrices();
        if (parent.m_checkedAt != s_epoch || parent.m_rowsStale)
            parent.Revalidate();
        if (m_localDirty | m_worldDirty || parent.m_version != m_parentVersion)
        {
            if (m_localDirty)
                RebuildLocalMatrix();
            TranslationInto(in m_localMatrix, in parent.m_localToWorld, ref m_localToWorld);
            m_parentVersion = parent.m_version;
            WorldRecomputed();
            m_rowsStale = true;
        }
        m_checkedAt = s_epoch;
    }

    /// <summary>
    /// Starts fetching this transform's matrices while the walk goes on up through its parents: they are used on
    /// the way back down, and a hierarchy spread over memory otherwise waits for each one in turn.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void PrefetchMatrices()
    {
        if (!Sse.IsSupported)
            return;
        // A hint only: should the collector move the object meanwhile, nothing is read from the old address.
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Matrix4x4, byte>(ref m_localMatrix));
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 2 * sizeof(Matrix4x4) - 1); // the local and the world matrix lie side by side
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WorldRecomputed()
    {
        m_version++;
        m_worldDirty = false;
        m_rotationDirty = true;
        m_inverseDirty = true;
    }

    /// <summary>Scale, then rotation, then translation, for row vectors.</summary>
    private void RebuildLocalMatrix()
    {
        // Row by row in vector registers: writing the matrix as a whole at once is what keeps this cheap.
        var r = Matrix4x4.CreateFromQuaternion(m_localRotation);
        var s = m_localScale;
        ref var m = ref m_localMatrix;
        Unsafe.As<float, Vector4>(ref m.M11) = Unsafe.As<float, Vector4>(ref r.M11) * s.X;
        Unsafe.As<float, Vector4>(ref m.M21) = Unsafe.As<float, Vector4>(ref r.M21) * s.Y;
        Unsafe.As<float, Vector4>(ref m.M31) = Unsafe.As<float, Vector4>(ref r.M31) * s.Z;
        Unsafe.As<float, Vector4>(ref m.M41) = new Vector4(m_localPosition, 1f);
        m_localDirty = false;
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

    /// <summary>The translation row of a * b alone, computed exactly as <see cref="MultiplyInto"/> computes it.</summary>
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
        m_localPosition = source.m_localPosition;
        m_localRotation = source.m_localRotation;
        m_localScale = source.m_localScale;
        LocalChanged();
    }

    /// <summary>Puts a freshly made transform under a parent without any lifecycle work (used by the copier).</summary>
    internal void LinkChild(Transform child)
    {
        child.m_parent = this;
        m_children.Add(child);
        child.ParentChanged();
    }

    internal void UnlinkFromParent()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
    }

    private protected override void ResetCopiedState()
    {
        m_parent = null;
        m_children = default;
        m_worldToLocal = null;
        m_worldDirty = true;
        m_rotationDirty = true;
        m_inverseDirty = true;
        m_localDirty = true;
        m_rowsStale = false;
        m_checkedAt = -1; // the original's check says nothing of the copy
    }
}
