using System.Numerics;
using Game.Movement;
using Game.Physics;
using Game.ViewObject;
using ViDizurevoz.Tests;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace PhysicsClientTests;

/// <summary>
/// The real engine and physics on the stepped clock, the view-object manager, the entity world with its root
/// systems and the game physics manager, and a player view object that walks by its stick.
/// </summary>
public abstract class PlayerWorld : ViewObjectWorld
{
    protected readonly GamePhysicsManager PhysicsManager;

    protected PlayerWorld()
        : base("vx-physics-")
    {
        Write("player.tpl", "Player");
        StartViews(NamedTemplate);
        ViDizurevoz.Lua.LuaManager.Instance.OnAwake();
        PhysicsManager = GamePhysicsManager.Instance;
        PhysicsManager.OnAwake();
        EntityWorldManager.Instance.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        EntityWorldManager.Instance.Init();
        // A camera looking along +z: the stick's forward is +z.
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
    }

    protected PlayerMoveSystem MoveSystem =>
        (PlayerMoveSystem)EntityWorldManager.Instance.GetSystem("PlayerMoveSystem")!;

    /// <summary>One frame in the game's order: the engine (physics steps), the managers' updates with the entity lists.</summary>
    public override void Frame()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        DeliverLoads();
        PhysicsManager.OnUpdate(FrameSeconds, FrameSeconds);
        // The entity lists run inside the view objects' update and late update, once each, as in the game.
        Views.OnLateUpdate(FrameSeconds, FrameSeconds);
    }

    /// <summary>A view object of the player's template at <paramref name="at"/>, stepped until it has loaded.</summary>
    protected int SpawnLoaded(Vector3 at) => CreateLoaded("player.tpl", at);

    /// <summary>The player, loaded, standing at <paramref name="at"/>, with a walking speed.</summary>
    protected int SpawnPlayer(Vector3 at, float speed = 3.5f)
    {
        int id = SpawnLoaded(at);
        View(id).GameObject!.Layer = 23;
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

    /// <summary>A 100 m floor whose top is at y = 0.</summary>
    protected static void Ground() =>
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));

    protected override void Release()
    {
        EntityWorldManager.Instance.Dispose();
        PhysicsManager.OnDispose();
        ViDizurevoz.Lua.LuaManager.Instance.OnDispose();
    }
}
