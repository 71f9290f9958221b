using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem;

/// <summary>A timed burst of particles within the effect cycle.</summary>
public sealed class GPUParticleSystemBurst
{
    /// <summary>A burst of 150 at the cycle's start, always.</summary>
    public GPUParticleSystemBurst() { }

    /// <summary>A burst with these values.</summary>
    public GPUParticleSystemBurst(
        int minBurst,
        int maxBurst,
        float burstTime,
        float burstProbability,
        bool playOnce
    )
    {
        this.minBurst = minBurst;
        this.maxBurst = maxBurst;
        this.burstTime = burstTime;
        this.burstProbability = burstProbability;
        this.playOnce = playOnce;
    }

    /// <summary>The smallest count.</summary>
    internal int minBurst = 150;

    /// <summary>The upper bound of the count, exclusive unless equal to <see cref="minBurst"/>.</summary>
    public int maxBurst = 150;

    /// <summary>Seconds into the effect cycle.</summary>
    internal float burstTime;

    /// <summary>The chance, 0..1, that the burst emits at all.</summary>
    internal float burstProbability = 1f;

    /// <summary>Kept with the effect; every burst fires once a cycle whatever it says.</summary>
    internal bool playOnce;

    /// <summary>The count of one firing, drawn from <paramref name="random"/>.</summary>
    public int GetBurst(Random random)
    {
        if (random.NextSingle() > burstProbability)
            return 0;
        return maxBurst <= minBurst ? minBurst : random.Next(minBurst, maxBurst);
    }

    internal GPUParticleSystemBurst Copy() =>
        new(minBurst, maxBurst, burstTime, burstProbability, playOnce);
}

/// <summary>A point particles are drawn to.</summary>
public sealed class Attractor(Transform? attractor, float strength, float attenuation)
{
    /// <summary>Where it is; none puts it at the emitter.</summary>
    internal Transform? attractor = attractor;

    /// <summary>How strongly it pulls.</summary>
    public float strength = strength;

    /// <summary>How the pull falls off with distance.</summary>
    public float attenuation = attenuation;
}

