using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem;

/// <summary>The record of one drawing of the rain shadow map.</summary>
public sealed class RainShadowRefreshResult
{
    /// <summary>World position to map coordinates (u, v in 0..1, depth in 0..1).</summary>
    internal Matrix4x4 WorldToShadowMatrix;

    /// <summary>The caster version at the drawing.</summary>
    internal int ShadowCastersVersion;
}

/// <summary>Renderers drawn into the rain shadow map, listed by hand (the debug component's pick).</summary>
public sealed class AdditionalRendererRainShadowCasters : AdditionalRainShadowCasters
{
    readonly List<MeshRenderer> m_AdditionalShadowCasters = [];
    Bounds? m_ShadowCastersBounds;

    /// <summary>Renderers listed.</summary>
    public int Count => m_AdditionalShadowCasters.Count;

    /// <summary>Lists a renderer once and marks the bounds changed.</summary>
    public void AddRainShadowCaster(MeshRenderer renderer)
    {
        if (m_AdditionalShadowCasters.Contains(renderer))
            return;
        m_AdditionalShadowCasters.Add(renderer);
        m_ShadowCastersBounds = null;
    }

    /// <summary>Empties the list and marks the bounds changed.</summary>
    public void ClearRainShadowCasters()
    {
        m_AdditionalShadowCasters.Clear();
        m_ShadowCastersBounds = null;
    }

    /// <summary>Marks the bounds changed; owners call it when a listed renderer moved.</summary>
    public void OnShadowCasterBoundsChanged() => m_ShadowCastersBounds = null;

    /// <inheritdoc/>
    public override bool IsAnyShadowCasterChanged()
    {
        if (m_ShadowCastersBounds.HasValue)
            return false;
        Bounds? union = null;
        foreach (var r in m_AdditionalShadowCasters)
        {
            if (!EngineObject.IsAlive(r))
                continue;
            var b = r.Bounds;
            union = union is { } u
                ? Bounds.FromMinMax(Vector3.Min(u.Min, b.Min), Vector3.Max(u.Max, b.Max))
                : b;
        }
        m_ShadowCastersBounds = union ?? new Bounds(Vector3.Zero, Vector3.Zero);
        return true;
    }

    /// <inheritdoc/>
    public override bool NeedDrawShadowCasters(Matrix4x4 worldToShadowMatrix) =>
        m_AdditionalShadowCasters.Count > 0
        && m_ShadowCastersBounds is { } b
        && RainShadowMapTest.IsBoundsIntersectsShadowMap(b, worldToShadowMatrix);

    /// <inheritdoc/>
    public override int DrawShadowCasters(CommandList cmd, Matrix4x4 worldToShadowMatrix)
    {
        int draws = 0;
        foreach (var r in m_AdditionalShadowCasters)
        {
            if (
                !EngineObject.IsAlive(r)
                || !RainShadowMapTest.IsBoundsIntersectsShadowMap(r.Bounds, worldToShadowMatrix)
            )
                continue;
            var material = r.Material;
            var mesh = r.Mesh;
            if (!EngineObject.IsAlive(material) || !EngineObject.IsAlive(mesh))
                continue;
            if (
                !VxGame.BuildingStreaming.ShaderPasses.IsEnabled(material!, ShaderPass.ShadowCaster)
            )
                continue;
            var matrix = r.Transform.LocalToWorldMatrix;
            for (int s = 0; s < mesh!.SubMeshCount; s++, draws++)
                cmd.DrawMesh(mesh, matrix, material!, s, ShaderPass.ShadowCaster);
        }
        return draws;
    }
}

/// <summary>
/// Which places are sheltered from the rain: a square depth map seen from straight above the camera, drawn from
/// the streamed shadow trees and the extra casters, and redrawn only when the camera's square leaves it, the
/// casters change or new tree data arrives.
/// </summary>
public sealed class GPURainShadow
{
    /// <summary>The streamed shadow trees of the world.</summary>
    public SSTStreamingSceneData? m_SSTSceneData;

    /// <summary>Side of the mapped square, world units.</summary>
    internal float m_ShadowMapRange = 128f;

    /// <summary>Share of the range, centred on the camera, that must lie inside the map.</summary>
    internal float m_VisibleRatio = 0.95f;

    /// <summary>Texels along a side of the map.</summary>
    internal int m_ShadowMapResolution = 512;

    /// <summary>Redraws every frame (a developer switch).</summary>
    internal bool m_DebugForceRefresh;

