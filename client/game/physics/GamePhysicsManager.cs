using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Event;
using ViDizurevoz.Lua;
using ViDizurevoz.PhysicsManagement;
using ViDizurevoz.ViewObject;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.Physics;

/// <summary>
/// The game's physics manager: the one object through which scripts, the movement systems and other managers
/// reach physics. It adds to the facade the colliders of streamed instances, material id tables, the logic
/// gravity switch, rigid-body reports to scripts and batched reports of collisions made by dynamic objects.
/// </summary>
[ScriptBound]
public sealed partial class GamePhysicsManager : PhysicsManager
{
    public const int QUERY_HIT_POSITION = 1;
    public const int QUERY_HIT_NORMAL = 2;
    public const int QUERY_HIT_LAYER = 4;
    public const int QUERY_HIT_TAG = 8;
    public const int QUERY_HIT_ONLY_RIGIDBODY = 16;
    public const string LUA_FUNCTION_NAME_RIGIDBODY_AWAKE = "onRigidbodyAwake";
    public const string LUA_FUNCTION_NAME_RIGIDBODY_SLEEP = "onRigidbodySleep";
    public const string LUA_FUNCTION_NAME_RIGIDBODY_MOVE = "onRigidbodyMove";
    public const string LUA_FUNCTION_NAME_COLLISION = "onDynamicObjectCollision";
    public const float HEIGHT_LIMIT = 2000f;
    public const float DYNAMIC_COLLISION_INTERNAL = 0.1f;
    public const int QUERY_BUFFER_SIZE = 32;
    public const int MAX_RAYCAST_NUM = 15;

    /// <summary>Event 505: the logic gravity switched.</summary>
    public const int ON_LOGIC_GRAVITY_ENABLE_CHANGED = 505;

    private readonly Dictionary<int, int> m_TerrainIdTable = new();
    private readonly Dictionary<int, int> m_ColliderIdTable = new();
    private readonly Collider?[] m_ColliderBuffer = new Collider?[256];
    private readonly Dictionary<int, int> hitViewIdDic = new();
    public float MaxImpulse = 3000f;
    public float MaxCollisionSpeed = 10f;
    public Vector3 GlobalGravity = new(0f, -9.81f, 0f);
    public int[] HitIdxs = new int[MAX_RAYCAST_NUM];
    private readonly Dictionary<long, DynamicCollisionInfo> m_DynamicCollisions = new();
    private readonly Dictionary<int, int> m_SerializedId2ViewId = new();
    private float m_DynamicCollisionTime;
    private Collider?[]? m_TmpQueryColliders;
    private bool m_LogicGravityEnabled;

    private static int s_ConditionTag;
    private static int s_ConditionViewId;
    private static readonly RaycastHit[] s_CacheHits = new RaycastHit[256];

    [ScriptHidden]
    public GamePhysicsManager() => GameHooks.Install();

    /// <summary>The single manager; it is also the framework's <see cref="PhysicsManager.Instance"/>.</summary>
    public static new GamePhysicsManager Instance
    {
        get
        {
            var slot = InstanceSlot;
            if (slot is null)
            {
                var game = new GamePhysicsManager();
                InstanceSlot = game;
                return game;
            }
            return (GamePhysicsManager)slot; // a framework manager made first is a start-up fault: the cast says so
        }
    }

    /// <summary>The game's physics material names by id, handed to the engine at awake.</summary>
    public static class PhysicsDefine
    {
        public static readonly string[] PHYSICS_MATERIALS =
        [
            "Default",
            "Grass",
            "Stone",
            "Water",
            "Mud",
            "SoftMud",
            "Metal",
            "Wood",
            "GlowMud",
            "Body",
            "EnergyShield",
            "MechanicalShield",
            "Custom",
        ];
    }

    public override void OnAwake()
    {
        base.OnAwake();
        DropDestroyedFamilies();
        DropDestroyedExplosions();
        RegisterFractureAssets();
        Game.Movement.MovementTemplates.Register();
        OnRigidbodyAwake += HandleRigidbodyAwake;
        OnRigidbodySleep += HandleRigidbodySleep;
        OnRigidbodyMove += HandleRigidbodyMove;
        InteractiveManager.OnInstanceLoaded += HandleInteractiveLoaded;
        InteractiveManager.OnInstanceUnloaded += HandleInteractiveUnloaded;
        VxEngine.Physics.Physics.SetMaterialNames(PhysicsDefine.PHYSICS_MATERIALS);
        PhysicsQuality.Default.Apply();
    }

