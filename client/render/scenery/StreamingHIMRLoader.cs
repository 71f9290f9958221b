/*
 * Takes scenery blocks from request to visible renderer through one static list of loads in
 * progress. LoadAsync starts two independent jobs, the shared data and the file read, and lists
 * the asset. OnSharedDataLoaded makes the inactive object, while Update polls the list until both
 * jobs have ended and then calls HandOver and Drop. The native read buffer belongs to the loader
 * until HandOver passes it to the renderer; otherwise Drop frees it. Unload removes the renderer
 * and marks the asset, leaving the buffer and list entry to the next Update.
 */
using System.Runtime.InteropServices;
using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Content;
using VxGame.TresselStreaming;

namespace VxGame.HIMR;

/// <summary>
/// Streams blocks of instanced scenery: loads each block's shared data and reads its instance block in
/// parallel, makes the renderer object (inactive) once the shared data is there, and hands the block over and
/// switches the renderer on once both have arrived. Each instance registers under its interactive id, so that
/// the game can hide single trees and rocks.
/// </summary>
public sealed unsafe class StreamingHIMRLoader : StreamingBaseLoader
{
    const string LogModule = "Streaming";

    static List<StreamingAsset> s_LoadingAssets = [];

    public override StreamingAssetType GetAssetType() => StreamingAssetType.HIMR;

