using System.Numerics;

namespace VxEngine.Content;

/// <summary>A named shape: per-vertex offsets of positions and normals, reached at weight 100.</summary>
public sealed class BlendShape(string name, Vector3[] deltaPositions, Vector3[] deltaNormals)
{
    /// <summary>
    /// The shape's name as the model names it; scripts and animation curves set its weight by this name.
    /// </summary>
    public readonly string Name = name;

    /// <summary>
    /// Per vertex, the offset added to the position in mesh space at weight 100; one element per mesh vertex.
    /// </summary>
    public readonly Vector3[] DeltaPositions = deltaPositions;

    /// <summary>Per vertex, the offset added to the normal at weight 100; one element per mesh vertex.</summary>
    public readonly Vector3[] DeltaNormals = deltaNormals;
}
