/*
 * Checks the parts of the sound system that work on plain data, without a SoundWorld or a running
 * engine: the update scheduler, the cache of unused banks, the resource database, bank paths,
 * settings, actions and voice lines. Each test builds its own small objects and compares exact
 * results. The order of calls matters for the scheduler and the cache, whose results depend on
 * earlier calls.
 */
namespace VxGame.SoundSystem.Tests;

public sealed class ResourceTests
{
    /// <summary>
    /// Writes its name to a shared log, so the log shows which objects a frame updated and in what
    /// order.
    /// </summary>
    private sealed class Updating(List<string> log, string name) : IUpdateThis
    {
        public void UpdateThis() => log.Add(name);
    }

    [Fact]
    public void Normal_objects_update_every_third_frame_at_a_fixed_phase()
    {
        var log = new List<string>();
        var scheduler = new UpdateScheduler<int>();
        // Four objects spread over three frames: 0, 1 and 2 take one phase each and 3 shares the
        // phase of 0, which gives "0,3", "1", "2" and then "0,3" again.
        for (int i = 0; i < 4; i++)
            scheduler.ScheduleObject(
                i,
                new Updating(log, i.ToString()),
                UpdateFrequency.Normal,
                true
            );
        var frames = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            log.Clear();
            scheduler.Update();
            frames.Add(string.Join(",", log));
        }
        Assert.Equal(["0,3", "1", "2", "0,3"], frames);
    }

    [Fact]
    public void Scheduling_needs_auto_creation_for_a_new_id_and_never_takes_an_object_out_of_every_list()
    {
        var log = new List<string>();
        var scheduler = new UpdateScheduler<int>();
        var a = new Updating(log, "a");
        // The id is unknown and creation is not allowed, so the call is ignored and the frequency
        // reads Undefined.
        scheduler.ScheduleObject(1, a, UpdateFrequency.High, false);
        Assert.Equal(UpdateFrequency.Undefined, scheduler.FrequencyOf(1));
        scheduler.ScheduleObject(1, a, UpdateFrequency.High, true);
        // The id is known by now, so the change applies without creation. The object stays
        // registered as Never, which differs from Undefined, but is not updated.
        scheduler.ScheduleObject(1, a, UpdateFrequency.Never, false);
        scheduler.Update();
        Assert.Empty(log);
        Assert.Equal(UpdateFrequency.Never, scheduler.FrequencyOf(1));
    }

    [Fact]
    public void The_bank_cache_pops_only_entries_unused_since_before_the_given_time()
    {
        var cache = new LRUBankCache<uint>(2);
        cache.SetBankUnused(1, 1f);
        cache.SetBankUnused(2, 2f);
        // Marking bank 1 again moves it behind bank 2 with time 3. Adding bank 3 then exceeds the
        // limit of 2 and drops bank 2, now the oldest, leaving 1 and 3.
        cache.SetBankUnused(1, 3f);
        cache.SetBankUnused(3, 4f);

        Assert.Equal([1u, 3u], cache.IterBanks().ToArray());
        // The oldest entry has time 3, and the comparison is strict: a limit of 3 pops nothing,
        // while 3.5 pops it.
        Assert.False(cache.Pop(3f, out _, out _));
        Assert.True(
            cache.Pop(3.5f, out uint key, out float time) && key == 1 && time == 3f,
            $"key {key}, time {time}"
        );
    }

    [Fact]
    public void Banks_going_used_and_unused_again_keep_their_order_and_make_no_garbage()
    {
        var cache = new LRUBankCache<uint>(3);
        // In the first round 1, 2 and 3 fill the cache, 4 pushes out 1, and the pop takes 2
        // because 0.5 lies before 0.8. That leaves 3 and 4, the state in which every later round
        // starts and ends.
        void Churn(float at)
        {
            // Two banks played and left again, and one evicted by a newcomer at the limit.
            cache.SetBankUsed(1);
            cache.SetBankUnused(1, at);
            cache.SetBankUsed(2);
            cache.SetBankUnused(2, at + 0.5f);
            cache.SetBankUnused(3, at + 0.6f);
            cache.SetBankUnused(4, at + 0.7f);
            cache.Pop(at + 0.8f, out _, out _);
        }
        // Two rounds run before the measurement, so that one-time allocations, such as growing
        // collections, are not counted.
        Churn(0f);
        Churn(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 50; i++)
            Churn(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal([3u, 4u], cache.IterBanks().ToArray());
        // The last round runs at 49, so bank 3 was marked at 49 + 0.6 and is the older of the two
        // left.
        Assert.True(cache.Pop(100f, out uint key, out float time) && key == 3 && time == 49.6f);
    }

    /// <summary>
    /// Bank 100 is split by switch group 1 into sub-banks. Its list also names 999, which has no
    /// entry in the table, so the indexing has to cope with an unknown sub-bank.
    /// </summary>
    private static AudioResourceDataBase Database()
    {
        var db = new AudioResourceDataBase();
        db.CreateIndexes(
            new AudioResourceTable
            {
                Events = [new() { Id = 5, EventName = "a" }, new() { Id = 6, EventName = "b" }],
                SwitchGroups =
                [
                    new()
                    {
                        Name = "G1",
                        Id = 1,
                        Switches = [new() { Name = "x", Id = 11 }],
                    },
                    new()
                    {
                        Name = "G2",
                        Id = 2,
                        Switches = [new() { Name = "y", Id = 22 }],
                    },
                ],
                Banks =
                [
                    new()
                    {
                        Id = 100,
                        BankName = "base",
                        SubBankInfo = new()
                        {
                            IsBaseBank = true,
                            SubBankIds = [101, 999],
                            SwitchGroupId = 1,
                            Switches = ["x"],
                            SwitchIds = [11],
                        },
                    },
                    new()
                    {
                        Id = 101,
                        BankName = "sub",
                        SubBankInfo = new() { SwitchIds = [11] },
                    },
                ],
            }
        );
        return db;
    }

    [Fact]
    public void The_database_resolves_names_ids_switches_and_sub_banks()
    {
        var db = Database();

        Assert.True(db.TryGetEventId("b", out uint b) && b == 6, $"id {b}");
        Assert.False(db.TryGetEventName(0, out _));
        // InnerIndex is the event's position in the table, so the second event has 1; the -1
        // stands for a failed lookup.
        Assert.Equal(1, db.TryGetEvent("b", out var e) ? e!.InnerIndex : -1);
        // The switch is found by its name alone, across groups.
        Assert.True(
            db.TryGetSwitchId("G1", "y", out uint g, out uint s) && g == 1 && s == 22,
            $"group {g}, switch {s}"
        );
        // Group 1 exists but switch 22 belongs to group 2. The call fails, yet the group name is
        // still filled in and only the switch name is null.
        Assert.False(db.TryGetSwitchName(1, 22, out string? group, out string? name));
        Assert.Equal(("G1", (string?)null), (group, name));
        // Group 1 counts as dividing because base bank 100 names it as its switch group.
        Assert.True(db.IsDividingBankSwitchGroup(1));
        Assert.True(
            db.TryGetBank(100, out var bank)
                && bank!.SubBankInfo!.TryGetBankBySwitchId(11, out var sub)
                && sub!.Id == 101,
            "bank 100 holds no sub-bank 101 under switch 11"
        );
        Assert.Equal(11u, bank.GetDefaultSwitch());
    }

    [Fact]
    public void A_table_with_a_repeated_event_stops_with_an_error_keeping_what_came_before()
    {
        var db = new AudioResourceDataBase();
        // The ids differ and only the name repeats, so it is the index by name that throws. The
        // first event was entered before that and can still be found.
        var table = new AudioResourceTable
        {
            Events = [new() { Id = 1, EventName = "a" }, new() { Id = 2, EventName = "a" }],
        };

        Assert.Throws<ArgumentException>(() => db.CreateIndexes(table));
        Assert.True(db.HasEvent("a"));
    }

    [Theory]
    [InlineData("Res", true, "")]
    [InlineData("Res/", true, "")]
    [InlineData("Res\\banks\\a.bnk", true, "banks/a.bnk")]
    [InlineData("ResX/a", false, null)]
    [InlineData("Other/a", false, null)]
    public void Bank_paths_below_the_root_need_a_separator_after_it(
        string relative,
        bool under,
        string? expected
    )
    {
        string root = Path.Combine(Path.GetTempPath(), "vx-audio-root");
        // The data path is static and keeps this value after the test. The bank root is the Res
        // folder below it, since "Res" alone maps to an empty path.
        VxFSAudioHelper.DataPath = root;
        string path = root + "/" + relative;

        Assert.Equal(under, VxFSAudioHelper.SystemPath2VxFSPath(path, out string vfs));
        // On failure the output is the input path unchanged, which a null expectation stands for.
        // "ResX/a" fails although it begins with "Res", because no separator follows.
        Assert.Equal(expected ?? path, vfs);
    }

    [Theory]
    [InlineData(new uint[] { 0, 10000, 20000 }, true, "")]
    [InlineData(new uint[] { 0, 15000 }, false, "AudioActionID段起始ID需是10000的整数倍")]
    public void Settings_validation_checks_action_id_segments(
        uint[] starts,
        bool valid,
        string message
    )
    {
        var settings = new SoundSystemSettings();
        foreach (uint s in starts)
            settings.AudioActionIdSegments.Add(
                new AudioActionIdSegment { Name = "s" + s, StartId = s }
            );

        // Despite its name, Invalidate returns true when the settings are valid, with an empty
        // message. A start of 15000 fails because it leaves 5000 when divided by 10000.
        Assert.Equal(valid, settings.Invalidate(out string msg));
        Assert.Equal(message, msg);
    }

    [Fact]
    public void Settings_defaults_and_music_channel_clashes()
    {
        var settings = new SoundSystemSettings();
        Assert.Single(settings.MusicChannelConfigs!);
        Assert.Equal(
            ["zh_cn", "en_us", "ja_jp"],
            settings.LanguageSoundFolders.Select(f => f.language)
        );
        Assert.Equal(3, (int)AudioQualityLevel.High);
        // The ids 0 and 1 differ, so the shared name alone is enough to be refused.
        settings.MusicChannelConfigs = [new() { Id = 0, Name = "a" }, new() { Id = 1, Name = "a" }];
        Assert.False(settings.Invalidate(out string msg));
        Assert.Equal("音乐分层设置中的编号与名字不能重复", msg);
    }

    [Fact]
    public void Actions_keep_the_first_of_a_repeated_id_and_copy_their_data_lists()
    {
        var manager = new IntegratedAudioActionManager();
        var first = new IntegratedAudioAction
        {
            ActionId = 7,
            EventName = "first",
            States = [new State("g", "s")],
        };
        manager.LoadIntegratedAudioActionTable(
            new AudioActionData
            {
                Actions = [first, new IntegratedAudioAction { ActionId = 7, EventName = "second" }],
            }
        );

        var data = manager.GetActionData(7)!;
        // Clearing the list in the returned data must not reach the stored action, which still has
        // its one state below. A list the action lacks stays null in the copy.
        data.States!.Clear();

        Assert.Same(first, manager.GetAction(7));
        Assert.Single(first.States!);
        Assert.Null(data.Rtpcs);
        first.AddTag("a");
        first.AddTag("b");
        Assert.Equal("a;b", first.Tag);
        // A switch without a group name counts as no content, so the action is empty.
        // RemoveRedundant takes that entry out and sets the list, now without entries, to null.
        var onlyEmptySwitch = new IntegratedAudioAction { Switches = [new Switch("", "x")] };
        Assert.True(onlyEmptySwitch.IsEmpty());
        onlyEmptySwitch.RemoveRedundant();
        Assert.Null(onlyEmptySwitch.Switches);
    }

    [Fact]
    public void Voice_lines_are_empty_without_files_in_a_named_language()
    {
        // It does have a file, but the language is null, so the line counts as empty.
        var unnamed = new SimpleVoiceInfo
        {
            ExternalSources = [new MultiLanguageExternalSources(null, ["a.wav"])],
        };
        // One real file name is enough to make the line non-empty, even beside a blank one.
        var named = new SimpleVoiceInfo
        {
            ExternalSources = [new MultiLanguageExternalSources("en_us", ["", "b.wav"])],
        };
        // A separate object with separate lists, so the equality below has to compare contents and
        // not references.
        var copy = new SimpleVoiceInfo
        {
            ExternalSources = [new MultiLanguageExternalSources("en_us", ["", "b.wav"])],
        };
        var template = new ExternalSourceTemplateEvent { ExternalSourceNum = 3 };
        // Setting the number alone is not relied on to fill the names: this call builds them,
        // numbered from 0 to 2 for a count of 3.
        template.OnExternalSourceNumChanged();

        Assert.True(unnamed.IsEmpty());
        Assert.False(named.IsEmpty());
        Assert.Equal(named, copy);
        Assert.Equal(
            ["ExternalSource_0", "ExternalSource_1", "ExternalSource_2"],
            template.ExternalSourceNames
        );
    }
}
