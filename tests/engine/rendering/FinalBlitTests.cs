/*
 * Draws one tilted white cube on black three times: straight, with the final blit required, and
 * with its smoothing form. HasStep looks in the recorded passes of the last frame, so RecordPasses
 * must be on before Draw, and Intermediate measures how soft the edges are.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>The pipeline's final blit of the scene image into the window's, plain and with its edge filter.</summary>
public sealed class FinalBlitTests : RenderTest
{
    static bool HasStep(string pass)
    {
        foreach (var r in Renderer.LastFramePasses)
            if (r.Pass == pass)
                return true;
        return false;
    }

    // Pixels between the cube's white and the black around it.
    static int Intermediate(FrameImage f)
    {
        // Both limits are exclusive, so black background and fully lit white are left out and
        // blended edge pixels are counted.
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float g = f.GetPixel(x, y).G;
            if (g > 0.1f && g < 0.6f)
                n++;
        }
        return n;
    }

    [Fact]
    public void The_required_blit_adds_a_pass_that_keeps_the_picture_and_its_smoothing_form_softens_edges()
    {
        // Multisampling would soften the edges by itself and hide what the filter adds.
        Renderer.Multisampling = false;
        Renderer.RecordPasses = true;
        try
        {
            AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
            AddSun(Vector3.Zero);
            var cube = AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero, 1.5f);
            // The tilt turns straight edges into stair steps, which give the filter something to
            // smooth.
            cube.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
            var asset = RenderPipeline.Asset;

            var straight = Draw();
            Assert.False(HasStep("FinalBlit"));

            asset.RequireFinalBlit = true;
            var blitted = Draw();
            Assert.True(HasStep("FinalBlit"));
            // A plain blit must copy exactly, so the raw pixels are compared without tolerance.
            Assert.Equal(straight.Rgba, blitted.Rgba);

            // Switched off first, so that the pass found next can only come from the smoothing
            // setting.
            asset.RequireFinalBlit = false;
            asset.RequireFinalBlitWithSmaa = true;
            var smoothed = Draw();
            Assert.True(HasStep("FinalBlit"));
            int hard = Intermediate(straight),
                soft = Intermediate(smoothed);
            Assert.True(soft > hard + 20, $"{hard} edge pixels without, {soft} with");
            Assert.Empty(Errors);
        }
        finally
        {
            Renderer.RecordPasses = false;
            Renderer.Multisampling = true;
        }
    }
}
