using System.Numerics;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Particles;

/// <summary>Where particles live once emitted: moving with the system's object, or left in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted, whatever the object does.</summary>
    World = 1,
}

/// <summary>Which scale of the object applies to the particles.</summary>
public enum ParticleSystemScalingMode
{
    /// <summary>The object's whole world scale, parents included.</summary>
    Hierarchy = 0,

    /// <summary>Only the object's own local scale.</summary>
    Local = 1,

    /// <summary>Only the emitter shape scales; particles keep their sizes.</summary>
    Shape = 2,
}

/// <summary>The emitter shape's kind; the numbers are stored in templates and recorded by recyclers.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a sphere, outwards.</summary>
    Sphere = 0,

    /// <summary>From the upper half of a sphere (towards +z), outwards.</summary>
    Hemisphere = 1,

    /// <summary>From a cone's base along +z, spreading by the angle.</summary>
    Cone = 4,

    /// <summary>From a box, along +z.</summary>
    Box = 5,

    /// <summary>From a disc in the x-y plane, outwards.</summary>
    Circle = 10,

    /// <summary>From a line along x, along +y.</summary>
    SingleSidedEdge = 12,

    /// <summary>From the vertices of a mesh, along their normals.</summary>
    Mesh = 6,
}

/// <summary>How the emitter picks a point around its arc.</summary>
public enum ParticleSystemShapeMultiModeValue
{
    /// <summary>Anywhere in the arc.</summary>
    Random = 0,

    /// <summary>Around the arc at the arc speed, starting again at the start.</summary>
    Loop = 1,

    /// <summary>Around the arc and back at the arc speed.</summary>
    PingPong = 2,

    /// <summary>Spread evenly around the arc within a burst.</summary>
    BurstSpread = 3,
}

/// <summary>Which frames a texture sheet animation plays.</summary>
public enum ParticleSystemAnimationType
{
    /// <summary>Every tile, row by row from the top left.</summary>
    WholeSheet = 0,

    /// <summary>The tiles of one row.</summary>
    SingleRow = 1,
}

/// <summary>When a sub-emitter emits.</summary>
public enum ParticleSystemSubEmitterType
{
    /// <summary>Along a particle's life, at the sub-emitter's own rate, from the particle's position.</summary>
    Birth = 0,

    /// <summary>Once, when a particle dies, at its last position.</summary>
    Death = 2,
}

/// <summary>
/// One burst of the emission: a number of particles at a time of the cycle, repeated a number of times at an
/// interval, each time with a probability.
/// </summary>
public struct ParticleSystemBurst
{
    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/> seconds, once.</summary>
    public ParticleSystemBurst(float time, short count)
        : this(time, count, count, 1, 0.01f) { }

    /// <summary>A burst of a random count in min..max, repeated <paramref name="cycleCount"/> times (0: for ever) every <paramref name="repeatInterval"/> seconds.</summary>
    public ParticleSystemBurst(
        float time,
        short minCount,
        short maxCount,
        int cycleCount,
        float repeatInterval
    )
    {
        Time = time;
        MinCount = minCount;
        MaxCount = maxCount;
        CycleCount = cycleCount;
        RepeatInterval = repeatInterval;
        Probability = 1f;
    }

    /// <summary>Seconds into the cycle of the first burst.</summary>
    public float Time;

    /// <summary>The fewest particles a burst emits.</summary>
    internal short MinCount;

    /// <summary>The most particles a burst emits; scripts scale it.</summary>
    public short MaxCount;

    /// <summary>How many times it bursts in a cycle; 0 bursts for as long as the cycle lasts.</summary>
    internal int CycleCount;

    /// <summary>Seconds between repeats.</summary>
    internal float RepeatInterval;

    /// <summary>The chance (0..1) that each repeat happens.</summary>
    internal float Probability;
}

/// <summary>The main settings: how long a cycle lasts, and what each particle starts with.</summary>
public sealed class MainModule
{
    /// <summary>The highest <see cref="MaxParticles"/> a system may have.</summary>
    public const int MaxParticlesCap = 100_000;

    int m_MaxParticles = 1000;
    float m_Duration = 5f;

