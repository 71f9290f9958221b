/*
 * Plays cutscene tracks on a TrackStage and checks what their clips do to the world: the clock,
 * Lua calls, images, lights, cameras and transforms. A timeline test builds a stage, adds a track
 * with its binding, adds clips as clip, start and length in seconds, then moves the play head with
 * At or Run and reads the result. The stage is on manual time, so the play head moves only through
 * those calls. A few tests call static helpers directly and need no stage. Tests that replace
 * static state put it back in a finally block, because it outlives the stage.
 */
using System.Numerics;
using Cinematic;
using ViDizurevoz.Lua;
using ViDizurevoz.Runtime.Timeline;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Timeline;
using VxEngine.Tweening;
using VxEngine.Worlds;

namespace Game.Cutscene.Tests;

public sealed class TrackTests : CutsceneWorld
{
    /// <summary>
    /// The clips cover 0 to 2 and 1 to 3, so they overlap from 1 to 2. At 1.5 the play head is half
    /// way through the overlap and both weigh 0.5; at 0.5 only the first clip counts.
    /// </summary>
    [Theory]
    [InlineData(1.5, 1.25f)] // 0.5 x 2 + 0.5 x 0.5
    [InlineData(0.5, 2f)]
    [InlineData(3.5, 1f)] // no clip under the play head
    public void Time_scale_clips_blend_their_scales_and_leave_1_outside(double at, float scale)
    {
        var stage = new TrackStage();
        var track = stage.Track<TimeDilationTrack>("Time");
        track.AddClip(new TimeDilationClip { template = { timeScale = 2f } }, 0, 2);
        track.AddClip(new TimeDilationClip { template = { timeScale = 0.5f } }, 1, 2);

        stage.At(at);

        Assert.Equal(scale, Clock.TimeScale, 4);
        // The scale is global, so a paused director has to give it back, also when it pauses in
        // the middle of a clip.
        stage.Director.Pause();
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void Captions_start_and_stop_in_input_order_and_a_stop_names_its_own_caption()
    {
        Record("onTriggerCutsceneCaption", "onStopCutsceneCaption");
        var stage = new TrackStage();
        var track = stage.Track<CaptionEventTrack>("Captions");
        track.AddClip(new CaptionEventClip { template = { captionId = 11 } }, 0, 1);
        track.AddClip(new CaptionEventClip { template = { captionId = 22 } }, 1, 1);

        stage.At(0.5);
        stage.At(1.5);
        stage.At(0.5); // a jump back: the second caption stops, by its own id
        stage.Director.Stop();

        // Inputs are handled in track order, whether they start or stop. Going forward, input 0
        // stops 11 before input 1 triggers 22; on the jump back, input 0 triggers 11 before input
        // 1 stops 22. The list ends there: stopping the director while 11 is up adds no call.
        Assert.Equal(
            [
                "onTriggerCutsceneCaption(11)",
                "onStopCutsceneCaption(11)",
                "onTriggerCutsceneCaption(22)",
                "onTriggerCutsceneCaption(11)",
                "onStopCutsceneCaption(22)",
            ],
            Calls()
        );
    }

    /// <summary>
    /// The fade times are shares of the clip's length: 0.25 of 4 s is a fade-in from 0 to 1 and a
    /// fade-out from 3 to 4. So 0.5 and 3.5 are each half way through a fade.
    /// </summary>
    [Fact]
    public void A_fade_covers_fully_after_its_fade_in_also_at_a_low_frame_rate_and_clears_at_its_end()
    {
        var stage = new TrackStage();
        var track = stage.Track<RawImageFadeTrack>("Fade");
        track.AddClip(
            new RawImageFadeClip { data = { fadeInTime = 0.25f, fadeOutTime = 0.25f } },
            0,
            4
        );
        // The canvas is made by playing the clip, so it can be looked up only after this first
        // evaluation.
        stage.At(0);
        Assert.True(
            SceneObject.Find("CutSceneImageFadeCanvas") is not null,
            string.Join("\n", Errors)
        );
        var image = SceneObject
            .Find("CutSceneImageFadeCanvas")!
            .Transform.Find("Image")!
            .SceneObject.GetComponent<Graphic>()!;

        stage.At(0.5);
        Assert.Equal(Easing.Ease(EaseType.QuadraticInOut, 0, 1, 0.5f), image.Color.A, 4);
        // The jump from 0.5 to 2 skips the rest of the fade-in. The alpha must still be exactly 1,
        // not the value of the last sample, hence no tolerance below.
        stage.At(2); // the last fade-in frame sampled half way in
        Assert.Equal(1f, image.Color.A);
        stage.At(3.5);
        Assert.Equal(Easing.Ease(EaseType.QuadraticInOut, 1, 0, 0.5f), image.Color.A, 4);
        stage.At(5);
        Assert.Equal(new Color(1, 1, 1, 0), image.Color);
    }

    [Fact]
    public void A_canvas_whose_destruction_is_queued_is_not_adopted_by_the_next_cutscene()
    {
        var first = new TrackStage();
        first.Track<RawImageFadeTrack>("Fade").AddClip(new RawImageFadeClip(), 0, 1);
        first.At(0);
        var doomed = SceneObject.Find("CutSceneImageFadeCanvas");
        first.Director.Stop(); // destroys the graph: the canvas goes at the end of the frame

        var second = new TrackStage();
        second.Track<RawImageFadeTrack>("Fade").AddClip(new RawImageFadeClip(), 0, 1);
        // Evaluated before Frame(), while the first canvas still waits for its destruction and has
        // the same name. Had this stage taken that one over, Frame() would destroy it and no
        // living canvas would be found below.
        second.At(0);
        Frame();

        var canvas = SceneObject.Find("CutSceneImageFadeCanvas");
        Assert.False(EngineObject.IsAlive(doomed));
        Assert.True(EngineObject.IsAlive(canvas));
    }

    [Fact]
    public void A_light_blends_to_its_clip_and_has_its_own_values_between_clips_and_after()
    {
        // These values are set before the play because they are what the light must show again
        // between clips and after a stop.
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Intensity = 1f;
        lamp.Range = 5f;
        var stage = new TrackStage();
        var track = stage.Track<LightControlTrack>("Lamp", lamp);
        var clip = track.AddClip(
            new LightControlClip { template = { intensity = 3f, range = 10f } },
            1,
            2
        );
        // The clip runs from 1 to 3, so its weight falls from 1 to 0 between 2 and 3. It has no
        // ease-in, which is why 1.2 already shows the full 3.
        clip.EaseOutDuration = 1;
        track.AddClip(new LightControlClip { template = { intensity = 5f } }, 6, 1);

        stage.At(1.2);
        Assert.Equal(3f, lamp.Intensity);
        stage.At(2.5); // half way out: 0.5 x 3 + 0.5 x 1
        Assert.Equal(2f, lamp.Intensity, 4);
        stage.At(4); // between the clips
        Assert.Equal(1f, lamp.Intensity);
        Assert.Equal(5f, lamp.Range);
        // Stops inside the second clip, which runs from 6 to 7, so the light's own value has to
        // come back without the clip reaching its end.
        stage.At(6.5);
        stage.Director.Stop();
        Assert.Equal(1f, lamp.Intensity);
    }

    /// <summary>
    /// x and y are the expected world position with the 0.4 display offset added. With a head: x is
    /// 3 - 2 = 1 and y is 1.6 + 0.4 = 2. Without one: x stays 3 and y is 0 + 0.4.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 2f)] // the head bone, carried 2 m off the character by its skeleton's root
    [InlineData(false, 3f, 0.4f)] // no head bone: over the character's own transform
    public void A_bubble_stands_at_the_canvas_point_of_the_drawn_head(
        bool withHead,
        float x,
        float y
    )
    {
        // Keeps the point in a Lua global, which Global reads back after the evaluation.
        Lua("function onPlayBubble(id, p) bubble = { p.x, p.y } end");
        var camera = new SceneObject("Cam").AddComponent<Camera>(); // at the origin, looking along +z
        var townsman = new SceneObject("Townsman").Transform;
        townsman.Position = new Vector3(3, 0, 10);
        if (withHead)
        {
            var root = new SceneObject("Root").Transform;
            root.SetParent(townsman, false);
            root.LocalPosition = new Vector3(-2, 0, 0);
            var head = new SceneObject("Head").Transform;
            head.SetParent(root, false);
            head.LocalPosition = new Vector3(0, 1.6f, 0);
        }
        var stage = new TrackStage();
        var track = stage.Track<BubbleTrack>("npc_1_2001", townsman);
        track.AddClip(
            new BubbleClip
            {
                template = { bubbleId = 3001, displayOffset = new Vector3(0, 0.4f, 0) },
                cameraGo = camera.SceneObject,
            },
            0,
            2
        );
        // The canvas sizes and scene resolution are static, so they are saved here and restored in
        // the finally block, also when an assertion fails.
        var canvas = (AdapterUtils.UICanvasWidth, AdapterUtils.UICanvasHeight);
        var resolution = AdapterUtils.SceneResolution;
        AdapterUtils.UICanvasWidth = 1920;
        AdapterUtils.UICanvasHeight = 1080;
        AdapterUtils.SceneResolution = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        try
        {
            stage.At(0.5);

            // The head 10 m ahead: a 60 degree view is 2 tan 30 x 10 m high there; the canvas is 1920 x 1080.
            float tan = MathF.Tan(MathF.PI / 6f);
            // The point is measured from the centre of the canvas, so half sizes are used. Half
            // the view is 10 x tan 30 = 5.77 m high at that depth, so a head at y = 2 stands 540 x
            // 2 / 5.77, about 187 units, above the centre.
            Assert.Equal(960f * x / (10f * tan * camera.Aspect), Global("bubble[1]"), 2);
            Assert.Equal(540f * y / (10f * tan), Global("bubble[2]"), 2);
        }
        finally
        {
            (AdapterUtils.UICanvasWidth, AdapterUtils.UICanvasHeight) = canvas;
            AdapterUtils.SceneResolution = resolution;
            stage.Director.Stop();
        }
    }

    /// <summary>
    /// Reads a Lua number by defining a function that returns the expression and calling it. Each
    /// call defines __read anew, so the expression can be any that Lua accepts after return.
    /// </summary>
    private static float Global(string expression)
    {
        Lua($"function __read() return {expression} end");
        return (float)LuaManager.Instance.InvokeFunction<double>("__read", false);
    }

    [Fact]
    public void A_render_texture_clip_renders_at_a_fraction_of_the_camera_and_frees_what_it_replaces()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        var particles = new SceneObject("Fx").AddComponent<ParticleSystemRenderer>();
        particles.Material = new Material(Shader.Find("Lit"));
        var stage = new TrackStage();
        var track = stage.Track<RTTrack>("RT", camera);
        // The clips name their renderer by the key "fx", which the director resolves, so the value
        // has to be set before the play.
        stage.Director.SetReferenceValue("fx", particles);
        track.AddClip(new RTClip { renderer = new("fx"), cameraScale = 0.5f }, 0, 1);
        track.AddClip(new RTClip { renderer = new("fx"), cameraScale = 0.5f }, 1, 1);
        // Read before the play, while the camera does not yet draw into a clip's texture: the
        // expected size is a fraction of this one, cut to whole pixels.
        var px = camera.PixelRect;

        stage.At(0.5);
        var first = camera.TargetTexture!;
        var firstMaterial = particles.Material;
        Assert.Equal("Track RT", first.Name);
        Assert.Equal(
            ((int)(0.5f * px.Width), (int)(0.5f * px.Height)),
            (first.Width, first.Height)
        );
        Assert.Same(first.Texture, firstMaterial!.MainTexture);

        // Moves into the second clip, which has the same settings but makes its own texture and
        // material. Frame() lets the queued destruction of the first pair happen before the
        // checks.
        stage.At(1.5);
        Frame();
        Assert.False(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(firstMaterial));
        stage.Director.Stop();
        Assert.Null(camera.TargetTexture);
    }

