using Game.Vehicle;
using VxEngine;
using VxTools.ContentBuilder;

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

    // Fracture assets: the sample wall's as the content builder cuts it, then anything the mutator makes of it.
    private static IFuzzSession FractureAssets()
    {
        var source = Path.Combine(Repository.Sample("models"), "brick_wall.breakable");
        var wall = FractureCooker
            .Cook(source, "models/brick_wall.breakable", Repository.Root, static _ => { })
            .Find(f => f.Path.EndsWith(".fracture", StringComparison.Ordinal))
            .Bytes;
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

    // The content builder's breakable sources: the sample's, then anything the mutator makes of them. A box that
    // reads is cut too, so that odd sizes and counts meet the split.
    private static IFuzzSession FractureSources()
    {
        var seeds = new List<byte[]>();
        foreach (var file in Directory.EnumerateFiles(Repository.Sample("models"), "*.breakable"))
            seeds.Add(File.ReadAllBytes(file));
        seeds.Sort((a, b) => a.Length.CompareTo(b.Length));
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    var spec = FractureCooker.Read("fuzz.breakable", input);
                    if (spec.Mesh == "box" && spec.Pieces <= 8)
                        VoronoiFracture.Split(
                            FractureCooker.Box(spec.Size * spec.Scale),
                            spec.Pieces,
                            spec.Seed
                        );
                }
                catch (ContentFormatException) { }
                catch (ArgumentException) { }
            }
        );
    }
}
