/*
 * Covers the second light volume, which serves a box of indoor space so that indoor and outdoor
 * light do not mix. The tests switch it through the manager or drive an InteriorVolume directly,
 * then check the staged bounds, the index helpers and finally the ball's colour on either side of
 * a room's wall. Config and sectors must be written before the manager is added, as in the other
 * tests on this scene.
 */
using System.Numerics;
using VxEngine;

namespace VxGame.GI.Tests;

public sealed class InteriorVolumeTests : GIWorld
{
    [Fact]
    public void The_fixed_box_is_published_while_on_and_zeroed_when_switched_off()
    {
        // No interior box is given here, so the bounds expected below are the fixed ones: (20, 10,
        // 30) to (40, 30, 50) in metres.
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
        // At 2 m a cell the box starts at cell (10, 5, 15), so (9, 4, 14) is one step outside on
        // each axis and moves in by one.
        Assert.True(interior.GetInteriorIndex(ref x, ref y, ref z));
        Assert.Equal((10, 5, 15), (x, y, z));

        x = 15;
        y = 10;
        z = 20;
        // Cell (15, 10, 20) is the middle of the box, five cells from each face, so it has no
        // outer neighbour; (0, 0, 0) below is too far away to have an inner one.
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

        // The null manager is part of the check: with the switch off, Enable must return without
        // needing it.
        volume.Enable(null!);
        Assert.False(volume.IsEnabled);
        volume.Disable();

        Assert.Equal(Vector3.Zero, GIShaderValuesIds.Block._GI_Interior_Min);
    }

    [Fact]
    public void Interior_light_reaches_only_what_stands_inside_the_bakes_box()
    {
        // The baked room begins a metre east of the ball's middle; its cells hold red light, all others blue.
        var room = new Bounds(new Vector3(146f, 2f, 140f), new Vector3(10f, 4f, 10f));
        var red = Cell(new Color(0.9f, 0.05f, 0.05f));
        var blue = Cell(new Color(0.05f, 0.05f, 0.9f));
        WriteConfig(256, 256, interiorBox: room);
        // The room spans x 141 to 151, y 0 to 4 and z 135 to 145. Each cell is judged by its
        // centre, so cell x = 72 counts as 145 m.
        for (int sx = 0; sx < 4; sx++)
        for (int sz = 0; sz < 4; sz++)
            WriteSector(
                sx,
                sz,
                (x, level, z) =>
                    room.Contains(new Vector3(2 * x + 1, 2 * level + 1, 2 * z + 1)) ? red : blue
            );
        var gi = AddManager();
        Settle(gi);
        // One volume for all: the room's red bleeds onto the ball outside it.
        var leaked = Draw().GetPixel(Width / 2, Height / 2);

        gi.EnableInteriorVolume = true;
        Settle(gi);
        Assert.Equal(room.Min, GIShaderValuesIds.Block._GI_Interior_Min);
        Assert.True(gi.Interior!.SlicesUploaded > 0);
        var outside = Draw().GetPixel(Width / 2, Height / 2);
        Assert.True(
            outside.R < leaked.R - 0.03f,
            $"outside the room {outside}, with one volume {leaked}"
        );

        // Inside the room, the ball takes the room's red alone.
        Ball.Transform.Position = new Vector3(146f, 1f, 140f);
        // The camera keeps its offset of 3 m back and 0.2 m up, so the middle pixel shows the same
        // part of the ball as before.
        Camera.Transform.Position = new Vector3(146f, 1.2f, 137f);
        Camera.Transform.LookAt(Ball.Transform.Position, VxMath.WorldUp);
        var inside = Draw().GetPixel(Width / 2, Height / 2);
        Assert.True(inside.R > inside.B + 0.1f, $"inside the room {inside}");
        Assert.Empty(Errors);
    }
}
