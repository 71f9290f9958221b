/*
 * Drives the background music calls of SoundManager and judges them mainly by tone levels in the
 * rendered mix. Play_Day sounds at 440 Hz and Play_Night at 660 Hz, so the two levels tell which
 * music is heard. A test adjusts settings before Start, loads the Music bank, plays and then
 * advances time. Taking the mix starts a new one, so frame offsets count from the previous take.
 */
using VxEngine.Audio;

namespace VxGame.SoundSystem.Tests;

public sealed class MusicTests : IDisposable
{
    private readonly SoundWorld m_World = new(w =>
    {
        w.Actions.Actions.Add(
            new IntegratedAudioAction { ActionId = 10001, EventName = "Play_Day" }
        );
        // The one-second fade-out here is applied to the music already playing when this action
        // starts, not to Play_Night itself.
        w.Actions.Actions.Add(
            new IntegratedAudioAction
            {
                ActionId = 10002,
                EventName = "Play_Night",
                UseCustomFadeout = true,
                MusicFadeoutTime = 1f,
            }
        );
        w.Actions.Actions.Add(
            new IntegratedAudioAction
            {
                ActionId = 10003,
                IsMusicContainer = true,
                ActionIdsInMusicContainer = [],
            }
        );
        // Channel 7 is in none of the channel lists the tests set, which forces the fallback to
        // the default channel.
        w.Actions.Actions.Add(
            new IntegratedAudioAction
            {
                ActionId = 10004,
                EventName = "Play_Night",
                MusicChannelId = 7,
            }
        );
    });

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    /// <summary>
    /// Loading the bank up front lets the timings below count from the play call instead of from
    /// the end of a bank load.
    /// </summary>
    private void Preload() => Core.BankManager.PreloadBank(SoundIds.Of("Music"), true);

    [Fact]
    public void Music_cross_fades_in_the_action_s_fade_out_time()
    {
        m_World.Start();
        Preload();
        Core.PlayBGMByActionId(10001);
        m_World.Seconds(0.5);
        // The day music alone gives the reference level, and taking the mix here makes frame 0 of
        // the next one the moment of the change.
        double before = SoundWorld.ToneLevel(m_World.TakeMix(), 440, 0, 4096);

        Core.PlayBGMByActionId(10002);
        m_World.Seconds(1.5);
        var mix = m_World.TakeMix();

        // The night music is there at once; the day music is about half as loud halfway and gone after 1 s.
        var toneLevel = SoundWorld.ToneLevel(mix, 660, 0, 2048);
        Assert.True(toneLevel > before * 0.5, $"was {toneLevel}, expected > before * 0.5");
        // The window of 2048 frames starts 1024 before the half-second mark, so it is centred on
        // it. An even one-second fade gives a ratio of about 0.5 there.
        double half = SoundWorld.ToneLevel(mix, 440, SoundWorld.FrameAt(0.5) - 1024, 2048);
        Assert.InRange(half / before, 0.3, 0.7);
        // The window opens 0.1 s after the fade has ended, so none of its tail is measured.
        Assert.True(
            SoundWorld.ToneLevel(mix, 440, SoundWorld.FrameAt(1.1), 4096) < before * 0.02,
            $"was {SoundWorld.ToneLevel(mix, 440, SoundWorld.FrameAt(1.1), 4096)}, expected < {before * 0.02}"
        );
        Assert.True(Core.IsPlayingBGM());
    }

