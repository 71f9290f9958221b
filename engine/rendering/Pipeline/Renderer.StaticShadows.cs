/*
 * Keeps the sun's cached static shadows in one depth atlas and hands them to the lit shaders.
 * FillStaticShadowBlock makes sure the atlas exists and writes each cascade's matrix, sphere and
 * biases; DrawStaticShadowCascades then redraws the tiles whose Pending flag is set.
 * SetStaticShadowUnits tells a program which texture units to read, and BindStaticShadows puts the
 * textures on those same units. The cascades live in StaticShadowCache and are changed here by
 * reference, while the atlas and the plain sampler are held here until ReleaseStaticShadows.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// The static shadow cache's atlas: pending cascades are drawn from the static casters in the first shadow pass of
// the frame, and every lit program samples the atlas beside the sun's per-frame map.
public static partial class Renderer
{
    const int StaticShadowUnit = 17;
    const int StaticShadowExponentialUnit = 19;

    static RenderTarget? s_StaticAtlas;
    /// <summary>
    /// Indexed by cascade, so it needs as many names as StaticShadowCache.MaxCascades.
    /// </summary>
    static readonly string[] s_CascadeRecordNames =
    [
        "StaticCascade0",
        "StaticCascade1",
        "StaticCascade2",
        "StaticCascade3",
    ];

    /// <summary>
    /// Draws the cascades the game asked for into their tiles (the rest of the atlas is kept) and, in the
    /// exponential mode, filters the tiles' exponential maps; true when a tile was drawn.
    /// </summary>
    static bool DrawStaticShadowCascades(Camera camera)
    {
        if (!StaticShadowCache.IsActive)
            return false;
        // Must come before the loop, because a resized atlas marks the valid cascades pending and
        // the loop then draws them.
        EnsureStaticAtlas();
        var atlas = s_StaticAtlas!;
        var gl = Graphics.Gl;
        int tile = StaticShadowCache.TileResolution;
        bool bound = false;
        for (int i = 0; i < StaticShadowCache.CascadeCount; i++)
        {
            // Taken by reference so that clearing Pending reaches the cache; on a copy the tile
            // would be redrawn each frame.
            ref var c = ref StaticShadowCache.At(i);
            if (!c.Pending)
                continue;
            c.Pending = false;
            if (!bound)
            {
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, atlas.Framebuffer);
                // A depth clear obeys the depth mask, so with writes off the tile would keep its
                // old depths.
                gl.DepthMask(true);
                bound = true;
            }
            var (x, y) = StaticShadowCache.TileOrigin(i);
            gl.Viewport(x, y, (uint)tile, (uint)tile);
            // A clear ignores the viewport but obeys the scissor, which keeps the other tiles
            // intact. With four cascades at resolution 2048, cascade 3 clears only the 1024-texel
            // square starting at (1024, 1024).
            gl.Scissor(x, y, (uint)tile, (uint)tile);
            gl.Enable(EnableCap.ScissorTest);
            gl.Clear(ClearBufferMask.DepthBufferBit);
            s_PassStamp++;
            int record = BeginPassRecord(CameraRecordName(camera), s_CascadeRecordNames[i]);
            if (c.Trees != null && DecodeTreesIntoTile(i, c, atlas))
                StaticShadowCache.CountDecoded(i);
            DrawCasters(c.WorldToClip, camera.Transform.Position, staticCasters: true);
            EndPassRecord(record);
            gl.Disable(EnableCap.ScissorTest);
            StaticShadowCache.CountDrawn(i);
            // Marked whatever the mode, so a tile drawn in another mode is also known to be stale
            // if the mode later becomes exponential.
            s_ExponentialStale[i] = true;
        }
        // Runs even when no tile was drawn in this call; the result still reports only drawn
        // tiles.
        if (StaticShadowCache.Mode == StaticShadowCacheMode.SeparateExponential)
            FilterExponentialTiles();
        return bound;
    }

    static void EnsureStaticAtlas()
    {
        var (w, h) = StaticShadowCache.AtlasSize;
        s_StaticAtlas ??= new RenderTarget(default, hasColor: false, depthCompare: true);
        // Size alone does not show every change: going from four cascades to one keeps 2048 by
        // 2048, and there the cache's own Invalidate drops the cascades. Going from four to two
        // halves the height and comes through here.
        if (s_StaticAtlas.Width != w || s_StaticAtlas.Height != h || s_StaticAtlas.Framebuffer == 0)
        {
            // A fresh atlas holds nothing: every placed cascade is drawn into it again.
            s_StaticAtlas.EnsureSize(w, h);
            for (int i = 0; i < StaticShadowCache.CascadeCount; i++)
            {
                ref var c = ref StaticShadowCache.At(i);
                // Adds to a request already made and leaves out cascades that were never placed,
                // which have no matrix to draw with.
                c.Pending |= c.Valid;
            }
        }
    }

    /// <summary>The depth the static atlas holds at texel (x, y), 0..1; NaN when there is no atlas or no such texel.</summary>
    internal static unsafe float ReadStaticShadowDepth(int x, int y)
    {
        var atlas = s_StaticAtlas;
        if (
            atlas is null
            || atlas.DepthTexture == 0
            || !Graphics.IsReady
            || x < 0
            || y < 0
            || x >= atlas.Width
            || y >= atlas.Height
        )
            return float.NaN;
        // Starts as NaN so that a read which fails and writes nothing is also reported as no
        // depth.
        float depth = float.NaN;
        // Reads one texel straight into the local, so the CPU waits for the GPU to finish the
        // drawing before it.
        Graphics.Gl.GetTextureSubImage(
            atlas.DepthTexture,
            0,
            x,
            y,
            0,
            1,
            1,
            1,
            PixelFormat.DepthComponent,
            PixelType.Float,
            sizeof(float),
            &depth
        );
        return depth;
    }

    /// <summary>
    /// Fills the shader block from the cache's present values, so a change of bias or strength
    /// shows without redrawing a tile.
    /// </summary>
    static void FillStaticShadowBlock(ref StaticMainLightShadowBuffer data)
    {
        if (StaticShadowCache.IsActive)
            EnsureStaticAtlas();
        // Made before the frame's tiles are drawn, so that the lit shaders of this frame read it once they are.
        if (
            StaticShadowCache.IsActive
            && StaticShadowCache.Mode == StaticShadowCacheMode.SeparateExponential
        )
            EnsureExponentialMap();
        bool on = StaticShadowCache.IsActive;
        int n = on ? StaticShadowCache.CascadeCount : 0;
        var mode = StaticShadowCache.Mode;
        // Copied into the sun's cascades, the cache is read only where they do not reach; with no per-frame map
        // to copy into, it is read apart.
        bool copied = mode == StaticShadowCacheMode.CopyToCascades && s_ShadowPending;
        var radii = Vector4.Zero;
        // Goes over the full four slots, not just the n in use, so that unused ones are
        // overwritten with identity and zeros instead of keeping earlier values.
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
            var sun = StaticShadowCache.SunBias;
            bool robust = StaticShadowCache.RobustBias;
            // For a sphere of radius 20 and a 1024 tile, Texel is 40 / 1024 = 0.039 and DepthTexel
            // is 0.039 / 140 = 0.00028. With a SunBias of 1 the offset is 0.059 world units and
            // the plain depth bias 0.00014.
            float offset = use ? c.Texel * 1.5f * sun.Y : 0f;
            float bias =
                !use ? 0f
                : robust ? c.DepthTexel * StaticShadowCache.UniformBias
                : c.DepthTexel * 0.5f * sun.X;
            float slope = use && robust ? c.DepthTexel * StaticShadowCache.SlopeBias : 0f;
            // Dividing the two texel sizes gives back the depth span of the cascade's projection,
            // 2r + 100, or 140 for radius 20. An unused cascade may hold zeros in both, so it
            // takes 0 instead of 0 / 0.
            float range = use ? c.Texel / c.DepthTexel : 0f;
            var pair = new Vector4(offset, bias, slope, range);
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
        // Despite the field's name these are the four offsets along the normal; the sphere radii
        // travel in each sphere's w.
        data._StaticShadowSplitSphereRadii = radii;
        // A strength and count of 0 tell the shaders that the cache is off.
        data._StaticShadowmapData = new Vector4(
            on ? Math.Clamp(StaticShadowCache.Strength, 0f, 1f) : 0f,
            n,
            StaticShadowCache.Dither ? 1f : 0f,
            copied ? 1f : 0f
        );
        var esm = StaticShadowCache.Exponential;
        // Stays zero unless the mode, a positive exponent and an existing map all agree, so the
        // shaders are not told to read a map that is missing.
        data._ExponentialShadowData =
            mode == StaticShadowCacheMode.SeparateExponential
            && esm.X > 0f
            && s_ExponentialMap != null
                ? new Vector4(esm.X, Math.Clamp(esm.Y, 0f, 1f), 0f, 0f)
                : Vector4.Zero;
        var (w, h) = StaticShadowCache.AtlasSize;
        data._StaticShadowmapSize = new Vector4(1f / w, 1f / h, w, h);
    }

    /// <summary>
    /// Sampler units are stored in the program itself, so this need not be repeated for each draw.
    /// A negative location means the program has no such sampler.
    /// </summary>
    static void SetStaticShadowUnits(GpuProgram program)
    {
        if (program.StaticShadowMapLocation < 0)
            return;
        var gl = Graphics.Gl;
        gl.ProgramUniform1(program.Handle, program.StaticShadowMapLocation, StaticShadowUnit);
        if (program.StaticShadowExponentialLocation >= 0)
            gl.ProgramUniform1(
                program.Handle,
                program.StaticShadowExponentialLocation,
                StaticShadowExponentialUnit
            );
    }

    static void BindStaticShadows(GpuProgram program)
    {
        if (program.StaticShadowMapLocation < 0)
            return;
        var gl = Graphics.Gl;
        uint depth = ShadowOrNone(s_StaticAtlas?.DepthTexture ?? 0);
        gl.BindTextureUnit(StaticShadowUnit, depth);
        if (program.StaticShadowExponentialLocation < 0)
            return;
        // The exponential reading takes the map filtered from the tiles; without one, a plain far depth.
        if (s_ExponentialMap != null)
        {
            gl.BindTextureUnit(StaticShadowExponentialUnit, s_ExponentialMap.ColorTexture);
            // Sampler 0 removes any sampler object left by the branch below, which would override
            // the map's own filtering.
            gl.BindSampler(StaticShadowExponentialUnit, 0);
        }
        else
        {
            gl.BindTextureUnit(StaticShadowExponentialUnit, ShadowOrNone(0));
            // A depth texture with comparison on gives undefined results through an ordinary
            // sampler, so this one turns comparison off.
            gl.BindSampler(StaticShadowExponentialUnit, PlainDepthSampler());
        }
    }

    static uint s_PlainDepthSampler;
    static int s_PlainDepthSamplerGeneration;

    static uint PlainDepthSampler()
    {
        // Made on first use and again after the graphics generation changes, when the old handle
        // no longer counts.
        if (s_PlainDepthSampler != 0 && s_PlainDepthSamplerGeneration == Graphics.Generation)
            return s_PlainDepthSampler;
        var gl = Graphics.Gl;
        s_PlainDepthSampler = gl.CreateSampler();
        s_PlainDepthSamplerGeneration = Graphics.Generation;
        gl.SamplerParameter(
            s_PlainDepthSampler,
            SamplerParameterI.CompareMode,
            (int)TextureCompareMode.None
        );
        // The default minifying filter needs mipmaps; nearest lets a texture with a single level
        // be read.
        gl.SamplerParameter(s_PlainDepthSampler, SamplerParameterI.MinFilter, (int)GLEnum.Nearest);
        gl.SamplerParameter(s_PlainDepthSampler, SamplerParameterI.MagFilter, (int)GLEnum.Nearest);
        gl.SamplerParameter(s_PlainDepthSampler, SamplerParameterI.WrapS, (int)GLEnum.ClampToEdge);
        gl.SamplerParameter(s_PlainDepthSampler, SamplerParameterI.WrapT, (int)GLEnum.ClampToEdge);
        return s_PlainDepthSampler;
    }

    static void ReleaseStaticShadows()
    {
        ReleaseTreeDecode();
        ReleaseStaticShadowModes();
        s_StaticAtlas?.Dispose();
        // With the field null, the next EnsureStaticAtlas makes a new atlas and marks the valid
        // cascades for drawing.
        s_StaticAtlas = null;
        if (
            s_PlainDepthSampler != 0
            && Graphics.IsReady
            && s_PlainDepthSamplerGeneration == Graphics.Generation
        )
            Graphics.Gl.DeleteSampler(s_PlainDepthSampler);
        // Cleared even when nothing was deleted, so that PlainDepthSampler makes a new one when
        // next asked.
        s_PlainDepthSampler = 0;
    }
}
