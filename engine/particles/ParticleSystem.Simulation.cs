/*
 * Advances one particle system by a time step and answers what lights and drawing need to know
 * about its particles. Step moves the live particles first, then emits new ones by rate, distance
 * and bursts, which reach Spawn through EmitFromShape; a parent system's particles reach it
 * through EmitAt instead. Live particles fill the first m_Count slots of m_Particles without gaps,
 * in the simulation space: Matrix leads into that space and DrawMatrix out to the world. Spawning
 * draws from m_Random in sequence, while values over the life hash the particle's own seed.
 * StepParticles also leaves the bounds that WorldBounds reads.
 */
using System.Numerics;
using VxEngine.Animation;
using VxEngine.Worlds;

namespace VxEngine.Particles;

// One step: the cycle's clock, emission by rate, distance and bursts, then every particle's life and motion.
public sealed partial class ParticleSystem
{
    const float Gravity = 9.81f;
    /// <summary>
    /// Rotation settings are in degrees; Particle.Rotation is kept in radians, so each value is
    /// converted as it enters the particle.
    /// </summary>
    const float Deg2Rad = MathF.PI / 180f;

    // Salts of a particle's own draws, so that each over-life curve keeps one random share for the whole life.
    const uint SaltVelocity = 1,
        SaltForce = 2,
        SaltColor = 3,
        SaltSize = 4,
        SaltRotation = 5,
        SaltLimit = 6,
        SaltFrame = 7,
        SaltRow = 8,
        SaltLight = 9,
        SaltGravity = 10;

