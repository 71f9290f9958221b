using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The per-object shadow atlas: each camera draws the casters of the per-object lights it sees into one depth map,
// a slice per light, and marks those lights' receivers, whose lit shaders then sample the map.
public static partial class Renderer
{
    const int PerObjectShadowUnit = 16;

    static RenderTarget? s_PerObjectMap;
    static int s_PerObjectLightCount;
    static int s_PerObjectResolution;
    static int s_PerObjectActiveCount;
    static readonly PerObjectShadowedLight[] s_PerObjectLights = new PerObjectShadowedLight[
        PerObjectShadowmapPass.MaxLightNum
    ];
    static readonly Matrix4x4[] s_PerObjectWorldToShadow = new Matrix4x4[
        PerObjectShadowmapPass.MaxLightNum
    ];
    static readonly Vector4[] s_PerObjectSlices = new Vector4[PerObjectShadowmapPass.MaxLightNum];
    static readonly Vector4[] s_PerObjectParams = new Vector4[PerObjectShadowmapPass.MaxLightNum];
    static readonly List<MaterialRenderer> s_PerObjectMarked = [];
    static readonly List<Material> s_PerObjectMaterials = [];
    static readonly List<IReadOnlyList<MaterialRenderer>> s_PerObjectCasterLists = [];
    static readonly PerObjectShadowPass s_PerObjectPass = new();

    static readonly int s_PerObjectWorldToShadowId = Shader.PropertyToID(
        "_PerObjectLightsWorldToShadow"
    );
    static readonly int s_PerObjectSliceId = Shader.PropertyToID("_PerObjectLightsSliceTransform");
    static readonly int s_PerObjectParamId = Shader.PropertyToID("_PerObjectLightsParam");
    static readonly int s_PerObjectSizeId = Shader.PropertyToID("_PerObjectShadowmapSize");

    /// <summary>Lights whose slices the last drawn camera filled in the per-object shadow map.</summary>
    public static int PerObjectShadowLightCount => s_PerObjectActiveCount;

    /// <summary>The per-object map's size now, or (0, 0) while none exists.</summary>
    public static (int Width, int Height) PerObjectShadowMapSize =>
        s_PerObjectMap is { Framebuffer: not 0 } m ? (m.Width, m.Height) : (0, 0);

    /// <summary>Per-object shadow maps drawn since the run began, one a camera that drew any.</summary>
    public static long PerObjectShadowMapsDrawn { get; private set; }

    /// <summary>
    /// Slice <paramref name="index"/> of <paramref name="count"/> in a map of <paramref name="resolution"/>: its
    /// rectangle in texels and the map's size.
    /// </summary>
    public static (int X, int Y, int Size, int MapWidth, int MapHeight) PerObjectSlice(
        int index,
        int count,
        int resolution
    )
    {
        int width = resolution;
        int height = count == 2 || count > 4 ? resolution / 2 : resolution;
        if (count <= 1)
            return (0, 0, resolution, width, height);
        int size = count <= 4 ? resolution / 2 : resolution / 4;
        int x = ((index & 1) != 0 ? size : 0) + (index > 3 ? 2 * size : 0);
        int y = (index & 2) != 0 ? size : 0;
        return (x, y, size, width, height);
    }

    static void ClearPerObjectMarks()
    {
        foreach (var r in s_PerObjectMarked)
        {
            if (r != null)
                r.m_PerObjectReceiverMask = 0;
        }
        s_PerObjectMarked.Clear();
        s_PerObjectActiveCount = 0;
        Array.Clear(s_PerObjectLights);
    }

    static bool PerObjectShadowsWanted() =>
        RenderPipeline.Asset.PerObjectShadowMap
        && PerObjectShadowmapPass.Active != null
        && PerObjectShadowedLight.shadowedLights.Count > 0;

