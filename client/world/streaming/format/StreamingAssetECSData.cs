/*
 * Describes an entity sub-scene inside a layer file, and tracks the soft references that must load
 * with it. After Register has run once, the layer file code has Read to turn a stored record into
 * this payload and Write to turn it back. Read refuses malformed records, so later code can rely
 * on four guid words and a non-negative range. The references are structs held in one array, and
 * their load state changes in place there.
 */
namespace VxGame.TresselStreaming;

/// <summary>An entity sub-scene: a world file stored as a byte range of a block file, and the objects it refers to.</summary>
public sealed class StreamingAssetECSData : StreamingAssetData
{
    public const string TypeName = "VxGame.TresselStreaming.StreamingAssetECSData";

    /// <summary>
    /// 0 until the first Register call, then 1.
    /// </summary>
    private static int s_Registered;

    public SoftAsset[] softRefs = [];
    public uint[] guid = new uint[4];

    /// <summary>Stored; the loader does not read it.</summary>
    public int sceneSize;
    internal int sharedComponentCount;
    public int FileOffset;
    public int FileSize;
    public long BlockFileResourceId;

    public override int SoftAssetCount() => softRefs.Length;

    /// <summary>
    /// One unfinished reference makes the answer false; with no references it is true at once, so
    /// such a sub-scene waits for nothing.
    /// </summary>
    public override bool SoftAssetAllLoaded()
    {
        foreach (var s in softRefs)
            if (!s.AsyncLoadComplete)
                return false;
        return true;
    }

    public override void ReleaseAfterUnload()
    {
        // Indexing reaches the struct inside the array; UnLoad on a copy would leave the stored
        // reference still holding its asset.
        for (int i = 0; i < softRefs.Length; i++)
            softRefs[i].UnLoad(false);
    }

    /// <summary>The soft references.</summary>
    public SoftAsset[] GetSoftAssets() => softRefs;

    /// <summary>Lets layer files carry sub-scenes; once per process.</summary>
    public static void Register()
    {
        // Exchange returns the previous value, so even with concurrent callers just one sees 0 and
        // registers.
        if (Interlocked.Exchange(ref s_Registered, 1) == 0)
            StreamingLayerFile.RegisterPayload(TypeName, Read, Write);
    }

    static StreamingAssetECSData Read(LayerRecord r)
    {
        // A null guid becomes an empty array and fails the length check, whereas null softRefs
        // simply mean no references.
        var guid = r.UInts("guid") ?? [];
        if (guid.Length != 4)
            throw r.Fail($"\"guid\" holds {guid.Length} words, not 4");
        var refs = r.Objects("softRefs") ?? [];
        var softRefs = new SoftAsset[refs.Length];
        for (int i = 0; i < refs.Length; i++)
        {
            var s = refs[i] ?? throw r.Fail($"soft reference {i} is null");
            // Load state is left at its defaults, so AsyncLoadComplete starts false.
            softRefs[i] = new SoftAsset
            {
                ResourceId = s.Long("<ResourceId>k__BackingField"),
                HasSubAsset = s.Bool("<HasSubAsset>k__BackingField"),
            };
        }
        var data = new StreamingAssetECSData
        {
            softRefs = softRefs,
            guid = guid,
            sceneSize = r.Int("sceneSize"),
            sharedComponentCount = r.Int("sharedComponentCount"),
            FileOffset = r.Int("FileOffset"),
            FileSize = r.Int("FileSize"),
            BlockFileResourceId = r.Long("BlockFileResourceId"),
        };
        // The range is read later from the block file: refuse one that cannot lie inside any file now.
        if (data.FileOffset < 0 || data.FileSize < 0 || data.sharedComponentCount < 0)
            throw r.Fail(
                $"range {data.FileOffset}+{data.FileSize} with {data.sharedComponentCount} shared components is negative"
            );
        return data;
    }

    /// <summary>
    /// The keys must match those Read asks for.
    /// </summary>
    static GraphObject Write(StreamingAssetECSData d)
    {
        var refs = new GraphObject?[d.softRefs.Length];
        for (int i = 0; i < refs.Length; i++)
            refs[i] = StreamingLayerFile.Values.Of(d.softRefs[i]);
        return new GraphObject(TypeName, StreamingLayerFile.Library)
            .Add("softRefs", refs)
            .Add("guid", d.guid)
            .Add("sceneSize", d.sceneSize)
            .Add("sharedComponentCount", d.sharedComponentCount)
            .Add("FileOffset", d.FileOffset)
            .Add("FileSize", d.FileSize)
            .Add("BlockFileResourceId", d.BlockFileResourceId);
    }
}
