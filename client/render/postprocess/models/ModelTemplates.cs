using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>
/// Lets templates carry the model components: <c>{ "type": "ModelToViewSmooth" }</c> smooths the node's renderers
/// and its active children's; <c>{ "type": "MultiFur", "count": 8, "baseColor": [0.4, 0.2, 0.1], "tipColor":
/// [0.9, 0.8, 0.6], "length": 0.08, "density": 120 }</c> draws the node's mesh with a lit base and that many fur
/// shells. Missing fields keep their defaults.
/// </summary>
public static class ModelTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(
            nameof(ModelToViewSmooth),
            static (node, _, _) => node.AddComponent<ModelToViewSmooth>()
        );
        TemplateComponents.Register(nameof(MultiFur), ReadFur);
    }

    static void ReadFur(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        string file = context.Path;
        string where = context.NodePath;
        if (node.GetComponent<MaterialRenderer>() == null)
        {
            context.Error("MultiFur needs a renderer on its node (give the node a mesh first)");
            return;
        }
        var baseColor = ReadColor(d, "baseColor", new Color(0.35f, 0.22f, 0.12f), file);
        var tipColor = ReadColor(d, "tipColor", new Color(0.85f, 0.72f, 0.5f), file);
        var baseMat = new Material(Shader.Find("lit"), "Fur base") { Color = baseColor };
        var furMat = new Material(Shader.Find("fur"), "Fur shell") { Color = baseColor };
        furMat.SetColor("_FurTipColor", tipColor);
        if (d.TryGetProperty("length", out var length))
            furMat.SetFloat("_FurLength", JsonFields.Finite(file, "length", length));
        if (d.TryGetProperty("density", out var density))
            furMat.SetFloat("_FurDensity", JsonFields.Finite(file, "density", density));
        context.Own(baseMat);
        context.Own(furMat);
        var fur = node.AddComponent<MultiFur>();
        fur.count = JsonFields.Int(file, where, d, "count", 0, 64) ?? fur.count;
        fur.baseMat = baseMat;
        fur.furMat = furMat;
        // The component woke as it was added, before it had its materials.
        fur.ReCreateFurMats();
    }

    static Color ReadColor(JsonElement d, string key, Color fallback, string file)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        JsonFields.Numbers(file, key, v, c, shortest: 3);
        return new Color(c[0], c[1], c[2], c[3]);
    }
}