    /// <summary>
    /// At(0) is the first frame and each step adds 1/30 s. A clip of 0.15 s sees 0 and four steps
    /// up to 0.133; the sixth frame, at 0.167, is already past it. The blend is in whole seconds,
    /// cut and not rounded: 10.9 gives 10.
    /// </summary>
    [Theory]
    [InlineData(10.9, 10, true)]
    [InlineData(0.15, 0, false)] // five frames: the sweep never starts
    public void The_hour_sweep_starts_on_the_sixth_frame_of_its_clip(
        double length,
        int blend,
        bool sweeps
    )
    {
        var weather = new RecordingWeather();
        WeatherHourRecorderBehaviour.Weather = weather;
        try
        {
            // Longer than the default 10 s, so that the clip of 10.9 s fits.
            var stage = new TrackStage(20);
            stage
                .Track<WeatherHourRecorderTrack>("Sweep")
                .AddClip(
                    new WeatherHourRecorderClip { template = { startTime = 6, endTime = 18 } },
                    0,
                    length
                );

            stage.At(0);
            stage.Run(0.5, 1f / 30f);

            // The order matters: a lerp time of 0 goes with the start hour, and the long one is
            // set before the end hour.
            Assert.Equal(
                sweeps ? ["lerp 0", "hour 6", $"lerp {blend}", "hour 18"] : [],
                weather.Calls
            );
        }
        finally
        {
            WeatherHourRecorderBehaviour.Weather = new StaticWeatherControl();
        }
    }

