using System.Text.Json;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// Lets templates give a camera the depth textures that particles read: <c>{ "type":
/// "SetCameraDepthNormalRenderMode", "renderMode": ["Depth", "DepthNormals"], "depthCamera": "Rig/Eye" }</c>, the
/// mode one name or a list of them (Depth by default), the camera a node's path from the template's root.
/// </summary>
public static class ParticleTemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        TemplateComponents.Register(nameof(SetCameraDepthNormalRenderMode), ReadDepthMode);
    }

    static void ReadDepthMode(SceneObject node, JsonElement d, TemplateReadContext x)
    {
        JsonFields.RequireObject(x.Path, x.FieldPath, d);
        string at = x.FieldPath;
        var mode = DepthTextureMode.Depth;
        if (d.TryGetProperty("renderMode", out var m))
        {
            mode = DepthTextureMode.None;
            if (m.ValueKind == JsonValueKind.String)
                mode = Mode(m, x, at);
            else if (m.ValueKind == JsonValueKind.Array && m.GetArrayLength() <= 4)
                foreach (var one in m.EnumerateArray())
                    mode |= Mode(one, x, at);
            else
                throw JsonFields.Wrong(
                    x.Path,
                    JsonFields.Join(at, "renderMode"),
                    "a mode's name or a list of up to four",
                    m
                );
        }
        string? camera = JsonFields.Text(x.Path, at, d, "depthCamera");
        var c = node.AddComponent<SetCameraDepthNormalRenderMode>();
        c.renderMode = mode;
        if (camera is null)
            return;
        // The camera exists once the whole template is read; one that is missing leaves the component out.
        x.Defer(_ =>
        {
            if (x.Find(camera)?.GetComponent<Camera>() is not { } found)
            {
                EngineObject.DestroyNow(c);
                throw new InvalidOperationException(
                    $"{at}.depthCamera: no camera at \"{camera}\"; the SetCameraDepthNormalRenderMode is left out"
                );
            }
            c.depthCamera = found;
        });
    }

    static DepthTextureMode Mode(JsonElement e, TemplateReadContext x, string at)
    {
        if (
            e.ValueKind == JsonValueKind.String
            && Enum.TryParse<DepthTextureMode>(e.GetString(), ignoreCase: false, out var mode)
            && Enum.IsDefined(mode)
            && !int.TryParse(e.GetString(), out _)
        )
            return mode;
        throw new ContentFormatException(
            x.Path,
            $"{at}.renderMode: expected one of {string.Join(", ", Enum.GetNames<DepthTextureMode>())}"
        );
    }
}
