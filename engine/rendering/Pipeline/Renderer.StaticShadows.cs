using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine;

// The static shadow cache's atlas: pending cascades are drawn from the static casters in the first shadow pass of
// the frame, and every lit program samples the atlas beside the sun's per-frame map.
public static partial class Renderer
{
    const int StaticShadowUnit = 17;

    static RenderTarget? s_StaticAtlas;

    /// <summary>Draws the cascades the game asked for into their tiles; the rest of the atlas is kept.</summary>
    static void DrawStaticShadowCascades(Camera camera)
    {
        if (!StaticShadowCache.IsActive)
            return;
        EnsureStaticAtlas();
        var atlas = s_StaticAtlas!;
        var gl = Graphics.Gl;
        int tile = StaticShadowCache.TileResolution;
        bool bound = false;
        for (int i = 0; i < StaticShadowCache.CascadeCount; i++)
        {
            ref var c = ref StaticShadowCache.At(i);
            if (!c.Pending)
                continue;
            c.Pending = false;
            if (!bound)
            {
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, atlas.Framebuffer);
                gl.DepthMask(true);
                bound = true;
            }
            var (x, y) = StaticShadowCache.TileOrigin(i);
            gl.Viewport(x, y, (uint)tile, (uint)tile);
            gl.Scissor(x, y, (uint)tile, (uint)tile);
            gl.Enable(EnableCap.ScissorTest);
            gl.Clear(ClearBufferMask.DepthBufferBit);
            s_PassStamp++;
            DrawCasters(c.WorldToClip, camera.Transform.Position, staticCasters: true);
            gl.Disable(EnableCap.ScissorTest);
            StaticShadowCache.CountDrawn(i);
        }
    }

    static void EnsureStaticAtlas()
    {
        var (w, h) = StaticShadowCache.AtlasSize;
        s_StaticAtlas ??= new RenderTarget(default, hasColor: false, depthCompare: true);
        if (s_StaticAtlas.Width != w || s_StaticAtlas.Height != h || s_StaticAtlas.Framebuffer == 0)
        {
            // A fresh atlas holds nothing: every placed cascade is drawn into it again.
            s_StaticAtlas.EnsureSize(w, h);
            for (int i = 0; i < StaticShadowCache.CascadeCount; i++)
            {
                ref var c = ref StaticShadowCache.At(i);
                c.Pending |= c.Valid;
            }
        }
    }

    static void FillStaticShadowBlock(ref StaticMainLightShadowBuffer data)
    {
        if (StaticShadowCache.IsActive)
            EnsureStaticAtlas();
        bool on = StaticShadowCache.IsActive;
        int n = on ? StaticShadowCache.CascadeCount : 0;
        var radii = Vector4.Zero;
        for (int i = 0; i < StaticShadowCache.MaxCascades; i++)
        {
            ref var c = ref StaticShadowCache.At(i);
            bool use = i < n && c.Valid;
            data._StaticShadowMapsWorldToShadow[i] = use ? c.WorldToShadow : Matrix4x4.Identity;
            // Sphere w 0 marks a cascade that covers nothing yet.
            var sphere = use ? c.Sphere : Vector4.Zero;
            switch (i)
            {
                case 0:
                    data._StaticShadowSplitSpheres0 = sphere;
                    break;
                case 1:
                    data._StaticShadowSplitSpheres1 = sphere;
                    break;
                case 2:
                    data._StaticShadowSplitSpheres2 = sphere;
                    break;
                default:
                    data._StaticShadowSplitSpheres3 = sphere;
                    break;
            }
            float offset = use ? c.NormalOffset : 0f;
            float bias = use ? c.DepthBias : 0f;
            var pair = new Vector4(offset, bias, 0f, 0f);
            switch (i)
            {
                case 0:
                    radii.X = offset;
                    data._StaticShadowOffset0 = pair;
                    break;
                case 1:
                    radii.Y = offset;
                    data._StaticShadowOffset1 = pair;
                    break;
                case 2:
                    radii.Z = offset;
                    data._StaticShadowOffset2 = pair;
                    break;
                default:
                    radii.W = offset;
                    data._StaticShadowOffset3 = pair;
                    break;
            }
        }
        data._StaticShadowSplitSphereRadii = radii;
        data._StaticShadowmapData = new Vector4(
            on ? Math.Clamp(StaticShadowCache.Strength, 0f, 1f) : 0f,
            n,
            0f,
            0f
        );
        var (w, h) = StaticShadowCache.AtlasSize;
        data._StaticShadowmapSize = new Vector4(1f / w, 1f / h, w, h);
    }

    static void BindStaticShadows(GpuProgram program)
    {
        if (program.StaticShadowMapLocation < 0)
            return;
        var gl = Graphics.Gl;
        gl.ProgramUniform1(program.Handle, program.StaticShadowMapLocation, StaticShadowUnit);
        gl.BindTextureUnit(
            StaticShadowUnit,
            s_StaticAtlas is { DepthTexture: not 0 } ? s_StaticAtlas.DepthTexture : 0
        );
    }

    static void ReleaseStaticShadows()
    {
        s_StaticAtlas?.Dispose();
        s_StaticAtlas = null;
    }
}