    /// <summary>Seconds in a cycle of emission.</summary>
    public float Duration
    {
        get => m_Duration;
        set => m_Duration = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 100_000f) : 5f;
    }

    /// <summary>Whether the cycle starts again when it ends.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether a looping system starts as if it had run a whole cycle.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Seconds before the first cycle starts, drawn once per play.</summary>
    public MinMaxCurve StartDelay { get; set; } = 0f;

    /// <summary>Seconds a particle lives.</summary>
    public MinMaxCurve StartLifetime { get; set; } = 5f;

    /// <summary>The speed a particle leaves the shape with, metres per second.</summary>
    public MinMaxCurve StartSpeed { get; set; } = 5f;

    /// <summary>The size a particle starts with, metres.</summary>
    public MinMaxCurve StartSize { get; set; } = 1f;

    /// <summary>What start sizes are multiplied by.</summary>
    public float StartSizeMultiplier { get; set; } = 1f;

    /// <summary>The rotation a particle starts with, degrees.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;

    /// <summary>The colour a particle starts with.</summary>
    public MinMaxGradient StartColor { get; set; } = new(Color.White);

    /// <summary>How much of gravity (9.81 metres per second squared, down) pulls the particles.</summary>
    public MinMaxCurve GravityModifier { get; set; } = 0f;

    /// <summary>Where particles live once emitted.</summary>
    public ParticleSystemSimulationSpace SimulationSpace { get; set; }

    /// <summary>Which scale of the object applies to the particles.</summary>
    public ParticleSystemScalingMode ScalingMode { get; set; }

    /// <summary>The most particles alive at once (1..<see cref="MaxParticlesCap"/>); more are not emitted.</summary>
    public int MaxParticles
    {
        get => m_MaxParticles;
        set => m_MaxParticles = Math.Clamp(value, 0, MaxParticlesCap);
    }

    /// <summary>Whether the system plays when its object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>How fast the system runs against the clock.</summary>
    public float SimulationSpeed { get; set; } = 1f;
}

/// <summary>How many particles are emitted: a rate over time, a rate over distance moved, and bursts.</summary>
public sealed class EmissionModule
{
    /// <summary>The most bursts a system has.</summary>
    public const int MaxBursts = 64;

    ParticleSystemBurst[] m_Bursts = [];
    int m_BurstCount;

    /// <summary>Whether the system emits at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles a second (over the cycle's time, 0..1).</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    /// <summary>Particles a metre that the object moves.</summary>
    public MinMaxCurve RateOverDistance { get; set; } = 0f;

    /// <summary>The number of bursts; lowering it drops the last ones, raising it adds empty ones.</summary>
    public int BurstCount
    {
        get => m_BurstCount;
        set
        {
            value = Math.Clamp(value, 0, MaxBursts);
            if (value > m_Bursts.Length)
                Array.Resize(ref m_Bursts, value);
            for (int i = m_BurstCount; i < value; i++)
                m_Bursts[i] = new ParticleSystemBurst(0f, 0);
            m_BurstCount = value;
        }
    }

    /// <summary>The burst at <paramref name="index"/>; throws when there is none.</summary>
    public ParticleSystemBurst GetBurst(int index)
    {
        if ((uint)index >= (uint)m_BurstCount)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                $"burst {index} of {m_BurstCount}"
            );
        return m_Bursts[index];
    }

    /// <summary>Replaces the burst at <paramref name="index"/>; throws when there is none.</summary>
    public void SetBurst(int index, ParticleSystemBurst burst)
    {
        if ((uint)index >= (uint)m_BurstCount)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                $"burst {index} of {m_BurstCount}"
            );
        m_Bursts[index] = burst;
    }

    /// <summary>Replaces every burst with these (at most <see cref="MaxBursts"/>).</summary>
    public void SetBursts(ReadOnlySpan<ParticleSystemBurst> bursts)
    {
        BurstCount = bursts.Length;
        bursts[..m_BurstCount].CopyTo(m_Bursts);
    }

    internal Span<ParticleSystemBurst> Bursts => m_Bursts.AsSpan(0, m_BurstCount);

    internal EmissionModule Clone()
    {
        var c = (EmissionModule)MemberwiseClone();
        c.m_Bursts = (ParticleSystemBurst[])m_Bursts.Clone();
        c.RateOverTime = DeepCurve(RateOverTime);
        c.RateOverDistance = DeepCurve(RateOverDistance);
        return c;
    }

    static MinMaxCurve DeepCurve(MinMaxCurve m)
    {
        m.CurveMin = ParticleModuleSet.Deep(m.CurveMin);
        m.CurveMax = ParticleModuleSet.Deep(m.CurveMax);
        return m;
    }
}

