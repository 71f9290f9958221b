/*
 * Fills a static shadow tile with depths decoded on the GPU from the sparse tree data in a
 * cascade's property block. DecodeTreesIntoTile runs a compute decode into s_TreeDepths, then
 * draws that image into the atlas tile as depth, using the program and vertex array that
 * TreeTileProgram keeps. It must run after the tile is cleared and before its casters are drawn,
 * since it overwrites the whole tile. ReleaseTreeDecode drops the shared image, program and vertex
 * array, and the next decode makes them again.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Static shadow tiles decoded from baked sparse shadow trees: the tree decode runs into a float image the tile's
// size, and one triangle writes those depths into the tile before the static casters are drawn over them.
public static partial class Renderer
{
    static readonly int s_TreeWorldToShadow = Shader.PropertyToID("_SSTWorldToShadow");
    static readonly int s_TreeShadowToWorld = Shader.PropertyToID("_SSTShadowToWorld");
    static readonly int s_TreeZRange = Shader.PropertyToID("_ZRange");
    static readonly int s_TreeSelfShadowBias = Shader.PropertyToID("_SSTSelfShadowBias");
    static readonly int s_TreeForestSize = Shader.PropertyToID("_ForestSize");
    static readonly int s_TreeSectorSize = Shader.PropertyToID("_SectorSize");
    static readonly int s_TreeVisibleRange = Shader.PropertyToID("_VisibleTreeRange");
    static readonly int s_TreeGlobalTable = Shader.PropertyToID("_SSTGlobalTable");
    static readonly int s_TreeBuffer = Shader.PropertyToID("_SSTBuffer");
    static readonly int s_TreeZOffsets = Shader.PropertyToID("_ZOffsets");
    /// <summary>
    /// This matrix and the next are worked out for each decode from the cascade and the block, not
    /// copied from the block.
    /// </summary>
    static readonly int s_TileToTrees = Shader.PropertyToID("_CSMShadowToSST");
    static readonly int s_TreesToTile = Shader.PropertyToID("_SSTToCSMShadow");
    static readonly int s_TreeMapSize = Shader.PropertyToID("_MapSize");

    static RenderTexture? s_TreeDepths;
    static GpuProgram? s_TreeTileProgram;
    static uint s_TreeTileVao;
    static int s_TreeTileGeneration;

    /// <summary>
    /// Writes the trees' depths into cascade <paramref name="cascade"/>'s tile, which is bound with its viewport
    /// set; false (the tile left as cleared) when the values lack a buffer or the decode cannot build.
    /// </summary>
    static bool DecodeTreesIntoTile(int cascade, in StaticShadowCache.Cascade c, RenderTarget atlas)
    {
        // The caller has checked Trees for null and already cleared Pending, so after a false
        // return the tile holds only the drawn casters until the cascade is marked pending again.
        var trees = c.Trees!;
        var table = trees.GetBuffer(s_TreeGlobalTable);
        var words = trees.GetBuffer(s_TreeBuffer);
        var offsets = trees.GetBuffer(s_TreeZOffsets);
        if (table is not { IsValid: true } || words is not { IsValid: true })
            return false;
        var cs = ComputeShader.Find("rain/sst-decode");
        if (cs.Error != null)
        {
            EngineLog.Error(cs.Error);
            return false;
        }
        int tile = StaticShadowCache.TileResolution;
        // The image is square, so its width alone tells whether it still fits: going from four
        // cascades to one at resolution 2048 takes the tile from 1024 to 2048 and replaces it.
        if (s_TreeDepths == null || s_TreeDepths.Width != tile)
        {
            if (EngineObject.IsAlive(s_TreeDepths))
                EngineObject.DestroyNow(s_TreeDepths!);
            s_TreeDepths = new RenderTexture(tile, tile, RenderTextureFormat.RFloat)
            {
                Name = "StaticShadowTreeDepths",
                Filter = FilterMode.Point,
                HideFlags = HideFlags.DontSave,
            };
        }
        Matrix4x4.Invert(c.WorldToClip, out var clipToWorld);
        // Products apply left to right: tile clip space to world, then world to the trees' shadow
        // space. Both matrices use the WorldToClip the casters are drawn with, or the two sets of
        // depths would not line up.
        cs.SetMatrix(s_TileToTrees, clipToWorld * trees.GetMatrix(s_TreeWorldToShadow));
        cs.SetMatrix(s_TreesToTile, trees.GetMatrix(s_TreeShadowToWorld) * c.WorldToClip);
        cs.SetVector(s_TreeVisibleRange, trees.GetVector(s_TreeVisibleRange));
        cs.SetFloat(s_TreeZRange, trees.GetFloat(s_TreeZRange));
        cs.SetFloat(s_TreeSelfShadowBias, trees.GetFloat(s_TreeSelfShadowBias));
        cs.SetInt(s_TreeForestSize, (int)trees.GetFloat(s_TreeForestSize));
        // A value below 1 would be cut to 0 by the cast, so the size is held at 1 or more.
        cs.SetInt(s_TreeSectorSize, Math.Max(1, (int)trees.GetFloat(s_TreeSectorSize)));
        // The offsets are optional: without a valid buffer the count is 0 and the buffer is left
        // unset.
        cs.SetInt("_ZOffsetCount", offsets is { IsValid: true } ? offsets.Count : 0);
        cs.SetInts(s_TreeMapSize, tile, tile);
        cs.SetTexture(0, "_Decoded", s_TreeDepths);
        cs.SetBuffer(0, s_TreeGlobalTable, table);
        cs.SetBuffer(0, s_TreeBuffer, words);
        if (offsets is { IsValid: true })
            cs.SetBuffer(0, s_TreeZOffsets, offsets);
        // Group counts round up so that the last texels are covered when the side is no multiple
        // of 8: 1024 gives 128 groups, 1001 gives 126.
        cs.Dispatch(0, (tile + 7) / 8, (tile + 7) / 8, 1);

        var gl = Graphics.Gl;
        var program = TreeTileProgram();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, atlas.Framebuffer);
        var (x, y) = StaticShadowCache.TileOrigin(cascade);
        gl.Viewport(x, y, (uint)tile, (uint)tile);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.Enable(EnableCap.DepthTest);
        // OpenGL writes depth only while the depth test is enabled, so the test is on with a
        // comparison that passes everywhere.
        gl.DepthFunc(DepthFunction.Always);
        gl.DepthMask(true);
        gl.UseProgram(program.Handle);
        int sampler = program.Location("_DecodedDepth");
        if (sampler >= 0)
            gl.ProgramUniform1(program.Handle, sampler, 0);
        s_TreeDepths.Texture.Bind(0);
        gl.BindVertexArray(s_TreeTileVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        // Less-or-equal lets the casters drawn next replace a decoded depth only where they are as
        // near or nearer.
        gl.DepthFunc(DepthFunction.Lequal);
        return true;
    }

    static GpuProgram TreeTileProgram()
    {
        if (s_TreeTileProgram is { IsCurrent: true } && s_TreeTileGeneration == Graphics.Generation)
            return s_TreeTileProgram;
        var vs = Path.Combine(Shader.Folder, "shadows", "sst-tile.vert");
        var fs = Path.Combine(Shader.Folder, "rain", "sst-depth.frag");
        // A build error throws, unlike the compute shader's, which is logged and ends the decode
        // with false; the fields keep their old values, so the next call tries again.
        s_TreeTileProgram =
            GpuProgram.Build(File.ReadAllText(vs), vs, File.ReadAllText(fs), fs, out var error)
            ?? throw new InvalidOperationException(error);
        // No attributes are set up: a core-profile draw needs a vertex array bound even when no
        // buffer feeds the vertices.
        s_TreeTileVao = Graphics.Gl.CreateVertexArray();
        s_TreeTileGeneration = Graphics.Generation;
        return s_TreeTileProgram;
    }

    static void ReleaseTreeDecode()
    {
        if (EngineObject.IsAlive(s_TreeDepths))
            EngineObject.DestroyNow(s_TreeDepths!);
        s_TreeDepths = null;
        // A handle from an earlier generation is only forgotten, since its number may name another
        // object in the present context.
        if (s_TreeTileVao != 0 && Graphics.IsReady && s_TreeTileGeneration == Graphics.Generation)
            Graphics.Gl.DeleteVertexArray(s_TreeTileVao);
        s_TreeTileVao = 0;
        s_TreeTileProgram = null;
    }
}