    public override void OnReset() => base.OnReset();

    public override void OnDispose()
    {
        base.OnDispose();
        OnRigidbodyAwake -= HandleRigidbodyAwake;
        OnRigidbodySleep -= HandleRigidbodySleep;
        OnRigidbodyMove -= HandleRigidbodyMove;
        InteractiveManager.OnInstanceLoaded -= HandleInteractiveLoaded;
        InteractiveManager.OnInstanceUnloaded -= HandleInteractiveUnloaded;
    }

    private void HandleInteractiveLoaded(int id, InteractiveManager.IInteractiveInstance entry)
    {
        if (entry is InteractiveManager.ColliderInstance group)
            OnInteractiveInstanceLoaded(id, group.root);
    }

    private void HandleInteractiveUnloaded(int id, Type kind)
    {
        if (kind == typeof(InteractiveManager.ColliderInstance))
            OnInteractiveInstanceUnloaded(id);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        UpdateLogicGravity();
    }

    public override void OnFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnFixedUpdate(elapseSeconds, realElapseSeconds);
        ReportDynamicCollisions(Clock.FixedDeltaTime);
    }

    // Logic gravity.

    public bool IsLogicGravityEnabled => m_LogicGravityEnabled;

    /// <summary>
    /// Whether the world around the player has loaded, as the scene manager tells once it wakes (it installs this
    /// from the world layer above); a world that no scene load brought (a scene added by file, a test's world) is
    /// whole.
    /// </summary>
    [Hook(Default = nameof(WorldWhole))]
    public static Func<bool> IsPlayerPosNearByLoadComplete = WorldWhole;

    /// <summary>The default of <see cref="IsPlayerPosNearByLoadComplete"/>: the start-up check tells an unset hook by it.</summary>
    internal static bool WorldWhole() => true;

    /// <summary>Whether a cut-scene plays; none do until the cut-scene manager exists.</summary>
    // Installed by the cut-scene manager, which stands above the game.
    [Hook(Default = nameof(NoCutscene))]
    public static Func<bool> CheckInCutscene = NoCutscene;

    /// <summary>The default of <see cref="CheckInCutscene"/>: the start-up check tells an unset hook by it.</summary>
    internal static bool NoCutscene() => false;

    private void UpdateLogicGravity()
    {
        bool status = IsPlayerPosNearByLoadComplete() && !CheckInCutscene();
        if (status == m_LogicGravityEnabled)
            return;
        m_LogicGravityEnabled = status;
        EventManager.Instance.ExecuteEvent(ON_LOGIC_GRAVITY_ENABLE_CHANGED, null);
    }

    // Rigid-body reports.

    private void HandleRigidbodyAwake(int viewId, Rigidbody? body) =>
        ScriptCalls.Call(LUA_FUNCTION_NAME_RIGIDBODY_AWAKE, true, viewId);

    private void HandleRigidbodySleep(int viewId, Rigidbody? body) =>
        ScriptCalls.Call(LUA_FUNCTION_NAME_RIGIDBODY_SLEEP, true, viewId);

    private void HandleRigidbodyMove(int viewId, Rigidbody? body)
    {
        if (!EngineObject.IsAlive(body))
            return;
        var t = body.Transform;
        var euler = t.EulerAngles;
        var p = t.Position;
        if (MathF.Abs(p.Y) > HEIGHT_LIMIT)
        {
            p.Y = p.Y > 0 ? HEIGHT_LIMIT : -HEIGHT_LIMIT;
            t.Position = p;
            body.Velocity = Vector3.Zero;
        }
        ScriptCalls.Call(
            LUA_FUNCTION_NAME_RIGIDBODY_MOVE,
            true,
            viewId,
            p.X,
            p.Y,
            p.Z,
            euler.X,
            euler.Y,
            euler.Z
        );
    }

    // Material ids.

    public void RegisterTerrainId(int terrainId, int matId) => m_TerrainIdTable[terrainId] = matId;

    public void RegisterColliderId(int colliderId, int matId) =>
        m_ColliderIdTable[colliderId] = matId;

    public int GetMatIdFromTerrain(int terrainId) =>
        m_TerrainIdTable.TryGetValue(terrainId, out var m) ? m : -1;

    public int GetMatIdFromCollider(int colliderId) =>
        m_ColliderIdTable.TryGetValue(colliderId, out var m) ? m : -1;

    public int ColliderToViewId(Collider? collider) => GetViewIdByCollider(collider);

    public void SetPhysicsSimulationEnabled(bool enable) =>
        VxEngine.Physics.Physics.AutoSimulation = enable;

    public bool IsPhysicsSimulationEnabled => VxEngine.Physics.Physics.AutoSimulation;

    // Streamed view objects: their colliders come from the collider instances streaming loads under their id.

    public override void RegisterCollision(int viewId)
    {
        var vo = ViewObjectManager.Instance.GetViewObject(viewId);
        if (vo is null)
            return;
        if (vo is not StreamingViewObject svo)
        {
            base.RegisterCollision(viewId);
            return;
        }
        if (m_ViewIdToCollider.ContainsKey(viewId))
            return;
        RegisterCollision(viewId, GetLoadedCollision(svo.SerializedId));
        m_SerializedId2ViewId[svo.SerializedId] = viewId;
    }

    public override void UnregisterCollision(int viewId)
    {
        var vo = ViewObjectManager.Instance.GetViewObject(viewId);
        if (vo is null)
            return;
        if (vo is StreamingViewObject svo)
            m_SerializedId2ViewId.Remove(svo.SerializedId);
        base.UnregisterCollision(viewId);
    }

    /// <summary>The colliders of the collider instances loaded now under a serialized id.</summary>
    [Hook]
    internal static Func<int, Collider[]> GetLoadedCollision = id =>
    {
        var found = new List<Collider>();
        InteractiveManager.Instance.GetLoadedCollision(id, found);
        return [.. found];
    };

    /// <summary>A collider instance loaded for a serialized id: its colliders join the view's list.</summary>
    public void OnInteractiveInstanceLoaded(int serializedId, SceneObject instanceRoot)
    {
        if (!m_SerializedId2ViewId.TryGetValue(serializedId, out var viewId))
            return;
        var found = new List<Collider>();
        instanceRoot.GetComponentsInChildren(found);
        if (!m_ViewIdToCollider.TryGetValue(viewId, out var list))
            m_ViewIdToCollider[viewId] = list = new List<Collider>();
        foreach (var c in found)
        {
            if (c is HeightFieldCollider)
                continue;
            c.Enabled = true;
            list.Add(c);
        }
        foreach (var c in list)
        {
            if (m_ColliderToViewId.ContainsKey(c))
                continue;
            c.Material ??= m_DefaultMaterial;
            m_ColliderToViewId[c] = viewId;
        }
    }

    /// <summary>
    /// A collider instance unloaded: the view's colliders are rebuilt from the instances still loaded. The
    /// colliders are unmapped before the list is cleared, so no mapping of an unloaded collider stays behind.
    /// </summary>
    public void OnInteractiveInstanceUnloaded(int serializedId)
    {
        if (!m_SerializedId2ViewId.TryGetValue(serializedId, out var viewId))
            return;
        var vo = ViewObjectManager.Instance.GetViewObject(viewId) as StreamingViewObject;
        if (m_ViewIdToCollider.ContainsKey(viewId) && vo is not null)
            base.UnregisterCollision(vo);
        m_ViewIdToCollider.Remove(viewId);
        if (vo is null)
            return;
        var remaining = GetLoadedCollision(serializedId);
        if (remaining.Length > 0)
            RegisterCollision(viewId, remaining);
    }

    // Dynamic objects and their collision reports.

    public override void SetDynamicEnable(int viewId, bool enable)
    {
        bool current = m_DynamicInfo.TryGetValue(viewId, out var attrs) && attrs.enabled;
        if (current == enable || (attrs is null && !enable))
            return;
        base.SetDynamicEnable(viewId, enable);
        var vo = SceneView(viewId);
        if (vo is null)
            return;
        var go = vo.GameObject!;
        if (enable)
        {
            var listener =
                go.GetComponent<DynamicCollisionEventListener>()
                ?? go.AddComponent<DynamicCollisionEventListener>();
            listener.ownerId = viewId;
            listener.ownerRigidbody = go.GetComponent<Rigidbody>();
        }
        else if (go.GetComponent<DynamicCollisionEventListener>() is { } listener)
        {
            EngineObject.DestroyNow(listener);
        }
    }

    public void AddValidDynamicCollisionLayer(int layer)
    {
        var layers = DynamicCollisionEventListener.ValidLayers;
        if (layers.Count < 32 && !layers.Contains(layer))
            layers.Add(layer);
    }

    public void ClearValidDynamicCollisionLayer() =>
        DynamicCollisionEventListener.ValidLayers.Clear();

    public void AddDynamicCollisionEvent(
        int dynamicViewId,
        int colliderViewId,
        DynamicCollisionInfo info
    ) => m_DynamicCollisions[((long)dynamicViewId << 32) | (uint)colliderViewId] = info;

    private KeyValuePair<long, DynamicCollisionInfo>[] m_ReportSnapshot = new KeyValuePair<
        long,
        DynamicCollisionInfo
    >[16];

    private void ReportDynamicCollisions(float dt)
    {
        m_DynamicCollisionTime += dt;
        if (!(m_DynamicCollisionTime > DYNAMIC_COLLISION_INTERNAL))
            return;
        int n = m_DynamicCollisions.Count;
        if (m_ReportSnapshot.Length < n)
            m_ReportSnapshot = new KeyValuePair<long, DynamicCollisionInfo>[n * 2];
        int i = 0;
        foreach (var kv in m_DynamicCollisions)
            m_ReportSnapshot[i++] = kv;
        m_DynamicCollisions.Clear();
        m_DynamicCollisionTime = 0f;
        for (i = 0; i < n; i++)
        {
            var (key, info) = (m_ReportSnapshot[i].Key, m_ReportSnapshot[i].Value);
            var d = info.impulseDirection;
            ScriptCalls.Call(
                LUA_FUNCTION_NAME_COLLISION,
                true,
                (int)(key >> 32),
                (int)(uint)key,
                d.X,
                d.Y,
                d.Z,
                info.dynamicMass,
                info.dynamicVelocity
            );
        }
    }
}

