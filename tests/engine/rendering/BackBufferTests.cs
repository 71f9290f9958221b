using System.Numerics;
using Silk.NET.OpenGL;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>A back buffer of its own size: the game draws at its pixel count and the window shows it scaled.</summary>
public sealed class BackBufferTests : RenderTest
{
    protected override void Cleanup() => Device.SetResolution(0, 0);

    static unsafe byte[] ReadWindow(int x, int y)
    {
        var gl = Graphics.Gl;
        var pixel = new byte[4];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        fixed (byte* p = pixel)
            gl.ReadPixels(x, y, 1, 1, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        return pixel;
    }

    [Fact]
    public void The_game_draws_at_the_back_buffers_size_and_the_window_shows_it_between_bars()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearColor = Color.Blue;
        AddMesh("Cube", Mesh.Cube, Color.Green, Vector3.Zero);

        // A square picture in a 160 x 120 window: 120 x 120 in the middle, bars of 20 pixels on both sides.
        Device.SetResolution(30, 30);
        Assert.Equal((30, 30), (Device.ScreenWidth, Device.ScreenHeight));
        var frame = Draw();

        Assert.Equal((30, 30), (frame.Width, frame.Height));
        AssertPixel(frame, 15, 15, Color.Green);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, ReadWindow(5, 60)); // the bar
        var middle = ReadWindow(80, 60);
        Assert.True(middle[1] > 200 && middle[0] < 40, $"window middle {string.Join(",", middle)}");
        var edge = ReadWindow(25, 60);
        Assert.True(edge[2] > 200 && edge[1] < 40, $"picture edge {string.Join(",", edge)}");

        Device.SetResolution(0, 0);
        Assert.Equal((Width, Height), (Draw().Width, Draw().Height));
    }
}
