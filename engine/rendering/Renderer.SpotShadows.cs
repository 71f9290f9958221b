using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The shadow of one spot light a camera: of the additional lights a camera shades, the nearest spot light whose
// Shadows asks for one gets a perspective depth map from its position along its cone, drawn before the opaque
// objects; the lit shaders look it up for that light alone ("_ShadowedSpotLightIndex", -1 for none).
public static partial class Renderer
{
    const int SpotShadowUnit = 18;
    const int SpotShadowMapSize = 1024;
    static RenderTarget? s_SpotShadow;
    static int s_SpotShadowIndex = -1;
    static Light? s_SpotShadowLight;
    static Matrix4x4 s_SpotViewProj;
    static readonly SpotShadowPass s_SpotShadowPass = new();
    static readonly int s_SpotWorldToShadowId = Shader.PropertyToID("_SpotLightWorldToShadow");
    static readonly int s_SpotShadowParamsId = Shader.PropertyToID("_SpotLightShadowParams");

    /// <summary>Spot-light shadow maps drawn since start-up, for tests and statistics.</summary>
    public static long SpotShadowMapsDrawn { get; private set; }

    /// <summary>The spot light whose shadow the camera being drawn (or the last one) shades with, or null.</summary>
    public static Light? ShadowedSpotLight => s_SpotShadowIndex >= 0 ? s_SpotShadowLight : null;

    /// <summary>Picks the shadowed spot among the first <paramref name="count"/> shaded lights and sets its matrix.</summary>
    static void ChooseShadowedSpot(int count)
    {
        s_SpotShadowIndex = -1;
        s_SpotShadowLight = null;
        for (int i = 0; i < count; i++)
        {
            var l = s_PointRecords[i].Light;
            if (l.Type != LightType.Spot || l.Shadows == LightShadows.None)
                continue;
            s_SpotShadowIndex = i;
            s_SpotShadowLight = l;
            var t = l.Transform;
            var forward = t.Forward;
            var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : new Vector3(0f, 1f, 0f);
            var view = Matrix4x4.CreateLookToLeftHanded(t.Position, forward, up);
            float fov = Math.Clamp(l.SpotAngle, 1f, 170f) * (MathF.PI / 180f);
            float far = MathF.Max(l.Range, 0.2f);
            var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, 1f, 0.05f, far);
            s_SpotViewProj = view * projection;
            break;
        }
        Shader.SetGlobalMatrix(s_SpotWorldToShadowId, s_SpotViewProj);
        var light = s_SpotShadowLight;
        Shader.SetGlobalVector(
            s_SpotShadowParamsId,
            light == null
                ? Vector4.Zero
                : new Vector4(
                    Math.Clamp(light.ShadowStrength, 0f, 1f),
                    light.Shadows == LightShadows.Soft ? 1f : 0f,
                    0.0005f,
                    1f / SpotShadowMapSize
                )
        );
    }

    static void SetSpotShadowUnit(GpuProgram program)
    {
        if (program.SpotShadowMapLocation >= 0)
            Graphics.Gl.ProgramUniform1(
                program.Handle,
                program.SpotShadowMapLocation,
                SpotShadowUnit
            );
    }

    static void BindSpotShadow(GpuProgram program)
    {
        if (program.SpotShadowMapLocation < 0)
            return;
        var gl = Graphics.Gl;
        gl.BindTextureUnit(SpotShadowUnit, ShadowOrNone(s_SpotShadow?.DepthTexture ?? 0));
    }

    static void ReleaseSpotShadow()
    {
        s_SpotShadow?.Dispose();
        s_SpotShadow = null;
        s_SpotShadowIndex = -1;
        s_SpotShadowLight = null;
    }

    // Drawn for every camera that shades a shadowed spot light, before its opaque objects.
    sealed class SpotShadowPass()
        : RenderPass("SpotLightShadow", RenderPassEvent.AfterRenderingShadows)
    {
        public override void Execute(RenderingData data)
        {
            if (s_SpotShadowIndex < 0)
                return;
            var gl = Graphics.Gl;
            s_SpotShadow ??= new RenderTarget(default, hasColor: false, depthCompare: true);
            s_SpotShadow.EnsureSize(SpotShadowMapSize, SpotShadowMapSize);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_SpotShadow.Framebuffer);
            gl.Viewport(0, 0, SpotShadowMapSize, SpotShadowMapSize);
            gl.DepthMask(true);
            gl.Clear(ClearBufferMask.DepthBufferBit);
            s_PassStamp++;
            DrawCasters(s_SpotViewProj, s_SpotShadowLight!.Transform.Position, null);
            s_PassStamp++;
            SpotShadowMapsDrawn++;
            data.BindTarget();
        }
    }
}