/// <summary>Where particles start and which way they leave: the emitter shape, placed in the system's object.</summary>
public sealed class ShapeModule
{
    /// <summary>Whether the shape applies; without it particles start at the centre, moving along +z.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The shape's kind.</summary>
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>The cone's half angle in degrees (0..90).</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>The radius of spheres, cones and circles; half the length of an edge.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>The share of the radius that emits, from the surface in: 0 the surface only, 1 the whole volume.</summary>
    public float RadiusThickness { get; set; } = 1f;

    /// <summary>The part of the circle that emits, degrees (0..360).</summary>
    public float Arc { get; set; } = 360f;

    /// <summary>How points are picked around the arc.</summary>
    public ParticleSystemShapeMultiModeValue ArcMode { get; set; }

    /// <summary>When above 0, points around the arc snap to steps of this share of the arc.</summary>
    public float ArcSpread { get; set; }

    /// <summary>Turns a second around the arc, for the loop and ping-pong modes.</summary>
    public MinMaxCurve ArcSpeed { get; set; } = 1f;

    /// <summary>How far along the cone's axis particles may start (for a cone emitting from its volume).</summary>
    public float Length { get; set; } = 5f;

    /// <summary>The share of a box's size, per axis, that emits from the faces in (0: the whole volume).</summary>
    public Vector3 BoxThickness { get; set; }

    /// <summary>The shape's offset in the object.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The shape's rotation in the object, Euler degrees.</summary>
    public Vector3 Rotation { get; set; }

    /// <summary>The shape's scale (a box's size).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The mesh of the <see cref="ParticleSystemShapeType.Mesh"/> shape.</summary>
    public Mesh? Mesh { get; set; }
}

/// <summary>A velocity added over each particle's life, on top of its own.</summary>
public sealed class VelocityOverLifetimeModule
{
    /// <summary>Whether it applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Metres per second along x, over the life.</summary>
    public MinMaxCurve X { get; set; } = 0f;

    /// <summary>Metres per second along y, over the life.</summary>
    public MinMaxCurve Y { get; set; } = 0f;

    /// <summary>Metres per second along z, over the life.</summary>
    public MinMaxCurve Z { get; set; } = 0f;

    /// <summary>Whether x, y, z are the object's axes or the world's.</summary>
    public ParticleSystemSimulationSpace Space { get; set; }
}

/// <summary>Slows particles that go faster than a limit.</summary>
public sealed class LimitVelocityOverLifetimeModule
{
    /// <summary>Whether it applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The highest speed, metres per second, over the life.</summary>
    public MinMaxCurve Limit { get; set; } = 1f;

    /// <summary>The share (0..1) of the speed above the limit taken off each second at 30 frames a second.</summary>
    public float Dampen { get; set; } = 1f;
}

/// <summary>A force that accelerates particles over their life.</summary>
public sealed class ForceOverLifetimeModule
{
    /// <summary>Whether it applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Metres per second squared along x.</summary>
    public MinMaxCurve X { get; set; } = 0f;

    /// <summary>Metres per second squared along y.</summary>
    public MinMaxCurve Y { get; set; } = 0f;

    /// <summary>Metres per second squared along z.</summary>
    public MinMaxCurve Z { get; set; } = 0f;

    /// <summary>Whether x, y, z are the object's axes or the world's.</summary>
    public ParticleSystemSimulationSpace Space { get; set; }
}

/// <summary>A colour that multiplies the start colour over the particle's life.</summary>
public sealed class ColorOverLifetimeModule
{
    /// <summary>Whether it applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The colour over the life (0..1).</summary>
    public MinMaxGradient Color { get; set; } = new(VxEngine.Color.White);
}

/// <summary>A factor on the start size over the particle's life.</summary>
public sealed class SizeOverLifetimeModule
{
    /// <summary>Whether it applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The factor over the life (0..1).</summary>
    public MinMaxCurve Size { get; set; } = 1f;
}

/// <summary>A turning speed over the particle's life.</summary>
public sealed class RotationOverLifetimeModule
{
    /// <summary>Whether it applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Degrees a second, over the life.</summary>
    public MinMaxCurve AngularVelocity { get; set; } = 45f;
}

