using ViDizurevoz.Resource;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// What the streamed world's stored records do at run time: a layer starts and returns its assets, an asset gives
/// back the object it owns, a layer record is read or let go, a trigger record becomes the region manager's. The
/// records themselves are the world format's; these are the client's half, called as their own members.
/// </summary>
public static class StreamingLayerRuntime
{
    /// <summary>
    /// Starts the assets whose custom layer is enabled and returns those whose layer was switched off. A layer
    /// without custom layers does this once; one with them again on every load decision.
    /// </summary>
    public static void TryLoad(this StreamingLayer layer)
    {
        if (layer.m_loaded && !layer.hasCustomLayer)
            return;
        layer.m_loaded = true;
        if (layer.m_Root == null)
        {
            layer.m_Root = TresselGameObjectPool.Instance.RequestNew();
            layer.m_Root.Name = layer.RootName;
            layer.m_Root.HideFlags = HideFlags.DontSave;
        }
        var enabled = StreamingManager.EnabledCustomLayerIds;
        foreach (var asset in layer.m_Assets)
        {
            bool wanted = enabled.Contains(asset.CustomLayerId);
            if (!asset.HasStartLoad && wanted)
                StreamingAssetLoader.TryLoadAsset(layer.m_Root, asset);
            else if (asset.HasStartLoad && !wanted)
                StreamingAssetLoader.UnLoadAsset(layer.m_Root, asset);
        }
    }

    /// <summary>Unloads every asset and gives the root back to the pool.</summary>
    public static void TryUnload(this StreamingLayer layer)
    {
        layer.m_loaded = false;
        foreach (var asset in layer.m_Assets)
            StreamingAssetLoader.UnLoadAsset(layer.m_Root, asset);
        if (layer.m_Root != null)
        {
            TresselGameObjectPool.Instance.Recycle(layer.m_Root, false);
            layer.m_Root = null;
        }
    }

    /// <summary>The same as <see cref="TryUnload(StreamingLayer)"/>.</summary>
    public static void Reset(this StreamingLayer layer) => layer.TryUnload();

    /// <summary>Recycles the owned object, children cleared, and forgets it.</summary>
    public static void Release(this StreamingAsset asset)
    {
        if (EngineObject.IsAlive(asset.m_Instance))
            TresselGameObjectPool.Instance.Recycle(asset.m_Instance!, true);
        asset.m_Instance = null;
    }

    /// <summary>Reads the layer when it is unread; re-applies the custom layer set when it is loaded.</summary>
    public static void TryLoad(this StreamingLayerInfo info)
    {
        if (info.layer != null && info.State == StreamingLayerLoadingState.Loaded)
            info.layer.TryLoad();
        else if (info.State == StreamingLayerLoadingState.NotLoaded)
            StreamingLayerLoader.LoadLayer(info);
    }

    /// <summary>Returns the layer's assets and forgets its content; harmless on an unloaded layer.</summary>
    public static void TryUnload(this StreamingLayerInfo info) =>
        StreamingLayerLoader.UnloadLayer(info);

    /// <summary>The same as <see cref="TryUnload(StreamingLayerInfo)"/>.</summary>
    public static void Reset(this StreamingLayerInfo info) => info.TryUnload();

    /// <summary>The region manager's record of this trigger, with the asset's world box as its pre-test.</summary>
    public static RegionManager.TriggerInfo ToTriggerInfo(
        this StreamingAssetTriggerData data,
        Bounds bounds
    ) =>
        new()
        {
            InstanceId = data.instanceId,
            Bounds = bounds,
            RegionId = data.regionId,
            position = data.position,
            rotation = data.rotation,
            lossyScale = data.lossyScale,
            Type = data.type,
        };

    /// <summary>Gives the scene description back to the asset system and forgets it.</summary>
    public static void Release(this RuntimeConfig config)
    {
        if (config.CurrentSceneInfo != null)
        {
            PipelineEntrance.Instance.Release(config.CurrentSceneInfo);
            config.CurrentSceneInfo = null;
        }
        config.m_SceneInfoReady = false;
    }

    /// <summary>
    /// Makes the stored ids resolvable: registers every resource path and block file with the resource
    /// system, and gives the layer records, their block ids set from their paths.
    /// </summary>
    public static StreamingLayerInfo[] RegisterResources(this StreamingSceneFile.Graph graph)
    {
        foreach (var path in graph.Resources)
            Register(path);
        var layers = new StreamingLayerInfo[graph.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var (layer, block) = graph.Layers[i];
            layer.BlockFileResourceId = Register(block);
            layers[i] = layer;
        }
        return layers;
    }

    private static long Register(string path)
    {
        var id = ResourceSystem.GenerateResourceID(path, "");
        ResourceUtilities.Instance.RegisterResource(id, path, 0, 0, "");
        return id;
    }
}
