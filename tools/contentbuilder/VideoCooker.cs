using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;

namespace VxTools.ContentBuilder;

/// <summary>
/// Encodes the sample's video clips. Each "video/NAME.video.json" of the source describes a clip (size, frame rate,
/// frame count, seed); seeded code draws its frames and Debian's ffmpeg encodes them into "video/NAME.mp4" of the
/// output, the folder that video players read loose files from. A clip is encoded again only when its description
/// changed (the digest sits beside it in "NAME.mp4.stamp").
/// </summary>
public static class VideoCooker
{
    public const string SourceExtension = ".video.json";

    /// <summary>The version of what <see cref="Draw"/> draws.</summary>
    const string Look = "harbour-dusk";

    public sealed record Settings(int Width, int Height, int Fps, int Frames, uint Seed);

    public static IEnumerable<string> Inputs(string source)
    {
        string folder = Path.Combine(source, "video");
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*" + SourceExtension).Order(StringComparer.Ordinal)
            : [];
    }

    public static void CookAll(
        string source,
        string output,
        Func<string, string> relative,
        TextWriter log
    )
    {
        foreach (string file in Inputs(source))
        {
            byte[] description = File.ReadAllBytes(file);
            string name = Path.GetFileName(file)[..^SourceExtension.Length];
            string target = Path.Combine(output, "video", name + ".mp4");
            // The look's version goes into the stamp with the description, so that a new look is encoded again.
            string stamp = Convert.ToHexString(SHA256.HashData(description)) + "-" + Look;
            if (
                File.Exists(target)
                && File.Exists(target + ".stamp")
                && File.ReadAllText(target + ".stamp") == stamp
            )
                continue;
            var settings = Read(relative(file), description);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Encode(settings, target, relative(file));
            ReaderSafeWrite.Text(target + ".stamp", stamp);
            log.WriteLine(
                $"  video {relative(target)}: {settings.Frames} frames of {settings.Width}x{settings.Height}"
            );
        }
    }

    public static Settings Read(string file, byte[] bytes)
    {
        Settings? s;
        try
        {
            s = JsonSerializer.Deserialize<Settings>(
                bytes,
                new JsonSerializerOptions { PropertyNameCaseInsensitive = true }
            );
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(
                file,
                (int)(e.LineNumber ?? -1) + 1,
                $"not a video description: {e.Message}"
            );
        }
        if (
            s is null
            || s.Width is < 16 or > 1920
            || s.Height is < 16 or > 1080
            || s.Width % 2 != 0
            || s.Height % 2 != 0
            || s.Fps is < 1 or > 60
            || s.Frames is < 1 or > 1800
        )
            throw new ContentSourceException(
                file,
                0,
                "a clip needs an even width of 16..1920, an even height of 16..1080, 1..60 fps and 1..1800 frames"
            );
        return s;
    }

    /// <summary>Draws the frames of a clip (RGB, top row first) and has ffmpeg encode them into <paramref name="target"/>.</summary>
    public static void Encode(Settings s, string target, string file)
    {
        string temp = target + ".encoding.mp4";
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (
            var a in (string[])
                [
                    "-v",
                    "error",
                    "-y",
                    "-f",
                    "rawvideo",
                    "-pix_fmt",
                    "rgb24",
                    "-s",
                    $"{s.Width}x{s.Height}",
                    "-r",
                    s.Fps.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "-i",
                    "-",
                    "-c:v",
                    "libx264",
                    "-preset",
                    "veryfast",
                    "-crf",
                    "23",
                    "-pix_fmt",
                    "yuv420p",
                    "-movflags",
                    "+faststart",
                    temp,
                ]
        )
            start.ArgumentList.Add(a);
        Process ffmpeg;
        try
        {
            ffmpeg = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ContentSourceException(
                file,
                0,
                $"ffmpeg cannot be started ({e.Message}): run ./vx setup"
            );
        }
        using (ffmpeg)
        {
            var errors = ffmpeg.StandardError.ReadToEndAsync();
            var frame = new byte[s.Width * s.Height * 3];
            for (int f = 0; f < s.Frames; f++)
            {
                Draw(s, f, frame);
                ffmpeg.StandardInput.BaseStream.Write(frame);
            }
            ffmpeg.StandardInput.Close();
            ffmpeg.WaitForExit();
            if (ffmpeg.ExitCode != 0)
                throw new ContentSourceException(file, 0, $"ffmpeg failed: {errors.Result.Trim()}");
        }
        File.Move(temp, target, true);
    }

