/*
 * Covers the cooking of cut-scenes and of described video clips. CutsceneCooker separates tracks
 * that cannot play, which become notes, from files it cannot read, which throw; CheckAll applies
 * it to the sample's own files. VideoCooker is run repeatedly over one folder, with a shared log
 * showing which runs produced a clip.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Tests;

namespace VxTools.ContentBuilder.Tests;

public sealed class CutsceneCookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets an empty folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("vx-cutscenes-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [Fact]
    public void Tracks_that_cannot_play_are_noted_by_name_and_a_broken_file_fails_naming_it()
    {
        // Two of the four tracks are at fault: "captions" is no known kind, and the clip on "Prop"
        // ends at 1 + 3 = 4 in a cut-scene lasting 2. The other two must give no note, and the
        // notes keep the order of the tracks.
        string json = """
            { "format": "vx.cutscene", "version": 1, "duration": 2, "objects": [ { "path": "Prop" } ],
              "tracks": [
                { "kind": "captions", "name": "Words" },
                { "kind": "captionEvent", "name": "Caption" },
                { "kind": "activation", "name": "Prop", "binding": "Prop", "clips": [ { "start": 1, "duration": 3 } ] },
                { "kind": "activation", "name": "Fine", "binding": "Prop" } ] }
            """;

        var notes = CutsceneCooker.Check("cutscenes/a.cutscene", Encoding.UTF8.GetBytes(json));

        Assert.Equal(2, notes.Count);
        Assert.StartsWith(
            "cutscenes/a.cutscene: track \"Words\": unknown track kind \"captions\"",
            notes[0],
            StringComparison.Ordinal
        );
        Assert.StartsWith(
            "cutscenes/a.cutscene: track \"Prop\": a clip",
            notes[1],
            StringComparison.Ordinal
        );
        var e = Assert.Throws<ContentSourceException>(() =>
            CutsceneCooker.Check(
                "cutscenes/b.cutscene",
                Encoding.UTF8.GetBytes("{ \"format\": 1 }")
            )
        );
        Assert.StartsWith("cutscenes/b.cutscene", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_s_cut_scenes_have_no_track_the_game_would_mute()
    {
        var files = Directory.GetFiles(Path.Combine(Repository.Root, "sample", "cutscenes"));
        var log = new StringWriter();

        int read = CutsceneCooker.CheckAll(files, Path.GetFileName, log);

        // Every one of the game's kinds plays: the evening's cut-scene has a track of each.
        Assert.True(read >= 4, $"only {read} cut-scenes read");
        // CheckAll writes its notes to the log, so an empty log means that no track was noted. The
        // count above keeps an empty folder from passing.
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void A_video_description_becomes_an_mp4_once_and_again_only_when_it_changes()
    {
        string source = Path.Combine(m_Dir, "src");
        string output = Path.Combine(m_Dir, "out");
        Directory.CreateDirectory(Path.Combine(source, "video"));
        string description = Path.Combine(source, "video", "clip.video.json");
        File.WriteAllText(
            description,
            """{ "width": 32, "height": 16, "fps": 10, "frames": 5, "seed": 3 }"""
        );
        var log = new StringWriter();

        VideoCooker.CookAll(source, output, Path.GetFileName, log);
        VideoCooker.CookAll(source, output, Path.GetFileName, log);
        string clip = Path.Combine(output, "video", "clip.mp4");
        byte[] bytes = File.ReadAllBytes(clip);

        // An MP4 file opens with a box: four bytes of size, then the type "ftyp".
        Assert.Equal("ftyp", Encoding.ASCII.GetString(bytes, 4, 4));
        // Both runs wrote to the same log, so a single line proves that the second made no clip.
        Assert.Single(
            log.ToString().Split('\n'),
            l => l.Contains("video clip.mp4", StringComparison.Ordinal)
        );
        // 34 has as many digits as 32, so the description keeps its length and the change cannot
        // be told by file size.
        File.WriteAllText(
            description,
            """{ "width": 34, "height": 16, "fps": 10, "frames": 5, "seed": 3 }"""
        );
        VideoCooker.CookAll(source, output, Path.GetFileName, log);
        // The log still holds the first run's line, so two in total means exactly one new clip.
        Assert.Equal(
            2,
            log.ToString()
                .Split('\n')
                .Count(l => l.Contains("video clip.mp4", StringComparison.Ordinal))
        );
        Assert.Throws<ContentSourceException>(() =>
            VideoCooker.Read(
                "odd.video.json",
                Encoding.UTF8.GetBytes("""{ "width": 33, "height": 16, "fps": 10, "frames": 5 }""")
            )
        );
    }
}
