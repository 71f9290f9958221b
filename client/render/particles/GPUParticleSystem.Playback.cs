using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem;

// The engine's calls into the effect and the playback that scripts and tools drive: play, pause, stop, bursts
// and attractors.
public sealed partial class GPUParticleSystem
{
    /// <summary>Re-seeds and plays when asked to.</summary>
    protected override void Awake()
    {
        ReSeed();
        if (playOnAwake)
            Play();
    }

    /// <summary>Builds the buffer, holders and material, and plays when asked to.</summary>
    protected override void OnEnable()
    {
        // Measured from now: a first frame measured from the start of the application (or across a long disable)
        // would end a one-shot effect unseen and dump a looping one's whole buffer at once.
        previousFrameTime = RealTime;
        m_OffsetsStarted = false;
        PrepareParticleData();
        MakeMeshes();
        Initialize();
        SetRenderQueue();
        if (playOnAwake)
            Play();
    }

    /// <summary>Stops and gives the buffer and holders back.</summary>
    protected override void OnDisable()
    {
        Stop();
        ClearParticleData();
        ClearMeshes();
    }

    /// <summary>
    /// What the component made goes with it: the skinned-mesh camera, its position texture and converted mesh, the
    /// baked emitter and target textures, the collision depth and the colour texture.
    /// </summary>
    protected override void OnDestroy()
    {
        DeactivateSkinnedMeshEmitter();
        DestroyOwned(ref meshEmitterPositionTexture);
        DestroyOwned(ref meshEmitterNormalTexture);
        DestroyOwned(ref meshTargetPositionTexture);
        if (IsAlive(m_DepthTarget))
            DestroyNow(m_DepthTarget);
        if (IsAlive(colorTexture))
            DestroyNow(colorTexture);
    }

    /// <summary>The frame (clock, cycle, uploads, and while playing the bursts, emission and step).</summary>
    protected override void Update() => Frame();

    static float RealTime => (float)Clock.RealTimeSinceStartup;

    // ---- playback ----

    /// <summary>Starts a cycle from the start, or resumes a paused one.</summary>
    public void Play()
    {
        switch (state)
        {
            case GPUParticleSystemState.Uninitialized:
            case GPUParticleSystemState.Stopped:
                RearmBursts();
                progress = 0f;
                effectStartTime = customTime;
                state = GPUParticleSystemState.Playing;
                break;
            case GPUParticleSystemState.Paused:
                state = GPUParticleSystemState.Playing;
                break;
        }
    }

    void RearmBursts()
    {
        currentBursts.Clear();
        foreach (var b in bursts)
            currentBursts.Add(b);
    }

    /// <summary>Holds the effect.</summary>
    public void Pause() => state = GPUParticleSystemState.Paused;

    /// <summary>Stops and clears the particles.</summary>
    public void Stop()
    {
        progress = 0f;
        state = GPUParticleSystemState.Stopped;
        if (particleData is { IsValid: true })
            particleData.Reset();
        startID = endID = 0f;
    }

    /// <summary>Stops, then plays from the start.</summary>
    public void Restart()
    {
        Stop();
        Play();
    }

    /// <summary>Queues particles for the next emission.</summary>
    public void Emit(int numParticles) => burstNum += numParticles;

    /// <summary>Queues particles for the next emission.</summary>
    public void EmitNumParticles(int numParticles) => burstNum += numParticles;

    /// <summary>Appends a burst.</summary>
    public void AddBurst(int min, int max, float time, float probability, bool playOnce) =>
        bursts.Add(new GPUParticleSystemBurst(min, max, time, probability, playOnce));

    /// <summary>Appends a burst of the defaults.</summary>
    public void AddBurst() => bursts.Add(new GPUParticleSystemBurst());

    /// <summary>Removes a burst; an index outside the list changes nothing.</summary>
    public void RemoveBurst(int index)
    {
        if ((uint)index < (uint)bursts.Count)
            bursts.RemoveAt(index);
    }

    /// <summary>Removes the last burst.</summary>
    public void RemoveLastBurst()
    {
        if (bursts.Count > 0)
            bursts.RemoveAt(bursts.Count - 1);
    }

    /// <summary>Appends an attractor at the emitter, unless four are there already.</summary>
    public void AddAttractor()
    {
        if (attractors.Count < 4)
            attractors.Add(new Attractor(null, 1f, 1f));
    }

    /// <summary>Removes an attractor; an index outside the list changes nothing.</summary>
    public void RemoveAttractor(int index)
    {
        if ((uint)index < (uint)attractors.Count)
            attractors.RemoveAt(index);
    }

    /// <summary>Removes the last attractor.</summary>
    public void RemoveLastAttractor()
    {
        if (attractors.Count > 0)
            attractors.RemoveAt(attractors.Count - 1);
    }
}
