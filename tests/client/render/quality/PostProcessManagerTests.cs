/*
 * Checks how post-process requests on a layer become effect settings in its volume's profile, from
 * loading through expiry, exit effect and removal. The Load and Release hooks are replaced so that
 * a load waits in m_Pending until a test finishes it with CompleteAll, which lets the tests order
 * requests, removals and late answers freely. Released assets are collected to show what was given
 * back. Requests go through the manager to the handler of layer 0, whose profile the tests
 * inspect, and time moves only through OnUpdate.
 */
using System.Text;
using ViDizurevoz.PostProcessManagement;
using ViDizurevoz.PostProcessManagement.Models;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.PostProcessing;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

public sealed class PostProcessManagerTests : WeatherTest
{
    /// <summary>
    /// The keys are the paths that requests name. Only the first two have a duration and can run
    /// out by themselves.
    /// </summary>
    readonly Dictionary<string, string> m_Files = new(StringComparer.Ordinal)
    {
        ["fx/vignette.asset"] =
            "{\"type\":\"Vignette\",\"intensity\":0.9,\"smoothness\":0.5,\"Duration\":2,\"Infinity\":false}",
        ["fx/vignette_exit.asset"] =
            "{\"type\":\"Vignette\",\"intensity\":0.3,\"Duration\":1,\"Infinity\":false}",
        ["fx/vignette_red.asset"] = "{\"type\":\"Vignette\",\"intensity\":0.5,\"color\":[1,0,0]}",
        ["fx/bloom.asset"] = "{\"type\":\"Bloom\",\"intensity\":2,\"threshold\":0.5}",
    };
    /// <summary>
    /// Loads asked for but not yet answered, each with the callback that finishes it.
    /// </summary>
    readonly List<(string Path, Action<bool, object?> Done)> m_Pending = [];
    readonly List<object?> m_Released = [];
    readonly PostProcessManager m_Manager = new();

    public PostProcessManagerTests()
    {
        // The hooks are static and must be in place before the first request; Cleanup puts the
        // real ones back for other tests.
        PostProcessProfileHandler.Load = (path, done) => m_Pending.Add((path, done));
        PostProcessProfileHandler.Release = asset => m_Released.Add(asset);
        m_Manager.AddPostProcessGlobalVolume(0, "ScreenEffects", 10);
    }

    protected override void Cleanup()
    {
        PostProcessProfileHandler.Load = PostProcessAssets.LoadThroughResources;
        PostProcessProfileHandler.Release = PostProcessAssets.ReleaseThroughResources;
    }

    /// <summary>
    /// Copies and empties the list before calling back, because a callback may ask for another
    /// load. That one then waits for the next call instead of disturbing the loop or being cleared
    /// unanswered.
    /// </summary>
    void CompleteAll()
    {
        var pending = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (var (path, done) in pending)
            done(true, new TextAsset(path, Encoding.UTF8.GetBytes(m_Files[path])));
    }

    /// <summary>
    /// Valid only for layer 0, whose volume the constructor adds; a layer without one has no
    /// handler.
    /// </summary>
    PostProcessProfileHandler Handler => m_Manager.HandlerOf(0)!;

    static PostProcessInfo Request(int id, string name, string path, string? exit = null) =>
        new(id, name, path, exit);

    [Fact]
    public void A_timed_vignette_darkens_the_edges_then_ends_with_its_exit_effect()
    {
        var before = Draw().GetPixel(2, 2);
        m_Manager.AddPostProcess(
            Request(1, "Vignette", "fx/vignette.asset", "fx/vignette_exit.asset"),
            0
        );
        CompleteAll();

        var dark = Draw().GetPixel(2, 2);
        Assert.True(m_Manager.IsSpecPlayById(1, 0));
        Assert.Equal(1, PostProcessFeature.PassesLastCamera);
        Assert.True(
            dark.R + dark.G + dark.B < (before.R + before.G + before.B) * 0.5f,
            $"{before} -> {dark}"
        );

        // 1.5 s is inside the duration of 2, so the effect still holds. Another 0.6 makes 2.1,
        // which ends it and asks for the exit effect, hence the second CompleteAll.
        m_Manager.OnUpdate(1.5f, 1.5f);
        Assert.Equal(0.9f, ((Vignette)Handler.Profile.settings.Single()).intensity.value);
        m_Manager.OnUpdate(0.6f, 0.6f);
        CompleteAll();
        Assert.Equal(0.3f, ((Vignette)Handler.Profile.settings.Single()).intensity.value);
        // Past the exit effect's duration of 1, so nothing is left and both assets have been given
        // back.
        m_Manager.OnUpdate(1.1f, 1.1f);

        Assert.Empty(Handler.Profile.settings);
        Assert.False(m_Manager.IsSpecPlayById(1, 0));
        Assert.Equal(2, m_Released.Count);
        Assert.Equal(before, Draw().GetPixel(2, 2));
        Assert.Equal(0, PostProcessFeature.PassesLastCamera);
    }

    [Fact]
    public void The_earlier_request_of_a_type_wins_and_removing_the_waiting_one_leaves_the_winner_shown()
    {
        m_Manager.AddPostProcess(Request(1, "Vignette", "fx/vignette_red.asset"), 0);
        m_Manager.AddPostProcess(Request(2, "Vignette", "fx/vignette.asset"), 0);
        CompleteAll();
        var shown = Handler.Profile.settings.Single();

        // Removing the request that was not shown must neither reload the winner nor give its
        // asset back.
        m_Manager.RemovePostProcess(2, 0);

        Assert.Same(shown, Handler.Profile.settings.Single());
        Assert.Equal(0.5f, ((Vignette)shown).intensity.value);
        Assert.True(m_Manager.IsSpecPlayById(1, 0));
        Assert.Empty(m_Released);
    }

