/*
 * Drives VanillaCharacterController directly, without the movement system, and checks the position
 * and status it decides on. Controller builds a walker with gravity on; a test sets the status the
 * walker starts in, calls Move and reads currentFrameTargetPos and currentMovingStatus. The target
 * position is a result for the caller to apply, and the scene object itself may not have moved
 * there yet.
 */
using System.Numerics;
using Game.Movement;
using VxEngine;

namespace PhysicsClientTests;

/// <summary>The engine-backed controller's own decisions: standing still, refused climbs, escapes, slope sliding.</summary>
public sealed class VanillaControllerTests : PlayerWorld
{
    private static readonly CCTConfig s_Config = new()
    {
        Height = 2f,
        Radius = 0.4f,
        Center = new Vector3(0, 1, 0),
        SlopeLimit = 30f,
        StepOffset = 0.4f,
        SkinWidth = 0.04f,
        StepOffsetInAir = 0.2f,
    };

    private static VanillaCharacterController Controller(Vector3 at, CCTConfig? config = null)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        return new VanillaCharacterController(o, config ?? s_Config) { hasGravity = true };
    }

    [Fact]
    public void The_engine_controller_gets_the_capsule_with_its_top_lowered_by_half_the_step()
    {
        var c = Controller(Vector3.Zero);
        var e = c.EngineController!;

        // With a step of 0.4 the height is 2 - 0.2 = 1.8. The centre drops by half of that loss,
        // from 1 to 0.9, which leaves the capsule's bottom at 0.
        Assert.Equal(2f - 0.2f, e.Height, 1e-5f);
        Assert.Equal(new Vector3(0, 0.9f, 0), e.Center);
        Assert.False(e.DetectCollisions);
        Assert.True(c.MainCollision!.IsTrigger);

        c.Clear();
        Assert.False(EngineObject.IsAlive(e));
    }

    [Fact]
    public void A_move_that_ends_where_it_began_is_static_even_while_falling()
    {
        var c = Controller(new Vector3(0, 5, 0));
        c.currentMovingStatus = MovingStatus.FreeFalling;

        c.Move(new Vector3(0, 0.000001f, 0));

        Assert.Equal(MovingStatus.Static, c.currentMovingStatus);
    }

    [Theory]
    [InlineData(0.5f, true)] // 0.5 over a run of 1 is below tan 30°
    [InlineData(1.0f, false)] // 1 over 1 is not
    public void A_grounded_climb_steeper_than_the_slope_limit_is_refused(float rise, bool kept)
    {
        // The ledge starts at x = 0.5, just ahead of the capsule's edge at 0.4, and its top is at
        // the given rise.
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Block("ledge", new Vector3(3f, rise / 2, 0), new Vector3(5, rise, 4));
        var config = s_Config;
        // The step is raised above both rises so the engine really climbs the ledge. That leaves
        // the slope limit as the only thing that can refuse the move.
        config.StepOffset = 1.2f;
        var c = Controller(new Vector3(0, 0.04f, 0), config);
        c.currentMovingStatus = MovingStatus.Moving;

        c.Move(new Vector3(1, -0.05f, 0));

        // The engine's climb is recorded in both cases; a refusal shows only in the target
        // position, which goes back to the start.
        Assert.Equal(rise, c.lastActualMove.Y, 0.01f);
        var expected = new Vector3(0, 0.04f, 0) + (kept ? new Vector3(1, rise, 0) : Vector3.Zero);
        Assert.True(
            Vector3.Distance(expected, c.currentFrameTargetPos) < 0.01f,
            $"at {c.currentFrameTargetPos}"
        );
    }

    [Theory]
    [InlineData(1.2f, 1.8f, false)] // feet and centre buried: lifted one height by the engine move
    [InlineData(2.0f, 3.6f, true)] // one height up buried too: two heights at once
    [InlineData(8.0f, 8.0f, true)] // buried deeper: onto the top
    public void A_buried_character_escapes_upwards(float top, float risen, bool teleported)
    {
        // The rock reaches from -2 up to top. One height is the engine capsule's 1.8, so a top of
        // 2.0 still buries the first landing place and 2 * 1.8 = 3.6 is used.
        Block("rock", new Vector3(0, top / 2 - 1, 0), new Vector3(4, top + 2, 4));
        var c = Controller(Vector3.Zero);
        var owner = c.MainCollision!.Transform;

        c.Move(Vector3.Zero);

        Assert.Equal(risen, c.currentFrameTargetPos.Y, 0.02f);
        // A teleport only sets the target and leaves the transform at 0, while the engine move
        // carries the transform along.
        Assert.Equal(teleported ? 0f : risen, owner.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Standing_on_a_steep_slope_slides_only_with_gravity(bool gravity, bool slides)
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Block("ramp", new Vector3(0, 0, 4), new Vector3(4, 0.2f, 12), new Vector3(-50, 0, 0));
        var c = Controller(new Vector3(0, 2.4f, 5));
        c.hasGravity = gravity;
        c.currentMovingStatus = MovingStatus.FreeFalling;
        var owner = c.MainCollision!.Transform;
        bool slid = false;

        for (int i = 0; i < 60; i++)
        {
            Engine.Frame(FrameSeconds);
            c.Move(new Vector3(0, -0.2f, 0));
            // Applying the target is the caller's job; without this line the next Move would not
            // start from where the last one ended.
            owner.Position = c.currentFrameTargetPos;
            // Collected over the frames because the slide is over by the last one.
            slid |= c.currentMovingStatus == MovingStatus.SlopingDown;
        }

        Assert.Equal(slides, slid);
        if (slides)
        {
            // Down at the foot of the slope, on flat ground, the slide ends.
            Assert.Equal(0f, owner.Position.Y, 0.05f);
            Assert.NotEqual(MovingStatus.SlopingDown, c.currentMovingStatus);
        }
    }
}