/// <summary>Plays the tiles of a texture sheet over the particle's life.</summary>
public sealed class TextureSheetAnimationModule
{
    int m_TilesX = 1;
    int m_TilesY = 1;

    /// <summary>Whether it applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Tiles across the sheet (1..64).</summary>
    public int NumTilesX
    {
        get => m_TilesX;
        set => m_TilesX = Math.Clamp(value, 1, 64);
    }

    /// <summary>Tiles down the sheet (1..64).</summary>
    public int NumTilesY
    {
        get => m_TilesY;
        set => m_TilesY = Math.Clamp(value, 1, 64);
    }

    /// <summary>Which frames play.</summary>
    public ParticleSystemAnimationType Animation { get; set; }

    /// <summary>The row played by <see cref="ParticleSystemAnimationType.SingleRow"/>, from the top; below 0 a random row per particle.</summary>
    public int RowIndex { get; set; }

    /// <summary>The share (0..1) of the frames reached over the life: a line from 0 to 1 plays each once.</summary>
    public MinMaxCurve FrameOverTime { get; set; } = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>The frame a particle starts on.</summary>
    public MinMaxCurve StartFrame { get; set; } = 0f;

    /// <summary>How many times the frames play over a life.</summary>
    public int CycleCount { get; set; } = 1;
}

/// <summary>Gives a share of the particles a point light each, up to a cap.</summary>
public sealed class LightsModule
{
    /// <summary>Whether particles carry lights (the light-emitting setting scripts switch).</summary>
    public bool Enabled { get; set; }

    /// <summary>The share (0..1) of particles that carry a light.</summary>
    public float Ratio { get; set; } = 1f;

    /// <summary>The most lights the system gives at once.</summary>
    public int MaxLights { get; set; } = 20;

    /// <summary>The light's reach, metres, over the life.</summary>
    public MinMaxCurve Range { get; set; } = 1f;

    /// <summary>The light's intensity, over the life.</summary>
    public MinMaxCurve Intensity { get; set; } = 1f;

    /// <summary>Whether the light takes the particle's colour (else <see cref="Color"/>).</summary>
    public bool UseParticleColor { get; set; } = true;

    /// <summary>The light's colour when it does not take the particle's.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a light's range scales with the particle's size.</summary>
    public bool SizeAffectsRange { get; set; } = true;
}

/// <summary>Other particle systems that emit where this system's particles are born or die.</summary>
public sealed class SubEmittersModule
{
    internal SubEmittersModule(ParticleSystem owner) => Owner = owner;

    internal ParticleSystem Owner;

    /// <summary>Whether sub-emitters emit.</summary>
    public bool Enabled { get; set; }

    /// <summary>The number of sub-emitters.</summary>
    public int SubEmittersCount => Owner.m_SubSystems.Count;

    /// <summary>
    /// Adds a sub-emitter. A death emitter emits <paramref name="count"/> particles where each particle dies; a
    /// birth emitter emits at its own rate over time from each live particle. The sub-emitter is driven from here:
    /// it no longer emits by itself.
    /// </summary>
    public void AddSubEmitter(
        ParticleSystem system,
        ParticleSystemSubEmitterType type,
        int count = 10
    )
    {
        ArgumentNullException.ThrowIfNull(system);
        if (ReferenceEquals(system, Owner))
            throw new ArgumentException(
                $"particle system \"{Owner.Name}\" cannot be its own sub-emitter",
                nameof(system)
            );
        Owner.m_SubSystems.Add(system);
        Owner.m_SubEntries.Add(
            new SubEmitterEntry(type, Math.Clamp(count, 0, MainModule.MaxParticlesCap))
        );
        system.DrivenBySubEmitter = true;
    }

    /// <summary>The sub-emitter at <paramref name="index"/>.</summary>
    public ParticleSystem GetSubEmitterSystem(int index) => Owner.m_SubSystems[index];

    /// <summary>When the sub-emitter at <paramref name="index"/> emits.</summary>
    public ParticleSystemSubEmitterType GetSubEmitterType(int index) =>
        Owner.m_SubEntries[index].Type;

    /// <summary>Removes the sub-emitter at <paramref name="index"/>.</summary>
    public void RemoveSubEmitter(int index)
    {
        Owner.m_SubSystems[index].DrivenBySubEmitter = false;
        Owner.m_SubSystems.RemoveAt(index);
        Owner.m_SubEntries.RemoveAt(index);
    }
}

