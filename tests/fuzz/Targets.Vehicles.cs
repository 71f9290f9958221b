using Game.Vehicle;
using VxEngine;

namespace VxFuzz;

public static partial class Targets
{
    // Vehicle settings files: every record kind the sample ships, then anything the mutator makes of them.
    private static IFuzzSession VehicleSettingsFiles()
    {
        var folder = Repository.Sample("vehicles");
        var seeds = new List<byte[]>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.vehicle"))
            seeds.Add(File.ReadAllBytes(file));
        seeds.Sort((a, b) => a.Length.CompareTo(b.Length));
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    VehicleSettingsFile.Read("fuzz.vehicle", input);
                }
                catch (ContentFormatException) { }
            }
        );
    }

    // Fracture assets: the sample wall's, then anything the mutator makes of it.
    private static IFuzzSession FractureAssets()
    {
        var wall = File.ReadAllBytes(
            Path.Combine(Repository.Sample("models"), "brick_wall.fracture")
        );
        return new Session(
            [
                wall,
                Text(
                    """{ "chunks": [[0, 0, 0, 1], [1, 0, 0, 1]], "bonds": [[0, 1, 0.5, 0, 0, 1]] }"""
                ),
            ],
            input =>
            {
                try
                {
                    var asset = FractureAsset.Read("fuzz.fracture", input);
                    var family = new FractureFamily(asset, 100f);
                    var actor = family.CreateFirstActor();
                    family.ApplyRadialDamage(actor, asset.ChunkCentre(0), 0f, 2f, 150f);
                    family.Split(actor, new List<FractureActor>());
                }
                catch (ContentFormatException) { }
            }
        );
    }
}
