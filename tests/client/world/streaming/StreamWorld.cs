using System.Collections.Concurrent;
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame;
using VxGame.Log;
using VxGame.TresselStreaming;

// The engine, the resource system and the streaming loaders are one per process.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace ViDizurevoz.Tests;

/// <summary>
/// A fresh engine in a repeatable run (jobs and reads finish where they are started), a folder of files mounted,
/// templates the layers can name, and a streaming manager that streams around <see cref="Position"/>. Layers are
/// written into one block file with the real writer; <see cref="Step"/> runs one whole frame.
/// </summary>
public sealed class StreamWorld : ClientWorld
{
    public const string SceneName = "Test";
    public const string BlockPath = "scene/test/releasedata/tressel/block~/block_0_0.bin";
    public const string PostPath = "models/post.template";
    public const string WallPath = "models/wall.template";

    public Vector3 Position;
    public StreamingManager? Manager;
    private readonly MemoryStream m_Block = new();

    public StreamWorld()
        : base("vx-stream-", RepeatableWithFiles)
    {
        StartResources();
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        WriteFile(
            PostPath,
            """{ "name": "post", "renderer": { "mesh": "cube" }, "collider": { "shape": "box", "size": [1, 1, 1] } }"""
        );
        WriteFile(
            WallPath,
            """{ "name": "wall", "collider": { "shape": "box", "size": [4, 2, 0.5] } }"""
        );
        Register(PostPath);
        Register(WallPath);
        LogicInterface.StreamingRefPosition = () => Position;
        StreamingManager.StreamingEnable = true;
        StreamingManager.EnabledCustomLayerIds.Clear();
        SoftAsset.s_EnableResourceInstancePool = true;
        TresselGameObjectPool.s_Enbale = false;
    }

    public static long Id(string path) => ResourceSystem.GenerateResourceID(path, "");

    public static long Register(string path)
    {
        var id = ResourceSystem.GenerateResourceID(path, "");
        ResourceUtilities.Instance.RegisterResource(id, path, 0, 0, "");
        return id;
    }

    /// <summary>A scenery asset placing the post template at a point.</summary>
    public static StreamingAsset Post(Vector3 at, int customLayer = 0) =>
        new()
        {
            type = StreamingAssetType.GameObject,
            Bounds = new Bounds(at, Vector3.One),
            CustomLayerId = customLayer,
            m_data = new StreamingAssetPrefabData
            {
                softRef = new SoftAsset { ResourceId = Id(PostPath) },
                position = at,
            },
        };

    /// <summary>A collider group of <paramref name="pieces"/> walls.</summary>
    public static StreamingAsset Walls(Vector3 at, int pieces, int interactiveId = -1)
    {
        var refs = new CollisionSoftRef[pieces];
        for (int i = 0; i < pieces; i++)
            refs[i] = new CollisionSoftRef
            {
                softRef = new SoftAsset { ResourceId = Id(WallPath) },
                position = new Vector3(i * 4, 1, 0),
            };
        return new StreamingAsset
        {
            type = StreamingAssetType.Collision,
            Bounds = new Bounds(at, new Vector3(4 * pieces, 2, 1)),
            m_data = new StreamingAssetCollisionData
            {
                softRefs = refs,
                position = at,
                name = "walls",
                interactiveId = interactiveId,
            },
        };
    }

    /// <summary>Appends a layer to the block file and gives its record, registered in the chunk under its centre.</summary>
    /// <summary>A layer holding one post at its centre.</summary>
    public StreamingLayerInfo LayerWithPost(
        string name,
        Vector3 centre,
        float load,
        float unload
    ) => Layer(name, centre, load, unload, Post(centre));

    public StreamingLayerInfo Layer(
        string name,
        Vector3 centre,
        float load,
        float unload,
        params StreamingAsset[] assets
    )
    {
        StreamingPayloads.Register();
        var bounds = new Bounds(centre, new Vector3(8, 4, 8));
        var sector = new Vector2Int((int)centre.X / 64, (int)centre.Z / 64);
        var bytes = StreamingLayerFile.Write(
            new StreamingLayer
            {
                name = name,
                loadDistance = load,
                unloadDistance = unload,
                sectorIndex = sector,
                BlockFileResourceId = Id(BlockPath),
                m_Assets = assets,
                Bounds = bounds,
            }
        );
        int offset = (int)m_Block.Length;
        m_Block.Write(bytes);
        return new StreamingLayerInfo
        {
            name = name,
            loadDistance = load,
            unloadDistance = unload,
            Bounds = bounds,
            sectorIndex = sector,
            BlockFileResourceId = Id(BlockPath),
            FileOffset = offset,
            FileSize = bytes.Length,
        };
    }

    /// <summary>Writes the block file and enables a streaming manager over the layers.</summary>
    public StreamingManager Start(params StreamingLayerInfo[] layers)
    {
        WriteFile(BlockPath, m_Block.ToArray());
        Register(BlockPath);
        var so = new SceneObject("Streaming");
        so.SetActive(false);
        var manager = so.AddComponent<StreamingManager>();
        manager.SceneName = SceneName;
        manager.m_Layers = layers;
        so.SetActive(true);
        return Manager = manager;
    }

    /// <summary>One frame: the engine's (the streaming tick runs in its update), then the resource system's.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(1.0 / 30);
            ResourceSystem.Update();
            ResourceSystem.LateUpdate();
        }
    }

    /// <summary>Steps until streaming reports complete, at most <paramref name="limit"/> frames.</summary>
    public int StepUntilComplete(int limit = 200)
    {
        for (int i = 0; i < limit; i++)
        {
            Step();
            if (Manager!.Completed())
                return i + 1;
        }
        throw new Xunit.Sdk.XunitException($"streaming did not complete in {limit} frames");
    }

    public static int CountNamed(string prefix)
    {
        int n = 0;
        foreach (var so in SceneObjectsAlive())
            if (so.Name.StartsWith(prefix, StringComparison.Ordinal))
                n++;
        return n;
    }

    /// <summary>Every live object of the active scene; with <paramref name="skipHidden"/>, none that is inactive or on the hidden layer, nor below one.</summary>
    public static List<SceneObject> SceneObjectsAlive(bool skipHidden = false)
    {
        var all = new List<SceneObject>();
        var roots = new List<SceneObject>();
        Scenes.Active.GetRootObjects(roots);
        foreach (var root in roots)
            Collect(root.Transform, all, skipHidden);
        return all;
    }

    private static void Collect(Transform t, List<SceneObject> into, bool skipHidden)
    {
        var so = t.SceneObject;
        if (!EngineObject.IsAlive(so))
            return;
        if (skipHidden && (!so.ActiveSelf || so.Layer == Core.LayerDefine.Hidden_INT))
            return;
        into.Add(so);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), into, skipHidden);
    }

    protected override void Release()
    {
        Manager?.Destroy();
        LogicInterface.StreamingRefPosition = null;
        StopResources();
        BackgroundWork.Repeatable = false;
    }

    // The region receivers (the weather's region lists, the environment reflections) say once that a world without
    // their data has none; test worlds carry none, and what they test says nothing of it.
    protected override bool Ignores(string message) =>
        message.Contains("RuntimeRegionWeatherConfig", StringComparison.Ordinal)
        || message.Contains("WeatherProfileList", StringComparison.Ordinal)
        || message.Contains("EnvReflectionConfig", StringComparison.Ordinal)
        || (
            message.Contains("weather: scene/", StringComparison.Ordinal)
            && message.Contains("releasedata", StringComparison.Ordinal)
        );
}
