using VxEngine.Content;
using VxEngine.Rendering;

namespace VxHost.Tests;

/// <summary>
/// The start screen as a player first sees it: the game's own HUD and nothing of a developer's, whose panels (the
/// launcher's column of test panels and the resolution switch) F1 shows.
/// </summary>
// Each client in a process of its own: beside the tests that share the engine.
[Collection(nameof(StartScreenTests))]
public sealed class StartScreenTests
{
    const int Width = 320,
        Height = 180;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developers_panels_show_only_after_F1(bool pressF1)
    {
        var root = Path.Combine(
            Path.GetTempPath(),
            $"vx-start-{Environment.ProcessId}-{Guid.NewGuid():N}"
        );
        var shot = Path.Combine(root, "out.png");
        try
        {
            Directory.CreateDirectory(root);
            var script = Path.Combine(root, "start.lua");
            File.WriteAllText(
                script,
                "for _ = 1, 40 do scenario.frame(1) end\n"
                    + (pressF1 ? "ViDizurevoz.IO.KeyInjection.Press(\"F1\")\n" : "")
                    + "for _ = 1, 30 do scenario.frame(1) end\n"
                    + "scenario.quit(0)\n"
            );
            // A process of its own, as ./vx runs it: the content ./vx cooks, with the scenarios' list of the errors
            // the world logs on purpose.
            using var host = new HostProcess(
                Repository.Root,
                "--persistent",
                Path.Combine(root, "persistent"),
                "--frames",
                "600",
                "--screenshot",
                shot,
                "--size",
                $"{Width}x{Height}",
                "--no-msaa",
                "--device",
                "desktop",
                "--script",
                script
            );
            Assert.True(host.WaitForExit() == 0, host.Errors);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot), shot);
            var image = new FrameImage(w, h, rgba);
            // The launcher's first button, 150 by 44 units at 22 units from the top left of a canvas 1080 units
            // high, is a flat blue (#3366CC) that nothing of the world matches.
            float unit = h / 1080f;
            var button = image.GetPixel((int)((22 + 75) * unit), h - 1 - (int)((22 + 22) * unit));
            bool blue =
                MathF.Abs(button.R - 0.2f) < 0.06f
                && MathF.Abs(button.G - 0.4f) < 0.06f
                && MathF.Abs(button.B - 0.8f) < 0.06f;
            Assert.True(blue == pressF1, $"the launcher's button is {button} after F1: {pressF1}");
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }
}
