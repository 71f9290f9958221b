using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;

namespace VxEngine.Rendering;

/// <summary>
/// Arrays, texture arrays, properties by global id, and keywords: names that switch parts of the shader on.
/// A keyword the shader's source never names changes nothing; the variant for each set of keywords is compiled
/// the first time it draws.
/// </summary>
public sealed partial class Material
{
    // In name order. Shared with a copy as the values are, until either of them switches one.
    List<string> m_Keywords;
    bool m_KeywordsShared;
    int m_KeywordVersion;

    // The sets of keywords this material has had, each with the version it was given: a set switched back to (an
    // effect turned on and off as the weather turns) takes its version again, so that its programs are found in the
    // slots below without building a key. Made at the first switch; when full, forgotten, and the versions given
    // out so far are never given again.
    const int MaxKnownSets = 4;
    List<(string[] Keywords, int Version)>? m_KnownSets;
    int m_LastKeywordVersion;

    // The programs last used for each pass, a few a pass: a pass that switches a global keyword on and off every
    // frame draws with two sets of keywords in turn, and each keeps its program. A copy reads its source's slots
    // until either of them finds a program that is not there, as it reads its values.
    const int VariantWays = 4;
    VariantCache[] m_Variants;
    bool m_VariantsShared;

    // The way of each pass that its next program replaces, two bits a pass.
    int m_NextVariantWays;

    /// <summary>A program used for a pass, and what it was chosen for.</summary>
    internal record struct VariantCache(
        Shader? Shader,
        int KeywordVersion,
        int GlobalVersion,
        GpuProgram? Program
    );

    /// <summary>The programs kept for a pass.</summary>
    internal Span<VariantCache> VariantSlots(ShaderPass pass) =>
        m_Variants.AsSpan((int)pass * VariantWays, VariantWays);

    /// <summary>The slot of a pass that the next program chosen for it replaces: the one filled longest ago.</summary>
    internal ref VariantCache NextVariantSlot(ShaderPass pass)
    {
        if (m_VariantsShared)
        {
            m_Variants = (VariantCache[])m_Variants.Clone();
            m_VariantsShared = false;
        }
        int shift = 2 * (int)pass;
        int way = (m_NextVariantWays >> shift) & 3;
        m_NextVariantWays =
            (m_NextVariantWays & ~(3 << shift)) | (((way + 1) % VariantWays) << shift);
        return ref m_Variants[(int)pass * VariantWays + way];
    }

    // A copy starts with its source's keywords and with the programs its source found for them, under the same
    // version, so that its first draw neither builds a variant's name nor looks it up. The versions it gives out
    // later follow every one its source gave, so none of the other programs it was handed can answer for them.
    [MemberNotNull(nameof(m_Keywords), nameof(m_Variants))]
    void ShareKeywordsAndProgramsOf(Material source)
    {
        m_Keywords = source.m_Keywords;
        m_KeywordsShared = source.m_KeywordsShared = true;
        m_KeywordVersion = source.m_KeywordVersion;
        m_LastKeywordVersion = source.m_LastKeywordVersion;
        m_Variants = source.m_Variants;
        m_VariantsShared = source.m_VariantsShared = true;
        m_NextVariantWays = source.m_NextVariantWays;
    }

    /// <summary>The keyword list this material may change, made its own first when it is shared.</summary>
    List<string> OwnKeywords()
    {
        if (!m_KeywordsShared)
            return m_Keywords;
        var own = new List<string>(m_Keywords.Count + 1);
        own.AddRange(CollectionsMarshal.AsSpan(m_Keywords));
        m_Keywords = own;
        m_KeywordsShared = false;
        return own;
    }

    /// <summary>The keywords switched on, in name order.</summary>
    public IReadOnlyList<string> EnabledKeywords => m_Keywords;

    /// <summary>Changes whenever a keyword is switched, so that cached variants notice.</summary>
    internal int KeywordVersion => m_KeywordVersion;

