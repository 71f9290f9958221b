/*
 * Puts a player view whose rider and skeleton ids are the same into a car and takes it out again,
 * checking that it hangs under the car in between and has no parent afterwards.
 */
using System.Numerics;
using Game.Vehicle;

namespace VehicleClientTests;

/// <summary>Riders whose root is their own skeleton, as the sample's player is.</summary>
public sealed class RiderTests : VehicleWorld
{
    [Fact]
    public void A_rider_that_is_its_own_skeleton_steps_out_into_the_world()
    {
        int car = SpawnCar(new Vector3(0, 1.2f, 0));
        int player = Views.CreateViewObject(
            0,
            "car.tpl",
            false,
            true,
            new Vector3(5, 0, 0),
            default,
            Vector3.One,
            true
        );
        Seconds(1f);
        Views.PlayerViewId = player;

        Vehicles.EnterVehicle(car, player, player, "", "", Vector3.Zero, true);
        Assert.Same(View(car).Transform, View(player).Transform!.Parent);
        Vehicles.LeaveVehicle(car, player, player);

        Assert.Null(View(player).Transform!.Parent);
        // With its only rider gone, the car must also return to Parking.
        Assert.Equal(GameVehicleManager.VehicleStatus.Parking, Vehicles.VehiclesData[car].Status);
    }
}
