/*
 * Exercises the vehicle manager with a car that drops onto flat ground, from registration through
 * riding and driving to removal. Most tests spawn a car, let time pass so it registers and
 * settles, seat a player with SeatPlayer, steer it with Drive and then read its record in
 * VehiclesData. Waiting comes first because the record exists only once registration has finished.
 * A record fetched once keeps reflecting later frames, so tests hold on to it while they drive.
 */
using System.Numerics;
using Game.Vehicle;
using Game.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;
using static Game.Vehicle.GameVehicleManager;

namespace VehicleClientTests;

/// <summary>Registration, riders and the driving model on a real car over flat ground.</summary>
public sealed class DrivingTests : VehicleWorld
{
    /// <summary>
    /// Set by SeatPlayer and needed again to leave the vehicle, which takes the skeleton and the
    /// player root as separate ids.
    /// </summary>
    private int m_Skeleton;

    // The player's root, with its skeleton as a separate view object that rides in the seat.
    private int SeatPlayer(int car, bool driving = true)
    {
        int player = Views.CreateViewObject(
            0,
            "car.tpl",
            false,
            true,
            Vector3.Zero,
            default,
            Vector3.One,
            true
        );
        m_Skeleton = Views.CreateViewObject(
            0,
            "car.tpl",
            false,
            true,
            Vector3.Zero,
            default,
            Vector3.One,
            true
        );
        // Models arrive over frames, so this waits for both of them but gives up after ten rather
        // than hanging.
        for (
            int i = 0;
            i < 10 && (View(player).GameObject is null || View(m_Skeleton).GameObject is null);
            i++
        )
            Frame();
        // The player id is set before entering, so the manager can tell that this rider is the
        // player and make the car the main vehicle.
        Views.PlayerViewId = player;
        Vehicles.EnterVehicle(car, m_Skeleton, player, "", "", Vector3.Zero, driving);
        Assert.Same(View(car).Transform, View(m_Skeleton).Transform!.Parent);
        return player;
    }

    [Fact]
    public void A_registered_car_drives_shifts_up_and_brakes_to_a_stop()
    {
        Lua("finished = 0 function onVehicleRegisterFinish(id) finished = finished + 1 end");
        int car = SpawnCar(new Vector3(0, 1.2f, 0));
        Seconds(1f);
        Assert.True(Vehicles.VehiclesData.ContainsKey(car));
        Assert.Equal(1.0, Global<double>("finished"));
        // The car was spawned facing +z, so the velocity along UnitZ read below is its forward
        // speed.
        var data = Vehicles.VehiclesData[car];
        // The later entry for a material wins; the main settings' 16 m/s is capped to the manager's 12.
        Assert.Equal(0.2f, Vehicles.WheelsData[car][0].StiffnessMap[5]);
        Assert.Equal(12f, data.ComponentData.MainSettings!.maxVehicleSpeed);
        Assert.Equal(3.6f, Vehicles.GetVehicleLength(car), 0.01f);

        SeatPlayer(car);
        Assert.Equal(car, Vehicles.MainVehicleViewId);
        Drive(car, 0, 1);
        Seconds(5f);

        Assert.Equal(VehicleStatus.Accelerating, data.Status);
        Assert.True(
            Vector3.Dot(data.Rigidbody.Velocity, Vector3.UnitZ) > 4f,
            $"velocity {data.Rigidbody.Velocity}"
        );
        // Gear 0 is where it starts, so a higher number proves at least one shift up.
        Assert.True(data.CurrentGear > 0, $"gear {data.CurrentGear}, rpm {data.CurrentEngineRpm}");
        Assert.True(data.CurrentEngineRpm > 900f, $"was {data.CurrentEngineRpm}, expected > 900f");

        Drive(car, 0, 0, brake: true);
        Seconds(4f);
        Assert.Equal(VehicleStatus.Braking, data.Status);
        Assert.True(data.Rigidbody.Velocity.Length() < 0.3f, $"velocity {data.Rigidbody.Velocity}");
    }

    // What the sound system is asked for, in order.
    private sealed class SoundLog : IVehicleSound
    {
        public readonly List<string> Calls = [];
        public readonly Dictionary<ulong, SceneObject> Objects = [];

        /// <summary>
        /// The value is left out because it changes while driving; the test only asks whether the
        /// parameter was sent.
        /// </summary>
        public void SetParameter(int viewId, string name, float value) =>
            Calls.Add($"view {viewId} {name}");

        public void DoAction(int viewId, uint actionId) =>
            Calls.Add($"view {viewId} do {actionId}");

