using System.Diagnostics;
using Vx.Bench;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Timeline;
using VxTools.ContentBuilder;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Cutscene [NAME...]. cutscene.video: the sample clip decoded and uploaded into a texture frame by
// frame, as the video player does, against the same file decoded and converted by the codec libraries from C in
// this process. cutscene.play: a long cut-scene of the game's tracks played frame by frame, and its start from the
// file against its start from an instance made ahead of time.
return BenchRunner.Main(args, ("cutscene.video", Video), ("cutscene.play", CutscenePlay.Run));

static string Root() => Vx.Bench.ContentRoot.Path;

// The cooked clip, or, before a cook, the same clip encoded from its description into the build folder.
static string SampleClip()
{
    string root = Root();
    string cooked = Path.Combine(root, "build", "content", "video", "harbour.mp4");
    if (File.Exists(cooked))
        return cooked;
    string description = Path.Combine(root, "sample", "video", "harbour.video.json");
    string made = Path.Combine(root, "build", "bench", "harbour.mp4");
    Directory.CreateDirectory(Path.GetDirectoryName(made)!);
    VideoCooker.Encode(
        VideoCooker.Read(description, File.ReadAllBytes(description)),
        made,
        description
    );
    return made;
}

static double Median(List<double> xs)
{
    xs.Sort();
    return xs[xs.Count / 2];
}

static void Video()
{
    Engine.Reset();
    string clip = SampleClip();
    const int Runs = 9;
    var ours = new List<double>();
    var theirs = new List<double>();
    long bytes = 0;
    int frames = 0,
        native = 0;
    byte[] rgba;
    using (var probe = VideoDecoder.Open(clip))
        rgba = new byte[probe.FrameSize];
    Texture2D? texture = null;
    for (int run = 0; run < Runs; run++)
    {
        var sw = Stopwatch.StartNew();
        using (var video = VideoDecoder.Open(clip))
        {
            texture ??= new Texture2D(video.Width, video.Height, "bench");
            long before = GC.GetAllocatedBytesForCurrentThread();
            int n = 0;
            while (video.Read(rgba, out _))
            {
                texture.SetPixels(rgba);
                n++;
            }
            if (run > 0)
                bytes = Math.Max(
                    bytes,
                    (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, n)
                );
            frames = n;
        }
        sw.Stop();
        if (run > 0)
            ours.Add(sw.Elapsed.TotalMilliseconds / Math.Max(1, frames));

        sw.Restart();
        native = VideoDecoder.DecodeAllNatively(clip);
        sw.Stop();
        if (run > 0)
            theirs.Add(sw.Elapsed.TotalMilliseconds / Math.Max(1, native));
    }
    using (var info = VideoDecoder.Open(clip))
        Console.WriteLine(
            $"clip: {Path.GetFileName(clip)}, {info.Width}x{info.Height}, {frames} frames (the libraries' own: {native})"
        );
    BenchFigures.Print(
        "cutscene.video",
        $"{Measured(Median(ours), "ms"):F3} per frame, {Bytes(bytes)} managed bytes; the codec libraries' own decode from C {Against(Median(theirs), "ms"):F3} per frame; {Ratio(Median(ours) / Median(theirs)):F2} (aim {Aim("<= 1.2x")})"
    );
}
