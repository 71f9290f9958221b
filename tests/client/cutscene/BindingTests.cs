/*
 * Checks which scene object a cut-scene track ends up driving, and what is put back afterwards.
 * The JSON fragments built here go through the base class's Cutscene helper into a content file,
 * PlayCutscene loads and binds that file within the call, and the assertions read the result from
 * the current director. Views, Lua functions, registrations and mute choices therefore have to be
 * in place before the play call. The last test turns to tracks that cannot play and checks that
 * they are reported and muted while their neighbours run.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Timeline;
using VxEngine.Worlds;

namespace Game.Cutscene.Tests;

public sealed class BindingTests : CutsceneWorld
{
    private const string Camera =
        """{ "path": "DirectorCameraRoot/Camera", "components": ["camera"] }""";

    private static string Track(string kind, string name, string binding) =>
        $$"""{ "kind": "{{kind}}", "name": "{{name}}", "binding": "{{binding}}", "clips": [{ "start": 0, "duration": 2 }] }""";

    /// <summary>
    /// Needs a playing cut-scene: the null-forgiving operators mean that a call before PlayCutscene
    /// or after the stop throws instead of returning null.
    /// </summary>
    private TrackAsset TrackNamed(string name) =>
        Cutscenes.CurrentDirector!.Asset!.FindTrack(name)!;

    [Fact]
    public void A_character_stream_asks_the_scripts_which_character_and_binds_it()
    {
        int npc = View(new Vector3(4, 0, 0));
        // The view id is interpolated into the Lua source, so the view has to exist before the
        // function is defined.
        Lua(
            $"function onGetBindNpc(n, k) calls[#calls + 1] = 'onGetBindNpc(' .. n .. ',' .. k .. ')' return {npc} end"
        );
        // The two names differ in their middle number. "npc_1_1001" reaches the script as
        // onGetBindNpc(1001,1), last number first, while "npc_12_3" must raise no call and keep
        // its authored binding.
        string path = Cutscene(
            "npcs",
            Camera + """, { "path": "Npc" }, { "path": "Other" }""",
            Track("activation", "npc_1_1001", "Npc")
                + ","
                + Track("activation", "npc_12_3", "Other")
        );

        Cutscenes.PlayCutscene(1, path, false);

        // Comparing the whole list also proves that the second track asked nothing.
        Assert.Equal(["onGetBindNpc(1001,1)"], Calls());
        Assert.Same(
            ViewObject(npc),
            Cutscenes.CurrentDirector!.GetGenericBinding(TrackNamed("npc_1_1001"))
        );
        Assert.Equal(
            "Other",
            ((SceneObject)Cutscenes.CurrentDirector.GetGenericBinding(TrackNamed("npc_12_3"))!).Name
        );
    }

    [Fact]
    public void A_registration_wins_and_leaves_a_character_outside_the_cutscene_active()
    {
        int npc = View(new Vector3(4, 0, 0));
        int prop = View(new Vector3(-4, 0, 0));
        // The script would answer with npc, so finding prop on the track below can come from the
        // registration alone.
        Lua($"function onGetBindNpc(n, k) return {npc} end");
        Cutscenes.RegisterBindTrack("npc_1_7", prop, "", 3);
        string path = Cutscene(
            "registered",
            Camera + """, { "path": "Npc", "components": ["animator"] }""",
            Track("animation", "npc_1_7", "Npc")
        );

        Cutscenes.PlayCutscene(1, path, false);

        Assert.Same(
            ViewObject(prop),
            Cutscenes.CurrentDirector!.GetGenericBinding(TrackNamed("npc_1_7"))
        );
        Assert.True(ViewObject(npc).ActiveSelf);
        Cutscenes.StopCutscene();
    }

    [Fact]
    public void The_player_clone_root_joins_the_cutscene_and_stands_where_it_stood_after()
    {
        int root = View(new Vector3(3, 0, 2));
        var clone = ViewObject(root).Transform;
        var parent = new SceneObject("Holder").Transform;
        // Passing true keeps the world position, so the clone still stands at (3, 0, 2) under its
        // new parent. That is the position expected back at the end.
        clone.SetParent(parent, true);
        clone.LocalScale = new Vector3(2, 2, 2);
        Views.ClonePlayerRootViewId = root;
        // Two tracks carry the same name, so the clone is bound twice in one start. The parent
        // restored must still be "Holder", not a place inside the cut-scene that the first binding
        // gave it.
        string path = Cutscene(
            "clone",
            Camera + """, { "path": "A" }, { "path": "B" }""",
            Track("activation", "MainPlayerRoot", "A")
                + ","
                + Track("activation", "MainPlayerRoot", "B")
        );

        Cutscenes.PlayCutscene(1, path, false);
        Assert.True(clone.IsChildOf(Cutscenes.CurrentRoot!.Transform));
        // Moves the clone away so that the position check after the stop cannot pass by the clone
        // merely having stayed put.
        clone.Position = new Vector3(-8, 1, 0);
        Cutscenes.StopCutscene();

        Assert.Same(parent, clone.Parent);
        Assert.Equal(new Vector3(3, 0, 2), clone.Position);
        Assert.Equal(new Vector3(2, 2, 2), clone.LocalScale);
        Views.ClonePlayerRootViewId = 0;
    }

    [Fact]
    public void A_mute_choice_takes_effect_at_the_next_start_and_stays_on_the_asset()
    {
        // Prop is authored inactive and the clip covers 0 to 2 s, so an unmuted track would switch
        // it on in the first frame. Staying inactive is the visible proof of the mute.
        string path = Cutscene(
            "mutes",
            Camera + """, { "path": "Prop", "active": false }""",
            Track("activation", "Prop", "Prop")
        );
        // Set before anything is loaded: the choice is held under the cut-scene id, here 1, and
        // the track name until the play call with that id.
        Cutscenes.SetTrackMuteState(1, "Prop", true);

        Cutscenes.PlayCutscene(1, path, false);

        Assert.True(TrackNamed("Prop").Muted);
        Assert.False(Cutscenes.CurrentRoot!.Transform.Find("Prop")!.SceneObject.ActiveSelf);
        Cutscenes.StopCutscene();
    }

    [Fact]
    public void Tracks_that_cannot_play_are_named_and_muted_and_the_rest_plays_and_is_undone()
    {
        Record("onEnterCutscene", "onExitCutscene", "onTriggerCutsceneCaption");
        // The file exists but holds no video, so the "Film" track fails on its content and not on
        // a missing path.
        Write("video/not_a_video.mp4", "plain text");
        // Each faulty track has one defect: "Odd" an unknown kind, "Late" a clip running from 3 to
        // 8 s in a 4 s cut-scene, "Typo" a misspelt setting, "Wrong" text for a number, "Film" an
        // unreadable video and "Away" a path that leaves the content folder. "Good" and "Framing"
        // are valid and must stay unreported.
        string path = Cutscene(
            "bad",
            Camera + """, { "path": "Screen", "components": ["video"] }""",
            """
            { "kind": "noSuchKind", "name": "Odd", "clips": [] },
            { "kind": "captionEvent", "name": "Late", "clips": [{ "start": 3, "duration": 5, "settings": { "captionId": 1 } }] },
            { "kind": "captionEvent", "name": "Typo", "clips": [{ "start": 0, "duration": 1, "settings": { "captionID": 1 } }] },
            { "kind": "captionEvent", "name": "Wrong", "clips": [{ "start": 0, "duration": 1, "settings": { "captionId": "one" } }] },
            { "kind": "playVideo", "name": "Film", "binding": "Screen", "clips": [{ "start": 0, "duration": 1, "settings": { "path": "video/not_a_video.mp4" } }] },
            { "kind": "playVideo", "name": "Away", "binding": "Screen", "clips": [{ "start": 0, "duration": 1, "settings": { "path": "../outside.mp4" } }] },
            { "kind": "captionEvent", "name": "Good", "clips": [{ "start": 0, "duration": 2, "settings": { "captionId": 5 } }] },
            { "kind": "cameraStencil", "name": "Framing", "clips": [{ "start": 0, "duration": 2, "settings": { "actor1Name": "Keeper",
              "stencilData": { "cameraVector": [0, 1.6, -4], "actor1LocalPosition": [-0.6, -1.6, 4], "stencilType": 1 } } }] }
            """
        );

        Cutscenes.PlayCutscene(2, path, true);
        // Half a second beyond the 4 s duration, so the cut-scene reaches its own end and
        // onExitCutscene is recorded without a stop call.
        Run(4.5f);

        foreach (var track in new[] { "Odd", "Late", "Typo", "Wrong", "Film", "Away" })
            Assert.Contains(Errors, e => e.Contains($"track \"{track}\"") && e.Contains("muted"));
        Assert.DoesNotContain(Errors, e => e.Contains("track \"Good\""));
        // A record inside a clip's settings fills its fields too, those other layers cannot write among them.
        Assert.DoesNotContain(Errors, e => e.Contains("track \"Framing\""));
        // The first frame is shown before the scripts hear of the start.
        Assert.Equal(
            ["onTriggerCutsceneCaption(5)", "onEnterCutscene(2)", "onExitCutscene(2)"],
            Calls()
        );
        Assert.False(Cutscenes.CheckInCutscene());
    }
}
