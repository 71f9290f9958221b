using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>A camera's high-dynamic-range switch picks the format of the scene image it draws into.</summary>
public sealed class HdrCameraTests : RenderTest
{
    const string ValueFragment = """
        #version 450 core
        uniform vec4 _Value;
        out vec4 o_Color;
        void main() { o_Color = _Value; }
        """;

    static Material Value(string name, Vector4 value)
    {
        var m = new Material(Shader.FromSource("hdr-" + name, FullScreenVertex, ValueFragment));
        m.SetVector("_Value", value);
        return m;
    }

    // Red four times brighter than white, then black blended over it at three quarters: white's red in half floats,
    // a quarter of it where the first write stopped at 1.
    static CommandList BrightThenQuarter()
    {
        var list = new CommandList("Bright");
        list.DrawFullScreen(Value("bright", new Vector4(4f, 0f, 0f, 1f)));
        list.DrawFullScreen(Value("dim", new Vector4(0f, 0f, 0f, 0.75f)));
        return list;
    }

    static float Red(FrameImage frame) => frame.GetPixel(Width / 2, Height / 2).R;

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Light_above_white_survives_only_on_a_camera_that_allows_HDR(
        bool allowHdr,
        bool multisampled
    )
    {
        Renderer.Multisampling = multisampled;
        try
        {
            var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
            camera.AllowHDR = allowHdr;
            camera.AddCommandList(CameraEvent.AfterOpaque, BrightThenQuarter());

            var frame = Draw();

            Assert.Equal(allowHdr, Renderer.SceneIsHdr);
            // A quarter in linear light is about 0.54 once encoded.
            Assert.InRange(Red(frame), allowHdr ? 0.97f : 0.5f, allowHdr ? 1f : 0.58f);
            Assert.Empty(Errors);
        }
        finally
        {
            Renderer.Multisampling = true;
        }
    }

    [Fact]
    public void A_camera_of_the_other_format_carries_the_picture_and_its_depth_over()
    {
        // The first camera lays a near red cube down in 8 bits; the second, in half floats, draws a far green one
        // whose middle the red cube's depth must still hide.
        RenderSettings.AmbientColor = Color.White;
        var first = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        first.AllowHDR = false;
        first.CullingMask = 1 << 1;
        var near = AddMesh("Near", Mesh.Cube, Color.Red, Vector3.Zero, 1f);
        near.SceneObject.Layer = 1;
        var second = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        second.Depth = 1f;
        second.ClearFlags = CameraClearFlags.Nothing;
        second.CullingMask = 1 << 2;
        var far = AddMesh("Far", Mesh.Cube, Color.Green, new Vector3(0f, 0f, 3f), 4f);
        far.SceneObject.Layer = 2;
        long changes = Renderer.SceneFormatChanges;

        var frame = Draw();

        Assert.Equal(changes + 1, Renderer.SceneFormatChanges);
        Assert.True(Renderer.SceneIsHdr);
        var middle = frame.GetPixel(Width / 2, Height / 2);
        Assert.True(middle.R > 0.5f && middle.G < 0.2f, $"the middle is {middle}");
        var beside = frame.GetPixel(Width / 2 + 30, Height / 2);
        Assert.True(beside.G > 0.3f && beside.R < 0.2f, $"beside the cube is {beside}");
        Assert.Empty(Errors);
    }
}
