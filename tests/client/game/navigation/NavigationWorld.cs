using System.Numerics;
using Game.Navigation;
using Game.ViewObject;
using ViDizurevoz.Event;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace NavigationClientTests;

/// <summary>
/// The real engine, physics and navigation on the stepped clock, the view objects, the script host and the
/// navigation manager over a 40 m floor whose scene surface is mapped and baked.
/// </summary>
public abstract class NavigationWorld : IDisposable
{
    public const float FrameSeconds = 1f / 30f;

    protected readonly GameViewObjectManager Views = GameViewObjectManager.Instance;
    protected readonly NavigationManager Nav = NavigationManager.Instance;
    protected readonly NavMeshSurface Surface;
    private readonly string m_Folder;

    protected NavigationWorld()
    {
        Engine.Reset();
        Physics.Reset();
        NavMesh.Reset();
        BackgroundWork.Repeatable = true;
        m_Folder = Path.Combine(Path.GetTempPath(), "vx-nav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder);
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Folder, "persist"),
                ConsoleEcho = false,
            }
        );
        VxFileSystem.Cleanup();
        File.WriteAllText(Path.Combine(m_Folder, "npc.tpl"), "Npc");
        VxFileSystem.SetVxfsDirectory(m_Folder);
        VxFileSystem.RegisterDecoder(
            ".tpl",
            (path, bytes) => [new Template(System.Text.Encoding.UTF8.GetString(bytes).Trim())]
        );
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(false);
        Views.InitDataFactory(new ViewObjectHelper());
        Views.OnReset();
        Views.OnAwake();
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
    protected void Frame()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        foreach (var list in ResourceSystem.system!.loadAssetTaskChannels)
        foreach (var load in list)
            load.request?.Wait();
        ResourceSystem.Update();
        ResourceSystem.LateUpdate();
        Nav.OnUpdate(FrameSeconds, FrameSeconds);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    /// <summary>A loaded view object at <paramref name="at"/>, registered as an agent.</summary>
    protected int Walker(Vector3 at, bool player = false)
    {
        int id = Views.CreateViewObject(0, "npc.tpl", false, true, at, default, Vector3.One, true);
        for (
            int i = 0;
            i < 10 && ((BaseViewObject)Views.GetViewObject(id)!).GameObject is null;
            i++
        )
            Frame();
        if (player)
            Views.PlayerViewId = id;
        Nav.RegisterNavMeshAgent(id);
        return id;
    }

    protected static void Lua(string chunk) => LuaManager.LuaState!.DoString(chunk);

    protected static T Global<T>(string name)
    {
        Lua("function __get(name) return _G[name] end");
        return LuaManager.Instance.InvokeFunction<string, T>("__get", false, name);
    }

    protected static BoxCollider Block(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    public void Dispose()
    {
        Nav.OnDispose();
        LuaManager.Instance.OnDispose();
        Views.OnReset();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        NavMesh.Reset();
        Engine.Reset();
        Physics.Reset();
        BackgroundWork.Repeatable = false;
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
