using System.Collections.Concurrent;
using System.Numerics;
using Game.Building;
using ViDizurevoz.Resource;
using ViDizurevoz.Tests;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Log;
using VxTools.ContentBuilder;
using Building = VxGame.BuildingStreaming.BuildingStreamingManager.Building;

// The engine, the resource system and the building streaming are one per process.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace VxGame.BuildingStreaming.Tests;

/// <summary>
/// A fresh engine in a repeatable run (jobs and reads finish where they start), a folder of files with the seeded
/// buildings cooked into it as the content builder cooks them, and the building streaming started. <see cref="Step"/>
/// runs one frame: the building manager's update, the engine's frame (the default world updates there), then
/// the resource system's.
/// </summary>
public sealed class BuildingWorld : ClientWorld
{
    public const string House = "models/buildings/house.prefab";
    public const string HouseInfo = "models/buildings/house.asset";
    public const string Gate = "models/buildings/gate.prefab";

    public readonly Camera Camera;

    public BuildingWorld(bool withInfo = true)
        : base("vx-buildings-", RepeatableWithFiles)
    {
        StartResources();
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        ModelObjects.Register();
        VxEngine.Physics.Physics.Attach();
        BuildingTemplates.Register();
        if (World.HasDefaultWorld)
            World.DefaultWorld.Dispose();
        BuildingStreamingManager.ResetInstance();
        Cook("models/buildings/house.building", """{ "seed": 5, "size": [8, 6, 10] }""");
        Cook(
            "models/buildings/gate.building",
            """{ "seed": 9, "size": [6, 5, 6], "door": true }"""
        );
        if (withInfo)
            WriteFile(
                AnimationBuildingInfoAsset.Path,
                """
                { "Info": ["models/buildings/gate.prefab"],
                  "AnimationBuildingPathList": ["models/buildings/gate_door.template"],
                  "EntityBuildingPathList": ["models/buildings/gate.asset"] }
                """
            );
        var cameraObject = new SceneObject("camera");
        Camera = cameraObject.AddComponent<Camera>();
        Manager.Initialize();
        Manager.MainCamera = Camera;
    }

    /// <summary>As a reboot does: the resource system goes, with every asset it lent, and a new one starts.</summary>
    public void RestartResources()
    {
        StopResources();
        StartResources();
        VxFileSystem.SetVxfsDirectory(Files);
    }

    public static BuildingStreamingManager Manager => BuildingStreamingManager.Instance;

    public static EntityManager Entities => World.DefaultWorld.EntityManager;

    public void Cook(string path, string json)
    {
        string source = Path.Combine(Folder, "src", Path.GetFileName(path));
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllText(source, json);
        foreach (var (cooked, bytes) in SeededBuilding.Cook(source, path))
            WriteFile(cooked, bytes);
    }

    public byte[] ReadFile(string path) => File.ReadAllBytes(Path.Combine(Files, path));

    /// <summary>One frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BuildingStreamingManager.Update?.Invoke();
            Engine.Frame(1.0 / 30);
            ResourceSystem.Update();
            ResourceSystem.LateUpdate();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames.</summary>
    public int StepUntil(Func<bool> done, int limit = 120)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
                return i;
            Step();
        }
        throw new Xunit.Sdk.XunitException(
            $"not done in {limit} frames; errors: {string.Join(" | ", Errors)}"
        );
    }

    /// <summary>Asks for a building and steps until its callback has run; the building (null when it failed).</summary>
    public Building? Place(string path, Vector3 at, Vector3? rotation = null, Vector3? scale = null)
    {
        bool called = false;
        Building? got = null;
        Manager.CreateBuilding(
            path,
            b =>
            {
                called = true;
                got = b;
            },
            at,
            rotation ?? Vector3.Zero,
            scale ?? Vector3.One,
            default
        );
        StepUntil(() => called);
        return got;
    }

    /// <summary>Render entities of an instance, by the mesh number in their object table name.</summary>
    public static WorldEntity RenderEntity(Building b, int mesh)
    {
        foreach (var e in Manager.GetRenderEntities(b.EntityBuilding)!)
            if (
                Entities
                    .GetSharedComponentData<RenderMesh>(e)
                    .Mesh?.Name.EndsWith("." + mesh, StringComparison.Ordinal) == true
            )
                return e;
        throw new Xunit.Sdk.XunitException($"no render entity of mesh {mesh}");
    }

    protected override void Release()
    {
        GameBuildingManager.Instance.OnDispose();
        BuildingStreamingManager.ResetInstance();
        if (World.HasDefaultWorld)
            World.DefaultWorld.Dispose();
        StopResources();
        BackgroundWork.Repeatable = false;
    }
}
