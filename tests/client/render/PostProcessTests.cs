/*
 * Checks post-processing mostly by drawing a frame and comparing pixels, with and without an
 * effect. Settings sit in a PostProcessProfile, volumes bring profiles into the scene, and
 * PostProcessStack blends the volumes' overridden values into the ones used for drawing. Tint and
 * Exposure build the profiles that several tests need. Row 3 at the middle of the picture shows
 * the ground and is the usual sample. Pixels are stored encoded, so ratios of brightness are taken
 * through Linear. Drawing a frame also advances what the effects remember, so the order and number
 * of draws matter.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.PostProcessing;

namespace VxGame.WeatherSystem.Tests;

public sealed class PostProcessTests : WeatherTest
{
    static PostProcessProfile Tint(Color color, float amount)
    {
        var p = new PostProcessProfile { Name = "tint" };
        var t = p.AddSettings<ColorTint>();
        // Override sets the value and marks it as overridden; a value without that mark does not
        // take part in the blending.
        t.color.Override(color);
        t.amount.Override(amount);
        return p;
    }

    [Fact]
    public void A_storm_profile_tints_the_picture_through_the_weather_volume_and_its_weight()
    {
        var ws = AddWeather(null);
        var clear = Day();
        ws.ApplyValue(clear, false);
        var before = Draw().GetPixel(Width / 2, 3);
        var storm = Day("storm");
        storm.OverridePostProcessProfile = Tint(new Color(1f, 0f, 0f), 0.6f);

        ws.ApplyValue(storm, false);
        var tinted = Draw().GetPixel(Width / 2, 3);
        // The same storm profile is applied again with only its weight changed, so any difference
        // between the pictures comes from the weight.
        storm.PostProcessBlendWeight = 0f;
        ws.ApplyValue(storm, true);
        var weightless = Draw().GetPixel(Width / 2, 3);

        // A red tint raises red and lowers green. Checking both tells a tint from a picture that
        // just became brighter.
        Assert.True(tinted.R > before.R + 0.2f && tinted.G < before.G, $"{before} -> {tinted}");
        // At weight 0 the picture must be exactly the one drawn without the tint, not merely close
        // to it.
        Assert.Equal(before, weightless);
        var volume = SceneObject.Find("WeatherPostProcessing")!.GetComponent<PostProcessVolume>()!;
        Assert.Equal((8f, true), (volume.priority, volume.isGlobal));
    }

    [Fact]
    public void A_camera_destroyed_is_let_go_by_the_stack_and_the_motion_blur_when_the_next_camera_draws()
    {
        var volume = new SceneObject("Tint").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.sharedProfile = Tint(new Color(1f, 0f, 0f), 0.5f);
        // The first camera has to draw once, or the stack and the blur would hold nothing for it
        // that could be let go.
        Draw();
        // The game ends and a new one makes its own camera, as a reboot does.
        EngineObject.DestroyNow(Camera.SceneObject);
        var eye = new SceneObject("Next camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 2f, -10f);
        eye.AddComponent<Camera>();

        // The entries of the destroyed camera are dropped during this draw, so the counts are read
        // only after it.
        var tinted = Draw().GetPixel(Width / 2, 3);

        // One means the new camera alone; a 2 would mean that the destroyed camera is still held.
        Assert.Equal(1, PostProcessStack.CamerasHeld);
        var blur = (CameraMotionBlurFeature)
            RenderPipeline.Asset.Renderers[0].FindFeature(CameraMotionBlurFeature.FeatureName)!;
        Assert.Equal(1, blur.CamerasHeld);
        Assert.True(tinted.R > tinted.G + 0.2f, $"{tinted}");
    }

    [Fact]
    public void Volumes_blend_by_priority_and_only_the_values_they_override()
    {
        var low = new SceneObject("Low").AddComponent<PostProcessVolume>();
        low.priority = 1;
        low.sharedProfile = Tint(new Color(1f, 0f, 0f), 0.4f);
        var high = new SceneObject("High").AddComponent<PostProcessVolume>();
        high.priority = 5;
        var only = new PostProcessProfile();
        // Only the amount is overridden. The colour in this profile keeps its default, which must
        // not reach the result.
        only.AddSettings<ColorTint>().amount.Override(0.8f);
        high.sharedProfile = only;
        high.weight = 0.5f;

        var blended = new ColorTint();
        PostProcessStack.Blend(blended);

        // The volume of lower priority goes first and gives 0.4. The higher one has weight 0.5 and
        // moves that halfway to 0.8, which is 0.6.
        Assert.Equal(0.6f, blended.amount.value, 4);
        // The red of the lower volume survives because the higher one does not override the
        // colour.
        Assert.Equal(new Color(1f, 0f, 0f), blended.color.value);
    }

    [Fact]
    public void Blending_the_volumes_for_each_frame_allocates_nothing()
    {
        var volume = new SceneObject("Volume").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.sharedProfile = Tint(new Color(1f, 0f, 0f), 0.4f);
        volume.sharedProfile.AddSettings<Bloom>();
        // The first blend may allocate for what it keeps and for code run for the first time, so
        // it is done before the counting starts.
        PostProcessStack.BlendAll();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            PostProcessStack.BlendAll();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This shows that the loop blended something: one that skipped the volume would allocate
        // nothing either.
        Assert.Equal(0.4f, PostProcessStack.Blended.amount.value, 4);
    }

    [Fact]
    public void A_profile_holds_one_setting_of_each_type()
    {
        var p = new PostProcessProfile { Name = "grade" };
        p.AddSettings<ColorTint>();

        var e = Assert.Throws<InvalidOperationException>(() => p.AddSettings<ColorTint>());
        Assert.Contains("\"grade\" already has a ColorTint", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Named_arguments_set_parameters_and_mute_all_clears_the_rest()
    {
        var t = new PostProcessProfile().AddSettings<ColorTint>();
        // The colour is overridden first so that muteAll has a mark to clear; without this line
        // the last check would hold in any case.
        t.color.Override(Color.White);

        t.SetArgs(new Dictionary<string, float> { ["amount"] = 0.3f }, muteAll: true);

        // Naming a parameter sets its value and also marks it as overridden, so it takes part in
        // the blending even though everything else is muted.
        Assert.Equal((true, 0.3f), (t.amount.overrideState, t.amount.value));
        Assert.False(t.color.overrideState);
    }

    [Fact]
    public void Scripts_read_a_setting_by_type_name_and_its_numbers_and_a_name_it_lacks_is_refused()
    {
        var p = new PostProcessProfile { Name = "glow" };
        var bloom = p.AddSettings<Bloom>();
        bloom.intensity.Override(0.35f);
        p.AddSettings<ColorTint>();

        var found = p.FindSettings("Bloom")!;

        Assert.Same(bloom, found);
        // An effect that the profile lacks gives null, while an unknown parameter on an effect
        // that exists throws, as the checks below expect.
        Assert.Null(p.FindSettings("Vignette"));
        // A switch is read as a number too: "enabled" gives 1 when it is on.
        Assert.Equal((0.35f, 1f), (found.GetNumber("intensity"), found.GetNumber("enabled")));
        Assert.Contains(
            "Bloom has no parameter \"glare\"",
            Assert.Throws<ArgumentException>(() => found.GetNumber("glare")).Message,
            StringComparison.Ordinal
        );
        Assert.Contains(
            "ColorTint's parameter \"color\" is not a number",
            Assert
                .Throws<ArgumentException>(() => p.FindSettings("ColorTint")!.GetNumber("color"))
                .Message,
            StringComparison.Ordinal
        );
    }

    // A lamp-lit room at night is dark in linear light: the grade's contrast must deepen it, not cut its green and
    // blue to nothing and leave only red (a dim brown floor under a warm lamp).
    [Theory]
    [InlineData(12f)]
    [InlineData(30f)]
    public void Contrast_keeps_the_hue_of_a_dark_warm_picture(float contrast)
    {
        AddWeather(null).ApplyValue(Night(), false);
        var ground = SceneObject.Find("Ground")!.GetComponent<MeshRenderer>()!;
        ground.Material!.Color = new Color(0.55f, 0.42f, 0.3f);
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 1f, -6f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 5f;
        // The lamp is weak on purpose: the floor has to stay in the dark range, where a contrast
        // curve can push the weaker channels down to zero.
        light.Intensity = 0.15f;
        light.Color = new Color(1f, 0.8f, 0.55f);
        var before = Draw().GetPixel(Width / 2, 3);
        var profile = new PostProcessProfile { Name = "warm" };
        var grade = profile.AddSettings<ColorGrading>();
        grade.contrast.Override(contrast);
        var volume = new SceneObject("Grade").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.sharedProfile = profile;

        var after = Draw().GetPixel(Width / 2, 3);

        // This checks the scene and not the grading. On a bright floor, or one without any blue,
        // the comparisons below would prove nothing.
        Assert.True(
            before.B > 0.02f && before.R < 0.3f,
            $"the floor is not dark and warm: {before}"
        );
        Assert.True(after.R > 0.5f * before.R, $"the floor went black: {before} -> {after}");
        // Green and blue against red, in linear light, keep most of what they were.
        float greenBefore = Linear(before.G) / Linear(before.R);
        float greenAfter = Linear(after.G) / Linear(after.R);
        float blueBefore = Linear(before.B) / Linear(before.R);
        float blueAfter = Linear(after.B) / Linear(after.R);
        // The ratios to red stand for the hue. With green at half of red before the grade, green
        // must stay above 0.3 of red after it; blue may lose a little more, up to half of its
        // ratio.
        Assert.True(
            greenAfter > 0.6f * greenBefore && blueAfter > 0.5f * blueBefore,
            $"{before} -> {after}: green/red {greenBefore:F2} -> {greenAfter:F2}, blue/red {blueBefore:F2} -> {blueAfter:F2}"
        );
    }

    // Bloom and grading in one pass draw the picture the two passes drew, with one copy and full-screen draw fewer.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Grading_drawn_by_the_bloom_pass_gives_the_picture_of_the_two_passes(
        bool exposureOnly
    )
    {
        AddWeather(null).ApplyValue(Day(), false);
        var profile = new PostProcessProfile { Name = "glow" };
        var bloom = profile.AddSettings<Bloom>();
        bloom.intensity.Override(2f);
        // A strong bloom with a low threshold makes the effect visible in the picture, so that a
        // pass which lost it would be noticed.
        bloom.threshold.Override(0.2f);
        if (exposureOnly)
        {
            var e = profile.AddSettings<AutoExposureSimple>();
            // Manual mode keeps the exposure fixed. A measured one would move from frame to frame
            // and make the two pictures differ for that reason alone.
            e.manualMode.Override(true);
            e.averageBrightness.Override(0.3f);
        }
        else
        {
            var grade = profile.AddSettings<ColorGrading>();
            grade.postExposure.Override(0.5f);
            grade.contrast.Override(20f);
            grade.saturation.Override(-30f);
            grade.colorFilter.Override(new Color(1f, 0.9f, 0.8f));
        }
        var volume = new SceneObject("Glow").AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.sharedProfile = profile;
        try
        {
            PostProcessFeature.GradeInBloom = false;
            // This draw is not counted. It lets the pipeline take up the new setting, so the next
            // frame alone gives the number of passes and the picture.
            Draw();
            // The counter only grows, so the passes of one frame are the difference of two
            // readings around its draw.
            long before = FullScreenEffectPass.Executed;
            var apart = Draw();
            long passesApart = FullScreenEffectPass.Executed - before;
            PostProcessFeature.GradeInBloom = true;
            Draw();
            before = FullScreenEffectPass.Executed;
            var together = Draw();
            long passesTogether = FullScreenEffectPass.Executed - before;

            // The grading's own full-screen pass must be gone, and no other pass may be added or
            // lost.
            Assert.Equal(passesApart - 1, passesTogether);
            int worst = 0;
            // The pictures are compared byte by byte over all channels, and the largest difference
            // counts, so a small wrong area cannot hide in an average.
            for (int i = 0; i < apart.Rgba.Length; i++)
                worst = Math.Max(worst, Math.Abs(apart.Rgba[i] - together.Rgba[i]));
            // The one pass skips the half-float picture between the two: a level of 255 at most.
            Assert.True(worst <= 1, $"the pictures differ by up to {worst} levels of 255");
            volume.Enabled = false;
            // With the volume off the picture shows neither effect. If it matched the one drawn
            // before, the agreement of the two ways would say nothing.
            var plain = Draw();
            int changed = 0;
            for (int i = 0; i < plain.Rgba.Length; i++)
                changed = Math.Max(changed, Math.Abs(plain.Rgba[i] - together.Rgba[i]));
            Assert.True(changed > 10, $"the effects changed the picture by {changed} levels only");
        }
        finally
        {
            // The switch is static, so it is turned on again even after a failed check; otherwise
            // later tests would draw in two passes.
            PostProcessFeature.GradeInBloom = true;
        }
    }

    static PostProcessVolume Exposure(float averageBrightness, bool manual)
    {
        var volume = new SceneObject("Exposure").AddComponent<PostProcessVolume>();
        var profile = new PostProcessProfile();
        var e = profile.AddSettings<AutoExposureSimple>();
        e.manualMode.Override(manual);
        e.averageBrightness.Override(averageBrightness);
        volume.sharedProfile = profile;
        return volume;
    }

    // A manual exposure takes the stated average to middle grey: half of it is one stop brighter.
    [Theory]
    [InlineData(0.09f, true, 2f)]
    [InlineData(0.36f, true, 0.5f)]
    public void A_manual_exposure_scales_the_picture_by_its_average_brightness(
        float average,
        bool manual,
        float ratio
    )
    {
        AddWeather(null).ApplyValue(Day(), false);
        var before = Draw().GetPixel(Width / 2, 3);
        // Middle grey is 0.18, and the gain is 0.18 divided by the stated average: 0.18 / 0.09 = 2
        // and 0.18 / 0.36 = 0.5.
        Exposure(average, manual);

        var after = Draw().GetPixel(Width / 2, 3);

        // Compared in linear light; the picture is stored encoded.
        float gain = Linear(after.G) / Linear(before.G);
        // The slack is 15 percent of the expected ratio, so for 2 a gain between 1.7 and 2.3
        // passes. It covers 8-bit rounding and the simple power curve in Linear.
        Assert.True(MathF.Abs(gain - ratio) < ratio * 0.15f, $"{before} -> {after}: x{gain:F2}");
    }

    // A nameplate's letters are drawn at their own colour whatever the exposure: one that doubles the ground leaves
    // them as they were, where they were pushed up with the picture (and past white when it was dark).
    [Fact]
    public void Text_in_the_world_keeps_its_colour_under_an_exposure_that_brightens_the_picture()
    {
        AddWeather(null).ApplyValue(Day(), false);
        var name = new SceneObject("Name");
        name.Transform.Position = new Vector3(0f, 2f, -6f);
        var text = name.AddComponent<TextMesh>();
        // The full block character fills its cell, so the pixel at the picture's centre falls on
        // solid colour and not into a gap between strokes.
        text.Text = "\u2588";
        text.FontSize = 32;
        text.CharacterSize = 0.05f;
        // Red, green and blue fall in clear steps, which lets the check below recognise the letter
        // by its colour.
        text.Color = new Color(0.5f, 0.45f, 0.4f);
        var before = Draw();
        Exposure(0.09f, manual: true);

        var after = Draw();

        var letter = (
            before.GetPixel(Width / 2, Height / 2),
            after.GetPixel(Width / 2, Height / 2)
        );
        var ground = (before.GetPixel(Width / 2, 3), after.GetPixel(Width / 2, 3));
        // This makes sure that the sampled pixel is the letter. Without it a text drawn elsewhere
        // could pass or fail for the wrong reason.
        Assert.True(
            letter.Item1.R > letter.Item1.G + 0.02f && letter.Item1.G > letter.Item1.B + 0.02f,
            $"the letter's colour is not at the picture's centre: {letter.Item1}"
        );
        Assert.True(
            MathF.Abs(letter.Item2.R - letter.Item1.R) < 0.02f
                && MathF.Abs(letter.Item2.B - letter.Item1.B) < 0.02f,
            $"the letter went from {letter.Item1} to {letter.Item2}"
        );
        float gain = Linear(ground.Item2.G) / Linear(ground.Item1.G);
        // The ground must really have become twice as bright; otherwise the unchanged letter would
        // only show that no exposure was at work.
        Assert.True(
            MathF.Abs(gain - 2f) < 0.3f,
            $"the ground went from {ground.Item1} to {ground.Item2}"
        );
    }

    // Out of manual mode the picture's brightness is measured: after the sun dims the picture goes dark at once,
    // then the exposure opens up over a few seconds and settles.
    [Fact]
    public void A_measured_exposure_adapts_to_a_step_in_brightness_and_settles()
    {
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientColor = new Color(0.02f, 0.02f, 0.02f);
        // With no skybox and only a faint flat ambient light, the picture's brightness follows the
        // sun almost alone, so dimming the sun gives a clear step.
        RenderSettings.Skybox = null;
        Sun.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        Sun.Intensity = 1f;
        Exposure(0.18f, manual: false);
        // Each call draws a whole frame, so it also moves the exposure on by one frame. The loops
        // below call it only for that.
        float Ground() => Linear(Draw().GetPixel(Width / 2, Height / 4).G);
        // The exposure gets 150 frames to settle on the bright picture, so that the step starts
        // from a steady state.
        for (int i = 0; i < 150; i++)
            Ground();
        float lit = Ground();

        // The sun falls to an eighth. The first frame after that is still drawn with the old
        // exposure, so it should be near an eighth of the lit one, well under the 0.3 allowed.
        Sun.Intensity = 0.125f;
        float dimmed = Ground();
        float soon = Ground();
        for (int i = 0; i < 150; i++)
            Ground();
        float adapted = Ground();
        float next = Ground();

        Assert.True(dimmed < lit * 0.3f, $"the dimmed picture {dimmed} against {lit}");
        // Gradually: a frame later the exposure has barely moved.
        Assert.True(soon < dimmed * 1.2f, $"a frame after the step {soon}, at it {dimmed}");
        // A full return would be about eight times the dimmed value; three times is enough to show
        // that the exposure opened up.
        Assert.True(adapted > dimmed * 3f, $"adapted {adapted}, at the step {dimmed}");
        // Two frames in a row may differ by 2 percent at most, which tells a settled exposure from
        // one that is still climbing or swinging.
        Assert.True(
            MathF.Abs(next - adapted) < adapted * 0.02f,
            $"still moving: {adapted} then {next}"
        );
        Assert.Empty(Errors);
    }

    // A reboot replaces the pipeline settings: the ended game's quality manager disposes the ones it read and the
    // next game reads its own. The small pictures the measured exposure made for each camera go with the settings
    // disposed; only the copy of the picture, shared by every meter, stays.
    [Fact]
    public void Pipeline_settings_disposed_after_a_measured_exposure_give_back_its_pictures()
    {
        Exposure(0.18f, manual: false);
        var kept = RenderPipeline.Asset;
        void Boot()
        {
            var asset = new RenderPipelineAsset();
            RenderPipeline.Asset = asset;
            Draw();
            Draw();
            // The kept settings are put back before the others are disposed, so the pipeline never
            // points at disposed settings.
            RenderPipeline.Asset = kept;
            asset.Dispose();
        }
        // The first round also creates what is shared and stays, so the count used for comparison
        // is taken after it.
        Boot();
        // Counts the live textures and framebuffers. The first collection and the wait let
        // finalizers run, the second collects what they released, and DeleteCollected then deletes
        // the GL objects that are waiting. Without these steps the counts would depend on when the
        // collector happened to run.
        static (int, int) Live()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            GLObjects.DeleteCollected();
            return (GLObjects.Live(GLObjectKind.Texture), GLObjects.Live(GLObjectKind.Framebuffer));
        }
        var afterFirst = Live();

        // Three more rounds add up whatever is left behind: one texture lost in each would make
        // the count three higher.
        for (int i = 0; i < 3; i++)
            Boot();

        Assert.Equal(afterFirst, Live());
        Assert.Empty(Errors);
    }

    // The weather's volume sits where the cut-scenes' exposure track looks for it, under the weather system's
    // object, and carries the exposure its profile starts from; switching that to manual changes the picture.
    [Fact]
    public void A_weather_profile_s_exposure_lands_on_the_weather_volume_that_cut_scenes_switch_to_manual()
    {
        var day = WeatherData.ReadProfile(
            "weather/day.profile",
            """
            { "SceneLightDirection": [50, 0, 0], "SceneLightIntensity": 1.5, "SkyFogIntensity": 0,
              "OverridePostProcessProfile": { "AutoExposureSimple": { "manualMode": false, "averageBrightness": 0.18 } } }
            """u8
        );
        // The holder is built by hand because its name is part of the path that is looked up
        // below.
        var holder = new SceneObject("WeatherSystem");
        var weather = holder.AddComponent<WeatherSystem>();
        weather._weatherResources = new WeatherResources();
        weather.ApplyValue(day, false);
        var before = Draw().GetPixel(Width / 2, 3);

        // The leading slash starts the search at the root, so the volume has to be a direct child
        // of the weather system's object and not just exist somewhere.
        var volume = SceneObject
            .Find("/WeatherSystem/WeatherPostProcessing")
            ?.GetComponent<PostProcessVolume>();
        Assert.NotNull(volume);
        Assert.True(volume.profile!.TryGetSettings<AutoExposureSimple>(out var exposure));
        Assert.Equal((false, 0.18f), (exposure.manualMode.value, exposure.averageBrightness.value));
        // The exposure is changed in the volume's settings themselves, without applying the
        // weather again, and the next frame must already follow.
        exposure.manualMode.Override(true);
        exposure.averageBrightness.Override(0.36f);
        var after = Draw().GetPixel(Width / 2, 3);

        float gain = Linear(after.G) / Linear(before.G);
        // An average of 0.36 against a middle grey of 0.18 halves the picture. The frame before
        // was the first one measured and still counts as unscaled here.
        Assert.True(MathF.Abs(gain - 0.5f) < 0.5f * 0.15f, $"{before} -> {after}: x{gain:F2}");
    }

    [Fact]
    public void A_camera_s_post_process_layer_picks_the_volumes_it_reads_and_reads_none_while_it_or_the_pipeline_data_is_off()
    {
        AddWeather(null).ApplyValue(Day(), false);
        var plain = Draw().GetPixel(Width / 2, 3);
        var volume = Exposure(0.09f, true);
        volume.SceneObject.Layer = 3;
        var layer = Camera.SceneObject.AddComponent<PostProcessLayer>();

        // The mask has one bit for each scene layer: bit 3 matches the layer that the volume was
        // put on, and bit 4 below does not.
        layer.volumeLayer = 1 << 3;
        var read = Draw().GetPixel(Width / 2, 3);
        layer.volumeLayer = 1 << 4;
        var other = Draw().GetPixel(Width / 2, 3);
        // A mask of -1 has all bits set, so the volume would be read; only the disabled component
        // can keep it out of the next picture.
        layer.volumeLayer = -1;
        layer.Enabled = false;
        var off = Draw().GetPixel(Width / 2, 3);
        // The camera's pipeline data switches post-processing off as well, whatever the layer says.
        layer.Enabled = true;
        var data = Camera.SceneObject.AddComponent<PipelineCameraData>();
        data.m_RenderPostProcessing = false;
        var dataOff = Draw().GetPixel(Width / 2, 3);
        data.m_RenderPostProcessing = true;
        var dataOn = Draw().GetPixel(Width / 2, 3);

        Assert.True(read.G > plain.G + 0.1f, $"{plain} -> {read}");
        Assert.Equal(plain, other);
        Assert.Equal(plain, off);
        Assert.Equal(plain, dataOff);
        // Switching the data on again gives the same picture as before, which shows that the flag
        // is followed at each draw and not only once.
        Assert.Equal(read, dataOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quality_level_switches_the_blur_of_controllers_live_and_enabled_later(bool on)
    {
        // The effect features have to be on the renderer first, or the lookup below would find no
        // blur to check.
        PostProcessFeature.EnsureOn(RenderPipeline.Asset);
        var feature = (CameraMotionBlurFeature)
            RenderPipeline.Asset.Renderers[0].FindFeature(CameraMotionBlurFeature.FeatureName)!;
        var live = new SceneObject("Live").AddComponent<MotionBlurController>();
        // The controller starts at the opposite of the level's value, so the check cannot pass
        // unless the level really changes it.
        live.m_MotionBlur = !on;

        new Game.Quality.MotionBlurQuality { motionBlur = on, motionBlurQualityLevel = 2 }.Apply();
        Draw();
        // This controller is made after the level was applied, so it can only get the value from
        // what the quality code remembers.
        var later = new SceneObject("Later").AddComponent<MotionBlurController>();
        // The remembered level is static. It is cleared before the checks, so a failing one does
        // not carry it into later tests.
        VxGame.QualityManager.QualityManager.ResetStatics();

        Assert.Equal((on, 2), (feature.m_IsEnable, feature.m_QualityLevel));
        Assert.Equal((on, on), (live.MotionBlur, later.MotionBlur));
    }

    [Fact]
    public void A_motion_blur_controller_drives_the_default_renderer_s_blur_and_switches_it_off_when_destroyed()
    {
        PostProcessFeature.EnsureOn(RenderPipeline.Asset);
        var feature = (CameraMotionBlurFeature)
            RenderPipeline.Asset.Renderers[0].FindFeature(CameraMotionBlurFeature.FeatureName)!;
        var controller = new SceneObject("Blur").AddComponent<MotionBlurController>();
        controller.m_MotionBlur = true;
        controller.m_MotionBlurIntensity = 0.4f;
        controller.m_MotionBlurQualityLevel = 3;

        // The controller's values reach the feature while a frame is drawn, so the feature is read
        // only after a draw.
        Draw();
        Assert.Equal(
            (true, 0.4f, 3),
            (feature.m_IsEnable, feature.m_Intensity, feature.m_QualityLevel)
        );
        controller.Enabled = false;
        controller.m_MotionBlur = false;
        Draw();
        // A disabled controller no longer passes its values on: the feature keeps the last state
        // it was given, although the field now says false.
        Assert.True(feature.m_IsEnable);

        EngineObject.Destroy(controller);
        // Destroy does not remove the component at once, so a frame is drawn before the blur is
        // expected to be off.
        Draw();
        Assert.False(feature.m_IsEnable);
    }

    /// <summary>
    /// Turns a stored channel into linear light with a 2.2 power curve, so 0.5 becomes about 0.22.
    /// The floor of 1e-4 keeps the result above zero, because several tests divide by it.
    /// </summary>
    static float Linear(float c) => MathF.Pow(Math.Max(c, 1e-4f), 2.2f);
}
