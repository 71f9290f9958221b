using System.Numerics;
using Silk.NET.OpenGL;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

// A camera's frame through the pipeline: hooks, culling, lights, the queue of passes, the camera's shader blocks.
public static partial class Renderer
{
    struct VisibleRenderer
    {
        internal MeshRenderer Renderer;
        internal GpuMesh Gpu;
        internal Matrix4x4 Model;
    }

    static readonly RenderingData s_Data = new();
    static readonly Dictionary<Camera, CameraBlocks> s_CameraBlocks = [];
    static readonly List<Light> s_VisibleLights = [];
    static readonly List<VisibleLight> s_PointRecords = [];
    static VisibleRenderer[] s_Visible = new VisibleRenderer[256];
    static int s_VisibleCount;
    static Light? s_MainLight;
    static bool s_ShadowPending;
    static bool s_ShadowSoft;
    static Camera? s_ShadowCamera;
    static long s_FrameStartFlushes;

    // The engine's own global blocks, bound from the start so that loose global writes of their members reach the
    // shaders; the game may bind blocks of its own under the same names, and the last bound wins.
    static ConstantBuffer<_Weather>? s_Weather;
    static ConstantBuffer<_GI>? s_Gi;
    static ConstantBuffer<_CharacterPosCb>? s_CharacterPos;
    static ConstantBuffer<_MainLightShadowCommonBuffer>? s_ShadowCommon;

    static readonly ClearPass s_ClearPass = new();
    static readonly MainLightShadowPass s_ShadowPass = new();
    static readonly OpaquePass s_OpaquePass = new();
    static readonly CommandListPass s_AfterOpaquePass = new(
        "AfterOpaqueCommandLists",
        RenderPassEvent.AfterRenderingOpaques,
        CameraEvent.AfterOpaque
    );
    static readonly CopyDepthPass s_CopyDepthPass = new();
    static readonly SkyboxPass s_SkyboxPass = new();
    static readonly CopyColorPass s_CopyColorPass = new();
    static readonly TransparentPass s_TransparentPass = new();
    static readonly CommandListPass s_AfterTransparentPass = new(
        "AfterTransparentCommandLists",
        RenderPassEvent.AfterRenderingTransparents,
        CameraEvent.AfterTransparent
    );
    static readonly DebugLinesPass s_DebugLinesPass = new();

    internal static IReadOnlyList<Light> VisibleLightList => s_VisibleLights;

    static VisibleLight[] s_Records = new VisibleLight[16];
    static ArraySegment<VisibleLight> s_VisibleRecords;
    internal static ReadOnlySpan<VisibleLight> VisibleRecords => s_VisibleRecords.AsSpan();

    /// <summary>The light that lights the scene this frame, or null.</summary>
    public static Light? MainLight => s_MainLight;

    static readonly int s_TimeId = Shader.PropertyToID("_Time");
    static readonly int s_SinTimeId = Shader.PropertyToID("_SinTime");
    static readonly int s_CosTimeId = Shader.PropertyToID("_CosTime");
    static readonly int s_DeltaTimeId = Shader.PropertyToID("engine_DeltaTime");
    static readonly int s_TimeParametersId = Shader.PropertyToID("_TimeParameters");
    static readonly int s_CameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    static readonly int s_ProjectionParamsId = Shader.PropertyToID("_ProjectionParams");
    static readonly int s_ScreenParamsId = Shader.PropertyToID("_ScreenParams");
    static readonly int s_ScaledScreenParamsId = Shader.PropertyToID("_ScaledScreenParams");
    static readonly int s_ZBufferParamsId = Shader.PropertyToID("_ZBufferParams");
    static readonly int s_OrthoParamsId = Shader.PropertyToID("engine_OrthoParams");
    static readonly int s_GlossyId = Shader.PropertyToID("_GlossyEnvironmentColor");
    static readonly int s_InvViewProjId = Shader.PropertyToID("_InvCameraViewProj");
    static readonly int s_ProjectionId = Shader.PropertyToID("engine_CameraProjection");
    static readonly int s_InvProjectionId = Shader.PropertyToID("engine_CameraInvProjection");
    static readonly int s_WorldToCameraId = Shader.PropertyToID("engine_WorldToCamera");
    static readonly int s_CameraToWorldId = Shader.PropertyToID("engine_CameraToWorld");
    static readonly int s_ViewPortRayId = Shader.PropertyToID("_ViewPortRay");
    static readonly int s_RelativeViewProjectionId = Shader.PropertyToID("_RelativeViewProjection");
    static readonly int s_RelativeViewId = Shader.PropertyToID("_RelativeView");
    static readonly int s_CloudTexId = Shader.PropertyToID("_CloudTex");
    static readonly int s_SubtractiveShadowColorId = Shader.PropertyToID("_SubtractiveShadowColor");
    static readonly int[] s_CustomShIds =
    [
        Shader.PropertyToID("custom_SHAr"),
        Shader.PropertyToID("custom_SHAg"),
        Shader.PropertyToID("custom_SHAb"),
        Shader.PropertyToID("custom_SHBr"),
        Shader.PropertyToID("custom_SHBg"),
        Shader.PropertyToID("custom_SHBb"),
        Shader.PropertyToID("custom_SHC"),
    ];
    static readonly Vector4[] s_ShVectors = new Vector4[7];

