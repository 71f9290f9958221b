using System.Numerics;
using VirtualTexture;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VxGame.Terrain;

/// <summary>
/// The terrain of the loaded world scene: its settings, and the renderer, collider streaming, hole manager and
/// virtual-texture hook it builds from them and drives at the start of every rendered frame. The terrain covers
/// world x and z from 0 to <see cref="terrainSize"/>, whatever this object's transform. The last enabled
/// terrain answers the static queries.
/// </summary>
#pragma warning disable CA1001 // a behaviour ends in OnDisable, which disposes the collider streaming
public sealed class VxTerrain : Behaviour, Game.Navigation.INavTerrain
#pragma warning restore CA1001
{
    internal int terrainSize = 2048;
    internal int terrainHeight = 240;
    internal Material? nearMaterial;
    internal Material? farMaterial;
    internal string terrainQuadTreePath = "";
    internal TerrainQuadTreeHeader? terrainQuadTreeHeader;
    internal TerrainFeatures terrainFeatures;
    internal bool enableVirtualTexture;
    internal int vertexDensity = 2;
    public float lodBias;
    internal ShadowCastingMode shadowCastingMode;
    internal StreamingConfig? streamingConfig;
    private TerrainRenderer? _terrainRenderer;
    private TerrainPhysics? _terrainPhysics;
    private TerrainPhysics? _terrainPhysicsOld;
    private float _validateTime;
    private bool _timerActive;
    private int _cachedLayer;

    // Filled when the quality system first applies its terrain setting (client/render/quality), after start-up.
    [Hook(OnDemand = true)]
    internal static Action<VxTerrain>? ApplyQuality;
    private static VxTerrain? _instance;
    internal Material? tessellationMaterial;

    private readonly Action m_Tick;

    public VxTerrain() => m_Tick = Tick;

    public static VxTerrain? Instance => _instance;
    public TerrainRenderer? Renderer => _terrainRenderer;
    public TerrainPhysics? Physics => _terrainPhysics;
    public TerrainPhysics? OldPhysics => _terrainPhysicsOld;

    public bool ContainsFeature(TerrainFeatures feature) => (terrainFeatures & feature) != 0;

    public float MinLodBias => ContainsFeature(TerrainFeatures._ENABLE_CDLOD) ? 1f : 0.5f;
    public float MaxLodBias => 2f;

    /// <summary>Repairs an edited feature set, warning about each repair.</summary>
    public void OnTerrainFeaturesChanged()
    {
        const TerrainFeatures Density =
            TerrainFeatures.OneVertexPerMeter
            | TerrainFeatures.OneVertexEveryTwoMeters
            | TerrainFeatures.OneVertexEveryFourMeters;
        if (System.Numerics.BitOperations.PopCount((uint)(terrainFeatures & Density)) != 1)
        {
            terrainFeatures = (terrainFeatures & ~Density) | TerrainFeatures.OneVertexPerMeter;
            EngineLog.Warning("VxTerrain: vertex Density is not set correctly.");
        }
        if (
            ContainsFeature(TerrainFeatures._SAMPLE_MATERIAL_TRIPLANAR_DITHER)
            && !ContainsFeature(TerrainFeatures._SAMPLE_MATERIAL_TRIPLANAR)
        )
        {
            terrainFeatures &= ~TerrainFeatures._SAMPLE_MATERIAL_TRIPLANAR_DITHER;
            EngineLog.Warning("VxTerrain: using tri-planar dither without tri-planar enable.");
        }
        if (ContainsFeature(TerrainFeatures._ENABLE_CDLOD))
        {
            if (!ContainsFeature(TerrainFeatures._SAMPLE_NORMALMAP_PERPIXEL))
            {
                terrainFeatures &= ~TerrainFeatures._ENABLE_CDLOD;
                EngineLog.Warning(
                    "VxTerrain: can't use cdlod without sample normalmap per-pixel enable."
                );
            }
            else if (ContainsFeature(TerrainFeatures._SAMPLE_SPLATMAP_PERVERTEX))
            {
                terrainFeatures &= ~TerrainFeatures._ENABLE_CDLOD;
                EngineLog.Warning(
                    "VxTerrain: can't use cdlod with sample splatmap per-vertex enable."
                );
            }
        }
        lodBias = Math.Clamp(lodBias, MinLodBias, MaxLodBias);
    }

    /// <summary>Disposes and re-creates the renderer, collider streaming, hole manager and virtual-texture hook.</summary>
    public void Rebuild()
    {
        DisposeRenderer();
        if (_terrainPhysicsOld is null)
            _terrainPhysicsOld = _terrainPhysics;
        else
            _terrainPhysics?.Dispose();
        _terrainPhysics = null;
        _validateTime = (float)Clock.RealTimeSinceStartup;
        _timerActive = true;
        _cachedLayer = SceneObject.Layer;

        const TerrainFeatures Density =
            TerrainFeatures.OneVertexPerMeter
            | TerrainFeatures.OneVertexEveryTwoMeters
            | TerrainFeatures.OneVertexEveryFourMeters;
        if ((terrainFeatures & Density) == 0)
            EngineLog.Warning("VxTerrain: vertex Density is not set correctly.");
        if (
            VxEngine.Rendering.Renderer.Description.Contains(
                "mali",
                StringComparison.OrdinalIgnoreCase
            )
        )
            terrainFeatures &= ~TerrainFeatures._ENABLE_CDLOD;
        EngineLog.Debug("omkel @ " + VxEngine.Rendering.Renderer.Description);

        _terrainRenderer = BuildRenderer(nearMaterial);
        _terrainPhysics = new TerrainPhysics(
            Transform,
            terrainSize,
            vertexDensity,
            terrainQuadTreePath
        );
        if (ContainsFeature(TerrainFeatures.DynamicHole))
        {
            // The old manager writes the grids it saved back before it goes, so that its holes do not stay cut.
            DynamicHoleManager.Instance?.Dispose();
            DynamicHoleManager.Initialize(
                nearMaterial,
                vertexDensity,
                terrainSize,
                _terrainPhysics
            );
        }
        if (ContainsFeature(TerrainFeatures.DisableVirtualTexture) || !enableVirtualTexture)
            TerrainVTLoader.DisableVT();
        else
            TerrainVTLoader.EnableVT(this);
    }

    private TerrainRenderer? BuildRenderer(Material? near)
    {
        if (!IsAlive(near) || !IsAlive(farMaterial))
            return null;
        return new TerrainRenderer(
            terrainSize,
            terrainHeight,
            _cachedLayer,
            vertexDensity,
            near!,
            farMaterial!,
            terrainQuadTreeHeader?.centers ?? [],
            lodBias,
            terrainQuadTreeHeader?.sizes ?? [],
            terrainQuadTreePath,
            terrainFeatures,
            shadowCastingMode,
            streamingConfig ?? new StreamingConfig()
        );
    }

    private void DisposeRenderer()
    {
        _terrainRenderer?.Dispose();
        _terrainRenderer = null;
    }

    /// <summary>True builds everything again; false drops the renderer alone (the colliders stay).</summary>
    public void ToggleRenderer(bool enable)
    {
        if (enable)
            Rebuild();
        else
            DisposeRenderer();
    }

    /// <summary>The per-frame step, at the start of every rendered frame.</summary>
    public void Tick()
    {
        if (SceneObject.Layer != _cachedLayer)
            Rebuild();
        // Colliders and detail load around the world streaming's centre: the player once the asset proxy
        // installed it, a cut-scene camera while one plays, the main camera otherwise.
        var position = LogicInterface.StreamingRefPosition();
        _terrainRenderer?.SetRefPosition(position);
        _terrainPhysics?.SetRefPosition(position);
        _terrainRenderer?.Tick();
        _terrainPhysics?.Tick();
        DisposeOldPhysics();
    }

    private void DisposeOldPhysics()
    {
        if (_timerActive && Clock.RealTimeSinceStartup - _validateTime >= 10.0)
        {
            _terrainPhysicsOld?.Dispose();
            _terrainPhysicsOld = null;
            _timerActive = false;
        }
    }

    public IReadOnlyCollection<TerrainCollider> GetAllLoadedColliders() =>
        _terrainPhysics?.GetAllLoadedColliders() ?? [];

    public void ForceRefreshMaterial() => _terrainRenderer?.SetMaterial(true);

    /// <summary>Where the tessellation material's file lies.</summary>
    public const string TessellationMaterialPath = "Shader/TerrainTessellationMaterial.mat";

    /// <summary>
    /// The near ground drawn split finely and displaced by its materials' heights: the near material's properties
    /// copied into the tessellation material, with its displacement and tessellation factors, and the renderer
    /// built again with it. The material file is read once and kept until the terrain is disabled.
    /// </summary>
    public void EnableTerrainTessellation()
    {
        // A world material file: through the file system's ".mat" decoder it would be read as a canvas material.
        if (!IsAlive(tessellationMaterial))
            tessellationMaterial = ViDizurevoz.SceneManagement.WorldMaterialFiles.Load(
                TessellationMaterialPath
            );
        if (!IsAlive(tessellationMaterial) || !IsAlive(nearMaterial))
        {
            // Without the material the terrain keeps its near material.
            EngineLog.Warning(
                $"VxTerrain: the tessellation material \"{TessellationMaterialPath}\" could not be loaded; the near material stays."
            );
            return;
        }
        tessellationMaterial!.CopyPropertiesFrom(nearMaterial!);
        tessellationMaterial.SetFloat("_DisplacementBias", 0.5f);
        tessellationMaterial.SetFloat("_DisplacementScale", 0.65f);
        tessellationMaterial.SetFloat("_TessellationBackFaceCullEpsilon", -0.1f);
        tessellationMaterial.SetFloat("_TessellationFactor", 32f);
        tessellationMaterial.SetFloat("_TessellationDistance", 32f);
        DisposeRenderer();
        _terrainRenderer = BuildRenderer(tessellationMaterial);
    }

    public void DisableTerrainTessellation()
    {
        DisposeRenderer();
        _terrainRenderer = BuildRenderer(nearMaterial);
    }

    protected override void OnEnable()
    {
        ApplyQuality?.Invoke(this);
        VirtualTexturePipeline.InitDecals?.Invoke();
        Rebuild();
        RenderPipeline.BeginFrame += m_Tick;
        _instance = this;
    }

    protected override void OnDisable()
    {
        _instance = null;
        TerrainVTLoader.DisableVT();
        VirtualTexturePipeline.ReleaseDecals?.Invoke();
        RenderPipeline.BeginFrame -= m_Tick;
        DisposeRenderer();
        if (IsAlive(MaterialIdStreaming.ReuseBaseMapArray))
            Destroy(MaterialIdStreaming.ReuseBaseMapArray!);
        if (IsAlive(MaterialIdStreaming.ReuseMaskMapArray))
            Destroy(MaterialIdStreaming.ReuseMaskMapArray!);
        MaterialIdStreaming.ReuseBaseMapArray = null;
        MaterialIdStreaming.ReuseMaskMapArray = null;
        _terrainPhysics?.Dispose();
        _terrainPhysics = null;
        _terrainPhysicsOld?.Dispose();
        _terrainPhysicsOld = null;
        if (ContainsFeature(TerrainFeatures.DynamicHole))
            DynamicHoleManager.Instance?.Dispose();
        if (IsAlive(tessellationMaterial))
            Destroy(tessellationMaterial!);
        tessellationMaterial = null;
    }

    public static int GetMaterialIdLoadingCount()
    {
        if (_instance is null)
            return 0;
        return _instance._terrainRenderer?.MaterialIdLoadingCount ?? 0;
    }

    public static float GetMaterialIdLoadingProgress()
    {
        if (!IsAlive(_instance) || !_instance!.IsActiveAndEnabled)
            return 1f;
        var r = _instance._terrainRenderer;
        if (r is null || _instance._terrainPhysics is null)
            return 0f;
        // Clamped: a sector's two textures per slice can put more loads in flight than there are slices.
        return Math.Clamp(
            (r.MaterialIdMaxCount - r.MaterialIdLoadingCount) / (float)r.MaterialIdMaxCount,
            0f,
            1f
        );
    }

    public static bool GetMaterialIdLoadingCompleted()
    {
        if (!IsAlive(_instance) || !_instance!.IsActiveAndEnabled)
            return true;
        var r = _instance._terrainRenderer;
        if (r is null || _instance._terrainPhysics is null)
            return false;
        return r.MaterialIdRefPositionSettled && r.MaterialIdLoadingCount == 0;
    }

    public static bool PhysicsCompleted =>
        IsAlive(_instance) && _instance!._terrainPhysics is { PhysicsCompleted: true };
}

/// <summary>The terrain settings a quality level chooses: features and level-of-detail bias.</summary>
public sealed class TerrainQuality
{
    public TerrainFeatures terrainFeatures;
    public float lodBias = 1f;

    public float MinLodBias => (terrainFeatures & TerrainFeatures._ENABLE_CDLOD) != 0 ? 1f : 0.5f;
    public float MaxLodBias => 2f;
    public int ApplyOrder => 10;

    /// <summary>
    /// Makes every terrain enabled from now on take this quality, and the present one at once. Quality files reach
    /// it through the quality system's component of the same name.
    /// </summary>
    public void Apply()
    {
        VxTerrain.ApplyQuality = SetToTerrain;
        if (VxTerrain.Instance is { } terrain)
            SetToTerrain(terrain);
    }

    public void SetToTerrain(VxTerrain terrain)
    {
        terrain.terrainFeatures = terrainFeatures;
        terrain.lodBias = lodBias;
        terrain.Rebuild();
    }
}
