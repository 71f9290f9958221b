using System.Globalization;
using System.Runtime.CompilerServices;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core;

/// <summary>Gives every loaded material whose shader has an uploaded shader's name the new shader, values kept.</summary>
public sealed class HotfixShaderHandler : IHotfixResourceHandler
{
    public void Handle(List<EngineObject> objects)
    {
        var byName = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var obj in objects)
            if (obj is Shader shader)
                byName[shader.Name] = shader;
        int changed = 0;
        foreach (var material in Material.Loaded.ToList())
        {
            if (!EngineObject.IsAlive(material))
                continue;
            var old = material.Shader;
            if (!byName.TryGetValue(old.Name, out var shader) || ReferenceEquals(shader, old))
                continue;
            EngineLog.Info(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "update shader for material {0}",
                    material.Name
                )
            );
            EngineLog.Info(Describe("new shader, {0} n:{1} s:{2}", shader));
            EngineLog.Info(Describe("old shader, {0} n:{1} s:{2}", old));
            material.Shader = shader;
            changed++;
        }
        QuilletRuntimeGUI.PopInfo(
            string.Format(
                CultureInfo.InvariantCulture,
                "quillet finished reload shaders, {0} materials changed",
                changed
            )
        );
    }

    static string Describe(string format, Shader shader) =>
        string.Format(
            CultureInfo.InvariantCulture,
            format,
            shader,
            shader.Name,
            RuntimeHelpers.GetHashCode(shader)
        );
}

/// <summary>
/// Puts each uploaded texture in every loaded material's texture property whose current texture has the same name,
/// hot-fix marks ("__hotfix2__") left out of both names.
/// </summary>
public sealed class HotfixTextureHandler : IHotfixResourceHandler
{
    public void Handle(List<EngineObject> objects)
    {
        var byKey = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var obj in objects)
        {
            if (obj is not Texture2D texture)
                continue;
            var key = QuilletUploadFileHandle.StripHotfixSignature(texture.Name);
            EngineLog.Info(
                Describe(
                    "new texture loaded, " + key + " {0} w:{1} h:{2} f:{3} p:{4} s:{5}",
                    texture
                )
            );
            byKey[key] = texture;
        }
        int changed = 0;
        foreach (var material in Material.Loaded.ToList())
        {
            if (!EngineObject.IsAlive(material))
                continue;
            var shader = material.Shader;
            foreach (var property in shader.Properties)
            {
                if (property.Type != ShaderPropertyType.Texture)
                    continue;
                var current = material.GetTexture(property.Name);
                if (!EngineObject.IsAlive(current))
                    continue;
                if (
                    !byKey.TryGetValue(
                        QuilletUploadFileHandle.StripHotfixSignature(current.Name),
                        out var texture
                    ) || ReferenceEquals(texture, current)
                )
                    continue;
                EngineLog.Info(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "update texture for mat {0}, shader{1} at {2}",
                        material.Name,
                        shader.Name,
                        property.Name
                    )
                );
                EngineLog.Warning(
                    Describe("newTexture.. {0} w:{1} h:{2} f:{3} p:{4} s:{5}", texture)
                );
                EngineLog.Warning(
                    Describe("oldTexture.. {0} w:{1} h:{2} f:{3} p:{4} s:{5}", current)
                );
                material.SetTexture(property.Name, texture);
                material.EnableKeyword(property.Name.ToUpperInvariant());
                material.EnableKeyword("_Color");
                material.EnableKeyword("_MainTex");
                changed++;
            }
        }
        QuilletRuntimeGUI.PopInfo(
            string.Format(
                CultureInfo.InvariantCulture,
                "quillet finished reload textures, {0} material properties changed",
                changed
            )
        );
    }

    // "p" is the GL's name of the texture.
    static string Describe(string format, Texture2D texture) =>
        string.Format(
            CultureInfo.InvariantCulture,
            format,
            texture.Name,
            texture.Width,
            texture.Height,
            texture.Format,
            texture.NativeTextureName,
            RuntimeHelpers.GetHashCode(texture)
        );
}
