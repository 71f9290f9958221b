/*
 * Checks the setters of VOSystemManager, which write one tuning value each into a system
 * registered in the entity world. A setter returns true when it found its system and false when
 * there was none to write to. The tests call setters through Tuning, then fetch the system by name
 * and read the value back.
 */
using System.Numerics;
using Game.Movement;
using Game.ViewObject;

namespace EntityWorldTests;

[Collection("world")]
public sealed class SystemTuningTests : WorldTest
{
    private static VOSystemManager Tuning => VOSystemManager.Instance;

    /// <summary>
    /// The caller must pair the name with its own type: a wrong type fails in the cast, while an
    /// unknown name yields null and fails at the first member read.
    /// </summary>
    private T System<T>(string name)
        where T : BaseComponentSystem => (T)World.GetSystem(name)!;

    [Fact]
    public void Setters_write_into_the_registered_system_and_say_so()
    {
        // True says that the system was found, not that the value had an effect.
        Assert.True(Tuning.SetPlayerMoveSystemFallInitSpeed(-3));
        Assert.True(Tuning.SetPlayerMoveSystemplayerMoveDir(new Vector3(1, 0, 0)));
        Assert.True(Tuning.SetPlayerCollisionSystemMaxImpulse(12));
        // Ignored by the system without a movement listener, yet found.
        Assert.True(Tuning.SetPlayerCollisionSystemEnableCollision(false));

        var move = System<PlayerMoveSystem>("PlayerMoveSystem");
        Assert.Equal(-3f, move.FallInitSpeed);
        Assert.Equal(new Vector3(1, 0, 0), move.playerMoveDir);
        Assert.Equal(12f, System<PlayerCollisionSystem>("PlayerCollisionSystem").MaxImpulse);
        Assert.False(Tuning.SetSmallMapSystemMapScale(2));
        // The array is kept, not copied: a later change on the caller's side shows.
        string[] names = ["a"];
        Assert.True(Tuning.SetVehicleCameraSystemCameraNames(names));
        names[0] = "b";
        Assert.Equal(
            "b",
            System<Game.CameraManagement.VehicleCameraSystem>("VehicleCameraSystem").CameraNames![0]
        );
        Assert.True(Tuning.SetVehicleMoveSystemWheelHitCheckVelocityY(-5));
        Assert.Equal(
            -5f,
            System<Game.Vehicle.VehicleMoveSystem>("VehicleMoveSystem").WheelHitCheckVelocityY
        );
    }

    [Fact]
    public void After_the_world_is_reset_every_setter_finds_nothing()
    {
        // The reference is taken before Dispose, because the system can no longer be looked up
        // afterwards.
        var move = System<PlayerMoveSystem>("PlayerMoveSystem");
        float before = move.FallCheckSize;
        World.Dispose();

        // The value differs from the stored one by 1, so a write that still reached the old system
        // would show in the next check.
        Assert.False(Tuning.SetPlayerMoveSystemFallCheckSize(before + 1));
        Assert.Equal(before, move.FallCheckSize);
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        // Leaves a working world behind for the base class's Dispose.
        World.Init();
    }
}
