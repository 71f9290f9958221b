/*
 * Draws one 100 by 100 square for each widget shader and compares single pixels with the colours
 * its parameters should give. Every test sets a camera colour to show through, builds the square
 * with a callback that fills in the material, draws one frame and makes sure nothing was logged
 * before it looks at pixels, so a reported error is not mistaken for a wrong colour. Pixel heights
 * count upwards from the bottom of the screen.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>The canvas shaders of the game's widgets, on pixels: glow outline, highlight hole, colour ring and curve.</summary>
public sealed class WidgetShaderTests : CanvasTest
{
    /// <summary>
    /// The callback runs on a copy of the named material before the image receives it, so all
    /// parameters are in place for the first draw and the shared material keeps its own.
    /// </summary>
    static Image Square(string shader, Color color, Action<Material> set)
    {
        var material = new Material(CanvasTemplates.FindMaterial(shader)!);
        set(material);
        var image = AddChild<Image>(AddOverlay(), "Square", 0f, 0f, 100f, 100f);
        image.Material = material;
        image.Color = color;
        return image;
    }

    [Fact]
    public void The_outline_shader_rings_the_picture_in_its_outline_colour_and_keeps_the_inside()
    {
        AddCamera(Color.Black);
        Square("ui-outline", Color.Blue, m => m.SetColor("_OutlineColor", Color.Red));

        var frame = Draw();

        Assert.Empty(Errors);
        // Both outline points lie one pixel inside the square's border, on two different sides;
        // the third is its middle, which must keep the image's own blue.
        AssertPixel(frame, 1, 50, Color.Red, 40);
        AssertPixel(frame, 50, 98, Color.Red, 40);
        AssertPixel(frame, 50, 50, Color.Blue);
    }

    [Fact]
    public void The_highlight_cover_leaves_a_hole_over_its_clip_rectangle()
    {
        AddCamera(Color.Blue);
        Square(
            "ui-highlight",
            Color.Black,
            m =>
            {
                // Canvas units from the canvas's centre (100, 75): the screen's 30..70 both ways.
                m.SetVector("_CustomClipRect", new Vector4(-70, -45, -30, -5));
                // Softness and ring stay small beside the 20 pixels that separate each tested
                // point from the nearest edge of the hole, so neither blurs the colours compared.
                m.SetFloat("_HoleSoftness", 1f);
                m.SetFloat("_RingWidth", 0.5f);
            }
        );

        var frame = Draw();

        Assert.Empty(Errors);
        AssertPixel(frame, 50, 50, Color.Blue);
        AssertPixel(frame, 10, 10, Color.Black);
        // This point is level with the hole but to the right of it, so a hole that ran across the
        // full width would fail here.
        AssertPixel(frame, 90, 50, Color.Black);
    }

    [Fact]
    public void The_colour_ring_runs_through_its_stops_clockwise_from_the_top()
    {
        AddCamera(Color.Black);
        // The first number is the hue as a part of the full circle, so 1/3 is green and 2/3 is
        // blue. Five stops make four spans of a quarter turn each: red at the top, green right,
        // blue at the bottom, yellow left, and red again where the ring meets itself.
        Vector4[] stops =
        [
            new(0f, 1f, 1f, 1f), // red
            new(1 / 3f, 1f, 1f, 1f), // green
            new(2 / 3f, 1f, 1f, 1f), // blue
            new(1 / 6f, 1f, 1f, 1f), // yellow
            new(0f, 1f, 1f, 1f), // red again, closing the ring
        ];
        Square(
            "ui-colorring",
            Color.White,
            m =>
            {
                m.SetVectorArray("skinColorHsv", stops);
                m.SetFloat("_StopCount", stops.Length);
            }
        );

        var frame = Draw();

        Assert.Empty(Errors);
        // The ring lies between a third and the whole of the half-width from the centre (50, 50).
        AssertPixel(frame, 50, 92, Color.Red, 24);
        // All four points lie 42 pixels from the centre, 0.84 of the half-width and so well inside
        // the ring.
        AssertPixel(frame, 92, 50, Color.Green, 24);
        AssertPixel(frame, 50, 8, Color.Blue, 24);
        AssertPixel(frame, 8, 50, new Color(1f, 1f, 0f), 24);
        // The hole in the middle shows what is behind.
        AssertPixel(frame, 50, 50, Color.Black);
    }

    [Fact]
    public void The_curve_shader_draws_its_line_through_points_given_from_the_top_of_the_screen()
    {
        AddCamera(Color.Black);
        Square(
            "ui-curve",
            Color.White,
            m =>
            {
                m.SetFloat("_PointCount", 3);
                // The shader needs the height to turn points measured from the top into heights
                // from the bottom: on a screen 150 high, a point at 100 ends up 50 above the
                // bottom.
                m.SetFloat("_ScreenHeight", Height);
                // A level line 50 pixels above the bottom of the screen.
                m.SetVector("_Point0", new Vector4(0, Height - 50, 0, 0));
                // The three points share one height and span the square's width, so the curve
                // through them is level and x = 50 is as good a place to test as any other.
                m.SetVector("_Point1", new Vector4(50, Height - 50, 0, 0));
                m.SetVector("_Point2", new Vector4(100, Height - 50, 0, 0));
                m.SetColor("_FillColor", new Color(1f, 0f, 0f, 0.5f));
            }
        );

        var frame = Draw();

        Assert.Empty(Errors);
        AssertPixel(frame, 50, 50, Color.White, 40);
        // Above the line there is neither line nor fill, so the background stays.
        AssertPixel(frame, 50, 80, Color.Black);
        // Below the line its fill shows.
        Assert.True(
            frame.GetPixel(50, 30).R > 0.2f,
            $"no fill below the line: {frame.GetPixel(50, 30).R}"
        );
        // Red alone would also pass for the white line; little green shows that this is the half
        // transparent red fill.
        Assert.True(
            frame.GetPixel(50, 30).G < 0.1f,
            $"the fill is not the fill colour: {frame.GetPixel(50, 30).G}"
        );
    }
}
