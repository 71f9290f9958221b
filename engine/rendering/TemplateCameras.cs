using System.Text.Json;
using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>
/// The "camera" field of template nodes: a camera that content places in the world (a security camera that a
/// monitor shows), drawn before the main camera. Its picture goes to a render texture once something gives it one.
/// </summary>
public static class TemplateCameras
{
    /// <summary>Makes templates read the "camera" of their nodes.</summary>
    public static void Register() =>
        TemplateAssets.RegisterField("camera", Read, beforeComponents: true);

    static void Read(SceneObject so, JsonElement e, TemplateReadContext context)
    {
        string file = context.Path;
        string where = context.FieldPath;
        JsonFields.RequireObject(file, where, e);
        var camera = so.AddComponent<Camera>();
        if (e.TryGetProperty("fieldOfView", out var fov))
        {
            float degrees = JsonFields.Finite(file, where + ".fieldOfView", fov);
            if (degrees is < 1f or > 179f)
                throw new ContentFormatException(
                    file,
                    $"{where}.fieldOfView: {degrees} is not from 1 to 179 degrees"
                );
            camera.FieldOfView = degrees;
        }
        Span<float> c = [0f, 0f, 0f, 1f];
        if (e.TryGetProperty("clearColor", out var clear))
            JsonFields.Numbers(file, where + ".clearColor", clear, c, shortest: 3);
        camera.ClearColor = new Color(c[0], c[1], c[2], c[3]);
        // "solidColor" fills with the clear colour even under a skybox: a portrait's backdrop.
        if (e.TryGetProperty("clearFlags", out var flags))
        {
            if (
                flags.ValueKind != JsonValueKind.String
                || !Enum.TryParse<CameraClearFlags>(flags.GetString(), true, out var f)
                || !Enum.IsDefined(f)
            )
                throw new ContentFormatException(
                    file,
                    $"{where}.clearFlags: one of skybox, solidColor, depth, nothing"
                );
            camera.ClearFlags = f;
        }
        camera.Depth = -1f;
        // Layers the camera leaves out, by number.
        if (
            e.TryGetProperty("hiddenLayers", out var hidden)
            && hidden.ValueKind == JsonValueKind.Array
        )
            foreach (var layer in hidden.EnumerateArray())
            {
                if (!layer.TryGetInt32(out int n) || n is < 0 or > 31)
                    throw new ContentFormatException(
                        file,
                        $"{where}.hiddenLayers: layers are 0 to 31"
                    );
                camera.CullingMask &= ~(1 << n);
            }
    }
}
