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
            string stamp = Convert.ToHexString(SHA256.HashData(description));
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

    /// <summary>Frame <paramref name="f"/>: a drifting colour field crossed by a bright bar, and a seeded tint.</summary>
    public static void Draw(Settings s, int f, byte[] rgb)
    {
        uint h = s.Seed * 2654435761u;
        int tint = (int)(h >> 24);
        int bar = (int)((long)f * s.Width / Math.Max(1, s.Frames));
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                int i = (y * s.Width + x) * 3;
                bool lit = Math.Abs(x - bar) < s.Width / 16;
                rgb[i] = (byte)(lit ? 255 : (x * 255 / s.Width + f * 3) & 255);
                rgb[i + 1] = (byte)(lit ? 255 : y * 255 / s.Height);
                rgb[i + 2] = (byte)(lit ? 255 : tint);
            }
        }
    }
}
