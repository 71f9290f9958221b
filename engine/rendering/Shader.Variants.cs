using System.Numerics;
using System.Text;

namespace VxEngine.Rendering;

/// <summary>The passes a shader can be drawn in; each compiles with its own define.</summary>
public enum ShaderPass
{
    /// <summary>"ForwardLit": the lit colour pass (VX_PASS_FORWARDLIT).</summary>
    ForwardLit,

    /// <summary>"ShadowCaster": depth into the light's shadow map (VX_PASS_SHADOWCASTER).</summary>
    ShadowCaster,

    /// <summary>"DepthOnly": depth alone (VX_PASS_DEPTHONLY).</summary>
    DepthOnly,
}

/// <summary>
/// Global shader values and keywords, property ids, and the variants of a shader: its source compiled with one
/// define per pass and per keyword switched on that the source names.
/// </summary>
public sealed partial class Shader
{
    static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    static readonly List<string> s_Names = [];

    // Registered with the first use of a shader: before it there are no globals to forget.
    static Shader() => Engine.AddResetHook(ResetGlobals);

    static readonly Dictionary<int, Material.Property> s_Globals = [];
    static readonly List<string> s_GlobalKeywords = [];
    static int s_GlobalKeywordVersion;
    static int s_GlobalMaximumLod = int.MaxValue;

    // The sets of global keywords seen since the levels of detail last changed, each with the version it was given:
    // a keyword switched on and off again every frame (a pass that marks what it draws) brings back the version of
    // the set it returns to, so the variants that materials cached for it still hold and no key is built again.
    static readonly List<(string[] Keywords, int Version)> s_KnownGlobalSets = [];
    const int MaxKnownGlobalSets = 64;
    static int s_LastGlobalVersion;

    /// <summary>The define through which a shader's source reads its level of detail, as an integer.</summary>
    public const string LodDefine = "VX_SHADER_LOD";

    readonly Dictionary<string, GpuProgram?> m_Variants = new(StringComparer.Ordinal);
    int m_MaximumLod = int.MaxValue;

    /// <summary>
    /// The most detailed level any shader draws at (quality settings lower it; 300 is a middle level, the default
    /// has no limit). A shader whose source names <see cref="LodDefine"/> compiles with the lower of this and its
    /// own <see cref="MaximumLod"/> there, and can leave its costly work out below a level.
    /// </summary>
    public static int GlobalMaximumLod
    {
        get => s_GlobalMaximumLod;
        set
        {
            if (s_GlobalMaximumLod == value)
                return;
            s_GlobalMaximumLod = value;
            // Materials cache their variants by this version, so they look again.
            GlobalSettingsChanged();
        }
    }

    /// <summary>The most detailed level this shader draws at, below the global one; no limit by default.</summary>
    public int MaximumLod
    {
        get => m_MaximumLod;
        set
        {
            if (m_MaximumLod == value)
                return;
            m_MaximumLod = value;
            GlobalSettingsChanged();
        }
    }

    /// <summary>The level this shader draws at now: the lower of its own and the global maximum.</summary>
    public int Lod => Math.Min(m_MaximumLod, s_GlobalMaximumLod);

    /// <summary>The pass names as content and code name them.</summary>
    public static string PassName(ShaderPass pass) =>
        pass switch
        {
            ShaderPass.ShadowCaster => "ShadowCaster",
            ShaderPass.DepthOnly => "DepthOnly",
            _ => "ForwardLit",
        };

    /// <summary>The pass of a name ("ForwardLit", "ShadowCaster", "DepthOnly"), or false.</summary>
    public static bool TryParsePass(string name, out ShaderPass pass)
    {
        for (var p = ShaderPass.ForwardLit; p <= ShaderPass.DepthOnly; p++)
        {
            if (string.Equals(PassName(p), name, StringComparison.Ordinal))
            {
                pass = p;
                return true;
            }
        }
        pass = default;
        return false;
    }

