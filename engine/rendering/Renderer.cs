using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// Draws the frame from the engine's render step: the light's shadow map, then every enabled camera by depth
/// into a linear scene image at <see cref="RenderSettings.RenderScale"/>, then that image scaled to the window
/// and encoded as sRGB. Cameras, lights and mesh renderers register while they are active and enabled, so a
/// frame visits only live ones.
/// </summary>
public static partial class Renderer
{
    const int ShadowMapSize = 2048;
    const int ShadowMapUnit = 15;

    static readonly List<Camera> s_Cameras = [];
    static readonly List<Light> s_Lights = [];
    static readonly List<MeshRenderer> s_MeshRenderers = [];
    static readonly List<Camera> s_SortedCameras = [];

    static RenderTarget? s_Scene;
    static RenderTarget? s_Present;
    static RenderTarget? s_Shadow;
    static GpuProgram? s_ShadowProgram;
    static GpuProgram? s_CompositeProgram;
    static uint s_EmptyVao;
    static bool s_Subscribed;
    static int s_PassStamp;
    static long s_FrameIndex;

    static Matrix4x4 s_LightViewProj;
    static float s_ShadowNormalOffset;
    static float s_ShadowBias;
    static float s_ShadowStrength = 1f;
    static bool s_ShadowDrawn;
    static Vector3 s_LightDir = new(0f, -1f, 0f);
    static Vector3 s_LightColor;
    static readonly Vector4[] s_FrustumPlanes = new Vector4[6];
    static int s_CullingPass;
    static Matrix4x4 s_BatchViewProj;
    static readonly Action<GpuProgram> s_SetBatchUniforms = p =>
        SetPassUniforms(p, s_BatchViewProj);

    /// <summary>Whether a graphics device is ready and frames are drawn.</summary>
    public static bool IsInitialized => Graphics.IsReady;

    /// <summary>The OpenGL version and device the context reports.</summary>
    public static string Description =>
        Graphics.IsReady ? $"{Graphics.Version} on {Graphics.RendererName}" : "no context";

    /// <summary>Samples a pixel of the scene image takes when multisampling is on.</summary>
    public const int MultisampleCount = 4;

    static bool s_Multisampling = true;

    /// <summary>Whether the scene is drawn with <see cref="MultisampleCount"/>x multisampling, which smooths edges (on by default).</summary>
    public static bool Multisampling
    {
        get => s_Multisampling;
        set
        {
            s_Multisampling = value;
            if (s_Scene != null)
                SetSceneSamples(value ? Math.Min(MultisampleCount, Graphics.MaxSamples) : 1);
        }
    }

    /// <summary>Whether a frame has been drawn since the context was made, so that it can be read back.</summary>
    public static bool HasFrame => s_Present is { Framebuffer: not 0 };

    internal static List<Camera> Cameras => s_Cameras;

    /// <summary>
    /// Takes over the current OpenGL 4.5 context through its function loader and draws on each
    /// <see cref="Engine.Render"/> from now on.
    /// </summary>
    public static void Initialize(Func<string, nint> getProcAddress)
    {
        ArgumentNullException.ThrowIfNull(getProcAddress);
        Graphics.Initialize(getProcAddress);
        var gl = Graphics.Gl;
        s_EmptyVao = gl.CreateVertexArray();
        CreateNoShadow();
        // Only sRGB targets (render textures) encode what is written; the scene and present images are not sRGB.
        gl.Enable(EnableCap.FramebufferSrgb);
        s_ShadowProgram = BuildInternal("shadow");
        s_CompositeProgram = BuildInternal("composite");
        CreateSceneTargets();
        s_Present = new RenderTarget(SizedInternalFormat.Rgba8);
        s_Shadow = new RenderTarget(default, hasColor: false, depthCompare: true);
        Multisampling = s_Multisampling;
        CreateGlobalBlocks();
        Engine.AddResetHook(ForgetInterlacedPicture);
        Attach();
    }

    /// <summary>Draws on each <see cref="Engine.Render"/> from now on; again after <see cref="Engine.Reset"/> cleared it.</summary>
    public static void Attach()
    {
        Engine.Render -= RenderFrame;
        Engine.Render += RenderFrame;
        s_Subscribed = true;
    }

