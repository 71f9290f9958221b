/*
 * Plays small timelines through a PlayableDirector and checks the order of behaviour hooks, the
 * play head's time, the mixer's input weights and the graph's lifetime. Tests that use the shared
 * Stage helper add tracks and clips, play or evaluate, step the clock in tenths of a second, then
 * compare the stage's log or the director's state. The graph comes into being on Play or on an
 * Evaluate by hand, so a mixer or a clip's made behaviour can be read only after one of those. The
 * private tracks at the end supply mixers that stop the director or throw, to test what a
 * misbehaving hook does to the rest of the frame.
 */
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxEngine.Timeline;

namespace TimelineTests;

public sealed class DirectorTests
{
    [Fact]
    public void A_timeline_builds_mixer_first_then_clips_and_runs_each_hook_at_its_moment()
    {
        using var stage = new Stage();
        var track = stage.Track();
        // The clips leave a gap from 0.5 to 1.0, so "a pause" must come before "b start", and the
        // timeline ends at 1.5, inside the two seconds run below.
        stage.Clip(track, "a", 0.0, 0.5);
        stage.Clip(track, "b", 1.0, 0.5);
        int stopped = 0;
        stage.Director.Stopped += _ => stopped++;

        stage.Director.Play();
        stage.Run(2.0f);

        // Within each graph-wide phase (create, graph-start, graph-stop, destroy) the mixer comes
        // first and the clips follow in the order they were added. Start and pause instead follow
        // the play head, with the mixer's pair enclosing both clips.
        Assert.Equal(
            [
                "mixer create",
                "a create",
                "b create",
                "mixer graph-start",
                "a graph-start",
                "b graph-start",
                "mixer start",
                "a start",
                "a pause",
                "b start",
                "b pause",
                "mixer pause",
                "mixer graph-stop",
                "a graph-stop",
                "b graph-stop",
                "mixer destroy",
                "a destroy",
                "b destroy",
            ],
            stage.Log
        );
        Assert.Equal(1, stopped);
        // Reaching the end tears the graph down without a call to Stop, so code that keeps a graph
        // or mixer past that point holds a destroyed one.
        Assert.Null(stage.Director.Graph);
    }

    [Fact]
    public void Pausing_pauses_what_plays_and_resuming_starts_it_again_while_a_clip_that_never_started_gets_no_pause()
    {
        using var stage = new Stage();
        var track = stage.Track();
        stage.Clip(track, "now", 0.0, 2.0);
        stage.Clip(track, "later", 3.0, 1.0);
        stage.Director.Play();
        stage.Run(0.5f);
        // Drops the create and start lines, so the comparison below covers just the pause and the
        // resume.
        stage.Log.Clear();

        stage.Director.Pause();
        // Ten frames pass while paused; the play head must still read 0.5 afterwards. The single
        // frame after Resume then takes it to 0.6, which shows that the paused second is not
        // caught up.
        stage.Run(1.0f);
        double held = stage.Director.Time;
        stage.Director.Resume();
        stage.Run(0.1f);

        Assert.Equal(["mixer pause", "now pause", "mixer start", "now start"], stage.Log);
        Assert.Equal(0.5, held, 3);
        Assert.Equal(0.6, stage.Director.Time, 3);
    }

    [Fact]
    public void Stop_raises_stopped_inside_the_call_after_the_playing_clips_paused()
    {
        using var stage = new Stage();
        var track = stage.Track();
        stage.Clip(track, "a", 0.0, 5.0);
        // The event writes into the same log as the hooks, so one comparison proves both that it
        // comes after every hook and that it is raised before Stop returns.
        stage.Director.Stopped += _ => stage.Log.Add("stopped");
        stage.Director.Play();
        stage.Run(1.0f);
        stage.Log.Clear();

        stage.Director.Stop();

        Assert.Equal(
            [
                "mixer pause",
                "a pause",
                "mixer graph-stop",
                "a graph-stop",
                "mixer destroy",
                "a destroy",
                "stopped",
            ],
            stage.Log
        );
        Assert.Equal(PlayState.Paused, stage.Director.PlayState);
        // No initial time was set here, so stopping rewinds to zero.
        Assert.Equal(0, stage.Director.Time);
    }

