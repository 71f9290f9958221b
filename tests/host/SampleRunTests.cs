using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxHost;

namespace VxHost.Tests;

/// <summary>The client as <c>./vx run --headless</c> starts it: the sample world must come out lit on screen.</summary>
public sealed class SampleRunTests
{
    [Fact]
    public void A_headless_run_writes_a_screenshot_of_the_lit_sample_world()
    {
        var root = Path.Combine(
            Path.GetTempPath(),
            $"vx-host-{Environment.ProcessId}-{Guid.NewGuid():N}"
        );
        var shot = Path.Combine(root, "out.png");
        try
        {
            // The game boots from cooked packages, as after ./vx cook.
            CookedSample.CopyTo(Path.Combine(root, "build", "content"));
            ViDizurevoz.AppBuildInfo.Reset();
            Engine.Reset();
            int exit = Program.Run(
                new HostOptions
                {
                    Headless = true,
                    // The start-up chain takes a few frames before the game and its world are there.
                    Frames = 12,
                    Screenshot = shot,
                    Width = 320,
                    Height = 180,
                    Root = root,
                }
            );

            Assert.Equal(0, exit);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot), shot);
            var image = new FrameImage(w, h, rgba);
            Assert.Equal((320, 180), (w, h));
            var sky = image.GetPixel(w / 2, h - 5);
            var ground = image.GetPixel(w / 2, 5);
            Assert.True(sky.B > sky.R && sky.B > 0.6f, $"the top shows sky, not {sky}");
            Assert.True(
                ground.G > ground.B && ground.G > 0.2f,
                $"the bottom shows grass, not {ground}"
            );
            var shades = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4)
                shades.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(
                shades.Count > 1000,
                $"a lit, textured world has many shades, not {shades.Count}"
            );
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }
}