/// <summary>
/// One GPU particle effect: every setting, the particle state buffer, the holders that draw the particles and
/// the drawing material, and the effect's clock, bursts, emission and simulation step once a frame.
/// </summary>
#pragma warning disable CA1001 // a behaviour ends in OnDisable, which gives the buffer back
public sealed partial class GPUParticleSystem : Behaviour
#pragma warning restore CA1001
{
    /// <summary>Playback state.</summary>
    public enum GPUParticleSystemState
    {
        /// <summary>Never played.</summary>
        Uninitialized = 0,

        /// <summary>Held: nothing emits or steps.</summary>
        Paused = 1,

        /// <summary>Stopped: nothing emits or steps.</summary>
        Stopped = 2,

        /// <summary>Emitting and stepping.</summary>
        Playing = 3,
    }

    /// <summary>Where particles are born.</summary>
    public enum EmitterShape
    {
        /// <summary>At the emitter's position.</summary>
        Point = 0,

        /// <summary>Along a line.</summary>
        Edge = 1,

        /// <summary>In a circle.</summary>
        Circle = 2,

        /// <summary>In a box.</summary>
        Box = 3,

        /// <summary>In a half sphere.</summary>
        HemiSphere = 4,

        /// <summary>In a sphere.</summary>
        Sphere = 5,

        /// <summary>From a cone's base outwards.</summary>
        Cone = 6,

        /// <summary>One particle a texel over a square.</summary>
        Texture = 7,

        /// <summary>On a mesh.</summary>
        Mesh = 8,

        /// <summary>On a renderer's mesh.</summary>
        MeshFilter = 9,

        /// <summary>On an animated skinned mesh.</summary>
        SkinnedMeshRenderer = 10,
    }

    /// <summary>How a particle looks.</summary>
    public enum ParticleType
    {
        /// <summary>A point.</summary>
        Point = 0,

        /// <summary>A camera-facing triangle.</summary>
        Triangle = 1,

        /// <summary>A camera-facing quad.</summary>
        Billboard = 2,

        /// <summary>A flat quad on the ground plane.</summary>
        HorizontalBillboard = 3,

        /// <summary>An upright quad turning about the vertical.</summary>
        VerticalBillboard = 4,

        /// <summary>A quad with a tail along the velocity.</summary>
        StretchedTail = 5,

        /// <summary>A quad stretched along the velocity.</summary>
        StretchedBillboard = 6,

        /// <summary>A mesh.</summary>
        Mesh = 7,

        /// <summary>A ribbon through a row of segments.</summary>
        Trails = 8,
    }

    /// <summary>How the holders draw.</summary>
    public enum ParticleDrawMode
    {
        /// <summary>Static holder meshes.</summary>
        MeshRenderer = 0,

        /// <summary>One mesh drawn once per particle.</summary>
        GPUInstance = 1,
    }

    /// <summary>Where particles live.</summary>
    public enum GPUSimulationSpace
    {
        /// <summary>In the emitter's space: they move with it.</summary>
        Local = 0,

        /// <summary>In the world.</summary>
        World = 1,
    }

    /// <summary>How particles blend over the scene.</summary>
    public enum GPUParticleBlendMode
    {
        /// <summary>By alpha.</summary>
        Alpha = 0,

        /// <summary>Added.</summary>
        Additive = 1,

        /// <summary>Screen.</summary>
        Screen = 2,

        /// <summary>Premultiplied alpha.</summary>
        Premultiplied = 3,

        /// <summary>Subtractive (as alpha, kept by effects).</summary>
        Subtractive = 4,

        /// <summary>Multiplied.</summary>
        Multiply = 5,

        /// <summary>Cut off by alpha.</summary>
        CutOff = 6,

        /// <summary>Opaque.</summary>
        Opaque = 7,
    }

    /// <summary>What particles bounce off.</summary>
    public enum CollisionType
    {
        /// <summary>Nothing.</summary>
        Off = 0,

        /// <summary>Up to six planes.</summary>
        Planes = 1,

        /// <summary>What a camera sees.</summary>
        Depth = 2,
    }

    /// <summary>How particles are stirred.</summary>
    public enum TurbulenceType
    {
        /// <summary>Not at all.</summary>
        Off = 0,

        /// <summary>By a noise texture.</summary>
        Texture = 1,

        /// <summary>By a vector field.</summary>
        VectorField = 2,
    }

    /// <summary>How the main texture is cut into frames.</summary>
    public enum TextureSheetMode
    {
        /// <summary>One picture.</summary>
        Off = 0,

        /// <summary>Frames over the lifetime.</summary>
        TextureSheet = 1,

        /// <summary>Frames blended into each other.</summary>
        TextureSheetBlended = 2,

        /// <summary>Frames blended along motion vectors.</summary>
        TextureSheetMotionVectors = 3,
    }

    /// <summary>How emitter points are sampled from a mesh.</summary>
    public enum MeshBakeType
    {
        /// <summary>Vertices.</summary>
        Vertex = 0,

        /// <summary>Points on edges.</summary>
        Edge = 1,

        /// <summary>Points on triangles.</summary>
        Triangle = 2,
    }

    /// <summary>The warning logged when a mesh-particle effect has no mesh.</summary>
    public const string NoMeshWarning = "[GPUP] No particles created, assign a Mesh!";

    // The game's shared random generator: re-seeding bundles and bursts draw from it.
    static readonly Random s_Shared = GameRandom.Create("GPU particles");

    // ---- playback and clock ----

    /// <summary>Start playing when created and whenever enabled.</summary>
    internal bool playOnAwake = true;

    /// <summary>Restart the cycle at its end, else stop.</summary>
    public bool loop = true;

    /// <summary>Continuous emission and queued particles are emitted.</summary>
    public bool emit = true;

    /// <summary>Seconds of one effect cycle.</summary>
    public float effectLength = 2f;

    /// <summary>Clock multiplier.</summary>
    internal float timeScale = 1f;

    /// <summary>Step with <see cref="fixedDeltaTime"/> instead of measured real time.</summary>
    public bool useFixedDeltaTime;

    /// <summary>The fixed step.</summary>
    public float fixedDeltaTime = 0.016666666f;

    /// <summary>Seed of the buffer's random values.</summary>
    public int seed = 123456789;

    /// <summary>Render queue of the drawing material.</summary>
    internal int renderQueue = 3000;

    // ---- capacity ----

    /// <summary>State texture width: particles a row (trails: segments a trail).</summary>
    public int bufferWidth = 256;

    /// <summary>State texture height: rows (trails: the number of trails).</summary>
    public int bufferHeight = 256;

    /// <summary>Capacity; width x height once the buffer is prepared.</summary>
    public int maxParticles = 65536;

    // ---- emitter ----

    /// <summary>Where particles are born.</summary>
    public EmitterShape emitterShape = EmitterShape.Cone;

    /// <summary>Shape parameters (cone: base radius, opening angle in degrees, length).</summary>
    public float param1 = 1f,
        param2 = 25f,
        param3 = 5f;

    /// <summary>Derived each step: how much the cone widens over its length.</summary>
    internal float param4 = 1f;

    /// <summary>Emission variants.</summary>
    public bool emitFromShell,
        emitFromBase = true,
        emitUneven = true;

    /// <summary>World or local simulation.</summary>
    public GPUSimulationSpace simulationSpace = GPUSimulationSpace.World;

    /// <summary>Centre and half size of the holders' drawing bounds.</summary>
    internal Vector3 center = new(0f, 0f, 12f),
        extents = new(8f, 8f, 12f);

    /// <summary>Source mesh of the Mesh shape.</summary>
    internal Mesh? meshEmitter;

    /// <summary>Source renderer of the MeshFilter shape.</summary>
    public MeshRenderer? meshFilterEmitter;

    /// <summary>Side of the baked emitter textures.</summary>
    internal int meshEmitterResolution = 16;

    /// <summary>How emitter points are sampled.</summary>
    internal MeshBakeType meshBakeType = MeshBakeType.Vertex;

    /// <summary>Baked emitter points, made at initialisation.</summary>
    internal RenderTexture? meshEmitterPositionTexture,
        meshEmitterNormalTexture;

    /// <summary>Source of the SkinnedMeshRenderer shape.</summary>
    public SkinnedMeshRenderer? skinnedMeshEmitter;

    /// <summary>Scene layer of the skinned-mesh copy and its camera.</summary>
    internal int smeLayer = 8;

    /// <summary>Side of the skinned-mesh position texture.</summary>
    public int skinnedMeshEmitterResolution = 128;

    /// <summary>Made by the skinned-mesh emitter set-up.</summary>
    internal Transform? skinnedMeshEmitterTransform,
        skinnedMeshEmitterCamTransform;

    /// <summary>The camera that draws the skinned surface.</summary>
    public Camera? skinnedMeshEmitterCam;

    /// <summary>The converted skinned mesh.</summary>
    internal Mesh? skinnedMeshEmitterConvertedMesh;

    // ---- emission and start values ----

    /// <summary>Particles (trails) a second.</summary>
    public FloatCurveBundle emissionRate = new(2500f, 2500f);

    /// <summary>Timed bursts.</summary>
    public List<GPUParticleSystemBurst> bursts = [];

    /// <summary>Lifetime in seconds.</summary>
    public FloatCurveBundle startLifetime = new(5f, 5f);

    /// <summary>Start size.</summary>
    public FloatCurveBundle startSize = new(0.1f, 0.22f);

    /// <summary>Start speed.</summary>
    public FloatCurveBundle startSpeed = new(5f, 5f);

    /// <summary>Start rotation in degrees.</summary>
    internal FloatCurveBundle startRotation = new(0f, 0f);

    /// <summary>Particles turn ("ROTATION").</summary>
    internal bool useRotation;

    // ---- over lifetime, forces, turbulence ----

    /// <summary>Size over the lifetime.</summary>
    public ShaderCurveBundle sizeOverLifetime = new();

    /// <summary>Rotation over the lifetime.</summary>
    internal ShaderCurveBundle rotationOverLifetime = new();

    /// <summary>Colour over the lifetime.</summary>
    internal ColorGradientBundle colorOverLifetime = new();

    /// <summary>Colour brightness over the cycle.</summary>
    internal SingleFloatCurveBundle colorIntensityOverLifetime = new(1f);

    /// <summary>The speed limit.</summary>
    internal SingleFloatCurveBundle maxVelocity = new(25f);

    /// <summary>Whether the speed limit applies.</summary>
    internal bool useMaxVelocity;

    /// <summary>Gravity in multiples of 9.81 m/s².</summary>
    public SingleFloatCurveBundle gravity = new(0f);

    /// <summary>How much of the emitter's motion particles take (spelled so in saved effects).</summary>
    internal SingleFloatCurveBundle inheritVelocityMultiplyer = new(0f);

    /// <summary>Whether particles take the emitter's motion.</summary>
    internal bool useInheritVelocity;

    /// <summary>Share of the velocity lost a second.</summary>
    internal SingleFloatCurveBundle airResistance = new(0f);

    /// <summary>Constant force.</summary>
    internal Vector3CurveBundle forceOverLifetime = new(ValueMode.Value);

    /// <summary>Wind.</summary>
    internal Vector3CurveBundle windForce = new(ValueMode.RandomTwoValues);

    /// <summary>Whether particles circle a centre.</summary>
    public bool useCircularForce;

    /// <summary>The circling force.</summary>
    public Vector3CurveBundle circularForce = new(ValueMode.Value);

    /// <summary>The circling centre; made on demand.</summary>
    public Transform? circularForceCenter;

    /// <summary>How particles are stirred.</summary>
    internal TurbulenceType turbulenceType = TurbulenceType.Off;

    /// <summary>A vector field in its text form.</summary>
    internal string? fgaFile;

    /// <summary>Made from <see cref="fgaFile"/> at initialisation.</summary>
    internal VectorField? vectorField;

    /// <summary>The noise of texture turbulence.</summary>
    public Texture2D? vectorNoise;

    /// <summary>How closely particles follow the field.</summary>
    internal float Tightness = 1f;

    /// <summary>Turbulence over the cycle.</summary>
    internal Vector3CurveBundle turbulenceAmplitude = new(ValueMode.Value),
        turbulenceFrequency = new(ValueMode.Value),
        turbulenceOffset = new(ValueMode.Value),
        turbulenceRotation = new(ValueMode.Value);

    /// <summary>Points particles are drawn to; at most four reach the shader.</summary>
    internal List<Attractor> attractors = [];

    // ---- mesh target and collision ----

    /// <summary>Mesh-target switches.</summary>
    public bool useMeshTarget,
        useMeshFilter,
        targetIsSameMeshAsEmitter;

    /// <summary>How strongly particles are drawn to the target.</summary>
    internal SingleFloatCurveBundle meshTargetStrength = new(1f);

    /// <summary>How near counts as on the target.</summary>
    internal SingleFloatCurveBundle onTarget = new(0f);

    /// <summary>The target mesh.</summary>
    internal Mesh? meshTarget;

    /// <summary>The target renderer.</summary>
    public MeshRenderer? meshFilterTarget;

    /// <summary>Side of the baked target texture.</summary>
    internal int meshTargetResolution = 16;

    /// <summary>How target points are sampled.</summary>
    internal MeshBakeType targetBakeType = MeshBakeType.Vertex;

    /// <summary>The baked target, made at initialisation.</summary>
    internal RenderTexture? meshTargetPositionTexture;

    /// <summary>What particles bounce off.</summary>
    public CollisionType collisionType = CollisionType.Off;

    /// <summary>Up to six collision planes (their up is the normal).</summary>
    public Transform?[] planes = new Transform?[6];

    /// <summary>Velocity lost at each plane, 0..1.</summary>
    public float[] collisionDamping = new float[6];

    /// <summary>Filled every step.</summary>
    internal Vector4[] planePositions = new Vector4[6],
        planeNormals = new Vector4[6];

    /// <summary>The camera whose depth particles bounce off.</summary>
    public Camera? collisionCamera;

    /// <summary>Its transform.</summary>
    internal Transform? collisionCameraTransform;

    /// <summary>Depth collision values.</summary>
    public float depthCollisionDamping = 1f,
        dampingRandomness = 1f,
        depthCollisionDistance = 0.1f;

    // ---- appearance ----

    /// <summary>How a particle looks.</summary>
    public ParticleType particleType = ParticleType.Triangle;

    /// <summary>How the holders draw.</summary>
    public ParticleDrawMode drawMode = ParticleDrawMode.MeshRenderer;

    /// <summary>The shape of mesh particles.</summary>
    public Mesh? meshParticle;

    /// <summary>The drawing material; an assigned one is copied on preparation, so instances never share it.</summary>
    public Material? particleMaterial;

    /// <summary>Trail follow speed.</summary>
    internal float followSpeed = 15f;

    /// <summary>Width over height of a particle.</summary>
    internal float aspectRatio = 1f;

    /// <summary>Drawing offset.</summary>
    internal Vector3 offset;

    /// <summary>Textures of the look.</summary>
    internal Texture2D? mainTexture,
        motionVectors;

    /// <summary>How the main texture is cut into frames.</summary>
    internal TextureSheetMode textureSheetMode = TextureSheetMode.Off;

    /// <summary>How far motion vectors move a frame.</summary>
    internal float motionVectorStrength = 0.05f;

    /// <summary>Start each particle at a random frame.</summary>
    internal bool textureSheetRandomIndex;

    /// <summary>Frames of the sheet.</summary>
    internal int rows = 6,
        columns = 6;

    /// <summary>How particles blend.</summary>
    public GPUParticleBlendMode blendMode = GPUParticleBlendMode.Additive;

    /// <summary>Particles write depth.</summary>
    internal bool useZbuffer;

    /// <summary>Stretch along the velocity.</summary>
    internal float stretchMultiplier = 0.1f;

    /// <summary>Least and most stretch.</summary>
    internal Vector2 minMaxStretch = new(0.1f, 1f);

    /// <summary>Surface values of lit particles.</summary>
    public float metallic = 1f,
        smoothness;

    /// <summary>Surface maps of lit particles.</summary>
    public Texture2D? metallicSmoothness,
        normalMap,
        emissionMap,
        refractionNormals;

    /// <summary>Shadow casting of the holders.</summary>
    public ShadowCastingMode castShadows = ShadowCastingMode.Off;

    /// <summary>Whether particles take shadows.</summary>
    internal bool receiveShadows = true;

    /// <summary>Refraction.</summary>
    internal float indexOfRefraction = 1f;

    // Saved with effects, read by no behaviour.

    /// <summary>Kept with the effect.</summary>
    public float randomness;

    /// <summary>Kept with the effect.</summary>
    internal Vector3 forwardVector = new(1f, 0f, 0f);

    /// <summary>Kept with the effect.</summary>
    public int customInstanceID = -1,
        burst;

    /// <summary>Kept with the effect.</summary>
    internal float meshEmitterSize = 1f,
        meshTargetSize = 1f;

    // ---- run-time state ----

    /// <summary>Playback state.</summary>
    public GPUParticleSystemState state = GPUParticleSystemState.Uninitialized;

    /// <summary>Position in the cycle, 0..1.</summary>
    internal float progress;

    /// <summary>The effect clock.</summary>
    public float customTime,
        customDeltaTime,
        previousFrameTime;

    /// <summary>Clock time the cycle began.</summary>
    public float effectStartTime;

    /// <summary>Clock times of the last and this frame.</summary>
    internal float lastCustomTime,
        nextCustomTime;

    /// <summary>The emission window.</summary>
    public float startID,
        endID;

    /// <summary>Particles queued by bursts and <see cref="Emit"/>.</summary>
    public int burstNum;

    /// <summary>Bursts still due this cycle.</summary>
    public List<GPUParticleSystemBurst> currentBursts = [];

    /// <summary>Emitter positions of the last and this step.</summary>
    public Vector3 lastPosOffset,
        nextPosOffset;

    /// <summary>Inherited-velocity state.</summary>
    internal Vector3 previousEmitterPosition,
        emitterVelocity;

    /// <summary>Added to the circular-force centre.</summary>
    internal Vector3 safetyVector = new(0.01f, 0f, 0f);

    /// <summary>The particle state.</summary>
    public GPUParticleSystemBuffer? particleData;

    /// <summary>The holders.</summary>
    public SceneObject[]? particleMeshes;

    /// <summary>The holders' renderers, in the same order.</summary>
    public MeshRenderer[]? particleMeshFilters;

    /// <summary>The baked colour over lifetime.</summary>
    internal Texture2D? colorTexture;

    /// <summary>The vector field's transform.</summary>
    internal Transform? vectorFieldObject;

    /// <summary>Scratch bounds for the holders.</summary>
    internal Bounds boundsBuffer;

    /// <summary>The depth-collision camera's matrix of the last step.</summary>
    internal Matrix4x4 MVP;

    /// <summary>The skinned-mesh emitter's copy.</summary>
    public SceneObject? sme;

    /// <summary>The copy's renderer.</summary>
    internal SkinnedMeshRenderer? skinnedMeshEmitterSME;

    /// <summary>The skinned-position material.</summary>
    internal Material? skinnedMeshEmitterMaterial;

    /// <summary>The skinned positions, redrawn each step.</summary>
    public RenderTexture? skinnedMeshEmitterPositionTexture;

    /// <summary>Whether the effect has what it needs to play (a refused asset leaves it false).</summary>
    public bool IsPlayable => particleData is { IsValid: true };
}
