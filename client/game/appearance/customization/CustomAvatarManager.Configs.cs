/*
 * Loads the two customization configs asynchronously and hands each one, once parsed and checked,
 * to the rest of the manager through OnBaseConfigLoaded or OnCustomApplyParamLoaded. LoadConfigs
 * starts both loads, and nothing here orders them, so either may finish first. Each completion
 * passes its text to a parsing method, where Parse turns JSON into objects and Refuse logs a
 * reason and yields null. Null is thus the one sign of failure: the completion then logs the
 * failed load, gives the resource back and hands nothing on.
 */
using System.Text.Json;
using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;
using VxGame.CharacterCustomization.Runtime;

namespace Game.CustomAvatar;

// The two configurations read at start: the parts with their bone parameter sets, and the presets. Both are
// hand-written JSON texts named by logic ids in the game settings.
public sealed partial class CustomAvatarManager
{
    // A null where a member is not nullable (a list, a name) is refused by the serializer, naming the member's path.
    static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        RespectNullableAnnotations = true,
    };

    /// <summary>Starts an asynchronous load of a configuration text by logic id; tests answer it themselves.</summary>
    [Hook]
    internal static Func<int, AssetCallBack, int> s_LoadConfig = static (logicId, callback) =>
        VxResourceSystem.LoadAsset<TextAsset>(
            logicId,
            callback,
            LoadOperate.Async,
            LOAD_PRIORITY,
            isOriginalAsset: true
        );

    /// <summary>Reads the base configuration from its text; null (logged, naming it) when it is not one.</summary>
    [ScriptHidden]
    public static BaseCustomChacterParamConfig? ParseBaseConfig(string text, string name)
    {
        var config = Parse<BaseCustomChacterParamConfig>(text, name);
        // Parse has already logged the reason, so the failure is only passed on.
        if (config == null)
            return null;
        for (int i = 0; i < config.boneParmConfigList.Count; i++)
        {
            var bones = config.boneParmConfigList[i];
            if (bones == null)
                return Refuse<BaseCustomChacterParamConfig>(
                    name,
                    $"boneParmConfigList[{i}] is null"
                );
            for (int j = 0; j < bones.boneParams.Count; j++)
            {
                var p = bones.boneParams[j];
                if (p == null)
                    return Refuse<BaseCustomChacterParamConfig>(
                        name,
                        $"boneParmConfigList[{i}].boneParams[{j}] is null"
                    );
                // Each key needs a value at its index; surplus values are let through. With 3 keys
                // and 2 values the config is refused, with 2 keys and 3 values it passes.
                if (p.controlItemValues.Count < p.controlItemKeys.Count)
                    return Refuse<BaseCustomChacterParamConfig>(
                        name,
                        $"boneParmConfigList[{i}].boneParams[{j}]: fewer controlItemValues than controlItemKeys"
                    );
                // The serializer leaves the items of a list unchecked; a key becomes a map's key.
                int missing = p.controlItemKeys.IndexOf(null!);
                if (missing >= 0)
                    return Refuse<BaseCustomChacterParamConfig>(
                        name,
                        $"boneParmConfigList[{i}].boneParams[{j}].controlItemKeys[{missing}] is null"
                    );
                // Runs only after this parameter's checks, so it sees a value for each key and no
                // null key. If a later entry is refused, the entries already handled are dropped
                // with the whole config.
                p.OnAfterDeserialize();
            }
        }
        return config;
    }

    /// <summary>Reads the presets from their text; null (logged, naming it) when it is not one.</summary>
    [ScriptHidden]
    public static CustomApplyParam? ParsePresets(string text, string name)
    {
        var presets = Parse<CustomApplyParam>(text, name);
        if (presets == null)
            return null;
        for (int i = 0; i < presets.ApplyConfigs.Count; i++)
        {
            var c = presets.ApplyConfigs[i];
            if (c == null)
                return Refuse<CustomApplyParam>(name, $"ApplyConfigs[{i}] is null");
            // The null! only quiets the compiler about the item type. IndexOf gives the first
            // null's position, or -1 when there is none.
            int missing = c.BoneParams.IndexOf(null!);
            if (missing >= 0)
                return Refuse<CustomApplyParam>(
                    name,
                    $"ApplyConfigs[{i}].BoneParams[{missing}] is null"
                );
        }
        return presets;
    }

    /// <summary>
    /// Turns a JsonException and a null result into the same logged null; other exceptions pass
    /// through to the caller.
    /// </summary>
    static T? Parse<T>(string text, string name)
        where T : class
    {
        try
        {
            var value = JsonText.Deserialize<T>(text, s_Json);
            // The JSON literal null is valid JSON and raises no exception, so it is caught here as
            // a null value.
            return value ?? Refuse<T>(name, "empty");
        }
        catch (JsonException e)
        {
            return Refuse<T>(name, e.Message);
        }
    }

    /// <summary>
    /// Returns null typed as T, so that a caller can log and leave in a single return statement.
    /// </summary>
    static T? Refuse<T>(string name, string reason)
        where T : class
    {
        Error("{0}: not a {1}: {2}", name, typeof(T).Name, reason);
        return null;
    }

    /// <summary>
    /// Each delegate is created at the first LoadConfigs and kept, so a repeated call reuses it.
    /// </summary>
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnBaseConfigLoad;
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnPresetsLoad;

    void LoadConfigs()
    {
        var settings = GameSettings.Instance;
        m_OnBaseConfigLoad ??= OnBaseCustomAvatarConfigLoadFinish;
        m_OnPresetsLoad ??= OnCustomApplyParamLoadFinish;
        s_LoadConfig(
            settings.BaseCustomAvatarParamConfigPath,
            new AssetCallBack(m_OnBaseConfigLoad, null)
        );
        s_LoadConfig(settings.CustomApplyParamPath, new AssetCallBack(m_OnPresetsLoad, null));
    }

    void OnBaseCustomAvatarConfigLoadFinish(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )
    {
        // The asset's type is tested as well as the status, so a completed load of another kind of
        // object counts as a failure. The path serves only to name the text in the log.
        var config =
            status == StatusCode.Complete && asset is TextAsset text
                ? ParseBaseConfig(text.Text, ResourceSystem.GetAssetPath(resource))
                : null;
        if (config == null)
        {
            Error("BaseCustomChacterParamConfig Load Fail: {0}  {1}", status, resource);
            s_ReleaseResource(resource, true);
            return;
        }
        // Stored before the config is handed on, so code reached from OnBaseConfigLoaded already
        // finds it. The resource is not given back here on success.
        m_BaseConfigResource = resource;
        OnBaseConfigLoaded(config);
    }

    void OnCustomApplyParamLoadFinish(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )
    {
        var presets =
            status == StatusCode.Complete && asset is TextAsset text
                ? ParsePresets(text.Text, ResourceSystem.GetAssetPath(resource))
                : null;
        if (presets == null)
        {
            Error("OnCustomApplyParamLoadFinish Load Fail: {0}  {1}", status, resource);
            s_ReleaseResource(resource, true);
            return;
        }
        OnCustomApplyParamLoaded(presets);
    }

    /// <summary>
    /// Null until a base config has loaded and passed its checks; a failed load leaves it
    /// unchanged.
    /// </summary>
    ResourceId? m_BaseConfigResource;
}
