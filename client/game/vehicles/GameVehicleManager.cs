/*
 * Takes a vehicle from a script's request to a filed record, runs it each frame and takes it apart
 * again. RegisterVehicle puts the id in PendingVehicle; DoRegisterVehicle later validates the
 * entity, loads the settings assets, sets up body, hit node and trigger, and has BuildWheelsConfig
 * turn the wheel components in a shared buffer into WheelData. WheelsData and VehiclesData are
 * keyed by the vehicle's view id and gain their entries once all wheels are built. OnUpdate walks
 * a snapshot of those records, and UnregisterVehicle releases the assets and removes the
 * components that registration set up.
 */
using System.Numerics;
using Game.Movement;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Common;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.Resource;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;
using VxEngine.Worlds;

namespace Game.Vehicle;

/// <summary>
/// Turns view objects that scripts fitted with vehicle components into driveable cars and motorcycles: registers
/// them in two stages (scripts ask, the vehicle move system completes), keeps their records for the driving model,
/// presents them every frame and undoes everything on unregistration.
/// </summary>
[ScriptBound]
public sealed partial class GameVehicleManager
    : BaseManager<GameVehicleManager>,
        IGameManager,
        IUpdater
{
    /// <summary>
    /// Both the length of the shared wheel buffer and the limit that DoRegisterVehicle checks
    /// before filling it.
    /// </summary>
    public const int MAX_VEHICLE_WHEELS_COUNT = 16;
    public const int MAX_HIT_COUNT = 16;
    public const float DEFAULT_MAX_VEHICLE_SPEED = 12.0f;
    /// <summary>
    /// Seconds of travel by which the crush trigger is lengthened while driving; see OnUpdate.
    /// </summary>
    public const float HIT_CRUSH_TRIGGER_TIME_SIZE = 0.3f;
    /// <summary>
    /// Scripts define a function of this name, so changing the text breaks the link to them.
    /// </summary>
    public const string LUA_REGISTER_FINISH_CALLBACK = "onVehicleRegisterFinish";
    internal const string Module = "VehicleSystem";

    /// <summary>
    /// The numbers are part of the data format: DoRegisterVehicle casts the integer Type of the
    /// vehicle settings to this enum and refuses values other than these two.
    /// </summary>
    public enum VehicleType
    {
        Car = 1,
        Motorcycle = 2,
    }

    public enum VehicleStatus
    {
        Parking = 0,
        Driving = 1,
        Accelerating = 2,
        Braking = 3,
        Synced = 4,
    }

    public enum MotionStatus
    {
        Stopped = 0,
        Moving = 1,
        Stuck = 2,
        InAir = 3,
    }

    public enum GroundType
    {
        Dirt = 0,
        Sand = 1,
        Water = 2,
    }

    /// <summary>
    /// A wheel component's PositionType is cast to this for 1 and 2; BuildWheelConfig turns other
    /// numbers into Undefine, including 3.
    /// </summary>
    public enum DirectionType
    {
        Undefine = 0,
        Left = 1,
        Right = 2,
        Middle = 3,
    }

    /// <summary>
    /// View id of the vehicle the player sits in; 0 means none.
    /// </summary>
    public int MainVehicleViewId;
    public bool PlayerIsDriver;
    /// <summary>
    /// Cap applied while a vehicle registers. It can lower an asset's own maximum but does not
    /// raise it, and changing it later leaves already registered vehicles as they are until another
    /// registration loads their asset.
    /// </summary>
    public float MaxVehicleSpeed = DEFAULT_MAX_VEHICLE_SPEED;
    public HitInfo[] CollisionHitInfos { get; } = new HitInfo[MAX_HIT_COUNT];
    /// <summary>
    /// One array per vehicle, in the order in which the wheel components were fetched.
    /// </summary>
    public readonly Dictionary<int, WheelData[]> WheelsData = new();
    public readonly Dictionary<int, VehicleData> VehiclesData = new();
    /// <summary>
    /// Ids waiting for the second stage. Being a set, it absorbs repeated requests for one id.
    /// </summary>
    public readonly HashSet<int> PendingVehicle = new();

    private BaseComponentSystem? m_PlayerCollisionSystemRef;
    private BaseComponentSystem? m_VehicleMoveSystemRef;
    /// <summary>
    /// Reused by all registrations: DoRegisterVehicle fills it and BuildWheelsConfig empties it, so
    /// its contents mean nothing outside that span.
    /// </summary>
    private readonly VehicleWheelComponent[] m_VehicleWheelsComponentBuffer =
        new VehicleWheelComponent[MAX_VEHICLE_WHEELS_COUNT];

    // Snapshot of the registry for the frame's walk: scripts called from it may register or unregister.
    private readonly List<VehicleData> m_Walk = new(16);
    private static readonly List<Collider> s_Colliders = new(32);

    public GameVehicleManager()
    {
        for (int i = 0; i < CollisionHitInfos.Length; i++)
            CollisionHitInfos[i] = new HitInfo();
    }

    private static GameViewObjectManager Views => GameViewObjectManager.Instance;

    // Looked up by name each time and the reference kept: a reset entity world registers new systems, and a
    // reference kept from before would drive vehicles through a system that no longer runs.
    internal VehicleMoveSystem? MoveSystem =>
        (m_VehicleMoveSystemRef = EntityWorldManager.Instance.GetSystem("VehicleMoveSystem"))
        as VehicleMoveSystem;

    /// <summary>
    /// Fetched on each access for the same reason as MoveSystem. It is null when the system is
    /// absent, so callers test it first.
    /// </summary>
    internal PlayerCollisionSystem? PlayerCollision =>
        (
            m_PlayerCollisionSystemRef = EntityWorldManager.Instance.GetSystem(
                "PlayerCollisionSystem"
            )
        ) as PlayerCollisionSystem;

    public void OnAwake()
    {
        VehicleSettingsFile.Register();
        VehicleTemplates.Register();
        // Replaces the objects made by the constructor; a HitInfo taken from the array before this
        // point is no longer part of it.
        for (int i = 0; i < CollisionHitInfos.Length; i++)
            CollisionHitInfos[i] = new HitInfo();
    }

    public void OnStart() { }

    public void OnReset()
    {
        WheelsData.Clear();
        VehiclesData.Clear();
        m_GroundInfo.Clear();
        m_GroundWheelEffectInfo.Clear();
        m_GroundWheelEffects.Clear();
    }

    public void OnDispose() => OnReset();

    internal static void Error(string message) => VxLog.Error(Module, message, false);

    // ---- registration ----

    /// <summary>First stage: the move system completes the registration in its next step.</summary>
    public void RegisterVehicle(int viewId)
    {
        // Without a move system nothing would complete the request, and a vehicle that already has
        // a record must not be built twice.
        if (MoveSystem is null || VehiclesData.ContainsKey(viewId))
            return;
        PendingVehicle.Add(viewId);
    }

    /// <summary>
    /// Second stage, called by the move system for a pending id: loads the settings, configures the body, the
    /// wheels and the collision parts, and files the records. False when anything is missing; the id is no longer
    /// pending either way.
    /// </summary>
    public bool DoRegisterVehicle(int viewId)
    {
        // Done before any check, so a failed attempt is not retried until RegisterVehicle is
        // called again.
        PendingVehicle.Remove(viewId);
        if (Views.GetViewObject(viewId) is not BaseViewObject vo || vo.GameObject is null)
        {
            Error($"ravix@DoRegisterVehicle: Can't find vehicle vo {viewId}.");
            return false;
        }
        var go = vo.GameObject;
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        if (body is null)
        {
            Error($"ravix@DoRegisterVehicle: Vehicle {viewId} doesn't have Rigidbody.");
            return false;
        }
        // Relies on the caller being the move system itself; calling this while that system is
        // absent would fail on the next line.
        var move = MoveSystem!;
        var entity = move.GetVehicleEntity(viewId);
        if (entity is null)
        {
            Error(
                $"ravix@DoRegisterVehicle: Vehicle {viewId} doesn't have VehicleEntity data, can't register."
            );
            return false;
        }
        if (!entity.hasVehicleSettings)
        {
            Error(
                $"ravix@DoRegisterVehicle: Vehicle {viewId} doesn't have VehicleSettings data, can't register."
            );
            return false;
        }
        var settings = entity.vehicleSettings;
        // Must come before the fetch, because the buffer has a fixed length of 16.
        if (settings.WheelsCount > MAX_VEHICLE_WHEELS_COUNT)
        {
            Error(
                $"ravix@DoRegisterVehicle: Vehicle {viewId} has too much wheels ({settings.WheelsCount} > {MAX_VEHICLE_WHEELS_COUNT}), can't register."
            );
            return false;
        }
        int found = move.GetVehicleWheelComponents(
            viewId,
            m_VehicleWheelsComponentBuffer,
            settings.WheelsCount
        );
        if (found < settings.WheelsCount)
        {
            Error(
                $"ravix@DoRegisterVehicle: Vehicle {viewId} WheelComponent can't match WheelsCount ({found} != {settings.WheelsCount}), can't register."
            );
            return false;
        }
        // The components are in the buffer by now, and BuildWheelConfig reads them from there.
        // Removing their entities before the fetch would leave nothing to collect.
        EntityWorldManager.Instance.RemoveMultiEntity(viewId, GameComponentsLookup.VehicleWheel);
        if (
            Views.GetViewObject(settings.RootViewId) is not BaseViewObject root
            || root.Transform is null
        )
        {
            Error($"ravix@DoRegisterVehicle : Can't find vehicle root vo {settings.RootViewId}.");
            return false;
        }
        // A cast accepts any integer, so the value has to be checked against the supported types
        // explicitly.
        var type = (VehicleType)settings.Type;
        if (type is not (VehicleType.Car or VehicleType.Motorcycle))
        {
            Error($"ravix@DoRegisterVehicle : Type {settings.Type} vehicle is not supported.");
            return false;
        }

        // A motorcycle's asset is loaded as its own settings class but held through the common
        // body type, which is all that the rest of this method needs.
        VehicleBodySettings? bodySettings =
            type == VehicleType.Car
                ? Load<VehicleBodySettings>(settings.BodySettingsPath)
                : Load<MotorcycleBodySettings>(settings.BodySettingsPath);
        var main = Load<VehicleSettings>(settings.MainSettingsPath);
        var engine = Load<VehicleEngineSettings>(settings.EngineSettingsPath);
        var gears = Load<VehicleGearGroupSettings>(settings.GearGroupSettingsPath);
        // All four loads are tried before this check, so one failed attempt reports every missing
        // asset.
        if (main is null || bodySettings is null || engine is null || gears is null)
        {
            if (main is null)
                Error(
                    "ravix@DoRegisterVehicle: Failed to load vehicle main settings "
                        + settings.MainSettingsPath
                        + "."
                );
            if (bodySettings is null)
                Error(
                    "ravix@DoRegisterVehicle: Failed to load vehicle body settings "
                        + settings.BodySettingsPath
                        + "."
                );
            if (engine is null)
                Error(
                    "ravix@DoRegisterVehicle: Failed to load vehicle engine settings "
                        + settings.EngineSettingsPath
                        + "."
                );
            if (gears is null)
                Error(
                    "ravix@DoRegisterVehicle: Failed to load vehicle gear group settings "
                        + settings.GearGroupSettingsPath
                        + "."
                );
            return false;
        }
        // Written into the shared asset: every vehicle using it sees the cap.
        if (main.maxVehicleSpeed > MaxVehicleSpeed)
            main.maxVehicleSpeed = MaxVehicleSpeed;
        // Kept on the component, which becomes the record's ComponentData; UnregisterVehicle finds
        // the assets to unload there.
        settings.MainSettings = main;
        settings.BodySettings = bodySettings;
        settings.EngineSettings = engine;
        settings.GearGroupSettings = gears;

        body.Mass = bodySettings.mass;
        body.Drag = bodySettings.linearDrag;
        body.AngularDrag = bodySettings.angularDrag;
        body.SleepThreshold = 0.002f;
        // The node's world position is converted into the body's local space. With no id, or no
        // such node, the centre of mass is left untouched.
        if (
            !string.IsNullOrEmpty(bodySettings.centroOfMassId)
            && go.Transform.Find(bodySettings.centroOfMassId) is { } com
        )
            body.CenterOfMass = go.Transform.InverseTransformPoint(com.Position);
        if (bodySettings.useCustomInertiaTensor)
            body.InertiaTensor = bodySettings.inertiaTensor;

        var listener =
            go.GetComponent<VehicleEventListener>() ?? go.AddComponent<VehicleEventListener>();
        // Set even on a listener that was already there, since it may carry another owner's id.
        listener.OwnerViewId = viewId;

        var engineSettings = engine;
        // The RPM marks come from the maximum and the allowed excess. With a maximum of 6000 and
        // an excess of 400, the limit is 6400, the safe mark 5800 and the cool-down mark 5700. The
        // two lower marks are clamped at 0 for an excess that is large against the maximum.
        var data = new VehicleData
        {
            VehicleViewId = viewId,
            Type = type,
            RootVo = root,
            Rigidbody = body,
            ComponentData = settings,
            AudioData = entity.hasVehicleAudio ? entity.vehicleAudio : null,
            CurrentEngineRpmLimit = engineSettings.maxEngineRPM + engineSettings.engineExceedRPM,
            CurrentEngineCoolDownRpm = MathF.Max(
                engineSettings.maxEngineRPM - 0.75f * engineSettings.engineExceedRPM,
                0
            ),
            CurrentEngineSafeRpm = MathF.Max(
                engineSettings.maxEngineRPM - 0.5f * engineSettings.engineExceedRPM,
                0
            ),
            EventListener = listener,
        };

        // Stays null when no hit node is configured or found; the bounds are then calculated from
        // the root alone.
        Rigidbody? hitBody = null;
        if (
            !string.IsNullOrEmpty(settings.HitCollisionNode)
            && root.GetNode(settings.HitCollisionNode) is { } hitNode
        )
        {
            data.HitCollisionNode = hitNode;
            hitBody =
                hitNode.SceneObject.GetComponent<Rigidbody>()
                ?? hitNode.SceneObject.AddComponent<Rigidbody>();
            // Kinematic, so the hit body follows its node instead of being pushed about by forces.
            hitBody.IsKinematic = true;
            SetLayerRecursively(hitNode, settings.HitCollisionLayer);
        }
        // Measured before the trigger is fitted, because the trigger takes its size and centre
        // from the result. The same bounds later serve as the unstretched base size in OnUpdate
        // and as the source of the length, height and width getters.
        data.CollisionBounds = VehicleUtils.CalcCollisionBounds(root.Transform, hitBody);
        var trigger = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        trigger.Size = data.CollisionBounds.Size;
        trigger.Center = data.CollisionBounds.Center;
        trigger.IsTrigger = true;
        data.CrushTrigger = trigger;

        // BuildWheelsConfig files WheelsData itself when all wheels succeed, and the vehicle's
        // record is filed under the same condition, so a finished registration has both entries.
        bool built = BuildWheelsConfig(data, vo, root, settings.WheelsCount);
        if (built)
            VehiclesData[viewId] = data;
        else
            return false;
        // Only a filed vehicle is announced: scripts treat the callback as "ready to drive".
        ScriptCalls.Call(LUA_REGISTER_FINISH_CALLBACK, true, viewId);
        return true;
    }

    /// <summary>
    /// Gives null for an empty path without asking the resource system, so callers handle "not
    /// configured" and "not loaded" with one check.
    /// </summary>
    private static T? Load<T>(string? path)
        where T : EngineObject =>
        string.IsNullOrEmpty(path) ? null : ResourceSystem.LoadAsset<T>(path, "", false);

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayerRecursively(t.GetChild(i), layer);
    }

    /// <summary>
    /// Builds the wheels in buffer order and stops at the first failure, so the entries below built
    /// are filled and the rest are null. The result is true when all succeeded; a count of 0 also
    /// succeeds, with an empty array.
    /// </summary>
    private bool BuildWheelsConfig(
        VehicleData data,
        BaseViewObject vo,
        BaseViewObject root,
        int count
    )
    {
        var wheels = new WheelData[count];
        int built = 0;
        for (int i = 0; i < count; i++)
        {
            var wheel = BuildWheelConfig(data, vo, root, m_VehicleWheelsComponentBuffer[i]);
            if (wheel is null)
                break;
            wheels[i] = wheel;
            built++;
        }
        // Clears the whole buffer, not just the used part, so that no component of this vehicle is
        // held or picked up by a later registration. It has to follow the build loop, which still
        // reads from it.
        for (int i = 0; i < m_VehicleWheelsComponentBuffer.Length; i++)
            m_VehicleWheelsComponentBuffer[i] = null!;
        // Counted first so that both arrays get their exact length. With four wheels, the front
        // two steering and all four driven, motors is 4 and steers is 2; a wheel with both roles
        // appears in both arrays.
        int motors = 0,
            steers = 0;
        for (int i = 0; i < built; i++)
        {
            if (wheels[i].IsMotor)
                motors++;
            if (wheels[i].IsSteer)
                steers++;
        }
        if (motors > 0)
        {
            data.MotorWheels = new WheelData[motors];
            data.SteerWheels = new WheelData[steers];
            int m = 0,
                s = 0;
            for (int i = 0; i < built; i++)
            {
                if (wheels[i].IsMotor)
                    data.MotorWheels[m++] = wheels[i];
                if (wheels[i].IsSteer)
                    data.SteerWheels[s++] = wheels[i];
            }
        }
        bool all = built == count;
        if (all)
            WheelsData[data.VehicleViewId] = wheels;
        // The check on built protects wheels[0], which is null when the first wheel failed and
        // does not exist when the count is 0.
        if (built > 0 && data.Type == VehicleType.Motorcycle)
            wheels[0].Collider.ConfigureVehicleSubsteps(5f, 6, 1);
        return all;
    }

    /// <summary>
    /// Builds one wheel's record from its component, or logs the reason and returns null. The drive
    /// and effect nodes are looked up under the vehicle's own view, the visible wheel under the
    /// root view, which may be a different object.
    /// </summary>
    private WheelData? BuildWheelConfig(
        VehicleData data,
        BaseViewObject vo,
        BaseViewObject root,
        VehicleWheelComponent copy
    )
    {
        var ws = Load<VehicleWheelSettings>(copy.SettingsPath);
        if (ws is null)
        {
            Error(
                "ravix@BuildWheelConfig: Failed to load wheel settings " + copy.SettingsPath + "."
            );
            return null;
        }
        // Stored before the component is cloned into the record below, because UnregisterVehicle
        // unloads the asset through that clone.
        copy.VehicleWheelSettings = ws;
        var drive = vo.Transform!.Find(copy.DriveNodeName ?? "");
        // An empty name is refused here whatever Find returned for it.
        if (drive is null || string.IsNullOrEmpty(copy.DriveNodeName))
        {
            Error(
                "ravix@BuildWheelConfig: Vehicle Config Error,do not find "
                    + copy.DriveNodeName
                    + " at "
                    + root.GetName()
                    + "."
            );
            return null;
        }
        var collider = drive.SceneObject.GetComponent<WheelCollider>();
        if (collider is null)
        {
            Error(
                "ravix@BuildWheelConfig: Vehicle Config Error,do not find wheel collider at "
                    + copy.DriveNodeName
                    + "."
            );
            return null;
        }
        // Discards any rotation set on the drive node, so the collider starts aligned with its
        // parent.
        drive.LocalRotation = Quaternion.Identity;
        collider.Radius = ws.radius;
        collider.Mass = ws.mass;
        collider.Center = ws.center;
        collider.WheelDampingRate = ws.wheelDampingRate;
        collider.SuspensionDistance = ws.suspensionDistance;
        collider.ForceAppPointDistance = ws.forceAppPointDistance;
        collider.SuspensionSpring = new SuspensionSpring(
            ws.spiring,
            ws.spiringDamper,
            ws.springTargetPosition
        );
        // The friction curves must be assigned before the record is made, which reads the base
        // stiffness values back from the collider.
        collider.ForwardFriction = ws.forwardFriction.ToEngine();
        collider.SidewaysFriction = ws.sidewaysFriction.ToEngine();

        // Searches the whole tree below the root, so the visible wheel may sit at any depth; when
        // names repeat, the first match in the walk is used.
        var visual = FindDepthFirst(root.Transform!, copy.VisualNodeName);
        if (visual is null)
        {
            Error(
                "ravix@BuildWheelConfig: Vehicle Config Error,do not find at "
                    + copy.VisualNodeName
                    + "."
            );
            return null;
        }
        var effect = string.IsNullOrEmpty(copy.EffectNodeName)
            ? null
            : vo.Transform.Find(copy.EffectNodeName);
        // The effect node is mandatory: a wheel without one fails and takes the whole registration
        // with it.
        if (effect is null)
        {
            Error(
                "ravix@BuildWheelConfig: Vehicle Config Error,do not find at "
                    + copy.EffectNodeName
                    + "."
            );
            return null;
        }
        // Turns world directions into the root's frame, so the rest pose below does not depend on
        // where the vehicle stood when it registered.
        var q = Quaternion.Inverse(root.Transform!.Rotation);
        var wheel = new WheelData
        {
            VehicleData = data,
            ComponentData = copy.Clone(),
            Collider = collider,
            VisualTransform = visual,
            EffectNodeTransform = effect,
            IsMotor = copy.IsMotor,
            IsSteer = copy.IsSteer,
            WidthFactor = copy.WidthFactor,
            PositionType = copy.PositionType is 1 or 2
                ? (DirectionType)copy.PositionType
                : DirectionType.Undefine,
            BaseForwardStiffness = collider.ForwardFriction.Stiffness,
            BaseSidewardStiffness = collider.SidewaysFriction.Stiffness,
            HitData = new WheelHitMatData(m_GroundWheelEffectInfo),
        };
        // Offset of the visible wheel in the root's axes. With an unrotated root at (10, 0, 5) and
        // the wheel at (11, 0.3, 6) it is (1, 0.3, 1). Scale is not divided out.
        wheel.InitModelPosition = Vector3.Transform(visual.Position - root.Transform.Position, q);
        // Rotation relative to the root: multiplying the root's rotation by it gives back the
        // wheel's world rotation.
        wheel.InitModelRotation = q * visual.Rotation;
        wheel.CurrentModelPosition = Vector3.Transform(wheel.InitModelPosition, q);
        wheel.CurrentModelRotation = q * wheel.InitModelRotation;
        // The list is optional, and when a material id occurs twice the later entry wins.
        if (ws.stiffnessMultiplier is { } list)
            foreach (var entry in list)
                wheel.StiffnessMap[entry.materialId] = entry.stiffness;
        return wheel;
    }

    /// <summary>The first transform of that name in a depth-first, pre-order walk from <paramref name="from"/> itself.</summary>
    internal static Transform? FindDepthFirst(Transform from, string? name)
    {
        // A missing name counts as not found, rather than matching an object that happens to have
        // an empty name.
        if (string.IsNullOrEmpty(name))
            return null;
        if (from.SceneObject.Name == name)
            return from;
        for (int i = 0; i < from.ChildCount; i++)
            if (FindDepthFirst(from.GetChild(i), name) is { } t)
                return t;
        return null;
    }

    /// <summary>Cancels a pending registration, or undoes a completed one.</summary>
    public void UnregisterVehicle(int viewId)
    {
        // A pending vehicle has had nothing loaded or configured yet, so dropping the id is the
        // whole cleanup.
        if (PendingVehicle.Remove(viewId))
            return;
        var vo = Views.GetViewObject(viewId) as BaseViewObject;
        // Reported but not fatal: the records, assets and components still have to go, and just
        // the wheels' rotation reset is skipped without a view.
        if (vo is null)
            Error($"ravix@UnregisterVehicle: Can't find vehicle vo {viewId}.");
        if (MoveSystem is null || !VehiclesData.TryGetValue(viewId, out var data))
            return;
        // Runs while the record is intact, ahead of the release of MecPerformSettings further
        // down.
        RestoreMecPerform(data);
        if (WheelsData.TryGetValue(viewId, out var wheels))
        {
            foreach (var w in wheels)
            {
                if (w.EffectViewId != 0)
                    Views.DestroyViewObject(w.EffectViewId, true, true);
                w.EffectViewId = 0;
                // Puts the visible wheel back to its rest rotation, removing the spin and steering
                // it was shown with.
                if (EngineObject.IsAlive(w.VisualTransform) && vo?.Transform is { } t)
                    w.VisualTransform!.Rotation = t.Rotation * w.InitModelRotation;
                // Stopped while SoundObjectId is still set; the reference to the sound object is
                // given up and the id zeroed right after.
                StopSlipSound(w);
                if (w.SoundObjectId != 0 && EngineObject.IsAlive(w.VisualTransform))
                    Sound?.DecreaseObjectRef(w.VisualTransform!.SceneObject);
                w.SoundObjectId = 0;
                // BuildWheelConfig loads the asset once per wheel, even when wheels share a path,
                // so it is unloaded once per wheel too.
                if (w.ComponentData.VehicleWheelSettings is { } ws)
                    ResourceSystem.UnloadAsset(ws, false);
            }
            WheelsData.Remove(viewId);
        }
        // Pairs with the loads in DoRegisterVehicle.
        var c = data.ComponentData;
        Release(c.MainSettings);
        Release(c.BodySettings);
        Release(c.EngineSettings);
        Release(c.GearGroupSettings);
        Release(data.MecPerformSettings);
        // A walk in progress in OnUpdate checks this dictionary, so a vehicle removed from inside
        // a script call is skipped if its turn has not come.
        VehiclesData.Remove(viewId);
        if (EntityWorldManager.Instance.GetEntity(viewId) is { } e)
        {
            if (e.hasVehicleEntity)
                e.RemoveVehicleEntity();
            if (e.hasVehicleSettings)
                e.RemoveVehicleSettings();
            if (e.hasVehicleAudio)
                e.RemoveVehicleAudio();
        }
        // The view may already have been destroyed, so this node and the components below are
        // tested for being alive before they are touched.
        if (
            data.HitCollisionNode is { } node
            && EngineObject.IsAlive(node)
            && node.SceneObject.GetComponent<Rigidbody>() is { } hitBody
        )
            EngineObject.Destroy(hitBody);
        if (EngineObject.IsAlive(data.EventListener))
            EngineObject.Destroy(data.EventListener!);
        if (EngineObject.IsAlive(data.CrushTrigger))
            EngineObject.Destroy(data.CrushTrigger!);
        if (EngineObject.IsAlive(data.Rigidbody))
        {
            // Undoes a roll lock and a custom inertia tensor before the body goes.
            data.Rigidbody.Constraints = RigidbodyConstraints.None;
            data.Rigidbody.ResetInertiaTensor();
            EngineObject.Destroy(data.Rigidbody);
        }
        // Keeps GetMainVehicle from looking up a vehicle that is no longer registered.
        if (MainVehicleViewId == viewId)
        {
            MainVehicleViewId = 0;
            PlayerIsDriver = false;
        }
    }

    /// <summary>
    /// Accepts null, so callers can pass settings that were never loaded.
    /// </summary>
    private static void Release(EngineObject? asset)
    {
        if (asset is not null)
            ResourceSystem.UnloadAsset(asset, false);
    }

    /// <summary>
    /// Applies the hit layer again to the node and everything below it, which brings in children
    /// attached since registration.
    /// </summary>
    public void RefreshCollisionNode(int vehicleViewId)
    {
        if (!VehiclesData.TryGetValue(vehicleViewId, out var data))
        {
            Error($"ravix@RefreshCollisionNode: There is no vehicle data {vehicleViewId}.");
            return;
        }
        if (data.HitCollisionNode is { } node && EngineObject.IsAlive(node))
            SetLayerRecursively(node, data.ComponentData.HitCollisionLayer);
    }

    /// <summary>
    /// Taken from the bounds measured at registration, not from the trigger that is stretched while
    /// driving; 0 for an unknown id.
    /// </summary>
    public float GetVehicleLength(int vehicleViewId) =>
        VehiclesData.TryGetValue(vehicleViewId, out var d) ? d.CollisionBounds.Size.Z : 0f;

    // The misspelling is the name scripts call.
    public float GetVehicleHight(int vehicleViewId) =>
        VehiclesData.TryGetValue(vehicleViewId, out var d) ? d.CollisionBounds.Size.Y : 0f;

    public float GetVehicleWidth(int vehicleViewId) =>
        VehiclesData.TryGetValue(vehicleViewId, out var d) ? d.CollisionBounds.Size.X : 0f;

    /// <summary>The vehicle the player sits in, or none.</summary>
    public BaseViewObject? GetMainVehicle() =>
        MainVehicleViewId == 0 ? null : Views.GetViewObject(MainVehicleViewId) as BaseViewObject;

    // ---- the frame ----

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        m_Walk.Clear();
        foreach (var d in VehiclesData.Values)
            m_Walk.Add(d);
        foreach (var data in m_Walk)
        {
            // An earlier vehicle's step may have unregistered this one after the snapshot was
            // taken.
            if (!VehiclesData.ContainsKey(data.VehicleViewId))
                continue;
            WheelsData.TryGetValue(data.VehicleViewId, out var wheels);
            if (VehicleUtils.IsVehicleDriving(data))
            {
                ProcessAudioEvent(data, wheels);
                ProcessEffectEvent(data, wheels);
                if (wheels is not null)
                    ProcessWheelPresentation(data, wheels);
                if (EngineObject.IsAlive(data.CrushTrigger) && data.RootVo.Transform is { } rt)
                {
                    // Starts from the stored bounds each time, so the stretch does not build up. A
                    // length of 4 at a forward speed of 10 gives 4 + 10 * 0.3 = 7; reversing gives
                    // the same because of Abs, and sideways motion adds nothing. The centre is
                    // unchanged, so the box grows by 1.5 at both ends.
                    var size = data.CollisionBounds.Size;
                    data.CrushTrigger!.Size = new Vector3(
                        size.X,
                        size.Y,
                        size.Z
                            + MathF.Abs(Vector3.Dot(data.CurrentVelocity, rt.Forward))
                                * HIT_CRUSH_TRIGGER_TIME_SIZE
                    );
                }
            }
            else if (wheels is not null)
                ProcessWheelPresentation(data, wheels);
            ProcessBodyPresentation(data);
            ProcessMecPerform(data);
            // Cleared after this vehicle's steps, so a hit flagged since the last frame is still
            // visible to them.
            if (EngineObject.IsAlive(data.EventListener))
                data.EventListener!.CurrentHit = false;
        }
        // Emptied again so the list does not keep records of unregistered vehicles alive until the
        // next frame.
        m_Walk.Clear();
        // Outside the loop because it runs once per frame, even when no vehicle is registered.
        ProcessFadingWheelEffect();
    }
}