    static void CreateGlobalBlocks()
    {
        s_Weather ??= new ConstantBuffer<_Weather>(_Weather.BlockName);
        s_Gi ??= new ConstantBuffer<_GI>(_GI.BlockName);
        s_CharacterPos ??= new ConstantBuffer<_CharacterPosCb>(_CharacterPosCb.BlockName);
        s_ShadowCommon ??= new ConstantBuffer<_MainLightShadowCommonBuffer>(
            _MainLightShadowCommonBuffer.BlockName
        );
        s_Weather.SetGlobal();
        s_Gi.SetGlobal();
        s_CharacterPos.SetGlobal();
        s_ShadowCommon.SetGlobal();
        ConstantBuffer.SetFallback(s_Weather);
        ConstantBuffer.SetFallback(s_Gi);
        ConstantBuffer.SetFallback(s_CharacterPos);
        ConstantBuffer.SetFallback(s_ShadowCommon);
    }

    // Cloud shadows and the sky read "_CloudTex" whether or not a weather ever set one.
    static void EnsureDefaultGlobals()
    {
        if (!EngineObject.IsAlive(Shader.GetGlobalTexture(s_CloudTexId)))
            Shader.SetGlobalTexture(s_CloudTexId, DefaultTextures.Clouds);
    }

    // The blocks of cameras drawn only when asked, between their draws: such a camera (a capture drawn every step)
    // takes a set from here and gives it back, rather than making five new buffers each time.
    static readonly Stack<CameraBlocks> s_SpareCameraBlocks = new();

    static void ReleaseCameraBlocks()
    {
        foreach (var b in s_CameraBlocks.Values)
            b.Dispose();
        s_CameraBlocks.Clear();
        while (s_SpareCameraBlocks.TryPop(out var spare))
            spare.Dispose();
    }

    // A camera drawn on demand is done with its blocks: they go back for the next such draw.
    static void LendBackCameraBlocks(Camera camera)
    {
        if (s_CameraBlocks.Remove(camera, out var blocks))
        {
            blocks.Clear();
            s_SpareCameraBlocks.Push(blocks);
        }
        camera.m_OcclusionPyramid?.Dispose();
        camera.m_OcclusionPyramid = null;
    }

    internal static void ForgetCamera(Camera camera)
    {
        if (s_CameraBlocks.Remove(camera, out var blocks))
            blocks.Dispose();
        camera.m_OcclusionPyramid?.Dispose();
        camera.m_OcclusionPyramid = null;
    }

    /// <summary>The pipeline's own passes of a camera after its clear: shadows, geometry, copies, sky, debug lines.</summary>
    static void EnqueuePipelinePasses(PipelineRenderer renderer, RenderingData data)
    {
        renderer.EnqueuePass(s_ShadowPass);

        renderer.EnqueuePass(s_AdditionalShadowPass);
        if (PerObjectShadowsWanted())
            renderer.EnqueuePass(s_PerObjectPass);
        else if (s_PerObjectMap != null || s_PerObjectMarked.Count > 0)
            ReleasePerObjectShadows();
        if (data.RequiresDepthPrepass)
            renderer.EnqueuePass(s_DepthPrepassPass);
        renderer.EnqueuePass(s_OpaquePass);
        renderer.EnqueuePass(s_AfterOpaquePass);
        if (data.RequiresDepthTexture)
            renderer.EnqueuePass(s_CopyDepthPass);
        renderer.EnqueuePass(s_SkyboxPass);
        if (data.RequiresOpaqueTexture)
            renderer.EnqueuePass(s_CopyColorPass);
        renderer.EnqueuePass(s_TransparentPass);
        renderer.EnqueuePass(s_AfterTransparentPass);
        renderer.EnqueuePass(s_DebugLinesPass);
    }

