using System.Numerics;
using Game.Navigation;
using Game.ViewObject;
using ViDizurevoz.Event;
using ViDizurevoz.Lua;
using ViDizurevoz.Tests;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;
using VxEngine.Scripting;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace NavigationClientTests;

/// <summary>
/// The real engine, physics and navigation on the stepped clock, the view objects, the script host and the
/// navigation manager over a 40 m floor whose scene surface is mapped and baked.
/// </summary>
public abstract class NavigationWorld : ViewObjectWorld
{
    protected readonly NavigationManager Nav = NavigationManager.Instance;
    protected readonly NavMeshSurface Surface;

    protected NavigationWorld()
        : base("vx-nav-")
    {
        NavMesh.Reset();
        BackgroundWork.Repeatable = true;
        Write("npc.tpl", "Npc");
        StartViews(NamedTemplate);
        LuaManager.Instance.OnAwake();
        LuaBaseLibs.Open(LuaManager.LuaState!);
        LuaBinder.Bind(LuaManager.LuaState!);
        EventManager.Instance.Reset();
        Physics.Attach();
        Nav.OnAwake();
        Nav.OnStart();

        Block("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var o = new SceneObject("navigation");
        Surface = o.AddComponent<NavMeshSurface>();
        Surface.Center = new Vector3(0, 4, 0);
        Surface.Size = new Vector3(40, 10, 40);
        EventManager.Instance.ExecuteEvent(EventDefine.ON_LOAD_SCENE_SUCCESS, null);
        Surface.BuildNavMesh();
    }

    /// <summary>One frame: the engine (physics and agents step), the views, then the manager's update.</summary>
    public override void Frame()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        DeliverLoads();
        Nav.OnUpdate(FrameSeconds, FrameSeconds);
    }

    /// <summary>A loaded view object at <paramref name="at"/>, registered as an agent.</summary>
    protected int Walker(Vector3 at, bool player = false)
    {
        int id = CreateLoaded("npc.tpl", at);
        if (player)
            Views.PlayerViewId = id;
        Nav.RegisterNavMeshAgent(id);
        return id;
    }

    protected override void Release()
    {
        Nav.OnDispose();
        LuaManager.Instance.OnDispose();
        NavMesh.Reset();
        BackgroundWork.Repeatable = false;
    }
}
