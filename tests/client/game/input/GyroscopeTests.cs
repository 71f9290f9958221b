using System.Numerics;
using GameMain.UI;
using VxEngine;

namespace InputTests;

/// <summary>The gyroscope move, stepped with rotation rates as a phone would report them.</summary>
public sealed class GyroscopeTests : IDisposable
{
    public GyroscopeTests() => Engine.Reset();

    public void Dispose()
    {
        Device.GyroscopeStandIn = null;
        Device.GyroscopeEnabled = false;
        Engine.Reset();
    }

    static GyroscopeMove Make()
    {
        Device.GyroscopeStandIn = Vector3.Zero;
        var so = new SceneObject("Picture");
        var move = so.AddComponent<GyroscopeMove>();
        move.OffsetX = 20;
        move.OffsetY = 10;
        move.Enabled = false;
        move.Enabled = true; // takes its rest position and gains now
        return move;
    }

    [Fact]
    public void A_turn_shifts_the_element_within_its_offsets_and_a_still_phone_eases_it_back_until_nearly_home()
    {
        var move = Make();
        for (int i = 0; i < 400; i++)
            move.Step(new Vector3(0, -3, 0), 0.1f); // a long turn: the shift runs past the limit
        Assert.Equal(20f, move.Transform.LocalPosition.X, 2);

        for (int i = 0; i < 400; i++)
            move.Step(Vector3.Zero, 0.1f);
        var rest = move.Transform.LocalPosition;
        Assert.InRange(rest.LengthSquared(), 0f, 0.0011f);
        Assert.NotEqual(Vector3.Zero, rest); // the easing stops short of home until the next movement
    }

    [Fact]
    public void Without_a_gyroscope_the_move_switches_itself_off()
    {
        Device.GyroscopeStandIn = null;
        var move = new SceneObject("Picture").AddComponent<GyroscopeMove>();
        Assert.False(move.Enabled);
    }
}
