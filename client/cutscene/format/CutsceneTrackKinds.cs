using Cinematic;
using Game.Timeline.VxAnimatorControl;
using ViDizurevoz.Editor.Timeline;
using ViDizurevoz.Resource;
using ViDizurevoz.Runtime.Timeline;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Timeline;
using VxEngine.Timeline.Format;
using VxGame.PlayableController;

namespace Game.Cutscene;

/// <summary>
/// The game's track kinds and components as cut-scene files name them, and the loading of cut-scene files as
/// templates: the content's ".cutscene" files and the cut-scene canvases (".prefab", written as templates).
/// </summary>
public static class CutsceneTrackKinds
{
    /// <summary>The game's track kinds, by the name files give them.</summary>
    public static IReadOnlyList<string> Kinds => GameTrackKinds.Names;

    /// <summary>The cut-scene canvases' extension: templates under the names the tracks load.</summary>
    public const string CanvasExtension = ".prefab";

    /// <summary>A loader that knows the engine's and the game's track kinds and components.</summary>
    public static CutsceneLoader CreateLoader()
    {
        var loader = new CutsceneLoader();
        Register(loader);
        loader.InstantiateTemplate = path =>
            VxFileSystem.LoadAsset<Template>(VfsPath.RootPrefix + path) is { } t
                ? EngineObject.Instantiate(t)
                : null;
        // Animation tracks name their clips by content path, as the characters' tables do.
        loader.LoadClip = path => VxFileSystem.LoadAsset<AnimationClip>(VfsPath.RootPrefix + path);
        return loader;
    }

    /// <summary>Adds the game's track kinds and components to <paramref name="loader"/>.</summary>
    public static void Register(CutsceneLoader loader)
    {
        loader.Register<TimeDilationTrack>("timeDilation", Clip<TimeDilationClip>(c => c.template));
        loader.Register<CaptionEventTrack>("captionEvent", Clip<CaptionEventClip>(c => c.template));
        loader.Register<BubbleTrack>("bubble", Clip<BubbleClip>(c => c.template));
        loader.Register<TextAnimationTrack>(
            "textAnimation",
            Clip<TextAnimationClip>(c => c.template)
        );
        loader.Register<CameraFovTrack>("cameraFov", Clip<CameraFovClip>(c => c.template));
        loader.Register<CameraStencilTrack>(
            "cameraStencil",
            Clip<CameraStencilClip>(c => c.template)
        );
        loader.Register<MayaCameraTrack>("mayaCamera", Clip<MayaCameraClip>(c => c.template));
        loader.Register<LightControlTrack>("lightControl", Clip<LightControlClip>(c => c.template));
        loader.Register<ExposureControlTrack>(
            "exposureControl",
            Clip<ExposureControlClip>(c => c.template)
        );
        loader.Register<LookAtControlTrack>(
            "lookAtControl",
            Clip<LookAtControlClip>(c => c.template)
        );
        loader.Register<RawImageFadeTrack>("rawImageFade", Clip<RawImageFadeClip>(c => c.data));
        loader.Register<RTTrack>("rt", Clip<RTClip>(c => c.template));
        loader.Register<WeatherHourTrack>("weatherHour", Clip<WeatherHourClip>(c => c.template));
        loader.Register<WeatherHourRecorderTrack>(
            "weatherHourRecorder",
            Clip<WeatherHourRecorderClip>(c => c.template)
        );
        loader.Register<WeatherControllerEventTrack>(
            "weatherControllerEvent",
            Clip<WeatherControllerEventClip>(c => c.data)
        );
        loader.Register<VxAnimatorControlTrack>(
            "vxAnimatorControl",
            Clip<VxAnimatorControlClip>(c => c.template)
        );
        loader.Register<PlayVideoTrack>("playVideo", VideoClip);
        loader.Register<ExpressionTrack>("expression", Clip<EmotionClip>(c => c.template));
        loader.Register<MouthTrack>("mouth", Clip<MouthClip>(c => c.template));
        loader.Register<HangUpTrack>("hangUp", Clip<HangUpClip>(c => c.template));
        loader.Register<ExtractAnimationClipTrack>(
            "extractAnimationClip",
            Clip<ExtractAnimationClip>(c => c.template)
        );
        loader.Register<SoundEventTrack>("soundEvent", Clip<SoundEventClip>(c => c.template));
        loader.Register<SoundActionTrack>("soundAction", Clip<SoundActionClip>(c => c.behaviour));

        loader.RegisterComponent("meshRenderer", so => so.AddComponent<MeshRenderer>());
        loader.RegisterComponent("cinematicActor", so => so.AddComponent<CinematicActor>());
        loader.RegisterComponent("cinematicGUI", so => so.AddComponent<CinematicGUI>());
        loader.RegisterComponent("lookAtControl", so => so.AddComponent<LookAtControl>());
        loader.RegisterComponent("timelineBindingRef", so => so.AddComponent<TimelineBindingRef>());
        loader.RegisterComponent("cinematicActorRef", so => so.AddComponent<CinematicActorRef>());
        loader.RegisterComponent("vxAnimator", so => so.AddComponent<VxAnimator>());
    }

    private static CutsceneClipFactory Clip<TClip>(Func<TClip, PlayableBehaviour> template)
        where TClip : PlayableAsset, new() =>
        (c, b) =>
        {
            var clip = new TClip();
            ClipSettings.Fill(clip, template(clip), c, b);
            return clip;
        };

    // A video that cannot be opened mutes its track at load, named with the file, rather than showing nothing later.
    private static PlayableAsset VideoClip(CutsceneClip c, CutsceneBuild b)
    {
        var clip = new PlayVideoClip();
        ClipSettings.Fill(clip, clip.template, c, b);
        string path = clip.template.path;
        if (path.Length == 0)
            throw new FormatException("the video clip names no \"path\"");
        CutsceneFile.CheckContentPath(b.File, path, "\"path\"");
        try
        {
            using var probe = VideoDecoder.Open(Path.Combine(App.PackagedDataPath, path));
        }
        catch (Exception e) when (e is VideoException or DllNotFoundException)
        {
            throw new FormatException($"video \"{path}\" does not decode: {e.Message}");
        }
        return clip;
    }

    /// <summary>
    /// Makes ".cutscene" files load as templates of their built hierarchy, and the canvases' ".prefab" files as
    /// object templates.
    /// </summary>
    public static void RegisterAssets()
    {
        VxFileSystem.RegisterDecoder(
            CutsceneFile.Extension,
            static (path, bytes) => [new Template(CreateLoader().Load(path, bytes))]
        );
        VxFileSystem.RegisterLoader(CanvasExtension, TemplateAssets.Parse, TemplateAssets.Build);
    }
}