    /// <summary>Height of the map's eye.</summary>
    internal float m_SSTCameraMaxHeight;

    /// <summary>Depth range of the map; -1 until the first drawing.</summary>
    internal float m_SSTCameraRange = -1f;

    MaterialPropertyBlock? m_Props;
    AdditionalRainShadowCasters[] m_CachedShadowCasters = [];
    Material? m_DecodeMaterial;
    Mesh? m_DecodeQuad;
    RenderTexture? m_Decoded;

    /// <summary>Raised by one whenever the set of extra casters or a caster changed.</summary>
    internal int ShadowCastersVersion;

    /// <summary>Map drawings so far, for statistics and benchmarks.</summary>
    public int RefreshCount { get; private set; }

    /// <summary>Whether streamed scene data is set and still exists.</summary>
    public bool HasShadowData => EngineObject.IsAlive(m_SSTSceneData);

    static readonly int s_CSMShadowToSST = Shader.PropertyToID("_CSMShadowToSST");
    static readonly int s_SSTToCSMShadow = Shader.PropertyToID("_SSTToCSMShadow");
    static readonly int s_SSTShadowToWorld = Shader.PropertyToID("_SSTShadowToWorld");
    static readonly int s_SSTWorldToShadow = Shader.PropertyToID("_SSTWorldToShadow");
    static readonly int s_Decoded = Shader.PropertyToID("_DecodedDepth");

    /// <summary>Whether the map must be drawn again for <paramref name="camera"/>.</summary>
    public bool NeedRefreshRainShadowMap(Camera camera, RainShadowRefreshResult lastRefreshResult)
    {
        if (ShadowCastersVersion != lastRefreshResult.ShadowCastersVersion)
            return true;
        if (RefreshAllAdditionalRenderers())
            return true;
        if (m_SSTSceneData is { HasChangedSinceLastUpdate: true })
            return true;
        var r = GetValidShadowMapUVRect(camera, lastRefreshResult.WorldToShadowMatrix);
        if (
            r.X < 0f
            || r.X > 1f
            || r.Y < 0f
            || r.Y > 1f
            || r.Z < 0f
            || r.Z > 1f
            || r.W < 0f
            || r.W > 1f
        )
            return true;
        return m_DebugForceRefresh;
    }

    /// <summary>The map rectangle of the camera's visible square under <paramref name="worldToShadow"/>.</summary>
    public Vector4 GetValidShadowMapUVRect(Camera camera, Matrix4x4 worldToShadow)
    {
        float e = m_ShadowMapRange * 0.5f * m_VisibleRatio;
        var c = camera.Transform.Position;
        var box = Bounds.FromMinMax(c - new Vector3(e, 0f, e), c + new Vector3(e, 0f, e));
        return RainShadowMapTest.GetBoundsShadowMapUVRect(box, worldToShadow);
    }

