using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Line-interlaced rendering: a frame draws every other row anew and keeps the rest from the frame before.</summary>
public sealed class InterlacedRenderingTests : RenderTest
{
    [Fact]
    public void A_change_reaches_alternate_rows_in_one_frame_and_every_row_in_the_next() =>
        A_change_reaches_half_the_pixels_then_all(
            InterlacedRenderingMode.LineInterlaced,
            () => Renderer.InterlacedFrames,
            half =>
            {
                // The new rows alternate with the kept ones.
                for (int y = 1; y < Height; y++)
                    Assert.NotEqual(
                        half.GetPixel(Width / 2, y).R > 0.5f,
                        half.GetPixel(Width / 2, y - 1).R > 0.5f
                    );
            }
        );

    [Fact]
    public void An_interlaced_frame_of_a_still_scene_matches_the_full_one()
    {
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        AddSun(new Vector3(30f, 20f, 0f));
        AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero, 2f);
        var full = Draw();
        RenderPipeline.Asset.InterlacedRendering = InterlacedRenderingMode.LineInterlaced;
        Draw();
        var interlaced = Draw();
        // The cube's middle is where it was: each row was drawn at its own place, only edges may differ.
        int differing = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            if (MathF.Abs(full.GetPixel(x, y).G - interlaced.GetPixel(x, y).G) > 0.1f)
                differing++;
        Assert.True(differing < Width * Height / 50, $"{differing} pixels differ");
        AssertPixel(interlaced, Width / 2, Height / 2, full.GetPixel(Width / 2, Height / 2));
    }

    [Fact]
    public void A_checkerboard_change_reaches_every_other_pixel_in_one_frame_and_every_pixel_in_the_next() =>
        A_change_reaches_half_the_pixels_then_all(
            InterlacedRenderingMode.Checkerboard,
            () => Renderer.CheckerboardMasks,
            half =>
            {
                // The new pixels and the kept ones alternate along rows and along columns.
                for (int y = 1; y < Height; y++)
                for (int x = 1; x < Width; x++)
                {
                    bool dark = half.GetPixel(x, y).R < 0.5f;
                    Assert.NotEqual(dark, half.GetPixel(x - 1, y).R < 0.5f);
                    Assert.NotEqual(dark, half.GetPixel(x, y - 1).R < 0.5f);
                }
            }
        );

    [Fact]
    public void A_checkerboard_frame_of_a_still_scene_matches_the_full_one()
    {
        Renderer.Multisampling = false;
        try
        {
            var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            AddSun(new Vector3(30f, 20f, 0f));
            AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero, 2f);
            var full = Draw();
            RenderPipeline.Asset.InterlacedRendering = InterlacedRenderingMode.Checkerboard;
            Draw();
            Draw();
            var checkerboard = Draw();
            // Each cell was drawn where it always is, in the frames whose cells are open to it.
            int differing = 0;
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (MathF.Abs(full.GetPixel(x, y).G - checkerboard.GetPixel(x, y).G) > 0.02f)
                    differing++;
            Assert.Equal(0, differing);
            Assert.Empty(Errors);
        }
        finally
        {
            RenderPipeline.Asset.InterlacedRendering = InterlacedRenderingMode.None;
            Renderer.Multisampling = true;
        }
    }

    // A white clear turned black: the first frame after it draws half the pixels anew, in the mode's pattern (one
    // pass counted by the mode's counter), and the next frame the rest; full frames come back with the mode off.
    void A_change_reaches_half_the_pixels_then_all(
        InterlacedRenderingMode mode,
        Func<long> passes,
        Action<FrameImage> pattern
    )
    {
        Renderer.Multisampling = false;
        try
        {
            var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.White);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            RenderPipeline.Asset.InterlacedRendering = mode;
            Assert.Equal(Width * Height, Count(Draw(), white: true));

            camera.ClearColor = Color.Black;
            long before = passes();
            var half = Draw();
            Assert.Equal(1, passes() - before);
            Assert.Equal(Width * Height / 2, Count(half, white: false));
            pattern(half);
            Assert.Equal(Width * Height, Count(Draw(), white: false));

            RenderPipeline.Asset.InterlacedRendering = InterlacedRenderingMode.None;
            camera.ClearColor = Color.White;
            Assert.Equal(Width * Height, Count(Draw(), white: true));
            Assert.Empty(Errors);
        }
        finally
        {
            Renderer.Multisampling = true;
        }
    }

    static int Count(FrameImage frame, bool white)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            if ((frame.GetPixel(x, y).R > 0.5f) == white)
                n++;
        return n;
    }
}
