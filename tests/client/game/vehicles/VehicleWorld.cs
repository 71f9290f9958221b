using System.Numerics;
using Game.Physics;
using Game.Vehicle;
using Game.ViewObject;
using ViDizurevoz.Lua;
using ViDizurevoz.Tests;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VehicleClientTests;

/// <summary>
/// The real engine and physics on the stepped clock with the view objects, the entity world, the physics and
/// vehicle managers, a flat ground, and settings files for a 1200 kg four-wheeled car.
/// </summary>
public abstract class VehicleWorld : ViewObjectWorld
{
    protected readonly GameVehicleManager Vehicles;

    protected VehicleWorld()
        : base("vx-vehicles-")
    {
        Clock.TargetFrameRate = 30;
        Write("car.tpl", "Car");
        WriteSettings();
        StartViews(NamedTemplate);
        LuaManager.Instance.OnAwake();
        GamePhysicsManager.Instance.OnAwake();
        EntityWorldManager.Instance.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        EntityWorldManager.Instance.Init();
        Vehicles = GameVehicleManager.Instance;
        Vehicles.OnReset();
        Vehicles.OnAwake();
        Vehicles.MaxVehicleSpeed = GameVehicleManager.DEFAULT_MAX_VEHICLE_SPEED;
        Vehicles.PendingVehicle.Clear();
        Vehicles.MainVehicleViewId = 0;
        Vehicles.PlayerIsDriver = false;
        Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
    }

    // Bricks at x = -1, 0, 1 of a wall, bonded left to middle and middle to right. Pieces are stored mirrored in
    // x, so the left bond (real x -0.5) is written at +0.5.
    protected const string WallFracture =
        """{ "chunks": [[1, 1, 0, 1], [0, 1, 0, 1], [-1, 1, 0, 1]], "bonds": [[0, 1, 0.5, 1, 0, 1], [1, 2, -0.5, 1, 0, 1]] }""";

    private void WriteSettings()
    {
        // Files must be in place before the resource system lists the folder: the refusals and the wall's asset.
        Write("bad_negative.vehicle", """{ "kind": "VehicleWheelSettings", "mass": -20 }""");
        Write(
            "bad_nan.vehicle",
            """{ "kind": "VehicleWheelSettings", "forwardFriction": { "extremumSlip": "NaN" } }"""
        );
        Write("wall.fracture", WallFracture);
        Write("wall_bad.fracture", """{ "chunks": "three" }""");
        Write(
            "main.vehicle",
            """{ "kind": "VehicleSettings", "cMaxBraking": 3000, "turningSensitivity": 3, "accAndBrakeSensitivity": 3, "maxVehicleSpeed": 16 }"""
        );
        Write(
            "body.vehicle",
            """{ "kind": "VehicleBodySettings", "mass": 1200, "baseTuringRadius": 4, "turingRadiusSpeedRatio": 8, "frontRearDis": 2.6, "leftRightDis": 1.6 }"""
        );
        Write(
            "moto.vehicle",
            """{ "kind": "MotorcycleBodySettings", "mass": 250, "tiltLimit": 30, "tiltAngularSpeed": 0 }"""
        );
        Write(
            "engine.vehicle",
            """
            { "kind": "VehicleEngineSettings", "maxEngineRPM": 4500, "minEngeinRPM": 900, "engineExceedRPM": 800,
              "engineLerpFactor": 6, "engineCooldownSmoothFactor": 2, "maxCoolDownRollPerSec": 6000,
              "maxPowerUpRollPerSec": 6000, "exhaustBrakeRateZero": 1.3, "exhaustBrakeRateNegetive": 1.6,
              "wheelTorqueLerpPersec": 6, "rpmTorqueCurve": [[0, 80], [3000, 120], [7000, 90]] }
            """
        );
        Write(
            "gears.vehicle",
            """{ "kind": "VehicleGearGroupSettings", "gears": [ { "gearRatio": 3.2, "gearKPH": 20 }, { "gearRatio": 2.0, "gearKPH": 40 }, { "gearRatio": 1.3, "gearKPH": 200 } ], "reverseGearRatio": 3.0, "differencialRatio": 3.5 }"""
        );
        Write(
            "wheel.vehicle",
            """{ "kind": "VehicleWheelSettings", "radius": 0.35, "rollingResistance": 40, "forceAppPointDistance": 0.2, "stiffnessMultiplier": [ { "materialId": 5, "stiffness": 0.5 }, { "materialId": 5, "stiffness": 0.2 } ] }"""
        );
    }