    /// <summary>Looks for changed caster sets; true (and a new version) when any changed.</summary>
    public bool RefreshAllAdditionalRenderers()
    {
        var list = GPURainManager.Instance.AdditionalShadowCasters;
        bool changed = false;
        if (list.Count != m_CachedShadowCasters.Length)
        {
            m_CachedShadowCasters = [.. list];
            changed = true;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(m_CachedShadowCasters[i], list[i]))
            {
                m_CachedShadowCasters[i] = list[i];
                changed = true;
            }
            // Every set is asked, so each measures its bounds every time.
            changed |= list[i].IsAnyShadowCasterChanged();
        }
        if (changed)
            ShadowCastersVersion++;
        return changed;
    }

    /// <summary>
    /// Draws the map into <paramref name="map"/> around <paramref name="camera"/>: the trees of the visible range
    /// decoded, then the extra casters; returns the record of this drawing.
    /// </summary>
    public RainShadowRefreshResult RefreshRainShadowMap(
        CommandList cmd,
        RenderTexture map,
        Camera camera
    ) => RefreshRainShadowMap(cmd, map, camera, new RainShadowRefreshResult());

    /// <summary>
    /// Draws the map as <see cref="RefreshRainShadowMap(CommandList, RenderTexture, Camera)"/> does, writing the
    /// record into <paramref name="into"/> (a pass that redraws every frame keeps one) and answering it.
    /// </summary>
    public RainShadowRefreshResult RefreshRainShadowMap(
        CommandList cmd,
        RenderTexture map,
        Camera camera,
        RainShadowRefreshResult into
    )
    {
        var sst = m_SSTSceneData!;
        RefreshCount++;
        if (m_SSTCameraRange < 0f)
        {
            Matrix4x4.Invert(sst.globalShadowTransform, out var inverseG);
            float h0 = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), inverseG).Y;
            float zmin = float.MaxValue,
                zmax = float.MinValue;
            foreach (var z in sst.zOffsets)
            {
                zmin = MathF.Min(zmin, z);
                zmax = MathF.Max(zmax, z);
            }
            if (sst.zOffsets.Length == 0)
                zmin = zmax = 0f;
            m_SSTCameraMaxHeight = h0 - zmin;
            m_SSTCameraRange = zmax - zmin + sst.zRange;
        }
        var (view, proj) = MapView(camera.Transform.Position);
        var viewProj = view * proj;
        Matrix4x4.Invert(viewProj, out var inverseViewProj);

        // The trees under the map's square.
        var toTrees = inverseViewProj * sst.globalShadowTransform;
        float minX = float.MaxValue,
            minY = float.MaxValue,
            maxX = float.MinValue,
            maxY = float.MinValue;
        Span<Vector2> corners = [new(-1f, -1f), new(-1f, 1f), new(1f, 1f), new(1f, -1f)];
        foreach (var k in corners)
        {
            var p = Vector4.Transform(new Vector4(k.X, k.Y, 0f, 1f), toTrees);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        var minTree = new Vector2Int(
            (int)MathF.Floor(minX) / SSTBasicSceneData.TreeSize,
            (int)MathF.Floor(minY) / SSTBasicSceneData.TreeSize
        );
        var maxTree = new Vector2Int(
            ((int)MathF.Ceiling(maxX) + 127) / SSTBasicSceneData.TreeSize,
            ((int)MathF.Ceiling(maxY) + 127) / SSTBasicSceneData.TreeSize
        );
        sst.SetVisibleTreeRange(
            minTree,
            new Vector2Int(maxTree.x - minTree.x, maxTree.y - minTree.y)
        );
        m_Props ??= new MaterialPropertyBlock();
        sst.SetupSSTRainShadowMaterialProperty(m_Props);
        var s2w = m_Props.GetMatrix(s_SSTShadowToWorld);
        var w2s = m_Props.GetMatrix(s_SSTWorldToShadow);
        m_Props.SetMatrix(s_CSMShadowToSST, inverseViewProj * w2s);
        m_Props.SetMatrix(s_SSTToCSMShadow, s2w * viewProj);
        DecodeTrees(cmd, map);

        RefreshAllAdditionalRenderers();
        var m = ShadowTransform(viewProj);
        foreach (var set in m_CachedShadowCasters)
            set.RenderAdditionalShadowCasters(cmd, m);
        cmd.DrawInto(map, viewProj);
        into.WorldToShadowMatrix = m;
        into.ShadowCastersVersion = ShadowCastersVersion;
        return into;
    }

    /// <summary>
    /// The map's view and projection around a point: straight down from the map's eye height, world +x up on the
    /// map, an orthographic square of <see cref="m_ShadowMapRange"/>.
    /// </summary>
    public (Matrix4x4 View, Matrix4x4 Projection) MapView(Vector3 center)
    {
        var eye = new Vector3(center.X, m_SSTCameraMaxHeight, center.Z);
        var view = Matrix4x4.CreateLookToLeftHanded(eye, new Vector3(0f, -1f, 0f), Vector3.UnitX);
        float r = m_ShadowMapRange;
        var proj = Matrix4x4.CreateOrthographicOffCenterLeftHanded(
            -r / 2f,
            r / 2f,
            -r / 2f,
            r / 2f,
            0f,
            MathF.Max(m_SSTCameraRange, 0.01f)
        );
        return (view, proj);
    }

    /// <summary>World to map coordinates: x and y from clip -1..1 to 0..1; depth already runs 0..1.</summary>
    public static Matrix4x4 ShadowTransform(Matrix4x4 viewProj)
    {
        var bias = new Matrix4x4(
            0.5f,
            0f,
            0f,
            0f,
            0f,
            0.5f,
            0f,
            0f,
            0f,
            0f,
            1f,
            0f,
            0.5f,
            0.5f,
            0f,
            1f
        );
        return viewProj * bias;
    }

    // The trees decode into a float image of map depths, which a quad then writes into the map's depth.
    void DecodeTrees(CommandList cmd, RenderTexture map)
    {
        var cs = ComputeShader.Find("rain/sst-decode");
        int n = map.Width;
        if (m_Decoded == null || m_Decoded.Width != n)
        {
            if (EngineObject.IsAlive(m_Decoded))
                EngineObject.DestroyNow(m_Decoded!);
            m_Decoded = new RenderTexture(n, n, RenderTextureFormat.RFloat)
            {
                Name = "RainShadowDecoded",
                Filter = FilterMode.Point,
            };
        }
        cs.SetMatrix(s_CSMShadowToSST, m_Props!.GetMatrix(s_CSMShadowToSST));
        cs.SetMatrix(s_SSTToCSMShadow, m_Props.GetMatrix(s_SSTToCSMShadow));
        var range = m_Props.GetVector(Shader.PropertyToID("_VisibleTreeRange"));
        cs.SetVector("_VisibleTreeRange", range);
        cs.SetFloat("_ZRange", m_Props.GetFloat(Shader.PropertyToID("_ZRange")));
        // The rain map keeps the trees' depths as they are; its readers add their own bias.
        cs.SetFloat("_SSTSelfShadowBias", 0f);
        cs.SetInt("_ForestSize", (int)m_SSTSceneData!.forestSize);
        cs.SetInt("_SectorSize", (int)Math.Max(1u, m_SSTSceneData.sectorSize));
        cs.SetInt("_ZOffsetCount", m_SSTSceneData.zOffsets.Length);
        cs.SetInts(Shader.PropertyToID("_MapSize"), n, n);
        cs.SetTexture(0, "_Decoded", m_Decoded);
        foreach (var name in (ReadOnlySpan<string>)["_SSTGlobalTable", "_SSTBuffer", "_ZOffsets"])
        {
            var b = m_Props.GetBuffer(Shader.PropertyToID(name));
            if (b != null)
                cs.SetBuffer(0, name, b);
        }
        cs.Dispatch(0, (n + 7) / 8, (n + 7) / 8, 1);

        m_DecodeMaterial ??= new Material(Shader.Find("rain/sst-depth"), "RainShadowDecode");
        m_DecodeMaterial.SetTexture(s_Decoded, m_Decoded.Texture);
        m_DecodeQuad ??= ClipQuad();
        cmd.DrawMesh(m_DecodeQuad, Matrix4x4.Identity, m_DecodeMaterial);
    }

    static Mesh ClipQuad()
    {
        var mesh = new Mesh("RainShadowDecodeQuad") { HideFlags = HideFlags.DontSave };
        mesh.Positions = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f)];
        mesh.Uvs = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
        mesh.SetIndices([0, 2, 1, 1, 2, 3], 0);
        return mesh;
    }

    /// <summary>Gives back what the drawing made.</summary>
    public void Release()
    {
        if (EngineObject.IsAlive(m_Decoded))
            EngineObject.DestroyNow(m_Decoded!);
        m_Decoded = null;
        if (EngineObject.IsAlive(m_DecodeMaterial))
            EngineObject.DestroyNow(m_DecodeMaterial!);
        m_DecodeMaterial = null;
        if (EngineObject.IsAlive(m_DecodeQuad))
            EngineObject.DestroyNow(m_DecodeQuad!);
        m_DecodeQuad = null;
    }
}