    /// <summary>
    /// Frame <paramref name="f"/>: the harbour at dusk as a film shows it. A sky that warms towards the sun low over
    /// the sea, the sea darkening towards the shore with wave lines drifting across it, the lighthouse on its rock at
    /// the right with its lamp turning, and the evening boat sailing in from the left over the clip. The seed moves the
    /// sun and the waves.
    /// </summary>
    public static void Draw(Settings s, int f, byte[] rgb)
    {
        uint h = s.Seed * 2654435761u;
        float w = s.Width,
            ht = s.Height;
        float t = s.Frames <= 1 ? 0f : f / (float)(s.Frames - 1);
        float horizon = ht * 0.55f;
        float sunX = w * (0.3f + (h >> 24) / 255f * 0.2f),
            sunY = horizon - ht * 0.12f,
            sunR = ht * 0.07f;
        float phase = (h >> 8 & 0xFF) / 255f * MathF.Tau;
        // The boat: its hull's bow, from off the left edge to two thirds across.
        float boatX = -w * 0.15f + t * w * 0.75f,
            boatY = horizon + ht * 0.09f;
        float houseX = w * 0.84f;
        // The lamp turns once in two seconds of the clip: bright when it faces the viewer.
        float beam = MathF.Max(0f, MathF.Cos(f * MathF.Tau / Math.Max(1, s.Fps * 2)));
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                float r,
                    g,
                    b;
                if (y < horizon)
                {
                    // Sky: deep blue overhead, orange at the horizon, and the sun's glow.
                    float k = y / horizon;
                    r = 0.18f + 0.8f * k * k;
                    g = 0.22f + 0.42f * k * k;
                    b = 0.45f - 0.15f * k;
                    float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                    float glow = MathF.Max(0f, 1f - d / (ht * 0.45f));
                    r += 0.3f * glow * glow;
                    g += 0.18f * glow * glow;
                    if (d < sunR)
                        (r, g, b) = (1f, 0.86f, 0.55f);
                }
                else
                {
                    // Sea: lighter far off, darker near, wave crests drifting, the sun's path on the water.
                    float k = (y - horizon) / (ht - horizon);
                    r = 0.12f - 0.06f * k;
                    g = 0.24f - 0.08f * k;
                    b = 0.38f - 0.1f * k;
                    float wave = MathF.Sin(x * 0.09f / (0.3f + k) + y * 0.7f + f * 0.25f + phase);
                    if (wave > 0.93f)
                        (r, g, b) = (r + 0.12f, g + 0.14f, b + 0.16f);
                    float path = MathF.Max(
                        0f,
                        1f - MathF.Abs(x - sunX) / (w * (0.03f + 0.08f * k))
                    );
                    if (path > 0f && wave > 0.2f)
                        (r, g, b) = (r + 0.55f * path, g + 0.35f * path, b + 0.12f * path);
                }
                // The lighthouse: a white tower on a dark rock, its lamp at the top.
                float towerTop = horizon - ht * 0.3f;
                if (
                    y > horizon - ht * 0.02f
                    && y < horizon + ht * 0.06f
                    && MathF.Abs(x - houseX) < w * 0.07f
                )
                    (r, g, b) = (0.1f, 0.09f, 0.08f);
                else if (
                    y > towerTop
                    && y <= horizon
                    && MathF.Abs(x - houseX)
                        < w * (0.015f + 0.01f * (y - towerTop) / (horizon - towerTop))
                )
                    (r, g, b) = (
                        (y - towerTop) / (ht * 0.05f) % 2 < 1
                            ? (0.9f, 0.88f, 0.84f)
                            : (0.7f, 0.15f, 0.12f)
                    );
                else if (
                    MathF.Abs(y - (towerTop - ht * 0.02f)) < ht * 0.02f
                    && MathF.Abs(x - houseX) < w * 0.012f
                )
                    (r, g, b) = (0.5f + 0.5f * beam, 0.45f + 0.5f * beam, 0.3f + 0.3f * beam);
                // The boat: a dark hull, a mast and a pale sail.
                float bx = x - boatX,
                    by = y - boatY;
                if (
                    by > -ht * 0.02f
                    && by < ht * 0.025f
                    && bx > -w * 0.07f + by * 0.8f
                    && bx < w * 0.08f - by * 1.2f
                )
                    (r, g, b) = (0.16f, 0.1f, 0.08f);
                else if (
                    by <= -ht * 0.02f
                    && by > -ht * 0.17f
                    && bx > -w * 0.004f
                    && bx < w * 0.004f
                )
                    (r, g, b) = (0.2f, 0.15f, 0.1f);
                else if (
                    by <= -ht * 0.025f
                    && by > -ht * 0.16f
                    && bx > w * 0.006f
                    && bx < w * 0.006f + (by + ht * 0.16f) * 0.55f
                )
                    (r, g, b) = (0.95f, 0.9f, 0.8f);
                int i = (y * s.Width + x) * 3;
                rgb[i] = (byte)(Math.Clamp(r, 0f, 1f) * 255f);
                rgb[i + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255f);
                rgb[i + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255f);
            }
        }
    }
}
