using System.Numerics;
using Game.Movement;
using Game.Physics;
using Game.ViewObject;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace PhysicsClientTests;

/// <summary>
/// The real engine and physics on the stepped clock, the view-object manager, the entity world with its root
/// systems and the game physics manager, and a player view object that walks by its stick.
/// </summary>
public abstract class PlayerWorld : IDisposable
{
    public const float FrameSeconds = 1f / 30f;

    protected readonly GameViewObjectManager Views = GameViewObjectManager.Instance;
    protected readonly GamePhysicsManager PhysicsManager;
    private readonly string m_Folder;

    protected PlayerWorld()
    {
        Engine.Reset();
        Physics.Reset();
        m_Folder = Path.Combine(Path.GetTempPath(), "vx-physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder);
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Folder, "persist"),
                ConsoleEcho = false,
            }
        );
        Tweens.Clear();
        VxFileSystem.Cleanup();
        File.WriteAllText(Path.Combine(m_Folder, "player.tpl"), "Player");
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
        ViDizurevoz.Lua.LuaManager.Instance.OnAwake();
        PhysicsManager = GamePhysicsManager.Instance;
        PhysicsManager.OnAwake();
        EntityWorldManager.Instance.Dispose();
        EntityWorldManager.Instance.Init();
        // A camera looking along +z: the stick's forward is +z.
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
    }

    protected PlayerMoveSystem MoveSystem =>
        (PlayerMoveSystem)EntityWorldManager.Instance.GetSystem("PlayerMoveSystem")!;

    /// <summary>One frame in the game's order: the engine (physics steps), the managers' updates with the entity lists.</summary>
    protected void Frame()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        foreach (var list in ResourceSystem.system!.loadAssetTaskChannels)
        foreach (var load in list)
            load.request?.Wait();
        ResourceSystem.Update();
        ResourceSystem.LateUpdate();
        PhysicsManager.OnUpdate(FrameSeconds, FrameSeconds);
        // The entity lists run inside the view objects' update and late update, once each, as in the game.
        Views.OnLateUpdate(FrameSeconds, FrameSeconds);
    }

    protected void Seconds(float seconds)
    {
        int n = (int)MathF.Round(seconds / FrameSeconds);
        for (int i = 0; i < n; i++)
            Frame();
    }

    /// <summary>A view object of the player's template at <paramref name="at"/>, stepped until it has loaded.</summary>
    protected int SpawnLoaded(Vector3 at)
    {
        int id = Views.CreateViewObject(
            0,
            "player.tpl",
            false,
            true,
            at,
            default,
            Vector3.One,
            true
        );
        for (
            int i = 0;
            i < 10 && ((BaseViewObject)Views.GetViewObject(id)!).GameObject is null;
            i++
        )
            Frame();
        return id;
    }

    /// <summary>The player, loaded, standing at <paramref name="at"/>, with a walking speed.</summary>
    protected int SpawnPlayer(Vector3 at, float speed = 3.5f)
    {
        int id = SpawnLoaded(at);
        var vo = (BaseViewObject)Views.GetViewObject(id)!;
        vo.GameObject!.Layer = 23;
        Views.PlayerViewId = id;
        var bridge = VOComponentManager.Instance;
        bridge.AddPlayerAvatar(id, 0, 0);
        bridge.AddMoveVelocity(id, speed, 0, default, false, 0, default, "");
        bridge.AddJoyStickInput(id, 0, 0, false);
        return id;
    }

    protected Vector3 Position(int id) => Views.GetViewObject(id)!.GetPosition();

    protected static void Stick(int id, float h, float v) =>
        VOComponentManager.Instance.ReplaceJoyStickInput(id, h, v, false);

    protected static BoxCollider Block(
        string name,
        Vector3 position,
        Vector3 size,
        Vector3 euler = default
    )
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.AddComponent<BoxCollider>().Size = size;
        return o.GetComponent<BoxCollider>()!;
    }

    public virtual void Dispose()
    {
        EntityWorldManager.Instance.Dispose();
        PhysicsManager.OnDispose();
        ViDizurevoz.Lua.LuaManager.Instance.OnDispose();
        Views.OnReset();
        Tweens.Clear();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
        Physics.Reset();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
