using System.Numerics;
using Game.Movement;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace PhysicsClientTests;

/// <summary>
/// The player on either controller (the collide-and-slide one, or the engine's capsule controller when
/// <c>engine</c> is set): ground, stairs, slopes, walls, jumps; platforms and seams on the collide-and-slide one.
/// </summary>
public sealed class PlayerMoveTests : PlayerWorld
{
    private void Controller(bool engine) => MoveSystem.UseNewMovement = !engine;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_standing_player_stays_on_the_ground_and_walks_where_the_stick_points(bool engine)
    {
        Controller(engine);
        Ground();
        int player = SpawnPlayer(new Vector3(0, 0.2f, 0));
        Seconds(1f);
        Assert.Equal(0f, Position(player).Y, 0.01f);

        Stick(player, 0, 1);
        Seconds(2f);

        var p = Position(player);
        Assert.InRange(p.Z, 6.5f, 7.1f); // 3.5 m/s for 2 s
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.Equal(0f, p.X, 0.01f);
        // Shaders that bend grass and water round the player see where it stands.
        Assert.Equal(
            new Vector4(p, 0f),
            Shader.GetGlobalVector(Shader.PropertyToID("_CharacterPos"))
        );
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_climbs_steps_lower_than_its_step_offset(bool engine)
    {
        Controller(engine);
        Ground();
        for (int i = 0; i < 5; i++)
            Block(
                "step" + i,
                new Vector3(0, 0.15f * (i + 1) * 0.5f, 3 + i * 0.5f + 0.25f * 0),
                new Vector3(3, 0.15f * (i + 1), 0.5f)
            );
        int player = SpawnPlayer(new Vector3(0, 0, 0));
        Seconds(0.5f);

        Stick(player, 0, 1);
        float highest = 0;
        for (int i = 0; i < 45; i++)
        {
            Frame();
            highest = MathF.Max(highest, Position(player).Y);
        }

        // The top step is 0.75 m high: five steps of 0.15 m, each below the step offset.
        Assert.Equal(0.75f, highest, 0.02f);
    }

    [Theory]
    [InlineData(30f, false, false)]
    [InlineData(50f, true, false)]
    [InlineData(30f, false, true)]
    [InlineData(50f, true, true)]
    public void The_player_slides_only_down_slopes_steeper_than_its_limit(
        float degrees,
        bool slides,
        bool engine
    )
    {
        Controller(engine);
        Ground();
        // A ramp rising towards +z, its top surface through the origin region.
        Block("ramp", new Vector3(0, 0, 4), new Vector3(4, 0.2f, 12), new Vector3(-degrees, 0, 0));
        float rad = degrees * MathF.PI / 180f;
        // Just clear of the slope at z = 5 (a capsule that starts inside it falls through): the player's foot
        // sphere, 0.44 m up with radius 0.4, hangs 5 cm above the surface.
        float surface = MathF.Tan(rad) + 0.1f / MathF.Cos(rad);
        var start = new Vector3(0, surface - 0.44f + 0.4f / MathF.Cos(rad) + 0.05f, 5f);
        int player = SpawnPlayer(start);
        bool slid = false;
        for (int i = 0; i < 75; i++)
        {
            Frame();
            slid |= MoveSystem.IsSlopingDown;
        }

        Assert.Equal(slides, slid);
        // Down the steep slope to the floor at its foot; on the gentle one, still on it.
        Assert.Equal(slides, Position(player).Y < 0.3f);
        Assert.True(Position(player).Y > -0.02f, $"through the ramp at {Position(player)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_into_a_wall_at_an_angle_glides_along_it(bool engine)
    {
        Controller(engine);
        Ground();
        Block("wall", new Vector3(0, 1, 3), new Vector3(20, 2, 0.4f));
        int player = SpawnPlayer(Vector3.Zero);
        Seconds(0.3f);

        Stick(player, 0.5f, 0.866f);
        Seconds(2f);

        var p = Position(player);
        Assert.True(p.Z < 2.8f - 0.39f, $"through the wall at {p}");
        Assert.True(p.X > 2f, $"stuck at {p}");
    }

    [Fact]
    public void A_player_on_a_moving_platform_rides_along()
    {
        Ground();
        var platform = Block("platform", new Vector3(0, 0.2f, 0), new Vector3(4, 0.4f, 4));
        int player = SpawnPlayer(new Vector3(0, 0.45f, 0));
        Seconds(0.5f);
        float startX = Position(player).X;

        for (int i = 0; i < 30; i++)
        {
            platform.Transform.Position += new Vector3(0.05f, 0, 0);
            Frame();
        }

        Assert.InRange(Position(player).X - startX, 1.2f, 1.6f);
        Assert.Equal(0.4f, Position(player).Y, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_rises_to_v_squared_over_2g_and_lands(bool engine)
    {
        Controller(engine);
        Ground();
        int player = SpawnPlayer(Vector3.Zero);
        Seconds(0.5f);
        var bridge = Game.ViewObject.VOComponentManager.Instance;
        const float v = 6f,
            g = 12f;

        bridge.AddPlayerJump(player, v, g);
        float apex = 0;
        for (int i = 0; i < 45; i++)
        {
            Frame();
            apex = MathF.Max(apex, Position(player).Y);
        }

        Assert.Equal(v * v / (2 * g), apex, 0.05f);
        Assert.False(bridge.HasPlayerJump(player));
        Assert.Equal(0f, Position(player).Y, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_minute_of_walking_across_mesh_and_height_field_seams_never_jitters_or_falls_through(
        bool field
    )
    {
        // Two tessellated floors side by side, meeting at x = 0.
        var mesh = new SceneObject("mesh").AddComponent<MeshCollider>();
        var v = new List<Vector3>();
        var ix = new List<int>();
        for (int z = 0; z <= 40; z++)
        for (int x = 0; x <= 20; x++)
            v.Add(new Vector3(-20 + x, 0, -20 + z));
        for (int z = 0; z < 40; z++)
        for (int x = 0; x < 20; x++)
        {
            int i = z * 21 + x;
            ix.AddRange([i, i + 21, i + 1, i + 1, i + 21, i + 22]);
        }
        mesh.SetMesh("floor", v.ToArray(), ix.ToArray());
        if (field)
        {
            var h = new SceneObject("field");
            h.Transform.Position = new Vector3(0, 0, -20);
            h.AddComponent<HeightFieldCollider>()
                .SetHeights(21, 41, new float[21 * 41], new Vector2(1, 1));
        }
        else
        {
            var m2 = new SceneObject("mesh2");
            m2.Transform.Position = new Vector3(20, 0, 0);
            m2.AddComponent<MeshCollider>().SetMesh("floor2", v.ToArray(), ix.ToArray());
        }
        int player = SpawnPlayer(new Vector3(-15, 0, -15));
        Seconds(0.5f);
        float lowest = float.MaxValue,
            highest = float.MinValue;
        // Zigzag across the seam for 60 s.
        for (int i = 0; i < 1800; i++)
        {
            int leg = i / 150;
            Stick(player, leg % 2 == 0 ? 1 : -1, (i / 300) % 2 == 0 ? 0.3f : -0.3f);
            Frame();
            var p = Position(player);
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
        }

        Assert.True(lowest > -0.02f, $"sank to {lowest}");
        Assert.True(highest < 0.02f, $"rose to {highest}");
    }
}
