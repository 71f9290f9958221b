using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core;

/// <summary>
/// The form in which the desktop tool uploads a changed shader: one UTF-8 text file, "NAME.shader", whose line
/// "#vertex" starts the vertex source and whose line "#fragment" starts the fragment source. The shader takes the
/// file's name, hot-fix marks left out, so that it stands in for the built-in shader of that name.
/// </summary>
public static class HotfixShaderFile
{
    public const string Extension = ".shader";

    /// <summary>A larger upload is refused before it is read as text.</summary>
    public const int MaxBytes = 4 << 20;

    public static void Register() => VxFileSystem.RegisterDecoder(Extension, Decode);

    public static EngineObject[] Decode(string path, byte[] bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new ContentFormatException(
                path,
                $"{bytes.Length} bytes is more than a shader may hold"
            );
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new ContentFormatException(path, "not UTF-8 text: " + e.Message);
        }
        text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        int vertex = Marker(text, "#vertex");
        int fragment = Marker(text, "#fragment");
        if (vertex < 0 || fragment < 0 || fragment < vertex)
            throw new ContentFormatException(
                path,
                "a shader file holds a line \"#vertex\" and, after it, a line \"#fragment\""
            );
        var vs = text[(vertex + "#vertex".Length)..fragment].Trim('\n');
        var fs = text[(fragment + "#fragment".Length)..].Trim('\n');
        var name = QuilletUploadFileHandle.StripHotfixSignature(
            Path.GetFileNameWithoutExtension(path)
        );
        return [Shader.FromSource(name, vs + "\n", fs + "\n")];
    }

    // The start of the line that holds only the marker, or -1.
    static int Marker(string text, string marker)
    {
        for (
            int at = text.IndexOf(marker, StringComparison.Ordinal);
            at >= 0;
            at = text.IndexOf(marker, at + 1, StringComparison.Ordinal)
        )
        {
            bool starts = at == 0 || text[at - 1] == '\n';
            int end = at + marker.Length;
            bool ends = end == text.Length || text[end] == '\n';
            if (starts && ends)
                return at;
        }
        return -1;
    }
}
