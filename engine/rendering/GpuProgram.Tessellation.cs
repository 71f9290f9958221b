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
    // Keys are the handle and the context generation; finalizers forget their programs too, hence the lock.
    static readonly HashSet<ulong> s_Tessellated = [];
    static readonly Lock s_Lock = new();
    static volatile int s_TessellatedCount;

    static ulong Key(uint handle, int generation) => ((ulong)(uint)generation << 32) | handle;

    /// <summary>Whether the program has tessellation stages.</summary>
    public bool IsTessellated { get; private set; }

    void MarkTessellated()
    {
        IsTessellated = true;
        lock (s_Lock)
        {
            s_Tessellated.Add(Key(Handle, m_Generation));
            s_TessellatedCount = s_Tessellated.Count;
        }
    }

    void ForgetTessellated()
    {
        if (!IsTessellated)
            return;
        lock (s_Lock)
        {
            s_Tessellated.Remove(Key(Handle, m_Generation));
            s_TessellatedCount = s_Tessellated.Count;
        }
    }

    /// <summary>Whether the program in use now has tessellation stages; sets the patch size when it has.</summary>
    internal static bool PatchesInUse(GL gl)
    {
        if (s_TessellatedCount == 0)
            return false;
        int current = gl.GetInteger(GetPName.CurrentProgram);
        bool tessellated;
        lock (s_Lock)
            tessellated = s_Tessellated.Contains(Key((uint)current, Graphics.Generation));
        if (!tessellated)
            return false;
        gl.PatchParameter(PatchParameterName.Vertices, 3);
        return true;
    }
}