    /// <summary>
    /// Puts both kinds of call into one list, so that their order relative to each other can be
    /// checked.
    /// </summary>
    private sealed class RecordingWeather : IWeatherControl
    {
        public readonly List<string> Calls = [];

        public void SetLerpTime(int seconds) => Calls.Add($"lerp {seconds}");

        public void SetHour(int hour) => Calls.Add($"hour {hour}");
    }

    /// <summary>
    /// The match is case-sensitive: "position.x" in lower case finds no channel. Scale curves have
    /// none either.
    /// </summary>
    [Theory]
    [InlineData("m_LocalPosition.y", AnimationClipCurveDataType.POSY)]
    [InlineData("Rotation.w", AnimationClipCurveDataType.ROTW)]
    [InlineData("position.x", AnimationClipCurveDataType.NONE)]
    [InlineData("m_LocalScale.x", AnimationClipCurveDataType.NONE)]
    public void Move_curves_drive_the_channel_their_name_contains(
        string name,
        AnimationClipCurveDataType type
    ) => Assert.Equal(type, ExtractAnimationClipBehaviour.GetCurveDataType(name));

    [Fact]
    public void Extracted_curves_move_the_transform_and_the_end_puts_it_at_the_origin()
    {
        var actor = new SceneObject("Actor").Transform;
        // The curve rises from 0 to 2 over one second, so it gives 1 at 0.5. The curve and its
        // property name share index 0, and clipCurveCount is the number of slots filled.
        var curve = new CinematicActorMoveCurve();
        curve.animationCurves[0] = AnimationCurve.Linear(0, 0, 1, 2);
        curve.animationCurvePropertyNames[0] = "m_LocalPosition.x";
        var stage = new TrackStage();
        stage
            .Track<ExtractAnimationClipTrack>("Move", actor)
            .AddClip(
                new ExtractAnimationClip { template = { curve = curve, clipCurveCount = 1 } },
                0,
                2
            );

        stage.At(0.5);
        Assert.Equal(1f, actor.LocalPosition.X, 4);
        // The value kept is the last one applied, 1 from the sample at 0.5, and not the 2 of the
        // curve's last key, which no evaluation reached.
        stage.At(1.5); // past the curve's last key: the channel keeps its last value
        Assert.Equal(1f, actor.LocalPosition.X, 4);
        stage.At(3);
        Assert.Equal(Vector3.Zero, actor.LocalPosition);
    }

