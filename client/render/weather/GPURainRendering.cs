using System.Numerics;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem;

/// <summary>What the rain draws with: the kernels, the drop and splash shaders, the two sprites.</summary>
public sealed class GPURainResources
{
    /// <summary>The rain kernels, in the order of <see cref="GPURainSimulation.Kernels"/>.</summary>
    internal ComputeShader? m_RainParticleCS;

    /// <summary>The drop shader.</summary>
    internal Shader? m_RainParticleRenderShader;

    /// <summary>The splash shader (the drop shader's second pass).</summary>
    internal Shader? m_RainSplashShader;

    /// <summary>The drop sprite.</summary>
    internal Texture2D? m_RainDropTexture;

    /// <summary>The splash sheet of 2 x 2 frames.</summary>
    internal Texture2D? m_RainSplashTexture;

    /// <summary>Fills what is missing with the built-in shaders and the generated sprites.</summary>
    public void Create()
    {
        m_RainParticleCS ??= ComputeShader.Find("rain/particles");
        m_RainParticleRenderShader ??= Shader.Find("rain/drops");
        m_RainSplashShader ??= Shader.Find("rain/splash");
        if (!EngineObject.IsAlive(m_RainDropTexture))
            m_RainDropTexture = RainSprites.Drop();
        if (!EngineObject.IsAlive(m_RainSplashTexture))
            m_RainSplashTexture = RainSprites.Splash();
    }
}

/// <summary>The rain's sprites, drawn by code: a soft streak, and a ring that widens over four frames.</summary>
public static class RainSprites
{
    /// <summary>A streak, brightest along its middle, fading at both ends.</summary>
    public static Texture2D Drop()
    {
        const int W = 8,
            H = 32;
        var t = new Texture2D(W, H, "RainDrop") { HideFlags = HideFlags.DontSave };
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            float across = 1f - MathF.Abs((x + 0.5f) / W * 2f - 1f);
            float along = MathF.Sin(MathF.PI * (y + 0.5f) / H);
            t.SetPixel(x, y, new Color(1f, 1f, 1f, across * across * along));
        }
        return t;
    }

    /// <summary>Four frames of a splash ring, 2 x 2, first frame bottom left.</summary>
    public static Texture2D Splash()
    {
        const int Size = 64,
            Half = Size / 2;
        var t = new Texture2D(Size, Size, "RainSplash") { HideFlags = HideFlags.DontSave };
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            int frame = (x / Half) + 2 * (y / Half);
            float u = (x % Half + 0.5f) / Half * 2f - 1f;
            float v = (y % Half + 0.5f) / Half;
            float radius = 0.3f + 0.2f * frame;
            float ring = MathF.Max(
                0f,
                1f - MathF.Abs(MathF.Sqrt(u * u + v * v * 4f) - radius) * 8f
            );
            t.SetPixel(x, y, new Color(1f, 1f, 1f, ring * (1f - v)));
        }
        return t;
    }
}

/// <summary>
/// The rain's additions to the pipeline: for each camera it keeps the rain shadow map, steps the simulation and
/// draws the far and near drops and the splashes after the transparent objects.
/// </summary>
public sealed class GPURainRendererFeature : RendererFeature
{
    /// <summary>The feature's name in the renderer's list.</summary>
    public const string FeatureName = "GPURainRendererFeature";

    readonly GPURainResources m_Resources = new();
    GPURainSimulatePass? m_GpuRainSimulatePass;
    GPURainRenderPass? m_GpuRainRenderPass;
    GPURainShadowRenderPass? m_GpuRainShadowPass;

    /// <summary>The simulation pass.</summary>
    public GPURainSimulatePass? SimulatePass => m_GpuRainSimulatePass;

    /// <summary>The drawing pass.</summary>
    public GPURainRenderPass? RenderPass => m_GpuRainRenderPass;

    /// <summary>The rain shadow pass.</summary>
    public GPURainShadowRenderPass? ShadowPass => m_GpuRainShadowPass;

