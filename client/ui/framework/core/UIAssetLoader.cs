using System.Globalization;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Runtime.Core;

/// <summary>Called when an asynchronous UI load ends: (status, resource id, the asset or null, the caller's data).</summary>
public delegate void DelegateAction(int status, int resId, EngineObject? asset, object? data);

/// <summary>
/// The UI's one gate to the mounted packages: panel templates, textures, the settings asset and the UI materials.
/// It owns a small cache of materials (the greyed variants, the disabled material and the mesh-sprite ones), and
/// refuses every load until the UI manager has initialised it.
/// </summary>
public sealed class UIAssetLoader : UISingleton<UIAssetLoader>
{
    public const int StatusComplete = 0;
    public const int StatusFailed = 1;

    bool m_Inited;

    // Loads are refused until the UI manager initialised the loader; there are no editing tools that load earlier.
    bool m_IsInited => m_Inited;
    readonly List<(AssetLoadOperation Op, DelegateAction Callback, object? Data)> m_Pending = [];

    // Loaded here, released by Clean: greyed variants and the fixed materials.
    readonly Dictionary<string, Material> m_CachedMaterials = new(StringComparer.Ordinal);

    // Handed in as the bases of greyed variants; not ours to release.
    readonly Dictionary<string, Material> m_CachedBaseMaterials = new(StringComparer.Ordinal);

    // Texture paths by file name, with the folder they were joined to: a picture shown again (an icon going back
    // to an offer it showed before) is asked for by the path made the first time, not by a new one.
    readonly Dictionary<string, string> m_TexturePaths = new(StringComparer.Ordinal);
    string? m_TextureFolder;

    Material? s_MatGUIDisable,
        s_MeshSpriteMat,
        s_MeshMaskSpriteMat,
        s_MeshMaskSpriteCircleMat;

    public bool IsReady => m_IsInited;

    /// <summary>The sprite-to-atlas map, loaded and indexed by the first <see cref="GetAtlasMap"/>; it outlives <see cref="Clean"/>.</summary>
    public AtlasMap? SpriteToAtlasMap { get; set; }

    /// <summary>
    /// The game's resource system, installed by the client at start-up. Without one (tests, tools) assets come
    /// straight from the mounted packages and the last release destroys them.
    /// </summary>
    public static IUIAssetSource? Source { get; set; }

    /// <summary>The assets this loader handed out and that were not unloaded yet: a panel's open and close leave it as it was.</summary>
    public int AssetsInUse { get; private set; }

    public void Init()
    {
        m_Inited = true;
        UIPackageConfig.AllowLoad();
        InitSdfSettings();
    }

    /// <summary>Installs the text package's settings from the settings asset, unless it has some already.</summary>
    public void InitSdfSettings()
    {
        if (UITextSettings.Current != null)
            return;
        var path = UIPackageConfig.Current.SdfSettingFilePath;
        UITextSettings? settings = null;
        var asset = LoadAsset<TextAsset>(path);
        if (asset != null)
        {
            try
            {
                settings = UITextSettings.Parse(path, asset.Bytes);
            }
            catch (ContentFormatException e)
            {
                UILog.Error(e.Message);
            }
            finally
            {
                UnloadAsset(asset);
            }
        }
        if (settings == null)
            UILog.Error("load sdfsettings error");
        UITextSettings.Current = settings;
    }

    /// <summary>Returns the materials it loaded, forgets the cached ones and refuses loads until the next <see cref="Init"/>.</summary>
    public void Clean()
    {
        foreach (var material in m_CachedMaterials.Values)
            UnloadAsset(material);
        m_CachedMaterials.Clear();
        m_CachedBaseMaterials.Clear();
        s_MatGUIDisable = s_MeshSpriteMat = s_MeshMaskSpriteMat = s_MeshMaskSpriteCircleMat = null;
        UITextSettings.Current = null;
        m_Pending.Clear();
        m_Inited = false;
    }

    /// <summary>The file's main asset, or null while not ready or when it is missing, unreadable or of another kind.</summary>
    public T? LoadAsset<T>(string filePath, string assetName = "")
        where T : EngineObject
    {
        if (!m_IsInited || string.IsNullOrEmpty(filePath))
            return null;
        T? asset;
        try
        {
            asset = Source is { } source
                ? source.LoadAsset<T>(filePath, assetName)
                : VxFileSystem.LoadAsset<T>(filePath);
        }
        catch (ContentFormatException e)
        {
            UILog.Error(e.Message);
            return null;
        }
        if (asset == null)
            UILog.Error("UI asset not found: " + filePath);
        else
            AssetsInUse++;
        return asset;
    }