    /// <summary>The renderer a camera draws with: its index, else the settings' default.</summary>
    static PipelineRenderer RendererFor(Camera camera, RenderPipelineAsset asset)
    {
        var r = camera.RendererIndex >= 0 ? asset.RendererAt(camera.RendererIndex) : null;
        return r ?? asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
    }

    static void RenderCamera(
        Camera camera,
        int targetW,
        int targetH,
        uint framebuffer,
        bool isScene,
        bool lastOnScene = false
    )
    {
        var v = camera.Viewport;
        int x = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * targetW);
        int y = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * targetH);
        int x2 = (int)MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * targetW);
        int y2 = (int)MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * targetH);
        int w = x2 - x,
            h = y2 - y;
        if (w <= 0 || h <= 0)
            return;
        s_CamerasDrawing++;
        try
        {
            DrawCamera(camera, targetW, targetH, framebuffer, isScene, lastOnScene, x, y, w, h);
        }
        finally
        {
            s_CamerasDrawing--;
        }
        // The framebuffer the caller drew into is bound again after cameras asked for meanwhile.
        if (s_CamerasDrawing == 0 && s_DeferredCameras.Count > 0)
        {
            DrawDeferredCameras();
            Graphics.Gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.Framebuffer, framebuffer);
        }
    }

    static void DrawCamera(
        Camera camera,
        int targetW,
        int targetH,
        uint framebuffer,
        bool isScene,
        bool lastOnScene,
        int x,
        int y,
        int w,
        int h
    )
    {
        var asset = RenderPipeline.Asset;
        var renderer = RendererFor(camera, asset);
        var d = s_Data;
        CameraTargetFramebuffer = isScene ? 0 : framebuffer;
        d.Camera = camera;
        d.Renderer = renderer;
        d.Settings = asset;
        d.Framebuffer = framebuffer;
        d.X = x;
        d.Y = y;
        d.Width = w;
        d.Height = h;
        d.TargetWidth = targetW;
        d.TargetHeight = targetH;
        d.IsSceneTarget = isScene;
        d.ResolvableScene = lastOnScene ? s_Scene : null;
        d.View = camera.ViewMatrix;
        d.Projection =
            isScene && HalfHeightFrame
                ? InterlacedProjection(camera, w, h)
                : camera.Projection(w / (float)h);
        d.ViewProjection = d.View * d.Projection;
        s_SortEye = camera.Transform.Position;
        d.RequiresDepthTexture = camera.RequiresDepthTexture ?? asset.DepthTexture;
        d.RequiresOpaqueTexture = camera.RequiresOpaqueTexture ?? asset.OpaqueTexture;
        d.RequiresDepthPrepass = RequiresDepthPrepass(camera);
        d.NeutralAmbient = false;
        s_DepthPrepassDrawn = false;
        s_PrepassRenderers = false;
        s_DepthCopyResolved = false;

        RenderPipeline.BeginCameraHook.Raise(camera);
        renderer.BeginCamera();
        renderer.PreCull(camera);
        string cameraName = CameraRecordName(camera);
        int cull = BeginPassRecord(cameraName, "Cull");
        Cull(camera, d.ViewProjection, h);
        CollectVisibleLights(camera);
        EndPassRecord(cull);
        RenderPipeline.VisibleLightsHook.Raise(camera);
        EditVisibleLights(camera, asset);

        renderer.EnqueuePass(s_ClearPass);
        if (EngineObject.IsAlive(renderer.OverrideMaterial))
            renderer.EnqueuePass(s_OverridePass);
        else
            EnqueuePipelinePasses(renderer, d);
        renderer.AddFeaturePasses(d);

        FillCameraBlocks(camera, d);
        ConstantBuffer.FlushBound();

        renderer.SortQueue();
        var passes = renderer.ActivePasses;
        for (int i = 0; i < passes.Count; i++)
            passes[i].Configure(d);
        s_PassStamp++;
        s_Passes = passes;
        for (int i = 0; i < passes.Count; i++)
        {
            s_PassIndex = i;
            int record = BeginPassRecord(cameraName, passes[i].Name);
            try
            {
                passes[i].Execute(d);
            }
            catch (Exception e)
            {
                EngineLog.Error($"rendering: pass \"{passes[i].Name}\" failed: {e}");
            }
            EndPassRecord(record);
        }
        s_Passes = null;
        s_DepthCopyResolved = false;
        EndFences();
        for (int i = 0; i < passes.Count; i++)
            passes[i].FrameCleanup(d);
        renderer.EndCamera();
        DrawDepthPrepassCallback.Clear();
        s_DepthPrepassDrawn = false;
        // Dropped meshes and renderers must not stay reachable from here until the next frame.
        Array.Clear(s_Visible, 0, s_VisibleCount);
        s_VisibleCount = 0;
        s_SortedRenderers.Clear();
        d.ResolvableScene = null;
        CameraTargetFramebuffer = 0;
        RenderPipeline.EndCameraHook.Raise(camera);
    }

    /// <summary>The framebuffer of the render texture the camera being drawn draws into; 0 for the scene's own.</summary>
    internal static uint CameraTargetFramebuffer { get; private set; }

    /// <summary>
    /// Whether each camera leaves out the mesh renderers whose bounds cover less than a pixel of its own picture (on
    /// by default): a camera into a small texture then skips what it could not show.
    /// </summary>
    public static bool CullBelowAPixel { get; set; } = true;

    // What a pixel of the camera being culled measures: a sphere of radius r at distance z covers 2 r s / z pixels
    // in perspective (s_PixelScale), 2 r s when orthographic; 0 culls nothing by size.
    static float s_PixelScale;
    static bool s_PixelScaleOrthographic;
    static Vector3 s_PixelEye;

    static void SetPixelScale(Camera camera, int pixelHeight)
    {
        s_PixelEye = camera.Transform.Position;
        s_PixelScaleOrthographic = camera.Orthographic;
        if (!CullBelowAPixel || pixelHeight <= 0)
            s_PixelScale = 0f;
        else if (camera.Orthographic)
            s_PixelScale = pixelHeight / (2f * MathF.Max(camera.OrthographicSize, 1e-6f));
        else
            s_PixelScale =
                pixelHeight
                / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f)));
    }

    // The bounding sphere's width on the picture against one pixel; a camera inside the sphere always sees it.
    // Bounds of no size say nothing of it (a mesh whose vertex stage places its points), so they are kept.
    static bool CoversAPixel(in Bounds b)
    {
        float radius = b.Extents.Length();
        if (s_PixelScale <= 0f || radius <= 0f)
            return true;
        float diameter = 2f * radius * s_PixelScale;
        if (s_PixelScaleOrthographic)
            return diameter >= 1f;
        return diameter >= Vector3.Distance(s_PixelEye, b.Center);
    }

    static void Cull(Camera camera, in Matrix4x4 viewProj, int pixelHeight)
    {
        ExtractPlanes(viewProj);
        SetPixelScale(camera, pixelHeight);
        int mask = camera.CullingMask;
        s_VisibleCount = 0;
        s_SortedRenderers.Clear();
        var occlusion = OcclusionViewOf(camera);
        foreach (var r in s_MeshRenderers)
        {
            if (
                !EngineObject.IsAlive(r)
                || !EngineObject.IsAlive(r.Mesh)
                || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly
            )
                continue;
            var so = r.SceneObject;
            if ((mask & (1 << so.Layer)) == 0)
                continue;
            var model = r.Transform.LocalToWorldMatrix;
            var bounds = r.Mesh.Bounds.Transformed(model);
            if (!IsVisible(bounds) || !CoversAPixel(bounds))
                continue;
            if (occlusion.IsValid && !occlusion.IsVisible(bounds.Center, bounds.Extents))
            {
                OcclusionCulled++;
                continue;
            }
            var gpu = r.Mesh.Prepare();
            if (gpu == null)
                continue;
            r.WillRender?.Invoke(camera);
            if (r.MaterialFor(0).RenderQueue >= Material.SortedQueue)
            {
                if (!IsOnScreenOverlay(r))
                    s_SortedRenderers.Add(r);
                continue;
            }
            if (s_VisibleCount == s_Visible.Length)
                Array.Resize(ref s_Visible, s_Visible.Length * 2);
            s_Visible[s_VisibleCount++] = new VisibleRenderer
            {
                Renderer = r,
                Gpu = gpu,
                Model = model,
            };
        }
    }

    /// <summary>The main light first, then the point and spot lights whose range reaches into the view.</summary>
    static void CollectVisibleLights(Camera camera)
    {
        s_VisibleLights.Clear();
        if (s_MainLight != null)
            s_VisibleLights.Add(s_MainLight);
        foreach (var l in s_Lights)
        {
            if (!EngineObject.IsAlive(l) || l.Type == LightType.Directional || l.Intensity <= 0f)
                continue;
            if (IsVisible(l.Transform.Position, l.Range))
                s_VisibleLights.Add(l);
        }
    }

    static void ReserveVisibleLights(int count)
    {
        s_VisibleLights.EnsureCapacity(count);
        s_PointRecords.EnsureCapacity(count);
        if (s_Records.Length < count)
            s_Records = new VisibleLight[Math.Max(count, s_Records.Length * 2)];
    }

    // The culled lights as records, handed to the light hook, which may dim, drop and reorder them.
    static void EditVisibleLights(Camera camera, RenderPipelineAsset settings)
    {
        int count = s_VisibleLights.Count;
        ReserveVisibleLights(count);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var l = s_VisibleLights[i];
            // A main light destroyed since it was chosen has no record.
            if (!EngineObject.IsAlive(l))
                continue;
            var c = l.Color.Linear * MathF.Max(l.Intensity, 0f);
            s_Records[n++] = new VisibleLight
            {
                Light = l,
                LightType = l.Type,
                FinalColor = new Vector4(c.X, c.Y, c.Z, 1f),
                LocalToWorldMatrix = l.Transform.LocalToWorldMatrix,
            };
        }
        s_VisibleRecords = new ArraySegment<VisibleLight>(s_Records, 0, n);
        var hook = RenderPipeline.SortAndTruncateVisibleLightsCallback;
        if (hook == null)
            return;
        int main = n > 0 && ReferenceEquals(s_Records[0].Light, s_MainLight) ? 0 : -1;
        int max = settings.AdditionalLightsLimit + (main >= 0 ? 1 : 0);
        var records = s_VisibleRecords;
        if (!hook(camera, max, ref records, ref main))
            return;
        s_VisibleRecords = records;
        s_VisibleLights.Clear();
        foreach (var r in records.AsSpan())
            if (EngineObject.IsAlive(r.Light))
                s_VisibleLights.Add(r.Light);
    }

    static void FillCameraBlocks(Camera camera, RenderingData d)
    {
        if (!s_CameraBlocks.TryGetValue(camera, out var blocks))
        {
            blocks = s_SpareCameraBlocks.TryPop(out var spare) ? spare : new CameraBlocks();
            s_CameraBlocks[camera] = blocks;
        }
        SetCameraGlobals(camera, d);
        blocks.PerCamera.FillFromGlobals();

        ref var light = ref blocks.Light.Data;
        light._MainLightPosition = new Vector4(-s_LightDir, 0f);
        light._MainLightColor = new Vector4(s_LightColor, 1f);
        light._AdditionalLightsCount = new Vector4(
            FillAdditionalLights(camera, ref blocks.AdditionalLights.Data, d.Settings),
            0f,
            0f,
            0f
        );

        ref var shadow = ref blocks.MainLightShadow.Data;
        FillCascadeBlock(ref shadow);
        shadow._MainLightShadowData = s_ShadowPending
            ? new Vector4(
                s_ShadowStrength,
                s_ShadowSoft ? 1f : 0f,
                s_ShadowBias,
                s_ShadowNormalOffset
            )
            : Vector4.Zero;
        float texel = 1f / ShadowMapSize;
        shadow._MainLightShadowmapSize = new Vector4(texel, texel, ShadowMapSize, ShadowMapSize);
        FillStaticShadowBlock(ref blocks.StaticMainLightShadow.Data);
        blocks.Bind();
    }

    static int FillAdditionalLights(
        Camera camera,
        ref AdditionalLightsBuffer data,
        RenderPipelineAsset settings
    )
    {
        s_PointRecords.Clear();
        foreach (var r in s_VisibleRecords.AsSpan())
        {
            if (
                EngineObject.IsAlive(r.Light)
                && r.LightType is LightType.Point or LightType.Spot
                && !ReferenceEquals(r.Light, s_MainLight)
            )
                s_PointRecords.Add(r);
        }
        // Nearest first, ties in the order the lights were enabled.
        var eye = camera.Transform.Position;
        for (int i = 1; i < s_PointRecords.Count; i++)
        {
            var item = s_PointRecords[i];
            float di = Vector3.DistanceSquared(item.Light.Transform.Position, eye);
            int j = i - 1;
            while (
                j >= 0
                && Vector3.DistanceSquared(s_PointRecords[j].Light.Transform.Position, eye) > di
            )
            {
                s_PointRecords[j + 1] = s_PointRecords[j];
                j--;
            }
            s_PointRecords[j + 1] = item;
        }
        int n = Math.Min(s_PointRecords.Count, settings.AdditionalLightsLimit);
        for (int i = 0; i < n; i++)
        {
            var r = s_PointRecords[i];
            var l = r.Light;
            var p = l.Transform.Position;
            data._AdditionalLightsPosition[i] = new Vector4(p, 1f / (l.Range * l.Range));
            var c = r.FinalColor;
            // A spot's cone: its direction and the cosine of its outer half angle, the inner one in the colour's w.
            float outer = MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f);
            float inner = MathF.Cos(
                MathF.Min(l.InnerSpotAngle, l.SpotAngle - 0.5f) * 0.5f * MathF.PI / 180f
            );
            data._AdditionalLightsColor[i] = new Vector4(
                c.X,
                c.Y,
                c.Z,
                l.Type == LightType.Spot ? inner : 1f
            );
            data._AdditionalLightsSpotDir[i] =
                l.Type == LightType.Spot
                    ? new Vector4(l.Transform.Forward, outer)
                    : new Vector4(0f, 0f, 0f, -2f);
        }
        ChooseShadowedLights(n, camera.Transform.Position, ref data, settings);
        n = AppendEffectLights(ref data, n, settings.AdditionalLightsLimit);
        if (s_LightSpheres.Length < n)
            s_LightSpheres = new Vector4[Math.Max(n, s_LightSpheres.Length * 2)];
        s_LightSphereCount = n;
        for (int i = 0; i < n; i++)
            s_LightSpheres[i] = data._AdditionalLightsPosition[i];
        return n;
    }

    /// <summary>
    /// The engine's per-camera shader globals, set as globals first so that any shader may read them loose, then
    /// copied into the camera's block.
    /// </summary>
    static void SetCameraGlobals(Camera camera, RenderingData d)
    {
        float t = (float)Clock.Time;
        float dt = Clock.DeltaTime;
        Shader.SetGlobalVector(s_TimeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
        Shader.SetGlobalVector(
            s_SinTimeId,
            new Vector4(MathF.Sin(t / 8f), MathF.Sin(t / 4f), MathF.Sin(t / 2f), MathF.Sin(t))
        );
        Shader.SetGlobalVector(
            s_CosTimeId,
            new Vector4(MathF.Cos(t / 8f), MathF.Cos(t / 4f), MathF.Cos(t / 2f), MathF.Cos(t))
        );
        float inv = dt > 0f ? 1f / dt : 0f;
        Shader.SetGlobalVector(s_DeltaTimeId, new Vector4(dt, inv, dt, inv));
        Shader.SetGlobalVector(s_TimeParametersId, new Vector4(t, MathF.Sin(t), MathF.Cos(t), 0f));
        var eye = camera.Transform.Position;
        Shader.SetGlobalVector(s_CameraPosId, new Vector4(eye, 0f));
        float near = MathF.Max(camera.Near, 1e-4f);
        float far = MathF.Max(camera.Far, near + 1e-3f);
        Shader.SetGlobalVector(s_ProjectionParamsId, new Vector4(1f, near, far, 1f / far));
        Shader.SetGlobalVector(
            s_ScreenParamsId,
            new Vector4(d.Width, d.Height, 1f + 1f / d.Width, 1f + 1f / d.Height)
        );
        Shader.SetGlobalVector(
            s_ScaledScreenParamsId,
            new Vector4(d.Width, d.Height, 1f + 1f / d.Width, 1f + 1f / d.Height)
        );
        // Depth runs 0 at the near plane to 1 at the far plane.
        float zx = 1f - far / near;
        float zy = far / near;
        Shader.SetGlobalVector(s_ZBufferParamsId, new Vector4(zx, zy, zx / far, zy / far));
        float aspect = d.Width / (float)d.Height;
        Shader.SetGlobalVector(
            s_OrthoParamsId,
            new Vector4(
                camera.OrthographicSize * aspect,
                camera.OrthographicSize,
                0f,
                camera.Orthographic ? 1f : 0f
            )
        );
        RenderSettings.AmbientHarmonics.ToShaderVectors(s_ShVectors);
        if (d.NeutralAmbient)
        {
            // An empty probe: no light from any side.
            Array.Clear(s_ShVectors);
            s_ShVectors[6] = new Vector4(0f, 0f, 0f, 1f);
        }
        else
            // The scene's own ambient lights its shadows; only a neutral camera's feature sets a colour for them.
            Shader.SetGlobalVector(s_SubtractiveShadowColorId, Vector4.Zero);
        for (int i = 0; i < 7; i++)
            Shader.SetGlobalVector(s_CustomShIds[i], s_ShVectors[i]);
        var sky = RenderSettings.AmbientHarmonics.Evaluate(VxMath.WorldUp);
        Shader.SetGlobalVector(s_GlossyId, new Vector4(sky, 1f));

        var view = d.View;
        var projection = d.Projection;
        Matrix4x4.Invert(d.ViewProjection, out var invViewProj);
        Matrix4x4.Invert(projection, out var invProjection);
        Matrix4x4.Invert(view, out var cameraToWorld);
        Shader.SetGlobalMatrix(s_InvViewProjId, invViewProj);
        Shader.SetGlobalMatrix(s_ProjectionId, projection);
        Shader.SetGlobalMatrix(s_InvProjectionId, invProjection);
        Shader.SetGlobalMatrix(s_WorldToCameraId, view);
        Shader.SetGlobalMatrix(s_CameraToWorldId, cameraToWorld);
        // The view's rays through the four corners at distance 1, rows bottom left, bottom right, top left, top right.
        var corners = new Matrix4x4();
        for (int i = 0; i < 4; i++)
        {
            var ndc = new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, 1f, 1f);
            var p = Vector4.Transform(ndc, invViewProj);
            var dir = new Vector3(p.X, p.Y, p.Z) / p.W - eye;
            var ray = new Vector4(
                dir / MathF.Max(Vector3.Dot(dir, camera.Transform.Forward), 1e-6f),
                0f
            );
            corners[i, 0] = ray.X;
            corners[i, 1] = ray.Y;
            corners[i, 2] = ray.Z;
            corners[i, 3] = 0f;
        }
        Shader.SetGlobalMatrix(s_ViewPortRayId, corners);
        var relativeView = view;
        relativeView.Translation = Vector3.Zero;
        Shader.SetGlobalMatrix(s_RelativeViewId, relativeView);
        Shader.SetGlobalMatrix(s_RelativeViewProjectionId, relativeView * projection);
    }

    sealed class ClearPass() : RenderPass("Clear", RenderPassEvent.BeforeRendering)
    {
        public override void Execute(RenderingData data)
        {
            var gl = Graphics.Gl;
            data.BindTarget();
            var flags = data.Camera.ClearFlags;
            if (flags == CameraClearFlags.Nothing)
                return;
            gl.Scissor(data.X, data.Y, (uint)data.Width, (uint)data.Height);
            gl.Enable(EnableCap.ScissorTest);
            gl.DepthMask(true);
            gl.StencilMask(0xFF);
            // The stencil goes with the depth: marks from one camera never cut another's picture.
            if (flags == CameraClearFlags.Depth)
            {
                gl.Clear(ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
            }
            else
            {
                var clear = data.Camera.ClearColor.Linear;
                gl.ClearColor(clear.X, clear.Y, clear.Z, clear.W);
                gl.Clear(
                    ClearBufferMask.ColorBufferBit
                        | ClearBufferMask.DepthBufferBit
                        | ClearBufferMask.StencilBufferBit
                );
            }
            gl.Disable(EnableCap.ScissorTest);
            MaskCheckerboard(data);
        }
    }

    // The shadow map is drawn once a frame, from the shadow camera, in the first camera that runs this pass.
    sealed class MainLightShadowPass()
        : RenderPass("MainLightShadow", RenderPassEvent.BeforeRenderingShadows)
    {
        public override void Execute(RenderingData data)
        {
            // Only the cascades the game asked for are drawn, so a later camera finds none left.
            s_PassStamp++;
            if (
                DrawStaticShadowCascades(data.Camera)
                && StaticShadowCache.Mode == StaticShadowCacheMode.CopyToCascades
            )
                CascadesDueForCopy(data.Camera);
            if (!s_ShadowPending || s_ShadowDrawn || s_ShadowCamera == null)
            {
                s_PassStamp++;
                return;
            }
            s_ShadowDrawn = true;
            s_PassStamp++;
            DrawShadowCascades(s_ShadowCamera);
            s_PassStamp++;
        }
    }

    sealed class OpaquePass()
        : RenderPass("DrawOpaqueObjects", RenderPassEvent.BeforeRenderingOpaques + 1)
    {
        public override void Execute(RenderingData data)
        {
            data.BindTarget();
            var viewProj = data.ViewProjection;
            ExtractPlanes(viewProj);
            DepthPyramid.PassCamera = data.Camera;
            // After a depth pre-pass the batch groups keep the culling it made for them.
            var phase = s_DepthPrepassDrawn ? OpaquePhase.AfterDepthPrepass : OpaquePhase.Whole;
            if (phase == OpaquePhase.Whole)
                BatchGroup.Cull(
                    s_FrustumPlanes,
                    data.Camera.Transform.Position,
                    BatchCullingMode.RendererObjects,
                    s_CullingPass++
                );
            string camera = CameraRecordName(data.Camera);
            int record = BeginPassRecord(camera, "Renderers", samples: true);
            for (int i = 0; i < s_VisibleCount; i++)
            {
                ref var v = ref s_Visible[i];
                CollectOpaque(v.Renderer, v.Gpu, v.Model);
            }
            // Renderers the pre-pass left out draw whole, over the batches' depth.
            DrawOpaqueItems(viewProj, s_PrepassRenderers ? phase : OpaquePhase.Whole);
            EndPassRecord(record);
            record = BeginPassRecord(camera, "Skinned", samples: true);
            int mask = data.Camera.CullingMask;
            DrawSkinned(mask, viewProj);
            EndPassRecord(record);
            record = BeginPassRecord(camera, "Batches", samples: true);
            s_BatchViewProj = viewProj;
            BatchGroup.DrawCamera(
                mask,
                s_SetBatchUniforms,
                s_PrepassDepthOverwritten ? OpaquePhase.Whole : phase
            );
            EndPassRecord(record);
            record = BeginPassRecord(camera, "DepthPyramid");
            if (DepthPyramid.Captures(data.Camera) && DepthCopyComesNext(data))
            {
                // The depth copy would resolve the same depth again before anything draws: it is resolved once,
                // here, and the pyramid is scaled down from the copy.
                ResolveDepthCopy(data);
                s_DepthCopyResolved = true;
                DepthPyramid.Capture(data, s_DepthCopy!.Framebuffer);
            }
            else
                DepthPyramid.Capture(data);
            EndPassRecord(record);
        }
    }

    /// <summary>
    /// Replays a command list into the camera's target now, from a pass of that camera: its draws see the camera's
    /// view, and depth-only passes write depth alone. Waits it recorded are waited for first, in order; a list of
    /// waits alone is a fence, waited for before the next draw that may read what its jobs write.
    /// </summary>
    public static void ExecuteCommandList(CommandList list, RenderingData data)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(data);
        if (list.IsReleased || !Graphics.IsReady)
            return;
        if (DeferFence(list))
            return;
        data.BindTarget();
        s_BatchViewProj = data.ViewProjection;
        list.Replay(data.ViewProjection, s_EmptyVao, s_SetBatchUniforms);
    }

    sealed class CommandListPass(string name, RenderPassEvent at, CameraEvent cameraEvent)
        : RenderPass(name, at)
    {
        public override void Execute(RenderingData data)
        {
            data.BindTarget();
            s_BatchViewProj = data.ViewProjection;
            data.Camera.ReplayCommandLists(
                cameraEvent,
                data.ViewProjection,
                s_EmptyVao,
                s_SetBatchUniforms
            );
        }
    }

    sealed class TransparentPass()
        : RenderPass("DrawTransparentObjects", RenderPassEvent.BeforeRenderingTransparents + 1)
    {
        public override void Execute(RenderingData data)
        {
            data.BindTarget();
            DrawSortedPass(data.Camera, data.ViewProjection, data.Width, data.Height);
        }
    }

    sealed class DebugLinesPass() : RenderPass("DebugLines", RenderPassEvent.AfterRendering - 1)
    {
        public override void Execute(RenderingData data)
        {
            data.BindTarget();
            DebugLines.Render(data.ViewProjection);
        }
    }
}
