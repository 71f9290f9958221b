/*
 * Puts a box chassis on four wheel colliders over flat ground and checks its motion after a span
 * of simulated time. BuildCar assembles the car, and nothing moves until a test advances the clock
 * with the fixture's Seconds or Frames. The ground's top lies at y = 0 in each test, and the car
 * is placed above its resting height. Tests that drive, steer or push it therefore let it settle
 * for a second first, or the drop would mix with what they measure.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace PhysicsTests;

/// <summary>A four-wheeled body on the stepped clock: suspension, drive, brakes, grip, and moves of its parent.</summary>
public sealed class WheelTests : PhysicsFixture
{
    private sealed record Car(SceneObject Root, Rigidbody Body, WheelCollider[] Wheels);

    // A 1200 kg chassis box with its wheels 0.6 m below the box's centre, at the corners of 1.6 x 2.6 m.
    private static Car BuildCar(Vector3 at, SceneObject? parent = null)
    {
        var chassis = new SceneObject("chassis");
        // Parenting comes before the position: without keepWorldPose, a parent away from the
        // origin would shift a position that had been set earlier.
        if (parent is not null)
            chassis.Transform.SetParent(parent.Transform, keepWorldPose: false);
        chassis.Transform.Position = at;
        var box = chassis.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 0.5f, 3.6f);
        var body = chassis.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        // A zero threshold keeps slow motion from putting the body to sleep, so a car at rest is
        // really held by its springs and brakes.
        body.SleepThreshold = 0;
        var wheels = new WheelCollider[4];
        int i = 0;
        // The order matters to the tests: indices 0 and 1 have z = 1.3 and are the front pair that
        // steers, as the car drives toward +z.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var node = new SceneObject($"wheel{i}");
            node.Transform.SetParent(chassis.Transform, keepWorldPose: false);
            node.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            var w = node.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.3f;
            // At 9.81 m/s² each wheel carries about 1200 * 9.81 / 4 = 2943 N, which presses a
            // 35000 N/m spring by 0.084 m. Added to the 0.15 m that a target of 0.5 leaves in 0.3
            // m of travel, this makes 0.234 m, inside the range the settling test accepts.
            w.SuspensionSpring = new SuspensionSpring(35000, 4500, 0.5f);
            w.ForceAppPointDistance = 0.2f;
            wheels[i++] = w;
        }
        return new Car(chassis, body, wheels);
    }

    [Fact]
    public void A_car_settles_on_its_springs_with_every_wheel_grounded()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var car = BuildCar(new Vector3(0, 1.2f, 0));

        Seconds(3f);

        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Body.Velocity.Length() < 0.05f, $"still moving at {car.Body.Velocity}");
        // Spring and weight balance within the travel: neither hanging nor bottomed out.
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, 0.16f, 0.29f));
        // The box reaches 0.25 below its centre, so a chassis lying on the ground would read 0.25.
        // More than 0.6 means that the wheels carry it.
        Assert.True(
            car.Body.Transform.Position.Y > 0.6f,
            $"was {car.Body.Transform.Position.Y}, expected > 0.6f"
        );
    }

    [Fact]
    public void Motor_torque_drives_forward_and_brakes_stop_it()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var car = BuildCar(new Vector3(0, 1.2f, 0));
        Seconds(1f);
        foreach (var w in car.Wheels)
            w.MotorTorque = 400f;

        Seconds(3f);
        float speed = Vector3.Dot(car.Body.Velocity, Vector3.UnitZ);
        // Without losses, 400 / 0.35 = 1143 N at each of four wheels moves 1200 kg at about 3.8
        // m/s², or 11 m/s after three seconds. The bound of 4 leaves ample room for slip and drag.
        Assert.True(speed > 4f, $"speed {speed}");
        Assert.True(car.Wheels[0].Rpm > 0, $"was {car.Wheels[0].Rpm}, expected > 0");

        foreach (var w in car.Wheels)
        {
            // The motor torque stays set until it is written again, so it is cleared here or it
            // would work against the brakes.
            w.MotorTorque = 0;
            w.BrakeTorque = 3000f;
        }
        Seconds(4f);
        Assert.True(car.Body.Velocity.Length() < 0.2f, $"still moving at {car.Body.Velocity}");
    }

    /// <summary>
    /// Each row pairs a grip with the least peak slip it must cause: the weaker the grip, the
    /// higher the bound.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.15f, 3f)]
    public void Low_sideways_grip_lets_a_turning_car_slide(float stiffness, float minimumSlip)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var car = BuildCar(new Vector3(0, 1.2f, 0));
        Seconds(1f);
        car.Body.Velocity = new Vector3(0, 0, 12f);
        float worst = 0;
        foreach (var w in car.Wheels)
        {
            // The curve is read, changed and assigned back whole, so that the new stiffness
            // reaches the wheel through its setter.
            var c = w.SidewaysFriction;
            c.Stiffness = stiffness;
            w.SidewaysFriction = c;
        }
        car.Wheels[0].SteerAngle = car.Wheels[1].SteerAngle = 25f;
        // Slip is a momentary value, so the loop steps one frame at a time and keeps the peak.
        // Wheels in the air have no hit and are skipped, and Abs makes slides to either side
        // count.
        for (int i = 0; i < 45; i++)
        {
            Frames(1);
            foreach (var w in car.Wheels)
                if (w.GetGroundHit(out var hit))
                    worst = MathF.Max(worst, MathF.Abs(hit.SidewaysSlip));
        }

        Assert.True(worst > minimumSlip, $"slip {worst}");
        // Turning right: heading toward +x.
        Assert.True(
            car.Body.Transform.Position.X > 0.5f,
            $"was {car.Body.Transform.Position.X}, expected > 0.5f"
        );
    }

    [Fact]
    public void The_ground_hit_names_the_collider_and_its_material_id()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        // Set before the first step, so the hit read after a second has to carry this value from
        // the collider.
        ground.MaterialId = 7;
        var car = BuildCar(new Vector3(0, 1.2f, 0));

        Seconds(1f);

        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(7, hit.MaterialId);
        Assert.Equal(1f, hit.Normal.Y, 0.01f);
    }

    [Fact]
    public void Moving_the_parent_to_the_origin_and_back_between_steps_keeps_velocity_and_fires_no_trigger()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        // The gate spans -1 to 1 around the origin while the car stands at (30, 30), so only the
        // detour in the loop below can bring the car into it.
        var trigger = Box("gate", Vector3.Zero, new Vector3(2, 2, 2));
        trigger.IsTrigger = true;
        var events = trigger.SceneObject.AddComponent<TriggerCounter>();
        var root = new SceneObject("root");
        var car = BuildCar(new Vector3(30, 1.2f, 30), root);
        Seconds(1f);
        car.Body.Velocity = new Vector3(0, 0, 5f);
        Frames(1);
        var before = car.Body.Velocity;

        for (int i = 0; i < 30; i++)
        {
            // What the vehicle code does every frame: work in the vehicle's own frame, then put it back.
            var p = root.Transform.Position;
            var r = root.Transform.Rotation;
            // Minus the car's local position, with no rotation, puts the car's world position at
            // the origin, inside the gate. The old pose is restored before the next frame, so the
            // step must see neither a jump nor an overlap.
            root.Transform.SetPositionAndRotation(
                -car.Root.Transform.LocalPosition,
                Quaternion.Identity
            );
            root.Transform.SetPositionAndRotation(p, r);
            Frames(1);
        }

        Assert.Equal(0, events.Entered);
        // The 0.7 allows for speed lost while rolling. A velocity reset by the moves would fall
        // below it.
        Assert.True(car.Body.Velocity.Z > before.Z * 0.7f, $"velocity {car.Body.Velocity}");
        // The car began at z = 30, so passing 33 shows that it kept rolling and was not put back
        // each frame.
        Assert.True(
            car.Body.Transform.Position.Z > 33f,
            $"was {car.Body.Transform.Position.Z}, expected > 33f"
        );
    }

    [Fact]
    public void Sub_steps_keep_a_light_wheel_stable_at_low_speed()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var car = BuildCar(new Vector3(0, 1.2f, 0));
        foreach (var w in car.Wheels)
            w.Mass = 2f;
        car.Wheels[0].ConfigureVehicleSubsteps(5f, 6, 1);
        Seconds(1f);
        foreach (var w in car.Wheels)
            w.MotorTorque = 150f;

        Seconds(2f);

        // A 2 kg wheel has little inertia, so torque can send its spin out of bounds within a
        // step. IsFinite rejects both NaN and infinity.
        Assert.All(car.Wheels, w => Assert.True(float.IsFinite(w.Rpm)));
        Assert.True(car.Body.Velocity.Z > 1f, $"velocity {car.Body.Velocity}");
    }

    /// <summary>
    /// Only entries are counted: any contact has to begin with one, so zero entries means the gate
    /// was never touched. The other two handlers are there because the interface asks for them.
    /// </summary>
    private sealed class TriggerCounter : Behaviour, ITriggerHandler
    {
        public int Entered;

        public void OnTriggerEnter(Collider other) => Entered++;

        public void OnTriggerStay(Collider other) { }

        public void OnTriggerExit(Collider other) { }
    }
}
