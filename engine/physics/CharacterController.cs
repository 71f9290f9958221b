using System.Numerics;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>Which sides of a character controller's capsule touched something in its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>The move touched nothing.</summary>
    None = 0,

    /// <summary>The capsule's side touched something: a wall or a slope too steep to stand on.</summary>
    Sides = 1,

    /// <summary>The capsule's top touched something: a ceiling.</summary>
    Above = 2,

    /// <summary>The capsule's bottom touched something: ground it can stand on.</summary>
    Below = 4,
}

/// <summary>One contact of a character controller's move.</summary>
public readonly struct ControllerColliderHit
{
    internal ControllerColliderHit(
        CharacterController controller,
        Collider collider,
        Vector3 point,
        Vector3 normal,
        Vector3 moveDirection,
        float moveLength
    )
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    /// <summary>The controller whose move made the contact.</summary>
    public CharacterController Controller { get; }

    /// <summary>The collider the capsule touched.</summary>
    public Collider Collider { get; }

    /// <summary>The body of the collider touched, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Where the capsule touched the collider, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, in world space, pointing towards the capsule.</summary>
    public Vector3 Normal { get; }

    /// <summary>The direction of the sweep that made the contact.</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far that sweep went before the contact.</summary>
    public float MoveLength { get; }
}

/// <summary>A behaviour that hears about each contact of its object's character controller while it moves.</summary>
public interface IControllerColliderHitHandler
{
    /// <summary>
    /// Called during <see cref="CharacterController.Move"/>, on the main thread, once for each contact of the move; the
    /// hit is valid during the call only.
    /// </summary>
    void OnControllerColliderHit(in ControllerColliderHit hit);
}