    public override void Init() => s_LoadingAssets = [];

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (!GetValidData<StreamingAssetHIMRData>(asset, out var data))
            return;
        var root = targetRoot;
        data!.softRef.LoadAsync(
            (loaded, _) => OnSharedDataLoaded(root, asset, data, loaded),
            asset.LoadPriority
        );
        // At least one byte is requested even for a block of size 0. Aligned memory has to be
        // released with AlignedFree, as Drop does.
        data.serializedRenderDataPtr = (nint)
            NativeMemory.AlignedAlloc((nuint)Math.Max(1, data.FileSize), 16);
        data.serializedRenderReadHandle = ResourceSystem.ReadFileAsync(
            data.BlockFileResourceId,
            (void*)data.serializedRenderDataPtr,
            data.FileSize,
            data.FileOffset
        );
        s_LoadingAssets.Add(asset);
    }

    static void OnSharedDataLoaded(
        SceneObject targetRoot,
        StreamingAsset asset,
        StreamingAssetHIMRData data,
        EngineObject? loaded
    )
    {
        // The load may finish after the asset was given up; the result is then unloaded and no
        // object is made. ReleaseAfterLoaded runs on each of the three paths.
        bool started = asset.HasStartLoad;
        data.softRef.SetLoaded(loaded);
        if (!started)
            data.softRef.UnLoad(false);
        else if (loaded == null)
            VxLog.Error(LogModule, $"softAsset LoadAsync error: {data.softRef}", false);
        else
            asset.AutoReleaseInstance = CreateGoFromAsset(targetRoot, loaded, data);
        data.ReleaseAfterLoaded();
    }

    /// <summary>The inactive renderer object of a block, under the layer root at the stored position.</summary>
    public static SceneObject CreateGoFromAsset(
        SceneObject targetRoot,
        EngineObject obj,
        StreamingAssetHIMRData data
    )
    {
        var go = TresselGameObjectPool.Instance.RequestNew();
        go.Name = data.name;
        // Switched off before the renderer is added, so that the renderer does not become active
        // without its instance data.
        go.SetActive(false);
        var renderer = go.AddComponent<HierarchicalInstancedMeshRenderer>();
        renderer.rendererData = obj as SharedRendererData;
        if (EngineObject.IsAlive(targetRoot))
            go.Transform.SetParent(targetRoot.Transform);
        go.Transform.Position = data.position;
        return go;
    }

    /// <summary>
    /// Makes one pass, waiting only for the reads of unloaded assets; other entries stay until both
    /// jobs have ended. After Drop the index is not advanced, since the last entry has moved into
    /// that place.
    /// </summary>
    public override void Update()
    {
        int i = 0;
        while (i < s_LoadingAssets.Count)
        {
            var asset = s_LoadingAssets[i];
            var data = (StreamingAssetHIMRData)asset.data!;
            var read = (RangeRead?)data.serializedRenderReadHandle;
            if (asset.State == StreamingAssetState.Unloaded)
            {
                // The read writes into the buffer that Drop frees, so it must have ended first.
                read?.Wait();
                Drop(i, data);
                continue;
            }
            if (!data.SoftAssetAllLoaded() || read is { IsDone: false })
            {
                i++;
                continue;
            }
            read?.Wait();
            // A missing read handle also lands here, because a null status is not Complete.
            if (read?.Status != RangeReadStatus.Complete)
                // A failed read leaves the block's renderer off and empty; say which block it was.
                VxLog.Error(
                    LogModule,
                    $"scenery block \"{data.name}\": read of {data.FileSize} bytes at {data.FileOffset} of resource {data.BlockFileResourceId} failed: {read?.Error}",
                    false
                );
            else if (EngineObject.IsAlive(asset.AutoReleaseInstance))
            {
                // An exception in one block is logged here so that Drop still runs and the
                // remaining blocks are still served.
                try
                {
                    HandOver(asset, data);
                }
                catch (Exception e)
                {
                    VxLog.Error(LogModule, e.ToString(), false);
                }
            }
            Drop(i, data);
        }
    }

    /// <summary>
    /// Gives the renderer its data before switching it on, then registers each id with its position
    /// in idList as the instance index; Unload repeats the same pairs. The object's name gains the
    /// first id: "rocks" with id 42 becomes "rocks_42".
    /// </summary>
    static void HandOver(StreamingAsset asset, StreamingAssetHIMRData data)
    {
        var go = asset.AutoReleaseInstance!;
        var renderer = go.GetComponent<HierarchicalInstancedMeshRenderer>()!;
        renderer.SetSerializedRenderDataPtr((byte*)data.serializedRenderDataPtr, data.FileSize);
        // The renderer has the buffer now; clearing the field keeps Drop from freeing it.
        data.serializedRenderDataPtr = 0;
        go.SetActive(true);
        for (int i = 0; i < data.idList.Length; i++)
        {
            InteractiveManager.Instance.OnLoad(
                data.idList[i],
                new InteractiveManager.HimrInstance(renderer, i)
            );
            if (i == 0)
                go.Name =
                    data.name
                    + "_"
                    + data.idList[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        StreamingManager.RaiseAssetLoad(asset.type, asset.Bounds, renderer);
    }

    /// <summary>
    /// Releases the read handle and a buffer not handed over, then moves the last entry into slot
    /// i: dropping index 0 from A, B, C leaves C, B.
    /// </summary>
    static void Drop(int i, StreamingAssetHIMRData data)
    {
        (data.serializedRenderReadHandle as RangeRead)?.Dispose();
        data.serializedRenderReadHandle = null;
        if (data.serializedRenderDataPtr != 0)
        {
            NativeMemory.AlignedFree((void*)data.serializedRenderDataPtr);
            data.serializedRenderDataPtr = 0;
        }
        int last = s_LoadingAssets.Count - 1;
        s_LoadingAssets[i] = s_LoadingAssets[last];
        s_LoadingAssets.RemoveAt(last);
    }

    /// <summary>
    /// Reports the renderer's instance id, or -1 when there is no live renderer or the data is of
    /// another kind; in the latter case the state stays unchanged. The buffer is left alone, as a
    /// read may still be writing to it.
    /// </summary>
    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    )
    {
        if (asset.data is not StreamingAssetHIMRData data)
        {
            customData = -1;
            return;
        }
        var go = asset.AutoReleaseInstance;
        var renderer = EngineObject.IsAlive(go)
            ? go.GetComponent<HierarchicalInstancedMeshRenderer>()
            : null;
        if (EngineObject.IsAlive(renderer))
        {
            // The object is active only once HandOver has switched it on, so an inactive one has
            // no ids to take back.
            if (go!.ActiveSelf)
            {
                for (int i = 0; i < data.idList.Length; i++)
                    InteractiveManager.Instance.OnUnload(
                        data.idList[i],
                        new InteractiveManager.HimrInstance(renderer, i)
                    );
                renderer.Enabled = false;
            }
            customData = renderer.InstanceId;
            EngineObject.Destroy(renderer);
            asset.State = StreamingAssetState.Unloaded;
            return;
        }
        customData = -1;
        asset.State = StreamingAssetState.Unloaded;
    }

    /// <summary>
    /// Unloaded entries count until Update drops them, so Completed stays false until then.
    /// </summary>
    public override int RemainingTaskCount() => s_LoadingAssets.Count;

    public override bool Completed() => RemainingTaskCount() == 0;

    /// <summary>
    /// One more pass drops the entries marked Unloaded, after waiting for their reads.
    /// </summary>
    public override void Release() => Update();
}
