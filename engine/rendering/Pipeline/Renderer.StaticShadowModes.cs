using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// How the sun's shadow takes the static cache beyond reading it apart: copied into the per-frame map's tiles, or
// read through an exponential map filtered from each tile once, when it is drawn.
public static partial class Renderer
{
    const int CopySourceUnit = 0;

    static GpuProgram? s_StaticCopyProgram;
    static GpuProgram? s_ExponentialFilterProgram;
    static int s_StaticModesGeneration;
    static RenderTarget? s_ExponentialMap;
    static RenderTarget? s_ExponentialScratch;
    static readonly bool[] s_ExponentialStale = new bool[StaticShadowCache.MaxCascades];
    static float s_FilteredExponent;

    static GpuProgram BuildShadowProgram(ref GpuProgram? program, string fragment)
    {
        if (program is { IsCurrent: true } && s_StaticModesGeneration == Graphics.Generation)
            return program;
        if (s_StaticModesGeneration != Graphics.Generation)
        {
            s_StaticCopyProgram = null;
            s_ExponentialFilterProgram = null;
            s_StaticModesGeneration = Graphics.Generation;
        }
        var vs = Path.Combine(Shader.Folder, "shadows", "sst-tile.vert");
        var fs = Path.Combine(Shader.Folder, "shadows", fragment);
        program =
            GpuProgram.Build(File.ReadAllText(vs), vs, File.ReadAllText(fs), fs, out var error)
            ?? throw new InvalidOperationException(error);
        return program;
    }

    /// <summary>
    /// Writes the static cache's depths into cascade <paramref name="cascade"/>'s tile of the sun's per-frame map,
    /// which is bound; the tile's casters that are not static are drawn over them next.
    /// </summary>
    static unsafe void CopyStaticIntoCascade(int cascade, int x, int y, int tile)
    {
        var atlas = s_StaticAtlas;
        if (atlas is null || atlas.DepthTexture == 0)
            return;
        var gl = Graphics.Gl;
        var program = BuildShadowProgram(ref s_StaticCopyProgram, "static-copy.frag");
        gl.UseProgram(program.Handle);
        int count = StaticShadowCache.CascadeCount;
        var (w, h) = StaticShadowCache.AtlasSize;
        int side = StaticShadowCache.TileResolution;
        for (int i = 0; i < StaticShadowCache.MaxCascades; i++)
        {
            ref var c = ref StaticShadowCache.At(i);
            bool use = i < count && c.Valid && !c.Pending;
            var toShadow = use ? c.WorldToShadow : Matrix4x4.Identity;
            Matrix4x4.Invert(toShadow, out var toWorld);
            UniformMatrix(i, toShadow);
            UniformMatrix(4 + i, toWorld);
            var (tx, ty) = StaticShadowCache.TileOrigin(i);
            // An empty rectangle marks a cascade that holds nothing.
            var rect = use
                ? new Vector4(
                    (float)tx / w,
                    (float)ty / h,
                    (float)(tx + side) / w,
                    (float)(ty + side) / h
                )
                : Vector4.Zero;
            gl.ProgramUniform4(program.Handle, 8 + i, rect.X, rect.Y, rect.Z, rect.W);
        }
        var draw = s_CascadeDrawViewProj[cascade];
        Matrix4x4.Invert(draw, out var clipToWorld);
        UniformMatrix(12, clipToWorld);
        UniformMatrix(13, draw);
        gl.ProgramUniform4(program.Handle, 14, (float)x, y, tile, tile);
        gl.ProgramUniform1(program.Handle, 15, count);
        int sampler = program.Location("_StaticShadowMapsAtlasDepth");
        if (sampler >= 0)
            gl.ProgramUniform1(program.Handle, sampler, CopySourceUnit);
        gl.BindTextureUnit(CopySourceUnit, atlas.DepthTexture);
        gl.BindSampler(CopySourceUnit, PlainDepthSampler());
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Always);
        gl.DepthMask(true);
        gl.BindVertexArray(s_EmptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.BindSampler(CopySourceUnit, 0);
        StaticShadowCache.CountCopied(cascade);

        void UniformMatrix(int location, in Matrix4x4 m)
        {
            fixed (Matrix4x4* p = &m)
                gl.ProgramUniformMatrix4(program.Handle, location, 1, false, (float*)p);
        }
    }

