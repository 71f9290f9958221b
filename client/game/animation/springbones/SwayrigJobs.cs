/*
 * Simulates swinging bone chains as Verlet particles and writes the result into bone transforms,
 * through parallel jobs over flat lists. ApplyTransformJob with m_IsInit set restores the rest
 * pose, ColliderUpdateJob brings colliders into world space, SwayrigsJob moves the particles and
 * caches local poses, and ApplyTransformJob without m_IsInit writes those poses to the bones. The
 * simulation reads the colliders' world-space fields and the final write reads m_ActualLocalCache,
 * so each has to run after the job that fills them. The job structs hold references to lists, so
 * copies of a job work on the same data.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Particles;
using VxEngine.Worlds;

namespace VxGame.Swayrig;

/// <summary>How a chain keeps its lengths: by parent only, or also by neighbours of the same level (cloth).</summary>
public enum PatternMode
{
    Tree = 0,
    Grid = 1,
}

/// <summary>A rotation followed by a position.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RigidTransform
{
    public Quaternion rot;
    public Vector3 pos;

    public RigidTransform(Quaternion rotation, Vector3 position)
    {
        rot = rotation;
        pos = position;
    }
}

/// <summary>One simulated point of a chain: a bone, or the free end past the last bone.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Particle
{
    internal int m_Index;
    /// <summary>
    /// Position in the whole particle list, not in the chain: the simulation subtracts the chain's
    /// offset before use. A parent must stand before its children, because the passes run forward
    /// once and read the parent's value of the same step.
    /// </summary>
    internal int m_ParentIndex;
    /// <summary>
    /// Whole-list positions like the parent's; a negative value means no neighbour on that side.
    /// Read only in Grid mode.
    /// </summary>
    internal int m_LeftSiblingIndex;
    internal int m_RightSiblingIndex;
    /// <summary>
    /// Must count the particles that name this one as parent: it decides whether the scratch sums
    /// are cleared, and it divides them.
    /// </summary>
    internal int m_ChildCount;
    internal float m_Damping;
    internal float m_Elasticity;
    internal float m_Stiffness;
    internal float m_Inert;
    internal float m_Radius;
    internal float m_BoneLength;
    internal Vector3 m_ActualGlobalPosition;
    internal Quaternion m_ActualGlobalRotation;
    /// <summary>
    /// Velocity is not stored; it is the actual position minus this one. To move a particle without
    /// giving it speed, shift both by the same amount.
    /// </summary>
    internal Vector3 m_PrevActualGlobalPosition;
    internal RigidTransform m_IdealLocalCache;
    internal RigidTransform m_IdealGlobalCache;
    /// <summary>
    /// The simulated pose relative to the parent. It outlives the step, so a chain that is skipped
    /// can still be written from it.
    /// </summary>
    internal RigidTransform m_ActualLocalCache;
    internal float m_IdealLength;
    internal float m_IdealLeftLength;
    internal float m_IdealRightLength;
    internal bool m_IsRootBone;
    internal bool m_IsEndBone;
}

/// <summary>Scratch space of one particle for one step.</summary>
public struct ParticleWorkspaceData
{
    /// <summary>
    /// Sum of the children's rest offsets in this particle's own space, whereas the actual
    /// direction is summed in world space; the rest one is rotated into the world before the two
    /// are compared.
    /// </summary>
    internal Vector3 m_IdealDirection;
    internal Vector3 m_ActualDirection;
}

/// <summary>One chain's record in its size class.</summary>
public struct SwayrigData
{
    internal int m_Index;
    internal int m_ParticleOffset;
    internal int m_ParticleCount;
    internal PatternMode m_PatternMode;
    internal Vector3 m_Force;
    internal Vector3 m_Gravity;
    /// <summary>
    /// Gravity in the root's space; rotated by the root's rest rotation, it tells how much of
    /// gravity the rest pose already accounts for.
    /// </summary>
    internal Vector3 m_LocalGravity;
    internal float m_ObjectScale;
    internal Vector3 m_ObjectMove;
    /// <summary>
    /// Read before it is written in each step, so it needs a valid position before the first one,
    /// or the whole distance from there counts as movement.
    /// </summary>
    internal Vector3 m_ObjectPrevPosition;
    internal float m_BoneTotalLength;
    internal bool m_CollidersEnable;

    /// <summary>The chain's collider keys (the list the manager keeps for it).</summary>
    internal List<int>? m_ColliderIdsPtr;
}

/// <summary>One registered collider, in its own space as registered and in world space as of this frame.</summary>
public struct SwayrigColliderData
{
    internal Direction m_Direction;
    internal Bound m_Bound;
    internal bool m_IsPlane;
    internal Vector3 m_Center;
    /// <summary>
    /// Compared with world distances as it stands: the update job transforms the centre and the
    /// ends but leaves the radius alone.
    /// </summary>
    internal float m_Radius;
    internal float m_Height;
    internal Vector3 m_Top;
    internal Vector3 m_Bottom;
    internal float m_Distance;
    internal Vector3 m_CurrentPosition;
    internal Vector3 m_CurrentNormal;
    internal Vector3 m_CurrentTop;
    internal Vector3 m_CurrentBottom;
}

/// <summary>Moves every registered collider into world space; one work item per collider.</summary>
public struct ColliderUpdateJob : IJobParallelForTransform, IDisposable
{
    internal List<SwayrigColliderData> m_CollidersData;
    /// <summary>
    /// Maps a collider's key to its position in m_CollidersData; chains hold keys, so an entry here
    /// must follow its record when that moves.
    /// </summary>
    internal Dictionary<int, int> m_ColliderMap;

    public ColliderUpdateJob(int capacity)
    {
        m_CollidersData = new List<SwayrigColliderData>(capacity);
        m_ColliderMap = new Dictionary<int, int>(capacity);
    }

    public readonly void Execute(int index, TransformAccess transform)
    {
        // A reference into the list's own storage, so the writes below land in the record. The
        // list must not grow or shrink while the job runs.
        ref var c = ref CollectionsMarshal.AsSpan(m_CollidersData)[index];
        var m = transform.LocalToWorldMatrix;
        if (c.m_IsPlane)
        {
            c.m_CurrentPosition = Vector3.Transform(c.m_Center, m);
            // The matrix may carry scale, and the plane test uses the dot product with this normal
            // as a distance, which holds only at unit length.
            c.m_CurrentNormal = VxMath.SafeNormalize(
                Vector3.TransformNormal(AxisOf(c.m_Direction), m)
            );
        }
        else if (c.m_Height > 0f)
        {
            // Only the fields for the collider's shape are refreshed. CollideOne chooses by the
            // same tests, plane first and then height above 0, so the two must stay in step.
            c.m_CurrentTop = Vector3.Transform(c.m_Top, m);
            c.m_CurrentBottom = Vector3.Transform(c.m_Bottom, m);
        }
        else
            c.m_CurrentPosition = Vector3.Transform(c.m_Center, m);
    }

    internal static Vector3 AxisOf(Direction d) =>
        d switch
        {
            Direction.X => Vector3.UnitX,
            Direction.Y => VxMath.WorldUp,
            _ => Vector3.UnitZ,
        };

    public readonly void Dispose()
    {
        m_CollidersData?.Clear();
        m_ColliderMap?.Clear();
    }
}

/// <summary>
/// Simulates every chain of one size class for one step; one work item per chain, over the chain's root transform.
/// Forces are per second: the component's per-frame values are multiplied up at set-up.
/// </summary>
public struct SwayrigsJob : IJobParallelForTransform, IDisposable
{
    internal int m_ParticleCount;
    internal float m_CurrentDeltaTime;
    internal List<SwayrigData> m_Swayrigs;
    /// <summary>
    /// Runs parallel to m_Swayrigs, one flag per chain; false leaves that chain out of the step.
    /// </summary>
    internal List<bool> m_ValidateList;
    internal List<Particle> m_Particles;
    internal List<ParticleWorkspaceData> m_ParticleMemory;
    internal List<SwayrigColliderData> m_CollidersData;
    internal Dictionary<int, int> m_CollidersMap;

    public SwayrigsJob(
        int particleCount,
        List<SwayrigColliderData> collidersData,
        Dictionary<int, int> collidersMap
    )
    {
        m_ParticleCount = particleCount;
        // A step left at 0 adds no force, no carried movement and no elastic pull (ln 1 = 0),
        // though damped velocity, collisions and lengths still act.
        m_CurrentDeltaTime = 0f;
        m_Swayrigs = [];
        m_ValidateList = [];
        m_Particles = [];
        m_ParticleMemory = [];
        m_CollidersData = collidersData;
        m_CollidersMap = collidersMap;
    }

    public readonly void Dispose()
    {
        // Empties only the lists this job created; the collider list and map were handed in and
        // stay as they are.
        m_Swayrigs.Clear();
        m_ValidateList.Clear();
        m_Particles.Clear();
        m_ParticleMemory.Clear();
    }

    /// <summary>The shortest rotation turning direction <paramref name="a"/> into <paramref name="b"/>.</summary>
    public static Quaternion quatArcRotate(Vector3 a, Vector3 b)
    {
        // The cross product with dot + |a||b| as w is an unnormalised half-angle quaternion, so
        // the inputs need not be unit length. For a = (1,0,0) and b = (0,2,0) it is (0,0,2) with w
        // = 2, which normalises to 90 degrees about z.
        var c = Vector3.Cross(a, b);
        var q = new Quaternion(
            c,
            Vector3.Dot(a, b) + MathF.Sqrt(a.LengthSquared() * b.LengthSquared())
        );
        float l = q.LengthSquared();
        // Zero when a direction is zero or the two are opposite: the caller keeps the rest rotation then.
        return l < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    public readonly void Execute(int index, TransformAccess rootTransform)
    {
        // A skipped chain also leaves m_ObjectPrevPosition untouched, so its next step sees the
        // movement of all the skipped frames at once.
        if (!m_ValidateList[index])
            return;
        ref var chain = ref CollectionsMarshal.AsSpan(m_Swayrigs)[index];
        // Each work item writes only its own slice, so chains can run side by side as long as
        // their slices do not overlap.
        var particles = CollectionsMarshal
            .AsSpan(m_Particles)
            .Slice(chain.m_ParticleOffset, chain.m_ParticleCount);
        var memory = CollectionsMarshal
            .AsSpan(m_ParticleMemory)
            .Slice(chain.m_ParticleOffset, chain.m_ParticleCount);
        int o = chain.m_ParticleOffset;
        int c = chain.m_ParticleCount;
        float dt = m_CurrentDeltaTime;

        // Rest pose of this step.
        ref var root = ref particles[0];
        // The rest pose goes in before the world pose is read back, so the read gives the root's
        // rest pose under its parent's present pose, free of the last step's swing.
        rootTransform.LocalPosition = root.m_IdealLocalCache.pos;
        rootTransform.LocalRotation = root.m_IdealLocalCache.rot;
        root.m_IdealGlobalCache = new RigidTransform(
            rootTransform.Rotation,
            rootTransform.Position
        );
        for (int i = 1; i < c; i++)
        {
            ref var p = ref particles[i];
            ref var q = ref particles[p.m_ParentIndex - o];
            p.m_IdealGlobalCache.rot = q.m_IdealGlobalCache.rot * p.m_IdealLocalCache.rot;
            p.m_IdealGlobalCache.pos =
                q.m_IdealGlobalCache.pos
                + Vector3.Transform(p.m_IdealLocalCache.pos, q.m_IdealGlobalCache.rot);
        }

        // Root movement carried into the chain.
        chain.m_ObjectMove = root.m_IdealGlobalCache.pos - chain.m_ObjectPrevPosition;
        chain.m_ObjectPrevPosition = root.m_IdealGlobalCache.pos;
        for (int i = 1; i < c; i++)
        {
            ref var p = ref particles[i];
            // Current and previous positions shift together, so the chain is carried along with
            // the root without gaining velocity.
            var carry = chain.m_ObjectMove * p.m_Inert * dt;
            p.m_ActualGlobalPosition += carry;
            p.m_PrevActualGlobalPosition += carry;
        }

        // Integration.
        var g = VxMath.SafeNormalize(chain.m_Gravity);
        if (chain.m_Gravity == Vector3.Zero)
            g = Vector3.Zero;
        // Takes out the part of gravity the rest pose already shows. With gravity (0,-9,0) and the
        // local gravity also turning out as (0,-9,0), s is 9 and nothing is left to pull; with the
        // root upside down the dot product is -9, s is clamped to 0 and gravity acts in full.
        var r = Vector3.Transform(chain.m_LocalGravity, root.m_IdealGlobalCache.rot);
        float s = MathF.Max(Vector3.Dot(g, r), 0f);
        var force = (chain.m_Gravity - g * s + chain.m_Force) * chain.m_ObjectScale * dt;
        // The root is pinned to its rest position; only particles from 1 on are integrated.
        root.m_PrevActualGlobalPosition = root.m_ActualGlobalPosition;
        root.m_ActualGlobalPosition = root.m_IdealGlobalCache.pos;
        for (int i = 1; i < c; i++)
        {
            ref var p = ref particles[i];
            var v = p.m_ActualGlobalPosition - p.m_PrevActualGlobalPosition;
            p.m_PrevActualGlobalPosition = p.m_ActualGlobalPosition;
            p.m_ActualGlobalPosition += v * (1f - p.m_Damping) + force;
        }

        // Pull back toward the rest shape.
        for (int i = 1; i < c; i++)
        {
            ref var p = ref particles[i];
            if (p.m_Elasticity <= 0f && p.m_Stiffness <= 0f)
                continue;
            ref var q = ref particles[p.m_ParentIndex - o];
            // The parent's position is this step's, already pulled back, but its rotation is the
            // rest one, since simulated rotations are only worked out after the lengths.
            var rest =
                q.m_ActualGlobalPosition
                + Vector3.Transform(p.m_IdealLocalCache.pos, q.m_IdealGlobalCache.rot);
            if (p.m_Elasticity > 0f)
            {
                // The logarithm makes the pull grow a little slower than the time step, and the
                // cap stops it overshooting the rest point. Elasticity 3 at dt 1/30 gives 3 *
                // 0.0328, so about a tenth of the gap closes.
                float k = MathF.Min(p.m_Elasticity * MathF.Log(1f + dt), 1f);
                p.m_ActualGlobalPosition += (rest - p.m_ActualGlobalPosition) * k;
            }
            if (p.m_Stiffness > 0f)
            {
                var d = rest - p.m_ActualGlobalPosition;
                float len = d.Length();
                // Stiffness sets how far a particle may stray from its rest point: 0 allows twice
                // the bone length, 1 allows nothing. With length 0.2 and stiffness 0.75 the limit
                // is 0.1, so a particle 0.15 away is brought back by 0.05.
                float limit = 2f * p.m_IdealLength * (1f - p.m_Stiffness);
                if (len > limit)
                    p.m_ActualGlobalPosition += d * ((len - limit) / len);
            }
        }

        if (chain.m_CollidersEnable && chain.m_ColliderIdsPtr is { } keys)
            Collide(particles, keys);

        // Lengths come after collisions and have the last word on positions; rotations are derived
        // from those final positions.
        KeepLengths(particles, o, chain.m_PatternMode);
        RestoreRotations(particles, memory, o);

        for (int i = 1; i < c; i++)
        {
            ref var p = ref particles[i];
            ref var q = ref particles[p.m_ParentIndex - o];
            // The conjugate inverts a unit quaternion, turning world offsets into the parent's
            // space. The root has no parent here; ApplyTransformJob fills its local cache.
            var inv = Quaternion.Conjugate(q.m_ActualGlobalRotation);
            p.m_ActualLocalCache.pos = Vector3.Transform(
                p.m_ActualGlobalPosition - q.m_ActualGlobalPosition,
                inv
            );
            p.m_ActualLocalCache.rot = inv * p.m_ActualGlobalRotation;
        }
    }

    readonly void Collide(Span<Particle> particles, List<int> keys)
    {
        var colliders = CollectionsMarshal.AsSpan(m_CollidersData);
        foreach (int key in keys)
        {
            // A key with no registered collider is passed over. The unsigned comparison rejects
            // negative positions as well as those past the end.
            if (!m_CollidersMap.TryGetValue(key, out int ci) || (uint)ci >= (uint)colliders.Length)
                continue;
            ref var col = ref colliders[ci];
            for (int i = 1; i < particles.Length; i++)
            {
                ref var p = ref particles[i];
                // Each collider starts from the position the previous one left, so the order of
                // the keys can change the result.
                p.m_ActualGlobalPosition = CollideOne(in col, p.m_ActualGlobalPosition, p.m_Radius);
            }
        }
    }

    internal static Vector3 CollideOne(
        in SwayrigColliderData col,
        Vector3 position,
        float particleRadius
    )
    {
        bool outside = col.m_Bound == Bound.Outside;
        if (col.m_IsPlane)
        {
            var n = col.m_CurrentNormal;
            float d = Vector3.Dot(n, position - col.m_CurrentPosition);
            if (outside ? d < 0f : d > 0f)
                position -= n * d;
            return position;
        }
        float r = col.m_Radius + particleRadius;
        if (col.m_Height <= 0f)
            return Sphere(col.m_CurrentPosition, position, r, outside);
        var top = col.m_CurrentTop;
        var bottom = col.m_CurrentBottom;
        var a = top - bottom;
        // Position along the axis measured from the top: above 0 lies beyond the top, -aa or less
        // lies beyond the bottom, and both cases are treated as spheres around that end.
        float t = Vector3.Dot(a, position - top);
        if (t > 0f)
            return Sphere(top, position, r, outside);
        float aa = a.LengthSquared();
        // Also catches a capsule whose ends coincide: aa and t are both 0 there, so the division
        // below is not reached.
        if (-t >= aa)
            return Sphere(bottom, position, r, outside);
        // The offset from the nearest axis point. With top (0,2,0), bottom at the origin, r = 0.5
        // and a particle at (0.3,1,0), t is -2 and aa is 4, so q is (0.3,0,0) and an outside
        // collider pushes the particle to (0.5,1,0).
        var q = (position - top) - a * (t / aa);
        float len = q.Length();
        if (len <= 0f)
            return position;
        if (outside ? len < r : len > r)
            position += q * ((r - len) / len);
        return position;
    }

    static Vector3 Sphere(Vector3 center, Vector3 position, float r, bool outside)
    {
        var v = position - center;
        float len = v.Length();
        // At the exact centre there is no direction to push in, so the particle stays.
        if (len <= 0f)
            return position;
        if (outside ? len < r : len > r)
            return center + v * (r / len);
        return position;
    }

    static void KeepLengths(Span<Particle> particles, int o, PatternMode mode)
    {
        for (int i = 1; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            // The parent has had its own length corrected already in this pass, so in Tree mode
            // one pass from root to tip sets the bone lengths.
            var parent = particles[p.m_ParentIndex - o].m_ActualGlobalPosition;
            var d = parent - p.m_ActualGlobalPosition;
            float len = d.Length();
            var byParent =
                len > 0f
                    ? p.m_ActualGlobalPosition + d * ((len - p.m_IdealLength) / len)
                    : p.m_ActualGlobalPosition;
            if (mode == PatternMode.Tree)
            {
                p.m_ActualGlobalPosition = byParent;
                continue;
            }
            // Grid mode averages the parent's target with those of up to two neighbours, all
            // worked out from the same starting position, so each length is met only
            // approximately. The parent's share makes count at least 1.
            var sum = byParent;
            int count = 1;
            if (p.m_LeftSiblingIndex >= 0)
                count += Toward(
                    particles[p.m_LeftSiblingIndex - o].m_ActualGlobalPosition,
                    p.m_ActualGlobalPosition,
                    p.m_IdealLeftLength,
                    ref sum
                );
            if (p.m_RightSiblingIndex >= 0)
                count += Toward(
                    particles[p.m_RightSiblingIndex - o].m_ActualGlobalPosition,
                    p.m_ActualGlobalPosition,
                    p.m_IdealRightLength,
                    ref sum
                );
            p.m_ActualGlobalPosition = sum / count;
        }
    }

    static int Toward(Vector3 neighbour, Vector3 position, float ideal, ref Vector3 sum)
    {
        var d = neighbour - position;
        float len = d.Length();
        // A coinciding neighbour gives no direction: it adds nothing to the sum and returns 0,
        // which keeps the average's divisor right.
        if (len <= 0f)
            return 0;
        // Moves along the line to the neighbour until the distance is ideal: at distance 3 with
        // ideal 2 it goes 1 closer, at distance 1 it goes 1 away.
        sum += position + d * ((len - ideal) / len);
        return 1;
    }

    static void RestoreRotations(
        Span<Particle> particles,
        Span<ParticleWorkspaceData> memory,
        int o
    )
    {
        // The sums below add onto what is there, so the previous step's values have to be cleared
        // first.
        for (int i = 0; i < particles.Length; i++)
            if (particles[i].m_ChildCount > 0)
                memory[i] = default;
        for (int i = 1; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            int qi = p.m_ParentIndex - o;
            memory[qi].m_ActualDirection +=
                p.m_ActualGlobalPosition - particles[qi].m_ActualGlobalPosition;
            memory[qi].m_IdealDirection += p.m_IdealLocalCache.pos;
        }
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            // A particle without children has nothing to point at and keeps its rest rotation.
            p.m_ActualGlobalRotation = p.m_IdealGlobalCache.rot;
            if (p.m_ChildCount <= 0)
                continue;
            var ideal = memory[i].m_IdealDirection / p.m_ChildCount;
            var actual = memory[i].m_ActualDirection / p.m_ChildCount;
            var worldIdeal = Vector3.Transform(ideal, p.m_IdealGlobalCache.rot);
            // The arc is a world-space rotation, so it multiplies from the left. A bone with
            // several children turns toward their mean direction.
            p.m_ActualGlobalRotation = quatArcRotate(worldIdeal, actual) * p.m_IdealGlobalCache.rot;
        }
    }
}

/// <summary>
/// Writes particle poses into the bones of one size class, one work item per particle slot: the rest pose at the
/// start of the frame, or the simulated pose after the simulation.
/// </summary>
public struct ApplyTransformJob : IJobParallelForTransform
{
    internal int m_ParticleCount;
    internal bool m_IsInit;
    internal List<SwayrigData> m_Swayrigs;
    internal List<bool> m_ValidateList;
    internal List<Particle> m_Particles;

    public readonly void Execute(int index, TransformAccess transform)
    {
        // Relies on each chain owning a block of m_ParticleCount slots, starting at its number
        // times that size. In a class of 8, chain 2 starts at slot 16; with 5 particles it uses 16
        // to 20, and slots 21 to 23 return below.
        int chainIndex = index / m_ParticleCount;
        var chain = m_Swayrigs[chainIndex];
        if (index >= chain.m_ParticleOffset + chain.m_ParticleCount)
            return;
        ref var p = ref CollectionsMarshal.AsSpan(m_Particles)[index];
        // The free end only gives the last bone something to point at; it has no bone pose to
        // write.
        if (p.m_IsEndBone)
            return;
        // The rest pose is written whether or not the chain is simulated this frame.
        if (m_IsInit)
        {
            transform.LocalPosition = p.m_IdealLocalCache.pos;
            transform.LocalRotation = p.m_IdealLocalCache.rot;
            return;
        }
        if (p.m_IsRootBone && m_ValidateList[chainIndex])
        {
            // The root takes its simulated world rotation under its parent, whose world rotation this step is
            // the rest one divided by the rest local one: worked out here, so that bone writers read no pose.
            var parentRotation =
                p.m_IdealGlobalCache.rot * Quaternion.Conjugate(p.m_IdealLocalCache.rot);
            var local = Quaternion.Normalize(
                Quaternion.Conjugate(parentRotation) * p.m_ActualGlobalRotation
            );
            transform.LocalPosition = p.m_IdealLocalCache.pos;
            transform.LocalRotation = local;
            // Kept for later frames in which the chain is skipped, when the root is written from
            // this cache like the other bones.
            p.m_ActualLocalCache = new RigidTransform(local, p.m_IdealLocalCache.pos);
            return;
        }
        // A chain skipped this frame keeps its last simulated local pose, root included: its world rotation of
        // then would no longer fit a character that has moved since.
        transform.LocalPosition = p.m_ActualLocalCache.pos;
        transform.LocalRotation = p.m_ActualLocalCache.rot;
    }
}
