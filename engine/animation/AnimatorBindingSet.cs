using System.Text;
using VxEngine.Content;

namespace VxEngine.Animation;

/// <summary>
/// The bones an animator drives, named ahead of time by their paths below it ("Hips/Spine"), one a line in a UTF-8
/// text file. An animator that has a set loaded binds exactly those bones, in that order, instead of walking its
/// whole hierarchy: whatever hangs below the skeleton (props in a hand, cloth, sockets) is neither bound nor
/// written by its clips, and binding builds no path for it.
/// </summary>
public sealed class AnimatorBindingSet
{
    /// <summary>The most bones a set may name.</summary>
    public const int MaxBones = 4096;

    /// <summary>The longest path a line may hold, in characters.</summary>
    public const int MaxPathLength = 1024;

    static readonly UTF8Encoding s_Strict = new(false, true);

    private readonly string[] m_Paths;

    /// <summary>A set of the bones at <paramref name="paths"/>, in that order.</summary>
    public AnimatorBindingSet(string name, IReadOnlyList<string> paths)
    {
        Name = name;
        if (paths.Count > MaxBones)
            throw Bad(name, $"{paths.Count} bones, more than {MaxBones}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        m_Paths = new string[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            string p = paths[i];
            if (p.Length == 0 || p.Length > MaxPathLength)
                throw Bad(name, $"line {i + 1}: a bone path of {p.Length} characters");
            foreach (char c in p)
                if (char.IsControl(c))
                    throw Bad(name, $"line {i + 1}: a control character in a bone path");
            if (p[0] == '/' || p[^1] == '/' || p.Contains("//", StringComparison.Ordinal))
                throw Bad(name, $"line {i + 1}: \"{p}\" has an empty step");
            if (!seen.Add(p))
                throw Bad(name, $"line {i + 1}: \"{p}\" is named twice");
            m_Paths[i] = p;
        }
    }

    /// <summary>The file it was read from, for messages.</summary>
    public string Name { get; }

    /// <summary>The bone paths, in binding order.</summary>
    public IReadOnlyList<string> Paths => m_Paths;

    /// <summary>Reads a set from a text asset; a file that is not one is refused naming it.</summary>
    public static AnimatorBindingSet Read(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Read(asset.Name, asset.Bytes);
    }

    /// <summary>Reads a set from the bytes of file <paramref name="name"/>: one path a line, blank lines skipped.</summary>
    public static AnimatorBindingSet Read(string name, ReadOnlySpan<byte> bytes)
    {
        string text;
        try
        {
            text = s_Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Bad(name, "not UTF-8 text");
        }
        var paths = new List<string>();
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            var p = line.Trim();
            if (p.IsEmpty)
                continue;
            if (paths.Count == MaxBones)
                throw Bad(name, $"more than {MaxBones} bones");
            paths.Add(p.ToString());
        }
        return new AnimatorBindingSet(name, paths);
    }

    static ContentFormatException Bad(string name, string why) =>
        new(name, "not a binding set: " + why);
}