    /// <summary>
    /// A resource by its id, through the game's resource system; null while not ready, without one, or when it is
    /// missing.
    /// </summary>
    public T? LoadAsset<T>(long resourceId)
        where T : EngineObject
    {
        if (!m_IsInited || Source is not { } source)
            return null;
        var asset = source.LoadAsset<T>(resourceId);
        if (asset == null)
            UILog.Error(
                "UI asset not found: resource " + resourceId.ToString(CultureInfo.InvariantCulture)
            );
        else
            AssetsInUse++;
        return asset;
    }

    /// <summary>Starts a load of a resource by its id; none while not ready or without a resource system.</summary>
    public void LoadAssetAsync<T>(
        long resourceId,
        DelegateAction? callBack = null,
        object? data = null
    )
        where T : EngineObject
    {
        if (m_IsInited && Source is { } source)
            source.LoadAssetAsync<T>(resourceId, OnSourceLoaded, (callBack, data));
    }

    /// <summary>All objects of the file that are a <typeparamref name="T"/>; null while not ready or when it is missing.</summary>
    public T[]? LoadAssetAll<T>(string filePath)
        where T : EngineObject
    {
        if (!m_IsInited || string.IsNullOrEmpty(filePath))
            return null;
        try
        {
            return VxFileSystem.LoadAllAssets<T>(filePath);
        }
        catch (ContentFormatException e)
        {
            UILog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Starts a load whose callback comes on the main thread, from <see cref="Update"/>; none while not ready.</summary>
    public void LoadAssetAsync<T>(
        string filePath,
        DelegateAction? callBack = null,
        string assetName = "",
        object? data = null
    )
        where T : EngineObject
    {
        if (!m_IsInited)
            return;
        if (Source is { } source)
        {
            source.LoadAssetAsync<T>(filePath, assetName, OnSourceLoaded, (callBack, data));
            return;
        }
        m_Pending.Add(
            (VxFileSystem.LoadAssetAsync(filePath, typeof(T)), callBack ?? s_Ignore, data)
        );
    }

    static readonly DelegateAction s_Ignore = (_, _, _, _) => { };

    // The caller's callback and data travel as one value, so that the asset is counted before the caller sees it.
    void OnSourceLoaded(int status, int resId, EngineObject? asset, object? data)
    {
        var (callBack, callerData) = ((DelegateAction?, object?))data!;
        if (asset != null)
            AssetsInUse++;
        (callBack ?? s_Ignore)(
            asset != null ? StatusComplete : StatusFailed,
            resId,
            asset,
            callerData
        );
    }

    /// <summary>Ends the loads whose bytes arrived; the UI manager calls it every frame.</summary>
    public void Update()
    {
        for (int i = 0; i < m_Pending.Count; i++)
        {
            var (op, callBack, data) = m_Pending[i];
            if (!op.IsDone)
                continue;
            m_Pending.RemoveAt(i--);
            var asset = op.asset;
            if (asset != null)
                AssetsInUse++;
            callBack(asset != null ? StatusComplete : StatusFailed, 0, asset, data);
        }
    }

    /// <summary>
    /// Gives back an asset this loader handed out. Accepted after <see cref="Clean"/> too: the world's widgets
    /// outlive the UI at a reboot, and what they refused to give back would stay loaded for good.
    /// </summary>
    public void UnloadAsset<T>(T? asset)
        where T : EngineObject
    {
        if (asset == null)
            return;
        bool released = Source is { } source
            ? source.UnloadAsset(asset)
            : VxFileSystem.UnloadAsset(asset);
        if (released)
            AssetsInUse--;
    }

    /// <summary>A texture of the UI's resource folder ("GUI/" + the name); null while not ready.</summary>
    public Texture2D? LoadTexture(string fileName) =>
        m_IsInited ? LoadAsset<Texture2D>(TexturePath(fileName)) : null;

    string TexturePath(string? fileName)
    {
        var folder = UIPackageConfig.Current.UI_RES_FOLDER_NAME;
        if (fileName is null)
            return folder;
        if (!string.Equals(folder, m_TextureFolder, StringComparison.Ordinal))
        {
            m_TexturePaths.Clear();
            m_TextureFolder = folder;
        }
        if (!m_TexturePaths.TryGetValue(fileName, out var path))
            m_TexturePaths.Add(fileName, path = folder + fileName);
        return path;
    }

    public object? LoadTextureMap() => null;

    /// <summary>The sprite-to-atlas map: loaded and indexed on the first call, tried again while it cannot load.</summary>
    public AtlasMap? GetAtlasMap()
    {
        if (SpriteToAtlasMap != null)
            return SpriteToAtlasMap;
        var path = UIPackageConfig.Current.ATLAS_MAP_PATH;
        var text = LoadAsset<TextAsset>(path, "");
        if (text == null)
            return null;
        try
        {
            var map = AtlasMap.Read(path, text.Text);
            map.ConstructSpriteIndexes();
            SpriteToAtlasMap = map;
        }
        catch (Exception e) when (e is ContentFormatException or InvalidDataException)
        {
            UILog.Error(path + ": " + e.Message);
        }
        finally
        {
            UnloadAsset(text);
        }
        return SpriteToAtlasMap;
    }

    public Texture2D? GetMainCameraRT() => UIPackageProxy.GetMainCameraRenderTarget();

    /// <summary>Files a material under its lower-case name, as a greyed variant's base or as one this loader owns.</summary>
    public void AddMaterialCache(Material material, bool isBase = false) =>
        (isBase ? m_CachedBaseMaterials : m_CachedMaterials).TryAdd(
            material.Name.ToLowerInvariant(),
            material
        );

    /// <summary>The material of disabled controls ("gui/material/uidisable.mat" by default), loaded once.</summary>
    public Material? GetDisableMat()
    {
        if (s_MatGUIDisable == null)
        {
            var config = UIPackageConfig.Current;
            s_MatGUIDisable = LoadAsset<Material>(
                config.MaterialRootPath + config.UIDefaultDisableMaterial + ".mat"
            );
            if (s_MatGUIDisable != null)
                AddMaterialCache(s_MatGUIDisable);
        }
        return s_MatGUIDisable;
    }

    /// <summary>
    /// The greyed variant of a material: the disabled material for none or the default one, the material itself
    /// when it is already grey, else its "…disable" variant from the material folder (null when there is none).
    /// </summary>
    public Material? GetGreyMat(Material? baseMaterial)
    {
        if (baseMaterial == null || IsDefault(baseMaterial))
            return GetDisableMat();
        var config = UIPackageConfig.Current;
        string name = baseMaterial.Name.ToLowerInvariant();
        m_CachedBaseMaterials.TryAdd(name, baseMaterial);
        if (name.EndsWith(config.MaterialGreyTag, StringComparison.Ordinal))
            return baseMaterial;
        string grey = name + config.MaterialGreyTag;
        if (m_CachedMaterials.TryGetValue(grey, out var cached))
            return cached;
        if (!VxFileSystem.Exists(config.MaterialRootPath + grey + ".mat"))
            return null;
        var loaded = LoadAsset<Material>(config.MaterialRootPath + grey + ".mat");
        if (loaded != null)
            m_CachedMaterials.TryAdd(grey, loaded);
        return loaded;
    }

    /// <summary>The material a greyed one was made from: the very object that was greyed, or null.</summary>
    public Material? GetNormalMat(Material? baseMaterial)
    {
        if (baseMaterial == null)
            return null;
        string tag = UIPackageConfig.Current.MaterialGreyTag;
        string name = baseMaterial.Name.ToLowerInvariant();
        if (name.EndsWith(tag, StringComparison.Ordinal))
            name = name[..^tag.Length];
        if (m_CachedMaterials.TryGetValue(name, out var own))
            return own;
        return m_CachedBaseMaterials.TryGetValue(name, out var handed) ? handed : null;
    }

    public Material? GetMeshSpriteMat() =>
        Fixed(ref s_MeshSpriteMat, UIPackageConfig.Current.HudMeshSpritePath);

    public Material? GetMeshSpriteMaskMat() =>
        Fixed(ref s_MeshMaskSpriteMat, UIPackageConfig.Current.HudMeshSpriteMaskPath);

    public Material? GetMeshSpriteCircleProcessMat() =>
        Fixed(ref s_MeshMaskSpriteCircleMat, UIPackageConfig.Current.HudMeshSpriteCircleMaskPath);

    Material? Fixed(ref Material? field, string path)
    {
        if (field == null)
        {
            field = LoadAsset<Material>(path);
            if (field != null)
                AddMaterialCache(field);
        }
        return field;
    }

    static bool IsDefault(Material material) =>
        ReferenceEquals(material, Canvas.DefaultUiMaterial)
        || material.Name == "Default UI Material";
}