    /// <summary>
    /// Runs the start delay, then motion, then emission. m_Emitting is false for a finished,
    /// stopped or sub-emitter-driven system, so such a system only moves what it still has.
    /// </summary>
    internal void Step(float dt)
    {
        var emitter = Matrix();
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0f)
            {
                // Particles still alive from before go on moving while the delay holds back
                // emission.
                StepParticles(dt, emitter);
                return;
            }
            // Only the part of the step past the delay is left to run: with 0.01 s of delay and a
            // 0.03 s step, m_DelayLeft falls to -0.02 and dt becomes 0.02.
            dt = -m_DelayLeft;
            m_DelayLeft = 0f;
        }
        // Moving before emitting means that particles born in this step start at age 0 and first
        // move in the next one.
        StepParticles(dt, emitter);
        if (m_Playing && m_Emitting && !DrivenBySubEmitter)
            EmitOverStep(dt, emitter);
        m_ArcTime += dt;
    }

    /// <summary>
    /// Emits what falls due between m_Time and m_Time + dt, then moves the cycle's clock. m_Time
    /// keeps the step's start until the emission is done, because EmitFromShape reads it to
    /// evaluate the start values.
    /// </summary>
    void EmitOverStep(float dt, in Matrix4x4 emitter)
    {
        var main = Main;
        var emission = Emission;
        float duration = main.Duration;
        float start = m_Time;
        float end = start + dt;
        if (emission.Enabled)
        {
            // A random number is drawn here in each step with emission enabled, even for a
            // constant rate, so the number of steps affects the values that later particles get.
            float rate = emission.RateOverTime.Evaluate(start / duration, m_Random.Next());
            if (rate > 0f && float.IsFinite(rate))
            {
                // Fractions of a particle are carried over: a rate of 10 in steps of 0.04 s adds
                // 0.4 a step, so the third step reaches 1.2, emits one and keeps 0.2.
                m_RateDebt += rate * dt;
                int n = (int)m_RateDebt;
                if (n > 0)
                {
                    // The debt is paid even when EmitFromShape finds no room, so particles refused
                    // at the cap are dropped and do not come out later in a rush.
                    m_RateDebt -= n;
                    EmitFromShape(n, n, emitter, 0f);
                }
            }
            var position = SceneObject.Transform.Position;
            // PlayOne clears this flag, so the first step only records the position, and a move
            // made while stopped emits nothing.
            if (m_HasLastPosition)
            {
                float perMetre = emission.RateOverDistance.Evaluate(
                    start / duration,
                    m_Random.Next()
                );
                if (perMetre > 0f && float.IsFinite(perMetre))
                {
                    m_DistanceDebt += Vector3.Distance(position, m_LastEmitterPosition) * perMetre;
                    // A long jump can owe far more than the system may hold. The minimum keeps the
                    // cast to int in range, and what is left over stays in the debt for later
                    // steps.
                    int n = (int)MathF.Min(m_DistanceDebt, main.MaxParticles);
                    if (n > 0)
                    {
                        m_DistanceDebt -= n;
                        EmitFromShape(n, n, emitter, 0f);
                    }
                }
            }
            m_LastEmitterPosition = position;
            m_HasLastPosition = true;
            // A burst at the very start of a cycle fires with the cycle's first step.
            EmitBursts(start > 0f ? start : -1f, MathF.Min(end, duration), emitter);
        }
        m_Time = end;
        if (m_Time >= duration)
        {
            if (main.Loop)
            {
                // Floor also covers a step longer than the cycle: with a duration of 2, a time of
                // 5 becomes 1. Bursts of the cycles skipped in between do not fire.
                m_Time -= duration * MathF.Floor(m_Time / duration);
                // The repeat counters must be cleared before the second EmitBursts call, which
                // fires what the new cycle already owes up to the wrapped time. The counters then
                // keep the next step from firing those bursts again.
                ResetBursts();
                if (emission.Enabled)
                    EmitBursts(-1f, m_Time, emitter);
            }
            else
            {
                // The clock rests at the end of the cycle. Update still steps the system until its
                // last particle is gone.
                m_Time = duration;
                m_Emitting = false;
                m_Playing = false;
            }
        }
    }

    /// <summary>
    /// Fires each burst repeat whose time lies after from and up to and including to.
    /// m_BurstRepeats[i] holds the index of the burst's next repeat, so the loop resumes where the
    /// last step stopped; a from of -1 lets a burst at time 0 count as new.
    /// </summary>
    void EmitBursts(float from, float to, in Matrix4x4 emitter)
    {
        var bursts = Emission.Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            ref readonly var b = ref bursts[i];
            float interval = MathF.Max(b.RepeatInterval, 0.0001f);
            while (true)
            {
                int k = m_BurstRepeats[i];
                // A CycleCount of 0 sets no limit on the repeats; the end of the cycle stops them
                // below.
                if (b.CycleCount > 0 && k >= b.CycleCount)
                    break;
                // With Time 1 and interval 0.5, the repeats fall at 1, 1.5 and 2. A repeat at or
                // past the duration is left out, but the first firing (k of 0) may fall exactly on
                // it.
                float at = b.Time + k * interval;
                if (at > to || at >= Main.Duration && k > 0)
                    break;
                // Counted before the checks below, so a repeat that lies in the past or fails its
                // chance is used up and not tried again in the next step.
                m_BurstRepeats[i] = k + 1;
                if (at <= from)
                    continue;
                float chance = m_Random.Next();
                if (chance >= b.Probability)
                    continue;
                int min = Math.Max((int)b.MinCount, 0);
                int max = Math.Max((int)b.MaxCount, min);
                // Both ends can come up: with min 2 and max 4, a draw of 0.5 gives 2 + (int)1.5 =
                // 3. The check after it holds the count at max should the product round up to the
                // full span.
                int count = min + (int)(m_Random.Next() * (max - min + 1));
                if (count > max)
                    count = max;
                if (count > 0)
                    EmitFromShape(count, count, emitter, 0f);
                // An endless burst at the smallest interval would fire over 300 times in a step of
                // a thirtieth of a second, so it leaves the loop after a firing that passed its
                // chance.
                if (b.CycleCount == 0 && interval <= 0.0001f)
                    break;
            }
        }
    }

    /// <summary>The matrix from the shape's object space into the simulation space.</summary>
    Matrix4x4 Matrix()
    {
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local)
            return Matrix4x4.Identity;
        var t = SceneObject.Transform;
        // Vectors are rows here, so the product reads left to right: scale, then rotate, then
        // move. In world space the scale has to be applied at emission, since DrawMatrix is then
        // the identity.
        return Main.ScalingMode == ParticleSystemScalingMode.Hierarchy
            ? t.LocalToWorldMatrix
            : Matrix4x4.CreateScale(
                Main.ScalingMode == ParticleSystemScalingMode.Local ? t.LocalScale : Vector3.One
            )
                * Matrix4x4.CreateFromQuaternion(t.Rotation)
                * Matrix4x4.CreateTranslation(t.Position);
    }

    /// <summary>The matrix from the simulation space into the world, for drawing.</summary>
    internal Matrix4x4 DrawMatrix()
    {
        // Positions are already in the world in this case. Otherwise the object's present
        // transform is applied, so the particles follow the object as it moves.
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
            return Matrix4x4.Identity;
        var t = SceneObject.Transform;
        return Main.ScalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => t.LocalToWorldMatrix,
            ParticleSystemScalingMode.Local => Matrix4x4.CreateScale(t.LocalScale)
                * Matrix4x4.CreateFromQuaternion(t.Rotation)
                * Matrix4x4.CreateTranslation(t.Position),
            _ => Matrix4x4.CreateFromQuaternion(t.Rotation)
                * Matrix4x4.CreateTranslation(t.Position),
        };
    }

    /// <summary>
    /// Doubles the array from at least 16 slots: an empty one asked for 5 gets 16, and later 32,
    /// with doubling held at MaxParticles unless more is needed. Resizing replaces the array, so a
    /// ref taken into the old one no longer reaches the live particles; Spawn takes its ref after
    /// this call.
    /// </summary>
    void EnsureCapacity(int needed)
    {
        if (m_Particles.Length >= needed)
            return;
        // Grown to the cap at once, so that a system that filled once never grows again.
        int size = Math.Max(
            needed,
            Math.Min(Main.MaxParticles, Math.Max(16, m_Particles.Length * 2))
        );
        Array.Resize(ref m_Particles, size);
    }

    /// <summary>Emits up to <paramref name="count"/> particles from the shape (a burst of <paramref name="spreadOf"/> spreads around the arc).</summary>
    void EmitFromShape(int count, int spreadOf, in Matrix4x4 emitter, float age)
    {
        int room = Main.MaxParticles - m_Count;
        if (room <= 0)
            return;
        // Only count is cut to the free room; spreadOf keeps the full burst size, so the particles
        // that do fit keep their places in the spread.
        count = Math.Min(count, room);
        EnsureCapacity(m_Count + count);
        var main = Main;
        float cycle = main.Duration > 0f ? m_Time / main.Duration : 0f;
        var shapeMatrix = ShapeMatrix();
        for (int i = 0; i < count; i++)
        {
            SampleShape(i, spreadOf, out var position, out var direction);
            position = Vector3.Transform(position, shapeMatrix);
            direction = Vector3.TransformNormal(direction, shapeMatrix);
            position = Vector3.Transform(position, emitter);
            // Normalized after both matrices, because their scale would otherwise change the start
            // speed.
            direction = VxMath.SafeNormalize(Vector3.TransformNormal(direction, emitter));
            Spawn(
                position,
                direction * main.StartSpeed.Evaluate(cycle, m_Random.Next()),
                cycle,
                age
            );
        }
    }

    /// <summary>
    /// Appends one particle without checking the cap or the array, so the caller must have made
    /// room first. The order of the random draws is part of the result: moving or adding one
    /// changes the later values for the same seed.
    /// </summary>
    void Spawn(Vector3 position, Vector3 velocity, float cycle, float age)
    {
        var main = Main;
        // The slot may still hold a dead particle's data, so a field added to Particle needs its
        // starting value set here.
        ref var p = ref m_Particles[m_Count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = age;
        // The floor keeps the division by Lifetime in StepParticles away from zero.
        p.Lifetime = MathF.Max(1e-3f, main.StartLifetime.Evaluate(cycle, m_Random.Next()));
        p.StartSize = MathF.Max(
            0f,
            main.StartSize.Evaluate(cycle, m_Random.Next()) * main.StartSizeMultiplier
        );
        p.Rotation = main.StartRotation.Evaluate(cycle, m_Random.Next()) * Deg2Rad;
        p.StartColor = main.StartColor.Evaluate(cycle, m_Random.Next());
        p.RandomSeed = m_Random.NextUInt();
        p.StartFrame = TextureSheetAnimation.StartFrame.Evaluate(cycle, m_Random.Next());
        p.SubEmitDebt = 0f;
    }

    /// <summary>Emits particles at a point, for a parent's sub-emitter.</summary>
    internal void EmitAt(Vector3 worldPosition, Vector3 inheritVelocity, int count)
    {
        if (count <= 0)
            return;
        // An idle system is woken with a freshly seeded generator and with m_Emitting off, so it
        // steps the particles it is handed but emits none by its own rate or bursts.
        if (!m_Playing && m_Count == 0)
        {
            m_Random = new ParticleRandom(RandomSeed);
            m_Playing = true;
            m_Emitting = false;
        }
        int room = Main.MaxParticles - m_Count;
        count = Math.Min(count, room);
        if (count <= 0)
            return;
        EnsureCapacity(m_Count + count);
        var position = worldPosition;
        Matrix4x4 inverse = Matrix4x4.Identity;
        // The point comes in world space, so a local simulation has to bring it back through the
        // inverse of its draw matrix.
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local)
            Matrix4x4.Invert(DrawMatrix(), out inverse);
        position = Vector3.Transform(position, inverse);
        var shapeMatrix = ShapeMatrix();
        float cycle = Main.Duration > 0f ? m_Time / Main.Duration : 0f;
        for (int i = 0; i < count; i++)
        {
            SampleShape(i, count, out var offset, out var direction);
            direction = VxMath.SafeNormalize(Vector3.TransformNormal(direction, shapeMatrix));
            // The offset is transformed as a direction, which leaves out the shape matrix's
            // translation and spreads the particles about the given point.
            Spawn(
                position + Vector3.TransformNormal(offset, shapeMatrix),
                direction * Main.StartSpeed.Evaluate(cycle, m_Random.Next()) + inheritVelocity,
                cycle,
                0f
            );
        }
    }

    /// <summary>
    /// Ages, removes and moves the particles, and measures their bounds. Gravity, force and the
    /// speed limit change the stored velocity in that order, so the limit also acts on the speed
    /// gained in this step.
    /// </summary>
    void StepParticles(float dt, in Matrix4x4 emitter)
    {
        if (m_Count == 0)
            return;
        var main = Main;
        var velocityModule = VelocityOverLifetime;
        var force = ForceOverLifetime;
        var limit = LimitVelocityOverLifetime;
        var rotation = RotationOverLifetime;
        var subs = SubEmitters;
        bool hasSubs = subs.Enabled && m_SubSystems.Count > 0;
        var toWorld = DrawMatrix();
        // Directions of the object's axes in the simulation space, for modules set in the other space.
        bool localSim = main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        // Inverted only when a setting given in world axes needs it; a world simulation keeps the
        // identity, as its axes are the world's.
        Matrix4x4 worldToSim = Matrix4x4.Identity;
        if (
            localSim
            && (
                velocityModule.Space == ParticleSystemSimulationSpace.World
                || force.Space == ParticleSystemSimulationSpace.World
                || main.GravityModifier.MaxValue != 0f
            )
        )
            Matrix4x4.Invert(toWorld, out worldToSim);
        var objectToSim = localSim ? Matrix4x4.Identity : emitter;
        // The inverse carries the object's scale too, so the fall looks right once drawn: at a
        // scale of 2 the local pull is 4.905, which DrawMatrix brings back to 9.81.
        var down = Vector3.TransformNormal(new Vector3(0f, -Gravity, 0f), worldToSim);

        // The settings are read once a step, not once a particle: curves are values copied on each read.
        var gravity = main.GravityModifier;
        bool hasGravity =
            gravity.Mode != ParticleSystemCurveMode.Constant || gravity.ConstantMax != 0f;
        bool forceOn = force.Enabled;
        MinMaxCurve fx = force.X,
            fy = force.Y,
            fz = force.Z;
        var forceMatrix =
            force.Space == ParticleSystemSimulationSpace.World ? worldToSim : objectToSim;
        // Skips a matrix product per particle when the axes already agree.
        bool forceInPlace = forceMatrix.IsIdentity;
        bool limitOn = limit.Enabled;
        var limitCurve = limit.Limit;
        // The share of the excess speed that survives this step. With Dampen 0.5, a step of 1/30 s
        // keeps 0.5, and two steps of 1/60 s keep about 0.707 each, again 0.5 together. At speed
        // 10 and limit 4, that leaves 7.
        float keep = MathF.Pow(1f - Math.Clamp(limit.Dampen, 0f, 1f), dt * 30f);
        bool velocityOn = velocityModule.Enabled;
        MinMaxCurve vx = velocityModule.X,
            vy = velocityModule.Y,
            vz = velocityModule.Z;
        var velocityMatrix =
            velocityModule.Space == ParticleSystemSimulationSpace.World ? worldToSim : objectToSim;
        bool velocityInPlace = velocityMatrix.IsIdentity;
        bool rotationOn = rotation.Enabled;
        var spin = rotation.AngularVelocity;

        // Starts inside out so that the first survivor sets both corners. If none survives, the
        // minimum stays above the maximum, which WorldBounds takes as empty.
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        float largest = 0f;
        int i = 0;
        while (i < m_Count)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Must come before the slot is overwritten, since p refers to that slot.
                if (hasSubs)
                    EmitDeath(in p, toWorld);
                // The last particle fills the gap, and i stays put so that the moved one is aged
                // in this step too. This keeps the array dense but changes its order.
                m_Particles[i] = m_Particles[--m_Count];
                continue;
            }
            float life = p.Age / p.Lifetime;
            uint seed = p.RandomSeed;
            if (hasGravity)
            {
                float g = gravity.Evaluate(life, ParticleRandom.Hash(seed, SaltGravity));
                p.Velocity += down * (g * dt);
            }
            if (forceOn)
            {
                float r = ParticleRandom.Hash(seed, SaltForce);
                var f = new Vector3(
                    fx.Evaluate(life, r),
                    fy.Evaluate(life, r),
                    fz.Evaluate(life, r)
                );
                p.Velocity += (forceInPlace ? f : Vector3.TransformNormal(f, forceMatrix)) * dt;
            }
            if (limitOn)
            {
                float max = MathF.Max(
                    0f,
                    limitCurve.Evaluate(life, ParticleRandom.Hash(seed, SaltLimit))
                );
                float speed = p.Velocity.Length();
                if (speed > max && speed > 0f)
                {
                    // Dampen is a share per thirtieth of a second, so the slowing does not hang on the frame rate.
                    float target = max + (speed - max) * keep;
                    p.Velocity *= target / speed;
                }
            }
            // The module's velocity goes into this copy and not into p.Velocity, so it does not
            // pile up from step to step and escapes the speed limit.
            var move = p.Velocity;
            if (velocityOn)
            {
                float r = ParticleRandom.Hash(seed, SaltVelocity);
                var v = new Vector3(
                    vx.Evaluate(life, r),
                    vy.Evaluate(life, r),
                    vz.Evaluate(life, r)
                );
                move += velocityInPlace ? v : Vector3.TransformNormal(v, velocityMatrix);
            }
            p.Position += move * dt;
            if (rotationOn)
                p.Rotation +=
                    spin.Evaluate(life, ParticleRandom.Hash(seed, SaltRotation)) * Deg2Rad * dt;
            if (hasSubs)
                EmitBirth(ref p, toWorld, dt);
            low = Vector3.Min(low, p.Position);
            high = Vector3.Max(high, p.Position);
            largest = MathF.Max(largest, p.StartSize);
            i++;
        }
        m_BoundsMin = low;
        m_BoundsMax = high;
        m_LargestSize = largest;
    }

    /// <summary>
    /// Corners of the particle positions in the simulation space, taken at the last step that had
    /// particles; m_LargestSize goes with them and holds start sizes, before any size curve.
    /// </summary>
    Vector3 m_BoundsMin,
        m_BoundsMax;
    float m_LargestSize;

    /// <summary>
    /// The box in the world that held the particles at the last step, grown by the largest start size (twice
    /// it, for sizes that grow over the life) and, for stretched particles, by <paramref name="reach"/>; empty when
    /// there are none. Particles emitted since the step lie near the emitter, which is inside as well.
    /// </summary>
    internal Bounds WorldBounds(float reach = 0f)
    {
        var toWorld = DrawMatrix();
        var origin = SceneObject.Transform.Position;
        if (m_Count == 0 || m_BoundsMin.X > m_BoundsMax.X)
            return new Bounds(origin, Vector3.Zero);
        var local = new Bounds((m_BoundsMin + m_BoundsMax) * 0.5f, m_BoundsMax - m_BoundsMin);
        var world = local.Transformed(toWorld);
        var scale = SceneObject.Transform.LossyScale;
        // A scale below 1 does not shrink the margin: a largest size of 0.5 with scale (1, 3, 1)
        // gives 3 plus reach, while scale 0.2 still gives 1 plus reach.
        float grow =
            2f
                * m_LargestSize
                * MathF.Max(
                    1f,
                    MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)))
                )
            + reach;
        // Taken in before the box grows, so the emitter's position gets the margin as well.
        world.Encapsulate(origin);
        world.Extents += new Vector3(grow);
        return world;
    }

    void EmitDeath(in Particle p, in Matrix4x4 toWorld)
    {
        var world = Vector3.Transform(p.Position, toWorld);
        // The two lists run in parallel by index, so the loop ends with the shorter one.
        for (int i = 0; i < m_SubSystems.Count && i < m_SubEntries.Count; i++)
        {
            var system = m_SubSystems[i];
            var entry = m_SubEntries[i];
            if (
                entry.Type == ParticleSystemSubEmitterType.Death
                && IsAlive(system)
                && system.IsActiveAndEnabled
            )
                system.EmitAt(world, Vector3.Zero, entry.Count);
        }
    }

    /// <summary>
    /// Lets birth sub-emitters emit along the particle's whole life, at the rate set in the child's
    /// own Emission. The particle is passed by ref because the unpaid fraction is stored in it.
    /// </summary>
    void EmitBirth(ref Particle p, in Matrix4x4 toWorld, float dt)
    {
        for (int i = 0; i < m_SubSystems.Count && i < m_SubEntries.Count; i++)
        {
            var system = m_SubSystems[i];
            if (
                m_SubEntries[i].Type != ParticleSystemSubEmitterType.Birth
                || !IsAlive(system)
                || !system.IsActiveAndEnabled
            )
                continue;
            // The fixed share of 0.5 stands in place of a random draw, so the rate does not jitter
            // from step to step.
            float rate = system.Emission.RateOverTime.Evaluate(p.NormalizedAge, 0.5f);
            p.SubEmitDebt += MathF.Max(0f, rate) * dt;
            int n = (int)p.SubEmitDebt;
            if (n <= 0)
                continue;
            p.SubEmitDebt -= n;
            system.EmitAt(Vector3.Transform(p.Position, toWorld), Vector3.Zero, n);
        }
    }

    /// <summary>
    /// Fills the span from its start and returns how many lights were written; CollectLights passes
    /// the rest of its buffer on to the next system. When the cap is reached, the particles
    /// earliest in the array get the lights.
    /// </summary>
    int WriteLights(Span<ParticleLight> into)
    {
        var lights = Lights;
        if (!lights.Enabled || m_Count == 0 || into.Length == 0)
            return 0;
        int cap = Math.Min(Math.Min(lights.MaxLights, into.Length), m_Count);
        if (cap <= 0)
            return 0;
        var toWorld = DrawMatrix();
        float ratio = Math.Clamp(lights.Ratio, 0f, 1f);
        int n = 0;
        for (int i = 0; i < m_Count && n < cap; i++)
        {
            ref readonly var p = ref m_Particles[i];
            // A particle keeps or lacks its light for its whole life.
            if (ParticleRandom.Hash(p.RandomSeed, SaltLight) >= ratio)
                continue;
            float life = p.NormalizedAge;
            float size = CurrentSize(in p, life);
            float range = lights.Range.Evaluate(life, 0.5f) * (lights.SizeAffectsRange ? size : 1f);
            into[n++] = new ParticleLight
            {
                Position = Vector3.Transform(p.Position, toWorld),
                Color = lights.UseParticleColor ? CurrentColor(in p, life) : lights.Color,
                Range = MathF.Max(0f, range),
                Intensity = MathF.Max(0f, lights.Intensity.Evaluate(life, 0.5f)),
            };
        }
        return n;
    }

    /// <summary>
    /// Each call reads the modules again through Looks(); a loop over many particles can take one
    /// ParticleLooks and reuse it.
    /// </summary>
    internal float CurrentSize(in Particle p, float life) => Looks().Size(in p, life);

    internal Color CurrentColor(in Particle p, float life) => Looks().Color(in p, life);

    /// <summary>The texture rectangle of a particle's frame (the whole texture without the sheet animation).</summary>
    internal Vector4 FrameRect(in Particle p, float life) => Looks().Frame(in p, life);

    /// <summary>What a particle looks like over its life, with the settings read once for a whole system.</summary>
    internal ParticleLooks Looks() =>
        new(SizeOverLifetime, ColorOverLifetime, TextureSheetAnimation);

    /// <summary>
    /// A snapshot of the look settings: changes to the modules show only in one made afterwards.
    /// Each curve hashes the particle's seed with its own salt, so the same particle and life give
    /// the same look on every call.
    /// </summary>
    internal readonly struct ParticleLooks
    {
        readonly bool m_SizeOn;
        readonly MinMaxCurve m_Size;
        readonly bool m_ColorOn;
        readonly MinMaxGradient m_Color;
        readonly bool m_SheetOn;
        readonly int m_TilesX,
            m_TilesY,
            m_Row,
            m_Cycles;
        readonly bool m_SingleRow;
        readonly MinMaxCurve m_Frames;

        public ParticleLooks(
            SizeOverLifetimeModule size,
            ColorOverLifetimeModule color,
            TextureSheetAnimationModule sheet
        )
        {
            m_SizeOn = size.Enabled;
            m_Size = size.Size;
            m_ColorOn = color.Enabled;
            m_Color = color.Color;
            m_SheetOn = sheet.Enabled;
            m_TilesX = sheet.NumTilesX;
            m_TilesY = sheet.NumTilesY;
            m_Row = sheet.RowIndex;
            m_Cycles = Math.Max(1, sheet.CycleCount);
            m_SingleRow = sheet.Animation == ParticleSystemAnimationType.SingleRow;
            m_Frames = sheet.FrameOverTime;
        }

        public float Size(in Particle p, float life) =>
            m_SizeOn
                ? p.StartSize * m_Size.Evaluate(life, ParticleRandom.Hash(p.RandomSeed, SaltSize))
                : p.StartSize;

        public Color Color(in Particle p, float life)
        {
            if (!m_ColorOn)
                return p.StartColor;
            var c = m_Color.Evaluate(life, ParticleRandom.Hash(p.RandomSeed, SaltColor));
            var s = p.StartColor;
            return new Color(s.R * c.R, s.G * c.G, s.B * c.B, s.A * c.A);
        }

        /// <summary>
        /// Returns x, y, width and height in texture shares. With 4 by 2 tiles, one cycle, a share
        /// of 0.6 and start frame 0, 4.8 floors to frame 4, which is column 0 of row 1 and gives
        /// (0, 0, 0.25, 0.5).
        /// </summary>
        public Vector4 Frame(in Particle p, float life)
        {
            if (!m_SheetOn)
                return new Vector4(0f, 0f, 1f, 1f);
            int tx = m_TilesX,
                ty = m_TilesY;
            int frames = m_SingleRow ? tx : tx * ty;
            float share = m_Frames.Evaluate(life, ParticleRandom.Hash(p.RandomSeed, SaltFrame));
            float f = share * m_Cycles * frames;
            f = float.IsFinite(f) ? f : 0f;
            int frame = (int)MathF.Floor(f + p.StartFrame);
            // The remainder of a negative number is negative in C#, so frames is added and the
            // remainder taken again: with 8 frames, -1 becomes 7. Both tile counts must be at
            // least 1 for this division.
            frame = ((frame % frames) + frames) % frames;
            int column,
                row;
            if (m_SingleRow)
            {
                column = frame;
                // A negative RowIndex picks a row from the particle's seed, the same one for its
                // whole life; an index past the sheet uses the last row.
                row =
                    m_Row >= 0
                        ? Math.Min(m_Row, ty - 1)
                        : (int)(ParticleRandom.Hash(p.RandomSeed, SaltRow) * ty);
            }
            else
            {
                column = frame % tx;
                row = frame / tx;
            }
            float w = 1f / tx,
                h = 1f / ty;
            // Rows count from the top of the sheet; textures from the bottom.
            return new Vector4(column * w, 1f - (row + 1) * h, w, h);
        }
    }
}
