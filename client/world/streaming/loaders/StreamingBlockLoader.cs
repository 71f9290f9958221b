using System.Runtime.InteropServices;
using ViDizurevoz;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;

namespace VxGame.TresselStreaming;

/// <summary>
/// The base of loaders whose payload is a byte range of a block file: each load reads its range asynchronously
/// and hands the bytes to the payload to build from, in the tick that sees the read finished.
/// </summary>
public abstract unsafe class StreamingBlockLoader : StreamingBaseLoader
{
    private const string LogModule = "Streaming";

    /// <summary>One read in flight.</summary>
    public sealed class LoadingAsset
    {
        internal StreamingAsset asset = null!;
        internal byte* rawBytes;
        internal RangeRead? readHandle;
    }

    public static List<LoadingAsset> s_LoadingAssets = [];

    public override void Init()
    {
        // A list left by an earlier scene still owns its reads: they are waited for and freed first.
        ReleaseAll();
        s_LoadingAssets = [];
    }

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (asset.data is not StreamingAssetBlockData block)
            return;
        var entry = new LoadingAsset { asset = asset };
        if (block.FileSize > 0)
            entry.rawBytes = (byte*)NativeMemory.AlignedAlloc((nuint)block.FileSize, 16);
        entry.readHandle = ResourceSystem.ReadFileAsync(
            block.BlockFileResourceId,
            entry.rawBytes,
            block.FileSize,
            block.FileOffset
        );
        s_LoadingAssets.Add(entry);
    }

    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    ) => customData = null;

    public override void Update()
    {
        int i = 0;
        while (i < s_LoadingAssets.Count)
        {
            var entry = s_LoadingAssets[i];
            var block = (StreamingAssetBlockData)entry.asset.data!;
            if (entry.asset.State == StreamingAssetState.Unloaded)
            {
                ReleaseLoadingData(i);
                continue;
            }
            if (entry.readHandle is { IsDone: false })
            {
                i++;
                continue;
            }
            if (entry.readHandle?.Status == RangeReadStatus.Complete)
            {
                block.InstantiateFromBlockData(entry.rawBytes, block.FileSize);
                StreamingManager.RaiseAssetLoad(entry.asset.type, entry.asset.Bounds, null);
            }
            else
                // A failed read leaves the asset started without content until it unloads; say which one.
                VxLog.Error(
                    LogModule,
                    $"block read of {block.FileSize} bytes at {block.FileOffset} of resource {block.BlockFileResourceId} failed: {entry.readHandle?.Error}",
                    false
                );
            ReleaseLoadingData(i);
        }
    }

    public override int RemainingTaskCount() => s_LoadingAssets.Count;

    public override bool Completed() => RemainingTaskCount() == 0;

    /// <summary>Waits for entry i's read, frees its memory and removes it, moving the last entry into its place.</summary>
    public void ReleaseLoadingData(int i)
    {
        Free(s_LoadingAssets[i]);
        int last = s_LoadingAssets.Count - 1;
        s_LoadingAssets[i] = s_LoadingAssets[last];
        s_LoadingAssets.RemoveAt(last);
    }

    /// <summary>Builds what has arrived, then waits for the reads still in flight and frees their memory.</summary>
    public override void Release()
    {
        Update();
        ReleaseAll();
    }

    private static void ReleaseAll()
    {
        foreach (var entry in s_LoadingAssets)
            Free(entry);
        s_LoadingAssets.Clear();
    }

    private static void Free(LoadingAsset entry)
    {
        entry.readHandle?.Dispose();
        entry.readHandle = null;
        if (entry.rawBytes != null)
        {
            NativeMemory.AlignedFree(entry.rawBytes);
            entry.rawBytes = null;
        }
    }
}
