using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.Rendering.VirtualTexturing;

/// <summary>
/// Lets templates paint decals on the terrain: <c>{ "type": "Decalproxy", "color": [0.5, 0.1, 0.1, 0.9] }</c>
/// paints the node's unit cube, seen from above and scaled by the node, as a soft spot of that colour.
/// </summary>
public static class DecalTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(nameof(Decalproxy), Read);
    }

    static void Read(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        Span<float> c = [1f, 1f, 1f, 1f];
        if (d.TryGetProperty("color", out var v))
            JsonFields.Numbers(context.Path, "color", v, c, shortest: 3);
        var material = new Material(Shader.Lit, "Decal")
        {
            Color = new Color(c[0], c[1], c[2], c[3]),
        };
        context.Own(material);
        // Not yet registered: the copy a game places registers as it is enabled, with its material set.
        node.SetActive(false);
        node.AddComponent<Decalproxy>().DecalMaterial = material;
        node.SetActive(true);
    }
}