    /// <summary>One frame in the game's order: physics steps, the managers' updates with the entity lists.</summary>
    public override void Frame()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        DeliverLoads();
        GamePhysicsManager.Instance.OnUpdate(FrameSeconds, FrameSeconds);
        Vehicles.OnUpdate(FrameSeconds, FrameSeconds);
        Views.OnLateUpdate(FrameSeconds, FrameSeconds);
    }

    private static readonly (
        string Name,
        float X,
        float Z,
        int Side,
        bool Motor,
        bool Steer
    )[] s_Wheels =
    [
        ("FL", -0.8f, 1.3f, 1, false, true),
        ("FR", 0.8f, 1.3f, 2, false, true),
        ("RL", -0.8f, -1.3f, 1, true, false),
        ("RR", 0.8f, -1.3f, 2, true, false),
    ];

    /// <summary>
    /// A car view object, loaded, with its chassis collider on a child (the root's own box becomes the crush
    /// trigger), four wheels, and its vehicle components. Registration is asked for unless told otherwise.
    /// </summary>
    protected int SpawnCar(
        Vector3 at,
        int wheels = 4,
        string wheelSettings = "wheel.vehicle",
        bool register = true,
        uint slipLoop = 0,
        uint slipStop = 0,
        (uint Loop, uint Stop)? running = null
    )
    {
        int id = CreateLoaded("car.tpl", at);
        var root = View(id).GameObject!.Transform;
        var chassis = new SceneObject("Chassis");
        chassis.Transform.SetParent(root, false);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 3.6f);
        var bridge = VOComponentManager.Instance;
        foreach (var w in s_Wheels)
        {
            var drive = new SceneObject("Wheel" + w.Name);
            drive.Transform.SetParent(root, false);
            drive.Transform.LocalPosition = new Vector3(w.X, -0.3f, w.Z);
            drive.AddComponent<WheelCollider>();
            var visual = new SceneObject("Vis" + w.Name);
            visual.Transform.SetParent(root, false);
            visual.Transform.LocalPosition = new Vector3(w.X, -0.45f, w.Z);
            var fx = new SceneObject("Fx" + w.Name);
            fx.Transform.SetParent(root, false);
        }
        bridge.AddVehicleEntity(id, true);
        bridge.AddVehicleSettings(
            id,
            1,
            id,
            "main.vehicle",
            "body.vehicle",
            "engine.vehicle",
            "gears.vehicle",
            4,
            "",
            0
        );
        for (int i = 0; i < wheels; i++)
        {
            var w = s_Wheels[i];
            bridge.AddMultiVehicleWheel(
                id,
                w.Side,
                "Wheel" + w.Name,
                "Vis" + w.Name,
                "Fx" + w.Name,
                wheelSettings,
                w.Motor,
                w.Steer,
                slipLoop,
                slipStop,
                1f
            );
        }
        if (running is { } r)
            bridge.AddVehicleAudio(id, r.Loop, r.Stop);
        if (register)
            Vehicles.RegisterVehicle(id);
        return id;
    }

    protected static void Drive(int id, float horizontal, float vertical, bool brake = false)
    {
        var bridge = VOComponentManager.Instance;
        if (!bridge.ReplaceVehicleManipulation(id, false, brake, horizontal, vertical))
            bridge.AddVehicleManipulation(id, false, brake, horizontal, vertical);
    }

    protected override void Release()
    {
        Vehicles.OnReset();
        EntityWorldManager.Instance.Dispose();
        GamePhysicsManager.Instance.OnDispose();
        LuaManager.Instance.OnDispose();
    }
}
