/*
 * Plays the sample cut-scenes shipped with the repository through the real manager, and checks
 * that the loader knows every track kind the content builder accepts. Each play test copies its
 * files into the test's content folder, registers the asset types they need, defines the Lua
 * functions the tracks call, and then steps time to chosen moments. The expected times, names and
 * ids follow the sample files, so editing a sample can require changes here. A last test repeats
 * one sample to see whether live objects pile up.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Worlds;

namespace Game.Cutscene.Tests;

public sealed class SampleCutsceneTests : CutsceneWorld
{
    private static string Sample(string path) => Repository.Sample(path);

    [Fact]
    public void Every_kind_the_content_builder_takes_as_the_game_s_is_one_the_game_plays()
    {
        var loader = CutsceneTrackKinds.CreateLoader();

        // Collects the unknown kinds instead of asserting one by one, so a failure lists them
        // together.
        var unplayed = GameTrackKinds.Names.Where(k => !loader.IsKnown(k)).ToList();

        Assert.Empty(unplayed);
    }

    [Fact]
    public void The_harbour_arrival_opens_from_black_under_its_title_and_ends_restored()
    {
        Record(
            "onEnterCutscene",
            "onExitCutscene",
            "onTriggerCutsceneCaption",
            "onStopCutsceneCaption"
        );
        // Answers any text id with the same title, so the check below depends on the text reaching
        // the canvas and not on which id the sample uses.
        Lua("function getCutsceneTxt(id) return 'The Harbour' end");
        foreach (
            var file in new[]
            {
                "cutscenes/harbour_arrival.cutscene",
                "Cutscene/CutsceneRes/Prefabs/CutSceneImageFadeCanvas.prefab",
                "Cutscene/CutsceneRes/Prefabs/CutSceneTextAnimationCanvas.prefab",
            }
        )
            Write(file, File.ReadAllText(Sample(file)));
        // Registered before the play call because the sample's screen model is a template file
        // that is loaded during it.
        TemplateRenderers.Register();
        Write("models/screen.template", File.ReadAllText(Sample("models/screen.template")));

        Cutscenes.PlayCutscene(1, "cutscenes/harbour_arrival.cutscene", true);
        Run(0.5f);

        Assert.True(Cutscenes.CheckInCutscene(), string.Join("\n", Errors));
        var fade = SceneObject.Find("CutSceneImageFadeCanvas");
        Assert.True(fade is not null, string.Join("\n", Errors));
        var image = fade!.Transform.Find("Image")!.SceneObject.GetComponent<Graphic>()!;
        // Half a second in, the fade has begun but must still cover at least half of the picture.
        Assert.InRange(image.Color.A, 0.5f, 1f);
        var title = SceneObject.Find("CutSceneTextAnimationCanvas")!;
        // The helper also returns inactive children, so being active in the hierarchy is tested
        // separately: matching text on a hidden object is not enough.
        Assert.Contains(
            title.GetComponentsInChildrenList<Text>(),
            t => t.Value == "The Harbour" && t.SceneObject.ActiveInHierarchy
        );

        // Brings the total to 12.5 s, past the end of the sample, so the exit below comes from the
        // natural end.
        Run(12f);
        Assert.False(Cutscenes.CheckInCutscene());
        Assert.Equal("onExitCutscene(1)", Calls()[^1]);
    }
}

public sealed class SampleMeetingTests : CutsceneWorld
{
    private static string Sample(string path) => Repository.Sample(path);

    /// <summary>
    /// Builds a one-second looping clip in memory and returns it as file bytes. The hips turn by 20
    /// degrees and back, and the first and last keys are equal so the loop has no jump.
    /// </summary>
    private static byte[] Clip(string name)
    {
        var clip = new AnimationClip(name) { Length = 1f, IsLooping = true };
        clip.AddBone("Hips").Rotation = new RotationKeys(
            [0f, 0.5f, 1f],
            [Quaternion.Identity, VxMath.EulerToQuaternion(0, 20, 0), Quaternion.Identity]
        );
        return ClipAssets.Write(clip);
    }

    /// <summary>
    /// The name matters: the test expects a part called "body_LOD0" to be treated differently from
    /// one called "cape".
    /// </summary>
    private SkinnedMeshRenderer Skinned(string name, int view)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(ViewObject(view).Transform, false);
        return part.AddComponent<SkinnedMeshRenderer>();
    }

    [Fact]
    public void The_harbour_meeting_binds_its_characters_and_plays_every_track_then_puts_them_back()
    {
        // Clip and template types are registered before the play call, which loads files of both
        // kinds.
        ClipAssets.Register();
        TemplateRenderers.Register();
        Write(
            "cutscenes/harbour_meeting.cutscene",
            File.ReadAllText(Sample("cutscenes/harbour_meeting.cutscene"))
        );
        Write("models/orb.template", File.ReadAllText(Sample("models/orb.template")));
        Write("models/hero@wave.vxclip", Clip("wave"));
        Write("models/hero@walk.vxclip", Clip("walk"));
        Write("models/hero@idle.vxclip", Clip("idle"));
        var cloneAt = new Vector3(-1.2f, 0, -20.4f);
        int clone = View(cloneAt);
        int townsman = View(new Vector3(1.3f, 0, -20.4f));
        // The hand is found by name under the clone, and its offset from the clone is what makes
        // the orb's expected position distinctive.
        var hand = new SceneObject("RightHand").Transform;
        hand.SetParent(ViewObject(clone).Transform, false);
        hand.LocalPosition = new Vector3(0.3f, 1.1f, 0.2f);
        var body = Skinned("body_LOD0", clone);
        var cape = Skinned("cape", clone);
        // One view serves as both the clone's root and its skeleton, so tracks aimed at either
        // reach the same object.
        Views.ClonePlayerRootViewId = clone;
        Views.ClonePlayerSkeletonViewId = clone;
        Record("onPlayBubble", "onStopBubble", "onChangeWeatherHour", "onTriggerCutsceneCaption");
        Lua(
            $"function onGetBindNpc(n, k) calls[#calls + 1] = 'onGetBindNpc(' .. n .. ',' .. k .. ')' return {townsman} end"
        );

        Cutscenes.PlayCutscene(2, "cutscenes/harbour_meeting.cutscene", true);
        Assert.True(Cutscenes.CheckInCutscene(), string.Join("\n", Errors));
        // Held in a variable because the checks below follow this same object while it is hidden
        // and after it is shown again.
        var orb = Cutscenes.CurrentRoot!.Transform.Find("Orb")!;
        Run(3f);

        Assert.DoesNotContain(Errors, e => e.Contains("muted"));
        // The clone's level-of-detail meshes are bent while no camera sees them; its other skinned parts are not.
        Assert.True(body.UpdateWhenOffscreen);
        Assert.False(cape.UpdateWhenOffscreen);
        Assert.False(orb.SceneObject.ActiveSelf);
        // The orb is expected 0.12 below the hand even while it is inactive. A small distance is
        // allowed because the position passes through floating-point transforms.
        Assert.True(
            Vector3.Distance(hand.Position + new Vector3(0, -0.12f, 0), orb.Position) < 1e-4f,
            $"was {Vector3.Distance(hand.Position + new Vector3(0, -0.12f, 0), orb.Position)}, expected < 1e-4f"
        );
        // An animation track is bound to the character's Animator, not to its scene object, so the
        // townsman's component is compared.
        Assert.Same(
            ViewObject(townsman).GetComponent<Animator>(),
            Cutscenes.CurrentDirector!.GetGenericBinding(
                Cutscenes.CurrentDirector.Asset!.FindTrack("npc_1_2001")!
            )
        );
        // Total 6.5 s: the carrying is over, while the look-at weight checked below must still be
        // above zero.
        Run(3.5f);
        // Shown again where the hand let it go, with no copy left on the hand.
        Assert.True(orb.SceneObject.ActiveSelf);
        Assert.True(
            Vector3.Distance(hand.Position + new Vector3(0, -0.12f, 0), orb.Position) < 1e-4f,
            $"was {Vector3.Distance(hand.Position + new Vector3(0, -0.12f, 0), orb.Position)}, expected < 1e-4f"
        );
        Assert.Equal(0, hand.ChildCount);
        Assert.True(
            ViewObject(clone).GetComponent<Cinematic.LookAtControl>()!.weight > 0f,
            $"was {ViewObject(clone).GetComponent<Cinematic.LookAtControl>()!.weight}, expected > 0f"
        );
        // Total 9.5 s, past the end of the sample, so what follows checks the state after a
        // natural end.
        Run(3f);

        Assert.False(Cutscenes.CheckInCutscene());
        Assert.False(body.UpdateWhenOffscreen);
        var calls = Calls();
        // Binding precedes playback, so the question about the character comes before any call
        // made by a clip.
        Assert.Equal("onGetBindNpc(2001,1)", calls[0]);
        Assert.Contains("onChangeWeatherHour(19)", calls);
        Assert.Contains("onTriggerCutsceneCaption(1003)", calls);
        // Only the bubble id is fixed here; the remaining arguments are left open.
        Assert.Contains(calls, c => c.StartsWith("onPlayBubble(3001,", StringComparison.Ordinal));
        Assert.Contains("onStopBubble(3001)", calls);
        Assert.Equal(cloneAt, ViewObject(clone).Transform.Position);
        // The view was created without a parent, so the clone must come back to the root and not
        // stay under the cut-scene.
        Assert.Null(ViewObject(clone).Transform.Parent);
        Views.ClonePlayerRootViewId = 0;
        Views.ClonePlayerSkeletonViewId = 0;
    }
}

public sealed class RepeatedCutsceneTests : CutsceneWorld
{
    [Fact]
    public void Playing_the_arrival_again_and_again_leaves_the_objects_level()
    {
        Lua("function getCutsceneTxt(id) return 'The Harbour' end");
        foreach (
            var file in new[]
            {
                "cutscenes/harbour_arrival.cutscene",
                "Cutscene/CutsceneRes/Prefabs/CutSceneImageFadeCanvas.prefab",
                "Cutscene/CutsceneRes/Prefabs/CutSceneTextAnimationCanvas.prefab",
                "models/screen.template",
            }
        )
            Write(file, File.ReadAllText(Repository.Sample(file)));
        TemplateRenderers.Register();
        var counts = new List<int>();
        for (int play = 0; play < 3; play++)
        {
            Cutscenes.PlayCutscene(1, "cutscenes/harbour_arrival.cutscene", true);
            Assert.True(Cutscenes.CheckInCutscene(), string.Join("\n", Errors));
            // Long enough for the sample to end by itself on each pass; a cut-scene still running
            // would make the next play request be dropped.
            Run(12.5f);
            Assert.False(Cutscenes.CheckInCutscene());
            // One more frame lets objects destroyed at the end disappear before they are counted.
            Frame();
            counts.Add(SceneObject.LiveCount);
        }

        // The first play may leave what later plays reuse (canvases found by name); after it nothing piles up.
        Assert.Equal(counts[1], counts[2]);
        // Whatever the first play leaves behind is already in its own count, so the second may not
        // end with more.
        Assert.True(counts[0] >= counts[1], string.Join(", ", counts));
    }
}

internal static class Lists
{
    /// <summary>
    /// Passing true includes inactive children, so callers that care about visibility have to check
    /// it themselves.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject so)
        where T : Component
    {
        var list = new List<T>();
        so.GetComponentsInChildren(list, true);
        return list;
    }
}