    /// <inheritdoc/>
    public override void Create()
    {
        m_Resources.Create();
        Release();
        m_GpuRainSimulatePass = new GPURainSimulatePass(m_Resources);
        m_GpuRainRenderPass = new GPURainRenderPass(m_Resources);
        m_GpuRainShadowPass = new GPURainShadowRenderPass();
        GPURainManager.InstallWorldHooks();
    }

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        var weather = WeatherSystem.Instance;
        if (!EngineObject.IsAlive(weather) || m_GpuRainShadowPass == null)
            return;
        var manager = GPURainManager.Instance;
        var camera = data.Camera;
        var shadow = weather!.RainShadow;
        if (manager.NeedRainShadow && shadow is { HasShadowData: true })
        {
            m_GpuRainShadowPass.RainShadow = shadow;
            // Drawn here rather than from the queue, so that the camera's block takes this frame's matrices.
            if (m_GpuRainShadowPass.NeedRefreshRainShadowMap(camera))
            {
                m_GpuRainShadowPass.Configure(data);
                m_GpuRainShadowPass.Execute(data);
            }
            else
                m_GpuRainShadowPass.ExecuteWhenShadowMapUpToDate(camera);
        }
        else
            m_GpuRainShadowPass.TryReleaseResources();
        renderer.EnqueuePass(m_GpuRainSimulatePass!);
        if (!manager.IsRainStopped)
            renderer.EnqueuePass(m_GpuRainRenderPass!);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Release();

    /// <inheritdoc/>
    protected override void Dispose(bool disposing) => Release();

    void Release()
    {
        m_GpuRainRenderPass?.Release();
        m_GpuRainShadowPass?.TryReleaseResources();
    }

    /// <summary>The feature in the default renderer, added when missing.</summary>
    public static GPURainRendererFeature Install()
    {
        GPURainManager.InstallWorldHooks();
        return VxGame.Rendering.DefaultRenderer.Install(
            FeatureName,
            static () => new GPURainRendererFeature { Name = FeatureName }
        );
    }

    /// <summary>The feature of the default renderer, or none.</summary>
    public static GPURainRendererFeature? GetInstance() =>
        VxGame.Rendering.DefaultRenderer.Get().FindFeature(FeatureName) as GPURainRendererFeature;
}

/// <summary>Steps the rain simulation once per rendered camera, before the depth prepasses, and runs its kernels.</summary>
public sealed class GPURainSimulatePass : RenderPass, GPURainSimulateRenderer
{
    readonly GPURainResources m_Resources;
    readonly GPURainSimulation m_Simulation;
    Camera? m_CurrentCamera;
    static readonly int s_FirstSlice = Shader.PropertyToID("RainParticleFirstSlice");

    /// <summary>The pass over the manager's simulation.</summary>
    public GPURainSimulatePass(GPURainResources resources)
        : base("GPU Rain Particle Simulate", RenderPassEvent.BeforeRenderingPrePasses)
    {
        m_Resources = resources;
        m_Simulation = GPURainManager.Instance.SimulationState;
    }

    /// <summary>Kernel runs so far, for statistics and benchmarks.</summary>
    public int Dispatches { get; private set; }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        m_CurrentCamera = data.Camera;
        m_Simulation.Step(this, GPURainManager.Instance.GetCurrentTime());
    }

    /// <inheritdoc/>
    public void DispatchKernel(GPURainSimulation.Kernels kernel, int firstLayer, int layerCount)
    {
        var cs = m_Resources.m_RainParticleCS;
        if (layerCount <= 0 || cs == null || m_CurrentCamera == null)
            return;
        cs.SetInt(s_FirstSlice, firstLayer);
        var centre = GPURainManager.Instance.GetCenterPosition(m_CurrentCamera);
        m_Simulation.SetMaterialParams(null, cs, (int)kernel, centre, false);
        int g = (32 + 7) / 8;
        cs.Dispatch((int)kernel, g, g, layerCount);
        Dispatches++;
    }

    /// <inheritdoc/>
    public RenderTexture CreateRainParticleTexture(int width, int height, int slice)
    {
        var rt = RenderTexture.GetTemporary(
            width * slice,
            height,
            RenderTextureFormat.ARGB32Linear
        );
        rt.Filter = FilterMode.Point;
        rt.Name = "RainParticleTexture";
        rt.Create();
        return rt;
    }
}

