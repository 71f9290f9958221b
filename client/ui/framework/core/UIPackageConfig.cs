using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime;

/// <summary>
/// The UI runtime's settings: design resolution and notch offset, pool sizes, paths of its shared assets, the grey
/// of disabled texts. Read once from <see cref="AssetPath"/> (a JSON object of the fields below; the ones it leaves
/// out keep their defaults) through the UI asset loader.
/// </summary>
public sealed class UIPackageConfig
{
    public const string AssetPath = "GUI/ScriptableDatas/UIPackageConfig.asset";

    static UIPackageConfig? s_Instance;
    static bool s_LoadTried;

    /// <summary>
    /// The loaded configuration. It loads on first use once the asset loader is ready; a missing or broken asset
    /// is logged, and tried again after the loader's next <c>Init</c>.
    /// </summary>
    public static UIPackageConfig? Instance
    {
        get
        {
            if (s_Instance == null && !s_LoadTried && UIAssetLoader.Instance.IsReady)
            {
                s_LoadTried = true;
                s_Instance = Load();
            }
            return s_Instance;
        }
        set => s_Instance = value;
    }

    /// <summary>The configuration, or the defaults while none is loaded, so that no reader fails for want of it.</summary>
    internal static UIPackageConfig Current => Instance ?? s_Defaults;

    static readonly UIPackageConfig s_Defaults = new();

    /// <summary>Lets the next use of <see cref="Instance"/> load the asset again if it is still missing.</summary>
    internal static void AllowLoad() => s_LoadTried = false;

    static UIPackageConfig? Load()
    {
        var asset = UIAssetLoader.Instance.LoadAsset<TextAsset>(AssetPath, "");
        if (asset == null)
            return null;
        try
        {
            return Parse(AssetPath, asset.Bytes);
        }
        catch (FormatException e)
        {
            UILog.Error(e.Message);
            return null;
        }
        finally
        {
            UIAssetLoader.Instance.UnloadAsset(asset);
        }
    }

