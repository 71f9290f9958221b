/*
 * Drives the quality system through GameQualityManager and QualityManager, with settings files,
 * device facts and the log supplied by QualityFiles. In the first class each test gets a woken
 * game manager and a script log that also records the quality event, so one list shows which calls
 * were made and in what order. Setting a level or a toggle picks a profile, applies its toggles'
 * components to engine statics, and then notifies. The second class skips the game manager and
 * feeds its own files to the loaders, checking what is refused and what the components set. The
 * state is static, so files must be replaced before the first load and everything is undone on
 * dispose.
 */
using ComponentTests;
using Game.Quality;
using Game.QualityManagement;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.QualityManager.Tests;

public sealed class QualityLevelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the old quality statics are forgotten and the
    /// in-memory files are in place before GameQualityManager is constructed.
    /// </summary>
    readonly QualityFiles m_Files = new();
    readonly ScriptCallLog m_Script = new();
    readonly GameQualityManager m_Game = new();

    public QualityLevelTests()
    {
        // Neither frame rate mode yields -1, so a later 30 or 60 proves that a toggle was applied.
        Clock.TargetFrameRate = -1;
        RenderPipeline.Asset = new RenderPipelineAsset();
        EventManager.Instance.Reset();
        // The event is written to the same list as the script calls, which lets a test assert its
        // place after them and not merely that it was raised.
        EventManager.Instance.RegisterEventListener(
            GameQualityManager.ON_GAME_QUALITY_EVENT,
            this,
            _ => m_Script.Calls.Add("event 460")
        );
        m_Game.OnAwake();
    }

    /// <summary>
    /// Tears down in reverse order of setup. The files go last because disposing them forgets the
    /// quality statics and puts the real file reader back, which the game manager's own disposal
    /// must not run into.
    /// </summary>
    public void Dispose()
    {
        m_Game.OnDispose();
        EventManager.Instance.Reset();
        m_Script.Dispose();
        m_Files.Dispose();
    }

    /// <summary>
    /// Fetched anew on each use instead of being held in a field, because a test may reset the
    /// statics or change the device after the constructor has run.
    /// </summary>
    static QualityManager Q => QualityManager.Instance;

    [Fact]
    public void The_device_picks_its_profile_and_no_level_is_in_force_until_scripts_set_one()
    {
        // The default GPU text matches the Adreno rule for High, which lies in the range of the
        // "phone" entry, whose default level is 2. The maximum is an index, so four levels give 3.
        // The current level is also 0 while Low is in force; only the null key tells that no level
        // has been set.
        Assert.Equal(
            (2, 3, null, 0),
            (Q.GetRecommendLevel(), Q.MaxQualityLevel, Q.CurrentLevelKey, Q.CurrentLevel)
        );
        Assert.Equal(["Low", "Medium", "High", "Ultra"], Q.QualityKeys);
        // Queries that the effects make every frame answer 0 before any level.
        Assert.Equal(0, m_Game.GetCurrentToggleLevel("OverallToggle"));
        Assert.Contains("omkel @ quality profile match: phone", m_Files.Lines);
        Assert.Contains(
            "Can not found PipelineData/Pipeline-HighQuality.asset, use default render pipeline.",
            m_Files.Lines
        );
    }

    /// <summary>
    /// High holds toggle levels 1, 1 and 3 for shadow, frame rate and overall. Shadow level 1 has
    /// two components, which is why one toggle accounts for the shadows, the light limit of 4 and
    /// the load level of 3.
    /// </summary>
    [Fact]
    public void A_level_switch_applies_every_toggle_then_calls_back_and_raises_the_quality_event()
    {
        m_Game.SetQualityLevel(2, null);

        Assert.Equal(("High", 2), (Q.CurrentLevelKey, Q.CurrentLevel));
        Assert.Equal(60, Clock.TargetFrameRate);
        Assert.True(RenderPipeline.Asset.MainLightShadows);
        Assert.Equal(4, RenderPipeline.Asset.AdditionalLightsLimit);
        Assert.Equal(3, LightSetting.loadLevel);
        // The script calls follow the order of the toggles in the profile. The event must come
        // last, so that its listeners read settings that are already in force.
        Assert.Equal(
            ["onShadowQualityApply(True, False, True)", "onApplyEffectQuality(3)", "event 460"],
            m_Script.Calls
        );

        m_Script.Calls.Clear();
        m_Game.SetQualityLevel(0, null);
        Assert.Equal((30, false), (Clock.TargetFrameRate, RenderPipeline.Asset.MainLightShadows));
        Assert.Equal("event 460", m_Script.Calls[^1]);
    }

    /// <summary>
    /// Covers both ways of asking, by index and by key. A refused request must leave Medium in
    /// force and must not run the completion callback, so a caller cannot take that callback for
    /// granted.
    /// </summary>
    [Fact]
    public void A_level_the_profile_lacks_changes_nothing_and_calls_nobody()
    {
        m_Game.SetQualityLevel(1, null);
        m_Script.Calls.Clear();

        m_Game.SetQualityLevel(9, null);
        Q.SetQualityLevel("Epic", () => m_Script.Calls.Add("complete"));

        Assert.Equal(("Medium", 1), (Q.CurrentLevelKey, Q.CurrentLevel));
        Assert.Empty(m_Script.Calls);
        Assert.Contains("Request level(9) out of range (0 - 3).", m_Files.Errors);
        Assert.Contains("Request quality(Epic) does not exist in quality profile.", m_Files.Errors);
        // A load of -1 marks a level that does not exist, whether it was asked for by index or by
        // key.
        Assert.Equal((-1, -1), (Q.GetQualityLevelLoad(9), Q.GetQualityLevelLoad("")));
    }

    [Fact]
    public void One_toggle_gives_a_custom_level_and_two_edits_accumulate_in_one_copy()
    {
        m_Game.SetQualityLevel(2, null);
        // Held before the edits, so that the test can later show that the profile shared by every
        // switch to High was not written to.
        var high = Q.CurrentLevelProfile;

        // The first edit copies High's 1, 1, 3 and makes it 1, 0, 3; the second changes that same
        // copy to 1, 0, 1. Had each edit started from High again, the frame rate would have gone
        // back to 1.
        m_Game.SetToggle("FrameRateToggle", 0, null);
        m_Game.SetToggle("OverallToggle", 1, null);

        Assert.Equal(("Custom", -1), (Q.CurrentLevelKey, Q.CurrentLevel));
        Assert.Equal([1, 0, 1], Q.CurrentLevelProfile!.toggleLevels);
        Assert.Equal([1, 1, 3], high!.toggleLevels);
        Assert.Equal(30, Clock.TargetFrameRate);
        Assert.Equal(1, m_Game.GetCurrentToggleLevel("OverallToggle"));
        // This answer is a count: the toggle has keys 0 to 3, so it gives 4.
        // QualityToggle.MaxToggleLevel, by contrast, gives the highest key.
        Assert.Equal(4, m_Game.GetToggleMaxLevel("OverallToggle"));
        // Reads the toggle's level from Medium, index 1, whose list is 1, 0, 2, without regard to
        // the custom copy in force.
        Assert.Equal(2, m_Game.GetToggleOnSpecificLevel("OverallToggle", 1));
    }

    [Fact]
    public void An_unknown_toggle_applies_nothing_and_raises_nothing()
    {
        m_Game.SetQualityLevel(1, null);
        m_Script.Calls.Clear();

        m_Game.SetToggle("Bloom", 1, null);
        // FrameRateToggle is known and would move from 0 to 1, yet it must not be applied either:
        // one unknown name refuses the whole batch, or the level would have turned into a custom
        // one.
        m_Game.SetToggles(["FrameRateToggle", "Bloom"], [1, 1], null);

        Assert.Empty(m_Script.Calls);
        Assert.Equal("Medium", Q.CurrentLevelKey);
        Assert.Contains("omkel @ quality toggle name: Bloom do not exist!", m_Files.Errors);
    }

    [Fact]
    public void A_delayed_copy_is_applied_only_by_apply_and_apply_without_one_does_nothing()
    {
        m_Game.SetQualityLevel(0, null);
        m_Script.Calls.Clear();
        // With no pending copy, Apply must not even raise the event, so the list stays empty.
        m_Game.Apply(null);
        Assert.Empty(m_Script.Calls);
        Assert.Equal("Low", Q.CurrentLevelKey);

        // Copies High's 1, 1, 3 as the pending profile. The SetToggle overload without a callback
        // edits that copy to 1, 1, 0 and leaves Low in force until Apply.
        m_Game.NewDelayProfile(2);
        m_Game.SetToggle("OverallToggle", 0);
        Assert.Equal("Low", Q.CurrentLevelKey);
        m_Game.Apply(null);

        Assert.Equal(("Custom", -1), (Q.CurrentLevelKey, Q.CurrentLevel));
        Assert.Equal([1, 1, 0], Q.CurrentLevelProfile!.toggleLevels);
        Assert.Equal(
            ["onShadowQualityApply(True, False, True)", "onApplyEffectQuality(0)", "event 460"],
            m_Script.Calls
        );
    }

    [Fact]
    public void The_avatar_editor_keeps_the_level_and_gives_it_back_as_custom()
    {
        // Leaving without having entered has nothing to give back, so no profile may come into
        // force.
        m_Game.LeaveCustomAvatar();
        Assert.Null(Q.CurrentLevelProfile);

        m_Game.SetQualityLevel(1, null);
        m_Game.EnterCustomAvatar();
        // Ultra's frame rate toggle is at 1, as in High, where a plain switch gives 60. The editor
        // shows Ultra with 30, so entering it is not the same as switching to Ultra.
        Assert.Equal(("Ultra", 30), (Q.CurrentLevelKey, Clock.TargetFrameRate));
        // Entering twice would keep Ultra as the level to go back to.
        m_Game.EnterCustomAvatar();
        m_Game.LeaveCustomAvatar();

        // What comes back has Medium's numbers but is a copy, hence the key "Custom" and not
        // "Medium".
        Assert.Equal("Custom", Q.CurrentLevelKey);
        Assert.Equal([1, 0, 2], Q.CurrentLevelProfile!.toggleLevels);
        // Entering again copies the level in force (the kept copy) before letting the old copy go.
        m_Game.EnterCustomAvatar();
        m_Game.LeaveCustomAvatar();
        Assert.Equal([1, 0, 2], Q.CurrentLevelProfile!.toggleLevels);
    }

    [Fact]
    public void Disposing_a_game_manager_that_never_asked_classifies_nothing()
    {
        // Forgets whatever the fixture's manager set up, so that HasInstance afterwards depends
        // only on the new game manager's disposal.
        QualityManager.ResetStatics();
        var game = new GameQualityManager();

        game.OnDispose();

        Assert.False(QualityManager.HasInstance);
        // Lines has been recording since the fixture was built, so this also shows that OnAwake
        // alone does not classify the device.
        Assert.DoesNotContain(
            m_Files.Lines,
            l => l.StartsWith("omkel @ DeviceInfo", StringComparison.Ordinal)
        );
    }

    [Fact]
    public void Safe_mode_takes_the_fallback_entry_without_an_error()
    {
        // Set after OnAwake and still in time, because the device is matched only when the manager
        // is first asked. Safe mode takes the entry at fallbackIndex 0, whose default level is 0,
        // where the normal match would give 2.
        QualityPlatform.CommandLine = () => ["vx", "-quality_safe_mode"];

        Assert.Equal(0, Q.GetRecommendLevel());
        Assert.DoesNotContain(
            "omkel @ fatal error, can not found a valid profile.",
            m_Files.Errors
        );
    }

    [Fact]
    public void Request_scores_weigh_each_toggle_by_its_level()
    {
        var high = Q.CurrentProfile.GetQualityLevelProfile("High")!;
        var low = Q.CurrentProfile.GetQualityLevelProfile("Low")!;

        // Shadow 1 of 1 at weight 60, frame rate 1 of 1 at 40, overall 3 of 3 at 60: each plus 10.
        Assert.Equal(70 + 50 + 70, high.RequestScore);
        // Every toggle is at level 0 here, so only the fixed 10 of each of the three counts.
        Assert.Equal(30, low.RequestScore);
        // A device classified by rule has score 0: its load is as high as a load goes.
        Assert.Equal(int.MaxValue, Q.GetQualityLevelLoad(2));
    }
}