/// <summary>
/// Draws the rain after the transparent objects: the far region, the near region and the splashes, each one
/// procedural quad draw whose drops the shader places from the drop texture.
/// </summary>
public sealed class GPURainRenderPass : RenderPass
{
    readonly GPURainResources m_Resources;
    readonly GPURainSimulation m_Simulation;
    Material? m_NearMaterial,
        m_FarMaterial,
        m_SplashMaterial;
    readonly MaterialPropertyBlock m_NearBlock = new(),
        m_FarBlock = new();
    static readonly Vector2Int[] s_VisibleTiles = new Vector2Int[16];
    static readonly Vector4[] s_VisibleTilesVec4 = new Vector4[16];
    static readonly Vector4[] s_FarTilesVec4 = new Vector4[16];
    static readonly int s_CameraCellPosition = Shader.PropertyToID("CameraCellPosition");
    static readonly int s_RainBaseColor = Shader.PropertyToID("RainBaseColor");
    static readonly int s_RainDropTexture = Shader.PropertyToID("RainDropTexture");
    static readonly int s_RainParticleSize = Shader.PropertyToID("RainParticleSize");
    static readonly int s_RainRegionBaseCoords = Shader.PropertyToID("RainRegionBaseCoords");
    static readonly int s_RainRegionTexelOffsets = Shader.PropertyToID("RainRegionTexelOffsets");
    static readonly int s_VisibleRainParticleCount = Shader.PropertyToID(
        "VisibleRainParticleCount"
    );
    static readonly int s_VisibleTileBaseCoords = Shader.PropertyToID("VisibleTileBaseCoords");
    static readonly int s_SplashVisibleInfo = Shader.PropertyToID("RainSplashVisibleInfo");
    static readonly int s_SplashTexture = Shader.PropertyToID("RainSplashTexture");

    /// <summary>The pass over the manager's simulation.</summary>
    public GPURainRenderPass(GPURainResources resources)
        : base("GPU Rain Particle Render", RenderPassEvent.AfterRenderingTransparents)
    {
        m_Resources = resources;
        m_Simulation = GPURainManager.Instance.SimulationState;
    }

