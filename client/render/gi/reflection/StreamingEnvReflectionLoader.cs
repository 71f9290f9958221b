/*
 * Feeds environment maps to the reflection layers and the character blend while a scene streams.
 * Init reads the JSON settings, requests the default map and hooks the reflection manager's update
 * to the end of each streaming tick. Each streamed asset then goes through LoadAsync, whose
 * completion in OnMapLoaded either registers the map with both singletons or gives it back, and
 * Unload withdraws that registration. Release unhooks the update, then disposes both singletons
 * and drops the settings.
 */
using System.Text.Json;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxGame.EnvReflection;

/// <summary>
/// A scene's reflection settings: the default environment map, seen where no streamed cube is near. Stored as JSON
/// naming each map by its path: { "SceneDefaultTexture": "...", "CharacterDefaultTexture": "..." }.
/// </summary>
public sealed class EnvReflectionConfig
{
    /// <summary>The scene's default environment map.</summary>
    internal SoftAsset SceneDefaultTexture;

    /// <summary>Not read by the client.</summary>
    internal SoftAsset CharacterDefaultTexture;

    /// <summary>Reads the settings; throws <see cref="InvalidDataException"/> naming <paramref name="path"/>.</summary>
    public static EnvReflectionConfig Parse(string path, ReadOnlyMemory<byte> bytes)
    {
        try
        {
            // Checked for text that cannot become a string, which reading a map path would throw for.
            using var doc = JsonText.Parse(bytes);
            // TryGetProperty throws InvalidOperationException on anything but an object, which the
            // catch below would not turn into InvalidDataException, so a root such as [] is
            // refused here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path}: not a JSON object");
            return new EnvReflectionConfig
            {
                SceneDefaultTexture = Reference(path, doc.RootElement, "SceneDefaultTexture"),
                CharacterDefaultTexture = Reference(
                    path,
                    doc.RootElement,
                    "CharacterDefaultTexture"
                ),
            };
        }
        catch (JsonException e)
        {
            // Malformed JSON leaves as the same exception type as a wrong value, so LoadConfig
            // needs only one catch.
            throw new InvalidDataException($"{path}: {e.Message}");
        }
    }

    static SoftAsset Reference(string path, JsonElement root, string member)
    {
        // A missing or null member is allowed and gives a default reference; a number, an object
        // or an empty string throws below.
        if (!root.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
            return default;
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } map)
            throw new InvalidDataException($"{path}: \"{member}\" is not a map path");
        return new SoftAsset { ResourceId = ResourceSystem.RegisterPath(map) };
    }
}

/// <summary>
/// Loads the environment map of each streamed reflection asset and hands it to the reflection slots and the
/// characters' blend; starts both with the scene's streaming (the default map from the scene's settings) and
/// releases them with it.
/// </summary>
public sealed class StreamingEnvReflectionLoader : StreamingBaseLoader
{
    /// <summary>
    /// Kept in one field so that Release removes the very delegate Init added. It goes through
    /// Instance, so a call after the manager's disposal would build a new one.
    /// </summary>
    private static readonly Action s_Update = () => EnvReflectionManager.Instance.Update();

    /// <summary>
    /// Raised in LoadAsync and lowered in OnMapLoaded. The scene's default map is not counted, so
    /// Completed can be true while that map is still loading.
    /// </summary>
    private int m_LoadingCount;
    private EnvReflectionConfig? m_config;

    /// <summary>Map loads whose completion has not run.</summary>
    public int LoadingCount => m_LoadingCount;

    public override StreamingAssetType GetAssetType() => StreamingAssetType.EnvReflection;

    public override void Init()
    {
        StreamingAssetEnvReflectionData.Register();
        OctahedralMaps.Register();
        string path = RuntimeConfig.Instance.EnvReflectionConfigPath;
        m_config = LoadConfig(path);
        if (m_config != null)
            m_config.SceneDefaultTexture.LoadAsync(OnDefaultMap, 0);
        else
            EngineLog.Error("cannot load EnvReflectionConfig at path: " + path);
        // Touching Instance builds the manager, whose constructor publishes the array and remap
        // table to the shaders, even when no settings were found.
        _ = EnvReflectionManager.Instance;
        StreamingManager.AfterStreamingUpdate += s_Update;
    }