    /// <summary>Releases what rendering holds on the GPU; call before the context is destroyed.</summary>
    public static void Shutdown()
    {
        if (s_Subscribed)
        {
            Engine.Render -= RenderFrame;
            s_Subscribed = false;
        }
        if (!Graphics.IsReady)
            return;
        ReleaseCameraBlocks();
        ReleasePostTargets();
        ReleasePerObjectShadows();
        ReleaseStaticShadows();
        s_ShadowMapKept = false;
        ReleaseSceneTargets();
        ReleaseInterlacing();
        s_Present?.Dispose();
        s_Shadow?.Dispose();
        ReleaseAdditionalShadows();
        ReleasePassRecords();
        s_ShadowProgram?.Dispose();
        s_CompositeProgram?.Dispose();
        Shader.ReleaseAll();
        Graphics.Gl.DeleteVertexArray(s_EmptyVao);
        ReleaseNoShadow();
        s_Present = s_Shadow = null;
        s_ShadowProgram = s_CompositeProgram = null;
        Graphics.Shutdown();
    }

    static GpuProgram BuildInternal(string name, string? vertex = null)
    {
        var vs = Path.Combine(Shader.Folder, (vertex ?? name) + ".vert");
        var fs = Path.Combine(Shader.Folder, name + ".frag");
        return GpuProgram.Build(File.ReadAllText(vs), vs, File.ReadAllText(fs), fs, out var error)
            ?? throw new InvalidOperationException(error);
    }

    // Cameras and lights are few and keep the order they were enabled in: it breaks depth ties and picks the light.
    internal static void Register(Camera c)
    {
        if (!s_Cameras.Contains(c))
            s_Cameras.Add(c);
    }

    internal static void Unregister(Camera c)
    {
        s_Cameras.Remove(c);
        ForgetCamera(c);
    }

    internal static void Register(Light l)
    {
        if (!s_Lights.Contains(l))
            s_Lights.Add(l);
        // A camera culls at most every light (and the main one): the culled lists grow here, as lights arrive,
        // so that a frame that sees more lights than any before allocates nothing.
        ReserveVisibleLights(s_Lights.Count + 1);
    }

    internal static void Unregister(Light l) => s_Lights.Remove(l);

    // Mesh renderers are many: each knows its slot, and the last one fills a freed slot. The slot is checked
    // against the list, because a copied renderer starts with its original's.
    internal static void Register(MeshRenderer r)
    {
        if (IsRegistered(r))
            return;
        r.m_RegisteredIndex = s_MeshRenderers.Count;
        s_MeshRenderers.Add(r);
    }

    internal static void Unregister(MeshRenderer r)
    {
        if (!IsRegistered(r))
        {
            r.m_RegisteredIndex = -1;
            return;
        }
        int index = r.m_RegisteredIndex;
        int last = s_MeshRenderers.Count - 1;
        var moved = s_MeshRenderers[last];
        s_MeshRenderers[index] = moved;
        moved.m_RegisteredIndex = index;
        s_MeshRenderers.RemoveAt(last);
        r.m_RegisteredIndex = -1;
    }

    static bool IsRegistered(MeshRenderer r)
    {
        int i = r.m_RegisteredIndex;
        return (uint)i < (uint)s_MeshRenderers.Count && ReferenceEquals(s_MeshRenderers[i], r);
    }

