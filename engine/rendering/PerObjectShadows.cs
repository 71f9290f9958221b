using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

/// <summary>Where a per-object shadowed light shines from.</summary>
public enum ShadowedLightMode
{
    /// <summary>Turns with the scene's sun each frame and takes its shadow strength.</summary>
    Sun = 0,

    /// <summary>A parallel light along the object's forward.</summary>
    Directional = 1,

    /// <summary>A cone from the object's position along its forward.</summary>
    SpotCone = 2,
}

/// <summary>
/// A light that casts a shadow map of its own for chosen objects (casters) onto chosen objects (receivers), each
/// named by its root transform, independent of the sun's shadows. A root added twice is listed twice; removing
/// takes out one occurrence. The shadow box spans <see cref="extent"/> across and runs from
/// <see cref="nearClip"/> to <see cref="farClip"/> along the object's forward.
/// </summary>
public sealed class PerObjectShadowedLight : Behaviour
{
    static readonly HashSet<PerObjectShadowedLight> s_ShadowedLights = [];
    static readonly List<PerObjectShadowedLight> s_Ordered = [];

    /// <summary>The shadow box's flip to a view that looks down -z, as the projections expect.</summary>
    public static readonly Matrix4x4 ZScale = Matrix4x4.CreateScale(1f, 1f, -1f);

    List<Transform> m_Casters = [];
    List<Transform> m_Receivers = [];
    List<MaterialRenderer> m_CasterRenderers = [];
    List<MaterialRenderer> m_ReceiverRenderers = [];
    readonly List<MaterialRenderer> m_Scratch = [];
    readonly Vector3[] m_Corners = new Vector3[8];

    // A copy made from a template starts with its original's lists: it takes lists of its own before any change.
    PerObjectShadowedLight? m_ListsOwner;

    void OwnLists()
    {
        if (ReferenceEquals(m_ListsOwner, this))
            return;
        m_ListsOwner = this;
        m_Casters = [.. m_Casters];
        m_Receivers = [.. m_Receivers];
        m_CasterRenderers = [.. m_CasterRenderers];
        m_ReceiverRenderers = [.. m_ReceiverRenderers];
    }

#pragma warning disable CA1051, IDE1006 // Settings as the light's authors and the game write them.
    /// <summary>Whether the last set-up found casters to draw.</summary>
    internal bool valid;

    /// <summary>A light the shadow stands in for; informational.</summary>
    internal Light? lightToBeReplaced;

    /// <summary>Where the light shines from.</summary>
    internal ShadowedLightMode shadowedLightMode = ShadowedLightMode.Sun;

    /// <summary>Width and height of the shadow box (directional and sun modes), metres.</summary>
    public float extent = 4f;

    /// <summary>Where the shadow box starts along the light's forward, metres (the spot cone's near plane).</summary>
    public float nearClip = -5f;

    /// <summary>Where the shadow box ends along the light's forward, metres.</summary>
    public float farClip = 20f;

    /// <summary>Full cone angle of a spot cone, degrees.</summary>
    public float spotAngle = 60f;

    /// <summary>How far a spot cone reaches, metres.</summary>
    public float range = 20f;

    /// <summary>Depth bias in shadow texels.</summary>
    public float depthBias = 1f;

    /// <summary>Normal bias in shadow texels.</summary>
    public float normalBias = 1f;

    /// <summary>How dark the shadow is, 0..1; a sun-mode light takes the sun's each frame.</summary>
    public float shadowStrength = 1f;

    /// <summary>World to the light's view, computed each frame.</summary>
    internal Matrix4x4 view = Matrix4x4.Identity;

    /// <summary>The light's projection, computed each frame.</summary>
    internal Matrix4x4 projection = Matrix4x4.Identity;

    /// <summary>World to the light's map coordinates (0..1 in every axis), computed each frame.</summary>
    internal Matrix4x4 shadowTransform = Matrix4x4.Identity;
#pragma warning restore CA1051, IDE1006

    /// <summary>The enabled per-object lights, in the order they were enabled.</summary>
    public static IReadOnlyList<PerObjectShadowedLight> shadowedLights => s_Ordered;

    /// <summary>The caster roots, in the order they were added.</summary>
    public IReadOnlyList<Transform> Casters => m_Casters;

    /// <summary>The receiver roots, in the order they were added.</summary>
    public IReadOnlyList<Transform> Receivers => m_Receivers;