        public void SetParameter(ulong soundObjectId, string name, float value) =>
            Calls.Add($"object {name} {value}");

        public void DoAction(ulong soundObjectId, uint actionId) =>
            Calls.Add($"object do {actionId}");

        public ulong IncreaseObjectRef(SceneObject sceneObject)
        {
            // Each call hands out a new id, even for an object seen before, and entries are never
            // removed. A wheel registered twice would therefore raise the count above four.
            ulong id = (ulong)Objects.Count + 100;
            Objects[id] = sceneObject;
            Calls.Add("ref " + sceneObject.Name);
            return id;
        }

        public void DecreaseObjectRef(SceneObject sceneObject) =>
            Calls.Add("unref " + sceneObject.Name);
    }

    [Fact]
    public void A_driven_car_sounds_its_engine_road_and_skids_and_lets_its_wheels_go_at_the_end()
    {
        var sound = new SoundLog();
        Sound = sound;
        try
        {
            int car = SpawnCar(
                new Vector3(0, 1.2f, 0),
                slipLoop: 31,
                slipStop: 32,
                running: (21, 22)
            );
            Seconds(1f);
            SeatPlayer(car);
            Assert.Contains($"view {car} do 21", sound.Calls);
            Drive(car, 0, 1);
            Seconds(2f);
            Assert.Contains($"view {car} RPM", sound.Calls);
            Assert.Contains("object RoadType 0", sound.Calls);
            // One sound object per visual wheel, registered once however many frames ask for it.
            Assert.Equal(4, sound.Objects.Count);
            Assert.Equal(
                ["VisFL", "VisFR", "VisRL", "VisRR"],
                sound.Objects.Values.Select(o => o.Name).Order()
            );

            Drive(car, 0, 0, brake: true);
            Seconds(0.5f);
            // Exactly four, one per wheel: the skid loop is started when slipping begins, not
            // again on each frame that it lasts.
            Assert.Equal(4, sound.Calls.Count(c => c == "object do 31"));
            Seconds(4f);
            Vehicles.UnregisterVehicle(car);

            // At least four, because a wheel may stop skidding and start again before it finally
            // falls silent. The releases counted next must be exactly one per wheel.
            Assert.True(
                sound.Calls.Count(c => c == "object do 32") >= 4,
                "calls: " + string.Join(", ", sound.Calls)
            );
            Assert.Equal(
                4,
                sound.Calls.Count(c => c.StartsWith("unref Vis", StringComparison.Ordinal))
            );
        }
        finally
        {
            // The sound hook outlives the test, so it is cleared even when an assert fails.
            Sound = null;
        }
    }

    [Fact]
    public void Steering_turns_the_car_with_the_inner_wheel_at_the_larger_angle()
    {
        int car = SpawnCar(new Vector3(0, 1.2f, 0));
        Seconds(1f);
        SeatPlayer(car);
        Drive(car, 1, 0.6f);
        Seconds(4f);

        // The car turns right, towards +x. The right wheel is then on the inside, follows the
        // tighter circle and needs the larger angle, while both angles point the same way.
        var data = Vehicles.VehiclesData[car];
        Assert.True(
            data.CurrentRightSteerAngle > data.CurrentLeftSteerAngle,
            $"was {data.CurrentRightSteerAngle} against {data.CurrentLeftSteerAngle}, expected >"
        );
        Assert.True(
            data.CurrentLeftSteerAngle > 0,
            $"was {data.CurrentLeftSteerAngle}, expected > 0"
        );
        Assert.True(View(car).GetPosition().X > 1f, $"at {View(car).GetPosition()}");
    }

    [Fact]
    public void Leaving_stalls_the_car_and_parks_it_with_locked_wheels()
    {
        int car = SpawnCar(new Vector3(0, 1.2f, 0));
        Seconds(1f);
        int player = SeatPlayer(car);
        Drive(car, 0, 1);
        Seconds(1f);
        // The speed is taken before leaving, because the car is still rolling and the last check
        // compares against it.
        float leaving = Vehicles.VehiclesData[car].Rigidbody.Velocity.Length();
        Vehicles.LeaveVehicle(car, m_Skeleton, player);
        Assert.Same(View(player).Transform, View(m_Skeleton).Transform!.Parent);
        // Leaving moves the rider back under the player's root; the driving input is a component
        // of its own and is removed separately here.
        VOComponentManager.Instance.RemoveVehicleManipulation(car);
        Seconds(4f);

        var data = Vehicles.VehiclesData[car];
        Assert.Equal(0, Vehicles.MainVehicleViewId);
        Assert.Equal(VehicleStatus.Parking, data.Status);
        Assert.Equal(0, data.DriverViewId);
        // Held by their rolling resistance, the wheels slow the car.
        Assert.All(Vehicles.WheelsData[car], w => Assert.True(w.IsLocked));
        // The locked wheels slow the car without stopping it dead, so four seconds must cost it at
        // least a fifth of its speed.
        Assert.True(
            data.Rigidbody.Velocity.Length() < leaving * 0.8f,
            $"{data.Rigidbody.Velocity.Length()} from {leaving}"
        );
    }

