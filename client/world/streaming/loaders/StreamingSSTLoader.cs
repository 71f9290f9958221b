namespace VxGame.TresselStreaming;

/// <summary>
/// Streams the rain's sparse shadow trees: each asset is a block of trees in a byte range of a block file, read
/// like any block and handed tree by tree to the rain as it arrives.
/// </summary>
public sealed class StreamingSSTLoader : StreamingBlockLoader
{
    public override StreamingAssetType GetAssetType() => StreamingAssetType.SSTRain;
}
