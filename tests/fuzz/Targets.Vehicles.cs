/*
 * Builds fuzz sessions for vehicle settings, cooked fracture assets and breakable sources. Each
 * factory gathers seed inputs and pairs them with a delegate that hands one input to a reader. The
 * two managed readers may refuse by exception, so their delegates swallow the expected types and
 * let the rest reach the caller of Run; the native one refuses with a null asset. BreakAsset
 * carries an accepted asset on through a blow and a split, using one serializer shared by all its
 * calls.
 */
using Game.Vehicle;
using PhysicsTests;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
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
        // Directory enumeration promises no order, so the seeds are sorted by length, shortest
        // first.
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
        // Cooking yields several outputs; the seed is the bytes of the first whose path ends in
        // ".fracture", compared ordinally.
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
            static input => BreakAsset(input)
        );
    }

    /// <summary>
    /// Created with the other static fields of Targets, so looking up any target by name needs the
    /// native library to load.
    /// </summary>
    private static readonly unsafe nint s_serializer = (nint)Shard.ShardExtSerializationCreate();

    // Whatever the library reads is given a family, struck at the model's origin and split, then freed.
    private static unsafe void BreakAsset(byte[] input)
    {
        var serializer = (void*)s_serializer;
        void* asset;
        // For an empty input, fixed yields a null pointer, passed with length 0.
        fixed (byte* p = input)
            asset = Shard.VxDeserializeFromBuffer(serializer, p, (ulong)input.Length, null);
        if (asset == null)
            return;
        uint chunks = Shard.ShardAssetGetChunkCount(asset, null),
            bonds = Shard.ShardAssetGetBondCount(asset, null);
        // The family is built inside this block, which must therefore stay allocated until the
        // split has finished.
        var memory = System.Runtime.InteropServices.NativeMemory.Alloc(
            Shard.ShardAssetGetFamilyMemorySize(asset, null)
        );
        var family = Shard.ShardAssetCreateFamily(memory, asset, null);
        var desc = new ShardActorDesc
        {
            uniformInitialBondHealth = 100,
            uniformInitialLowerSupportChunkHealth = 100,
        };
        var actor = Shard.ShardFamilyCreateFirstActor(family, &desc, null, null);
        // Pinning an empty array gives a null pointer, so an asset without bonds still gets one
        // element here, while bondFractureCount below stays 0.
        var bondCommands = new ShardBondFractureData[Math.Max(bonds, 1)];
        var chunkCommands = new ShardChunkFractureData[chunks];
        var newActors = new nint[chunks];
        var scratch = new byte[Shard.ShardActorGetRequiredScratchForSplit(actor, null)];
        fixed (ShardBondFractureData* b = bondCommands)
        fixed (ShardChunkFractureData* c = chunkCommands)
        fixed (nint* n = newActors)
        fixed (byte* s = scratch)
        {
            var buffers = new ShardFractureBuffers
            {
                bondFractureCount = bonds,
                chunkFractureCount = chunks,
                bondFractures = b,
                chunkFractures = c,
            };
            // The damage of 150 is above the initial health of 100 given to bonds and chunks, so
            // that the blow can break what lies within its radius.
            ShardBlow.Strike(
                actor,
                &buffers,
                new ShardExtRadialDamageDesc { damage = 150, maxRadius = 2 },
                null
            );
            var split = new ShardActorSplitEvent { newActors = (void**)n };
            // The chunk count is passed as the limit on new actors and matches the length of
            // newActors.
            Shard.ShardActorSplit(&split, actor, chunks, s, null, null);
        }
        // The family's memory goes first and the asset it was made from last.
        System.Runtime.InteropServices.NativeMemory.Free(memory);
        Shard.ShardAssetRelease(asset, null);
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
                    // At most eight pieces are cut, which bounds the work one input can cause;
                    // zero and negative counts pass this test too and reach Split.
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