    [Fact]
    public void A_frame_of_no_length_leaves_every_record_finite()
    {
        int car = SpawnCar(new Vector3(0, 1.2f, 0));
        Seconds(1f);
        SeatPlayer(car);
        Drive(car, 0.5f, 1);
        Seconds(1f);

        // The systems are stepped by hand here so that the time passed can be zero, where dividing
        // by it would give infinity or NaN. The normal frame afterwards lets a bad value spread to
        // where it can be seen.
        Engine.Frame(0f);
        Views.OnUpdate(0, 0);
        Vehicles.OnUpdate(0, 0);
        Views.OnLateUpdate(0, 0);
        Frame();

        var data = Vehicles.VehiclesData[car];
        Assert.True(
            float.IsFinite(
                data.CurrentEngineRpm + data.CurrentMotorTorque + data.Input.X + data.Input.Y
            )
        );
        Assert.True(float.IsFinite(data.CurrentVelocity.Length()));
        Assert.True(float.IsFinite(data.Rigidbody.Velocity.Length()));
    }

    [Fact]
    public void Unregistering_leaves_no_body_listener_or_trigger_behind()
    {
        int car = SpawnCar(new Vector3(0, 1.2f, 0));
        Seconds(0.5f);
        // The object is fetched before unregistering because it outlives the registration and is
        // inspected for leftovers.
        var go = View(car).GameObject!;
        Assert.NotNull(go.GetComponent<VehicleEventListener>());
        Assert.True(go.GetComponent<BoxCollider>()!.IsTrigger);

        Vehicles.UnregisterVehicle(car);
        Frame();

        Assert.False(Vehicles.VehiclesData.ContainsKey(car));
        Assert.Null(go.GetComponent<Rigidbody>());
        Assert.Null(go.GetComponent<VehicleEventListener>());
        Assert.Null(go.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Each row gives a label, the number of wheels and the wheel settings file. The first is
    /// refused for its three wheels alone; the others have four wheels but unusable numbers. NaN is
    /// written as a string because JSON has no literal for it.
    /// </summary>
    public static TheoryData<string, int, string> RefusedCars =>
        new()
        {
            { "missing wheel", 3, """{ "kind": "VehicleWheelSettings" }""" },
            { "negative mass", 4, """{ "kind": "VehicleWheelSettings", "mass": -20 }""" },
            {
                "NaN curve",
                4,
                """{ "kind": "VehicleWheelSettings", "forwardFriction": { "extremumSlip": "NaN" } }"""
            },
        };

    [Theory]
    [MemberData(nameof(RefusedCars))]
    public void A_car_with_bad_wheels_is_refused_and_not_announced(
        string why,
        int wheels,
        string wheel
    )
    {
        Lua("finished = 0 function onVehicleRegisterFinish(id) finished = finished + 1 end");
        // The file must be in place before the car is spawned with its name.
        Write("bad.vehicle", wheel);
        int car = SpawnCar(new Vector3(0, 1.2f, 0), wheels, "bad.vehicle");
        Seconds(0.5f);

        Assert.False(Vehicles.VehiclesData.ContainsKey(car), why);
        // Being absent from the pending set as well means the refusal is final, and the car is not
        // tried again on later frames.
        Assert.DoesNotContain(car, Vehicles.PendingVehicle);
        Assert.Equal(0.0, Global<double>("finished"));
    }

    [Fact]
    public void Registering_before_the_move_system_exists_or_twice_does_nothing()
    {
        int car = SpawnCar(new Vector3(0, 1.2f, 0));
        Seconds(0.5f);
        // The car is already registered, so a second request must not queue it again.
        Vehicles.RegisterVehicle(car);
        Assert.DoesNotContain(car, Vehicles.PendingVehicle);

        // Disposing the entity world removes the move system, which gives the state before it
        // exists. This comes last, and a fresh id is used so that the earlier registration cannot
        // be the reason for ignoring the request.
        EntityWorldManager.Instance.Dispose();
        Vehicles.RegisterVehicle(car + 1000);
        Assert.DoesNotContain(car + 1000, Vehicles.PendingVehicle);
    }
}
