using ViDizurevoz;
using VxEngine;
using VxEngine.Rendering;

namespace Cinematic;

/// <summary>The cut-scene library's names and paths: canvases, script functions, bones, the authoring tool's folders.</summary>
public static class CinematicConst
{
    public const string CUTSCENE_CANVAS_NAME = "CutSceneCanvas";
    public const string CAPTION_CANVAS_NAME = "CutSceneCaptionCanvas";
    public const string BUBBLE_CANVAS_NAME = "CutSceneBubbleCanvas";
    public const string TEXT_ANIMATION_CANVAS_NAME = "CutSceneTextAnimationCanvas";
    public const string IMAGE_FADE_CANVAS_NAME = "CutSceneImageFadeCanvas";

    public const string LUA_FUNCTION_PLAY_CAPTION = "onTriggerCutsceneCaption";
    public const string LUA_FUNCTION_STOP_CAPTION = "onStopCutsceneCaption";
    public const string LUA_FUNCTION_HIDE_CHARACTER = "onHideCharacter";
    public const string LUA_FUNCTION_WEATHER_CONTROLLER = "onWeatherController";
    public const string LUA_FUNCTION_WEATHER_HOUR = "onChangeWeatherHour";
    public const string LUA_FUNCTION_PLAY_BUBBLE = "onPlayBubble";
    public const string LUA_FUNCTION_STOP_BUBBLE = "onStopBubble";
    public const string LUA_FUNCTION_GET_TEXT = "getCutsceneTxt";

    /// <summary>The head bone below a character's root.</summary>
    public const string HeadBonePath = "Joints/Root/Hips/Spine/SpineA/Chest/Neck/Head";
    public const string HeadBoneName = "Head";

    /// <summary>The cut-scene camera below a cut-scene's root.</summary>
    public const string CAMERA_PATH = "DirectorCameraRoot/Camera";

    /// <summary>Track types whose bindings the binding tool leaves in place.</summary>
    public static readonly string[] TIMELINE_IGNORE_REMOVE_BINDING_LIST =
    [
        "MayaCameraTrack",
        "LightControllerTrack",
    ];

    public enum EFFECT_TYPE
    {
        EFFECT_TYPE_COMMON = 0,
        EFFECT_TYPE_WEAPON = 1,
        EFFECT_TYPE_SKILL = 2,
        EFFECT_TYPE_UI = 3,
        EFFECT_TYPE_ENVIRONMENT = 4,
        EFFECT_TYPE_MONSTER = 5,
    }

    public static readonly string[] EFFECT_TYPE_PATH =
    [
        "Common",
        "Weapon",
        "Skill",
        "UI",
        "Environment",
        "Monster",
    ];

    /// <summary>The text animation canvas that the text tracks load.</summary>
    public const string TEXT_ANIMATION_CANVAS_PATH =
        "Cutscene/CutsceneRes/Prefabs/CutSceneTextAnimationCanvas.prefab";

    /// <summary>The full-screen fade canvas that the screen fade tracks load.</summary>
    public const string IMAGE_FADE_CANVAS_PATH =
        "Cutscene/CutsceneRes/Prefabs/CutSceneImageFadeCanvas.prefab";

    /// <summary>The authoring package's bubble preview canvas.</summary>
    public const string BUBBLE_CANVAS_PACKAGE_PATH =
        "Packages/com.vxgame.cinematic/Res/Prefabs/CutSceneBubbleCanvas.prefab";

    /// <summary>The authoring package's fade preview canvas.</summary>
    public const string IMAGE_FADE_CANVAS_PACKAGE_PATH =
        "Packages/com.vxgame.cinematic/Res/Prefabs/CutSceneImageFadeCanvas.prefab";

    public static string LUAROOT => App.PackagedDataPath + VxPath.GetLuaCodeRoot();

    public static string LUA_CLIENT => LUAROOT + "client/";

    public static string LUA_SERVER => LUAROOT + "server/";

    public static string LUA_SHARE => LUAROOT + "share/";

    public static string captionPath => LUA_CLIENT + "/data/caption_data.lua";

    public static string captionExcelPath =>
        Path.GetFullPath(Directory.GetCurrentDirectory())
        + "/../design/tables/excel/系统_字幕配置表.xlsx";

    public static string bubbleExcelPath =>
        Path.GetFullPath(Directory.GetCurrentDirectory())
        + "/../design/tables/excel/系统_气泡配置表.xlsx";
}