    /// <summary>Drops drawn in the last frame's near and far regions, and splashes.</summary>
    public (int Near, int Far, int Splashes) LastCounts { get; private set; }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        if (m_Resources.m_RainParticleRenderShader == null)
            return;
        if (!EngineObject.IsAlive(m_NearMaterial))
            m_NearMaterial = new Material(m_Resources.m_RainParticleRenderShader, "GPURainNear");
        if (!EngineObject.IsAlive(m_FarMaterial))
        {
            m_FarMaterial = new Material(m_Resources.m_RainParticleRenderShader, "GPURainFar");
            m_FarMaterial.EnableKeyword("FAR_REGION_RAIN");
        }
        if (!EngineObject.IsAlive(m_SplashMaterial) && m_Resources.m_RainSplashShader != null)
            m_SplashMaterial = new Material(m_Resources.m_RainSplashShader, "GPURainSplash");
        var manager = GPURainManager.Instance;
        var camera = data.Camera;
        int far = 0;
        if (!manager.HideFarRainRegion)
        {
            far = UpdateRainRegion(m_FarBlock, camera, true);
            Renderer.DrawProceduralNow(
                data,
                m_FarMaterial!,
                ProceduralTopology.Quads,
                4 * far,
                m_FarBlock
            );
        }
        int near = UpdateRainRegion(m_NearBlock, camera, false);
        if (!manager.HideNearRainRegion)
            Renderer.DrawProceduralNow(
                data,
                m_NearMaterial!,
                ProceduralTopology.Quads,
                4 * near,
                m_NearBlock
            );
        int splashes = m_Simulation.RainSplashCount;
        if (splashes > 0 && EngineObject.IsAlive(m_SplashMaterial))
        {
            var c = manager.GetCenterPosition(camera);
            var (leftX, localX) = CalcSplashTranslateInfo(c.X);
            var (leftZ, localZ) = CalcSplashTranslateInfo(c.Z);
            m_NearBlock.SetVector(s_SplashVisibleInfo, new Vector4(leftX, leftZ, localX, localZ));
            m_Simulation.SetSplashParams(m_NearBlock);
            if (m_Resources.m_RainSplashTexture != null)
                m_NearBlock.SetTexture(s_SplashTexture, m_Resources.m_RainSplashTexture);
            Renderer.DrawProceduralNow(
                data,
                m_SplashMaterial!,
                ProceduralTopology.Quads,
                4 * splashes,
                m_NearBlock
            );
        }
        LastCounts = (near, far, splashes);
    }

    /// <summary>Sets one region's values on its block; returns the drops to draw.</summary>
    public int UpdateRainRegion(MaterialPropertyBlock block, Camera camera, bool isFarRegion)
    {
        var manager = GPURainManager.Instance;
        var p = m_Simulation.RainProfile;
        if (p == null)
            return 0;
        var c = manager.GetCenterPosition(camera);
        var v = p.Velocity;
        float t = p.HeightToVerticalTop / MathF.Abs(v.Y);
        var (baseX, texelX, cellX) = CalcRainTranslateInfo(c.X - t * v.X, isFarRegion);
        var (baseZ, texelZ, cellZ) = CalcRainTranslateInfo(c.Z - t * v.Z, isFarRegion);
        block.SetVector(s_RainRegionBaseCoords, new Vector4(baseX, baseZ, 0f, 0f));
        block.SetVector(s_RainRegionTexelOffsets, new Vector4(texelX, texelZ, 0f, 0f));
        int k;
        if (manager.EnableFrustumCulling)
            k = RainTileFrustumCulling.Cull(
                manager.GetCullingCamera(camera),
                p,
                isFarRegion,
                baseX,
                baseZ,
                s_VisibleTiles
            );
        else
        {
            for (int i = 0; i < 16; i++)
                s_VisibleTiles[i] = new Vector2Int(i % 4, i / 4);
            k = 16;
        }
        const int S = 32 / 4;
        int perLayer = k * S * S;
        int n = m_Simulation.GetVisibleLayerCount(isFarRegion) * perLayer;
        if (n <= 0)
            return n;
        block.SetVector(s_VisibleRainParticleCount, new Vector4(S, S * S, perLayer, 0f));
        // The block keeps the array itself: each region has its own, so the far region's tiles stay its own.
        var tiles = isFarRegion ? s_FarTilesVec4 : s_VisibleTilesVec4;
        for (int i = 0; i < 16; i++)
        {
            tiles[i].X = S * s_VisibleTiles[i].x;
            tiles[i].Y = S * s_VisibleTiles[i].y;
        }
        var size = new Vector4(
            MathF.Abs(p.RainParticleWidth),
            MathF.Abs(p.RainParticleHeight),
            0f,
            0f
        );
        if (isFarRegion)
        {
            size.X *= p.FarRainParticleWidthScale;
            size.Y *= p.FarRainParticleHeightScale;
        }
        if (m_Resources.m_RainDropTexture != null)
            block.SetTexture(s_RainDropTexture, m_Resources.m_RainDropTexture);
        block.SetVectorArray(s_VisibleTileBaseCoords, tiles);
        block.SetVector(s_RainParticleSize, size);
        block.SetVector(s_CameraCellPosition, new Vector4(cellX, cellZ, 0f, 0f));
        var color = isFarRegion ? p.FarRainBaseColor : p.RainBaseColor;
        block.SetVector(s_RainBaseColor, new Vector4(color.R, color.G, color.B, color.A));
        m_Simulation.SetMaterialParams(block, null, 0, c, isFarRegion);
        return n;
    }

    /// <summary>The region's placement along one axis: its base coordinate, texel offset and the centre's cell position.</summary>
    public (float BaseCoords, float TexelOffset, float CellPosition) CalcRainTranslateInfo(
        float x,
        bool isFarRegion
    )
    {
        float a = m_Simulation.RainProfile!.GetRainRegionLength(isFarRegion);
        float cell = a / 32f;
        float s = x - a / 2f;
        float d = a * MathF.Floor(s / a);
        float texelOffset = MathF.Floor((s - d) / cell);
        float baseCoords = d + cell * texelOffset;
        return (baseCoords, texelOffset, (x - baseCoords) / a);
    }

    /// <summary>The splash region's left edge and the centre's place in it along one axis.</summary>
    public (float Left, float Local) CalcSplashTranslateInfo(float x)
    {
        float a = m_Simulation.RainProfile!.SplashRegionLength;
        float s = x - a / 2f;
        float left = a * MathF.Floor(s / a);
        return (left, s - left);
    }

    /// <summary>Destroys the materials.</summary>
    public void Release()
    {
        foreach (
            var m in (ReadOnlySpan<Material?>)[m_NearMaterial, m_FarMaterial, m_SplashMaterial]
        )
            if (EngineObject.IsAlive(m))
                EngineObject.DestroyNow(m!);
        m_NearMaterial = m_FarMaterial = m_SplashMaterial = null;
    }
}