    /// <summary>Picks this camera's lights, (re)makes the map and draws every light's casters into its slice.</summary>
    static void DrawPerObjectShadows(RenderingData data)
    {
        ClearPerObjectMarks();
        var pass = PerObjectShadowmapPass.Active;
        if (pass == null || !RenderPipeline.Asset.PerObjectShadowMap)
            return;
        PerObjectShadowmapPass.RaiseBeforeMapRender();
        ExtractPlanes(data.ViewProjection);
        int n = 0;
        bool overLimit = false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var lights = PerObjectShadowedLight.shadowedLights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!EngineObject.IsAlive(light) || !light.Setup())
                continue;
            if (pass.enableCameraCulling && light.TryCull(s_FrustumPlanes))
                continue;
            if (n == PerObjectShadowmapPass.MaxLightNum)
            {
                overLimit = true;
                continue;
            }
            s_PerObjectLights[n++] = light;
        }
        if (overLimit)
            EngineLog.Error("Do not support more than 8 per object lights!");

        int resolution =
            pass.shadowResolution == PerObjectShadowResolution._Default
                ? RenderPipeline.Asset.MainLightShadowmapResolution
                : (int)pass.shadowResolution;
        // A camera that sees none of the lights (a capture drawn on demand between two frames of the main camera)
        // leaves the map as it is: dropping it made the next camera that sees them make a new one, every frame.
        if (n == 0)
            return;
        if (n != s_PerObjectLightCount || resolution != s_PerObjectResolution)
        {
            s_PerObjectMap?.Dispose();
            s_PerObjectMap = null;
            s_PerObjectLightCount = n;
            s_PerObjectResolution = resolution;
        }
        var (_, _, _, mapW, mapH) = PerObjectSlice(0, n, resolution);
        s_PerObjectMap ??= new RenderTarget(default, hasColor: false, depthCompare: true);
        s_PerObjectMap.EnsureSize(mapW, mapH);

        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_PerObjectMap.Framebuffer);
        gl.Viewport(0, 0, (uint)mapW, (uint)mapH);
        gl.Disable(EnableCap.ScissorTest);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.DepthBufferBit);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.PolygonOffsetFill);
        gl.Enable(EnableCap.ScissorTest);
        var program = s_ShadowProgram!;
        gl.UseProgram(program.Handle);
        s_PerObjectCasterLists.Clear();
        for (int i = 0; i < n; i++)
        {
            var light = s_PerObjectLights[i];
            var (x, y, size, _, _) = PerObjectSlice(i, n, resolution);
            light.CalculateShadowMatrix();
            var viewProj = light.view * light.projection;
            gl.Viewport(x, y, (uint)size, (uint)size);
            gl.Scissor(x, y, (uint)size, (uint)size);
            // Biases are given in shadow texels; the polygon offset pushes the casters' depth away by as many.
            gl.PolygonOffset(
                1f + MathF.Max(light.normalBias, 0f),
                1f + MathF.Max(light.depthBias, 0f) * 2f
            );
            program.Set(program.ViewProjLocation, viewProj);
            program.SetInstanced(false);
            DrawPerObjectCasters(light, program);
            s_PerObjectWorldToShadow[i] = light.shadowTransform;
            s_PerObjectSlices[i] = new Vector4(
                size / (float)mapW,
                size / (float)mapH,
                x / (float)mapW,
                y / (float)mapH
            );
            s_PerObjectParams[i] = new Vector4(
                light.shadowedLightMode == ShadowedLightMode.SpotCone ? 1f : 0f,
                Math.Clamp(light.shadowStrength, 0f, 1f),
                0f,
                0f
            );
            int bit = 1 << i;
            var receivers = light.receiverRenderers;
            for (int k = 0; k < receivers.Count; k++)
            {
                var r = receivers[k];
                if (r.m_PerObjectReceiverMask == 0)
                    s_PerObjectMarked.Add(r);
                r.m_PerObjectReceiverMask |= bit;
            }
            s_PerObjectCasterLists.Add(light.casterRenderers);
        }
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.Enable(EnableCap.CullFace);
        s_PerObjectActiveCount = n;
        PerObjectShadowMapsDrawn++;
        Shader.SetGlobalVectorArray(s_PerObjectSliceId, s_PerObjectSlices);
        Shader.SetGlobalVectorArray(s_PerObjectParamId, s_PerObjectParams);
        Shader.SetGlobalMatrix(s_PerObjectWorldToShadowId, s_PerObjectWorldToShadow[0]);
        Shader.SetGlobalVector(s_PerObjectSizeId, new Vector4(1f / mapW, 1f / mapH, mapW, mapH));
        PerObjectShadowmapPass.RaiseFinishMapRender(s_PerObjectCasterLists);
    }

    static void DrawPerObjectCasters(PerObjectShadowedLight light, GpuProgram program)
    {
        var lookup = PerObjectShadowmapPass.GetMaterialsByRenderer;
        // By index, as above.
        var casters = light.casterRenderers;
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            if (!EngineObject.IsAlive(r) || !r.IsActiveAndEnabled)
                continue;
            Mesh? mesh;
            Matrix4x4 model = r.Transform.LocalToWorldMatrix;
            if (r is MeshRenderer m)
                mesh = m.Mesh;
            else if (r is SkinnedMeshRenderer s && s.m_Gpu != null)
                mesh = s.m_Gpu.Output;
            else
                continue;
            if (!EngineObject.IsAlive(mesh))
                continue;
            var gpu = mesh.Prepare();
            if (gpu == null)
                continue;
            s_PerObjectMaterials.Clear();
            if (lookup != null)
                lookup(r, s_PerObjectMaterials);
            else
                s_PerObjectMaterials.AddRange(r.Materials);
            program.Set(program.ModelLocation, model);
            int subMeshes = mesh.SubMeshCount;
            for (int k = 0; k < s_PerObjectMaterials.Count; k++)
            {
                var material = s_PerObjectMaterials[k];
                if (!EngineObject.IsAlive(material) || !material.CastsShadows)
                    continue;
                // A material past the last sub-mesh covers the whole mesh.
                var (first, count) = k < subMeshes ? mesh.SubMeshRange(k) : (0, gpu.IndexCount);
                if (count > 0)
                    gpu.Draw(first, count);
            }
        }
        s_PerObjectMaterials.Clear();
    }

    static bool HasPerObjectMap =>
        s_PerObjectActiveCount > 0 && s_PerObjectMap is { DepthTexture: not 0 };

    /// <summary>Puts the per-object map on its unit, at every draw of a program that reads it.</summary>
    static void BindPerObjectShadows(GpuProgram program)
    {
        if (program.PerObjectShadowMapLocation >= 0)
            Graphics.Gl.BindTextureUnit(
                PerObjectShadowUnit,
                ShadowOrNone(HasPerObjectMap ? s_PerObjectMap!.DepthTexture : 0)
            );
    }

    /// <summary>Hands the per-object map's unit and its values to a program, once per pass.</summary>
    static unsafe void SetPerObjectShadowValues(GpuProgram program)
    {
        if (program.PerObjectShadowMapLocation < 0)
            return;
        var gl = Graphics.Gl;
        gl.ProgramUniform1(program.Handle, program.PerObjectShadowMapLocation, PerObjectShadowUnit);
        int n = HasPerObjectMap ? s_PerObjectActiveCount : 0;
        if (program.PerObjectCountLocation >= 0)
            gl.ProgramUniform1(program.Handle, program.PerObjectCountLocation, n);
        if (n == 0)
            return;
        fixed (Matrix4x4* m = s_PerObjectWorldToShadow)
            gl.ProgramUniformMatrix4(
                program.Handle,
                program.PerObjectWorldToShadowLocation,
                (uint)n,
                false,
                (float*)m
            );
        fixed (Vector4* s = s_PerObjectSlices)
            gl.ProgramUniform4(program.Handle, program.PerObjectSliceLocation, (uint)n, (float*)s);
        fixed (Vector4* p = s_PerObjectParams)
            gl.ProgramUniform4(program.Handle, program.PerObjectParamLocation, (uint)n, (float*)p);
        var (w, h) = PerObjectShadowMapSize;
        program.Set(program.PerObjectSizeLocation, new Vector4(1f / w, 1f / h, w, h));
    }

    static void ReleasePerObjectShadows()
    {
        ClearPerObjectMarks();
        s_PerObjectMap?.Dispose();
        s_PerObjectMap = null;
        s_PerObjectLightCount = 0;
        s_PerObjectResolution = 0;
    }

    // Runs after the main light's map and before the opaque objects, in every camera.
    sealed class PerObjectShadowPass()
        : RenderPass(PerObjectShadowmapPass.ProfilerTag, RenderPassEvent.AfterRenderingShadows)
    {
        public override void Execute(RenderingData data)
        {
            s_PassStamp++;
            DrawPerObjectShadows(data);
            s_PassStamp++;
        }
    }
}
