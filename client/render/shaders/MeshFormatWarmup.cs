using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.QualityManager;

namespace VxGame.Rendering.Shaders;

/// <summary>
/// The vertex layouts each shader is drawn with, from the build's <see cref="ShaderMeshFormatInfos"/>: a variant
/// that the warm-up compiles is drawn once with each of its shader's layouts, so that the first frame showing a mesh
/// of that layout waits for no driver work either. This is the pipeline-state part of the warm-up, and
/// <see cref="LaunchQuality.UseWarmup"/> switches it: off, only the variants compile.
/// </summary>
public static class MeshFormatWarmup
{
    static Dictionary<string, List<VertexAttributeDescriptor[]>>? s_Layouts;

    /// <summary>Reads a file's bytes; the virtual file system unless set (tests).</summary>
    [Hook]
    internal static Func<string, byte[]?> ReadFile { get; set; } = VxFileSystem.ReadAll;

    /// <summary>Layouts drawn by this warm-up since start-up (or <see cref="Forget"/>).</summary>
    public static int LayoutsWarmed { get; private set; }

    /// <summary>
    /// Reads the build's list once; a missing list leaves every shader without layouts, a bad one is said, naming
    /// the file, and the same.
    /// </summary>
    public static void Load()
    {
        if (s_Layouts != null)
            return;
        // Shaders are found by name whatever its case.
        s_Layouts = new Dictionary<string, List<VertexAttributeDescriptor[]>>(
            StringComparer.OrdinalIgnoreCase
        );
        var path = ShaderMeshFormatInfos.PATH;
        var bytes = ReadFile(path);
        if (bytes == null)
            return;
        ShaderMeshFormatInfos infos;
        try
        {
            infos = ShaderMeshFormatInfos.Read(path, bytes);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return;
        }
        foreach (var info in infos.m_MeshFormatInfoList)
        {
            if (!s_Layouts.TryGetValue(info.m_ShaderName, out var layouts))
                s_Layouts[info.m_ShaderName] = layouts = [];
            var layout = new VertexAttributeDescriptor[info.m_VertexAttributes.Count];
            for (int i = 0; i < layout.Length; i++)
            {
                var a = info.m_VertexAttributes[i];
                layout[i] = new VertexAttributeDescriptor(
                    (VertexAttribute)a.attribute,
                    (VertexAttributeFormat)a.format,
                    a.dimension,
                    a.stream
                );
            }
            // Many meshes share a layout; each is drawn once.
            if (!layouts.Exists(l => l.AsSpan().SequenceEqual(layout)))
                layouts.Add(layout);
        }
    }

    /// <summary>The distinct layouts the list names for a shader.</summary>
    public static IReadOnlyList<VertexAttributeDescriptor[]> LayoutsOf(string shaderName)
    {
        Load();
        return s_Layouts!.TryGetValue(shaderName, out var l) ? l : [];
    }

    /// <summary>
    /// Draws the variant once with each layout of its shader; none while the quality level leaves the warm-up off.
    /// Answers the number drawn.
    /// </summary>
    public static int WarmLayouts(Shader shader, ShaderPass pass, IReadOnlyList<string> keywords)
    {
        if (!LaunchQuality.UseWarmup)
            return 0;
        int drawn = 0;
        foreach (var layout in LayoutsOf(shader.Name))
        {
            if (shader.WarmUp(pass, keywords, layout))
                drawn++;
        }
        LayoutsWarmed += drawn;
        return drawn;
    }

    /// <summary>Drops the list read, so that the next use reads it again (a new engine run, tests).</summary>
    public static void Forget()
    {
        s_Layouts = null;
        LayoutsWarmed = 0;
    }
}
