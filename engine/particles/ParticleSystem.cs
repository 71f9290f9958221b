using System.Numerics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Particles;

/// <summary>
/// Emits and moves particles on the CPU, drawn by the <see cref="ParticleSystemRenderer"/> on the same object.
/// Its settings are modules (<see cref="Main"/>, <see cref="Emission"/>, <see cref="Shape"/>, the over-life
/// modules, <see cref="TextureSheetAnimation"/>, <see cref="Lights"/>, <see cref="SubEmitters"/>) that scripts
/// change while it plays. It steps in the engine's update with the clock's delta time, and draws its random
/// numbers from its own generator, seeded by <see cref="RandomSeed"/> at each play from the start, so that a
/// play on the stepped clock gives the same particles every time.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    static readonly List<ParticleSystem> s_Active = [];

    Particle[] m_Particles = [];
    int m_Count;
    ParticleRandom m_Random;
    uint m_Seed;
    bool m_SeedSet;

    bool m_Playing;
    bool m_Paused;
    bool m_Emitting;
    float m_Time;
    float m_DelayLeft;
    float m_RateDebt;
    float m_DistanceDebt;
    Vector3 m_LastEmitterPosition;
    bool m_HasLastPosition;
    int[] m_BurstRepeats = [];
    float m_ArcTime;
    int m_ActiveIndex = -1;

    ParticleModuleSet m_Modules;
    int m_ModulesOwnerId;

    // Kept on the component, not in the module, so that a copied hierarchy points them at its own copies.
    internal List<ParticleSystem> m_SubSystems = [];
    internal List<SubEmitterEntry> m_SubEntries = [];

    /// <summary>A system with the default settings.</summary>
    public ParticleSystem()
    {
        m_Modules = new ParticleModuleSet(this);
        m_ModulesOwnerId = InstanceId;
    }

    ParticleModuleSet Modules
    {
        get
        {
            if (m_ModulesOwnerId != InstanceId)
            {
                m_Modules = m_Modules.Clone(this);
                m_ModulesOwnerId = InstanceId;
            }
            return m_Modules;
        }
    }

    /// <summary>Main settings: duration, looping, start values, space, the particle cap.</summary>
    public MainModule Main => Modules.Main;

    /// <summary>How many particles are emitted.</summary>
    public EmissionModule Emission => Modules.Emission;

    /// <summary>Where particles start.</summary>
    public ShapeModule Shape => Modules.Shape;

    /// <summary>Velocity added over the life.</summary>
    public VelocityOverLifetimeModule VelocityOverLifetime => Modules.Velocity;

    /// <summary>Speed limit over the life.</summary>
    public LimitVelocityOverLifetimeModule LimitVelocityOverLifetime => Modules.Limit;

    /// <summary>Force over the life.</summary>
    public ForceOverLifetimeModule ForceOverLifetime => Modules.Force;

    /// <summary>Colour over the life.</summary>
    public ColorOverLifetimeModule ColorOverLifetime => Modules.Color;

    /// <summary>Size over the life.</summary>
    public SizeOverLifetimeModule SizeOverLifetime => Modules.Size;

    /// <summary>Turning over the life.</summary>
    public RotationOverLifetimeModule RotationOverLifetime => Modules.Rotation;

    /// <summary>Texture sheet frames over the life.</summary>
    public TextureSheetAnimationModule TextureSheetAnimation => Modules.Sheet;

    /// <summary>Point lights on a share of the particles.</summary>
    public LightsModule Lights => Modules.Lights;

    /// <summary>Systems that emit where particles are born or die.</summary>
    public SubEmittersModule SubEmitters => Modules.SubEmitters;

    /// <summary>
    /// The seed of this system's random numbers, taken at each play from the start. Until set it comes from the
    /// object's name, which is the same in every run.
    /// </summary>
    public uint RandomSeed
    {
        get => m_SeedSet ? m_Seed : (uint)SceneObject.NameHash ^ 0x5bd1e995u;
        set
        {
            m_Seed = value;
            m_SeedSet = true;
        }
    }

    /// <summary>Whether it is playing (emitting, or letting its particles live out), and not paused.</summary>
    public bool IsPlaying => m_Playing && !m_Paused;

    /// <summary>Whether it is paused.</summary>
    public bool IsPaused => m_Paused;

    /// <summary>Whether it has stopped and has no particles left.</summary>
    public bool IsStopped => !m_Playing && !m_Paused && m_Count == 0;

    /// <summary>Whether it emits now (playing, within its cycles).</summary>
    public bool IsEmitting => m_Playing && m_Emitting;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => m_Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    /// <summary>The live particles, oldest first until deaths reorder them.</summary>
    public ReadOnlySpan<Particle> Particles => m_Particles.AsSpan(0, m_Count);

    /// <summary>Set while another system drives this one as a sub-emitter: it then emits only when told.</summary>
    internal bool DrivenBySubEmitter { get; set; }

    /// <summary>The renderer on the same object, or null.</summary>
    public ParticleSystemRenderer? Renderer => SceneObject.GetComponent<ParticleSystemRenderer>();

    /// <summary>
    /// Whether it is emitting or has particles, or (with <paramref name="withChildren"/>) a system below it has.
    /// </summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (m_Emitting && m_Playing || m_Count > 0)
            return true;
        if (!withChildren)
            return false;
        var children = ChildSystems();
        try
        {
            foreach (var c in children)
                if (!ReferenceEquals(c, this) && (c.m_Emitting && c.m_Playing || c.m_Count > 0))
                    return true;
            return false;
        }
        finally
        {
            ReturnChildSystems(children);
        }
    }

    /// <summary>Starts playing (from the start when stopped; on from where it was when paused), with the systems below it.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s => s.PlayOne());
    }

    /// <summary>Pauses, particles held where they are.</summary>
    public void Pause(bool withChildren = true) =>
        ForEach(withChildren, static s => s.m_Paused = s.m_Playing || s.m_Count > 0);

    /// <summary>
    /// Stops emitting; <paramref name="clear"/> also removes the live particles now, else they live out their
    /// lives. The next <see cref="Play"/> starts from the beginning.
    /// </summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, clear ? static s => s.StopOne(true) : static s => s.StopOne(false));
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.m_Count = 0);

    /// <summary>
    /// Runs the simulation <paramref name="seconds"/> ahead now (in steps of at most a thirtieth of a second),
    /// from the start when <paramref name="restart"/>, and leaves it paused there.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(
                nameof(seconds),
                $"particle system \"{Name}\": cannot simulate {seconds} seconds"
            );
        var list = withChildren ? ChildSystems() : null;
        try
        {
            if (list == null)
                SimulateOne(seconds, restart);
            else
                foreach (var s in list)
                    s.SimulateOne(seconds, restart);
        }
        finally
        {
            if (list != null)
                ReturnChildSystems(list);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now from the shape, whether or not it plays.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        EnsureRandom();
        EmitFromShape(count, count, Matrix(), 0f);
    }

    void SimulateOne(float seconds, bool restart)
    {
        if (restart)
        {
            StopOne(true);
            PlayOne();
        }
        else if (!m_Playing)
            PlayOne();
        m_Paused = false;
        const float Step30 = 1f / 30f;
        while (seconds > 0f)
        {
            float dt = MathF.Min(Step30, seconds);
            Step(dt);
            seconds -= dt;
        }
        m_Paused = true;
    }

    void PlayOne()
    {
        if (m_Paused)
        {
            m_Paused = false;
            return;
        }
        if (m_Playing)
            return;
        m_Random = new ParticleRandom(RandomSeed);
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0f;
        m_RateDebt = 0f;
        m_DistanceDebt = 0f;
        m_ArcTime = 0f;
        m_HasLastPosition = false;
        m_DelayLeft = MathF.Max(0f, Main.StartDelay.Evaluate(0f, m_Random.Next()));
        ResetBursts();
        if (Main.Prewarm && Main.Loop)
        {
            float delay = m_DelayLeft;
            m_DelayLeft = 0f;
            // A thirtieth of a second a step, but never more than a minute's worth of steps for a long cycle.
            int steps = (int)Math.Clamp(MathF.Ceiling(Main.Duration * 30f), 1f, 1800f);
            float dt = Main.Duration / steps;
            for (int i = 0; i < steps; i++)
                Step(dt);
            m_DelayLeft = delay;
        }
    }

    void StopOne(bool clear)
    {
        m_Playing = false;
        m_Emitting = false;
        m_Paused = false;
        if (clear)
            m_Count = 0;
    }

    void EnsureRandom()
    {
        if (!m_Playing && m_Count == 0)
            m_Random = new ParticleRandom(RandomSeed);
    }

    void ResetBursts()
    {
        int n = Emission.BurstCount;
        if (m_BurstRepeats.Length < EmissionModule.MaxBursts)
            m_BurstRepeats = new int[EmissionModule.MaxBursts];
        Array.Clear(m_BurstRepeats, 0, Math.Min(n, m_BurstRepeats.Length));
    }

    static readonly Stack<List<ParticleSystem>> s_ListPool = new();

    List<ParticleSystem> ChildSystems()
    {
        var list = s_ListPool.Count > 0 ? s_ListPool.Pop() : new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(list, includeInactive: false);
        if (!list.Contains(this))
            list.Insert(0, this);
        return list;
    }

    static void ReturnChildSystems(List<ParticleSystem> list)
    {
        list.Clear();
        s_ListPool.Push(list);
    }

    void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        ThrowIfDestroyed();
        if (!withChildren)
        {
            action(this);
            return;
        }
        var list = ChildSystems();
        try
        {
            foreach (var s in list)
                action(s);
        }
        finally
        {
            ReturnChildSystems(list);
        }
    }

    /// <summary>Plays when its object wakes, when <see cref="MainModule.PlayOnAwake"/>.</summary>
    protected override void OnEnable()
    {
        m_ActiveIndex = s_Active.Count;
        s_Active.Add(this);
        if (Main.PlayOnAwake && !DrivenBySubEmitter)
        {
            StopOne(true);
            PlayOne();
        }
    }

    /// <summary>Stops and clears: an object shown again starts its effect from the beginning.</summary>
    protected override void OnDisable()
    {
        StopOne(true);
        int i = m_ActiveIndex;
        if ((uint)i < (uint)s_Active.Count && ReferenceEquals(s_Active[i], this))
        {
            var last = s_Active[^1];
            s_Active[i] = last;
            last.m_ActiveIndex = i;
            s_Active.RemoveAt(s_Active.Count - 1);
        }
        m_ActiveIndex = -1;
    }

    /// <summary>Steps with the clock.</summary>
    protected override void Update()
    {
        if (m_Paused || (!m_Playing && m_Count == 0))
            return;
        float dt = Clock.DeltaTime * Main.SimulationSpeed;
        if (dt > 0f && float.IsFinite(dt))
            Step(dt);
    }

    /// <summary>
    /// The lights that the active systems' particles carry this frame, into <paramref name="into"/>; returns how
    /// many were written.
    /// </summary>
    public static int CollectLights(Span<ParticleLight> into)
    {
        int n = 0;
        for (int i = s_Active.Count - 1; i >= 0; i--)
        {
            var s = s_Active[i];
            // An engine reset destroys objects without disabling them first.
            if (!IsAlive(s))
            {
                s_Active[i] = s_Active[^1];
                s_Active[i].m_ActiveIndex = i;
                s_Active.RemoveAt(s_Active.Count - 1);
                continue;
            }
            if (n < into.Length)
                n += s.WriteLights(into[n..]);
        }
        return n;
    }
}
