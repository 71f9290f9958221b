/*
 * Moves a capsule controller through small scenes and checks where it ends up, which flags its
 * last move left and which hits it reported. Walker builds the capsule and Walk alternates one
 * engine frame with one Move, the downward part being passed in by the caller. Expected positions
 * are worked out from the obstacle's face, the capsule's radius and its skin width.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>The engine's capsule controller: ground, steps, slopes, walls, its flags and its contact reports.</summary>
public sealed class ControllerTests : PhysicsFixture
{
    private sealed class Contacts : Behaviour, IControllerColliderHitHandler
    {
        public readonly List<ControllerColliderHit> Hits = new();

        public void OnControllerColliderHit(in ControllerColliderHit hit) => Hits.Add(hit);
    }

    /// <summary>
    /// The centre sits at half the height, 0.9 of 1.8, so the object's position is the capsule's
    /// bottom. A walker placed at y = 0.04 therefore starts exactly one skin width above a floor at
    /// zero.
    /// </summary>
    private static CharacterController Walker(Vector3 at)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        var c = o.AddComponent<CharacterController>();
        c.Radius = 0.3f;
        c.Height = 1.8f;
        c.Center = new Vector3(0, 0.9f, 0);
        c.StepOffset = 0.4f;
        c.SkinWidth = 0.04f;
        c.SlopeLimit = 45f;
        return c;
    }

    /// <summary>Walks along +z for the given frames with gravity-like downward motion, as a game would.</summary>
    private static void Walk(CharacterController c, int frames, float speed = 3f)
    {
        // The downward 0.3 is a distance per move, not scaled by the step as the forward speed is.
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Step);
            c.Move(new Vector3(0, -0.3f, speed * Step));
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("field")]
    public void A_falling_capsule_lands_a_skin_above_the_floor_and_is_grounded(string floor)
    {
        Floor(floor);
        var c = Walker(new Vector3(0.2f, 1f, 0.3f));
        Frames(1);

        // Ten moves ask for 3 m down from a height of 1 m, so the floor has to stop the capsule.
        for (int i = 0; i < 10; i++)
            c.Move(new Vector3(0, -0.3f, 0));

        // The capsule's bottom keeps the skin from the floor; its object stands at the skin.
        Assert.Equal(0.04f, c.Transform.Position.Y, 0.006f);
        Assert.True(c.IsGrounded);
        Assert.Equal(CollisionFlags.Below, c.CollisionFlags);
    }

    [Fact]
    public void A_capsule_climbs_steps_lower_than_its_step_offset_and_stops_at_a_higher_one()
    {
        Floor("box");
        // The tops lie at 0.15, 0.30 and 0.45 m and the steps touch front to back from z = 1.75 to
        // 3.25, so each rise is 0.15 m against a step offset of 0.4.
        for (int i = 0; i < 3; i++)
            Box(
                "step" + i,
                new Vector3(0, 0.15f * (i + 1) / 2, 2 + i * 0.5f),
                new Vector3(3, 0.15f * (i + 1), 0.5f)
            );
        Box("ledge", new Vector3(0, 0.75f, 5), new Vector3(3, 1.5f, 1));
        var c = Walker(new Vector3(0, 0.04f, 0));

        // The height is sampled after each move because the capsule is back on the floor by the
        // end.
        float highest = 0;
        for (int i = 0; i < 60; i++)
        {
            Walk(c, 1);
            highest = MathF.Max(highest, c.Transform.Position.Y);
        }

        var p = c.Transform.Position;
        Assert.Equal(0.45f + 0.04f, highest, 0.01f); // up to the top step, then down to the floor
        Assert.Equal(0.04f, p.Y, 0.01f);
        Assert.InRange(p.Z, 4.5f - 0.3f - 0.06f, 4.5f - 0.3f); // stopped in front of the 1.5 m ledge
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, c.CollisionFlags);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(50f, false)]
    public void A_capsule_walks_up_slopes_within_its_limit_only(float degrees, bool climbs)
    {
        Floor("box");
        var ramp = Box("ramp", new Vector3(0, 0, 6), new Vector3(3, 0.2f, 8));
        // The half of the ramp beyond its centre is 4 m long, so at 30 degrees its far end rises
        // about 2 m, well past the 1 m checked below.
        ramp.Transform.EulerAngles = new Vector3(-degrees, 0, 0);
        var c = Walker(new Vector3(0, 0.04f, 0));

        Walk(c, 90);

        Assert.Equal(climbs, c.Transform.Position.Y > 1f);
    }

    [Fact]
    public void A_capsule_walking_into_a_wall_at_an_angle_glides_along_it_and_reports_it()
    {
        Floor("box");
        var wall = Box("wall", new Vector3(0, 1, 2), new Vector3(20, 2, 0.2f));
        var c = Walker(new Vector3(0, 0.04f, 0));
        var contacts = c.SceneObject.AddComponent<Contacts>();

        for (int i = 0; i < 60; i++)
        {
            Engine.Frame(Step);
            c.Move(new Vector3(1.5f * Step, -0.3f, 2.5f * Step));
        }

        var p = c.Transform.Position;
        Assert.InRange(p.Z, 2 - 0.1f - 0.3f - 0.06f, 2 - 0.1f - 0.3f); // the skin from the wall's face
        Assert.True(p.X > 2f, $"was {p.X}, expected > 2f"); // it kept the sideways part
        Assert.Contains(contacts.Hits, h => h.Collider == wall && h.Normal.Z < -0.9f);
        Assert.Contains(contacts.Hits, h => h.Normal.Y > 0.9f); // the floor
    }

    [Fact]
    public void A_capsule_ignores_its_own_colliders_and_other_bodies_pass_through_it_when_it_detects_none()
    {
        Floor("box");
        var c = Walker(new Vector3(0, 0.04f, 0));
        // The sphere encloses the whole capsule and reaches into the floor; if the controller
        // collided with it, the 0.1 m move would fall short.
        c.SceneObject.AddComponent<SphereCollider>().Radius = 2f;
        c.Move(new Vector3(0, -0.1f, 0.1f));
        Assert.Equal(0.1f, c.Transform.Position.Z, 0.001f);

        // The sphere has to go first, or the ray would strike it before the capsule.
        EngineObject.DestroyNow(c.SceneObject.GetComponent<SphereCollider>()!);
        Frames(1);
        var from = new Vector3(0, 1, -3);
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out var seen, 10f));
        Assert.Equal<Collider>(c, seen.Collider!);

        // No frame runs in between, so the next query must already see the change.
        c.DetectCollisions = false;
        Assert.False(Physics.Raycast(from, Vector3.UnitZ, out _, 10f));
    }
}