public sealed class QualityFileTests
{
    /// <summary>
    /// Each case breaks one rule: as many toggle levels as toggles, a known component type, only
    /// known settings, no file that includes itself, and no missing file. An internal name such as
    /// _initialized counts as unknown. The last case expects the whole chain, from the outer file
    /// through the level key to the missing path.
    /// </summary>
    [Theory]
    [InlineData(
        "{\"qualityLevels\":[{\"key\":\"A\",\"profile\":{\"qualityToggles\":[],\"toggleLevels\":[1]}}]}",
        "0 toggles but 1 toggle levels"
    )]
    [InlineData(
        "{\"qualityLevels\":[{\"key\":\"A\",\"profile\":{\"qualityToggles\":[{\"keys\":[0],\"values\":[{\"type\":\"Nope\"}]}],\"toggleLevels\":[0]}}]}",
        "no quality component type \"Nope\""
    )]
    [InlineData(
        "{\"qualityLevels\":[{\"key\":\"A\",\"profile\":{\"qualityToggles\":[{\"keys\":[0],\"values\":[{\"type\":\"FrameRate\",\"fps\":1}]}],\"toggleLevels\":[0]}}]}",
        "FrameRate has no setting \"fps\""
    )]
    [InlineData(
        "{\"qualityLevels\":[{\"key\":\"A\",\"profile\":{\"qualityToggles\":[{\"keys\":[0],\"values\":[{\"type\":\"ResolutionQuality\",\"_initialized\":true}]}],\"toggleLevels\":[0]}}]}",
        "ResolutionQuality has no setting \"_initialized\""
    )]
    [InlineData(
        "{\"qualityLevels\":[{\"key\":\"A\",\"profile\":\"Adapter/Quality/p.asset\"}]}",
        "refers back to a file being read"
    )]
    [InlineData(
        "{\"qualityLevels\":[{\"key\":\"A\",\"profile\":\"Adapter/Quality/missing.asset\"}]}",
        "Adapter/Quality/p.asset: level \"A\" \"Adapter/Quality/missing.asset\" does not resolve: Adapter/Quality/missing.asset: no such file"
    )]
    public void Profiles_that_do_not_read_are_refused_by_name(string json, string why)
    {
        using var files = new QualityFiles();
        files.Files["Adapter/Quality/p.asset"] = json;

        Assert.Null(QualityAssets.Load<QualityProfile>("Adapter/Quality/p.asset"));

        Assert.Contains(files.Errors, e => e.Contains(why, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second case names a file that does exist but holds a toggle, so its expected text stops
    /// after the path and leaves the reader's own reason open.
    /// </summary>
    [Theory]
    // The profile an entry names is not there, or is not a profile.
    [InlineData(
        "\"Adapter/Quality/profiles/Gone.asset\"",
        "\"Adapter/Quality/profiles/Gone.asset\" does not resolve: Adapter/Quality/profiles/Gone.asset: no such file"
    )]
    [InlineData(
        "\"Adapter/Quality/toggles/ShadowToggle.asset\"",
        "\"Adapter/Quality/toggles/ShadowToggle.asset\" does not resolve: Adapter/Quality/toggles/ShadowToggle.asset: "
    )]
    public void A_redirector_entry_whose_profile_does_not_resolve_names_the_redirector_and_the_profile(
        string profile,
        string why
    )
    {
        using var files = new QualityFiles();
        const string Redirector = "Adapter/Quality/ProfileRedirector.asset";
        files.Files[Redirector] =
            "{\"profileInfos\":[{\"name\":\"Phones\",\"profile\":"
            + profile
            + "}],\"fallbackIndex\":0}";

        Assert.Null(QualityAssets.Load<ProfileRedirector>(Redirector));

        Assert.Contains(
            files.Errors,
            e => e.Contains($"{Redirector}: profile {why}", StringComparison.Ordinal)
        );
    }

    /// <summary>
    /// An empty profileInfos leaves even the fallback index with nothing to point at. The manager
    /// then holds a profile without levels, which makes the maximum -1, and setting a level must
    /// return without throwing.
    /// </summary>
    [Fact]
    public void A_redirector_that_does_not_read_leaves_an_empty_profile_and_the_game_runs_on()
    {
        using var files = new QualityFiles();
        files.Files["Adapter/Quality/ProfileRedirector.asset"] =
            "{\"profileInfos\":[],\"fallbackIndex\":0}";

        Assert.Equal(-1, QualityManager.Instance.MaxQualityLevel);
        QualityManager.Instance.SetQualityLevel(0, null);

        Assert.Contains(
            files.Errors,
            e =>
                e.Contains(
                    "ProfileRedirector.asset: \"profileInfos\" is empty",
                    StringComparison.Ordinal
                )
        );
        Assert.Contains("omkel @ fatal error, can not found a valid profile.", files.Errors);
    }

    [Fact]
    public void A_component_listed_twice_at_one_level_applies_once_and_a_level_past_the_top_logs()
    {
        using var files = new QualityFiles();
        files.Files["Adapter/Quality/c.asset"] =
            "{\"type\":\"LightSetting\",\"lightCountLimit\":3}";
        // Three keys for two values: level 0 lists the same component twice, and level 1 exists
        // without a component of its own.
        files.Files["Adapter/Quality/t.asset"] =
            "{\"keys\":[0,0,1],\"values\":[\"Adapter/Quality/c.asset\",\"Adapter/Quality/c.asset\"]}";
        var toggle = QualityAssets.Load<QualityToggle>("Adapter/Quality/t.asset")!;
        int calls = 0;
        LightSetting.OnLightLevelChanged = _ => calls++;

        toggle.Apply(0);
        toggle.Apply(1);
        toggle.Apply(5);

        // The single call comes from level 0, where the duplicate was folded into one component.
        // Levels 1 and 5 added none.
        Assert.Equal((1, 1, 1), (calls, toggle.MaxToggleLevel, toggle.QualityComponents[0].Count));
        Assert.Equal(HardwareFeatures.None, toggle.GetHardwareFeatures(2));
        // The log texts are compared as they are written in the code under test, spelling
        // included, so changing them there breaks these lines.
        Assert.Contains("超出开关最大级别", files.Errors);
        Assert.Contains("omkel @ Quality toggle t dose not contains level 5.", files.Errors);
    }

    [Fact]
    public void Quality_files_set_the_terrain_the_sound_and_the_streaming_bias_through_their_components()
    {
        using var files = new QualityFiles();
        files.Files["Adapter/Quality/terrain.asset"] =
            "{\"type\":\"TerrainQuality\",\"lodBias\":1.5}";
        files.Files["Adapter/Quality/sound.asset"] =
            "{\"type\":\"AudioQuality\",\"AudioQualityLevel\":\"Low\"}";
        files.Files["Adapter/Quality/streaming.asset"] =
            "{\"type\":\"VxStreamingQuality\",\"lodBias\":0.5}";
        // All three components share key 0, so a single Apply(0) reaches the three systems.
        files.Files["Adapter/Quality/t.asset"] =
            "{\"keys\":[0,0,0],\"values\":[\"Adapter/Quality/terrain.asset\",\"Adapter/Quality/sound.asset\",\"Adapter/Quality/streaming.asset\"]}";
        var toggle = QualityAssets.Load<QualityToggle>("Adapter/Quality/t.asset")!;
        try
        {
            toggle.Apply(0);

            Assert.Equal(
                VxGame.SoundSystem.AudioQualityLevel.Low,
                ViDizurevoz.SoundManagement.AudioQuality.LastAudioQualityLevel
            );
            Assert.Equal(0.5f, VxGame.TresselStreaming.StreamingRenderSettings.LodBias);
            Assert.NotNull(VxGame.Terrain.VxTerrain.ApplyQuality);
        }
        finally
        {
            // These statics belong to other systems and QualityFiles does not restore them, so
            // they are put back here even when an assertion fails.
            VxGame.Terrain.VxTerrain.ApplyQuality = null;
            VxGame.TresselStreaming.StreamingRenderSettings.LodBias = 1f;
            ViDizurevoz.SoundManagement.AudioQuality.LastAudioQualityLevel = VxGame
                .SoundSystem
                .AudioQualityLevel
                .Default;
        }
    }
}
