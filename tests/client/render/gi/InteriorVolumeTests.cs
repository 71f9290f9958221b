using System.Numerics;
using VxEngine;

namespace VxGame.GI.Tests;

public sealed class InteriorVolumeTests : GIWorld
{
    [Fact]
    public void The_fixed_box_is_published_while_on_and_zeroed_when_switched_off()
    {
        WriteConfig(256, 256);
        var gi = AddManager();

        gi.EnableInteriorVolume = true;

        Assert.Equal(new Vector3(20, 10, 30), GIShaderValuesIds.Block._GI_Interior_Min);
        Assert.Equal(new Vector3(40, 30, 50), GIShaderValuesIds.Block._GI_Interior_Max);
        Assert.Equal(128, gi.PendingSlices);
        gi.EnableInteriorVolume = false;
        Assert.Equal(Vector3.Zero, GIShaderValuesIds.Block._GI_Interior_Max);
    }

    [Fact]
    public void Index_helpers_step_one_neighbour_into_or_out_of_the_box()
    {
        WriteConfig(256, 256);
        var gi = AddManager();
        gi.EnableInteriorVolume = true;
        var interior = gi.Interior!;

        int x = 9,
            y = 4,
            z = 14;
        Assert.True(interior.GetInteriorIndex(ref x, ref y, ref z));
        Assert.Equal((10, 5, 15), (x, y, z));

        x = 15;
        y = 10;
        z = 20;
        Assert.False(interior.GetOuterIndex(ref x, ref y, ref z));
        x = 0;
        y = 0;
        z = 0;
        Assert.False(interior.GetInteriorIndex(ref x, ref y, ref z));
    }

    [Fact]
    public void Enabled_while_the_switch_is_off_it_allocates_nothing_and_only_clears_values()
    {
        GIManager.EnableGI = false;
        var volume = new InteriorVolume();

        volume.Enable(null!);
        Assert.False(volume.IsEnabled);
        volume.Disable();

        Assert.Equal(Vector3.Zero, GIShaderValuesIds.Block._GI_Interior_Min);
    }
}
