/*
 * Builds four fuzz sessions, for baked-light sector data, GI settings, reflection settings and
 * environment map files. Each method pairs seed inputs with a callback that feeds one input to a
 * reader and, where there is a rule to hold, checks what the reader accepted. In the three file
 * readers a refusal counts as expected only when it is an InvalidDataException whose message
 * starts with the file name passed in. Anything else, including the InvalidOperationException
 * thrown for a broken rule, leaves the callback.
 */
using System.Text;
using VxGame.GI;
using VxGame.TresselStreaming;

namespace VxFuzz;

public static partial class Targets
{
    // A sector file of baked light, the input tiled to a sector's length: any bytes decode, every column covers
    // exactly 100 cells, and no run carries a damaged top byte.
    private static IFuzzSession GISectors()
    {
        // The callback shares this array and buffer between inputs, so inputs must run one at a
        // time. Each non-empty input overwrites the whole buffer, and no bytes of the previous one
        // remain.
        var array = new SparseArray();
        var buffer = new byte[GIConfig.SectorBytes];
        return new Session(
            [
                new byte[8],
                [0, 0, 0, 0, 0x80, 0x80, 0x80, 0],
                [1, 2, 3, 4, 5, 6, 7, 0xFF, 9, 9, 9, 9, 9, 9, 9, 9],
            ],
            input =>
            {
                // An empty input would make the tiling loop below advance by zero and never end.
                if (input.Length == 0)
                    return;
                // Math.Min cuts the last copy to the room left. A 3-byte input tiled into 8 bytes
                // would be copied at 0, 3 and 6, the last time with 2 bytes only.
                for (int i = 0; i < buffer.Length; i += input.Length)
                    input
                        .AsSpan(0, Math.Min(input.Length, buffer.Length - i))
                        .CopyTo(buffer.AsSpan(i));
                array.Init(new Vector2Int(0, 0), buffer);
                for (int x = 0; x < 32; x++)
                for (int z = 0; z < 32; z++)
                {
                    int cells = 0;
                    // The top byte of a run holds its cell count less one: 0 counts as one cell
                    // and 99 as a full column of 100.
                    foreach (var run in array.Column(x, z))
                        cells += (int)(run >> 56) + 1;
                    if (cells != 100)
                        throw new InvalidOperationException(
                            $"column ({x}, {z}) covers {cells} cells"
                        );
                }
            }
        );
    }

    // A scene's GI settings: refused by name, or read with finite values and a non-empty map.
    private static IFuzzSession GIConfigs() =>
        new Session(
            [
                Text("""{ "normalOffset": 1, "mapRange": [0, 0, 512, 512] }"""),
                Text(new GIConfig().ToJson()),
            ],
            input =>
            {
                try
                {
                    var c = GIConfig.Parse(input, "fuzz/GIConfig.asset");
                    // The light test is written as a negated "valid" condition so that NaN fails
                    // it too, since NaN >= 0 is false.
                    if (
                        c.mapRange.Z <= c.mapRange.X
                        || !float.IsFinite(c.normalOffset)
                        || !(c.bakedLight >= 0 && float.IsFinite(c.bakedLight))
                    )
                        throw new InvalidOperationException(
                            "an empty or unreadable map, or a light below zero, was accepted"
                        );
                }
                catch (InvalidDataException e)
                    when (e.Message.StartsWith("fuzz/GIConfig.asset", StringComparison.Ordinal)) { }
            }
        );

    // A scene's reflection settings: two map paths, or a refusal naming the file.
    private static IFuzzSession EnvReflectionConfigs() =>
        new Session(
            [
                Text(
                    """{ "SceneDefaultTexture": "scene/island/env/default.vxom", "CharacterDefaultTexture": null }"""
                ),
                Text("{}"),
            ],
            input =>
            {
                try
                {
                    // The settings read are dropped; what is tested is how Parse fails. The filter
                    // includes the colon and space, so a message must go on after the file name.
                    VxGame.EnvReflection.EnvReflectionConfig.Parse(
                        "fuzz/EnvReflectionConfig.asset",
                        input
                    );
                }
                catch (InvalidDataException e)
                    when (e.Message.StartsWith(
                            "fuzz/EnvReflectionConfig.asset: ",
                            StringComparison.Ordinal
                        )
                    ) { }
            }
        );

    // An environment map file: refused by name before anything is allocated, or exactly an edge's square of texels
    // or the blocks of its mip chain.
    private static IFuzzSession EnvironmentMaps() =>
        new Session(
            [
                VxEngine.Content.OctahedralMapFile.Write(2, new byte[16]),
                VxEngine.Content.OctahedralMapFile.Write(1, [1, 2, 3, 4]),
                VxEngine.Content.OctahedralMapFile.WriteAstc(8, new byte[8 * 8 * 4]),
                Text("VXOM"),
            ],
            input =>
            {
                try
                {
                    int edge = VxEngine.Content.OctahedralMapFile.ReadHeader(
                        "fuzz/map.vxoct",
                        input,
                        out bool astc
                    );
                    // The cast to long comes before the multiplication. An edge of 65536 then asks
                    // for 17179869184 bytes, where int arithmetic would wrap to 0 and could match
                    // a file with no body.
                    long body = astc
                        ? VxEngine.Content.AstcEncoder.ChainBytes(edge, edge)
                        : (long)edge * edge * 4;
                    // The first seed shows the rule: edge 2 needs 2 * 2 * 4 = 16 bytes after the
                    // header.
                    if (input.Length != VxEngine.Content.OctahedralMapFile.HeaderBytes + body)
                        throw new InvalidOperationException(
                            "a map of the wrong length was accepted"
                        );
                }
                catch (InvalidDataException e)
                    when (e.Message.StartsWith("fuzz/map.vxoct", StringComparison.Ordinal)) { }
            }
        );
}