/// <summary>When a sub-emitter emits and how many particles a death gives.</summary>
internal readonly record struct SubEmitterEntry(ParticleSystemSubEmitterType Type, int Count);

/// <summary>
/// Every module of one system. A copied system (an instance of a template) gets a deep copy of its original's on
/// first use, so that changing one instance never changes another.
/// </summary>
internal sealed class ParticleModuleSet
{
    internal MainModule Main = new();
    internal EmissionModule Emission = new();
    internal ShapeModule Shape = new();
    internal VelocityOverLifetimeModule Velocity = new();
    internal LimitVelocityOverLifetimeModule Limit = new();
    internal ForceOverLifetimeModule Force = new();
    internal ColorOverLifetimeModule Color = new();
    internal SizeOverLifetimeModule Size = new();
    internal RotationOverLifetimeModule Rotation = new();
    internal TextureSheetAnimationModule Sheet = new();
    internal LightsModule Lights = new();
    internal SubEmittersModule SubEmitters;

    public ParticleModuleSet(ParticleSystem owner) => SubEmitters = new SubEmittersModule(owner);

    public ParticleModuleSet Clone(ParticleSystem owner)
    {
        var c = (ParticleModuleSet)MemberwiseClone();
        c.Main = Copy(Main);
        c.Main.StartDelay = Deep(Main.StartDelay);
        c.Main.StartLifetime = Deep(Main.StartLifetime);
        c.Main.StartSpeed = Deep(Main.StartSpeed);
        c.Main.StartSize = Deep(Main.StartSize);
        c.Main.StartRotation = Deep(Main.StartRotation);
        c.Main.StartColor = Deep(Main.StartColor);
        c.Main.GravityModifier = Deep(Main.GravityModifier);
        c.Emission = Emission.Clone();
        c.Shape = Copy(Shape);
        c.Shape.ArcSpeed = Deep(Shape.ArcSpeed);
        c.Velocity = Copy(Velocity);
        c.Velocity.X = Deep(Velocity.X);
        c.Velocity.Y = Deep(Velocity.Y);
        c.Velocity.Z = Deep(Velocity.Z);
        c.Limit = Copy(Limit);
        c.Limit.Limit = Deep(Limit.Limit);
        c.Force = Copy(Force);
        c.Force.X = Deep(Force.X);
        c.Force.Y = Deep(Force.Y);
        c.Force.Z = Deep(Force.Z);
        c.Color = Copy(Color);
        c.Color.Color = Deep(Color.Color);
        c.Size = Copy(Size);
        c.Size.Size = Deep(Size.Size);
        c.Rotation = Copy(Rotation);
        c.Rotation.AngularVelocity = Deep(Rotation.AngularVelocity);
        c.Sheet = Copy(Sheet);
        c.Sheet.FrameOverTime = Deep(Sheet.FrameOverTime);
        c.Sheet.StartFrame = Deep(Sheet.StartFrame);
        c.Lights = Copy(Lights);
        c.Lights.Range = Deep(Lights.Range);
        c.Lights.Intensity = Deep(Lights.Intensity);
        c.SubEmitters = new SubEmittersModule(owner) { Enabled = SubEmitters.Enabled };
        return c;
    }

    static T Copy<T>(T module)
        where T : class => (T)s_Clone.Invoke(module, null)!;

    static readonly System.Reflection.MethodInfo s_Clone = typeof(object).GetMethod(
        "MemberwiseClone",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
    )!;

    static MinMaxCurve Deep(MinMaxCurve c)
    {
        c.CurveMin = Deep(c.CurveMin);
        c.CurveMax = Deep(c.CurveMax);
        return c;
    }

    static MinMaxGradient Deep(MinMaxGradient g)
    {
        g.GradientMin = Deep(g.GradientMin);
        g.GradientMax = Deep(g.GradientMax);
        return g;
    }

    internal static AnimationCurve? Deep(AnimationCurve? curve) =>
        curve == null
            ? null
            : new AnimationCurve(curve.Keys.ToArray())
            {
                PreWrapMode = curve.PreWrapMode,
                PostWrapMode = curve.PostWrapMode,
            };

    internal static Gradient? Deep(Gradient? gradient)
    {
        if (gradient == null)
            return null;
        var copy = new Gradient { Mode = gradient.Mode };
        copy.SetKeys(gradient.ColorKeys, gradient.AlphaKeys);
        return copy;
    }
}
