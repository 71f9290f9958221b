using System.Numerics;
using VxEngine.Content;

namespace VxEngine.Rendering;

public sealed partial class Mesh
{
    BoneWeight4[] m_BoneWeights = [];
    Matrix4x4[] m_BindPoses = [];
    readonly List<BlendShape> m_BlendShapes = [];

    /// <summary>One per position for a skinned mesh; bone numbers index the renderer's bone array.</summary>
    public BoneWeight4[] BoneWeights
    {
        get => Alive(m_BoneWeights);
        set
        {
            ThrowIfDestroyed();
            m_BoneWeights = value ?? [];
            SkinVersion++;
        }
    }

    /// <summary>Per bone, the matrix from the mesh's space into the bone's at bind time (the inverse bind matrix).</summary>
    public Matrix4x4[] BindPoses
    {
        get => Alive(m_BindPoses);
        set
        {
            ThrowIfDestroyed();
            m_BindPoses = value ?? [];
            SkinVersion++;
        }
    }

    /// <summary>Number of blend shapes.</summary>
    public int BlendShapeCount => m_BlendShapes.Count;

    /// <summary>The blend shape at <paramref name="index"/>, in the order added; throws when out of range.</summary>
    public BlendShape GetBlendShape(int index) => m_BlendShapes[index];

    /// <summary>The number of the blend shape named <paramref name="name"/>, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < m_BlendShapes.Count; i++)
            if (m_BlendShapes[i].Name == name)
                return i;
        return -1;
    }

    /// <summary>Adds a blend shape; throws unless it has one offset per position.</summary>
    public void AddBlendShape(BlendShape shape)
    {
        ThrowIfDestroyed();
        if (shape.DeltaPositions.Length != m_Positions.Length)
            throw new ArgumentException(
                $"mesh \"{Name}\": blend shape \"{shape.Name}\" has {shape.DeltaPositions.Length} offsets for {m_Positions.Length} positions"
            );
        m_BlendShapes.Add(shape);
        SkinVersion++;
    }

    /// <summary>Gives a copy its own bone weights, bind poses and blend shapes, so that it draws skinned too.</summary>
    void CopySkinTo(Mesh copy)
    {
        copy.m_BoneWeights = (BoneWeight4[])m_BoneWeights.Clone();
        copy.m_BindPoses = (Matrix4x4[])m_BindPoses.Clone();
        foreach (var shape in m_BlendShapes)
            copy.m_BlendShapes.Add(
                new BlendShape(
                    shape.Name,
                    (Vector3[])shape.DeltaPositions.Clone(),
                    (Vector3[])shape.DeltaNormals.Clone()
                )
            );
    }

    /// <summary>Changes whenever weights, bind poses or shapes change, so renderers upload them again.</summary>
    internal int SkinVersion { get; private set; }
}
