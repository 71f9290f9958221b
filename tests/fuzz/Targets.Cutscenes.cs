using VxEngine;
using VxEngine.Content;
using VxEngine.Timeline;
using VxTools.ContentBuilder;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>Cut-scene files, read and built into a hierarchy that then plays a few frames.</summary>
    private static IFuzzSession Cutscenes()
    {
        string dir = Temp();
        StartEngine(dir);
        var loader = new CutsceneLoader();
        return new Session(
            [File.ReadAllBytes(Path.Combine(Repository.Sample("cutscenes"), "harbour.cutscene"))],
            input => PlayCutscene(loader, input),
            () => StopEngine(dir)
        );
    }

    /// <summary>Loads a cut-scene file and plays a few frames of it; a refused file is fine.</summary>
    private static void PlayCutscene(CutsceneLoader loader, byte[] input)
    {
        try
        {
            var root = loader.Load("fuzz.cutscene", input);
            var director = root.GetComponent<PlayableDirector>()!;
            director.Play();
            for (int i = 0; i < 4; i++)
                director.Tick(0.7f);
            director.Stop();
        }
        catch (ContentFormatException) { }
        ClearScene();
    }

    /// <summary>The content builder's check of cut-scene sources.</summary>
    private static IFuzzSession CutsceneSources() =>
        new Session(
            [File.ReadAllBytes(Path.Combine(Repository.Sample("cutscenes"), "harbour.cutscene"))],
            input =>
            {
                try
                {
                    CutsceneCooker.Check("fuzz.cutscene", input);
                }
                catch (ContentSourceException) { }
            }
        );

    /// <summary>The sample's video descriptions.</summary>
    private static IFuzzSession VideoDescriptions() =>
        new Session(
            [File.ReadAllBytes(Path.Combine(Repository.Sample("video"), "harbour.video.json"))],
            input =>
            {
                try
                {
                    VideoCooker.Read("fuzz.video.json", input);
                }
                catch (ContentSourceException) { }
            }
        );

    /// <summary>Video files through the native decoder: a clip that does not decode is refused naming the file.</summary>
    private static IFuzzSession Videos()
    {
        string dir = Temp();
        string seed = Path.Combine(dir, "seed.mp4");
        VideoCooker.Encode(new VideoCooker.Settings(32, 32, 8, 6, 1), seed, "seed.video.json");
        string path = Path.Combine(dir, "fuzz.mp4");
        var frame = new byte[4 * 1920 * 1080];
        return new Session(
            [File.ReadAllBytes(seed)],
            input =>
            {
                File.WriteAllBytes(path, input);
                try
                {
                    using var video = VideoDecoder.Open(path);
                    var buffer =
                        video.FrameSize <= frame.Length ? frame : new byte[video.FrameSize];
                    for (int i = 0; i < 8 && video.Read(buffer, out _); i++) { }
                }
                catch (VideoException e) when (e.Path == path) { }
            },
            () => Directory.Delete(dir, true)
        );
    }
}
