namespace VxEngine.Rendering;

/// <summary>
/// A vertex and fragment program. Built-in shaders are GLSL files in the Shaders folder beside the engine; a
/// shader that fails to build logs the file and the compiler's message and draws in plain magenta instead.
/// </summary>
public sealed partial class Shader : EngineObject
{
    static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.OrdinalIgnoreCase);
    static readonly HashSet<Shader> s_All = [];
    static GpuProgram? s_ErrorProgram;

    readonly string m_VertexSource;
    readonly string m_FragmentSource;
    readonly string m_VertexFile;
    readonly string m_FragmentFile;
    GpuProgram? m_Program;
    bool m_Built;

    Shader(
        string name,
        string vertexSource,
        string vertexFile,
        string fragmentSource,
        string fragmentFile,
        string? loadError,
        TessellationSources? tessellation = null
    )
        : base(name)
    {
        // Included files are part of the source from here on, so that their keywords make variants too.
        string includeError = "";
        vertexSource = GpuProgram.ExpandIncludes(vertexSource, vertexFile, ref includeError);
        fragmentSource = GpuProgram.ExpandIncludes(fragmentSource, fragmentFile, ref includeError);
        if (tessellation is { } t)
            m_Tessellation = t with
            {
                ControlSource = GpuProgram.ExpandIncludes(
                    t.ControlSource,
                    t.ControlFile,
                    ref includeError
                ),
                EvaluationSource = GpuProgram.ExpandIncludes(
                    t.EvaluationSource,
                    t.EvaluationFile,
                    ref includeError
                ),
            };
        if (includeError.Length > 0)
            loadError ??= includeError;
        m_VertexSource = vertexSource;
        m_FragmentSource = fragmentSource;
        m_VertexFile = vertexFile;
        m_FragmentFile = fragmentFile;
        Error = loadError;
        s_All.Add(this);
        if (loadError != null)
        {
            m_Built = true;
            EngineLog.Error(loadError);
        }
        else if (Graphics.IsReady)
        {
            Build();
        }
    }

    /// <summary>The folder the built-in shaders are read from.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Shaders");

    /// <summary>The lit shader that <see cref="Material.Default"/> uses.</summary>
    public static Shader Lit => Find("lit");

    /// <summary>Why the shader could not be built, naming the file; null while it is fine (or not built yet).</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the shader draws as written. Building needs the renderer, so it happens on first use.</summary>
    public bool IsValid
    {
        get
        {
            EnsureBuilt();
            return Error == null;
        }
    }

    /// <summary>
    /// The built-in shader NAME, from Shaders/NAME.vert and Shaders/NAME.frag; loaded once. Names come from
    /// content files, so only names inside the Shaders folder are taken: letters, digits, '_' and '-', in
    /// folders split by '/'.
    /// </summary>
    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_ByName.TryGetValue(name, out var shader) && IsAlive(shader))
        {
            return shader;
        }
        shader = IsPlainName(name)
            ? Load(name, Path.Combine(Folder, name + ".vert"), Path.Combine(Folder, name + ".frag"))
            : new Shader(
                name,
                "",
                name,
                "",
                name,
                $"shader \"{name}\": not a shader name (letters, digits, '_' and '-', in folders split by '/')"
            );
        s_ByName[name] = shader;
        return shader;
    }

    internal static bool IsPlainName(string name)
    {
        if (
            name.Length == 0
            || name[0] == '/'
            || name[^1] == '/'
            || name.Contains("//", StringComparison.Ordinal)
        )
            return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/'))
                return false;
        }
        return true;
    }

    /// <summary>
    /// A shader from two GLSL files, and the tessellation stages beside the vertex file (the same name with .tesc and
    /// .tese) when both are there. A missing file is reported like a compile error.
    /// </summary>
    public static Shader Load(string name, string vertexPath, string fragmentPath)
    {
        string vs = "",
            fs = "";
        string? error = null;
        TessellationSources? tessellation = null;
        try
        {
            vs = File.ReadAllText(vertexPath);
            fs = File.ReadAllText(fragmentPath);
            tessellation = ReadTessellation(vertexPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var missing =
                !File.Exists(vertexPath) ? vertexPath
                : !File.Exists(fragmentPath) ? fragmentPath
                : MissingTessellationStage(vertexPath) ?? fragmentPath;
            error = $"{missing}: cannot read shader file: {e.Message}";
        }
        return new Shader(name, vs, vertexPath, fs, fragmentPath, error, tessellation);
    }

    /// <summary>A shader from source text; <paramref name="name"/> stands for the file in errors.</summary>
    public static Shader FromSource(string name, string vertexSource, string fragmentSource) =>
        new(name, vertexSource, name + ".vert", fragmentSource, name + ".frag", null);

    /// <summary>The program to draw with: this shader's, or the magenta one when it failed.</summary>
    internal GpuProgram Program
    {
        get
        {
            EnsureBuilt();
            return m_Program ?? ErrorProgram;
        }
    }

    void EnsureBuilt()
    {
        ThrowIfDestroyed();
        if (Graphics.IsReady && (!m_Built || m_Program is { IsCurrent: false }))
        {
            Build();
        }
    }

    void Build()
    {
        m_Built = true;
        m_Program = GpuProgram.Build(
            WithTessellationDefine(m_VertexSource),
            m_VertexFile,
            WithTessellationDefine(m_FragmentSource),
            m_FragmentFile,
            out var error,
            TessellationWith("")
        );
        if (m_Program == null)
        {
            Error = error;
            EngineLog.Error(error);
        }
    }

    static GpuProgram ErrorProgram =>
        s_ErrorProgram is { IsCurrent: true }
            ? s_ErrorProgram
            : s_ErrorProgram =
                GpuProgram.Build(
                    ErrorVertex,
                    "error.vert",
                    ErrorFragment,
                    "error.frag",
                    out var error
                )
                ?? throw new InvalidOperationException(
                    "rendering: the fallback shader does not build: " + error
                );

    /// <summary>Forgets GPU programs when the context goes away; shaders rebuild on next use.</summary>
    internal static void ReleaseAll()
    {
        foreach (var shader in s_All)
        {
            shader.m_Program?.Dispose();
            shader.m_Program = null;
            shader.ReleaseVariants();
            // A file that could not be read stays broken; a program is built again in the next context.
            if (shader.m_VertexSource.Length > 0 || shader.m_FragmentSource.Length > 0)
            {
                shader.m_Built = false;
                shader.Error = null;
            }
        }
        s_ErrorProgram?.Dispose();
        s_ErrorProgram = null;
    }

    /// <summary>Frees the compiled programs and forgets the shader's name, so that a new shader may take it.</summary>
    protected override void OnObjectDestroyed()
    {
        m_Program?.Dispose();
        m_Program = null;
        ReleaseVariants();
        s_All.Remove(this);
        if (s_ByName.TryGetValue(Name, out var cached) && ReferenceEquals(cached, this))
        {
            s_ByName.Remove(Name);
        }
    }

    // Kept in code rather than a file: it is what draws when files are broken.
    const string ErrorVertex = """
        #version 450 core
        uniform mat4 vx_Model;
        uniform mat4 vx_ViewProj;
        layout(location = 0) in vec3 a_Position;
        void main() { gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0)); }
        """;

    const string ErrorFragment = """
        #version 450 core
        out vec4 o_Color;
        void main() { o_Color = vec4(1.0, 0.0, 1.0, 1.0); }
        """;
}