    /// <summary>
    /// Switches <paramref name="keyword"/> on; the next draw uses the variant compiled with it. Throws for a null or
    /// empty keyword.
    /// </summary>
    public void EnableKeyword(string keyword)
    {
        ThrowIfDestroyed();
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        int i = m_Keywords.BinarySearch(keyword, StringComparer.Ordinal);
        if (i >= 0)
            return;
        KnowCurrentSet();
        OwnKeywords().Insert(~i, keyword);
        KeywordsChanged();
    }

    /// <summary>Switches <paramref name="keyword"/> off; does nothing when it is off.</summary>
    public void DisableKeyword(string keyword)
    {
        ThrowIfDestroyed();
        int i = m_Keywords.BinarySearch(keyword, StringComparer.Ordinal);
        if (i < 0)
            return;
        KnowCurrentSet();
        OwnKeywords().RemoveAt(i);
        KeywordsChanged();
    }

    // The set before the first switch is known too, so that switching back to it finds its programs.
    void KnowCurrentSet()
    {
        if (m_KnownSets != null)
            return;
        m_KnownSets = new(MaxKnownSets) { ([.. m_Keywords], m_KeywordVersion) };
    }

    void KeywordsChanged()
    {
        var known = m_KnownSets!;
        foreach (var (keywords, version) in known)
        {
            if (IsCurrentSet(keywords))
            {
                m_KeywordVersion = version;
                return;
            }
        }
        if (known.Count == MaxKnownSets)
            known.Clear();
        m_KeywordVersion = ++m_LastKeywordVersion;
        known.Add(([.. m_Keywords], m_KeywordVersion));
    }

    bool IsCurrentSet(string[] keywords)
    {
        if (keywords.Length != m_Keywords.Count)
            return false;
        for (int i = 0; i < keywords.Length; i++)
            if (!string.Equals(keywords[i], m_Keywords[i], StringComparison.Ordinal))
                return false;
        return true;
    }

    /// <summary>Switches the keyword on or off.</summary>
    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    /// <summary>
    /// Whether <paramref name="keyword"/> is switched on in this material (global keywords not counted).
    /// </summary>
    public bool IsKeywordEnabled(string keyword)
    {
        ThrowIfDestroyed();
        return m_Keywords.BinarySearch(keyword, StringComparer.Ordinal) >= 0;
    }

    /// <summary>Sets a float array; the array is kept, not copied (set it again after changing it).</summary>
    public void SetFloatArray(string name, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(name, new Property { Kind = Kind.FloatArray, Floats = values });
    }

