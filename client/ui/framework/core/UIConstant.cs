namespace VxGame.UI.Runtime;

/// <summary>The names the UI runtime and its scripts share.</summary>
public static class UIConstant
{
    public const string ASSETS_RES_ROOT = "";
    public const string UI_RES_FOLDER_NAME = "GUI/";
    public const string UI_RES_ASSET_PATH = "Assets/Res/";
    public const string MAP_ASSET_FILE_PATH = "GUI/ScriptableDatas/TextureMap.asset";
    public const string ATLAS_MAP_PATH = "GUI/ScriptableDatas/AtlasMap.asset";
    public const string ATLAS_ROOT_PATH = "Assets/Res/GUI/Atlas/";
    public const string ATLAS_EXPORT_LUA_PATH = "client/guis/atlas.lua";

    // Empty: the UI root and its layer canvases are built in code when the layer manager starts.
    public const string UI_ROOT_PREFAB_PATH = "";
    public const string UI_BACKGROUND_NAME = "DynamicBackground";
    public const string KEY_PANEL_DATA = "vxData";
    public const string KEY_ON_PANEL_SHOW = "show";
    public const string KEY_ON_PANEL_CLOSE_UI_BY_ID = "closeUIById";
    public const string KEY_ON_PANEL_STATE_CHANGE = "stateChange";
    public const string KEY_ON_PANEL_UI_EVENT = "eventDispatcher";
}

/// <summary>Marks sections of UI code for profiling; empty unless a hot-fix patch gives the calls a body.</summary>
public static class UIProfiler
{
    public static void BeginSample(string name) { }

    public static void EndSample() { }
}