    /// <summary>
    /// Filters the exponential map of every placed tile drawn since its last filter: once a drawing, not once a
    /// frame. A fresh map (the first, or after the atlas changed size) filters every placed tile.
    /// </summary>
    static void FilterExponentialTiles()
    {
        var atlas = s_StaticAtlas;
        if (atlas is null || atlas.DepthTexture == 0)
            return;
        EnsureExponentialMap();
        float exponent = StaticShadowCache.Exponential.X;
        if (exponent <= 0f)
            return;
        // The map holds the exponent times the depth: another exponent filters every tile again.
        if (exponent != s_FilteredExponent)
        {
            Array.Fill(s_ExponentialStale, true);
            s_FilteredExponent = exponent;
        }
        var gl = Graphics.Gl;
        GpuProgram? program = null;
        int tile = StaticShadowCache.TileResolution;
        for (int i = 0; i < StaticShadowCache.CascadeCount; i++)
        {
            ref var c = ref StaticShadowCache.At(i);
            if (!s_ExponentialStale[i] || !c.Valid || c.Pending)
                continue;
            s_ExponentialStale[i] = false;
            program ??= BuildShadowProgram(ref s_ExponentialFilterProgram, "esm-filter.frag");
            gl.UseProgram(program.Handle);
            gl.Disable(EnableCap.DepthTest);
            gl.Disable(EnableCap.Blend);
            gl.Disable(EnableCap.CullFace);
            gl.DepthMask(false);
            gl.ColorMask(true, true, true, true);
            gl.BindVertexArray(s_EmptyVao);
            var (x, y) = StaticShadowCache.TileOrigin(i);
            var rect = new Vector4(x, y, tile, tile);
            // Depth 0..1 spans the tile's depth range in metres.
            float metres = c.Texel / c.DepthTexel;
            FilterPass(
                program,
                atlas.DepthTexture,
                PlainDepthSampler(),
                s_ExponentialScratch!,
                rect,
                new Vector2(1f, 0f),
                exponent * metres
            );
            FilterPass(
                program,
                s_ExponentialScratch!.ColorTexture,
                0,
                s_ExponentialMap!,
                rect,
                new Vector2(0f, 1f),
                1f
            );
            StaticShadowCache.CountFiltered(i);
        }
        if (program == null)
            return;
        gl.BindSampler(CopySourceUnit, 0);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthMask(true);
        gl.Enable(EnableCap.CullFace);
    }

    // The map filtered from the tiles, the atlas's size; a fresh one filters every placed tile.
    static void EnsureExponentialMap()
    {
        var (w, h) = StaticShadowCache.AtlasSize;
        if (s_ExponentialMap != null && s_ExponentialMap.Width == w && s_ExponentialMap.Height == h)
            return;
        s_ExponentialMap ??= new RenderTarget(
            SizedInternalFormat.R32f,
            depthFormat: SizedInternalFormat.DepthComponent16
        );
        s_ExponentialScratch ??= new RenderTarget(
            SizedInternalFormat.R32f,
            depthFormat: SizedInternalFormat.DepthComponent16
        );
        s_ExponentialMap.EnsureSize(w, h);
        s_ExponentialScratch.EnsureSize(w, h);
        Array.Fill(s_ExponentialStale, true);
    }

    static void FilterPass(
        GpuProgram program,
        uint source,
        uint sampler,
        RenderTarget target,
        Vector4 rect,
        Vector2 direction,
        float scale
    )
    {
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
        gl.Viewport((int)rect.X, (int)rect.Y, (uint)rect.Z, (uint)rect.W);
        program.Set(program.Location("_Rect"), rect);
        gl.ProgramUniform2(
            program.Handle,
            program.Location("_Direction"),
            direction.X,
            direction.Y
        );
        program.Set(program.Location("_Scale"), scale);
        int unit = program.Location("_Source");
        if (unit >= 0)
            gl.ProgramUniform1(program.Handle, unit, CopySourceUnit);
        gl.BindTextureUnit(CopySourceUnit, source);
        gl.BindSampler(CopySourceUnit, sampler);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
    }

    /// <summary>
    /// Whether the sun's per-frame map shadows the world point <paramref name="position"/>: the point lies farther
    /// from the sun than the depth the finest cascade over it holds, by more than that cascade's bias. Reads one
    /// texel back from the GPU, so it is for checks, not for every frame.
    /// </summary>
    public static unsafe bool SunCascadesShadow(Vector3 position)
    {
        var map = s_Shadow;
        if (map is null || map.DepthTexture == 0 || !Graphics.IsReady || !s_ShadowPending)
            return false;
        for (int i = 0; i < s_CascadeCount; i++)
        {
            var sphere = s_CascadeSpheres[i];
            if (
                Vector3.DistanceSquared(new Vector3(sphere.X, sphere.Y, sphere.Z), position)
                >= sphere.W * sphere.W
            )
                continue;
            var clip = Vector4.Transform(new Vector4(position, 1f), s_CascadeViewProj[i]);
            var p = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            int x = (int)((p.X * 0.5f + 0.5f) * map.Width);
            int y = (int)((p.Y * 0.5f + 0.5f) * map.Height);
            if (x < 0 || y < 0 || x >= map.Width || y >= map.Height)
                return false;
            float depth = 1f;
            Graphics.Gl.GetTextureSubImage(
                map.DepthTexture,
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
            return p.Z > depth + s_CascadeOffsets[i].Y * 2f;
        }
        return false;
    }

    static void ReleaseStaticShadowModes()
    {
        s_ExponentialMap?.Dispose();
        s_ExponentialMap = null;
        s_ExponentialScratch?.Dispose();
        s_ExponentialScratch = null;
        Array.Clear(s_ExponentialStale);
        s_StaticCopyProgram = null;
        s_ExponentialFilterProgram = null;
    }
}
