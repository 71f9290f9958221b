/*
 * Covers cut-scene tracks that change post-processing on volumes already in the world and must
 * hand them back. Each test builds its volumes first, plays a cut-scene whose track names no
 * binding, and reads the volume's profile while it runs and after it ends. Component removal is
 * checked one frame after the stop. Settings are looked up through the volume's profile, not the
 * object assigned as its shared profile.
 */
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxGame.PostProcessing;

namespace Game.Cutscene.Tests;

/// <summary>The "PostProcess" stream and the exposure track, on the post-process volumes the world holds.</summary>
public sealed class PostProcessBindingTests : CutsceneWorld
{
    private const string Camera =
        """{ "path": "DirectorCameraRoot/Camera", "components": ["camera"] }""";

    /// <summary>
    /// An empty parent name leaves the volume at the root. Otherwise a new parent is created on
    /// each call, so two calls with one parent name give two parents.
    /// </summary>
    private static PostProcessVolume Volume(string parent, string name, PostProcessProfile profile)
    {
        var so = new SceneObject(name);
        if (parent.Length > 0)
            so.Transform.SetParent(new SceneObject(parent).Transform, false);
        var volume = so.AddComponent<PostProcessVolume>();
        volume.sharedProfile = profile;
        return volume;
    }

    /// <summary>
    /// Override sets the value and marks it as overriding, so the grade counts when the volume is
    /// applied.
    /// </summary>
    private static PostProcessProfile Grading(float exposure)
    {
        var p = new PostProcessProfile();
        p.AddSettings<ColorGrading>().postExposure.Override(exposure);
        return p;
    }

    [Fact]
    public void The_post_process_stream_animates_the_scene_volume_and_the_end_puts_the_grade_back()
    {
        var volume = Volume("", "PostProcess", Grading(0.25f));
        // The track is matched to the volume by its name, "PostProcess". Its brightness curve
        // climbs from 0 to 4 over 4 s, so the value in the middle is easy to predict.
        string path = Cutscene(
            "grade",
            Camera,
            """
            { "kind": "animation", "name": "PostProcess", "clips": [{ "start": 0, "duration": 4,
              "settings": { "curves": [
                { "property": "PostProcessController.lutEnable", "keys": [[0, 1], [4, 1]] },
                { "property": "PostProcessController.lutBrightness", "keys": [[0, 0], [4, 4]] } ] } }] }
            """
        );

        Cutscenes.PlayCutscene(1, path, false);
        Run(2f);

        var grade = volume.profile!.settings.OfType<ColorGrading>().Single();
        // At 2 s the curve stands near 2, and the margin of 0.4 either way absorbs frame stepping.
        // The authored exposure of 0.25 lies outside the range, so an idle track fails.
        Assert.InRange(grade.postExposure.value, 1.6f, 2.4f);
        Assert.NotNull(volume.SceneObject.GetComponent<PostProcessController>());

        Cutscenes.StopCutscene();
        // The added controller and animator are looked for after one more frame, which lets their
        // removal complete.
        Frame();

        Assert.Equal(0.25f, grade.postExposure.value);
        Assert.Null(volume.SceneObject.GetComponent<PostProcessController>());
        Assert.Null(volume.SceneObject.GetComponent<Animator>());
    }

    [Fact]
    public void The_weather_volume_is_taken_before_the_scene_volume_and_an_animator_it_had_stays()
    {
        var weather = Volume("WeatherSystem", "WeatherPostProcessing", Grading(0f));
        // This animator belongs to the volume before the cut-scene, so the end may remove the
        // controller it added but not this component.
        var animator = weather.SceneObject.AddComponent<Animator>();
        var scene = Volume("", "PostProcess", Grading(0f));
        string path = Cutscene(
            "both",
            Camera,
            """{ "kind": "animation", "name": "PostProcess", "clips": [{ "start": 0, "duration": 2 }] }"""
        );

        Cutscenes.PlayCutscene(1, path, false);
        Frame();

        Assert.NotNull(weather.SceneObject.GetComponent<PostProcessController>());
        Assert.Null(scene.SceneObject.GetComponent<PostProcessController>());
        Cutscenes.StopCutscene();
        Frame();
        Assert.True(EngineObject.IsAlive(animator));
        Assert.Null(weather.SceneObject.GetComponent<PostProcessController>());
    }

    [Fact]
    public void An_exposure_clip_switches_the_weather_volume_to_manual_and_gives_the_values_back_at_its_end()
    {
        var profile = new PostProcessProfile();
        var exposure = profile.AddSettings<AutoExposureSimple>();
        // Assigns the value without Override. The 0.3 and the untouched manual mode are what the
        // end of the clip has to give back.
        exposure.averageBrightness.value = 0.3f;
        var weather = Volume("WeatherSystem", "WeatherPostProcessing", profile);
        string path = Cutscene(
            "exposure",
            Camera,
            """{ "kind": "exposureControl", "name": "Exposure", "clips": [{ "start": 0, "duration": 1, "settings": { "ExposureValue": 0.06 } }] }"""
        );

        Cutscenes.PlayCutscene(1, path, false);
        Run(0.5f);
        var own = weather.profile!.settings.OfType<AutoExposureSimple>().Single();
        Assert.Equal((true, 0.06f), (own.manualMode.value, own.averageBrightness.value));

        // Brings the time to about 1.5 s: past the 1 s clip but well inside the 4 s cut-scene. The
        // values must come back at the end of the clip, without waiting for the stop.
        Run(1f);

        Assert.Equal((false, 0.3f), (own.manualMode.value, own.averageBrightness.value));
        // The override flags stay set.
        Assert.True(own.manualMode.overrideState && own.averageBrightness.overrideState);
        Cutscenes.StopCutscene();
    }

    [Fact]
    public void A_colour_lookup_that_arrives_after_the_start_is_kept_at_the_end_not_emptied()
    {
        // The profile starts without any grading, so at the start there is no earlier grade to
        // remember.
        var volume = Volume("", "PostProcess", new PostProcessProfile());
        string path = Cutscene(
            "late",
            Camera,
            """{ "kind": "animation", "name": "PostProcess", "clips": [{ "start": 0, "duration": 2 }] }"""
        );
        Cutscenes.PlayCutscene(1, path, false);
        Frame();

        // Added while the cut-scene runs. Restoring at the stop must not overwrite this grade with
        // blank values, so the saturation of 15 has to survive.
        var grade = volume.profile!.AddSettings<ColorGrading>();
        grade.saturation.Override(15f);
        Run(0.5f);
        Cutscenes.StopCutscene();
        Frame();

        Assert.Equal(15f, grade.saturation.value);
    }
}
