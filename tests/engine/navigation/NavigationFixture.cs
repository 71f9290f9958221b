using System.Numerics;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace NavigationTests;

/// <summary>A fresh engine, physics and navigation world on the stepped clock, with builders for small worlds.</summary>
public abstract class NavigationFixture : IDisposable
{
    protected const float Step = 1f / 30f;

    protected NavigationFixture()
    {
        Engine.Reset();
        Physics.Reset();
        NavMesh.Reset();
        BackgroundWork.Repeatable = true;
        Clock.FixedDeltaTime = Step;
        Physics.Attach();
        NavMesh.Attach();
    }

    public void Dispose()
    {
        NavMesh.Reset();
        Engine.Reset();
        Physics.Reset();
        BackgroundWork.Repeatable = false;
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Engine.Frame(Step);
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>A 40 m floor with its top at y = 0.</summary>
    protected static BoxCollider Floor() =>
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>A surface over the 40 m floor, baked now with coarse voxels so that tests stay quick.</summary>
    protected static NavMeshSurface Surface(float height = 10f, float tile = 16f)
    {
        var o = new SceneObject("surface");
        var s = o.AddComponent<NavMeshSurface>();
        s.CollectObjects = CollectObjects.Volume;
        s.Center = new Vector3(0, height / 2 - 1, 0);
        s.Size = new Vector3(40, height, 40);
        s.OverrideVoxelSize = true;
        s.VoxelSize = 0.2f;
        s.OverrideTileSize = true;
        s.TileSize = tile;
        s.BuildNavMesh();
        return s;
    }

    protected static NavMeshAgent Agent(Vector3 at)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    /// <summary>Steps until the agent arrives or the time runs out; answers the seconds it took, or -1.</summary>
    protected static float WalkUntilArrived(NavMeshAgent agent, float seconds)
    {
        bool arrived = false;
        agent.Arrived += _ => arrived = true;
        for (int i = 0; i < (int)(seconds / Step); i++)
        {
            Engine.Frame(Step);
            if (arrived)
                return i * Step;
        }
        return -1;
    }
}
