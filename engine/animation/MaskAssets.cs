using System.Text;
using VxEngine.Animation;
using VxEngine.Content;

namespace VxEngine.Animation;

/// <summary>
/// Avatar masks (".mask"): one line a bone path below the animated object, then "on" or "off"; "#" starts a
/// comment. A layer with the mask changes only the bones it lets through.
/// </summary>
public static class MaskAssets
{
    /// <summary>The file extension of avatar mask files.</summary>
    public const string Extension = ".mask";

    /// <summary>Makes avatar masks loadable through the file system; the host calls it once at start-up.</summary>
    public static void Register() =>
        VxFileSystem.RegisterDecoder(
            Extension,
            static (path, bytes) => [Read(path, Encoding.UTF8.GetString(bytes))]
        );

    /// <summary>
    /// Reads an avatar mask from its text, named after the file; throws <see cref="ContentFormatException"/> naming
    /// <paramref name="path"/> and the line when a line is not a path and "on" or "off".
    /// </summary>
    public static AvatarMask Read(string path, string text)
    {
        var mask = new AvatarMask(System.IO.Path.GetFileNameWithoutExtension(path));
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var s = raw.Trim();
            if (s.Length == 0 || s.StartsWith('#'))
                continue;
            int space = s.LastIndexOf(' ');
            string word = space < 0 ? "" : s[(space + 1)..];
            if (word != "on" && word != "off")
                throw new ContentFormatException(path, $"line {line}: a bone path, then on or off");
            mask.SetPath(s[..space].Trim(), word == "on");
        }
        return mask;
    }
}
