using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// Draws one particle mesh once per particle, every frame, for every camera: the holder of the GPU-instance draw
/// mode. The drawing shader finds each instance's particle from its instance number.
/// </summary>
public sealed class GPUParticleSystemInstanceRenderer : Behaviour
{
    /// <summary>The one-particle mesh.</summary>
    public Mesh? mesh;

    /// <summary>The drawing material.</summary>
    internal Material? material;

    /// <summary>Instances drawn: the buffer's width x height.</summary>
    public int instanceCount;

    /// <summary>Whether the particles take shadows (set by the shadow settings).</summary>
    internal bool receiveShadows;

    /// <summary>Whether the particles cast static shadows (set by the shadow settings).</summary>
    internal bool shadowCasting;

    /// <summary>Culling bounds of the draw: 10,000 a side around the origin once started.</summary>
    internal Bounds bounds;

    /// <summary>Stores the mesh, the material and the instance count.</summary>
    public void Init(Mesh mesh, Material material, int instanceCount)
    {
        this.mesh = mesh;
        this.material = material;
        this.instanceCount = instanceCount;
    }

    /// <summary>Sets the fixed culling bounds.</summary>
    protected override void Start() => bounds = new Bounds(Vector3.Zero, new Vector3(10000f));

    /// <summary>Queues this frame's instanced draw.</summary>
    protected override void Update()
    {
        if (!IsAlive(mesh) || !IsAlive(material) || instanceCount < 1)
            return;
        Renderer.DrawMeshInstancedProcedural(
            mesh,
            0,
            material,
            bounds,
            instanceCount,
            null,
            receiveShadows,
            0,
            // The holder sits at the world origin for world simulation and on the emitter for local: its matrix
            // places the particles either way.
            Transform.LocalToWorldMatrix,
            shadowCasting ? ShadowCastingMode.On : ShadowCastingMode.Off
        );
    }
}

/// <summary>What a camera keeps of its depth for effects that read it.</summary>
[Flags]
public enum DepthTextureMode
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>Depth.</summary>
    Depth = 1,

    /// <summary>Depth and normals.</summary>
    DepthNormals = 2,

    /// <summary>Motion vectors.</summary>
    MotionVectors = 4,
}

/// <summary>Sets a camera's depth texture mode while enabled.</summary>
public sealed class SetCameraDepthNormalRenderMode : Behaviour
{
    /// <summary>The mode the camera gets.</summary>
    public DepthTextureMode renderMode = DepthTextureMode.Depth;

    /// <summary>The camera; none leaves everything as it is.</summary>
    public Camera? depthCamera;

    /// <summary>Applies the mode.</summary>
    protected override void OnEnable()
    {
        if (IsAlive(depthCamera))
            GPUParticleSystem.SetDepthTextureMode(depthCamera, renderMode);
    }
}
