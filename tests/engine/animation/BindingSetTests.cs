/*
 * Checks how binding set files are read and what a loaded set does to an Animator. The first two
 * tests feed bytes straight to AnimatorBindingSet.Read and look at the refusal or the paths kept.
 * The last loads a set into a Rig that plays a clip on two bones, then unloads it, running a frame
 * after each change so that the pose is written anew.
 */
using System.Text;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Content;

namespace AnimationTests;

/// <summary>Binding set files as they are read: what is refused, naming the file, and what a set keeps.</summary>
public sealed class BindingSetTests
{
    /// <summary>
    /// Each text breaks one rule, and the second value is a piece of the message that tells the
    /// rules apart. A leading slash counts as an empty first step.
    /// </summary>
    [Theory]
    [InlineData("Root//Hips", "empty step")]
    [InlineData("/Root", "empty step")]
    [InlineData("Root/Hips\nRoot/Hips", "named twice")]
    [InlineData("Root\u0001Hips", "control character")]
    public void A_damaged_file_is_refused_naming_it(string text, string why)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            AnimatorBindingSet.Read("hero.animationsetdat", Encoding.UTF8.GetBytes(text))
        );
        Assert.StartsWith("hero.animationsetdat: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_utf8_huge_counts_and_long_paths_are_refused_and_blank_lines_skipped()
    {
        // In UTF-8, 0xC3 opens a two-byte sequence that 0x28 cannot continue.
        Assert.Throws<ContentFormatException>(() =>
            AnimatorBindingSet.Read("a", [0x52, 0xC3, 0x28])
        );
        // One bone over the limit, with names that all differ, so the count is what gets refused
        // and not a repeated path.
        var many = string.Join(
            '\n',
            Enumerable.Range(0, AnimatorBindingSet.MaxBones + 1).Select(i => "b" + i)
        );
        Assert.Throws<ContentFormatException>(() =>
            AnimatorBindingSet.Read("a", Encoding.UTF8.GetBytes(many))
        );
        // A single step one character over the limit, with no slash or repeat that could be
        // refused instead.
        var longPath = new string('x', AnimatorBindingSet.MaxPathLength + 1);
        Assert.Throws<ContentFormatException>(() =>
            AnimatorBindingSet.Read("a", Encoding.UTF8.GetBytes(longPath))
        );

        var set = AnimatorBindingSet.Read(
            "a",
            Encoding.UTF8.GetBytes("\r\nRoot\r\n\r\n  Root/Hips \n")
        );
        // Line ends of both kinds and the spaces around a path are dropped, and the paths keep the
        // file's order.
        Assert.Equal(["Root", "Root/Hips"], set.Paths);
    }

    [Fact]
    public void An_animator_with_a_set_drives_only_its_bones_and_all_of_them_once_it_is_unloaded()
    {
        using var rig = new Rig();
        var graph = PlayableGraph.Create();
        var mixer = AnimationMixerPlayable.Create(graph, 2);
        var hips = AnimationClipPlayable.Create(graph, Clips.Turn("Root/Hips", 90f));
        // The spine has a clip of its own at full weight, so its yaw of 0 below can only come from
        // the set leaving it out.
        var spine = AnimationClipPlayable.Create(graph, Clips.Turn("Root/Hips/Spine", 90f));
        ((Playable)mixer).ConnectInput(0, hips, 1f);
        ((Playable)mixer).ConnectInput(1, spine, 1f);
        AnimationPlayableOutput.Create(graph, "out", rig.Animator).SetSourcePlayable(mixer);
        graph.Play();
        rig.Animator.LoadBindingSet(
            AnimatorBindingSet.Read(
                "rig.animationsetdat",
                Encoding.UTF8.GetBytes("Root\nRoot/Hips\nRoot/Gone")
            )
        );

        hips.Playable.SetTime(0.5);
        spine.Playable.SetTime(0.5);
        Engine.Frame(0.0);
        Assert.True(rig.Animator.HasBindingSet);
        Assert.Equal(2, rig.Animator.BoneCount); // the missing path binds nothing
        Assert.Equal(45f, VxMath.WrapDegreesSigned(rig.Hips.LocalEulerAngles.Y), 1);
        Assert.Equal(0f, VxMath.WrapDegreesSigned(rig.Spine.LocalEulerAngles.Y), 1);
        Assert.Null(rig.Animator.FindBone("Root/Hips/Spine"));

        rig.Animator.UnloadBindingSet();
        // The times still stand at 0.5 and this frame adds nothing, so the spine's 45 degrees come
        // only from being bound again. All five bones of the rig count now.
        Engine.Frame(0.0);
        Assert.Equal(5, rig.Animator.BoneCount);
        Assert.Equal(45f, VxMath.WrapDegreesSigned(rig.Spine.LocalEulerAngles.Y), 1);
    }
}
