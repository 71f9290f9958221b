using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.WeatherSystem;

namespace VxGame.LightManager;

#pragma warning disable IDE1006 // Property names as scenes and the streamed light records store them.

/// <summary>
/// One light's lens flare: a textured sprite facing the view at the light, shown within a depth range when no
/// geometry stands between it and the camera. It follows its time-of-day light when it has one.
/// </summary>
public sealed class VxLensFlare : Behaviour
{
    public const float DISABLE_THRESHOLD = 0.1f;

    internal Texture2D? m_Texture;
    internal Vector2 m_Size = Vector2.One;
    internal Vector4 m_UV = new(1f, 1f, 0f, 0f);
    internal Color m_Color = Color.White;
    internal Vector4 m_PosOffsetAndRotation;
    internal Vector2 m_MinMaxDistance = new(-1f, 100f);
    internal Vector2 m_FadeDistance;
    internal Vector2 m_MinMaxScale = new(0f, 1f);
    internal List<Vector3> m_AdditionalControlPoints = [];

    TODLight? m_TodLight;
    bool m_CallBackRegister;
    readonly TODLight.OnTodChanged m_OnTodChanged;

    public VxLensFlare() => m_OnTodChanged = OnTodChanged;

    public Texture2D? texture
    {
        get => m_Texture;
        set => m_Texture = value;
    }

    public Vector2 size
    {
        get => m_Size;
        set => m_Size = value;
    }

    public Vector4 uv
    {
        get => m_UV;
        set => m_UV = value;
    }

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public Vector4 posOffsetAndRotation
    {
        get => m_PosOffsetAndRotation;
        set => m_PosOffsetAndRotation = value;
    }

    public Vector2 minMaxDistance
    {
        get => m_MinMaxDistance;
        set => m_MinMaxDistance = value;
    }

    public Vector2 fadeDistance
    {
        get => m_FadeDistance;
        set => m_FadeDistance = value;
    }

    public Vector2 minMaxScale
    {
        get => m_MinMaxScale;
        set => m_MinMaxScale = value;
    }

    public List<Vector3> additionalControlPoints
    {
        get => m_AdditionalControlPoints;
        set => m_AdditionalControlPoints = value ?? [];
    }

    /// <summary>The time-of-day light on the same object, looked up once.</summary>
    public TODLight? todLight =>
        EngineObject.IsAlive(m_TodLight)
            ? m_TodLight
            : m_TodLight = SceneObject.GetComponent<TODLight>();

    protected override void OnEnable()
    {
        LensFlareManager.Instance.Load(InstanceId, Transform, this, true);
        var tod = todLight;
        if (EngineObject.IsAlive(tod) && tod.Enabled && !m_CallBackRegister)
        {
            tod.OnTodChangedCallback.Add(m_OnTodChanged);
            m_CallBackRegister = true;
        }
    }

    protected override void OnDisable()
    {
        LensFlareManager.Instance.UnLoad(InstanceId);
        if (m_CallBackRegister)
        {
            if (EngineObject.IsAlive(m_TodLight))
                m_TodLight.OnTodChangedCallback.Remove(m_OnTodChanged);
            m_CallBackRegister = false;
        }
    }

    /// <summary>A dark light hides its flare; a lit one shows it in the light's colour times its fraction.</summary>
    public void OnTodChanged(Color color, float intensity, float intensityPercent)
    {
        if (intensity < DISABLE_THRESHOLD)
        {
            LensFlareManager.Instance.UnLoad(InstanceId);
            return;
        }
        LensFlareManager.Instance.Load(InstanceId, Transform, this, false);
        m_Color = new Color(
            color.R * intensityPercent,
            color.G * intensityPercent,
            color.B * intensityPercent,
            color.A * intensityPercent
        );
    }
}

/// <summary>
/// The registry of enabled lens flares: each frame it decides which are visible from the main camera (depth fade,
/// clip box, occlusion rays with optional extra points), sizes them against the view and draws them, one
/// procedural draw per texture and batch of 32.
/// </summary>
public sealed class LensFlareManager
{
    /// <summary>What the manager keeps of one registered flare.</summary>
    public sealed class LensFlareData
    {
        internal VxLensFlare lensFlare = null!;
        internal Transform transform = null!;
        internal bool visible;
        internal bool draw;
        internal Matrix4x4 matrix;
        internal float intensity = 1f;
    }

    public const int BatchSize = 32;
    public const int MaxPasses = 10;

