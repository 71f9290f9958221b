namespace ViDizurevoz.Core.Common;

/// <summary>Global paths, formats and defaults shared by the framework and the game.</summary>
public static class VxGlobalConst
{
    public const int INT_INVALID = 0;
    public const double FLOAT_INVALID = 0.0;
    public const string STRING_INVALID = "NULL";

    // Player-preference keys.
    public const string RELEASE_TAG = "RELEASE_TAG";
    public const string ENABLE_LUAIDE_DEBUG = "ENABLE_LUAIDE_DEBUG";
    public const string PATCH_PREVIEW_MARK = "PATCH_PREVIEW_MARK";
    public const string LOCALIZATION_PREFREFS_KEY = "PreferredLanguage";

    /// <summary>The script folder of the binding runtime, below the framework's script folder.</summary>
    public const string BINDING_RUNTIME_FOLDER = "framework/vxlua/";

    // Spelled as scripts and stored paths know it.
    public const string BUNDEL_EXTENSION = ".bundle";

    /// <summary>Scene path from its folder and name; scenes are stored as ".scene" files.</summary>
    public const string SCENE_NAME_FORMAT = "Scene/{0}/{1}.scene";
    public const string SCENE_NAME_EDITOR_FORMAT = SCENE_NAME_FORMAT;
    public const string SHADER_BUNDLE_NAME = "shader.bundle";
    public const string FRAMEWORK_SETTING_FILE_NAME = "FrameworkSetting";

    public const float DEFAULT_FOV = 60;
    public const float DEFAULT_MIN_PITCH = -60;
    public const float DEFAULT_MAX_PITCH = 60;

    public const string UI_BACKGROUND_NAME = "Bg";
    public const string UI_FRAME_ANIMATION_PATH_FORMAT = "gui/animation/frames/{0}.png";

    public const int LANGUAGE_KEY_SCALE = 100000;
    public const string LANGUAGE_ASSET_SUFFIX = ".json";

    public const string AREA_TRIGGER_PATH = "/Res/Trigger/area_data.bytes";
    public const string ROOM_AREA_TRIGGER_PATH = "/Res/Trigger/roomArea_data.bytes";

    public static readonly char DirectorySeparatorChar = '/';
    public static readonly int IMG_VERTEX_COUNT = 4;

    public const string RES_ROOT_FOLDER_NAME = "res/";
    public const string RES_TEMP_FOLDER_NAME = "ResTemp/";

    // Script folders beside the data folder, for runs from a source checkout.
    public const string EXTRA_LUA_CODE_PATH = "/../../code/LuaScripts/";
    public const string MAC_EXTRA_LUA_CODE_PATH = "/../../code/MacLuaScripts/";
    public const string EXTRA_BUILD_LUA_CODE_ROOT = "/../../code_compiled/LuaScripts/";
    public const string EXTRA_LUA_CODE_FOLDER = "client/";
    public const string EXTRA_LUA_CODE_SHARE_FOLDER = "share/";
    public const string EXTRA_LUA_CODE_BINDING_FOLDER = BINDING_RUNTIME_FOLDER;

    public const bool USE_ASYNC_LOG = false;
}