    [Fact]
    public void The_director_runs_on_real_time_so_a_time_scale_of_zero_cannot_hold_it()
    {
        using var stage = new Stage();
        stage.Clip(stage.Track(), "a", 0.0, 1.0);
        bool ended = false;
        stage.Director.Stopped += _ => ended = true;
        stage.Director.Play();
        // Zero scale would freeze anything that advances on scaled time. Fifteen frames of 0.1 s
        // can pass the clip's end at 1.0 only if the director counts unscaled time.
        Clock.TimeScale = 0f;

        stage.Run(1.5f);

        Assert.True(ended);
    }

    /// <summary>
    /// Each case runs 1.5 s over a 1 s clip. Hold stays at the end, 1.0, and still counts as
    /// playing; Loop wraps to 1.5 - 1.0 = 0.5; None stops, which rewinds to 0.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, 1.0, true)]
    [InlineData(DirectorWrapMode.Loop, 0.5, true)]
    [InlineData(DirectorWrapMode.None, 0.0, false)]
    public void At_the_end_the_director_holds_loops_or_stops(
        DirectorWrapMode wrap,
        double time,
        bool playing
    )
    {
        using var stage = new Stage();
        stage.Clip(stage.Track(), "a", 0.0, 1.0);
        stage.Director.WrapMode = wrap;
        stage.Director.Play();

        stage.Run(1.5f);

        Assert.Equal(time, stage.Director.Time, 3);
        Assert.Equal(playing, stage.Director.PlayState == PlayState.Playing);
    }

    [Fact]
    public void A_time_set_before_play_is_where_it_starts_and_a_stop_goes_back_to_the_initial_time()
    {
        using var stage = new Stage();
        stage.Clip(stage.Track(), "a", 0.0, 4.0);
        stage.Director.InitialTime = 1.0;

        // A time set by hand wins over the initial time on the first Play: 2.5 + 0.5 = 3.0. Stop
        // discards it, so the second Play begins at the initial 1.0 and reaches 1.5.
        stage.Director.Time = 2.5;
        stage.Director.Play();
        stage.Run(0.5f);
        Assert.Equal(3.0, stage.Director.Time, 3);

        stage.Director.Stop();
        stage.Director.Play();
        stage.Run(0.5f);
        Assert.Equal(1.5, stage.Director.Time, 3);
    }

    [Fact]
    public void Weights_are_exactly_one_inside_and_zero_outside_and_sum_to_one_across_a_blend()
    {
        using var stage = new Stage();
        var track = stage.Track();
        // Clips "a" and "b" overlap from 1.5 to 2.0, which becomes the blend. At 1.7 "b" has
        // covered 0.2 of that 0.5 s, so it weighs 0.4 and "a" 0.6. "b" ends at 3.5, which leaves
        // 4.5 in an empty gap before "c".
        stage.Clip(track, "a", 0.0, 2.0, ClipCaps.Blending);
        stage.Clip(track, "b", 1.5, 2.0, ClipCaps.Blending);
        stage.Clip(track, "c", 5.0, 1.0, ClipCaps.None);
        stage.Director.Play();
        // No frame has run yet: Play itself builds the graph. Mixer inputs are numbered in the
        // order the clips were added.
        var mixer = stage.Director.Graph!.GetTrackMixer(0);

        (double Time, float A, float B, float C)[] probes =
        [
            (0.2, 1f, 0f, 0f),
            (1.7, 0.6f, 0.4f, 0f),
            (3.0, 0f, 1f, 0f),
            (5.5, 0f, 0f, 1f),
            (4.5, 0f, 0f, 0f),
        ];
        foreach (var (time, a, b, c) in probes)
        {
            // The last probe moves back from 5.5 to 4.5, so the weights must follow from the time
            // alone and not from the direction of play.
            stage.Director.Time = time;
            stage.Director.Evaluate();
            // Zero and one are compared exactly, because a clip fully in or out must not keep a
            // rounding remainder. Blended values get four decimals.
            if (a is 0f or 1f)
                Assert.Equal(a, mixer.GetInputWeight(0));
            else
                Assert.Equal(a, mixer.GetInputWeight(0), 4);
            if (b is 0f or 1f)
                Assert.Equal(b, mixer.GetInputWeight(1));
            else
                Assert.Equal(b, mixer.GetInputWeight(1), 4);
            Assert.Equal(c, mixer.GetInputWeight(2));
        }
    }

