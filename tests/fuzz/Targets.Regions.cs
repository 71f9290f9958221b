/*
 * Fuzzes the region configuration reader with two files made by the matching writer, one filled
 * and one empty. The run body checks both that a refusal names the file and that each connection
 * it reads has a region list.
 */
using VxEngine;
using VxEngine.Content;
using VxGame.TresselStreaming;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession RegionConfigs()
    {
        var config = new RegionConfig
        {
            Regions =
            [
                new RegionDefine { RegionId = 0, Name = "meadow" },
                new RegionDefine { RegionId = 1, Name = "東の牧草地" },
            ],
            Connections =
            [
                new ConnectionDefine
                {
                    // Both connected ids, 0 and 1, are regions defined above.
                    RegionId = 1000,
                    Name = "gate",
                    ConnectedRegions = [0, 1],
                },
            ],
            unloadTerrainRegions = [1],
        };
        byte[][] seeds =
        [
            RegionConfigFile.Write(config),
            RegionConfigFile.Write(new RegionConfig()),
        ];
        return new Session(
            seeds,
            input =>
            {
                // The filter lets a ContentFormatException without the file's name at its start
                // escape, and the InvalidOperationException thrown inside this try is not caught
                // either, so both are reported.
                try
                {
                    var read = RegionConfigFile.Read(input, "fuzz.asset");
                    foreach (var c in read.Connections)
                        if (c.ConnectedRegions is null)
                            throw new InvalidOperationException(
                                "a connection was read without its regions"
                            );
                }
                catch (ContentFormatException e)
                    when (e.Message.StartsWith("fuzz.asset: ", StringComparison.Ordinal)) { }
            }
        );
    }
}
