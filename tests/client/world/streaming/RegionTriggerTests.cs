/*
 * Follows one authored gate from scene object to streaming record and on to the trigger info used
 * at run time, checking that position, turn and scale survive both conversions.
 */
using System.Numerics;
using VxEngine;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class RegionTriggerTests : IDisposable
{
    private readonly StreamWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void An_authored_gate_cooks_into_a_record_whose_box_and_volume_follow_its_turned_and_scaled_object()
    {
        var parent = new SceneObject("gates");
        // The offset parent makes world and local positions differ: 500 + 10 gives the expected
        // centre x of 510, so using the local position would fail.
        parent.Transform.Position = new Vector3(500, 0, 500);
        var so = new SceneObject("gate");
        so.Transform.SetParent(parent.Transform);
        so.Transform.LocalPosition = new Vector3(10, 2, 0);
        so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(
            new Vector3(0, 1, 0),
            MathF.PI / 2
        );
        so.Transform.LocalScale = new Vector3(2, 4, 10);
        var gate = so.AddComponent<RegionTrigger>();
        gate.Type = RegionTriggerType.Gate;
        gate.RegionId = 5;
        gate.RegionName = "harbour";

        var asset = gate.ToStreamingAsset(instanceId: 7);

        var data = Assert.IsType<StreamingAssetTriggerData>(asset.data);
        Assert.Equal(StreamingAssetType.Trigger, asset.type);
        Assert.Equal((7, 5, RegionTriggerType.Gate), (data.instanceId, data.regionId, data.type));
        // Turned a quarter about the vertical, the 10 m depth lies along x and the 2 m width along z.
        Assert.Equal(new Vector3(510, 2, 500), asset.Bounds.Center);
        // Extents are half sizes, 10 / 2 and 2 / 2, compared to three decimals because the quarter
        // turn is not exact in floats.
        Assert.Equal(5f, asset.Bounds.Extents.X, 3);
        Assert.Equal(1f, asset.Bounds.Extents.Z, 3);
        var info = data.ToTriggerInfo(asset.Bounds);
        // The volume spans x from 505 to 515 and z from 499 to 501, so the two points lie 0.1
        // inside and 0.1 outside.
        Assert.True(info.Contains(new Vector3(514.9f, 2, 500)));
        Assert.False(info.Contains(new Vector3(510, 2, 501.1f)));
    }
}