    [Fact]
    public void Eases_ramp_the_weight_and_extrapolation_holds_or_loops_the_clip_in_the_gap()
    {
        using var stage = new Stage();
        var track = stage.Track();
        stage.Clip(track, "eased", 0.0, 2.0, ClipCaps.All);
        var held = stage.Clip(track, "held", 3.0, 1.0, ClipCaps.All);
        // Easing and extrapolation belong to the timed entry in the track's list, while the helper
        // returns the clip asset, so the entries are fetched by index.
        var eased = track.Clips[0];
        eased.EaseInDuration = 1.0;
        // With nothing held after "eased", the gap from 2 to 3 is filled by the pre-extrapolation
        // of "held" alone.
        eased.PostExtrapolation = ClipExtrapolation.None;
        var heldClip = track.Clips[1];
        heldClip.PostExtrapolation = ClipExtrapolation.Loop;
        heldClip.PreExtrapolation = ClipExtrapolation.Hold;
        // Builds the graph without playing, so that the mixer exists. The clip settings above are
        // made before this first build.
        stage.Director.Evaluate();
        var mixer = stage.Director.Graph!.GetTrackMixer(0);

        // A quarter of the way through a one second ease-in gives weight 0.25.
        stage.Director.Time = 0.25;
        stage.Director.Evaluate();
        Assert.Equal(0.25f, mixer.GetInputWeight(0), 4);

        stage.Director.Time = 2.5; // in the gap before "held": it holds its first frame
        stage.Director.Evaluate();
        Assert.Equal(1f, mixer.GetInputWeight(1));
        Assert.Equal(0, mixer.GetInput(1)!.Time, 6);

        // The clip starts at 3 and lasts 1, so 5.25 is 2.25 s into it, and looping leaves 0.25.
        stage.Director.Time = 5.25; // after it: it loops
        stage.Director.Evaluate();
        Assert.Equal(1f, mixer.GetInputWeight(1));
        Assert.Equal(0.25, mixer.GetInput(1)!.Time, 6);
    }

    [Fact]
    public void Each_clip_gets_its_own_copy_of_the_template_with_fresh_working_state()
    {
        using var stage = new Stage();
        var clip = stage.Clip(stage.Track(), "a", 0.0, 1.0);
        clip.Template.Tags.Add("authored");
        clip.Template.Mood = "calm"; // an internal setting is authored too
        // Raises the template's private counter to 8. The copy must still show 7, which proves
        // that private fields are not carried over while public and internal ones are.
        clip.Template.Touch();

        stage.Director.Evaluate();
        var copy = clip.Made!;
        // Adding to the copy's list must leave the template's list alone, so the list itself has
        // to be copied and not just the reference to it.
        copy.Tags.Add("working");

        Assert.NotSame(clip.Template, copy);
        Assert.Equal("a", copy.Label);
        Assert.Equal("calm", copy.Mood);
        Assert.Equal(7, copy.Working);
        Assert.Equal(["authored"], clip.Template.Tags);
    }

    [Fact]
    public void An_evaluation_by_hand_runs_the_frame_under_the_play_head_without_starting_anything()
    {
        using var stage = new Stage();
        var clip = stage.Clip(stage.Track(), "a", 0.0, 1.0);
        stage.Director.Time = 0.5;

        stage.Director.Evaluate();

        // The frame hook ran once although the director never played. Since no start was sent,
        // Stop must not send a pause either: the two hooks stay paired.
        Assert.Equal(1, clip.Made!.Frames);
        Assert.DoesNotContain("a start", stage.Log);
        stage.Director.Stop();
        Assert.DoesNotContain("a pause", stage.Log);
    }

