using System.Text.Json;
using Game.Vehicle.Skidmark;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Vehicle;

/// <summary>
/// Lets templates carry a vehicle's wheels and skid mark meshes: <c>{ "type": "WheelCollider" }</c> on a wheel's
/// drive node (the settings file gives its size and tyre at registration) and <c>{ "type": "Skidmarks",
/// "maxMarks": 2048, "color": [0.05, 0.05, 0.05] }</c> on a skid mark template's root.
/// </summary>
public static class VehicleTemplates
{
    public static void Register()
    {
        // Wheel effects are named as ".prefab" paths; they are templates.
        VxFileSystem.RegisterLoader(".prefab", TemplateAssets.Parse, TemplateAssets.Build);
        TemplateComponents.Register(
            nameof(WheelCollider),
            static (node, _, _) => node.AddComponent<WheelCollider>()
        );
        TemplateComponents.Register(nameof(Skidmarks), ReadSkidmarks);
    }

    static void ReadSkidmarks(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var marks = node.AddComponent<Skidmarks>();
        if (data.TryGetProperty("maxMarks", out var m))
            marks.maxMarks =
                m.TryGetInt32(out int n) && n is > 0 and <= 65536
                    ? n
                    : throw new FormatException(
                        "\"maxMarks\" must be a whole number from 1 to 65536"
                    );
        Span<float> c = [0.05f, 0.05f, 0.05f, 1f];
        if (data.TryGetProperty("color", out var colour))
            JsonFields.Numbers(context.Path, "color", colour, c, shortest: 3);
        var material = new Material(Shader.Find("lit"), "Skidmarks")
        {
            Color = new Color(c[0], c[1], c[2], c[3]),
            // Blended, so that a mark's opacity (its vertex alpha) lets the ground show through a faint one.
            RenderQueue = Material.TransparentQueue,
        };
        context.Own(material);
        marks.skidmarksMaterial = material;
    }
}