    static EnvReflectionConfig? LoadConfig(string path)
    {
        // An empty path or a missing file gives null without a message here; Init logs the path
        // for every null.
        if (path.Length == 0 || !VxFileSystem.Exists(path))
            return null;
        try
        {
            return EnvReflectionConfig.Parse(path, VxFileSystem.ReadAll(path));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    void OnDefaultMap(EngineObject? loaded, StatusCode status)
    {
        // Release clears m_config, so a completion arriving later stops here, before the Instance
        // getters below could rebuild disposed singletons.
        if (m_config == null)
            return;
        if (loaded == null)
        {
            // The fall-back is stored in the same reference as the scene's own map, so the copy
            // into layer 0 and the unload in Release treat both alike.
            var fallBack = ResourceSystem.LoadAsset<Texture2D>(
                ResourceSystem.RegisterPath(EnvReflectionConstant.FallBackEnv2DMap)
            );
            m_config.SceneDefaultTexture.SetLoaded(fallBack);
            EngineLog.Error($"softAsset LoadAsync error: {m_config.SceneDefaultTexture}");
            EngineLog.Error(
                "! Default Scene EnvMap is NULL, fall back to: "
                    + EnvReflectionConstant.FallBackEnv2DMap
            );
        }
        else
            m_config.SceneDefaultTexture.SetLoaded(loaded);
        EnvReflectionManager.Instance.SetSecenDefaultCube(m_config.SceneDefaultTexture);
        CharacterEnvReflectionBlend.Instance.InitCharacterDefaultCube();
    }

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (!GetValidData<StreamingAssetEnvReflectionData>(asset, out var data))
            return;
        // Counted before the request, so a completion that runs inside the call cannot take the
        // count below zero.
        m_LoadingCount++;
        data!.cubemapSoftRef.LoadAsync((loaded, _) => OnMapLoaded(asset, data, loaded), 0);
    }

    /// <summary>A streamed map's load ended: kept when its asset is still wanted, else given back.</summary>
    internal void OnMapLoaded(
        StreamingAsset asset,
        StreamingAssetEnvReflectionData data,
        EngineObject? loaded
    )
    {
        // The asset may have been unloaded while its map was loading. The result is stored in the
        // reference first, so UnLoad has something to give back and the manager receives a
        // reference whose Loaded is set. A failed load of a wanted asset registers nothing.
        bool wanted = asset.HasStartLoad;
        data.cubemapSoftRef.SetLoaded(loaded);
        if (!wanted)
            data.cubemapSoftRef.UnLoad(false);
        else if (loaded != null)
        {
            EnvReflectionManager.Instance.AddEnvTexture(
                data.cubemapId,
                data.cubemapSoftRef,
                asset.Bounds,
                data.regionId
            );
            CharacterEnvReflectionBlend.Instance.AddRegionToCubemap(data.regionId, data.cubemapId);
        }
        // Reached for wanted, unwanted and failed loads alike. With two loads running, one
        // failing, the count still goes 2, 1, 0, and it drops only after the map was handed over.
        data.ReleaseAfterLoaded();
        m_LoadingCount--;
    }

    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    )
    {
        customData = null;
        if (!GetValidData<StreamingAssetEnvReflectionData>(asset, out var data))
            return;
        // Cancels the cube's pending addition or, when there is none, queues its layer for removal
        // at the next update.
        EnvReflectionManager.Instance.RemoveEnvTexture(data!.cubemapId, data.regionId);
        CharacterEnvReflectionBlend.Instance.RemoveRegionToCubemap(data.regionId);
    }

    public override bool Completed() => m_LoadingCount == 0;

    public override int RemainingTaskCount() => m_LoadingCount;

    public override void Release()
    {
        // Unhooked before the disposal, so no later tick recreates the manager. The HasInstance
        // checks avoid building a singleton only to dispose it.
        StreamingManager.AfterStreamingUpdate -= s_Update;
        if (EnvReflectionManager.HasInstance)
            EnvReflectionManager.Instance.Dispose();
        if (CharacterEnvReflectionBlend.HasInstance)
            CharacterEnvReflectionBlend.Instance.Dispose();
        if (m_config != null && m_config.SceneDefaultTexture.Loaded != null)
            m_config.SceneDefaultTexture.UnLoad(false);
        m_config = null;
    }
}