    [Fact]
    public void Music_by_event_name_starts_after_the_old_one_has_faded_out()
    {
        m_World.Start();
        Preload();
        Core.PlayBGM("Play_Day", 1f, "", "");
        m_World.Seconds(0.5);

        Core.PlayBGM("Play_Night", 1f, "", "");
        // Drops the half second before the change, so that the next mix covers only the 0.9 s
        // after it.
        m_World.TakeMix();
        m_World.Seconds(0.9);
        var during = m_World.TakeMix();
        m_World.Seconds(1.0);
        var after = m_World.TakeMix();

        // The mix holds two samples per frame, so half its length is the frame count. The last
        // 4096 frames lie just before 0.9 s, when the old music is still fading and the new one
        // must be silent.
        int last = during.Length / 2 - 4096;
        Assert.True(
            SoundWorld.ToneLevel(during, 660, last, 4096)
                < 0.05 * SoundWorld.ToneLevel(during, 440, last, 4096),
            $"was {SoundWorld.ToneLevel(during, 660, last, 4096)}, expected < {0.05 * SoundWorld.ToneLevel(during, 440, last, 4096)}"
        );
        // Half a second into this second mix is 1.4 s after the change, well past the 1 s fade.
        Assert.True(
            SoundWorld.ToneLevel(after, 660, SoundWorld.FrameAt(0.5), 4096) > 1000,
            $"was {SoundWorld.ToneLevel(after, 660, SoundWorld.FrameAt(0.5), 4096)}, expected > 1000"
        );
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_during_a_change_of_music_cancels_the_music_that_was_to_follow(bool clearAll)
    {
        m_World.Start();
        Preload();
        Core.PlayBGM("Play_Day", 1f, "", "");
        m_World.Seconds(0.3);
        Core.PlayBGM("Play_Night", 1f, "", "");

        // Either way of stopping must drop the waiting Play_Night too, not just end the Play_Day
        // that is fading out.
        if (clearAll)
            Core.ClearAllSound();
        else
            Core.StopBGM(false, 0.2f);
        m_World.Seconds(2);

        Assert.False(Core.IsPlayingBGM());
        var mix = m_World.TakeMix();
        // The old music ends its own fade by 1.3 s; nothing may follow it.
        Assert.True(
            SoundWorld.ToneLevel(mix, 660, SoundWorld.FrameAt(1.5), 8192) < 1,
            $"was {SoundWorld.ToneLevel(mix, 660, SoundWorld.FrameAt(1.5), 8192)}, expected < 1"
        );
    }

    [Fact]
    public void Stopping_music_answers_false_when_some_channel_played_nothing()
    {
        m_World.Settings.MusicChannelConfigs =
        [
            new() { Id = 0, Name = "main" },
            new() { Id = 1, Name = "layer" },
        ];
        m_World.Start();
        Preload();
        Core.PlayBGM("Play_Day", 0f, "", "");
        m_World.Frames(2);

        // The main channel does stop, as the next check shows. The answer is false because the
        // layer channel had nothing to stop.
        Assert.False(Core.StopBGM(true, 0));
        Assert.False(Core.IsPlayingBGM());
    }

    [Fact]
    public void An_empty_container_plays_nothing_and_a_channel_without_config_is_the_default()
    {
        m_World.Settings.MusicChannelConfigs = null;
        m_World.Start();
        Preload();

        Core.PlayBGMByActionId(10003);
        Assert.False(Core.IsPlayingBGM());
        Core.PlayBGMByActionId(10004);
        m_World.Frames(2);

        Assert.True(Core.IsPlayingBGM());
        // The action's channel 7 cannot be looked up in a null list, so its music plays on the
        // default channel, which has no configuration either.
        Assert.Null(Core.DefaultBgmChannel.Config);
    }

    [Fact]
    public void Asking_for_the_music_that_plays_with_its_state_restarts_nothing()
    {
        m_World.Start();
        Preload();
        Core.PlayBGM("Play_Day", 1f, "bgm_state", "calm");
        m_World.Frames(3);
        int handler = Core.DefaultBgmChannel.EventHandlerId;

        Core.PlayBGM("Play_Day", 1f, "bgm_state", "calm");
        Core.PlayBGM("Play_Day", 1f, "bgm_state", "tense");

        // A restart would bring a new handler id, so an equal id shows that both calls kept the
        // playing instance and the second only set the state.
        Assert.Equal(handler, Core.DefaultBgmChannel.EventHandlerId);
        Assert.Equal(SoundIds.Of("tense"), SoundEngine.Current!.GetState(SoundIds.Of("bgm_state")));
    }
}
