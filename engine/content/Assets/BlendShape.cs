using System.Numerics;

namespace VxEngine;

/// <summary>A named shape: per-vertex offsets of positions and normals, reached at weight 100.</summary>
public sealed class BlendShape(string name, Vector3[] deltaPositions, Vector3[] deltaNormals)
{
    public readonly string Name = name;
    public readonly Vector3[] DeltaPositions = deltaPositions;
    public readonly Vector3[] DeltaNormals = deltaNormals;
}