    static readonly int s_UVID = Shader.PropertyToID("_UV");
    static readonly int s_BaseColorID = Shader.PropertyToID("_BaseColor");
    static readonly int s_BaseMapID = Shader.PropertyToID("_LensFlareTex");
    static readonly int s_MatricesID = Shader.PropertyToID("_InstanceMatrices");
    static readonly int s_QuadID = Shader.PropertyToID("_Quad");

    static LensFlareManager? s_Instance;

    readonly Dictionary<int, LensFlareData> m_LensFlareData = [];
    readonly Matrix4x4[] m_Matrices = new Matrix4x4[BatchSize];
    readonly Vector4[] m_MatrixRows = new Vector4[BatchSize * 4];
    readonly Vector4[] m_UvList = new Vector4[BatchSize];
    readonly Vector4[] m_ColorList = new Vector4[BatchSize];
    readonly MaterialPropertyBlock m_Mpb = new();
    Material? m_LensFlareMaterial;

    /// <summary>The one manager, made at first use and kept for the life of the process.</summary>
    public static LensFlareManager Instance => s_Instance ??= new LensFlareManager();

    /// <summary>Forgets the manager and its flares, for a fresh engine (tests, a restarted client).</summary>
    public static void ResetStatics() => s_Instance = null;

    /// <summary>Draws recorded in the last <see cref="DrawLensFlare"/>, for tests and statistics.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Flares drawn in the last <see cref="DrawLensFlare"/>.</summary>
    public int LastFlareCount { get; private set; }

    /// <summary>The entry of a flare's instance id, or null.</summary>
    public LensFlareData? Get(int id) => m_LensFlareData.GetValueOrDefault(id);

    /// <summary>Registers a flare; with <paramref name="overrideInfo"/> a new registration replaces an old one.</summary>
    public void Load(int id, Transform transform, VxLensFlare? lensFlare, bool overrideInfo)
    {
        if (!EngineObject.IsAlive(lensFlare))
            return;
        m_LensFlareMaterial ??= LightResourcesData.Load().materialResources?.lensFlareMat;
        if (!overrideInfo && m_LensFlareData.ContainsKey(id))
            return;
        m_LensFlareData[id] = new LensFlareData { lensFlare = lensFlare, transform = transform };
    }

    /// <summary>Forgets a flare; an unknown id is ignored.</summary>
    public void UnLoad(int id) => m_LensFlareData.Remove(id);

    /// <summary>The depth fade of a flare at view depth <paramref name="zVs"/>: 0 outside its range, ramps at its ends.</summary>
    public static float CalculateIntensity(VxLensFlare lensFlare, float zVs)
    {
        var (min, max) = (lensFlare.minMaxDistance.X, lensFlare.minMaxDistance.Y);
        var (fadeIn, fadeOut) = (lensFlare.fadeDistance.X, lensFlare.fadeDistance.Y);
        if (zVs < min || zVs > max)
            return 0f;
        if (zVs > min && zVs < min + fadeIn)
            return Math.Clamp((zVs - min) / fadeIn, 0f, 1f);
        if (zVs > max - fadeOut && zVs < max)
            return Math.Clamp((max - zVs) / fadeOut, 0f, 1f);
        return 1f;
    }

    /// <summary>Decides for the main camera which flares show this frame, and where.</summary>
    public void UpdateVisible()
    {
        var camera = Camera.Main;
        if (!EngineObject.IsAlive(camera))
        {
            foreach (var d in m_LensFlareData.Values)
            {
                d.visible = false;
                d.draw = false;
            }
            return;
        }
        float a = camera.Aspect;
        var c = camera.Transform.Position;
        float t = MathF.Tan(camera.FieldOfView * 0.017453292f * 0.5f);
        var p = camera.ProjectionMatrix;
        var v = camera.ViewMatrix;
        int mask = ~(1 << Layers.NameToLayer("Ignore Raycast"));
        var camRotation = camera.Transform.Rotation;
        foreach (var d in m_LensFlareData.Values)
        {
            var flare = d.lensFlare;
            if (
                !EngineObject.IsAlive(flare)
                || !EngineObject.IsAlive(flare.texture)
                || !TestVisible(d, mask, c, v, p, out var position, out float zVs)
            )
            {
                d.visible = false;
                d.draw = false;
                continue;
            }
            var rotation =
                camRotation
                * Quaternion.CreateFromAxisAngle(
                    Vector3.UnitZ,
                    flare.posOffsetAndRotation.W * 0.017453292f
                );
            float w = flare.size.X,
                h = flare.size.Y;
            bool heightGoverns = h > w / a;
            float s = heightGoverns ? h : w;
            float lo = flare.minMaxScale.X * t * zVs;
            float hi = flare.minMaxScale.Y * t * zVs;
            if (!heightGoverns)
            {
                lo *= a;
                hi *= a;
            }
            float s2 = Math.Clamp(s, MathF.Min(lo, hi), MathF.Max(lo, hi));
            var scale = heightGoverns
                ? new Vector3(h != 0f ? s2 * w / h : 0f, s2, s2)
                : new Vector3(s2, w != 0f ? s2 * h / w : 0f, s2);
            d.matrix =
                Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(position);
            d.visible = true;
            d.draw = false;
        }
    }