    [Fact]
    public void A_hung_item_follows_its_point_and_comes_back_whole()
    {
        var hand = new SceneObject("Hand").Transform;
        hand.Position = new Vector3(5, 1, 0);
        var item = new SceneObject("Cup").Transform;
        // Gives the item a child, so that the counts at the end show whether it still has its
        // parts and nothing stays on the hand.
        new SceneObject("Handle").Transform.SetParent(item, false);
        var stage = new TrackStage();
        stage.Director.SetReferenceValue("cup", item);
        stage
            .Track<HangUpTrack>("Hang", hand)
            .AddClip(
                new HangUpClip
                {
                    item = new("cup"),
                    template = { itemPosition = new Vector3(0, 0.5f, 0) },
                },
                0,
                1
            );

        // The item itself is inactive while it hangs, yet its position follows: the hand's (5, 1,
        // 0) plus the clip's 0.5 in y.
        stage.At(0.5);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(5, 1.5f, 0), item.Position);
        stage.At(2);

        Assert.True(item.SceneObject.ActiveSelf);
        Assert.Equal(1, item.ChildCount);
        Assert.Equal(0, hand.ChildCount);
    }

    /// <summary>
    /// The next number is one above the largest, so the gap at Hero_1 is not filled. "Hero_x" has
    /// no number and is passed over, a bare "Hero" leads to 1, and a name nobody has is given
    /// without a number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Hero", "Hero_2", "Hero_x" }, "Hero_3")]
    [InlineData(new[] { "Villain" }, "Hero")]
    [InlineData(new[] { "Hero" }, "Hero_1")]
    public void A_free_actor_name_counts_on_from_the_largest_number(string[] actors, string name)
    {
        foreach (var a in actors)
            new SceneObject(a).AddComponent<CinematicActor>();

        Assert.Equal(name, CinematicGroup.GetActorName("Hero"));
    }

    /// <summary>
    /// The flag says whether the object's own name ends the path. The root's name is left out, so
    /// the root itself gives an empty path.
    /// </summary>
    [Fact]
    public void A_path_runs_from_below_the_root()
    {
        var root = new SceneObject("Root").Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;
        a.SetParent(root, false);
        b.SetParent(a, false);
        c.SetParent(b, false);

        Assert.Equal("A/B/C", CinematicLoadUtils.GetPath(c, true));
        Assert.Equal("A/B", CinematicLoadUtils.GetPath(c, false));
        Assert.Equal("", CinematicLoadUtils.GetPath(root, true));
    }
}