    /// <summary>Sets a vector array; the array is kept, not copied (set it again after changing it).</summary>
    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(name, new Property { Kind = Kind.VectorArray, Vectors = values });
    }

    /// <summary>Sets a texture array under the name; null unsets what the shader samples (a white slice).</summary>
    public void SetTexture(string name, Texture2DArray? value) =>
        Set(name, new Property { Kind = Kind.TextureArray, Array = value });

    /// <summary>The float array set under the name, or null.</summary>
    public float[]? GetFloatArray(string name) => Get(name).Floats;

    /// <summary>The vector array set under the name, or null.</summary>
    public Vector4[]? GetVectorArray(string name) => Get(name).Vectors;

    /// <summary>The texture array set under the name, or null.</summary>
    public Texture2DArray? GetTextureArray(string name) => Get(name).Array;

    /// <summary>Whether a texture or texture array is set under the name.</summary>
    public bool HasTexture(string name)
    {
        var p = Get(name);
        return (p.Kind == Kind.Texture && IsAlive(p.Texture))
            || (p.Kind == Kind.TextureArray && IsAlive(p.Array));
    }

    /// <summary>Whether any texture property of this material is set to <paramref name="texture"/>.</summary>
    public bool HoldsTexture(Texture2D texture)
    {
        ThrowIfDestroyed();
        foreach (var p in m_Properties.Values)
            if (p.Kind == Kind.Texture && ReferenceEquals(p.Texture, texture))
                return true;
        return false;
    }

    /// <summary>Copies every property (not the keywords) of another material into this one.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ThrowIfDestroyed();
        source.ThrowIfDestroyed();
        int adding = 0;
        foreach (int key in source.m_Properties.Keys)
            if (!m_Properties.ContainsKey(key))
                adding++;
        if (m_PropertiesShared)
            OwnProperties(adding);
        else
            m_Properties.EnsureCapacity(m_Properties.Count + adding);
        foreach (var (key, value) in source.m_Properties)
            m_Properties[key] = value;
    }

    /// <summary>Whether a value of any kind is set under property id <paramref name="id"/>, or the shader declares it.</summary>
    public bool HasProperty(int id)
    {
        ThrowIfDestroyed();
        return m_Properties.ContainsKey(id) || m_Shader.DeclaresProperty(id);
    }

    /// <summary>
    /// Sets a float under property id <paramref name="id"/> (from <see cref="Shader.PropertyToID"/>); throws for an id
    /// it did not give.
    /// </summary>
    public void SetFloat(int id, float value) =>
        Set(id, new Property { Kind = Kind.Float, Vector = new Vector4(value, 0, 0, 0) });

    /// <summary>Sets a vector under property id <paramref name="id"/>.</summary>
    public void SetVector(int id, Vector4 value) =>
        Set(id, new Property { Kind = Kind.Vector, Vector = value });

    /// <summary>Sets a colour (sRGB; the shader receives it linear) under property id <paramref name="id"/>.</summary>
    public void SetColor(int id, Color value) =>
        Set(
            id,
            new Property
            {
                Kind = Kind.Color,
                Vector = new Vector4(value.R, value.G, value.B, value.A),
            }
        );

    /// <summary>Sets a matrix under property id <paramref name="id"/>.</summary>
    public void SetMatrix(int id, Matrix4x4 value) =>
        Set(id, new Property { Kind = Kind.Matrix, Matrix = value });

    /// <summary>Sets a texture under property id <paramref name="id"/>; null unsets it.</summary>
    public void SetTexture(int id, Texture2D? value) =>
        Set(id, new Property { Kind = Kind.Texture, Texture = value });

    /// <summary>Sets a texture array under property id <paramref name="id"/>; null unsets it.</summary>
    public void SetTexture(int id, Texture2DArray? value) =>
        Set(id, new Property { Kind = Kind.TextureArray, Array = value });

    /// <summary>Sets a float array under property id <paramref name="id"/>; the array is kept, not copied.</summary>
    public void SetFloatArray(int id, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(id, new Property { Kind = Kind.FloatArray, Floats = values });
    }

    /// <summary>Sets a vector array under property id <paramref name="id"/>; the array is kept, not copied.</summary>
    public void SetVectorArray(int id, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(id, new Property { Kind = Kind.VectorArray, Vectors = values });
    }

    /// <summary>The float under property id <paramref name="id"/>, or 0.</summary>
    public float GetFloat(int id) => Get(id).Vector.X;

    /// <summary>The vector under property id <paramref name="id"/>, or zero.</summary>
    public Vector4 GetVector(int id) => Get(id).Vector;

    /// <summary>The colour under property id <paramref name="id"/>, as it was set (sRGB), or transparent black.</summary>
    public Color GetColor(int id)
    {
        var v = Get(id).Vector;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Whether a live texture or texture array is set under property id <paramref name="id"/>.</summary>
    public bool HasTexture(int id)
    {
        var p = Get(id);
        return (p.Kind == Kind.Texture && IsAlive(p.Texture))
            || (p.Kind == Kind.TextureArray && IsAlive(p.Array));
    }

    /// <summary>The texture array under property id <paramref name="id"/>, or null.</summary>
    public Texture2DArray? GetTextureArray(int id) => Get(id).Array;

    /// <summary>The texture under property id <paramref name="id"/>, or null.</summary>
    public Texture2D? GetTexture(int id) => Get(id).Texture;

    /// <summary>The float array under property id <paramref name="id"/>, or null.</summary>
    public float[]? GetFloatArray(int id) => Get(id).Floats;

    /// <summary>The vector array under property id <paramref name="id"/>, or null.</summary>
    public Vector4[]? GetVectorArray(int id) => Get(id).Vectors;
}
