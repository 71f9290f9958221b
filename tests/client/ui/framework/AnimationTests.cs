/*
 * Plays short alpha clips through the shared UIAnimationManager and reads the image's alpha to see
 * which pose is shown. Tests register clips, queues or callbacks and then call Update with a time
 * step of their own, so no real waiting is involved. Counts returning to zero shows that the
 * manager has let go of its entries. The manager is a singleton, so TearDown disposes it to keep
 * one test's clips out of the next.
 */
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.UI.Tests;

/// <summary>UI clips end in their final pose on real time, through interruptions, hiding and queues.</summary>
public sealed class AnimationTests : UITest
{
    readonly UIAnimationManager m_Anims = UIAnimationManager.Instance;
    readonly SceneObject m_Object;
    readonly ClipPlayer m_Player;
    readonly Image m_Image;

    public AnimationTests()
    {
        m_Object = new SceneObject("Panel");
        m_Object.AddComponent<RectTransform>();
        m_Image = m_Object.AddComponent<Image>();
        m_Player = m_Object.AddComponent<ClipPlayer>();
        // With automatic play off, a clip runs only when the manager is told to play it.
        m_Player.PlayAutomatically = false;
        // Each clip moves the alpha from 0 to its end value over a second; "spin" loops.
        Add("fadeIn", 1f, ClipWrapMode.Once);
        Add("fadeOut", 0.2f, ClipWrapMode.Once);
        Add("spin", 0.6f, ClipWrapMode.Loop);
    }

    protected override void TearDown() => m_Anims.Dispose();

    /// <summary>
    /// The curve is a straight line over one second, so alpha at time t is t times the end value:
    /// "fadeIn" at 0.3 s shows 0.3.
    /// </summary>
    void Add(string name, float end, ClipWrapMode wrap) =>
        m_Player.AddClip(
            new UiClip(
                name,
                wrap,
                [new UiCurve("", UiProperty.Alpha, UICurve.Linear(0f, 0f, 1f, end))]
            )
        );

    float Alpha => m_Image.Color.A;

    [Fact]
    public void A_clip_ends_in_its_last_frame_on_real_time_with_the_game_paused()
    {
        // Stops game time altogether; the clip must still advance by the step passed to Update.
        Clock.TimeScale = 0f;
        var calls = new List<int>();
        m_Anims.registerPlayAnimation(m_Player, "fadeIn");
        m_Anims.registerAnimationCallback(m_Player, calls.Add, 7);

        m_Anims.Update(0.5f);
        Assert.Equal(0.5f, Alpha, 2);
        Assert.Empty(calls);
        m_Anims.Update(0.5f);

        Assert.Equal(1f, Alpha, 3);
        Assert.False(m_Player.IsPlaying);
        // The callback comes one Update after the clip has reached its end, so its last frame is
        // already in place by then.
        m_Anims.Update(0.1f);
        Assert.Equal([7], calls);
        Assert.Equal((0, 0, 0), m_Anims.Counts);
    }

    [Fact]
    public void An_interrupted_clip_shows_its_end_for_a_pass_before_the_new_one_starts()
    {
        m_Anims.registerPlayAnimation(m_Player, "fadeIn");
        m_Anims.Update(0.3f);

        // Registering the new clip takes "fadeIn" from 0.3 to its end value of 1 at once. The
        // first Update holds that pose, and the second starts "fadeOut" at time 0, where alpha is
        // 0.
        m_Anims.registerPlayAnimation(m_Player, "fadeOut");
        Assert.Equal(1f, Alpha, 3);
        m_Anims.Update(0.1f);
        Assert.Equal(1f, Alpha, 3);
        m_Anims.Update(0.1f);

        Assert.True(m_Player.IsPlayingClip("fadeOut"));
        Assert.Equal(0f, m_Player["fadeOut"]!.Time);
        Assert.Equal(0f, Alpha, 3);
    }