    [Fact]
    public void A_muted_track_is_left_out_of_the_graph_once_it_is_rebuilt_and_the_director_keeps_playing()
    {
        using var stage = new Stage();
        var quiet = stage.Track("Quiet");
        var clip = stage.Clip(quiet, "q", 0.0, 4.0);
        stage.Clip(stage.Track("Loud"), "l", 0.0, 4.0);
        stage.Director.Play();
        stage.Run(0.5f);

        // The flag is followed by an explicit rebuild, which destroys the old graph (hence "q
        // destroy") and makes one with the remaining track. The play head survives it: 0.5 before
        // plus 0.5 after gives 1.0.
        quiet.Muted = true;
        stage.Director.RebuildGraph();
        stage.Run(0.5f);

        Assert.Equal(1, stage.Director.Graph!.TrackCount);
        Assert.Equal(PlayState.Playing, stage.Director.PlayState);
        Assert.Equal(1.0, stage.Director.Time, 3);
        Assert.Contains("q destroy", stage.Log);
    }

    [Fact]
    public void A_fault_in_one_behaviour_is_logged_and_the_rest_of_the_timeline_plays()
    {
        using var stage = new Stage();
        var track = stage.Asset.AddTrack(new ThrowingTrack { Name = "Broken" });
        track.AddClip(new RecorderClip(), 0, 1);
        var fine = stage.Clip(stage.Track("Fine"), "fine", 0.0, 1.0);
        var errors = new List<string>();
        // Both exceptions and errors are collected, so the test does not depend on which of the
        // two levels the engine reports a failing hook with.
        EngineLog.MessageReceived += (t, m, _) =>
        {
            if (t is LogType.Exception or LogType.Error)
                errors.Add(m);
        };

        stage.Director.Play();
        stage.Run(0.3f);

        Assert.NotEmpty(errors);
        // Three frames ran and the healthy clip saw all three, although the broken track was added
        // first and its mixer threw.
        Assert.Equal(3, fine.Made!.Frames);
    }

    [Fact]
    public void A_hook_that_stops_its_director_ends_the_frame_there_and_stopped_fires_once()
    {
        using var stage = new Stage();
        // Added before "After" so that its mixer's frame hook runs first. The stop must then keep
        // the rest of that same frame from reaching the later track, hence zero frames there.
        var track = stage.Asset.AddTrack(new StoppingTrack { Name = "Stopper" });
        track.AddClip(new RecorderClip(), 0, 5);
        var after = stage.Clip(stage.Track("After"), "after", 0.0, 5.0);
        int stopped = 0;
        stage.Director.Stopped += _ => stopped++;

        stage.Director.Play();
        // Five frames are stepped although the first one stops the director; the others must not
        // raise the event again.
        stage.Run(0.5f);

        Assert.Equal(1, stopped);
        Assert.Null(stage.Director.Graph);
        Assert.Equal(0, after.Made!.Frames);
    }

    /// <summary>
    /// Replaces just the mixer; the input count is passed on so that the track's clips can still be
    /// connected to it.
    /// </summary>
    private sealed class StoppingTrack : TrackAsset
    {
        public override TimelinePlayable CreateTrackMixer(
            TimelineGraph graph,
            SceneObject owner,
            int inputCount
        ) => TimelinePlayable.Create(graph, new Stopping(), inputCount);
    }

    /// <summary>
    /// Reaches its director through the playable's graph and stops it in the middle of a frame,
    /// while the graph is being evaluated.
    /// </summary>
    private sealed class Stopping : PlayableBehaviour
    {
        public override void OnFrame(
            TimelinePlayable playable,
            FrameData info,
            EngineObject? binding
        ) => playable.Graph.Director.Stop();
    }

    private sealed class ThrowingTrack : TrackAsset
    {
        public override TimelinePlayable CreateTrackMixer(
            TimelineGraph graph,
            SceneObject owner,
            int inputCount
        ) => TimelinePlayable.Create(graph, new Throwing(), inputCount);
    }

    /// <summary>
    /// Throws on every frame and not just once, so the timeline has to survive repeated faults.
    /// </summary>
    private sealed class Throwing : PlayableBehaviour
    {
        public override void OnFrame(
            TimelinePlayable playable,
            FrameData info,
            EngineObject? binding
        ) => throw new InvalidOperationException("broken mixer");
    }
}
