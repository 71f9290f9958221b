using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>Knows the enabled fog volumes and which of them the camera being drawn culled in.</summary>
public sealed class VolumetricFogManager
{
    static VolumetricFogManager? s_Instance;
    static readonly Action<Camera> s_OnBegin = OnCameraRenderingBegin;
    static readonly Action<Camera> s_OnEnd = OnCameraRenderingEnd;

    /// <summary>The fog volumes in the order they were enabled.</summary>
    internal readonly List<VolumetricFogRenderer> Fogs = [];

    /// <summary>The camera being drawn; null between cameras.</summary>
    public static Camera? CurrentCamera { get; private set; }

#pragma warning disable IDE1006 // The name scripts and the fog feature know it by.
    public static VolumetricFogManager instance
#pragma warning restore IDE1006
    {
        get
        {
            if (s_Instance != null)
                return s_Instance;
            s_Instance = new VolumetricFogManager();
            RenderPipeline.BeginCamera -= s_OnBegin;
            RenderPipeline.BeginCamera += s_OnBegin;
            RenderPipeline.EndCamera -= s_OnEnd;
            RenderPipeline.EndCamera += s_OnEnd;
            return s_Instance;
        }
    }

    static void OnCameraRenderingBegin(Camera camera) => CurrentCamera = camera;

    static void OnCameraRenderingEnd(Camera camera)
    {
        CurrentCamera = null;
        s_Instance?.InvalidateAllFogVisibility();
    }

    void InvalidateAllFogVisibility()
    {
        foreach (var fog in Fogs)
            fog.InvalidateVisibility();
    }

    public void AddVolumetricFog(VolumetricFogRenderer renderer) => Fogs.Add(renderer);

    public void RemoveVolumetricFog(VolumetricFogRenderer renderer) => Fogs.Remove(renderer);

    /// <summary>Whether the camera culled in some fog volume that lies within <paramref name="maxFogDistance"/>.</summary>
    public bool IsAnyFogVisible(Camera camera, float maxFogDistance)
    {
        var eye = camera.Transform.Position;
        foreach (var fog in Fogs)
            if (fog.IsVisibleByCamera(camera) && fog.IsInCullDistance(eye, maxFogDistance))
                return true;
        return false;
    }

    /// <summary>Forgets the manager, for tests and a new world.</summary>
    public static void ResetStatics()
    {
        RenderPipeline.BeginCamera -= s_OnBegin;
        RenderPipeline.EndCamera -= s_OnEnd;
        s_Instance = null;
        CurrentCamera = null;
    }
}

/// <summary>
/// A local fog volume: the mesh renderer beside it gives its shape (its bounds cull it, its local space is the
/// volume's) and its material the fog's density, height falloff, colour and intensity.
/// </summary>
public sealed class VolumetricFogRenderer : Behaviour
{
    static readonly int s_DensityId = Shader.PropertyToID("_FogDensity");
    static readonly int s_FalloffId = Shader.PropertyToID("_FogHeightFalloff");
    static readonly int s_OffsetId = Shader.PropertyToID("_FogHeightOffset");
    static readonly int s_ColorId = Shader.PropertyToID("_VolumetricFogColor");
    static readonly int s_IntensityId = Shader.PropertyToID("_FogIntensity");

    MeshRenderer? m_Renderer;
    Camera? m_CurrentVisibleByCamera;
    Action<Camera>? m_WillRender;

    /// <inheritdoc/>
    protected override void Start() => Attach();

    void Attach()
    {
        var r = SceneObject.GetComponent<MeshRenderer>();
        if (m_WillRender?.Target != this)
        {
            // A copy (a placed template) starts with its original's fields: the handler bound to the original, and
            // the renderer, already pointed at the copy's own, whose listeners are the original's too.
            if (m_WillRender != null && EngineObject.IsAlive(r))
                r!.WillRender -= m_WillRender;
            m_WillRender = OnWillRenderObject;
            m_Renderer = null;
        }
        if (ReferenceEquals(r, m_Renderer))
            return;
        if (EngineObject.IsAlive(m_Renderer))
            m_Renderer!.WillRender -= m_WillRender;
        m_Renderer = r;
        if (EngineObject.IsAlive(r))
            r!.WillRender += m_WillRender;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Attach();
        VolumetricFogManager.instance.AddVolumetricFog(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => VolumetricFogManager.instance.RemoveVolumetricFog(this);

    void OnWillRenderObject(Camera camera) =>
        m_CurrentVisibleByCamera = VolumetricFogManager.CurrentCamera;

    public void InvalidateVisibility() => m_CurrentVisibleByCamera = null;

    public bool IsVisibleByCamera(Camera camera) =>
        m_CurrentVisibleByCamera != null && ReferenceEquals(m_CurrentVisibleByCamera, camera);

    /// <summary>The mesh renderer's world bounds; an empty box at the origin without one.</summary>
    public Bounds Bounds =>
        EngineObject.IsAlive(m_Renderer) ? m_Renderer!.Bounds : new Bounds(Vector3.Zero, default);

    public bool IsInCullDistance(Vector3 camPos, float maxDistance)
    {
        var b = Bounds;
        var closest = Vector3.Clamp(camPos, b.Min, b.Max);
        return Vector3.DistanceSquared(camPos, closest) < maxDistance * maxDistance;
    }

    /// <summary>The volume's space and look, read from the shared material; false without renderer or material.</summary>
    public bool GetRenderingParameters(
        out Matrix4x4 worldToObjectMatrix,
        out Vector4 heightFogParams,
        out Vector4 colorIntensity
    )
    {
        worldToObjectMatrix = default;
        heightFogParams = default;
        colorIntensity = default;
        if (!EngineObject.IsAlive(m_Renderer) || !EngineObject.IsAlive(m_Renderer!.Material))
            return false;
        var m = m_Renderer.Material!;
        worldToObjectMatrix = Transform.WorldToLocalMatrix;
        heightFogParams = new Vector4(
            m.GetFloat(s_DensityId),
            m.GetFloat(s_FalloffId),
            m.GetFloat(s_OffsetId),
            0f
        );
        var c = m.GetColor(s_ColorId);
        colorIntensity = new Vector4(c.R, c.G, c.B, m.GetFloat(s_IntensityId));
        return true;
    }
}
