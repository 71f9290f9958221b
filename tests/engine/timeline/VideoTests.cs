/*
 * Checks video playback against real files: a clip that ffmpeg encodes on the spot, a file of junk
 * bytes, and hand-built raw videos whose header claims a size. The player tests go through a scene
 * component and step time by calling the engine's frame by hand, while the size tests open the
 * decoder directly. Each test gets its own temporary directory, and the static engine is reset
 * before and after it, so nothing carries over. The clip test needs ffmpeg on the path.
 */
using System.Diagnostics;
using VxEngine;
using VxEngine.Timeline;

namespace TimelineTests;

public sealed class VideoTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("vx-video-").FullName;

    public VideoTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(m_Dir, true);
    }

    // Ten frames of 32 x 16 at 10 per second: red, then blue from the fifth frame on.
    private string Encode()
    {
        string path = Path.Combine(m_Dir, "clip.mp4");
        // Raw video carries no header, so pixel format, size and rate are given before the input;
        // "-i -" reads the frames from standard input.
        var start = new ProcessStartInfo(
            "ffmpeg",
            $"-v error -y -f rawvideo -pix_fmt rgb24 -s 32x16 -r 10 -i - -c:v mpeg4 -q:v 2 -pix_fmt yuv420p \"{path}\""
        )
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var ffmpeg = Process.Start(start)!;
        // Three bytes a pixel, 1,536 in all. The green byte is never written and stays 0.
        var frame = new byte[32 * 16 * 3];
        for (int f = 0; f < 10; f++)
        {
            for (int i = 0; i < frame.Length; i += 3)
            {
                frame[i] = (byte)(f < 5 ? 230 : 20);
                frame[i + 2] = (byte)(f < 5 ? 20 : 230);
            }
            ffmpeg.StandardInput.BaseStream.Write(frame);
        }
        // Closing the stream tells ffmpeg that the input has ended; without it the wait below
        // would not return.
        ffmpeg.StandardInput.Close();
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        return path;
    }

    [Fact]
    public void A_video_plays_into_its_texture_with_the_first_frame_reported_once_and_frames_following_real_time()
    {
        string path = Encode();
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        var events = new List<VideoEventType>();
        // Subscribed before Open, because the three events checked below are raised while Open
        // runs.
        player.EventReceived += (_, e, _) => events.Add(e);

        Assert.True(player.Open(path, autoStart: true));
        var texture = player.Texture!;
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        Assert.Equal(
            [VideoEventType.Prepared, VideoEventType.Started, VideoEventType.FirstFrameReady],
            events
        );
        // Red was written as 230 of 255, about 0.9; the bound of 0.7 leaves room for what the
        // lossy encoding changes.
        var pixel = texture.GetPixel(3, 3).R;
        Assert.True(pixel > 0.7f, $"was {pixel}, expected > 0.7f");

        // Six steps of 0.1 s reach 0.6 s, past the change to blue at 0.5 s.
        for (int i = 0; i < 6; i++)
            Engine.Frame(0.1);
        Assert.True(
            texture.GetPixel(3, 3).B > 0.7f,
            $"was {texture.GetPixel(3, 3).B}, expected > 0.7f"
        );
        Assert.Single(events, e => e == VideoEventType.FirstFrameReady);

        // Now 1.2 s have passed and the clip lasts 1 s: the end is reported as a loop point even
        // though playback stops there.
        for (int i = 0; i < 6; i++)
            Engine.Frame(0.1);
        Assert.Contains(VideoEventType.LoopPointReached, events);
        Assert.False(player.IsPlaying);
        Assert.Equal(10, player.FrameCount);
    }

    [Fact]
    public void A_file_that_does_not_decode_is_reported_by_name_and_leaves_the_player_closed()
    {
        string path = Path.Combine(m_Dir, "broken.mp4");
        File.WriteAllBytes(
            path,
            [0x00, 0x00, 0x00, 0x18, 0x66, 0x74, 0x79, 0x70, 1, 2, 3, 4, 5, 6, 7, 8]
        );
        var errors = new List<string>();
        EngineLog.MessageReceived += (t, m, _) =>
        {
            if (t == LogType.Error)
                errors.Add(m);
        };
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        int code = 0;
        // Keeps the code of the last error event; other events leave it as it was.
        player.EventReceived += (_, e, c) => code = e == VideoEventType.ErrorReceived ? c : code;

        Assert.False(player.Open(path));

        Assert.Contains(errors, e => e.Contains("broken.mp4", StringComparison.Ordinal));
        Assert.Equal(VideoPlayer.OpenFailed, code);
        Assert.False(player.IsPrepared);
        Assert.Null(player.Texture);
        // The decoder throws where the player above returns false, logs the error and raises an
        // event.
        Assert.Throws<VideoException>(() => VideoDecoder.Open(Path.Combine(m_Dir, "missing.mp4")));
    }

    // A raw video whose text header states its size; the frame data is whatever follows, up to the file's length.
    private string Raw(string name, int width, int height, int bytes)
    {
        string path = Path.Combine(m_Dir, name);
        var header = System.Text.Encoding.ASCII.GetBytes(
            $"YUV4MPEG2 W{width} H{height} F25:1 Ip A1:1 C420jpeg\nFRAME\n"
        );
        // Never shorter than the header, so the copy below fits; the bytes after it stay zero.
        var file = new byte[Math.Max(bytes, header.Length)];
        header.CopyTo(file, 0);
        File.WriteAllBytes(path, file);
        return path;
    }

    /// <summary>
    /// The first two cases break the size limit, the second being one row longer than the limit
    /// turned on its side. The third is exactly at the limit, so it is its byte count that gets it
    /// refused.
    /// </summary>
    [Theory]
    // Larger than a 4K screen: a 2,100-byte file claiming frames of 256 MB was taken, and the player made two.
    [InlineData(
        8192,
        8192,
        2100,
        "declares a frame of 8192x8192, larger than the 3840x2160 the client shows"
    )]
    [InlineData(2160, 3841, 40_000, "larger than the 3840x2160 the client shows")]
    // A small file cannot hold a frame of millions of pixels, however plain.
    [InlineData(3840, 2160, 400, "declares a frame of 3840x2160, more than its 400 bytes can hold")]
    public void A_video_larger_than_the_client_shows_is_refused_by_name(
        int width,
        int height,
        int bytes,
        string reason
    )
    {
        string path = Raw("huge.y4m", width, height, bytes);

        var e = Assert.Throws<VideoException>(() => VideoDecoder.Open(path));

        Assert.Equal(path, e.Path);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_raw_video_within_the_limits_opens_at_its_size()
    {
        // One whole frame of 64 x 32 (12 bits a pixel).
        string path = Raw("small.y4m", 64, 32, 64 * 32 * 3 / 2 + 60);

        using var video = VideoDecoder.Open(path);

        Assert.Equal((64, 32), (video.Width, video.Height));
    }
}