    /// <summary>Draws one frame now; the engine's render step calls this.</summary>
    public static void RenderFrame()
    {
        if (!Graphics.IsReady)
            return;
        int width = Device.ScreenWidth,
            height = Device.ScreenHeight;
        if (width <= 0 || height <= 0)
            return;
        var gl = Graphics.Gl;
        s_PassStamp++;
        s_FrameIndex++;
        BeginCountingDraws();
        GpuGarbage.Drain();
        RenderTexture.DeliverReadbacks();
        RenderPipeline.Raise();
        s_CullingPass = 0;
        RaisePreparing();

        int sceneW = Math.Max(1, (int)MathF.Round(width * RenderSettings.RenderScale));
        int sceneH = Math.Max(1, (int)MathF.Round(height * RenderSettings.RenderScale));
        // While interlacing, the cameras on the screen draw half the rows (drawnH) into the scene image.
        int drawnH = BeginInterlacing(sceneW, sceneH);
        s_Present!.EnsureSize(width, height);

        s_SortedCameras.Clear();
        s_SortedCameras.AddRange(s_Cameras);
        SortByDepth(s_SortedCameras);
        BeginSceneFormat(sceneW, drawnH);

        int prepare = BeginPassRecord("", "Prepare");
        SkinAll();
        EnsureDefaultGlobals();
        PrepareLight();

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Scene!.Framebuffer);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        gl.ClearColor(0f, 0f, 0f, 1f);
        gl.Clear(
            ClearBufferMask.ColorBufferBit
                | ClearBufferMask.DepthBufferBit
                | ClearBufferMask.StencilBufferBit
        );
        DebugLines.BeginFrame();
        EndPassRecord(prepare);
        // The last camera on the scene image may resolve it before its full-screen passes; earlier ones leave the
        // samples to the cameras drawn over them.
        Camera? lastOnScene = null;
        foreach (var camera in s_SortedCameras)
        {
            if (EngineObject.IsAlive(camera) && !EngineObject.IsAlive(camera.TargetTexture))
                lastOnScene = camera;
        }
        foreach (var camera in s_SortedCameras)
        {
            if (!EngineObject.IsAlive(camera))
                continue;
            if (EngineObject.IsAlive(camera.TargetTexture))
            {
                var target = camera.TargetTexture!;
                // A picture that no draw showed last frame is not drawn again; a camera's first one always is.
                if (ReferenceEquals(camera.m_DrawnTarget, target) && !target.IsWanted(s_FrameIndex))
                {
                    TargetCamerasSkipped++;
                    continue;
                }
                camera.m_DrawnTarget = target;
                int record = BeginPassRecord(CameraRecordName(camera), "Camera");
                RenderCamera(
                    camera,
                    target.Width,
                    target.Height,
                    target.EnsureTarget().Framebuffer,
                    false
                );
                EndPassRecord(record);
            }
            else
            {
                UseSceneFormatOf(camera, sceneW, drawnH);
                int record = BeginPassRecord(CameraRecordName(camera), "Camera");
                RenderCamera(
                    camera,
                    sceneW,
                    drawnH,
                    s_Scene.Framebuffer,
                    true,
                    ReferenceEquals(camera, lastOnScene)
                );
                EndPassRecord(record);
            }
        }
        int finish = BeginPassRecord("", "Finish");
        if (s_InterlacedFrame)
        {
            var drawn = FinishInterlacing(sceneW, sceneH);
            FinishFrame(sceneW, sceneH, width, height);
            s_Scene = drawn;
        }
        else
            FinishFrame(sceneW, sceneH, width, height);
        EndPassRecord(finish);
        // Drawing outside the frame (a camera rendered on demand) goes into the samples again.
        s_Scene.EndResolvedDrawing();
        EndCountingDraws();
        RenderPipeline.LastFrameBlockFlushes = (int)(
            ConstantBuffer.FlushCount - s_FrameStartFlushes
        );
        s_FrameStartFlushes = ConstantBuffer.FlushCount;
    }

    /// <summary>The frames drawn since the run began; what a draw showed is stamped with it.</summary>
    internal static long FrameIndex => s_FrameIndex;

    /// <summary>
    /// Cameras with a target texture left out of a frame since the run began, because no draw showed their picture
    /// in the frame before (see <see cref="RenderTexture.IsShownByMaterials"/>).
    /// </summary>
    public static long TargetCamerasSkipped { get; private set; }

    /// <summary>A stable insertion sort: cameras with equal depth draw in the order they were enabled.</summary>
    static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    /// <summary>
    /// Picks the frame's main light (the sun setting, else the first enabled directional light), its colour and,
    /// when it casts shadows and the settings allow them, the shadow map's matrices; the map itself is drawn by the
    /// first camera's shadow pass.
    /// </summary>
    static void PrepareLight()
    {
        Light? light = null;
        var sun = RenderSettings.Sun;
        if (EngineObject.IsAlive(sun) && sun.IsActiveAndEnabled)
            light = sun;
        else
        {
            foreach (var l in s_Lights)
            {
                if (EngineObject.IsAlive(l) && l.Type == LightType.Directional)
                {
                    light = l;
                    break;
                }
            }
        }
        s_MainLight = light;
        s_ShadowPending = false;
        s_ShadowDrawn = false;
        s_ShadowCamera = null;
        if (light == null)
        {
            s_LightColor = Vector3.Zero;
            s_ShadowMapKept = false;
            return;
        }
        var forward = light.Transform.Forward;
        s_LightDir =
            forward.LengthSquared() > 1e-10f
                ? Vector3.Normalize(forward)
                : new Vector3(0f, -1f, 0f);
        var c = light.Color.Linear * MathF.Max(light.Intensity, 0f);
        s_LightColor = new Vector3(c.X, c.Y, c.Z);
        var camera = Camera.Main ?? UntaggedShadowCamera();
        var asset = RenderPipeline.Asset;
        if (
            light.Shadows == LightShadows.None
            || camera == null
            || !asset.MainLightShadows
            || !PipelineCameraData.RendersShadows(camera)
        )
        {
            s_ShadowMapKept = false;
            return;
        }
        s_ShadowCamera = camera;
        s_ShadowSoft = light.Shadows == LightShadows.Soft && asset.SoftShadows;
        s_ShadowStrength = light.ShadowStrength;
        s_ShadowPending = true;
        // Between redraws a cascade's tile and its matrices stay as they were drawn.
        if (!UpdateCascadesDue(asset))
        {
            s_ShadowDrawn = true;
            return;
        }
        ComputeCascades(camera, s_ShadowSoft, asset);
    }

    // With no camera tagged main (a cut-scene's own camera holds the view, say), the map follows the first camera by
    // depth that draws to the screen: a camera into a texture (a monitor's lens) is a view of its own, and shadows
    // laid around it would leave the screen's view without its own.
    static Camera? UntaggedShadowCamera()
    {
        foreach (var c in s_SortedCameras)
            if (EngineObject.IsAlive(c) && !EngineObject.IsAlive(c.TargetTexture))
                return c;
        return s_SortedCameras.Count > 0 ? s_SortedCameras[0] : null;
    }

    static bool s_ShadowMapKept;

    /// <summary>The frames since the run began in which one or more cascades of the sun's shadow map were drawn.</summary>
    public static long ShadowMapsDrawn { get; private set; }

    /// <summary>
    /// Called once for every shadow slice, after its batch culling and before the engine's own casters and the
    /// batches draw into it (culling scheduled here runs while they are collected and drawn), with the slice's planes,
    /// the position its levels of detail are chosen from, and which casters it takes (static only, dynamic only, or
    /// all when null): what a handler replays with <see cref="ReplayIntoShadowSlice"/> draws into the slice.
    /// </summary>
    // Filled by the instanced scenery's render feature as the pipeline creates it (client/render/scenery).
    [Hook(OnDemand = true)]
    public static ShadowSliceCallback? ShadowSliceDrawing { get; set; }

    /// <summary>Replays a command list into the shadow slice being drawn, from within <see cref="ShadowSliceDrawing"/>.</summary>
    public static void ReplayIntoShadowSlice(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.IsReleased || !Graphics.IsReady || DeferFence(list))
            return;
        list.Replay(s_BatchViewProj, s_EmptyVao, s_SetBatchUniforms);
    }

    /// <summary>
    /// Draws shadow casters into the bound depth target from <paramref name="viewProj"/>: all of them, or only the
    /// static casters (<paramref name="staticCasters"/> true) or only the others (false).
    /// </summary>
    static void DrawCasters(in Matrix4x4 viewProj, Vector3 lodPosition, bool? staticCasters)
    {
        var gl = Graphics.Gl;
        // Both faces cast: planes and open meshes have only one.
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.PolygonOffsetFill);
        gl.PolygonOffset(1.5f, 2f);
        var program = s_ShadowProgram!;
        gl.UseProgram(program.Handle);
        program.Set(program.ViewProjLocation, viewProj);
        int modelLocation = program.ModelLocation;
        ExtractPlanes(viewProj);
        BatchGroup.Cull(
            s_FrustumPlanes,
            lodPosition,
            staticCasters == true
                ? BatchCullingMode.StaticShadows
                : BatchCullingMode.DynamicShadows,
            s_CullingPass++
        );
        if (ShadowSliceDrawing is { } slice)
        {
            s_BatchViewProj = viewProj;
            slice(s_FrustumPlanes, lodPosition, staticCasters);
            // What the handler replayed may have left its own program and faces.
            gl.Disable(EnableCap.CullFace);
            gl.Enable(EnableCap.PolygonOffsetFill);
            gl.PolygonOffset(1.5f, 2f);
            gl.UseProgram(program.Handle);
            program.Set(program.ViewProjLocation, viewProj);
            program.SetInstanced(false);
        }
        foreach (var r in s_MeshRenderers)
        {
            if (
                !EngineObject.IsAlive(r)
                || !r.CastShadows
                || !EngineObject.IsAlive(r.Mesh)
                || !r.CastsShadowsByMaterial
            )
                continue;
            if (staticCasters is { } only && r.StaticShadowCaster != only)
                continue;
            var model = r.Transform.LocalToWorldMatrix;
            var bounds = r.Mesh.Bounds.Transformed(model);
            if (!IsVisible(bounds) || (s_ShadowOcclusion.IsValid && !ShadowMayShow(bounds)))
                continue;
            if (s_CasterCascade >= 0 && !CascadeMayShowCaster(s_CasterCascade, bounds))
                continue;
            var gpu = r.Mesh.Prepare();
            if (gpu == null)
                continue;
            CollectCaster(gpu, model);
        }
        DrawCasterItems();
        program.SetInstanced(false);
        // Skinned meshes and particles move: never part of the static world.
        if (staticCasters != true)
        {
            DrawSkinnedShadows(program, modelLocation);
            DrawProceduralShadows(viewProj);
        }
        s_BatchViewProj = viewProj;
        BatchGroup.DrawShadows(s_SetBatchUniforms, staticCasters);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.Enable(EnableCap.CullFace);
    }

    /// <summary>
    /// Sets what a pass shares with a program: its values once per program, the first time the pass uses it, and
    /// the pipeline's textures and the view-projection at every use. The units are the whole context's, and what drew
    /// since the program's last draw (another view's map, a camera drawn on demand) may have pointed them elsewhere.
    /// </summary>
    static void SetPassUniforms(GpuProgram program, in Matrix4x4 viewProj)
    {
        if (program.PassStamp != s_PassStamp || program.PassViewProj != viewProj)
            program.Set(program.ViewProjLocation, viewProj);
        if (program.PassStamp != s_PassStamp)
        {
            program.PassStamp = s_PassStamp;
            // Light, shadow and ambient values travel in the shader blocks; the units the textures go to and the
            // per-object shadow values are set here.
            SetCameraTextureUnits(program);
            SetPerObjectShadowValues(program);
            SetStaticShadowUnits(program);
            SetAdditionalShadowUnit(program);
            program.SetPerObjectReceiver(0);
            // Its unit is moved out of the range that material textures use.
            if (program.ShadowMapLocation >= 0)
                Graphics.Gl.ProgramUniform1(
                    program.Handle,
                    program.ShadowMapLocation,
                    ShadowMapUnit
                );
        }
        BindCameraTextures(program);
        BindPerObjectShadows(program);
        BindStaticShadows(program);
        BindAdditionalShadows(program);
        if (program.ShadowMapLocation >= 0)
            Graphics.Gl.BindTextureUnit(ShadowMapUnit, ShadowOrNone(s_Shadow?.DepthTexture ?? 0));
    }

    static void Composite(RenderTarget source, int width, int height)
    {
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Present!.Framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.UseProgram(s_CompositeProgram!.Handle);
        int record = BeginPassRecord("", "Resolve");
        source.Resolve();
        EndPassRecord(record);
        gl.BindTextureUnit(0, source.ColorTexture);
        gl.BindVertexArray(s_EmptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);

        // The present image stays ours, so a read-back after the window's swap still sees this frame.
        BackBuffer.Present(s_Present.Framebuffer, width, height);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>The last frame as RGBA8, bottom row first.</summary>
    internal static (int Width, int Height, byte[] Rgba) ReadFrame()
    {
        if (!HasFrame)
        {
            throw new InvalidOperationException("rendering: no frame has been drawn yet");
        }
        return (s_Present!.Width, s_Present.Height, s_Present.ReadColor());
    }

    static void ExtractPlanes(in Matrix4x4 m)
    {
        // Row-vector clip = p * M: the planes come from M's columns. Depth runs 0..w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        s_FrustumPlanes[0] = c4 + c1;
        s_FrustumPlanes[1] = c4 - c1;
        s_FrustumPlanes[2] = c4 + c2;
        s_FrustumPlanes[3] = c4 - c2;
        s_FrustumPlanes[4] = c3;
        s_FrustumPlanes[5] = c4 - c3;
    }

    static bool IsVisible(in Bounds b)
    {
        foreach (var p in s_FrustumPlanes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r =
                MathF.Abs(n.X) * b.Extents.X
                + MathF.Abs(n.Y) * b.Extents.Y
                + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + p.W + r < 0f)
                return false;
        }
        return true;
    }

    // A point light's reach is a sphere: tested as one, a light beside or behind the camera whose reach ends short
    // of the view stops taking one of the camera's few light slots, as the box round it would let it.
    static bool IsVisible(Vector3 center, float radius)
    {
        foreach (var p in s_FrustumPlanes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, center) + p.W + radius * n.Length() < 0f)
                return false;
        }
        return true;
    }
}

/// <summary>A shadow slice being drawn: its planes, its level-of-detail position and which casters it takes.</summary>
public delegate void ShadowSliceCallback(
    ReadOnlySpan<System.Numerics.Vector4> planes,
    System.Numerics.Vector3 lodPosition,
    bool? staticCasters
);
