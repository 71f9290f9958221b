/*
 * Fuzzes three terrain readers: quadtree headers, material streaming lists and colliders. Each
 * session starts from a seed made by the matching writer in TerrainFileFormat, reads the mutated
 * bytes and accepts TerrainFormatException as a refusal. What is read without one must meet a rule
 * on array lengths or material ids, or the session throws InvalidOperationException.
 */
using VxGame.Terrain;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession TerrainHeaders() =>
        new Session(
            [TerrainFileFormat.WriteHeader([1f, 2f, 3f, 4f, 5f], [0.5f, 1f, 1f, 2f, 0f])],
            input =>
            {
                try
                {
                    var header = TerrainQuadTreeHeader.Read(input, "fuzz.quadtree");
                    // Centers and sizes are parallel arrays, five of each in the seed, so an index
                    // valid for one must be valid for the other.
                    if (header.centers.Length != header.sizes.Length)
                        throw new InvalidOperationException("a header's arrays differ in length");
                }
                catch (TerrainFormatException) { }
            }
        );

    private static IFuzzSession TerrainMaterialIds() =>
        new Session(
            [
                TerrainFileFormat.WriteStreaming(
                    [(0, [1, 2, 3]), (257, [2, 4])],
                    [
                        new(1, "m/a.png", "m/a_mask.png", 6f, 0.5f, 0f, 0f),
                        new(4, "m/b.png", "", 8f, 0f, 0f, 1f),
                    ]
                ),
            ],
            input =>
            {
                try
                {
                    var config = StreamingConfig.Read(input, "fuzz.streaming");
                    // Goes through the id list of each entry, as a single 255 in one of them is
                    // enough to break the rule.
                    foreach (var (_, ids) in config.MatIdStreamingInfo)
                    foreach (var id in ids)
                        if (id == 255)
                            throw new InvalidOperationException("material id 255 was let through");
                }
                catch (TerrainFormatException) { }
            }
        );

    /// <summary>
    /// The seed's sizes follow from its 4 cells per side: heights sit on the corners, 5 * 5 = 25,
    /// and holes belong to the cells, 4 * 4 = 16.
    /// </summary>
    private static IFuzzSession TerrainColliders() =>
        new Session(
            [TerrainFileFormat.WriteCollider(4, 16f, new float[25], new bool[16])],
            input =>
            {
                try
                {
                    var (cells, _, heights, holes) = TerrainFileFormat.ReadCollider(
                        input,
                        "fuzz.asset"
                    );
                    // Ties both grids to the cell count that was read, so code that computes
                    // indexes from cells stays inside the arrays.
                    if (
                        heights.Length != (cells + 1) * (cells + 1)
                        || holes.Length != cells * cells
                    )
                        throw new InvalidOperationException(
                            "a collider's grids do not match its cells"
                        );
                }
                catch (TerrainFormatException) { }
            }
        );
}
