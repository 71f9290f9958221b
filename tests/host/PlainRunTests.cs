using VxEngine.Content;
using VxEngine.Rendering;

namespace VxHost.Tests;

/// <summary>
/// A plain run, as a player starts the sample: a console that shows the scripts' prints and nothing the sample's own
/// settings make the client complain of.
/// </summary>
// Beside the README's own runs: ./vx builds in one tree one command at a time, and this run has a persistent folder
// of its own.
public sealed class PlainRunTests
{
    [Fact]
    public void A_plain_run_of_300_frames_prints_no_record_no_warning_and_no_error()
    {
        string persistent = Directory.CreateTempSubdirectory("vx-plain-").FullName;
        try
        {
            // Typed as a player types it, through ./vx, which gives the client its script JIT's room and a silent
            // sound device where the machine has none.
            var (code, output) = VxCommand.Run(
                "run",
                "--headless",
                "--frames",
                "300",
                "--size",
                "640x360",
                "--persistent",
                persistent
            );
            Assert.True(code == 0, output);
            // A local server of the tools that finds its port held by another client on the machine says so: that
            // comes of the machine, not of the sample.
            var machine = File.ReadAllLines(
                    Path.Combine(Repository.Root, "tests", "scenarios", "world-errors.txt")
                )
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .ToList();
            var noisy = output
                .Split('\n')
                .Where(l =>
                    l.StartsWith("[log]", StringComparison.Ordinal)
                    || l.StartsWith("[warning]", StringComparison.Ordinal)
                    || l.StartsWith("[error]", StringComparison.Ordinal)
                )
                .Where(l => !machine.Any(m => l.Contains(m, StringComparison.Ordinal)))
                .ToList();
            Assert.True(noisy.Count == 0, "a plain run printed:\n" + string.Join('\n', noisy));
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }
}

/// <summary>
/// The start of a plain run, drawn by the built client itself: it builds nothing, so it runs beside the other tests
/// rather than after the README's runs.
/// </summary>
public sealed class StartPictureTests
{
    [Fact]
    public void The_start_shows_play_with_the_player_left_of_the_middle_and_its_bar_clear_of_it()
    {
        const int width = 640,
            height = 360;
        string root = Directory.CreateTempSubdirectory("vx-start-").FullName;
        string shot = Path.Combine(root, "start.png");
        try
        {
            using var host = new HostProcess(
                Repository.Root,
                "--persistent",
                Path.Combine(root, "persistent"),
                "--frames",
                "240",
                "--size",
                $"{width}x{height}",
                "--screenshot",
                shot
            );
            Assert.True(host.WaitForExit() == 0, host.Errors);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot), shot);
            var image = new FrameImage(w, h, rgba);

            // The player's body is a deep blue that nothing else in the plaza matches: the fountain's pool and
            // the display plate are paler and greener, the sky far paler.
            int body = 0,
                centre = 0;
            long sumX = 0;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = image.GetPixel(x, y);
                if (c.B > 0.3f && c.B > 2f * c.G && c.B > 3f * c.R)
                {
                    body++;
                    sumX += x;
                    if (Math.Abs(x - w / 2) <= 1)
                        centre++;
                }
            }
            Assert.True(body > 300, $"the player's blue body shows in {body} pixels only");
            float meanX = sumX / (float)body / w;
            Assert.True(
                meanX < 0.45f && centre < 4,
                $"the player stands at {meanX:F2} of the width, {centre} of its pixels on the middle column"
            );

            // Play, not a cut-scene: the HUD shows the player's bar, full, in the lower right (220 by 14 units at
            // 48 units in from the corner, on the overlay's canvas of 1280 by 720 units; rows from the bottom).
            float unit = h / 720f;
            var bar = image.GetPixel(w - (int)((48 + 200) * unit), (int)((48 + 7) * unit));
            Assert.True(bar.R > 0.5f && bar.G < 0.35f, $"the player's bar is {bar}, not red");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