    /// <summary>
    /// Whether a flare shows: inside its depth range and the clip box, and with a free ray from the camera to it or
    /// to one of its extra points.
    /// </summary>
    public static bool TestVisible(
        LensFlareData data,
        int layer,
        Vector3 camPosition,
        Matrix4x4 viewMatrix,
        Matrix4x4 pMatrix,
        out Vector3 position,
        out float zVs
    )
    {
        var flare = data.lensFlare;
        var origin = data.transform.Position;
        var offset = flare.posOffsetAndRotation;
        position = origin + new Vector3(offset.X, offset.Y, offset.Z);
        var view = Vector4.Transform(new Vector4(position, 1f), viewMatrix);
        // The view looks along +z: depth in front of the camera is positive.
        zVs = view.Z;
        data.intensity = CalculateIntensity(flare, zVs);
        if (data.intensity <= 0f)
            return false;
        var clip = Vector4.Transform(view, pMatrix);
        if (clip.W <= 0f)
            return false;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        if (ndc.Z > 1f || ndc.Z < 0f || ndc.Y > 1f || ndc.Y < -1f || ndc.X < -1f || ndc.X > 1f)
            return false;
        if (!Blocked(camPosition, position, layer))
            return true;
        foreach (var point in flare.additionalControlPoints)
            if (!Blocked(camPosition, origin + point, layer))
                return true;
        return false;
    }

    static bool Blocked(Vector3 from, Vector3 to, int layer)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance < 1e-5f)
            return false;
        return VxEngine.Physics.Physics.Raycast(from, delta / distance, distance, layer);
    }

    /// <summary>
    /// Runs the visibility update and draws the visible flares: each pass walks the registry and batches the
    /// flares of one texture, up to 32; flares of other textures, or beyond a full batch, wait for a later pass.
    /// </summary>
    public void DrawLensFlare(RenderingData data, Mesh? mesh, Vector4[] quad)
    {
        LastDrawCount = 0;
        LastFlareCount = 0;
        if (m_LensFlareData.Count == 0)
            return;
        UpdateVisible();
        int remaining = m_LensFlareData.Count;
        for (int pass = 0; pass < MaxPasses && remaining > 0; pass++)
        {
            Texture2D? current = null;
            int n = 0;
            foreach (var d in m_LensFlareData.Values)
            {
                if (d.draw)
                    continue;
                if (!d.visible)
                {
                    d.draw = true;
                    remaining--;
                    continue;
                }
                var texture = d.lensFlare.texture;
                // A full batch leaves the rest of its texture to the next pass, which starts a new batch.
                if (n == BatchSize || (current != null && !ReferenceEquals(texture, current)))
                    continue;
                m_Matrices[n] = d.matrix;
                m_UvList[n] = d.lensFlare.uv;
                var col = d.lensFlare.color;
                m_ColorList[n] = new Vector4(col.R, col.G, col.B, col.A) * d.intensity;
                current = texture;
                d.draw = true;
                remaining--;
                n++;
            }
            if (n == 0 || !EngineObject.IsAlive(m_LensFlareMaterial) || current == null)
                continue;
            m_Mpb.Clear();
            m_Mpb.SetVectorArray(s_UVID, m_UvList);
            m_Mpb.SetVectorArray(s_BaseColorID, m_ColorList);
            DrawFakeLightPass.CopyRows(m_Matrices, n, m_MatrixRows);
            m_Mpb.SetVectorArray(s_MatricesID, m_MatrixRows);
            m_Mpb.SetVectorArray(s_QuadID, quad);
            m_Mpb.SetTexture(s_BaseMapID, current);
            Renderer.DrawProceduralNow(
                data,
                m_LensFlareMaterial,
                ProceduralTopology.Quads,
                n * 4,
                m_Mpb
            );
            LastDrawCount++;
            LastFlareCount += n;
        }
    }
}
