namespace VxEngine.Rendering;

// Tessellation: a shader whose folder holds NAME.tesc and NAME.tese beside NAME.vert runs them between its vertex
// and fragment stages. Its meshes' triangles then go to the GPU as patches of three vertices, the control stage
// sets how finely each is split, and the evaluation stage places the new vertices (and projects them). Every stage
// of such a shader compiles with VX_TESSELLATION defined, so that a vertex stage shared with a plain shader can
// leave the projection to the evaluation stage.
public sealed partial class Shader
{
    /// <summary>The define that every stage of a tessellated shader compiles with.</summary>
    public const string TessellationDefine = "VX_TESSELLATION";

    readonly TessellationSources? m_Tessellation;

    /// <summary>Whether the shader has tessellation stages.</summary>
    public bool HasTessellation => m_Tessellation != null;

    /// <summary>
    /// A shader from source text with tessellation stages; <paramref name="name"/> stands for the files in errors.
    /// </summary>
    public static Shader FromSource(
        string name,
        string vertexSource,
        string controlSource,
        string evaluationSource,
        string fragmentSource
    ) =>
        new(
            name,
            vertexSource,
            name + ".vert",
            fragmentSource,
            name + ".frag",
            null,
            new TessellationSources(controlSource, name + ".tesc", evaluationSource, name + ".tese")
        );

    // Both files or none: one stage alone is a broken shader, reported when it is read.
    static TessellationSources? ReadTessellation(string vertexPath)
    {
        var control = Path.ChangeExtension(vertexPath, ".tesc");
        var evaluation = Path.ChangeExtension(vertexPath, ".tese");
        if (!File.Exists(control) && !File.Exists(evaluation))
            return null;
        return new TessellationSources(
            File.ReadAllText(control),
            control,
            File.ReadAllText(evaluation),
            evaluation
        );
    }

    static string? MissingTessellationStage(string vertexPath)
    {
        var control = Path.ChangeExtension(vertexPath, ".tesc");
        var evaluation = Path.ChangeExtension(vertexPath, ".tese");
        return File.Exists(control) == File.Exists(evaluation) ? null
            : File.Exists(control) ? evaluation
            : control;
    }

    TessellationSources? TessellationWith(string defines)
    {
        if (m_Tessellation is not { } t)
            return null;
        if (defines.Length == 0)
            defines = "#define " + TessellationDefine + " 1\n";
        return t with
        {
            ControlSource = WithDefines(t.ControlSource, defines),
            EvaluationSource = WithDefines(t.EvaluationSource, defines),
        };
    }

    string WithTessellationDefine(string source) =>
        m_Tessellation == null
            ? source
            : WithDefines(source, "#define " + TessellationDefine + " 1\n");

    bool TessellationNames(string keyword) =>
        m_Tessellation is { } t
        && (
            t.ControlSource.Contains(keyword, StringComparison.Ordinal)
            || t.EvaluationSource.Contains(keyword, StringComparison.Ordinal)
        );
}
