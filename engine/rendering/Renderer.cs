using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine;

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

    static Matrix4x4 s_LightViewProj;
    static Vector4 s_ShadowParams;
    static float s_ShadowNormalOffset;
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
                s_Scene.Samples = value ? Math.Min(MultisampleCount, Graphics.MaxSamples) : 1;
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
        // Only sRGB targets (render textures) encode what is written; the scene and present images are not sRGB.
        gl.Enable(EnableCap.FramebufferSrgb);
        s_ShadowProgram = BuildInternal("shadow");
        s_CompositeProgram = BuildInternal("composite");
        s_Scene = new RenderTarget(SizedInternalFormat.Rgba16f);
        s_Present = new RenderTarget(SizedInternalFormat.Rgba8);
        s_Shadow = new RenderTarget(default, hasColor: false, depthCompare: true);
        Multisampling = s_Multisampling;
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
        s_Scene?.Dispose();
        s_Present?.Dispose();
        s_Shadow?.Dispose();
        s_ShadowProgram?.Dispose();
        s_CompositeProgram?.Dispose();
        Shader.ReleaseAll();
        Graphics.Gl.DeleteVertexArray(s_EmptyVao);
        s_Scene = s_Present = s_Shadow = null;
        s_ShadowProgram = s_CompositeProgram = null;
        Graphics.Shutdown();
    }

    static GpuProgram BuildInternal(string name)
    {
        var vs = Path.Combine(Shader.Folder, name + ".vert");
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

    internal static void Unregister(Camera c) => s_Cameras.Remove(c);

    internal static void Register(Light l)
    {
        if (!s_Lights.Contains(l))
            s_Lights.Add(l);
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
        BeginCountingDraws();
        GpuGarbage.Drain();
        RenderPipeline.Raise();
        s_CullingPass = 0;
        RaisePreparing();

        int sceneW = Math.Max(1, (int)MathF.Round(width * RenderSettings.RenderScale));
        int sceneH = Math.Max(1, (int)MathF.Round(height * RenderSettings.RenderScale));
        s_Scene!.EnsureSize(sceneW, sceneH);
        s_Present!.EnsureSize(width, height);

        s_SortedCameras.Clear();
        s_SortedCameras.AddRange(s_Cameras);
        SortByDepth(s_SortedCameras);

        SkinAll();
        PrepareLight();

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Scene.Framebuffer);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        gl.DepthMask(true);
        gl.ClearColor(0f, 0f, 0f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        DebugLines.BeginFrame();
        foreach (var camera in s_SortedCameras)
        {
            if (!EngineObject.IsAlive(camera))
                continue;
            if (EngineObject.IsAlive(camera.TargetTexture))
                DrawCamera(
                    camera,
                    camera.TargetTexture!.Width,
                    camera.TargetTexture.Height,
                    camera.TargetTexture.EnsureTarget().Framebuffer
                );
            else
                DrawCamera(camera, sceneW, sceneH, s_Scene.Framebuffer);
        }
        DrawOverlayPass(sceneW, sceneH, width, height);

        Composite(width, height);
        EndCountingDraws();
    }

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

    static void PrepareLight()
    {
        Light? light = null;
        foreach (var l in s_Lights)
        {
            if (EngineObject.IsAlive(l))
            {
                light = l;
                break;
            }
        }
        s_ShadowParams = Vector4.Zero;
        if (light == null)
        {
            s_LightColor = Vector3.Zero;
            return;
        }
        var forward = light.Transform.Forward;
        s_LightDir =
            forward.LengthSquared() > 1e-10f
                ? Vector3.Normalize(forward)
                : new Vector3(0f, -1f, 0f);
        var c = light.Color.Linear * MathF.Max(light.Intensity, 0f);
        s_LightColor = new Vector3(c.X, c.Y, c.Z);
        var camera = Camera.Main ?? (s_SortedCameras.Count > 0 ? s_SortedCameras[0] : null);
        if (light.Shadows == LightShadows.None || camera == null)
            return;
        DrawShadowMap(camera, light.Shadows == LightShadows.Soft);
    }

    static void DrawShadowMap(Camera camera, bool soft)
    {
        var gl = Graphics.Gl;
        float radius = RenderSettings.ShadowDistance * 0.5f;
        var t = camera.Transform;
        var center = t.Position + t.Forward * radius;
        // Casters behind the sphere, towards the light, still throw shadows into it.
        float reach = radius + 100f;
        var up = MathF.Abs(s_LightDir.Y) > 0.99f ? Vector3.UnitZ : new Vector3(0f, 1f, 0f);
        var view = Matrix4x4.CreateLookToLeftHanded(Vector3.Zero, s_LightDir, up);
        // Move the centre in whole texels, so that the shadows' edges hold still while the camera moves.
        var lightCenter = Vector3.Transform(center, view);
        float texel = 2f * radius / ShadowMapSize;
        lightCenter.X = MathF.Floor(lightCenter.X / texel) * texel;
        lightCenter.Y = MathF.Floor(lightCenter.Y / texel) * texel;
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(
            lightCenter.X - radius,
            lightCenter.X + radius,
            lightCenter.Y - radius,
            lightCenter.Y + radius,
            lightCenter.Z - reach,
            lightCenter.Z + radius
        );
        s_LightViewProj = view * projection;

        s_Shadow!.EnsureSize(ShadowMapSize, ShadowMapSize);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Shadow.Framebuffer);
        gl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.DepthBufferBit);
        // Both faces cast: planes and open meshes have only one.
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.PolygonOffsetFill);
        gl.PolygonOffset(1.5f, 2f);
        var program = s_ShadowProgram!;
        gl.UseProgram(program.Handle);
        program.Set(program.ViewProjLocation, s_LightViewProj);
        int modelLocation = program.ModelLocation;
        ExtractPlanes(s_LightViewProj);
        BatchGroup.Cull(
            s_FrustumPlanes,
            t.Position,
            BatchCullingMode.DynamicShadows,
            s_CullingPass++
        );
        foreach (var r in s_MeshRenderers)
        {
            if (!EngineObject.IsAlive(r) || !r.CastShadows || !EngineObject.IsAlive(r.Mesh))
                continue;
            var model = r.Transform.LocalToWorldMatrix;
            if (!IsVisible(r.Mesh.Bounds.Transformed(model)))
                continue;
            var gpu = r.Mesh.Prepare();
            if (gpu == null)
                continue;
            CollectCaster(gpu, model);
        }
        DrawCasterItems();
        program.SetInstanced(false);
        DrawSkinnedShadows(program, modelLocation);
        s_BatchViewProj = s_LightViewProj;
        BatchGroup.DrawShadows(s_SetBatchUniforms);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.Enable(EnableCap.CullFace);

        float depthRange = reach + radius;
        s_ShadowParams = new Vector4(
            1f,
            soft ? 1f : 0f,
            1f / ShadowMapSize,
            texel * 0.5f / depthRange
        );
        // The lookup point moves off the surface by more than the filter reaches (1.5 texels a tap, corners
        // included), so that no tap lands on the surface's own depth.
        s_ShadowNormalOffset = texel * (soft ? 2.5f : 1.5f);
    }

    static void DrawCamera(Camera camera, int targetW, int targetH, uint framebuffer)
    {
        var gl = Graphics.Gl;
        var v = camera.Viewport;
        int x = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * targetW);
        int y = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * targetH);
        int x2 = (int)MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * targetW);
        int y2 = (int)MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * targetH);
        int w = x2 - x,
            h = y2 - y;
        if (w <= 0 || h <= 0)
            return;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.Viewport(x, y, (uint)w, (uint)h);
        gl.Scissor(x, y, (uint)w, (uint)h);
        gl.Enable(EnableCap.ScissorTest);
        var clear = camera.ClearColor.Linear;
        gl.ClearColor(clear.X, clear.Y, clear.Z, clear.W);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Disable(EnableCap.ScissorTest);

        var viewProj = camera.ViewMatrix * camera.Projection(w / (float)h);
        ExtractPlanes(viewProj);
        BatchGroup.Cull(
            s_FrustumPlanes,
            camera.Transform.Position,
            BatchCullingMode.RendererObjects,
            s_CullingPass++
        );
        int mask = camera.CullingMask;
        s_PassStamp++;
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
            if (!IsVisible(r.Mesh.Bounds.Transformed(model)))
                continue;
            var gpu = r.Mesh.Prepare();
            if (gpu == null)
                continue;
            if (r.MaterialFor(0).RenderQueue >= Material.SortedQueue)
            {
                s_SortedRenderers.Add(r);
                continue;
            }
            CollectOpaque(r, gpu, model);
        }
        DrawOpaqueItems(viewProj);
        DrawSkinned(mask, viewProj);
        s_BatchViewProj = viewProj;
        BatchGroup.DrawCamera(mask, s_SetBatchUniforms);
        camera.ReplayCommandLists(
            CameraEvent.AfterOpaque,
            viewProj,
            s_EmptyVao,
            s_SetBatchUniforms
        );
        DrawSortedPass(camera, viewProj, w, h);
        camera.ReplayCommandLists(
            CameraEvent.AfterTransparent,
            viewProj,
            s_EmptyVao,
            s_SetBatchUniforms
        );
        DebugLines.Render(viewProj);
    }

    /// <summary>Sets the values shared by a pass once per program, the first time the pass uses it.</summary>
    static void SetPassUniforms(GpuProgram program, in Matrix4x4 viewProj)
    {
        if (program.PassStamp == s_PassStamp)
            return;
        program.PassStamp = s_PassStamp;
        program.Set(program.ViewProjLocation, viewProj);
        program.Set(program.LightViewProjLocation, s_LightViewProj);
        program.Set(program.LightDirLocation, s_LightDir);
        program.Set(program.LightColorLocation, s_LightColor);
        var ambient = RenderSettings.AmbientColor.Linear;
        program.Set(program.AmbientLocation, new Vector3(ambient.X, ambient.Y, ambient.Z));
        program.Set(program.ShadowParamsLocation, s_ShadowParams);
        program.Set(program.ShadowNormalOffsetLocation, s_ShadowNormalOffset);
        if (program.ShadowMapLocation >= 0)
        {
            // Its unit is moved out of the range that material textures use.
            Graphics.Gl.ProgramUniform1(program.Handle, program.ShadowMapLocation, ShadowMapUnit);
            Graphics.Gl.BindTextureUnit(
                ShadowMapUnit,
                s_Shadow is { DepthTexture: not 0 } ? s_Shadow.DepthTexture : 0
            );
        }
    }

    static void Composite(int width, int height)
    {
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Present!.Framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.UseProgram(s_CompositeProgram!.Handle);
        s_Scene!.Resolve();
        gl.BindTextureUnit(0, s_Scene.ColorTexture);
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
}
