using System.Numerics;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

#pragma warning disable CA1051, CA2227, IDE1006 // Members are named and settable as the report's JSON reads them.

namespace VxGame.Vistrax.Vistra.Profiler.Data;

/// <summary>Statistics of one mesh resource: its meshes, materials and entities per frame, and its levels of detail.</summary>
public sealed class MeshPackData
{
    [JsonInclude]
    public HashSet<Mesh> meshSet = [];

    [JsonInclude]
    public string dataType = "";

    [JsonInclude]
    public Dictionary<int, Dictionary<int, HashSet<Material>>> mesh2Materials = [];

    [JsonInclude]
    public Dictionary<int, Dictionary<int, int>> frameMesh2CountDict = [];

    [JsonInclude]
    public Dictionary<int, Dictionary<int, int>> frameMesh2DpDict = [];

    [JsonInclude]
    public Dictionary<int, Dictionary<int, HashSet<EntityInfo>>> mesh2Entities = [];

    /// <summary>One entry per level of detail 0 to 2.</summary>
    [JsonInclude]
    public List<int> lodNums = [0, 0, 0];

    [JsonInclude]
    public List<int> facePerLods = [0, 0, 0];

    [JsonInclude]
    public List<float> textureDensityLods = [0f, 0f, 0f];

    [JsonInclude]
    public string imposterName = "";
}

/// <summary>Statistics of one material: its surface and face types.</summary>
public sealed class MaterialPackData
{
    [JsonInclude]
    public string surfaceType = "";

    [JsonInclude]
    public string renderFaceType = "";
}

/// <summary>Statistics of one texture: its compression.</summary>
public sealed class TexturePackData
{
    [JsonInclude]
    public string compressType = "";
}

/// <summary>The transform of one rendered entity; two are equal only when they are the same object.</summary>
public sealed class EntityInfo
{
    [JsonIgnore]
    public Matrix4x4 matrix;

    [JsonIgnore]
    public Vector3 position;

    [JsonIgnore]
    public Quaternion rotation;

    [JsonIgnore]
    public Vector3 scale;

    /// <summary>The matrix as 16 numbers, row after row.</summary>
    [JsonPropertyName("matrix")]
    public float[] MatrixValues =>
        [
            matrix.M11,
            matrix.M12,
            matrix.M13,
            matrix.M14,
            matrix.M21,
            matrix.M22,
            matrix.M23,
            matrix.M24,
            matrix.M31,
            matrix.M32,
            matrix.M33,
            matrix.M34,
            matrix.M41,
            matrix.M42,
            matrix.M43,
            matrix.M44,
        ];

    [JsonPropertyName("position")]
    public float[] PositionValues => [position.X, position.Y, position.Z];

    [JsonPropertyName("rotation")]
    public float[] RotationValues => [rotation.X, rotation.Y, rotation.Z, rotation.W];

    [JsonPropertyName("scale")]
    public float[] ScaleValues => [scale.X, scale.Y, scale.Z];
}

/// <summary>The rendered entities that share one render-mesh description.</summary>
public sealed class EntityRenderMeshData
{
    public RenderMesh renderMesh;

    [JsonInclude]
    internal HashSet<EntityInfo> entityInfos = [];
}

/// <summary>A record type the report knows, without members.</summary>
public sealed class MeshRenderPackData;