    [Fact]
    public void The_same_clip_registered_twice_in_a_frame_plays_once_and_later_restarts()
    {
        m_Anims.registerPlayAnimation(m_Player, "fadeIn");
        m_Anims.Update(0.4f);
        m_Anims.registerPlayAnimation(m_Player, "fadeIn");
        m_Anims.registerPlayAnimation(m_Player, "fadeIn");
        Assert.Equal(0f, m_Player["fadeIn"]!.Time);
        // Had the clock not restarted, 0.4 + 0.8 would have passed one second and the clip would
        // have ended here.
        m_Anims.Update(0.8f);
        // Its clock started again at the second registration: 0.8 s is not yet its second.
        Assert.True(m_Player.IsPlaying);
        m_Anims.Update(0.2f);
        Assert.False(m_Player.IsPlaying);
        Assert.Equal(1f, Alpha, 3);
    }

    [Fact]
    public void A_clip_hidden_halfway_shows_its_last_frame_once_shown_again()
    {
        m_Anims.registerPlayAnimation(m_Player, "fadeIn");
        m_Anims.Update(0.3f);
        m_Object.SetActive(false);
        // Five seconds pass while the object is hidden, yet the pose stays at 0.3. Only the first
        // Update after it is shown again puts the clip in its last frame.
        m_Anims.Update(5f);
        m_Object.SetActive(true);
        Assert.Equal(0.3f, Alpha, 2);

        m_Anims.Update(0.01f);

        Assert.Equal(1f, Alpha, 3);
        Assert.Equal((0, 0, 0), m_Anims.Counts);
    }

    [Fact]
    public void A_queue_is_followed_to_its_end_and_a_hidden_one_jumps_to_its_last_pose()
    {
        m_Anims.registerPlayQueueAnimation(m_Player, "fadeIn");
        m_Anims.registerPlayQueueAnimation(m_Player, "fadeOut");
        // Two clips of one second need 20 steps of 0.1; the spare step leaves room for rounding or
        // the change between clips.
        for (int i = 0; i < 21 && m_Anims.Counts.Queues > 0; i++)
            m_Anims.Update(0.1f);
        Assert.Equal(0, m_Anims.Counts.Queues);
        Assert.Equal(0.2f, Alpha, 2);

        m_Anims.registerPlayQueueAnimation(m_Player, "fadeIn");
        m_Anims.registerPlayQueueAnimation(m_Player, "fadeOut");
        // Hides the object halfway through the first clip. Once shown again, the queue must end at
        // 0.2, the end of "fadeOut", and not at 1, where "fadeIn" ends.
        m_Anims.Update(0.5f);
        m_Object.SetActive(false);
        m_Anims.Update(0.1f);
        m_Object.SetActive(true);
        m_Anims.Update(0.1f);

        Assert.Equal(0, m_Anims.Counts.Queues);
        Assert.Equal(0.2f, Alpha, 3);
        Assert.False(m_Player.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_stays_until_stopped_and_a_destroyed_players_callback_still_comes()
    {
        m_Anims.registerPlayAnimation(m_Player, "spin");
        // Three seconds are three full loops, after which a clip that plays once would long have
        // been released.
        for (int i = 0; i < 30; i++)
            m_Anims.Update(0.1f);
        Assert.Equal(1, m_Anims.Counts.Clips);
        Assert.Equal("spin", m_Anims.getCurrentPlayingAnimName(m_Player));

        var calls = new List<int>();
        m_Anims.registerAnimationCallback(m_Player, calls.Add, 3);
        m_Anims.stopRegisterAnimation(m_Player, "spin");
        Assert.Equal("", m_Anims.getCurrentPlayingAnimName(m_Player));
        m_Anims.registerPlayAnimation(m_Player, "spin");
        // Destroys the player while its clip is registered. The next Update has to drop the entry
        // without an error, and by then the callback has come exactly once.
        EngineObject.DestroyNow(m_Object);
        m_Anims.Update(0.1f);

        Assert.Equal([3], calls);
        Assert.Equal((0, 0, 0), m_Anims.Counts);
        Assert.Empty(Errors);
    }
}
