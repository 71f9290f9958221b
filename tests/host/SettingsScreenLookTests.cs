using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxHost.Tests;

/// <summary>
/// The settings screen over the world, as a player sees it: the shade halves what the world looks like, and the
/// board in the middle is solid, so that nothing of the world shows through its texts.
/// </summary>
[Collection(nameof(SettingsScreenLookTests))]
public sealed class SettingsScreenLookTests
{
    [Fact]
    public void The_shade_halves_the_world_and_the_board_hides_it()
    {
        var root = Path.Combine(
            Path.GetTempPath(),
            $"vx-settings-{Environment.ProcessId}-{Guid.NewGuid():N}"
        );
        var shot = Path.Combine(root, "out.png");
        try
        {
            Directory.CreateDirectory(root);
            var script = Path.Combine(root, "settings.lua");
            File.WriteAllText(
                script,
                """
                Game.hero.Hold()
                scenario.wait_for("the camera", function() return Game.camera.State().target end, 900)
                scenario.frame(60)
                ViDizurevoz.IO.KeyInjection.Press("Escape")
                scenario.wait_for("the settings screen", function() return Game.settings.open end)
                scenario.frame(10)
                scenario.quit(0)
                """
            );
            using var host = new HostProcess(
                Repository.Root,
                "--persistent",
                Path.Combine(root, "persistent"),
                "--frames",
                "2000",
                "--screenshot",
                shot,
                "--size",
                "320x180",
                "--no-msaa",
                "--device",
                "desktop",
                "--script",
                script
            );
            Assert.True(host.WaitForExit() == 0, host.Errors);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot), shot);
            var image = new FrameImage(w, h, rgba);
            // Points as fractions of the picture from its top left. The sky at the top corner, under the shade
            // alone, is full blue without it.
            Color At(float x, float y) => image.GetPixel((int)(x * w), h - 1 - (int)(y * h));
            var sky = At(0.05f, 0.05f);
            Assert.True(sky.B is > 0.3f and < 0.62f, $"the sky under the shade is {sky}");
            // The board's top left corner, beside its tabs, with the sky behind it: the board's own #141C2A.
            var board = At(0.26f, 0.2f);
            Assert.True(
                MathF.Abs(board.R - 0.078f) < 0.04f
                    && MathF.Abs(board.G - 0.11f) < 0.04f
                    && MathF.Abs(board.B - 0.165f) < 0.04f,
                $"the board over the sky is {board}"
            );
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }
}