/// <summary>
/// An upright capsule that moves its object by sweeps: <see cref="Move"/> lifts it by the step offset, slides it
/// along walls, sets it down again, keeps <see cref="SkinWidth"/> from every surface and refuses to stand on ground
/// steeper than <see cref="SlopeLimit"/> after a step. It ignores its own object's colliders and every trigger.
/// It is a solid capsule to others while <see cref="DetectCollisions"/> is on; off, it is not in the world at all.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxHits = 64;
    private const int SideIterations = 4;
    private const int DownIterations = 3;
    private const float MinLength = 1e-5f;

    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private float m_slopeLimit = 45f;
    private float m_stepOffset = 0.3f;
    private float m_skinWidth = 0.08f;
    private bool m_detectCollisions = true;
    private readonly RaycastHit[] m_hits = new RaycastHit[MaxHits];
    private readonly List<IControllerColliderHitHandler> m_handlers = new(2);
    private readonly ControllerColliderHit[] m_contacts = new ControllerColliderHit[MaxHits];
    private int m_contactCount;

    /// <summary>The capsule's centre in its object's space (the object's rotation and scale do not apply).</summary>
    public Vector3 Center
    {
        get => m_center;
        set
        {
            Physics.CheckFinite(value, "CharacterController.Center", Name);
            m_center = value;
            Rebuild();
        }
    }

    /// <summary>
    /// The radius of the capsule in metres, not scaled by its object; negative values count as positive, and it is
    /// never below 1 mm.
    /// </summary>
    public float Radius
    {
        get => m_radius;
        set
        {
            Physics.CheckFinite(new Vector3(value), "CharacterController.Radius", Name);
            m_radius = MathF.Max(MathF.Abs(value), 0.001f);
            Rebuild();
        }
    }

    /// <summary>The full height, both caps included; never less than the diameter.</summary>
    public float Height
    {
        get => m_height;
        set
        {
            Physics.CheckFinite(new Vector3(value), "CharacterController.Height", Name);
            m_height = MathF.Abs(value);
            Rebuild();
        }
    }

    /// <summary>The steepest ground, in degrees from level, that a step may end on.</summary>
    public float SlopeLimit
    {
        get => m_slopeLimit;
        set => m_slopeLimit = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 180f);
    }

    /// <summary>How high a ledge the capsule steps onto while it moves sideways.</summary>
    public float StepOffset
    {
        get => m_stepOffset;
        set => m_stepOffset = MathF.Max(float.IsFinite(value) ? value : 0f, 0f);
    }

    /// <summary>The gap kept between the capsule and every surface; contacts within it still count.</summary>
    public float SkinWidth
    {
        get => m_skinWidth;
        set => m_skinWidth = MathF.Max(float.IsFinite(value) ? value : 0f, 0.0001f);
    }

    /// <summary>Whether other bodies and queries see the capsule.</summary>
    public bool DetectCollisions
    {
        get => m_detectCollisions;
        set
        {
            if (m_detectCollisions == value)
                return;
            m_detectCollisions = value;
            Rebuild();
        }
    }

    /// <summary>Whether the last move ended touching something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move's displacement over the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override Vector3 LocalCenter => m_center;

    internal override nint CreateShape(Vector3 scale)
    {
        float straight = MathF.Max(m_height - 2 * m_radius, 0f);
        return PhysicsNative.vxp_shape_capsule(m_radius, straight, 1);
    }

    internal override bool CanRegister => m_detectCollisions;

    /// <summary>
    /// Moves the object by <paramref name="motion"/> as far as the world lets it, and tells the object's
    /// <see cref="IControllerColliderHitHandler"/> behaviours about each contact once the move is done.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        ThrowIfDestroyed();
        Physics.CheckFinite(motion, "CharacterController.Move", Name);
        var t = Transform;
        var start = t.Position;
        var flags = CollisionFlags.None;
        m_contactCount = 0;
        int mask = Physics.LayerMask(SceneObject.Layer);

        var up = VxMath.WorldUp;
        float upValue = motion.Y;
        var side = new Vector3(motion.X, 0, motion.Z);
        bool moveSideways = side.Length() > MinLength;
        float lift = moveSideways ? m_stepOffset : 0f;

        var p = start;
        // Up: the rising part of the motion and the step lift.
        float rise = MathF.Max(upValue, 0f) + lift;
        float lifted = 0f;
        if (rise > MinLength)
        {
            lifted = SweepUp(ref p, rise, mask, ref flags);
            if (lifted < lift)
                lift = lifted; // a low ceiling leaves less to step over
        }
        var afterUp = p;
        // Sideways, sliding along what blocks.
        if (moveSideways)
            SweepSides(ref p, side, mask, ref flags);
        // Down: the step lift back, and the falling part of the motion.
        float fall = MathF.Max(-upValue, 0f) + lift;
        var ground = SweepDown(ref p, fall, mask, ref flags, out bool steep);

        if (lift > 0 && steep && ground && p.Y > start.Y + MinLength)
        {
            // The step ended on ground too steep to stand on: the move is made again without it, so the slope
            // blocks like a wall.
            p = afterUp - up * lift;
            flags &= ~(CollisionFlags.Sides | CollisionFlags.Below);
            m_contactCount = 0;
            if (moveSideways)
                SweepSides(ref p, side, mask, ref flags, horizontalWalls: true);
            SweepDown(ref p, MathF.Max(-upValue, 0f), mask, ref flags, out _);
        }

        t.Position = p;
        CollisionFlags = flags;
        float dt = Clock.DeltaTime;
        Velocity = dt > 0 ? (p - start) / dt : Vector3.Zero;
        Report();
        return flags;
    }

    private float SweepUp(ref Vector3 p, float length, int mask, ref CollisionFlags flags)
    {
        var up = VxMath.WorldUp;
        if (!Nearest(p, up, length, mask, out var hit))
        {
            p += up * length;
            return length;
        }
        float go = Math.Clamp(hit.Distance - m_skinWidth, 0f, length);
        p += up * go;
        flags |= CollisionFlags.Above;
        AddContact(hit, up, go);
        return go;
    }

    private void SweepSides(
        ref Vector3 p,
        Vector3 move,
        int mask,
        ref CollisionFlags flags,
        bool horizontalWalls = false
    )
    {
        var first = VxMath.SafeNormalize(move);
        for (int i = 0; i < SideIterations; i++)
        {
            float length = move.Length();
            if (length <= MinLength)
                return;
            var dir = move / length;
            if (!Nearest(p, dir, length, mask, out var hit))
            {
                p += move;
                return;
            }
            float go = Math.Clamp(hit.Distance - m_skinWidth, 0f, length);
            p += dir * go;
            flags |= CollisionFlags.Sides;
            AddContact(hit, dir, go);
            var n = hit.Normal;
            if (horizontalWalls || n.Y < 0f || !Walkable(n))
            {
                // Walls and steep ground block sideways only: the slide stays level.
                n.Y = 0;
                n = VxMath.SafeNormalize(n);
                if (n == Vector3.Zero)
                    return;
            }
            var rest = move - dir * go;
            rest -= n * Vector3.Dot(rest, n);
            rest.Y = horizontalWalls ? 0 : rest.Y;
            // Never slide back against the first direction: that jitters in corners.
            if (Vector3.Dot(rest, first) <= 0f)
                return;
            move = rest;
        }
    }

    private bool SweepDown(
        ref Vector3 p,
        float length,
        int mask,
        ref CollisionFlags flags,
        out bool steep
    )
    {
        steep = false;
        var down = -VxMath.WorldUp;
        bool touched = false;
        var move = down * length;
        for (int i = 0; i < DownIterations; i++)
        {
            float len = move.Length();
            var dir = len > MinLength ? move / len : down;
            // One more skin: ground within the gap counts as touched even when the move does not reach it.
            if (!Nearest(p, dir, len + m_skinWidth, mask, out var hit))
            {
                p += move;
                return touched;
            }
            float go = Math.Clamp(hit.Distance - m_skinWidth, 0f, len);
            p += dir * go;
            if (hit.Normal.Y > 0f)
            {
                flags |= CollisionFlags.Below;
                touched = true;
            }
            else
            {
                flags |= CollisionFlags.Sides;
            }
            AddContact(hit, dir, go);
            steep = !Walkable(GroundNormal(p, hit));
            if (!steep)
                return touched;
            // Too steep to stand on: the rest slides along it.
            var rest = move - dir * go;
            rest -= hit.Normal * Vector3.Dot(rest, hit.Normal);
            if (rest.Length() <= MinLength)
                return touched;
            move = rest;
        }
        return touched;
    }

    /// <summary>
    /// The ground's own normal at a contact. A sweep that touches an edge reports a normal between the two faces;
    /// a ray straight down just past the contact finds the face beyond it.
    /// </summary>
    private Vector3 GroundNormal(Vector3 p, in RaycastHit hit)
    {
        if (Walkable(hit.Normal) || hit.Collider is null)
            return hit.Normal;
        var up = VxMath.WorldUp;
        var away = hit.Point - (p + m_center);
        away.Y = 0;
        var from = hit.Point + up * m_radius + VxMath.SafeNormalize(away) * m_skinWidth;
        return hit.Collider.Raycast(from, -up, out var below, m_radius + m_skinWidth)
            ? below.Normal
            : hit.Normal;
    }

    private bool Walkable(Vector3 normal) =>
        m_slopeLimit >= 90f || normal.Y >= MathF.Cos(m_slopeLimit * (MathF.PI / 180f)) - 1e-4f;

    /// <summary>The nearest hit of the capsule at <paramref name="p"/> swept along dir, skipping its own object.</summary>
    private bool Nearest(Vector3 p, Vector3 dir, float length, int mask, out RaycastHit nearest)
    {
        var c = p + m_center;
        float half = MathF.Max(m_height * 0.5f - m_radius, 0f);
        var axis = VxMath.WorldUp * half;
        int n = Physics.CapsuleCastNonAlloc(
            c + axis,
            c - axis,
            m_radius,
            dir,
            m_hits,
            length + m_skinWidth,
            mask,
            QueryTriggerInteraction.Ignore
        );
        nearest = default;
        bool found = false;
        var self = SceneObject;
        for (int i = 0; i < n; i++)
        {
            ref var h = ref m_hits[i];
            if (h.Collider is null || h.Collider.SceneObject == self)
                continue;
            // Already overlapping where the sweep starts: it cannot tell which way out, so it does not block.
            if (h.Distance <= 0f && h.Point == Vector3.Zero)
                continue;
            if (!found || h.Distance < nearest.Distance)
            {
                nearest = h;
                found = true;
            }
        }
        return found;
    }

    private void AddContact(in RaycastHit hit, Vector3 dir, float go)
    {
        if (m_contactCount < MaxHits)
            m_contacts[m_contactCount++] = new ControllerColliderHit(
                this,
                hit.Collider!,
                hit.Point,
                hit.Normal,
                dir,
                go
            );
    }

    private void Report()
    {
        if (m_contactCount == 0)
            return;
        SceneObject.GetComponents(m_handlers);
        // Handlers run after the move, on a copy of the list: they may add or remove components.
        for (int h = 0; h < m_handlers.Count; h++)
        {
            var handler = m_handlers[h];
            if (handler is Behaviour b && (!IsAlive(b) || !b.IsActiveAndEnabled))
                continue;
            for (int i = 0; i < m_contactCount; i++)
                handler.OnControllerColliderHit(in m_contacts[i]);
        }
        m_handlers.Clear();
    }
}
