namespace VxGame.Terrain;

/// <summary>
/// Sizes and offsets of one node record of the node file, from the vertex spacing v: heights of n + 5 texels a
/// side in two 8-bit channels, splat ids of n + 1 in one, then normal and global colour of n + 4 a side in 4 by 4
/// blocks of 16 bytes, with n = 64 / v.
/// </summary>
public readonly record struct TerrainQuadTreeSize(
    int HeightMapSize,
    int SplatMapSize,
    int NormalMapSize,
    int GlobalMapSize,
    int HeightMapOffset,
    int HeightMapLength,
    int SplatMapOffset,
    int SplatMapLength,
    int NormalMapOffset,
    int NormalMapLength,
    int GlobalMapOffset,
    int GlobalMapLength,
    int TotalLength
)
{
    public static TerrainQuadTreeSize For(int vertexPerMeter)
    {
        int n = vertexPerMeter == 0 ? 0 : 64 / vertexPerMeter;
        int hs = n + 5,
            ss = n + 1,
            ns = n + 4;
        int hl = 2 * hs * hs,
            sl = ss * ss,
            nl = ns * ns,
            gl = ns * ns;
        return new TerrainQuadTreeSize(
            hs,
            ss,
            ns,
            ns,
            0,
            hl,
            hl,
            sl,
            hl + sl,
            nl,
            hl + sl + nl,
            gl,
            hl + sl + nl + gl
        );
    }
}

/// <summary>The four sections of one node record as separate arrays; the run time reads records whole instead.</summary>
[Serializable]
public sealed class QuadTreeNode
{
    internal byte[] heightMap = [];
    internal byte[] splatMap = [];
    internal byte[] normalMap = [];
    internal byte[] globalMap = [];
}
