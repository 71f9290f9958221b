using System.Numerics;
using VxEngine;

namespace VxEngine.Tests;

/// <summary>What canvases show, probed on a few pixels of the offscreen window.</summary>
public sealed class GraphicsDrawingTests : CanvasTest
{
    [Fact]
    public void An_overlay_image_covers_its_rectangle_in_screen_pixels()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        var image = AddChild<Image>(canvas, "Box", 20f, 30f, 50f, 40f);
        image.Color = Color.Red;

        var frame = Draw();

        AssertPixel(frame, 45, 50, Color.Red);
        AssertPixel(frame, 15, 50, Color.Black);
        AssertPixel(frame, 45, 75, Color.Black);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Half_transparent_white_over_black_blends_in_linear_light()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        var image = AddChild<Image>(canvas, "Veil", 0f, 0f, Width, Height);
        image.Color = new Color(1f, 1f, 1f, 0.5f);

        var frame = Draw();

        // Half of white's linear light is 188 once encoded as sRGB.
        AssertPixel(frame, Width / 2, Height / 2, new Color(188 / 255f, 188 / 255f, 188 / 255f), tolerance: 3);
    }
}
