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
        Assert.True(depthBits > 0, "the shadow unit holds a depth texture");
        AssertPixel(frame, Cx, Cy, Color.Red);
    }
}