    /// <summary>The renderers under the caster roots that cast shadows.</summary>
    public IReadOnlyList<MaterialRenderer> casterRenderers => m_CasterRenderers;

    /// <summary>The renderers under the receiver roots.</summary>
    public IReadOnlyList<MaterialRenderer> receiverRenderers => m_ReceiverRenderers;

    /// <summary>Adds a caster root.</summary>
    public void AddCasters(Transform root)
    {
        OwnLists();
        m_Casters.Add(root);
        RebuildCasters();
    }

    /// <summary>Removes one occurrence of a caster root.</summary>
    public void RemoveCasters(Transform root)
    {
        OwnLists();
        m_Casters.Remove(root);
        RebuildCasters();
    }

    /// <summary>Adds a receiver root.</summary>
    public void AddReceivers(Transform root)
    {
        OwnLists();
        m_Receivers.Add(root);
        RebuildReceivers();
    }

    /// <summary>Removes one occurrence of a receiver root.</summary>
    public void RemoveReceivers(Transform root)
    {
        OwnLists();
        m_Receivers.Remove(root);
        RebuildReceivers();
    }

    void RebuildCasters()
    {
        Collect(m_Casters, m_CasterRenderers);
        for (int i = m_CasterRenderers.Count - 1; i >= 0; i--)
        {
            if (CastingMode(m_CasterRenderers[i]) == ShadowCastingMode.Off)
                m_CasterRenderers.RemoveAt(i);
        }
    }

    void RebuildReceivers() => Collect(m_Receivers, m_ReceiverRenderers);

    void Collect(List<Transform> roots, List<MaterialRenderer> into)
    {
        into.Clear();
        foreach (var root in roots)
        {
            if (!IsAlive(root))
                continue;
            root.SceneObject.GetComponentsInChildren(m_Scratch, includeInactive: true);
            into.AddRange(m_Scratch);
        }
        m_Scratch.Clear();
    }

    internal static ShadowCastingMode CastingMode(MaterialRenderer r) =>
        r switch
        {
            MeshRenderer m => m.ShadowCastingMode,
            SkinnedMeshRenderer s => s.ShadowCastingMode,
            _ => ShadowCastingMode.Off,
        };

    /// <summary>
    /// Readies the light for this frame: a sun-mode light takes the sun's rotation and shadow strength, dead
    /// renderers are dropped, and the light is valid when some caster is left.
    /// </summary>
    public bool Setup()
    {
        OwnLists();
        if (shadowedLightMode == ShadowedLightMode.Sun)
        {
            var sun = RenderSettings.Sun;
            if (IsAlive(sun))
            {
                Transform.Rotation = sun.Transform.Rotation;
                shadowStrength = sun.ShadowStrength;
            }
        }
        m_CasterRenderers.RemoveAll(static r => !IsAlive(r));
        m_ReceiverRenderers.RemoveAll(static r => !IsAlive(r));
        valid = m_CasterRenderers.Count > 0;
        return valid;
    }

