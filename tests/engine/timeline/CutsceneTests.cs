/*
 * Takes cutscene files from their JSON bytes to a playing director. CutsceneLoader.Load builds the
 * objects and the director, and Stage then moves time forward. Two kinds of trouble are kept
 * apart: a track that cannot play is listed, logged and muted while the rest goes on, whereas a
 * malformed file is refused as a whole with a ContentFormatException.
 */
using System.Text;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Timeline;
using VxEngine.Timeline.Format;

namespace TimelineTests;

public sealed class CutsceneTests
{
    private static readonly string s_Sample = Repository.Sample("cutscenes/harbour.cutscene");

    [Fact]
    public void The_sample_cutscene_builds_its_hierarchy_and_plays_to_its_end()
    {
        using var stage = new Stage();
        var problems = new List<CutsceneProblem>();
        var root = new CutsceneLoader().Load(
            "harbour.cutscene",
            File.ReadAllBytes(s_Sample),
            problems
        );
        var director = root.GetComponent<PlayableDirector>()!;
        var lamp = root.Transform.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
        var screen = root.Transform.Find("Screen")!.SceneObject;
        var camera = root.Transform.Find("DirectorCameraRoot/Camera")!;
        bool ended = false;
        // Subscribed before Play, so the end cannot be missed.
        director.Stopped += _ => ended = true;

        Assert.Empty(problems);
        Assert.Equal(
            ["Shots", "Lamp", "Screen", "Beacon"],
            director.Asset!.Tracks.Select(t => t.Name)
        );
        director.Play();
        // Stops in the middle of the cutscene, where the screen is shown, the lamp is brightened
        // and the camera is in place.
        stage.Run(3.0f);
        Assert.True(screen.ActiveSelf);
        Assert.True(lamp.Intensity > 2f, $"was {lamp.Intensity}, expected > 2f");
        Assert.Equal(new System.Numerics.Vector3(0, 4, -12), camera.Position);
        // Brings the total to 8.5 seconds, past the end. The screen must be hidden again and the
        // lamp back at 1, so that what the tracks changed does not linger.
        stage.Run(5.5f);
        Assert.True(ended);
        Assert.False(screen.ActiveSelf);
        Assert.Equal(1f, lamp.Intensity);
    }

