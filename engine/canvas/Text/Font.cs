using System.Runtime.InteropServices;
using SkiaSharp;
using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>The weight and slant a text asks for; a font without such a face draws it emboldened or slanted.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>Upright, regular weight.</summary>
    Normal = 0,

    /// <summary>Bold weight.</summary>
    Bold = 1,

    /// <summary>Italic.</summary>
    Italic = 2,

    /// <summary>Bold and italic.</summary>
    BoldItalic = 3,
}

/// <summary>
/// A typeface that texts draw with. Characters it lacks come from the fallback fonts in order (the bundled
/// order puts a face with Latin, Chinese and Japanese first), then from the system; a character that no font
/// has draws the font's own missing-glyph shape. Its asset name is the file stem.
/// </summary>
#pragma warning disable CA1001 // an engine object ends when it is destroyed: OnObjectDestroyed frees the shaper
public sealed class Font : EngineObject
#pragma warning restore CA1001
{
    /// <summary>Where the bundled fallback order looks, first to last.</summary>
    public static readonly string[] FallbackFiles =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    static readonly List<Font> s_Fallbacks = [];
    static readonly Dictionary<string, Font> s_ByName = new(StringComparer.OrdinalIgnoreCase);
    static Font? s_Default;
    static int s_NextIndex;

    readonly Dictionary<int, (Font Font, ushort Glyph)> m_Resolved = [];

    string? m_SourcePath;
    byte[]? m_SourceBytes;
    HarfBuzzSharp.Font? m_Shaper;
    HarfBuzzSharp.Face? m_ShaperFace;
    bool m_ShaperTried;

    Font(SKTypeface typeface, string name)
        : base(name)
    {
        Typeface = typeface;
        Index = s_NextIndex++;
        HideFlags = HideFlags.DontSave;
    }

    internal SKTypeface Typeface { get; }

    /// <summary>A small number that names the font in the glyph atlas.</summary>
    internal int Index { get; }

    /// <summary>The font that texts without one use: the first bundled fallback that is installed.</summary>
    public static Font Default
    {
        get
        {
            if (IsAlive(s_Default))
                return s_Default;
            foreach (var path in FallbackFiles)
            {
                if (File.Exists(path) && TryLoad(path, out var font))
                    return s_Default = font;
            }
            return s_Default = new Font(SKTypeface.Default, "Default");
        }
    }

    /// <summary>Loads a font file (TrueType, OpenType or a collection's first face); null, logged, when it cannot be read.</summary>
    public static Font? Load(string path)
    {
        if (TryLoad(path, out var font))
            return font;
        EngineLog.Error($"{path}: not a font file that can be read");
        return null;
    }

    /// <summary>Makes a font from the bytes of a font file; <paramref name="name"/> names it and its errors.</summary>
    public static Font? FromBytes(byte[] bytes, string name)
    {
        using var data = SKData.CreateCopy(bytes);
        var typeface = SKTypeface.FromData(data);
        if (typeface == null)
        {
            EngineLog.Error($"{name}: not a font file that can be read");
            return null;
        }
        var font = new Font(typeface, Path.GetFileNameWithoutExtension(name))
        {
            m_SourceBytes = bytes,
        };
        s_ByName[font.Name] = font;
        return font;
    }

    static bool TryLoad(string path, out Font font)
    {
        font = null!;
        if (!File.Exists(path))
            return false;
        var typeface = SKTypeface.FromFile(path);
        if (typeface == null)
            return false;
        font = new Font(typeface, Path.GetFileNameWithoutExtension(path)) { m_SourcePath = path };
        s_ByName[font.Name] = font;
        return true;
    }

    /// <summary>
    /// The font loaded under this name (its file stem) or a bundled one of that name. A name that is not found
    /// logs it and gives <see cref="Default"/>, so the text still shows.
    /// </summary>
    public static Font Find(string name)
    {
        if (s_ByName.TryGetValue(name, out var font) && IsAlive(font))
            return font;
        foreach (var path in FallbackFiles)
            if (
                string.Equals(
                    Path.GetFileNameWithoutExtension(path),
                    name,
                    StringComparison.OrdinalIgnoreCase
                ) && TryLoad(path, out font)
            )
                return font;
        EngineLog.Error($"font \"{name}\": not found; drawing with \"{Default.Name}\"");
        return Default;
    }

    /// <summary>The fonts asked, in order, for characters a font lacks.</summary>
    static List<Font> Fallbacks
    {
        get
        {
            if (s_Fallbacks.Count == 0)
            {
                s_Fallbacks.Add(Default);
                foreach (var path in FallbackFiles)
                    if (
                        !string.Equals(
                            Path.GetFileNameWithoutExtension(path),
                            Default.Name,
                            StringComparison.OrdinalIgnoreCase
                        ) && TryLoad(path, out var f)
                    )
                        s_Fallbacks.Add(f);
            }
            return s_Fallbacks;
        }
    }

    /// <summary>The font and glyph that draw a character: this font's, a fallback's, or this font's missing glyph.</summary>
    internal (Font Font, ushort Glyph) Resolve(int codepoint)
    {
        if (m_Resolved.TryGetValue(codepoint, out var found))
            return found;
        ushort glyph = GlyphOf(Typeface, codepoint);
        found = (this, glyph);
        if (glyph == 0)
        {
            foreach (var f in Fallbacks)
            {
                if (ReferenceEquals(f, this))
                    continue;
                ushort g = GlyphOf(f.Typeface, codepoint);
                if (g != 0)
                {
                    found = (f, g);
                    break;
                }
            }
            if (found.Glyph == 0)
            {
                var system = SKFontManager.Default.MatchCharacter(codepoint);
                if (system != null && GlyphOf(system, codepoint) is var g and not 0)
                {
                    var f = new Font(system, system.FamilyName);
                    found = (f, g);
                }
            }
        }
        m_Resolved[codepoint] = found;
        return found;
    }

    /// <summary>
    /// The shaper of this font's face, made when a text first needs one (scripts whose letters join or reorder);
    /// null for a face whose file is not at hand.
    /// </summary>
    internal HarfBuzzSharp.Font? Shaper
    {
        get
        {
            if (m_ShaperTried)
                return m_Shaper;
            m_ShaperTried = true;
            byte[]? bytes = m_SourceBytes;
            if (bytes == null && m_SourcePath != null && File.Exists(m_SourcePath))
                bytes = File.ReadAllBytes(m_SourcePath);
            if (bytes == null || bytes.Length == 0)
                return null;
            using var blob = FixedBlob(bytes);
            m_ShaperFace = new HarfBuzzSharp.Face(blob, 0);
            m_Shaper = new HarfBuzzSharp.Font(m_ShaperFace);
            return m_Shaper;
        }
    }

    /// <summary>
    /// The face reads the file's bytes for as long as any part of the shaper lives. A managed array would be moved
    /// by the collector under it (the shaper then reads freed memory, and a run of fonts ends in a crash), so the
    /// bytes are copied into memory of their own, freed when the last user lets go of the blob.
    /// </summary>
    static HarfBuzzSharp.Blob FixedBlob(byte[] bytes)
    {
        IntPtr memory = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, memory, bytes.Length);
        return new HarfBuzzSharp.Blob(
            memory,
            bytes.Length,
            HarfBuzzSharp.MemoryMode.ReadOnly,
            () => Marshal.FreeHGlobal(memory)
        );
    }

    static ushort GlyphOf(SKTypeface typeface, int codepoint)
    {
        using var font = new SKFont(typeface, 12f);
        return font.GetGlyph(codepoint);
    }

    /// <summary>Frees the font's shaper and takes its name out of the font lookup.</summary>
    protected override void OnObjectDestroyed()
    {
        m_Shaper?.Dispose();
        m_ShaperFace?.Dispose();
        if (s_ByName.TryGetValue(Name, out var f) && ReferenceEquals(f, this))
            s_ByName.Remove(Name);
    }
}
