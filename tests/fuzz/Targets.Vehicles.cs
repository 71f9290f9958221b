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
}