/// <summary>
/// The pass that keeps the rain shadow map: it redraws the map when the rain shadow asks for it, before the depth
/// prepasses, and publishes the map, its matrices and its valid rectangle for the rest of the frame.
/// </summary>
public sealed class GPURainShadowRenderPass : RenderPass
{
    /// <summary>The rectangle published without a map drawing.</summary>
    public static readonly Vector4 s_InvalidShadowMapRect = new(-1f, -1f, -1f, -1f);

    GPURainShadow? m_RainShadow;
    RainShadowRefreshResult? m_LastRefreshResult;
    SSTStreamingSceneData? m_CachedSST;

    // Every drawing writes this one record, so that a rain starting again after a dry spell (which dropped the last
    // drawing) makes no garbage.
    readonly RainShadowRefreshResult m_Record = new();
    RenderTexture? m_ShadowMap;
    CommandList? m_Commands;

    static readonly int s_RainShadowMap = Shader.PropertyToID("_RainShadowMap");
    static readonly int s_RainWorldToShadow = Shader.PropertyToID("_RainWorldToShadow");
    static readonly int s_RainShadowToWorld = Shader.PropertyToID("_RainShadowToWorld");
    static readonly int s_RainShadowValidUVRect = Shader.PropertyToID("_RainShadowValidUVRect");
    static readonly int s_RainShadowDepthBias = Shader.PropertyToID("_RainShadowDepthBias");