    /// <summary>The id of a property name, the same for the whole run; ids start at 1.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_Ids.TryGetValue(name, out int id))
            return id;
        s_Names.Add(name);
        id = s_Names.Count;
        s_Ids[name] = id;
        return id;
    }

    /// <summary>The name of an id that <see cref="PropertyToID"/> gave.</summary>
    public static string IdToName(int id)
    {
        if (id < 1 || id > s_Names.Count)
            throw new ArgumentOutOfRangeException(
                nameof(id),
                $"shader property id {id} was never given out"
            );
        return s_Names[id - 1];
    }

    /// <summary>Throws unless <see cref="PropertyToID"/> gave the id.</summary>
    internal static void CheckId(int id)
    {
        if (id < 1 || id > s_Names.Count)
            throw new ArgumentOutOfRangeException(
                nameof(id),
                $"shader property id {id} was never given out"
            );
    }

    internal static bool TryGetGlobal(int id, out Material.Property value) =>
        s_Globals.TryGetValue(id, out value);

    static void SetGlobal(int id, in Material.Property value)
    {
        CheckId(id);
        s_Globals[id] = value;
        // A bound block with a member of this name takes the value too.
        ConstantBuffer.WriteGlobal(id, value);
    }

    /// <summary>Sets a matrix that every material without its own value under <paramref name="id"/> reads.</summary>
    public static void SetGlobalMatrix(int id, in Matrix4x4 value) =>
        SetGlobal(id, new Material.Property { Kind = Material.Kind.Matrix, Matrix = value });

    /// <summary>The global matrix under <paramref name="id"/>, or identity.</summary>
    public static Matrix4x4 GetGlobalMatrix(int id) =>
        s_Globals.TryGetValue(id, out var p) && p.Kind == Material.Kind.Matrix
            ? p.Matrix
            : Matrix4x4.Identity;

    /// <summary>
    /// Sets a float that every material without its own value under <paramref name="id"/> reads; throws for an id that
    /// <see cref="PropertyToID"/> did not give.
    /// </summary>
    public static void SetGlobalFloat(int id, float value) =>
        SetGlobal(
            id,
            new Material.Property
            {
                Kind = Material.Kind.Float,
                Vector = new Vector4(value, 0, 0, 0),
            }
        );

    /// <summary>Sets a vector that every material without its own value under <paramref name="id"/> reads.</summary>
    public static void SetGlobalVector(int id, Vector4 value) =>
        SetGlobal(id, new Material.Property { Kind = Material.Kind.Vector, Vector = value });

    /// <summary>
    /// Sets a texture that every material without its own value under <paramref name="id"/> samples; null unsets it.
    /// </summary>
    public static void SetGlobalTexture(int id, Texture2D? value) =>
        SetGlobal(id, new Material.Property { Kind = Material.Kind.Texture, Texture = value });

    /// <summary>
    /// Sets a texture array that every material without its own value under <paramref name="id"/> samples; null unsets
    /// it.
    /// </summary>
    public static void SetGlobalTexture(int id, Texture2DArray? value) =>
        SetGlobal(id, new Material.Property { Kind = Material.Kind.TextureArray, Array = value });

    /// <summary>
    /// Sets a 3D render texture that every material samples under <paramref name="id"/> (a <c>sampler3D</c>); null
    /// unsets it, and an unset volume reads black. Throws for a flat render texture.
    /// </summary>
    public static void SetGlobalTexture(int id, RenderTexture? volume)
    {
        if (volume != null && !volume.IsVolume)
            throw new ArgumentException(
                $"render texture \"{volume.Name}\" is flat: only a 3D render texture is set as a global volume",
                nameof(volume)
            );
        SetGlobal(id, new Material.Property { Kind = Material.Kind.Volume, Volume = volume });
    }

    /// <summary>The global 3D render texture under <paramref name="id"/>, or null.</summary>
    public static RenderTexture? GetGlobalVolume(int id) =>
        s_Globals.TryGetValue(id, out var p) && p.Kind == Material.Kind.Volume ? p.Volume : null;

    /// <summary>
    /// Sets a float array that every material without its own value under <paramref name="id"/> reads; kept, not
    /// copied.
    /// </summary>
    public static void SetGlobalFloatArray(int id, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        SetGlobal(id, new Material.Property { Kind = Material.Kind.FloatArray, Floats = values });
    }

    /// <summary>
    /// Sets a vector array that every material without its own value under <paramref name="id"/> reads; kept, not
    /// copied.
    /// </summary>
    public static void SetGlobalVectorArray(int id, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        SetGlobal(id, new Material.Property { Kind = Material.Kind.VectorArray, Vectors = values });
    }

    /// <summary>The global float under <paramref name="id"/>, or 0.</summary>
    public static float GetGlobalFloat(int id) =>
        s_Globals.TryGetValue(id, out var p) ? p.Vector.X : 0f;

    /// <summary>The global vector under <paramref name="id"/>, or zero.</summary>
    public static Vector4 GetGlobalVector(int id) =>
        s_Globals.TryGetValue(id, out var p) ? p.Vector : default;

    /// <summary>The global texture under <paramref name="id"/>, or null.</summary>
    public static Texture2D? GetGlobalTexture(int id) =>
        s_Globals.TryGetValue(id, out var p) ? p.Texture : null;

    /// <summary>Switches a keyword on for every material; the next draws use variants compiled with it.</summary>
    public static void EnableGlobalKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        int i = s_GlobalKeywords.BinarySearch(keyword, StringComparer.Ordinal);
        if (i >= 0)
            return;
        s_GlobalKeywords.Insert(~i, keyword);
        GlobalKeywordsChanged();
    }

    /// <summary>Switches a global keyword off; does nothing when it is off.</summary>
    public static void DisableGlobalKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        int i = s_GlobalKeywords.BinarySearch(keyword, StringComparer.Ordinal);
        if (i < 0)
            return;
        s_GlobalKeywords.RemoveAt(i);
        GlobalKeywordsChanged();
    }

    /// <summary>Whether a keyword is switched on globally.</summary>
    public static bool IsGlobalKeywordEnabled(string keyword) =>
        s_GlobalKeywords.BinarySearch(keyword, StringComparer.Ordinal) >= 0;

    /// <summary>Forgets every global value and keyword (a new engine run); <see cref="Engine.Reset"/> calls it.</summary>
    public static void ResetGlobals()
    {
        s_Globals.Clear();
        s_GlobalKeywords.Clear();
        s_GlobalMaximumLod = int.MaxValue;
        GlobalSettingsChanged();
    }

    // The global keywords changed: the version of the set they now make, a new one for a set not seen before.
    static void GlobalKeywordsChanged()
    {
        foreach (var (keywords, version) in s_KnownGlobalSets)
        {
            if (SameKeywords(keywords))
            {
                s_GlobalKeywordVersion = version;
                return;
            }
        }
        if (s_KnownGlobalSets.Count == MaxKnownGlobalSets)
            s_KnownGlobalSets.Clear();
        s_GlobalKeywordVersion = ++s_LastGlobalVersion;
        s_KnownGlobalSets.Add(([.. s_GlobalKeywords], s_GlobalKeywordVersion));
    }

    // A level of detail changed or the globals were forgotten: every set's variants may differ, so the versions
    // given out so far are never given again.
    static void GlobalSettingsChanged()
    {
        s_KnownGlobalSets.Clear();
        GlobalKeywordsChanged();
    }

    static bool SameKeywords(string[] keywords)
    {
        if (keywords.Length != s_GlobalKeywords.Count)
            return false;
        for (int i = 0; i < keywords.Length; i++)
            if (!string.Equals(keywords[i], s_GlobalKeywords[i], StringComparison.Ordinal))
                return false;
        return true;
    }

    internal static int GlobalKeywordVersion => s_GlobalKeywordVersion;

    /// <summary>Variants compiled so far, for tests and statistics.</summary>
    public int VariantCount => m_Variants.Count;

    /// <summary>
    /// The program of one pass with the material's and the global keywords that this shader names; compiled on
    /// first use. A variant that fails to build logs once and draws with the error program.
    /// </summary>
    internal GpuProgram ProgramFor(ShaderPass pass, Material material)
    {
        EnsureBuilt();
        if (Error != null && m_VertexSource.Length == 0)
            return ErrorProgram;
        var slots = material.VariantSlots(pass);
        for (int i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            if (
                ReferenceEquals(slot.Shader, this)
                && slot.KeywordVersion == material.KeywordVersion
                && slot.GlobalVersion == s_GlobalKeywordVersion
                && slot.Program is { IsCurrent: true }
            )
                return slot.Program;
        }
        var key = VariantKey(pass, material);
        if (!m_Variants.TryGetValue(key, out var program) || program is { IsCurrent: false })
        {
            program = BuildVariant(pass, key);
            m_Variants[key] = program;
        }
        ref var cached = ref material.NextVariantSlot(pass);
        cached = new Material.VariantCache(
            this,
            material.KeywordVersion,
            s_GlobalKeywordVersion,
            program ?? ErrorProgram
        );
        return cached.Program!;
    }

    // Materials without keywords of their own (most of them) share one key a pass for the global keywords and the
    // level of detail in force: the first draw of a new material then builds no string.
    readonly (int GlobalVersion, int Lod, string? Key)[] m_PlainKeys = new (int, int, string?)[3];

    string VariantKey(ShaderPass pass, Material material)
    {
        if (material.EnabledKeywords.Count > 0 || (uint)pass >= (uint)m_PlainKeys.Length)
            return BuildVariantKey(pass, material);
        ref var plain = ref m_PlainKeys[(int)pass];
        if (plain.Key == null || plain.GlobalVersion != s_GlobalKeywordVersion || plain.Lod != Lod)
            plain = (s_GlobalKeywordVersion, Lod, BuildVariantKey(pass, material));
        return plain.Key!;
    }

    string BuildVariantKey(ShaderPass pass, Material material)
    {
        // The keywords in one ordinal order, the material's and the global ones merged, so that a warm-up naming
        // the same set finds the same variant.
        var sb = new StringBuilder(PassName(pass));
        var own = material.EnabledKeywords;
        int i = 0,
            g = 0;
        while (i < own.Count || g < s_GlobalKeywords.Count)
        {
            string k;
            if (
                g >= s_GlobalKeywords.Count
                || (i < own.Count && string.CompareOrdinal(own[i], s_GlobalKeywords[g]) <= 0)
            )
            {
                k = own[i++];
                if (
                    g < s_GlobalKeywords.Count
                    && string.Equals(k, s_GlobalKeywords[g], StringComparison.Ordinal)
                )
                    g++;
            }
            else
                k = s_GlobalKeywords[g++];
            if (Names(k))
                sb.Append(' ').Append(k);
        }
        AppendLod(sb);
        return sb.ToString();
    }

    void AppendLod(StringBuilder sb)
    {
        if (Names(LodDefine))
            sb.Append(' ')
                .Append(LodDefine)
                .Append('=')
                .Append(Lod.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    bool Names(string keyword) =>
        m_VertexSource.Contains(keyword, StringComparison.Ordinal)
        || m_FragmentSource.Contains(keyword, StringComparison.Ordinal)
        || TessellationNames(keyword);

    string? m_DepthOnlyChecked;
    bool m_HasDepthOnlyPass;

    /// <summary>
    /// Whether the fragment source draws the "DepthOnly" pass apart from the lit one (it names VX_PASS_DEPTHONLY),
    /// discarding what the lit pass discards: a depth pre-pass then draws with it and skips the shading. The
    /// vertex source is the same in both, so both give the same depth.
    /// </summary>
    internal bool HasDepthOnlyPass
    {
        get
        {
            if (!ReferenceEquals(m_DepthOnlyChecked, m_FragmentSource))
            {
                m_HasDepthOnlyPass = m_FragmentSource.Contains(
                    "VX_PASS_DEPTHONLY",
                    StringComparison.Ordinal
                );
                m_DepthOnlyChecked = m_FragmentSource;
            }
            return m_HasDepthOnlyPass;
        }
    }

    /// <summary>
    /// Raised with one line of text each time a variant is compiled while the game runs: "Compiled shader: NAME,
    /// pass: PASS, stage: all, time: MILLISECONDS, size: BYTES, keywords K1 K2" ("no keywords" without any).
    /// </summary>
    public static event Action<string>? VariantCompiled;

    /// <summary>Variants compiled since the engine started, by any shader.</summary>
    public static int CompiledVariantCount { get; private set; }

    /// <summary>Whether a warm-up naming keywords its shader does not know says so; warm-ups switch it off meanwhile.</summary>
    public static bool KeywordMismatchCheck { get; set; } = true;

    /// <summary>
    /// Compiles the variant of a pass with the listed keywords (and the global level of detail) ahead of its first
    /// draw, as a material with exactly those keywords on would need it. False when the shader cannot be built.
    /// </summary>
    public bool WarmUp(ShaderPass pass, IReadOnlyList<string> keywords) =>
        WarmUpProgram(pass, keywords) != null;

    GpuProgram? WarmUpProgram(ShaderPass pass, IReadOnlyList<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(keywords);
        EnsureBuilt();
        if (Error != null && m_VertexSource.Length == 0)
            return null;
        var sorted = new List<string>(keywords.Count);
        foreach (var k in keywords)
        {
            if (string.IsNullOrEmpty(k) || sorted.Contains(k))
                continue;
            if (!Names(k))
            {
                if (KeywordMismatchCheck)
                    EngineLog.Warning(
                        $"shader \"{Name}\": warm-up names keyword \"{k}\", which it does not use"
                    );
                continue;
            }
            sorted.Add(k);
        }
        sorted.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder(PassName(pass));
        foreach (var k in sorted)
            sb.Append(' ').Append(k);
        AppendLod(sb);
        var key = sb.ToString();
        if (!m_Variants.TryGetValue(key, out var program) || program is { IsCurrent: false })
        {
            program = BuildVariant(pass, key);
            m_Variants[key] = program;
        }
        return program;
    }

    GpuProgram? BuildVariant(ShaderPass pass, string key)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var defines = new StringBuilder();
        var parts = key.Split(' ');
        defines.Append("#define VX_PASS_").Append(PassName(pass).ToUpperInvariant()).Append(" 1\n");
        for (int i = 1; i < parts.Length; i++)
        {
            int equals = parts[i].IndexOf('=');
            if (equals < 0)
                defines.Append("#define ").Append(parts[i]).Append(" 1\n");
            else
                defines
                    .Append("#define ")
                    .Append(parts[i], 0, equals)
                    .Append(' ')
                    .Append(parts[i], equals + 1, parts[i].Length - equals - 1)
                    .Append('\n');
        }
        if (m_Tessellation != null)
            defines.Append("#define ").Append(TessellationDefine).Append(" 1\n");
        var program = GpuProgram.Build(
            WithDefines(m_VertexSource, defines.ToString()),
            m_VertexFile,
            WithDefines(m_FragmentSource, defines.ToString()),
            m_FragmentFile,
            out var error,
            TessellationWith(defines.ToString())
        );
        // A shader whose plain build failed has said so already.
        if (program == null && Error == null)
            EngineLog.Error($"{error} (variant {key})");
        CompiledVariantCount++;
        if (VariantCompiled != null)
        {
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            int space = key.IndexOf(' ');
            var words = space < 0 ? "no keywords" : key[(space + 1)..];
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var message =
                $"Compiled shader: {Name}, pass: {PassName(pass)}, stage: all, time: {ms.ToString("0.00", inv)}, size: {(m_VertexSource.Length + m_FragmentSource.Length).ToString(inv)}, keywords {words}";
            foreach (var h in VariantCompiled.GetInvocationList())
            {
                try
                {
                    ((Action<string>)h)(message);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    EngineLog.Error($"shader compile report: {e.Message}");
                }
            }
        }
        return program;
    }

    internal static string WithDefines(string source, string defines)
    {
        // The defines go right after the #version line, which must stay first.
        int line = source.IndexOf('\n');
        if (source.StartsWith("#version", StringComparison.Ordinal) && line >= 0)
            return source[..(line + 1)] + defines + "#line 2\n" + source[(line + 1)..];
        return defines + source;
    }

    void ReleaseVariants()
    {
        foreach (var p in m_Variants.Values)
            p?.Dispose();
        m_Variants.Clear();
    }
}