/// <summary>The payload of one collision made by a dynamic object.</summary>
public struct DynamicCollisionInfo
{
    internal Vector3 impulseDirection;
    internal float dynamicMass;
    internal Vector3 dynamicVelocity;
}

/// <summary>On a dynamic view object's scene object: hands the collisions it makes to the game physics manager.</summary>
public sealed class DynamicCollisionEventListener : Behaviour, ICollisionHandler
{
    public static readonly List<int> ValidLayers = new(32);
    internal Rigidbody? ownerRigidbody;
    internal int ownerId;

    public void OnCollisionEnter(Collision collision)
    {
        if (!IsAlive(ownerRigidbody))
            return;
        var manager = GamePhysicsManager.Instance;
        int other = manager.ColliderToViewId(collision.Collider);
        if (other == 0 || collision.ContactCount == 0)
            return;
        if (!ValidLayers.Contains(collision.Collider.SceneObject.Layer))
            return;
        var info = new DynamicCollisionInfo
        {
            impulseDirection = VxMath.SafeNormalize(
                collision.GetContact(0).Point - ownerRigidbody.Position
            ),
            dynamicMass = ownerRigidbody.Mass,
            dynamicVelocity = ownerRigidbody.Velocity,
        };
        manager.AddDynamicCollisionEvent(ownerId, other, info);
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }
}

/// <summary>The physics quality setting: the rate of physics steps per second.</summary>
public sealed class PhysicsQuality
{
    public static readonly PhysicsQuality Default = new();

    internal int PhysicsFixedFPS = 30;

    /// <summary>Sets the engine's fixed step; a rate of 0 or less keeps the step as it is.</summary>
    public void Apply()
    {
        if (PhysicsFixedFPS > 0)
            Clock.FixedDeltaTime = 1f / PhysicsFixedFPS;
    }
}
