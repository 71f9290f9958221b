using VxGame.TresselStreaming;

namespace VxGame.EnvReflection;

/// <summary>
/// A streamed environment-reflection asset: the octahedral map of one region's cube. The asset's bounds are the
/// map's bounds.
/// </summary>
public sealed class StreamingAssetEnvReflectionData : StreamingAssetData
{
    public const string TypeName = "VxGame.EnvReflection.StreamingAssetEnvReflectionData";

    /// <summary>How many cubes a scene may have; ids run from 0 to one less.</summary>
    public const int CubeCount = 64;

    private static int s_Registered;

    /// <summary>The region's environment map.</summary>
    public SoftAsset cubemapSoftRef;

    /// <summary>The map's cube id, 0 to 63.</summary>
    public int cubemapId;

    /// <summary>The region the map belongs to.</summary>
    public int regionId;

    public override int SoftAssetCount() => 1;

    public override bool SoftAssetAllLoaded() => cubemapSoftRef.AsyncLoadComplete;

    public override void ReleaseAfterUnload()
    {
        if (cubemapSoftRef.Loaded != null)
            cubemapSoftRef.UnLoad(false);
    }

    /// <summary>Lets layer files hold reflection records; once per process.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_Registered, 1) == 1)
            return;
        StreamingLayerFile.RegisterPayload(TypeName, Read, Write);
    }

    private static StreamingAssetEnvReflectionData Read(LayerRecord r)
    {
        int cube = r.Int("cubemapId");
        if ((uint)cube >= CubeCount)
            throw r.Fail($"cube id {cube} is outside 0..{CubeCount - 1}");
        return new StreamingAssetEnvReflectionData
        {
            cubemapSoftRef = r.SoftAsset("cubemapSoftRef"),
            cubemapId = cube,
            regionId = r.Int("regionId"),
        };
    }

    private static GraphObject Write(StreamingAssetEnvReflectionData d) =>
        new GraphObject(TypeName, StreamingLayerFile.Library)
            .Add("cubemapSoftRef", StreamingLayerFile.Values.Of(d.cubemapSoftRef))
            .Add("cubemapId", d.cubemapId)
            .Add("regionId", d.regionId);
}
