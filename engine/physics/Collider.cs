using System.Numerics;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Physics;

/// <summary>
/// A shape that takes part in physics: solid (it blocks bodies and queries) or a trigger (it only reports what
/// enters it). It belongs to the rigid body on its object or nearest above it, and is static without one. It
/// follows its object's transform, layer and activation; moving it is pushed to physics at the next step or at
/// <see cref="Physics.SyncTransforms"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool m_isTrigger;
    private PhysicsMaterial? m_material;
    internal PhysicsObject? m_object; // the native object it is part of
    internal int m_child = -1; // its child index in a body's compound
    internal nint m_shape;
    internal Vector3 m_shapeScale;
    internal Rigidbody? m_body;
    internal Transform? m_parentSeen;
    internal Transform? m_rootSeen;

    /// <summary>A trigger reports bodies entering and leaving it and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value)
                return;
            m_isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>The surface; none means the default one (<see cref="Physics.DefaultMaterial"/>).</summary>
    public PhysicsMaterial? Material
    {
        get => m_material;
        set
        {
            m_material = value;
            PhysicsMaterial.NoteChange();
            m_object?.PushMaterial();
        }
    }

    /// <summary>The surface's material id reported with every hit on this collider (a table index of the game's).</summary>
    public int MaterialId { get; set; }

    /// <summary>A free integer that the game keeps on the collider (its custom material option).</summary>
    public int Option { get; set; }

    /// <summary>The rigid body this collider moves with; none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => m_body;

    /// <summary>The world bounds as physics sees them now.</summary>
    public unsafe Bounds Bounds
    {
        get
        {
            if (m_object is null)
                return default;
            Vector3 min,
                max;
            if (m_child < 0)
            {
                PhysicsNative.vxp_object_get_aabb(m_object.Handle, &min, &max);
            }
            else
            {
                var (p, r) = WorldPose();
                PhysicsNative.vxp_shape_get_aabb(m_shape, &p, &r, &min, &max);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public unsafe Vector3 ClosestPoint(Vector3 point)
    {
        Physics.CheckFinite(point, "Collider.ClosestPoint", Name);
        if (m_object is null)
            return point;
        Vector3 result;
        return PhysicsNative.vxp_closest_point(m_object.Handle, m_child, &point, &result) != 0
            ? result
            : point;
    }

    /// <summary>A ray against this collider alone, whatever its layer.</summary>
    public unsafe bool Raycast(
        Vector3 origin,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance
    )
    {
        hit = default;
        Physics.CheckFinite(origin, "Collider.Raycast", Name);
        Physics.CheckFinite(direction, "Collider.Raycast", Name);
        if (m_object is null || !(maxDistance > 0))
            return false;
        var dir = VxMath.SafeNormalize(direction);
        if (dir == Vector3.Zero)
            return false;
        NativeHit h;
        if (
            PhysicsNative.vxp_raycast_object(
                m_object.Handle,
                &origin,
                &dir,
                Physics.Clamp(maxDistance),
                &h
            ) == 0
        )
            return false;
        var c = PhysicsWorld.ColliderOf(h.Object, h.Child);
        if (c != this)
            return false;
        hit = new RaycastHit(c, h.Point, h.Normal, h.Distance, h.Triangle);
        return true;
    }

    /// <summary>Makes the native shape at the given world scale; called again when the scale or size changes.</summary>
    internal abstract nint CreateShape(Vector3 scale);

    /// <summary>The collider's centre offset in its object's space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Whether this collider may be part of a moving body (triangle meshes and height fields may not).</summary>
    internal virtual bool CanMove => true;

    /// <summary>Whether the collider takes part in the world now (a character controller can stay out).</summary>
    internal virtual bool CanRegister => true;

    internal (Vector3 Position, Quaternion Rotation) WorldPose()
    {
        var t = Transform;
        return (t.TransformPoint(LocalCenter), t.Rotation);
    }

    /// <summary>Called by a size setter: the shape is made again.</summary>
    protected void Rebuild()
    {
        if (!IsAlive(this) || !IsActiveAndEnabled)
            return;
        PhysicsWorld.Unregister(this);
        PhysicsWorld.Register(this);
    }

    /// <summary>Adds the collider to the physics world when its object becomes active and it is enabled.</summary>
    protected override void OnEnable() => PhysicsWorld.Register(this);

    /// <summary>
    /// Takes the collider out of the physics world when its object becomes inactive or it is disabled.
    /// </summary>
    protected override void OnDisable() => PhysicsWorld.Unregister(this);

    internal void FreeShape()
    {
        if (m_shape != 0)
            PhysicsNative.vxp_shape_destroy(m_shape);
        m_shape = 0;
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.One;

    /// <summary>The centre of the box in its object's local space.</summary>
    public Vector3 Center
    {
        get => m_center;
        set
        {
            Physics.CheckFinite(value, "BoxCollider.Center", Name);
            m_center = value;
            Rebuild();
        }
    }

    /// <summary>
    /// The edges of the box in its object's local space, before the object's scale; negative values count as positive.
    /// </summary>
    public Vector3 Size
    {
        get => m_size;
        set
        {
            Physics.CheckFinite(value, "BoxCollider.Size", Name);
            m_size = Vector3.Abs(value);
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => m_center;

    internal override nint CreateShape(Vector3 scale)
    {
        var h = Vector3.Max(m_size * Vector3.Abs(scale) * 0.5f, new Vector3(0.005f));
        return PhysicsNative.vxp_shape_box(h.X, h.Y, h.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;

    /// <summary>The centre of the sphere in its object's local space.</summary>
    public Vector3 Center
    {
        get => m_center;
        set
        {
            Physics.CheckFinite(value, "SphereCollider.Center", Name);
            m_center = value;
            Rebuild();
        }
    }

    /// <summary>
    /// The radius in local units, scaled by the largest axis of the object's scale; negative values count as positive.
    /// </summary>
    public float Radius
    {
        get => m_radius;
        set
        {
            Physics.CheckFinite(value, "SphereCollider.Radius", Name);
            m_radius = MathF.Abs(value);
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => m_center;

    internal override nint CreateShape(Vector3 scale)
    {
        var s = MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        return PhysicsNative.vxp_shape_sphere(MathF.Max(m_radius * s, 0.001f));
    }
}

/// <summary>A capsule: <see cref="Height"/> from end to end, along the axis <see cref="Direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;

    /// <summary>The centre of the capsule in its object's local space.</summary>
    public Vector3 Center
    {
        get => m_center;
        set
        {
            Physics.CheckFinite(value, "CapsuleCollider.Center", Name);
            m_center = value;
            Rebuild();
        }
    }

    /// <summary>
    /// The radius of the two caps in local units, scaled by the object's scale across the capsule's axis; negative
    /// values count as positive.
    /// </summary>
    public float Radius
    {
        get => m_radius;
        set
        {
            Physics.CheckFinite(value, "CapsuleCollider.Radius", Name);
            m_radius = MathF.Abs(value);
            Rebuild();
        }
    }

    /// <summary>The full height, both caps included; never less than the diameter.</summary>
    public float Height
    {
        get => m_height;
        set
        {
            Physics.CheckFinite(value, "CapsuleCollider.Height", Name);
            m_height = MathF.Abs(value);
            Rebuild();
        }
    }

    /// <summary>
    /// The local axis the capsule lies along: 0 (x), 1 (y) or 2 (z); other values throw <see
    /// cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public int Direction
    {
        get => m_direction;
        set
        {
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    $"capsule collider \"{Name}\": the direction is 0 (x), 1 (y) or 2 (z)"
                );
            m_direction = value;
            Rebuild();
        }
    }

    /// <summary>Sets the whole shape at once, with one rebuild.</summary>
    public void SetShape(Vector3 center, float radius, float height, int direction = 1)
    {
        Physics.CheckFinite(center, "CapsuleCollider.SetShape", Name);
        Physics.CheckFinite(new Vector3(radius, height, 0), "CapsuleCollider.SetShape", Name);
        m_center = center;
        m_radius = MathF.Abs(radius);
        m_height = MathF.Abs(height);
        m_direction = Math.Clamp(direction, 0, 2);
        Rebuild();
    }

    internal override Vector3 LocalCenter => m_center;

    internal override nint CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = m_direction switch
        {
            0 => a.X,
            2 => a.Z,
            _ => a.Y,
        };
        float across = m_direction switch
        {
            0 => MathF.Max(a.Y, a.Z),
            2 => MathF.Max(a.X, a.Y),
            _ => MathF.Max(a.X, a.Z),
        };
        float r = MathF.Max(m_radius * across, 0.001f);
        float straight = MathF.Max(m_height * along - 2 * r, 0f);
        return PhysicsNative.vxp_shape_capsule(r, straight, m_direction);
    }
}
