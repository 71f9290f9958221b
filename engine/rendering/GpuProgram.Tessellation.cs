using System.Collections.Concurrent;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>The two tessellation stages of a program: control (.tesc) and evaluation (.tese), with their files.</summary>
internal readonly record struct TessellationSources(
    string ControlSource,
    string ControlFile,
    string EvaluationSource,
    string EvaluationFile
);

// Programs with tessellation stages take patches, not triangles: every draw of a mesh made while one is in use
// hands its triangles over as patches of three vertices. The draws do not know their program, so the mesh asks
// the context which one is in use, and only while such a program exists.
internal sealed partial class GpuProgram
{
    static readonly ConcurrentDictionary<(uint Handle, int Generation), byte> s_Tessellated = new();

    /// <summary>Whether the program has tessellation stages.</summary>
    public bool IsTessellated { get; private set; }

    void MarkTessellated()
    {
        IsTessellated = true;
        s_Tessellated[(Handle, m_Generation)] = 0;
    }

    void ForgetTessellated()
    {
        if (IsTessellated)
            s_Tessellated.TryRemove((Handle, m_Generation), out _);
    }

    /// <summary>Whether the program in use now has tessellation stages; sets the patch size when it has.</summary>
    internal static bool PatchesInUse(GL gl)
    {
        if (s_Tessellated.IsEmpty)
            return false;
        gl.GetInteger(GetPName.CurrentProgram, out int current);
        if (!s_Tessellated.ContainsKey(((uint)current, Graphics.Generation)))
            return false;
        gl.PatchParameter(PatchParameterName.Vertices, 3);
        return true;
    }
}