    [Fact]
    public void The_waiting_request_loads_when_the_winner_is_removed()
    {
        m_Manager.AddPostProcess(Request(1, "Vignette", "fx/vignette_red.asset"), 0);
        m_Manager.AddPostProcess(Request(2, "Vignette", "fx/vignette.asset"), 0);
        CompleteAll();

        // The removal lets request 2 ask for its load, so the pending list has to be completed
        // once more.
        m_Manager.RemovePostProcess(1, 0);
        CompleteAll();

        Assert.Equal(0.9f, ((Vignette)Handler.Profile.settings.Single()).intensity.value);
        Assert.True(m_Manager.IsSpecPlayById(2, 0));
    }

    [Fact]
    public void Switch_offs_reach_only_later_requests_and_blocks_drop_the_new_request()
    {
        // Three outcomes: the bloom plays, the vignette is stored but switched off by it, and the
        // third is dropped because id 1 is on its block list. The stored ids are therefore 1 and
        // 2.
        var bloom = Request(1, "Bloom", "fx/bloom.asset");
        bloom.AddOffSettingNameList("Vignette");
        m_Manager.AddPostProcess(bloom, 0);
        m_Manager.AddPostProcess(Request(2, "Vignette", "fx/vignette.asset"), 0);
        var blocked = Request(3, "RadialBlur", "fx/bloom.asset");
        blocked.AddBlockIdList(1);
        m_Manager.AddPostProcess(blocked, 0);
        CompleteAll();

        Assert.IsType<Bloom>(Handler.Profile.settings.Single());
        Assert.False(m_Manager.IsSpecPlayById(2, 0));
        Assert.Equal([1, 2], Handler.Requests.Select(r => r.Id));
    }

    [Fact]
    public void A_late_load_for_an_id_stored_again_is_given_back_and_the_new_load_shows()
    {
        m_Manager.AddPostProcess(Request(1, "Vignette", "fx/vignette_red.asset"), 0);
        // The first load is taken out by hand, so that CompleteAll does not finish it and it can
        // answer after id 1 has been reused.
        var stale = m_Pending[0];
        m_Pending.Clear();
        m_Manager.RemovePostProcess(1, 0);
        m_Manager.AddPostProcess(Request(1, "Vignette", "fx/vignette.asset"), 0);

        var oldAsset = new TextAsset(
            "old",
            Encoding.UTF8.GetBytes(m_Files["fx/vignette_red.asset"])
        );
        stale.Done(true, oldAsset);
        CompleteAll();

        // The late asset goes back without being shown. 0.9 comes from the second file; the first
        // would give 0.5.
        Assert.Contains(oldAsset, m_Released);
        Assert.Equal(0.9f, ((Vignette)Handler.Profile.settings.Single()).intensity.value);
    }

    [Fact]
    public void Arguments_apply_on_load_and_refresh_puts_unnamed_ones_back()
    {
        var r = Request(1, "Vignette", "fx/vignette_red.asset");
        r.AddSettingArgs("smoothness", 0.9f);
        r.AddSettingArgs("center", 0.2f, 0.8f);
        // Naming the same argument twice is refused at once, before the request is added.
        Assert.Throws<ArgumentException>(() => r.AddSettingArgs("smoothness", 1f));
        m_Manager.AddPostProcess(r, 0);
        CompleteAll();
        var v = (Vignette)Handler.Profile.settings.Single();
        Assert.Equal((0.9f, 0.2f), (v.smoothness.value, v.center.value.X));

        // The new value is a double and has to be converted to the parameter's float. Smoothness,
        // an argument given on load, keeps its override although it is not named, while color, set
        // only by the file, ends without one.
        m_Manager.RefreshArgs(1, 0, new Dictionary<string, object?> { ["intensity"] = 0.1 });

        Assert.Equal((0.1f, true), (v.intensity.value, v.intensity.overrideState));
        Assert.True(v.smoothness.overrideState);
        Assert.False(v.color.overrideState);
    }

    [Fact]
    public void A_layer_without_a_volume_changes_nothing_and_remove_all_plays_no_exit()
    {
        // Layer 7 has no volume, so the request has nowhere to go, and the same id can still be
        // used on layer 0.
        m_Manager.AddPostProcess(
            Request(1, "Vignette", "fx/vignette.asset", "fx/vignette_exit.asset"),
            7
        );
        Assert.False(m_Manager.IsSpecPlayById(1, 7));
        m_Manager.AddPostProcess(
            Request(1, "Vignette", "fx/vignette.asset", "fx/vignette_exit.asset"),
            0
        );
        CompleteAll();

        m_Manager.RemoveAllPostProcess(0);

        Assert.Empty(Handler.Profile.settings);
        // An exit effect would have queued a load here.
        Assert.Empty(m_Pending);
    }

    /// <summary>
    /// The rows cover an unknown type, an unknown parameter, a value of the wrong kind, a list that
    /// is too short and a missing type.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"Glow\"}", "no effect type \"Glow\"")]
    [InlineData("{\"type\":\"Bloom\",\"radius\":1}", "Bloom has no parameter \"radius\"")]
    [InlineData(
        "{\"type\":\"Bloom\",\"intensity\":true}",
        "\"intensity\" does not fit the parameter"
    )]
    [InlineData("{\"type\":\"Vignette\",\"center\":[1]}", "a list of 1 numbers")]
    [InlineData("{\"intensity\":1}", "no \"type\"")]
    public void Effect_files_that_do_not_read_are_refused_by_name(string json, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() =>
            PostProcessAssets.Read("fx/bad.asset", Encoding.UTF8.GetBytes(json))
        );

        // The path leads the reason, so the message says which file to correct.
        Assert.Contains("fx/bad.asset: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}