/// <summary>Which 4 x 4 tiles of a rain region the camera can see, with the drift of a whole fall.</summary>
public static class RainTileFrustumCulling
{
    static readonly Vector4[] s_Planes = new Vector4[6];

    /// <summary>Writes the visible tiles (column, row) in ascending order into <paramref name="result"/>; returns their number.</summary>
    public static int Cull(
        Camera camera,
        GPURainProfile profile,
        bool isFarRegion,
        float baseX,
        float baseZ,
        Vector2Int[] result
    )
    {
        float a = profile.GetRainRegionLength(isFarRegion);
        float h = a / 4f;
        var v = profile.Velocity;
        var b = profile.MaxVelocityBias;
        float height = profile.VerticalHeight;
        float f = height / MathF.Abs(v.Y);
        float y0 = camera.Transform.Position.Y;
        float minX = MathF.Min(0f, f * (v.X - b.X / 2f)),
            maxX = MathF.Max(0f, f * (v.X + b.X / 2f));
        float minZ = MathF.Min(0f, f * (v.Z - b.Z / 2f)),
            maxZ = MathF.Max(0f, f * (v.Z + b.Z / 2f));
        ExtractPlanes(camera.ViewMatrix * camera.ProjectionMatrix);
        int count = 0;
        for (int e = 0; e < 16; e++)
        {
            int column = e % 4,
                row = e / 4;
            if (
                isFarRegion
                && profile.RainFarRegionLengthScale <= 2f
                && column is 1 or 2
                && row is 1 or 2
            )
                continue;
            var centre = new Vector3(
                (minX + maxX) / 2f + h / 2f + baseX + h * column,
                y0 + profile.HeightToVerticalTop - height / 2f,
                (minZ + maxZ) / 2f + h / 2f + baseZ + h * row
            );
            var size = new Vector3(h + maxX - minX, height, h + maxZ - minZ);
            if (Intersects(centre, size * 0.5f))
                result[count++] = new Vector2Int(column, row);
        }
        return count;
    }

    static void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        s_Planes[0] = c4 + c1;
        s_Planes[1] = c4 - c1;
        s_Planes[2] = c4 + c2;
        s_Planes[3] = c4 - c2;
        s_Planes[4] = c3;
        s_Planes[5] = c4 - c3;
    }

    static bool Intersects(Vector3 centre, Vector3 extents)
    {
        foreach (var p in s_Planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r =
                MathF.Abs(n.X) * extents.X
                + MathF.Abs(n.Y) * extents.Y
                + MathF.Abs(n.Z) * extents.Z;
            if (Vector3.Dot(n, centre) + p.W + r < 0f)
                return false;
        }
        return true;
    }
}
