using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.GI;

/// <summary>
/// Lets scenes and templates hold the baked light's component: <c>{ "type": "GIManager" }</c>, with an optional
/// <c>"enableInteriorVolume": true</c>. The scene that holds it names the folder its baked files lie in.
/// </summary>
public static class GITemplates
{
    public static void Register() => TemplateComponents.Register(nameof(GIManager), Read);

    static void Read(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        bool interior = false;
        if (data.TryGetProperty("enableInteriorVolume", out var v))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new FormatException("\"enableInteriorVolume\" must be true or false");
            interior = v.GetBoolean();
        }
        var gi = node.AddComponent<GIManager>();
        gi.EnableInteriorVolume = interior;
    }
}
