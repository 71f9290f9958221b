namespace Game.Cutscene;

/// <summary>
/// The game's cut-scene track kinds, by the name files give them: the cut-scene layer registers a track for each,
/// and the content builder knows from this list that a file's track of one of them plays.
/// </summary>
public static class GameTrackKinds
{
    /// <summary>The kinds, in the order the cut-scene layer registers them.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "timeDilation",
        "captionEvent",
        "bubble",
        "textAnimation",
        "cameraFov",
        "cameraStencil",
        "mayaCamera",
        "lightControl",
        "exposureControl",
        "lookAtControl",
        "rawImageFade",
        "rt",
        "weatherHour",
        "weatherHourRecorder",
        "weatherControllerEvent",
        "vxAnimatorControl",
        "playVideo",
        "expression",
        "mouth",
        "hangUp",
        "extractAnimationClip",
        "soundEvent",
        "soundAction",
    ];
}
