using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem;

/// <summary>
/// Lets templates keep the rain off what stands under them: <c>{ "type": "RainShadowCaster" }</c> on a node with a
/// renderer (a roof, an awning) draws that renderer into the rain shadow while the node is active.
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
