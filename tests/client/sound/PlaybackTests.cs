/*
 * Follows sounds from the play call to their end through SoundManager, its bank and event managers
 * and the engine. A play returns a handler id at once, waits for its bank if needed, is then
 * posted to the engine, and gives its handler back when it ends or is dropped. The tests advance
 * the world by frames or seconds and check the ids, the handler counts, the reported ends and the
 * rendered mix.
 */
using System.Numerics;
using VxEngine.Audio;

namespace VxGame.SoundSystem.Tests;

public sealed class PlaybackTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    [Fact]
    public void A_synchronous_start_is_ready_inside_init_and_an_asynchronous_one_after_seven_updates()
    {
        int after = 0;
        Core.OnAfterInitialized = () => after++;
        m_World.Start();
        Assert.Equal(1, after);
        Assert.Equal(Core.Global2DAudioObjectId, Core.UIAudioObjectId);
        Assert.Equal(Core.Global2DAudioObjectId, Core.VoiceAudioObjectId);
        // The callback outlives Dispose, so the counter goes on from 1 and must read 2 after the
        // second start.
        Core.Dispose();

        m_World.Settings.EnableAsyncInit = true;
        Core.Init();
        // A second Init while the first is under way changes nothing: readiness still takes seven
        // updates and the callback runs just once more.
        Core.Init();
        for (int i = 1; i <= 7; i++)
        {
            Assert.False(Core.IsInited);
            Core.Update();
        }
        Assert.True(Core.IsInited);
        Assert.Equal(2, after);
    }

    [Fact]
    public void A_play_waits_for_its_bank_then_posts_sounds_and_ends_exactly_once()
    {
        m_World.Start();

        int id = Core.Play2DSoundByEventName("Play_Blip");

        Assert.NotEqual(0, id);
        // The id already counts as playing while the bank loads, so callers can stop or query a
        // play that has not been posted yet.
        Assert.True(Core.IsPlayingSound(id));
        Assert.True(Core.BankManager.IsBankLoading(SoundIds.Of("Shots")));
        m_World.Frames(3);
        Assert.True(Core.BankManager.IsBankLoaded(SoundIds.Of("Shots")));
        var heard = m_World.TakeMix();
        var toneLevel = SoundWorld.ToneLevel(heard, 1000, 0, heard.Length / 2);
        Assert.True(toneLevel > 1000, $"was {toneLevel}, expected > 1000");
        m_World.Seconds(0.5);
        // Comparing the whole list catches a second end report for the same id as well as a
        // missing one.
        Assert.Equal([id], m_World.Ends);
        Assert.False(Core.IsPlayingSound(id));
        Assert.Equal(0, Core.SoundEventManager.GetUsedEventHandleCount());
        // The last play of a bank hands it to the unused list; it is not unloaded at once.
        Assert.Equal([SoundIds.Of("Shots")], Core.BankManager.IterUnusedBankIds.ToArray());
    }

    [Fact]
    public void A_stop_while_the_bank_loads_drops_the_play_without_a_post()
    {
        m_World.Start();
        int id = Core.Play2DSoundByEventName("Play_Blip");

        Core.StopSoundEventInstance(id, true);
        m_World.Frames(5);

        Assert.False(Core.IsPlayingSound(id));
        Assert.Equal(0, SoundEngine.Current!.PlayingCount);
        // The play never reached the engine, so no end is reported, yet its handler still has to
        // be freed.
        Assert.Empty(m_World.Ends);
        Assert.Equal(0, Core.SoundEventManager.GetUsedEventHandleCount());
        double rest = SoundWorld.ToneLevel(m_World.TakeMix(), 1000, 0, 48000);
        Assert.True(rest < 1, $"was {rest}, expected < 1");
    }

    [Fact]
    public void A_bank_that_fails_to_load_releases_its_waiting_plays()
    {
        // Removed before Start, so the load that both plays wait for fails.
        m_World.Banks.Remove("Shots");
        m_World.Start();
        int a = Core.Play2DSoundByEventName("Play_Blip");
        int b = Core.Play2DSoundByEventName("Play_Blip");

        m_World.Frames(3);

        Assert.False(Core.IsPlayingSound(a) || Core.IsPlayingSound(b));
        Assert.Equal(0, Core.SoundEventManager.GetUsedEventHandleCount());
        Assert.Contains(m_World.Errors, e => e.Contains("Shots"));
    }

    [Fact]
    public void The_handler_pool_refuses_the_eighty_first_play_with_slots_still_free()
    {
        m_World.Start();
        // No frame runs between the plays, so each keeps its handler and none is freed in the
        // loop.
        for (int i = 0; i < 80; i++)
            Assert.NotEqual(0, Core.Play2DSoundByEventName("Play_Blip"));

        Assert.Equal(0, Core.Play2DSoundByEventName("Play_Blip"));
        // 80 used and 48 free make a pool of 128: the limit on plays is reached before the slots
        // run out.
        Assert.Equal(48, Core.SoundEventManager.GetFreeEventHandleCount());
    }

    [Fact]
    public void A_stale_handler_id_is_not_found_after_its_slot_is_reused()
    {
        // With four slots, the low two bits of an id are its slot, which is what the mask of 3
        // below compares.
        m_World.Settings.SoundEventHandlerPoolSize = 4;
        m_World.Start();
        Core.BankManager.PreloadBank(SoundIds.Of("Shots"), true);
        int first = Core.Play2DSoundByEventName("Play_Blip");
        m_World.Seconds(0.5);
        // Free slots are taken oldest first, so the fourth play after the first one's end is in its slot again.
        for (int i = 0; i < 3; i++)
        {
            Core.Play2DSoundByEventName("Play_Blip");
            m_World.Seconds(0.5);
        }
        int second = Core.Play2DSoundByEventName("Play_Blip");
        Assert.Equal(first & 3, second & 3);

        Assert.NotEqual(first, second);
        // The old id shares its slot with the new play, so a lookup by slot alone would stop the
        // wrong sound. The rest of the id tells them apart.
        Assert.False(Core.SoundEventManager.StopPlayingSound(first, true, 0));
        Assert.True(Core.IsPlayingSound(second));
    }

    [Fact]
    public void The_ambience_stopped_while_its_bank_loads_never_sounds()
    {
        m_World.Start();
        Core.PlayEnvironmentSound("Play_Day", "Weather", "Clear");
        Assert.True(Core.IsPlayingEnvironmentSound());

        // The ambience is still waiting for its bank here, so the stop has to cancel the wait;
        // otherwise the tone would turn up during the next second.
        Core.StopEnvironmentSound(true, 0);
        m_World.Seconds(1);

        Assert.False(Core.IsPlayingEnvironmentSound());
        double quiet = SoundWorld.ToneLevel(m_World.TakeMix(), 440, 0, 48000);
        Assert.True(quiet < 1, $"was {quiet}, expected < 1");
        Assert.Equal(0, SoundEngine.Current!.PlayingCount);
    }

    [Fact]
    public void A_new_ambience_starts_over_the_old_and_a_new_state_alone_only_sets_the_state()
    {
        m_World.Start();
        Core.PlayEnvironmentSound("Play_Day", "Weather", "Clear");
        m_World.Frames(3);
        // The event is the same and only the state differs, so this sets Rain. The next call names
        // another event and starts it while the old one still sounds.
        Core.PlayEnvironmentSound("Play_Day", "Weather", "Rain");
        Core.PlayEnvironmentSound("Play_Night", "Weather", "Rain");
        m_World.Frames(3);

        Assert.Equal(SoundIds.Of("Rain"), SoundEngine.Current!.GetState(SoundIds.Of("Weather")));
        var mix = m_World.TakeMix();
        // The window is the last 2048 frames, where both tones must be present together.
        int end = mix.Length / 2;
        Assert.True(
            SoundWorld.ToneLevel(mix, 440, end - 2048, 2048) > 1000,
            $"was {SoundWorld.ToneLevel(mix, 440, end - 2048, 2048)}, expected > 1000"
        );
        Assert.True(
            SoundWorld.ToneLevel(mix, 660, end - 2048, 2048) > 1000,
            $"was {SoundWorld.ToneLevel(mix, 660, end - 2048, 2048)}, expected > 1000"
        );
    }

    [Fact]
    public void A_source_beside_the_listener_is_louder_on_its_side()
    {
        m_World.Start();
        ulong right = m_World.Emitter("right", new Vector3(3, 0, 0));
        Core.BankManager.PreloadBank(SoundIds.Of("Shots"), true);

        Core.PlaySoundByEventName(right, "Play_Hum");
        m_World.Frames(5);

        var mix = m_World.TakeMix();
        double left = 0,
            rightSum = 0;
        // Samples alternate left and right. Absolute values are summed because a wave's positive
        // and negative halves would cancel out.
        for (int i = 0; i < mix.Length; i += 2)
        {
            left += Math.Abs(mix[i]);
            rightSum += Math.Abs(mix[i + 1]);
        }
        Assert.True(rightSum > left * 1.5, $"left {left}, right {rightSum}");
    }

    [Fact]
    public void Refused_posts_leave_no_callback_package_behind()
    {
        m_World.Start();
        // The count is static and shared with other code, so it is compared with its value before
        // the posts and not with zero.
        int before = AudioCallbackManager.LiveEventPackages;

        // Nothing here creates object 424242, and the second post names an unknown event. Both
        // return 0, so no end callback would come to free a package.
        Assert.Equal(0u, VxAudioHelper.PostEvent(SoundIds.Of("Play_Blip"), 424242, null));
        Assert.Equal(
            0u,
            VxAudioHelper.PostEvent(SoundIds.Of("No_Such_Event"), Core.Global2DAudioObjectId, null)
        );

        Assert.Equal(before, AudioCallbackManager.LiveEventPackages);
    }
}
