using System.Numerics;

namespace VxGame.UI.Runtime;

/// <summary>The UI runtime's settings: pool sizes, paths of its shared assets, the grey of disabled texts.</summary>
public sealed class UIPackageConfig
{
    static UIPackageConfig? s_Instance;

    /// <summary>The loaded configuration, none while it is missing.</summary>
    public static UIPackageConfig? Instance
    {
        get => s_Instance;
        set => s_Instance = value;
    }

    /// <summary>The configuration, or the defaults when none is loaded.</summary>
    internal static UIPackageConfig Current => s_Instance ?? Defaults;

    static readonly UIPackageConfig Defaults = new();

    public int PropertyPoolInit = 256;
    public int PropertyPoolMax = 512;
    public int ValueCallBackPoolInit = 32;
    public int ValueCallBackPoolMax = 128;
    public int ActionCollectionInit = 256;
    public int ActionCollectionMax = 1024;
    public int ActionListPoolInit = 64;
    public int UIBindDataSourceListDicPoolInit = 8;
    public int ValueChangeCallBackDicPoolInit = 8;
    public int BindDataSourceDicPoolInit = 8;
    public int ActionCollectionDicPoolInit = 8;
    public int BindNodeDataPoolInit = 512;
    public Vector4 TextGreyColor = new(0.7f, 0.7f, 0.7f, 1f);
    public string UI_RES_FOLDER_NAME = "GUI/";
    public string MAP_ASSET_FILE_PATH = "GUI/ScriptableDatas/TextureMap.asset";
    public string ATLAS_MAP_PATH = "GUI/ScriptableDatas/AtlasMap.asset";
    public string AtlasRootPath = "gui/atlas/";
    public int UIDynamicRenderTextureMaxCount = 8;
    public string HudMeshSpritePath = "gui/material/hud/hudmeshsprite.mat";
    public string HudMeshSpriteMaskPath = "gui/material/meshspritemask.mat";
    public string HudMeshSpriteCircleMaskPath = "gui/material/hud/hudcirclemask.mat";
    public string UILayerName = "UI";
    public List<string> SdfInputDisableList = [];
    // TODO(ui): load from "GUI/ScriptableDatas/UIPackageConfig.asset" through the UI asset loader.
}
