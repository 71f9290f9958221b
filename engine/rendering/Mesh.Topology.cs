namespace VxEngine.Rendering;

/// <summary>What a mesh's indices list.</summary>
public enum MeshTopology
{
    /// <summary>Three indices a triangle.</summary>
    Triangles = 0,

    /// <summary>One index a point, each as large as the vertex shader's gl_PointSize.</summary>
    Points = 1,
}

public sealed partial class Mesh
{
    MeshTopology m_Topology;

    /// <summary>What the indices list; triangles unless set.</summary>
    public MeshTopology Topology
    {
        get => Alive(m_Topology);
        set
        {
            ThrowIfDestroyed();
            m_Topology = value;
        }
    }
}
