using System.Numerics;
using Silk.NET.OpenGL;
using VxEngine.Rendering;

namespace VxEngine.Tests;

public sealed class GLObjectTests : RenderTest
{
    const int Cx = Width / 2,
        Cy = Height / 2;

    [Fact]
    public void Live_counts_follow_the_objects_a_mesh_makes_and_gives_back()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        // A first mesh drawn and gone, so that what the renderer keeps for any mesh is made before counting.
        DrawAndDestroy(Mesh.CreateSphere(1f, 8, 4));
        // What earlier tests dropped without destroying is deleted now, not when the collector happens to take it
        // between the two counts.
        DeleteCollected();
        int buffers = GLObjects.Live(GLObjectKind.Buffer);
        int arrays = GLObjects.Live(GLObjectKind.VertexArray);

        var mesh = Mesh.CreateSphere(1f, 8, 4);
        var renderer = AddMesh("Ball", mesh, Color.White, Vector3.Zero);
        Draw();
        Assert.True(
            GLObjects.Live(GLObjectKind.Buffer) > buffers,
            "the mesh's buffers are counted"
        );
        Assert.Equal(arrays + 1, GLObjects.Live(GLObjectKind.VertexArray));
        EngineObject.DestroyNow(renderer.SceneObject);
        EngineObject.DestroyNow(mesh);
        Draw();

        Assert.Equal(buffers, GLObjects.Live(GLObjectKind.Buffer));
        Assert.Equal(arrays, GLObjects.Live(GLObjectKind.VertexArray));
    }

    static void DeleteCollected()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GLObjects.DeleteCollected();
    }

    static void DrawAndDestroy(Mesh mesh)
    {
        var renderer = AddMesh("First", mesh, Color.White, Vector3.Zero);
        Draw();
        EngineObject.DestroyNow(renderer.SceneObject);
        EngineObject.DestroyNow(mesh);
        Draw();
    }

    [Fact]
    public void Names_the_context_never_made_or_already_deleted_change_no_count()
    {
        var gl = Graphics.Gl;
        int before = GLObjects.Live(GLObjectKind.Texture);
        uint texture = gl.CreateTexture(TextureTarget.Texture2D);
        Assert.Equal(before + 1, GLObjects.Live(GLObjectKind.Texture));

        gl.DeleteTexture(texture);
        gl.DeleteTexture(texture);
        gl.DeleteTexture(0);
        gl.DeleteTexture(0x7FFF_FFF0);

        Assert.Equal(before, GLObjects.Live(GLObjectKind.Texture));
    }

    [Fact]
    public void A_shadow_sampler_with_no_map_to_read_reads_a_depth_texture_that_leaves_all_lit()
    {
        // No light casts: the shadow map's unit holds no map of its own.
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        AddSun(new Vector3(0f, 0f, 0f));
        AddMesh("Cube", Mesh.Cube, Color.Red, Vector3.Zero);

        var frame = Draw();

        var gl = Graphics.Gl;
        gl.ActiveTexture(TextureUnit.Texture15);
        gl.GetInteger(GetPName.TextureBinding2D, out int bound);
        gl.ActiveTexture(TextureUnit.Texture0);
        Assert.NotEqual(0, bound);
        gl.GetTextureLevelParameter(
            (uint)bound,
            0,
            (GetTextureParameter)GLEnum.TextureDepthSize,
            out int depthBits
        );
        Assert.True(depthBits > 0, $"the shadow unit holds a depth texture: {depthBits}");
        AssertPixel(frame, Cx, Cy, Color.Red);
    }

    // Rows of one-byte texels that are not a multiple of four wide: the GL reads and writes them packed only while
    // nothing has left its row alignment at four.
    [Fact]
    public void Odd_rows_of_one_byte_texels_go_up_and_come_back_packed_after_another_texture_s_upload_and_read_back()
    {
        var first = new Texture2DArray(3, 3, 1, TextureFormat.R8, mipmaps: false);
        first.SetSlice(0, new byte[9]);
        _ = first.ReadSlice(0);
        var texels = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        var second = new Texture2DArray(3, 3, 1, TextureFormat.R8, mipmaps: false);

        second.SetSlice(0, texels);

        var gl = Graphics.Gl;
        gl.GetInteger(GetPName.UnpackAlignment, out int unpack);
        gl.GetInteger(GetPName.PackAlignment, out int pack);
        Assert.Equal((1, 1), (unpack, pack));
        Assert.Equal(texels, second.ReadSlice(0));
        Assert.Empty(Errors);
    }
}
