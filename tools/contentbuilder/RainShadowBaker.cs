using System.Numerics;
using VxEngine;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder;

/// <summary>
/// Bakes a world's rain shadow: the top of what stands in the rain (the ground and the scattered props), seen from
/// above, as sparse shadow trees of 128 x 128 texels of a metre, one streamed block a tree. A tree whose leaves all
/// stand at one height is a single plane word; any other a grid of 32 x 32 leaves of 4 x 4 texels, each the
/// highest point under it. Heights count up from the bottom of the depth span in 16 bits.
/// </summary>
public static class RainShadowBaker
{
    public const int TreeSize = 128;
    public const int LeafSize = 4;
    const int Leaves = TreeSize / LeafSize;

    /// <summary>Where the rain shadow's grid lies and how its trees stream.</summary>
    /// <param name="Origin">The world x and z of texel (0, 0).</param>
    /// <param name="ForestSize">Texels along one side of the grid.</param>
    /// <param name="Top">The height of depth 0; depths count down from it.</param>
    /// <param name="Depth">The depth span: heights below Top − Depth are nothing.</param>
    public sealed record Grid(
        Vector2 Origin,
        int ForestSize,
        float Top,
        float Depth,
        float LoadDistance,
        float UnloadDistance
    );

    /// <summary>The words of one tree, from the highest point under each texel's leaf.</summary>
    public static uint[] Tree(Grid grid, int tx, int ty, Func<float, float, float> heightAt)
    {
        var leaves = new ushort[Leaves * Leaves];
        bool flat = true;
        for (int j = 0; j < Leaves; j++)
        for (int i = 0; i < Leaves; i++)
        {
            float x = grid.Origin.X + tx * TreeSize + i * LeafSize;
            float z = grid.Origin.Y + ty * TreeSize + j * LeafSize;
            // The leaf's corners and centre: the ground between them is smooth at this scale.
            float top = MathF.Max(
                MathF.Max(heightAt(x, z), heightAt(x + LeafSize, z)),
                MathF.Max(heightAt(x, z + LeafSize), heightAt(x + LeafSize, z + LeafSize))
            );
            top = MathF.Max(top, heightAt(x + LeafSize / 2f, z + LeafSize / 2f));
            var h = Height(grid, top);
            leaves[j * Leaves + i] = h;
            flat &= h == leaves[0];
        }
        if (flat)
            return [0x40000000u | leaves[0]];
        var words = new uint[1 + Leaves * Leaves / 2];
        words[0] = 0x80000000u;
        for (int k = 0; k < leaves.Length; k += 2)
            words[1 + k / 2] = leaves[k] | ((uint)leaves[k + 1] << 16);
        return words;
    }

    /// <summary>A height as the trees store it: above the bottom of the span, never 0 (0 is nothing).</summary>
    public static ushort Height(Grid grid, float y)
    {
        float h = (y - (grid.Top - grid.Depth)) / grid.Depth;
        return (ushort)Math.Clamp((int)MathF.Round(h * 65535f), 1, 65535);
    }

    /// <summary>
    /// One layer a tree over the world's area [0, size) on both axes, each holding the tree's block record; the
    /// block bytes are handed back beside them for the cook to place.
    /// </summary>
    public static IEnumerable<(
        StreamingLayer Layer,
        StreamingAssetSSTData Record,
        byte[] Block
    )> Layers(Grid grid, float size, Func<float, float, float> heightAt)
    {
        int trees = grid.ForestSize / TreeSize;
        for (int ty = 0; ty < trees; ty++)
        for (int tx = 0; tx < trees; tx++)
        {
            float x0 = grid.Origin.X + tx * TreeSize,
                z0 = grid.Origin.Y + ty * TreeSize;
            if (x0 + TreeSize <= 0 || z0 + TreeSize <= 0 || x0 >= size || z0 >= size)
                continue;
            var block = StreamingAssetSSTData.Encode([
                (new Vector2Int(tx, ty), Tree(grid, tx, ty, heightAt)),
            ]);
            var record = new StreamingAssetSSTData();
            var bounds = new Bounds(
                new Vector3(x0 + TreeSize / 2f, grid.Top - grid.Depth / 2f, z0 + TreeSize / 2f),
                new Vector3(TreeSize, grid.Depth, TreeSize)
            );
            var centre = bounds.Center;
            var chunk = new Vector2Int(
                Math.Clamp(
                    (int)(centre.X / WorldExporter.ChunkSize),
                    0,
                    WorldExporter.GridSide - 1
                ),
                Math.Clamp((int)(centre.Z / WorldExporter.ChunkSize), 0, WorldExporter.GridSide - 1)
            );
            var layer = new StreamingLayer
            {
                name = "rainshadow",
                loadDistance = grid.LoadDistance,
                unloadDistance = grid.UnloadDistance,
                sectorIndex = chunk,
                m_Assets =
                [
                    new StreamingAsset
                    {
                        type = StreamingAssetType.SSTRain,
                        Bounds = bounds,
                        m_data = record,
                    },
                ],
                Bounds = bounds,
            };
            yield return (layer, record, block);
        }
    }
}
