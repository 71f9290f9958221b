using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// UI material files (".mat"): a JSON object naming one of the canvas or mesh-sprite shaders, <c>{ "shader": "ui-grey" }</c>,
/// and optionally the keywords it turns on, <c>"keywords": ["MASK"]</c>. The material takes the file's name, which the
/// grey-variant lookups of the asset loader go by.
/// </summary>
public static class UIMaterialAssets
{
    public const string Extension = ".mat";

    // The shaders a canvas graphic can draw with; a file names one of these and nothing else.
    static readonly string[] s_Shaders =
    [
        "ui",
        "ui-grey",
        "ui-typewriter",
        "ui-mask",
        "hud-meshsprite",
        "toplogohp",
        "minimap",
        "minimap-icon",
        "ui-outline",
        "ui-highlight",
        "ui-curve",
        "ui-colorring",
    ];

    public static void Register() =>
        VxFileSystem.RegisterDecoder(Extension, (path, bytes) => [Read(path, bytes)]);

    public static Material Read(string path, byte[] bytes)
    {
        string shader;
        var keywords = new List<string>();
        try
        {
            using var doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = 4,
                }
            );
            if (
                doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("shader", out var s)
                || s.ValueKind != JsonValueKind.String
            )
                throw new ContentFormatException(
                    path,
                    "a UI material is an object with a \"shader\" name"
                );
            shader = s.GetString()!;
            if (doc.RootElement.TryGetProperty("keywords", out var k))
            {
                if (k.ValueKind != JsonValueKind.Array)
                    throw new ContentFormatException(path, "\"keywords\" is an array of names");
                foreach (var word in k.EnumerateArray())
                {
                    if (
                        word.ValueKind != JsonValueKind.String
                        || word.GetString() is not { Length: > 0 } w
                    )
                        throw new ContentFormatException(path, "\"keywords\" is an array of names");
                    keywords.Add(w);
                }
            }
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, e.Message);
        }
        // A string whose escapes do not make valid text.
        catch (InvalidOperationException e)
        {
            throw new ContentFormatException(path, e.Message);
        }
        if (Array.IndexOf(s_Shaders, shader) < 0)
            throw new ContentFormatException(
                path,
                $"shader \"{shader}\" is not a canvas shader ({string.Join(", ", s_Shaders)})"
            );
        var material = new Material(Shader.Find(shader), Path.GetFileNameWithoutExtension(path))
        {
            RenderQueue = Material.TransparentQueue,
        };
        foreach (var word in keywords)
            material.EnableKeyword(word);
        return material;
    }
}
