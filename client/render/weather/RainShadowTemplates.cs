using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem;

/// <summary>
/// Lets templates keep the rain off what stands under them: <c>{ "type": "RainShadowCaster" }</c> on a node with a
/// renderer (a roof, an awning) draws that renderer into the rain shadow while the node is active. And lets a
/// template hold the weather to one profile while it is active: <c>{ "type": "WeatherOverride", "profile":
/// "weather/storm.profile" }</c>. And marks a rain particle object, whose drop, streak and mist systems it finds by
/// name ("rain_drop", "rain_medium", "rain_mist"): <c>{ "type": "RainParticle" }</c>. And gives a scene its baked
/// main-light shadow: <c>{ "type": "SSTSceneDataHolder", "sceneData": "scenes/courtyard.sst" }</c> reads the
/// content builder's shadow-tree file, whose trees then shadow the main light while the holder is enabled.
/// </summary>
public static class RainShadowTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(nameof(RainShadowCaster), Read);
        TemplateComponents.Register(nameof(WeatherOverride), ReadOverride);
        TemplateComponents.Register<RainParticle>();
        TemplateComponents.Register(nameof(SSTSceneDataHolder), ReadSceneTrees);
    }

    static void ReadOverride(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        string where = context.FieldPath + ".profile";
        string path = ContentPath(d, "profile", where, "a profile's path", context);
        // A profile that does not read is logged by the weather with its own file's name.
        var profile =
            WeatherData.LoadProfile(path)
            ?? throw new ContentFormatException(
                context.Path,
                $"{where}: the profile \"{path}\" did not load"
            );
        node.AddComponent<WeatherOverride>()._overrideProfile = profile;
    }

    static void ReadSceneTrees(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        string where = context.FieldPath + ".sceneData";
        string path = ContentPath(
            d,
            "sceneData",
            where,
            "the path of a baked shadow-tree file",
            context
        );
        var bytes =
            VxFileSystem.ReadAll(path)
            ?? throw new ContentFormatException(context.Path, $"{where}: no file \"{path}\"");
        SSTSceneFile file;
        try
        {
            file = SSTSceneFile.Read(path, bytes);
        }
        catch (ContentFormatException e)
        {
            throw new ContentFormatException(context.Path, $"{where}: {e.Message}");
        }
        var holder = node.AddComponent<SSTSceneDataHolder>();
        holder.m_sceneData = SSTSceneData.FromFile(file);
    }

    /// <summary>The content path in the string property <paramref name="name"/>; refused when missing or when it leaves the content.</summary>
    static string ContentPath(
        JsonElement d,
        string name,
        string where,
        string expected,
        TemplateReadContext context
    )
    {
        if (
            !d.TryGetProperty(name, out var named)
            || named.ValueKind != JsonValueKind.String
            || named.GetString() is not { Length: > 0 } path
        )
            throw new ContentFormatException(context.Path, $"{where}: expected {expected}");
        if (!VfsPath.IsSafe(path))
            throw new ContentFormatException(
                context.Path,
                $"{where}: \"{path}\" leaves the content"
            );
        return path;
    }

    static void Read(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        if (!EngineObject.IsAlive(node.GetComponent<MeshRenderer>()))
            throw new ContentFormatException(
                context.Path,
                $"{context.FieldPath}: a RainShadowCaster needs the node's \"renderer\""
            );
        node.AddComponent<RainShadowCaster>();
    }
}

/// <summary>The renderer beside it casts rain shadow while this is enabled.</summary>
public sealed class RainShadowCaster : Behaviour
{
    readonly AdditionalRendererRainShadowCasters m_Casters = new();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var r = SceneObject.GetComponent<MeshRenderer>();
        if (!IsAlive(r))
            return;
        m_Casters.ClearRainShadowCasters();
        m_Casters.AddRainShadowCaster(r!);
        GPURainManager.Instance.AddAdditionRainShadowCasters(m_Casters);
    }

    /// <inheritdoc/>
    protected override void OnDisable() =>
        GPURainManager.Instance.RemoveAdditionRainShadowCasters(m_Casters);
}
