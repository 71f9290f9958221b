/*
 * Fuzzes the two ends of shadow baking: the binary tree file that a scene loads, and the JSON
 * settings and scene text that the builder bakes from. SmallBake links them, running the real
 * baker on a tiny scene so that the binary session also starts from a true bake. Refusals must be
 * ContentFormatException throughout.
 */
using System.Text;
using VxEngine.Content;
using VxGame.TresselStreaming;
using VxTools.ContentBuilder;

namespace VxFuzz;

public static partial class Targets
{
    // A scene's baked shadow-tree file: header, counts, the four arrays and every tree the table names.
    private static IFuzzSession SceneShadowTrees() =>
        new Session(
            [
                new SSTSceneFile
                {
                    // Forest and sector have the same size, so one sector covers the forest, and
                    // the offset and table arrays hold one entry each.
                    ForestSize = 128,
                    SectorSize = 128,
                    MaxTreeDataSize = 513,
                    ZRange = 12f,
                    ZOffsets = [0f],
                    GlobalTable = [0],
                    TreeData = [0x40001234u],
                }.Write(),
                SmallBake().Write(),
            ],
            input =>
            {
                try
                {
                    SSTSceneFile.Read("fuzz.sst", input);
                }
                catch (ContentFormatException) { }
            }
        );

    // The bake settings and the scene file they name, as the content builder reads them.
    private static IFuzzSession SceneShadowSettings() =>
        new Session(
            [
                Text(
                    """
                    { "scene": "scenes/a.scene", "output": "scenes/a.sst", "sun": [52, -35, 0],
                      "area": [0, 0, 8, 8], "texel": 0.5, "selfShadowBias": 0.2, "receivers": ["floor"] }
                    """
                ),
                Text(
                    """
                    { "objects": [ { "name": "wall", "position": [1, 1, 1], "rotation": [0, 30, 0], "scale": [2, 2, 0.2],
                      "renderer": { "mesh": "cube" }, "children": [ { "scale": 0.5, "renderer": { "mesh": "sphere" } } ] } ] }
                    """
                ),
            ],
            input =>
            {
                // Invalid UTF-8 does not throw here: the decoder puts replacement characters in,
                // and the parsers get to judge the text.
                string text = Encoding.UTF8.GetString(input);
                try
                {
                    SceneShadowBaker.Read(text, "fuzz.sst.json");
                }
                catch (ContentFormatException) { }
                // The same text is read as a scene even when it was refused as settings, so both
                // seeds reach both parsers. "floor" matches the receiver named in the settings
                // seed.
                try
                {
                    SceneShadowBaker.Casters(text, "fuzz.scene", ["floor"]);
                }
                catch (ContentFormatException) { }
            }
        );

    /// <summary>
    /// Kept small because it is baked each time the session is created: an area 4 units wide at
    /// 0.25 per texel is 16 texels across, with one cube in the middle.
    /// </summary>
    private static SSTSceneFile SmallBake() =>
        SceneShadowBaker.Bake(
            new SceneShadowBaker.Settings(
                "a.scene",
                "a.sst",
                new(52f, -35f, 0f),
                new(0f, 0f, 4f, 4f),
                0.25f,
                0.2f,
                []
            ),
            SceneShadowBaker.Casters(
                """{ "objects": [ { "position": [2, 1, 2], "renderer": { "mesh": "cube" } } ] }""",
                "a.scene",
                []
            )
        );
}