    static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
        Converters = { new VectorConverter<Vector2>(2), new VectorConverter<Vector4>(4) },
    };

    /// <summary>Reads a configuration; a malformed one throws a <see cref="FormatException"/> that names <paramref name="name"/>.</summary>
    public static UIPackageConfig Parse(string name, ReadOnlySpan<byte> json)
    {
        UIPackageConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<UIPackageConfig>(json, s_Json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{name}: {e.Message}", e);
        }
        if (config == null)
            throw new FormatException($"{name}: not a JSON object of UI settings");
        if (
            !(config.DesignResolution.X >= 1f && config.DesignResolution.Y >= 1f)
            || !float.IsFinite(config.SafeAreaOffset)
        )
            throw new FormatException(
                $"{name}: DesignResolution must be at least 1 by 1 and SafeAreaOffset a number"
            );
        if (
            config.PropertyPoolInit < 0
            || config.PropertyPoolMax < 0
            || config.ValueCallBackPoolInit < 0
            || config.ActionCollectionInit < 0
            || config.ActionListPoolInit < 0
            || config.BindNodeDataPoolInit < 0
            || config.PropertyPoolInit > MaxPool
            || config.ValueCallBackPoolInit > MaxPool
            || config.ActionCollectionInit > MaxPool
            || config.ActionListPoolInit > MaxPool
            || config.BindNodeDataPoolInit > MaxPool
            || config.UIBindDataSourceListDicPoolInit is < 0 or > MaxPool
            || config.ValueChangeCallBackDicPoolInit is < 0 or > MaxPool
            || config.BindDataSourceDicPoolInit is < 0 or > MaxPool
            || config.ActionCollectionDicPoolInit is < 0 or > MaxPool
        )
            throw new FormatException(
                $"{name}: a pool size is below 0 or above {MaxPool.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            );
        config.SdfInputDisableList ??= [];
        return config;
    }

    // Pools are filled at start: a size from the file must not make the client allocate without end.
    const int MaxPool = 1 << 16;

    [JsonInclude]
    internal string UILayerName = "UI";

    [JsonInclude]
    internal bool IsLandscape = true;

    [JsonInclude]
    internal Vector2 DesignResolution = new(1920f, 1080f);

    /// <summary>The notch offset in canvas units.</summary>
    [JsonInclude]
    internal float SafeAreaOffset = 110f;

    [JsonInclude]
    internal int PropertyPoolInit = 256;

    [JsonInclude]
    internal int PropertyPoolMax = 512;

    [JsonInclude]
    internal int ValueCallBackPoolInit = 32;

    [JsonInclude]
    internal int ValueCallBackPoolMax = 128;

    [JsonInclude]
    internal int ActionCollectionInit = 256;

    [JsonInclude]
    internal int ActionCollectionMax = 1024;

    [JsonInclude]
    internal int ActionListPoolInit = 64;

    [JsonInclude]
    internal int ActionListPoolMax = 128;

    [JsonInclude]
    internal int UIBindDataSourceListDicPoolInit = 8;

    [JsonInclude]
    internal int ValueChangeCallBackDicPoolInit = 8;

    [JsonInclude]
    internal int BindDataSourceDicPoolInit = 8;

    [JsonInclude]
    internal int ActionCollectionDicPoolInit = 8;

    [JsonInclude]
    internal int BindNodeDataPoolInit = 512;

    [JsonInclude]
    internal string UI_RES_ASSET_PATH = "Assets/Res/";

    [JsonInclude]
    internal string UI_RES_FOLDER_NAME = "GUI/";

    [JsonInclude]
    internal string MAP_ASSET_FILE_PATH = "GUI/ScriptableDatas/TextureMap.asset";

    [JsonInclude]
    internal string ATLAS_MAP_PATH = "GUI/ScriptableDatas/AtlasMap.asset";

    [JsonInclude]
    internal string AtlasRootPath = "gui/atlas/";

    [JsonInclude]
    internal string MaterialRootPath = "gui/material/";

    [JsonInclude]
    internal Vector4 TextGreyColor = new(0.7f, 0.7f, 0.7f, 1f);

    [JsonInclude]
    internal string MaterialGreyTag = "disable";

    [JsonInclude]
    internal string UIDefaultDisableMaterial = "uidisable";

    [JsonInclude]
    internal int UIDynamicRenderTextureMaxCount = 8;

    [JsonInclude]
    internal string HudMeshSpritePath = "gui/material/hud/hudmeshsprite.mat";

    [JsonInclude]
    internal string HudMeshSpriteMaskPath = "gui/material/meshspritemask.mat";

    [JsonInclude]
    internal string HudMeshSpriteCircleMaskPath = "gui/material/hud/hudcirclemask.mat";

    [JsonInclude]
    internal string SdfSettingFilePath = "gui/fonts/sdfsettings.asset";

    [JsonInclude]
    internal bool LayerShowControlByLua;

    [JsonInclude]
    internal List<string> SdfInputDisableList = [];
}

/// <summary>A vector written as a JSON array of its 2 or 4 numbers.</summary>
sealed class VectorConverter<T>(int count) : JsonConverter<T>
    where T : struct
{
    public override T Read(
        ref Utf8JsonReader reader,
        Type typeToConvert,
        JsonSerializerOptions options
    )
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected an array of {count} numbers");
        Span<float> v = stackalloc float[4];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (n >= count || reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"expected an array of {count} numbers");
            v[n++] = reader.GetSingle();
        }
        if (n != count)
            throw new JsonException($"expected an array of {count} numbers");
        object boxed = count == 2 ? new Vector2(v[0], v[1]) : new Vector4(v[0], v[1], v[2], v[3]);
        return (T)boxed;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value is Vector2 a)
        {
            writer.WriteNumberValue(a.X);
            writer.WriteNumberValue(a.Y);
        }
        else if (value is Vector4 b)
        {
            writer.WriteNumberValue(b.X);
            writer.WriteNumberValue(b.Y);
            writer.WriteNumberValue(b.Z);
            writer.WriteNumberValue(b.W);
        }
        writer.WriteEndArray();
    }
}