    /// <summary>Computes <see cref="view"/>, <see cref="projection"/> and the world-to-shadow transform (0..1 in every axis).</summary>
    public void CalculateShadowMatrix()
    {
        view = Transform.WorldToLocalMatrix * ZScale;
        if (shadowedLightMode == ShadowedLightMode.SpotCone)
        {
            float near = MathF.Max(nearClip, 0.01f);
            float far = MathF.Max(range, near + 0.01f);
            float fov = Math.Clamp(spotAngle, 1f, 179f) * MathF.PI / 180f;
            projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, 1f, near, far);
        }
        else
        {
            float h = MathF.Max(extent, 1e-3f) * 0.5f;
            float far = MathF.Max(farClip, nearClip + 0.01f);
            projection = Matrix4x4.CreateOrthographicOffCenter(-h, h, -h, h, nearClip, far);
        }
        // Clip x and y run -1..1 and depth 0..1; the map is read in 0..1.
        var toTexture =
            Matrix4x4.CreateScale(0.5f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0f);
        shadowTransform = view * projection * toTexture;
    }

    /// <summary>Whether the light's shadow box lies wholly outside the frustum planes (plane form: n.p + w >= 0 inside).</summary>
    public bool TryCull(ReadOnlySpan<Vector4> planes)
    {
        float h = extent * 0.5f;
        var model = Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3(
                (i & 1) == 0 ? -h : h,
                (i & 2) == 0 ? -h : h,
                (i & 4) == 0 ? nearClip : farClip
            );
            var p = Vector3.Transform(local, model);
            m_Corners[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var center = (min + max) * 0.5f;
        var extents = (max - min) * 0.5f;
        foreach (var plane in planes)
        {
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            float r =
                MathF.Abs(n.X) * extents.X
                + MathF.Abs(n.Y) * extents.Y
                + MathF.Abs(n.Z) * extents.Z;
            if (Vector3.Dot(n, center) + plane.W + r < 0f)
                return true;
        }
        return false;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (s_ShadowedLights.Add(this))
            s_Ordered.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (s_ShadowedLights.Remove(this))
            s_Ordered.Remove(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => OnDisable();
}

/// <summary>Asks for the materials a renderer draws with now, for a pass that draws it again.</summary>
public delegate void GetMaterialsByRendererAction(
    MaterialRenderer renderer,
    List<Material> materials
);

/// <summary>The resolution of the per-object shadow map; <see cref="_Default"/> takes the pipeline settings'.</summary>
#pragma warning disable CA1707, IDE1006 // Names as content stores them.
public enum PerObjectShadowResolution
{
    /// <summary>The pipeline settings' resolution.</summary>
    _Default = -1,

    /// <summary>256 texels.</summary>
    _256 = 256,

    /// <summary>512 texels.</summary>
    _512 = 512,

    /// <summary>1024 texels.</summary>
    _1024 = 1024,

    /// <summary>2048 texels.</summary>
    _2048 = 2048,

    /// <summary>4096 texels.</summary>
    _4096 = 4096,
}
#pragma warning restore CA1707, IDE1006

/// <summary>
/// Draws every enabled <see cref="PerObjectShadowedLight"/>'s casters into one shared shadow atlas, a slice per
/// light, before each camera's opaque objects, and lets that camera's receivers sample it. Drawn while some pass
/// is enabled and the pipeline settings allow per-object shadows.
/// </summary>
public sealed class PerObjectShadowmapPass : Behaviour
{
    /// <summary>Depth bits the map asks for.</summary>
    public const int DepthBits = 16;

    /// <summary>Lights that one map holds.</summary>
    public const int MaxLightNum = 8;

    /// <summary>The pass's name in frame captures and timings.</summary>
    public const string ProfilerTag = "Render Per Object Shadowmap";

    /// <summary>The map's name.</summary>
    public const string MapName = "Per Object Shadow Map";

    static readonly List<PerObjectShadowmapPass> s_Passes = [];

#pragma warning disable CA1051, IDE1006 // Settings as content writes them.
    /// <summary>The map's side in texels.</summary>
    internal PerObjectShadowResolution shadowResolution = PerObjectShadowResolution._Default;

    /// <summary>Whether lights whose shadow box the camera does not see are skipped.</summary>
    internal bool enableCameraCulling = true;
#pragma warning restore CA1051, IDE1006

    /// <summary>Where the pass asks for a renderer's current materials; handlers are combined into it.</summary>
    [Hook]
    public static GetMaterialsByRendererAction? GetMaterialsByRenderer { get; set; }

    // The two notices around the map's drawing are for a game that wants them: the client listens to neither (it
    // installs only the material lookup above), so they are events, not hooks a layer above must fill.

    /// <summary>Raised before the map is drawn for a camera.</summary>
    public static event Action? OnBeforePerObjectMapRender;

    /// <summary>Raised once the map is drawn, with each active light's caster renderers.</summary>
    public static event Action<
        IReadOnlyList<IReadOnlyList<MaterialRenderer>>
    >? OnFinishPerObjectMapRender;

    internal static void RaiseBeforeMapRender() => OnBeforePerObjectMapRender?.Invoke();

    internal static void RaiseFinishMapRender(
        IReadOnlyList<IReadOnlyList<MaterialRenderer>> casters
    ) => OnFinishPerObjectMapRender?.Invoke(casters);

    /// <summary>The pass that drives the map: the first enabled one, or null.</summary>
    internal static PerObjectShadowmapPass? Active => s_Passes.Count > 0 ? s_Passes[0] : null;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!s_Passes.Contains(this))
            s_Passes.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => s_Passes.Remove(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => OnDisable();
}