    /// <summary>A pass before the depth prepasses.</summary>
    public GPURainShadowRenderPass()
        : base("GPU Rain Shadow", RenderPassEvent.BeforeRenderingPrePasses) { }

    /// <summary>The map now, or none.</summary>
    public RenderTexture? ShadowMap => m_ShadowMap;

    /// <summary>The last drawing, or none when the map must be drawn.</summary>
    public RainShadowRefreshResult? LastRefreshResult => m_LastRefreshResult;

    /// <summary>The rain shadow to keep; another one (or other scene data) drops the last drawing.</summary>
    public GPURainShadow? RainShadow
    {
        get => m_RainShadow;
        set
        {
            if (
                ReferenceEquals(value, m_RainShadow)
                && ReferenceEquals(m_CachedSST, value?.m_SSTSceneData)
            )
                return;
            m_RainShadow = value;
            m_LastRefreshResult = null;
            m_CachedSST = null;
        }
    }

    /// <summary>Whether the map must be drawn for <paramref name="camera"/>.</summary>
    public bool NeedRefreshRainShadowMap(Camera camera) =>
        m_LastRefreshResult == null
        || m_RainShadow!.NeedRefreshRainShadowMap(camera, m_LastRefreshResult);

    /// <summary>The camera's valid rectangle of the last drawing.</summary>
    public Vector4 GetValidShadowMapUVRect(Camera camera) =>
        m_LastRefreshResult == null
            ? s_InvalidShadowMapRect
            : m_RainShadow!.GetValidShadowMapUVRect(
                camera,
                m_LastRefreshResult.WorldToShadowMatrix
            );

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        int resolution = m_RainShadow?.m_ShadowMapResolution ?? 512;
        if (m_ShadowMap != null && m_ShadowMap.Width == resolution)
            return;
        TryReleaseResources();
        m_ShadowMap = RenderTexture.GetTemporary(
            resolution,
            resolution,
            RenderTextureFormat.Depth16
        );
        m_ShadowMap.Name = "_RainShadowMap";
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        if (m_RainShadow is not { HasShadowData: true } || m_ShadowMap == null)
            return;
        m_Commands ??= new CommandList("GPU Rain Shadow");
        m_Commands.Clear();
        m_ShadowMap.ClearDepth();
        m_LastRefreshResult = m_RainShadow.RefreshRainShadowMap(
            m_Commands,
            m_ShadowMap,
            data.Camera,
            m_Record
        );
        m_CachedSST = m_RainShadow.m_SSTSceneData;
        m_Commands.Clear();
        ExecuteWhenShadowMapUpToDate(data.Camera);
    }

    /// <summary>Publishes the kept map for the rest of the frame: the map, its matrices, the valid rectangle, the bias.</summary>
    public void ExecuteWhenShadowMapUpToDate(Camera camera)
    {
        if (m_ShadowMap == null || m_LastRefreshResult == null)
            return;
        Shader.SetGlobalTexture(s_RainShadowMap, m_ShadowMap.DepthTexture);
        var m = m_LastRefreshResult.WorldToShadowMatrix;
        Matrix4x4.Invert(m, out var inverse);
        Shader.SetGlobalMatrix(s_RainWorldToShadow, m);
        Shader.SetGlobalMatrix(s_RainShadowToWorld, inverse);
        Shader.SetGlobalVector(s_RainShadowValidUVRect, GetValidShadowMapUVRect(camera));
        // The per-camera block takes the three from the globals when the camera fills it.
        Shader.SetGlobalFloat(
            s_RainShadowDepthBias,
            EngineObject.IsAlive(m_CachedSST) ? m_CachedSST!.selfShadowBias : 0f
        );
    }

    /// <summary>Returns the map to the pool and drops the last drawing.</summary>
    public void TryReleaseResources()
    {
        if (m_ShadowMap != null)
        {
            RenderTexture.ReleaseTemporary(m_ShadowMap);
            m_ShadowMap = null;
            // Nothing sheltered is published while there is no map.
            Shader.SetGlobalVector(s_RainShadowValidUVRect, s_InvalidShadowMapRect);
        }
        m_LastRefreshResult = null;
        m_CachedSST = null;
    }
}