    [Fact]
    public void A_playing_cutscene_takes_no_managed_memory_a_frame()
    {
        using var stage = new Stage();
        var root = new CutsceneLoader().Load("harbour.cutscene", File.ReadAllBytes(s_Sample));
        var director = root.GetComponent<PlayableDirector>()!;
        director.Play();
        stage.Run(2.2f); // past the screen's activation: from here on only the tracks' own work each frame

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ticks the director directly, so that only its own work is counted and not that of the
        // stage. Ten steps of 0.1 carry it from about 2.2 to 3.2 seconds.
        for (int i = 0; i < 10; i++)
            director.Tick(0.1f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Four tracks fail, each for its own reason: an unknown kind, a clip ending at 1.5 + 1 = 2.5
    /// in a cutscene of length 2, a binding to a path that no object has, and a reference name that
    /// is not defined. Only Fine can play.
    /// </summary>
    [Fact]
    public void Tracks_that_cannot_play_are_reported_by_name_and_muted_while_the_rest_plays()
    {
        using var stage = new Stage();
        string json = """
            { "format": "vx.cutscene", "version": 1, "duration": 2,
              "objects": [ { "path": "Prop" } ],
              "tracks": [
                { "kind": "hologram", "name": "Strange", "clips": [ { "start": 0, "duration": 1 } ] },
                { "kind": "activation", "name": "Late", "binding": "Prop", "clips": [ { "start": 1.5, "duration": 1 } ] },
                { "kind": "activation", "name": "Lost", "binding": "Nowhere", "clips": [ { "start": 0, "duration": 1 } ] },
                { "kind": "control", "name": "Unnamed", "clips": [ { "start": 0, "duration": 1, "settings": { "object": "ghost" } } ] },
                { "kind": "activation", "name": "Fine", "binding": "Prop", "clips": [ { "start": 0, "duration": 1 } ] }
              ] }
            """;
        var errors = new List<string>();
        EngineLog.MessageReceived += (t, m, _) =>
        {
            if (t == LogType.Error)
                errors.Add(m);
        };
        var problems = new List<CutsceneProblem>();

        var root = new CutsceneLoader().Load(
            "odd.cutscene",
            Encoding.UTF8.GetBytes(json),
            problems
        );
        var director = root.GetComponent<PlayableDirector>()!;
        director.Play();
        stage.Run(0.5f);

        // Problems come in the order of the tracks in the file, one for each failing track.
        Assert.Equal(["Strange", "Late", "Lost", "Unnamed"], problems.Select(p => p.Track));
        Assert.All(
            problems,
            p =>
                Assert.Contains(
                    errors,
                    e =>
                        e.StartsWith($"odd.cutscene: track \"{p.Track}\"", StringComparison.Ordinal)
                )
        );
        // The failing tracks stay in the asset, muted, so all five are still there in their
        // places.
        Assert.Equal([true, true, true, true, false], director.Asset!.Tracks.Select(t => t.Muted));
        // At 0.5 seconds Fine's clip, from 0 to 1, is running and keeps Prop active despite the
        // four failures beside it.
        Assert.True(root.Transform.Find("Prop")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "format": "vx.cutscene", "version": 2 }""", "version 2")]
    [InlineData("""{ "format": "other", "version": 1 }""", "\"format\"")]
    [InlineData("""{ "format": "vx.cutscene", "version": 1, "duration": -1 }""", "duration")]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "objects": [ { "path": "A", "template": "../../secret" } ] }""",
        "content path"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "objects": [ { "path": "A" }, { "path": "A" } ] }""",
        "twice"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "tracks": [ { "kind": "control", "clips": [ { "start": "soon" } ] } ] }""",
        "start"
    )]
    // A value of the wrong type is refused by its member rather than taken for absent.
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "wrap": 0 }""",
        "\"wrap\": expected text, found the number 0"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "name": 7 }""",
        "\"name\": expected text, found the number 7"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": "1" }""",
        "\"version\": expected a whole number, found text"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "objects": [ { "path": "A", "template": 5 } ] }""",
        "object \"A\": \"template\": expected text, found the number 5"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "objects": [ { "path": "A", "template": "models/a\u0000.template" } ] }""",
        "object \"A\": \"models/a\\u0000.template\" is not a content path"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "objects": [ { "path": "A", "active": "no" } ] }""",
        "object \"A\": \"active\": expected true or false, found text"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "objects": [ { "path": "A", "position": [0, "up", 0] } ] }""",
        "object \"A\": \"position\"[1]: expected a number in"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "tracks": [ { "kind": "control", "name": 3 } ] }""",
        "track 0: \"name\": expected text, found the number 3"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "tracks": [ { "kind": "control", "name": "T", "muted": 1 } ] }""",
        "track \"T\": \"muted\": expected true or false, found the number 1"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "references": { "wide": 4 } }""",
        "\"references\": \"wide\": expected the path of an object, found the number 4"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "duration": 1e999 }""",
        "duration: expected a finite number"
    )]
    [InlineData(
        """{ "format": "vx.cutscene", "version": 1, "wrap": "loop", "wrap": "none" }""",
        "wrap: the key is given twice"
    )]
    public void A_file_that_is_not_a_cutscene_is_refused_naming_it(string json, string problem)
    {
        // Read is called directly, without a loader or a stage, since the refusal must come before
        // any object is built.
        var e = Assert.Throws<ContentFormatException>(() =>
            CutsceneFile.Read("bad.cutscene", Encoding.UTF8.GetBytes(json))
        );
        // The file name is carried on the exception itself, so a caller need not pick it out of
        // the message.
        Assert.Equal("bad.cutscene", e.File);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }
}
