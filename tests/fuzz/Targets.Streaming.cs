using System.Numerics;
using VxEngine;
using VxGame.TresselStreaming;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession LayerRanges()
    {
        var layer = new StreamingLayer
        {
            name = "sector_1_2",
            loadDistance = 120,
            unloadDistance = 150,
            sectorIndex = new Vector2Int(1, 2),
            BlockFileResourceId = 12345,
            Bounds = new Bounds(new Vector3(64, 0, 128), new Vector3(64, 20, 64)),
            m_Assets =
            [
                new StreamingAsset { type = StreamingAssetType.Collision, CustomLayerId = 1 },
                new StreamingAsset { type = StreamingAssetType.Light },
            ],
        };
        byte[][] seeds =
        [
            StreamingLayerFile.Write(layer),
            StreamingLayerFile.Write(new StreamingLayer { name = "empty" }),
        ];
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    var read = StreamingLayerFile.Read(input, "fuzz.bin");
                    if (read.m_Assets is null || read.name is null)
                        throw new InvalidOperationException(
                            "a layer was read with no assets array or name"
                        );
                }
                catch (LayerFormatException e)
                    when (e.Message.StartsWith("fuzz.bin: ", StringComparison.Ordinal)) { }
            }
        );
    }
}
