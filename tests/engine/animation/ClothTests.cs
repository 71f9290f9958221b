/*
 * Checks cloth simulation on a small hanging sheet: inertia, settling, pinning, colliders, frame
 * rate and drawing. Sheet builds a skinned mesh bound to a single Bar bone and puts a VerletCloth
 * on it; red vertex colours mark which vertices are free. Tests move the bar, the character or a
 * collider, then step the cloth through Sheet.Run or by calling Simulate directly, without running
 * engine frames. Particle positions are then compared with the skin, the bar or another sheet.
 * Sheets share the static engine, so disposing one resets it for all of them.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace AnimationTests;

/// <summary>
/// A square sheet of cloth, one metre a side and 9 by 9 vertices, hanging in the xy plane from a bar: its top row
/// is unmarked (skinned to the bar bone), every other row marked free.
/// </summary>
sealed class Sheet : IDisposable
{
    public const int Side = 9;
    /// <summary>
    /// Nine vertices have eight gaps between them, so the spacing is 0.125 and the sheet measures
    /// exactly one metre.
    /// </summary>
    public const float Spacing = 1f / (Side - 1);
    public readonly SceneObject Character = new("character");
    public readonly Transform Bar;
    public readonly SkinnedMeshRenderer Skin;
    public readonly VerletCloth Cloth;

    /// <summary>
    /// Without marking, every vertex stays pinned to the bar, which gives a sheet that should move
    /// just as plain skinning would.
    /// </summary>
    public Sheet(bool marked = true)
    {
        Bar = new SceneObject("Bar").Transform;
        Bar.SetParent(Character.Transform, keepWorldPose: false);
        Bar.LocalPosition = new Vector3(0, 2, 0);
        var positions = new Vector3[Side * Side];
        var colors = new Color[positions.Length];
        var weights = new BoneWeight4[positions.Length];
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            // Rows run from the top down, so vertex 0 is the top left corner and row 0 is the one
            // held by the bar.
            int v = y * Side + x;
            positions[v] = new Vector3(x * Spacing - 0.5f, 2f - y * Spacing, 0f);
            // Red 1 makes a vertex free and red 0 pins it to the skin, where its particle weight
            // is 0.
            colors[v] = new Color(marked && y > 0 ? 1f : 0f, 0f, 0f);
            weights[v] = new BoneWeight4 { Bone0 = 0, Weight0 = 1f };
        }
        var indices = new List<int>();
        for (int y = 0; y + 1 < Side; y++)
        for (int x = 0; x + 1 < Side; x++)
        {
            // Two triangles for each cell, from its corner a: the first cell gives 0, 1, 9 and 1,
            // 10, 9.
            int a = y * Side + x;
            indices.AddRange([a, a + 1, a + Side, a + 1, a + Side + 1, a + Side]);
        }
        var mesh = new Mesh("sheet")
        {
            Positions = positions,
            Normals = new Vector3[positions.Length],
            Uvs = new Vector2[positions.Length],
            Colors = colors,
            Indices = [.. indices],
            BoneWeights = weights,
            BindPoses = [Matrix4x4.CreateTranslation(0, -2, 0)],
        };
        var body = new SceneObject("Sheet");
        body.Transform.SetParent(Character.Transform, keepWorldPose: false);
        Skin = body.AddComponent<SkinnedMeshRenderer>();
        Skin.SharedMesh = mesh;
        Skin.Bones = [Bar];
        // Added once the skin has its mesh and bones, so the cloth never meets a half-built
        // renderer.
        Cloth = body.AddComponent<VerletCloth>();
    }

    /// <summary>
    /// Places the collider in the character's space and enters it in the cloth's own list. Height
    /// matters for a capsule; a sphere leaves it at 0.
    /// </summary>
    public ClothCollider Collider(
        ClothCollider.Shape kind,
        Vector3 at,
        float radius,
        float height = 0f
    )
    {
        var so = new SceneObject("collider");
        so.Transform.SetParent(Character.Transform, keepWorldPose: false);
        so.Transform.LocalPosition = at;
        var collider = so.AddComponent<ClothCollider>();
        collider.Kind = kind;
        collider.Radius = radius;
        collider.Height = height;
        Cloth.Colliders.Add(collider);
        return collider;
    }

    /// <summary>Steps the cloth frame by frame; after each frame, <paramref name="check"/> sees it.</summary>
    public void Run(float seconds, float fps = 60f, Action? check = null)
    {
        // Rounded, not cut, so a product just under a whole number does not lose a frame.
        // Run(0.02f) at 60 frames a second is 1.2 and makes one step.
        int frames = (int)MathF.Round(seconds * fps);
        for (int f = 0; f < frames; f++)
        {
            // The check sees the state just simulated, and anything it moves takes effect in the
            // next step.
            Cloth.Simulate(1f / fps);
            check?.Invoke();
        }
    }

    public float LowestY()
    {
        float lowest = float.MaxValue;
        for (int p = 0; p < Cloth.ParticleCount; p++)
            lowest = MathF.Min(lowest, Cloth.GetParticlePosition(p).Y);
        return lowest;
    }

    public void Dispose() => Engine.Reset();
}

public sealed class ClothTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the engine is reset before and after every
    /// one, also when a case fails midway.
    /// </summary>
    public ClothTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.3f, true)]
    public void A_character_stepping_up_and_down_as_it_runs_flings_its_cloth_over_its_bar_only_when_the_cloth_feels_all_of_it(
        float inertia,
        bool hangs
    )
    {
        using var sheet = new Sheet();
        sheet.Cloth.WorldInertia = inertia;
        sheet.Run(1f);
        // The character's root runs on at 3.5 m/s and steps 0.42 m up and down every half second, a jolt a frame.
        float highest = float.MinValue;
        // Six seconds at 30 frames a second. f / 15 % 2 flips every 15 frames: height 0 for frames
        // 0 to 14, then 0.42 for 15 to 29. The first 60 frames are left out of the measure, so the
        // start of the run does not count.
        for (int f = 0; f < 180; f++)
        {
            var at = sheet.Character.Transform.Position;
            sheet.Character.Transform.Position = new Vector3(
                at.X - 3.5f / 30f,
                f / 15 % 2 == 0 ? 0f : 0.42f,
                at.Z
            );
            sheet.Cloth.Simulate(1f / 30f);
            if (f >= 60)
                highest = MathF.Max(highest, HighestOverBar(sheet));
        }

        // The comparison binds tighter than the equality, so this fails both when a sheet that
        // should hang is flung and when one that should be flung stays down.
        Assert.True(hangs == highest < 0.1f, $"the sheet rose {highest} m over its bar");
    }

    // How far the sheet's highest free particle stands above the bar it hangs from.
    static float HighestOverBar(Sheet sheet)
    {
        float highest = float.MinValue;
        // Pinned particles are skipped: they sit at the bar's height and would keep the result
        // from falling below 0. A sheet at rest reads about -0.125, one row below the bar.
        for (int p = 0; p < sheet.Cloth.ParticleCount; p++)
            if (sheet.Cloth.GetParticleWeight(p) > 0f)
                highest = MathF.Max(highest, sheet.Cloth.GetParticlePosition(p).Y);
        return highest - sheet.Bar.Position.Y;
    }

    [Fact]
    public void A_sheet_turned_flat_swings_down_and_settles_hanging_from_its_bar_unstretched()
    {
        using var sheet = new Sheet();
        // The bar turns the sheet out flat in front of it; gravity brings it down.
        sheet.Bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // A single step carries the sheet out flat; the bar then turns back at once and the free
        // rows are left to swing down.
        sheet.Run(0.02f);
        sheet.Bar.LocalRotation = Quaternion.Identity;
        sheet.Run(8f);

        var before = new Vector3[sheet.Cloth.ParticleCount];
        for (int p = 0; p < before.Length; p++)
            before[p] = sheet.Cloth.GetParticlePosition(p);
        sheet.Run(0.5f);
        // The largest move of any particle, so one corner still swinging is enough to fail.
        float moved = 0f;
        for (int p = 0; p < before.Length; p++)
            moved = MathF.Max(
                moved,
                Vector3.Distance(before[p], sheet.Cloth.GetParticlePosition(p))
            );

        Assert.True(moved < 1e-3f, $"still moving {moved} m in half a second");
        // It hangs its own length below the bar, give or take a little stretch.
        float drop = 2f - sheet.LowestY();
        Assert.InRange(drop, 0.95f, 1.08f);
    }

    [Fact]
    public void Pinned_vertices_follow_the_skin_and_an_unmarked_mesh_is_the_skin()
    {
        using var marked = new Sheet();
        using var unmarked = new Sheet(marked: false);
        foreach (var sheet in (Sheet[])[marked, unmarked])
        {
            sheet.Run(0.5f);
            // The bar jumps by (1, 1, 0.5) and only one step follows. Pinned particles must be on
            // the skin at once, with no lag.
            sheet.Bar.LocalPosition = new Vector3(1, 3, 0.5f);
            sheet.Run(1f / 60f);
        }

        for (int p = 0; p < marked.Cloth.ParticleCount; p++)
            if (marked.Cloth.GetParticleWeight(p) == 0f)
                Assert.True(
                    VxMath.Approximately(
                        marked.Cloth.GetParticlePosition(p),
                        marked.Cloth.GetSkinnedPosition(p),
                        1e-5f
                    )
                );
        var lowestY = marked.LowestY();
        Assert.True(lowestY < 3f - 0.9f, $"was {lowestY}, expected < 3f - 0.9f");
        // The whole unmarked sheet moves rigidly with the bar: its lower edge goes from 1 to 2,
        // and particle 0 from (-0.5, 2, 0) to (0.5, 3, 0.5).
        var abs = MathF.Abs(unmarked.LowestY() - 2f);
        Assert.True(abs < 1e-4f, $"was {abs}, expected < 1e-4f");
        Assert.True(
            VxMath.Approximately(
                unmarked.Cloth.GetParticlePosition(0),
                new Vector3(0.5f, 3f, 0.5f),
                1e-4f
            )
        );
    }

    [Theory]
    [InlineData(ClothCollider.Shape.Sphere, 0f)]
    [InlineData(ClothCollider.Shape.Capsule, 1.2f)]
    public void Cloth_never_ends_a_frame_inside_its_colliders_even_as_one_sweeps_through_it(
        ClothCollider.Shape kind,
        float height
    )
    {
        using var sheet = new Sheet();
        // With its centre at z = 0.3 and a radius of 0.25, the collider starts 0.05 clear of the
        // sheet's plane.
        var collider = sheet.Collider(kind, new Vector3(0, 1.4f, 0.3f), 0.25f, height);
        if (kind == ClothCollider.Shape.Capsule)
            // Lying along x, across the whole sheet.
            collider.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(
                Vector3.UnitZ,
                MathF.PI / 2
            );
        int inside = 0;
        int frame = 0;
        // Runs after each step. It has to test the particles against the shape they were simulated
        // with before it moves the collider on for the next step.
        void Check()
        {
            collider.GetWorldShape(out var a, out var b, out float r);
            for (int p = 0; p < sheet.Cloth.ParticleCount; p++)
            {
                // Pinned particles follow the skin whatever the collider does, so they are not
                // counted.
                if (sheet.Cloth.GetParticleWeight(p) == 0f)
                    continue;
                var at = sheet.Cloth.GetParticlePosition(p);
                var probe = at;
                // PushOut changes the point it is given, so it works on a copy. The radius is a
                // tenth of a millimetre smaller, which keeps a particle resting on the surface
                // from counting as inside.
                if (ClothCollider.PushOut(ref probe, a, b, r - 1e-4f))
                    inside++;
            }
            // The collider walks through the sheet from the front to well behind it.
            frame++;
            collider.Transform.LocalPosition = new Vector3(0, 1.4f, 0.3f - frame * 0.01f);
        }

        sheet.Run(1.5f, check: Check);

        Assert.Equal(0, inside);
        // It was pushed back, not passed: the sheet's middle now bulges behind the start plane.
        int middle = (Sheet.Side / 2 + 1) * Sheet.Side + Sheet.Side / 2;
        // The index is 5 * 9 + 4 = 49: the middle column, hanging at a height of 1.375, close to
        // the collider's 1.4. After 90 steps the collider's centre has gone from 0.3 to -0.6.
        var particlePosition = sheet.Cloth.GetParticlePosition(middle).Z;
        Assert.True(particlePosition < -0.2f, $"was {particlePosition}, expected < -0.2f");
    }

    [Fact]
    public void The_swing_is_the_same_at_thirty_and_at_sixty_frames_a_second()
    {
        using var fast = new Sheet();
        using var slow = new Sheet();
        foreach (var sheet in (Sheet[])[fast, slow])
        {
            sheet.Bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            // Both sheets get the same first step of a thirtieth, so they are let go from the same
            // state and only the runs below differ in frame rate.
            sheet.Run(1f / 30f, fps: 30f);
            sheet.Bar.LocalRotation = Quaternion.Identity;
        }

        fast.Run(1f, fps: 60f);
        slow.Run(1f, fps: 30f);

        for (int p = 0; p < fast.Cloth.ParticleCount; p++)
            Assert.True(
                VxMath.Approximately(
                    fast.Cloth.GetParticlePosition(p),
                    slow.Cloth.GetParticlePosition(p),
                    1e-3f
                ),
                $"particle {p}: {fast.Cloth.GetParticlePosition(p)} and {slow.Cloth.GetParticlePosition(p)}"
            );
    }

    [Fact]
    public void While_the_cloth_runs_its_own_renderer_draws_and_the_skinned_one_rests()
    {
        using var sheet = new Sheet();
        sheet.Run(0.5f);
        // The cloth's renderer is found as the first child of the skinned one, so this lookup
        // depends on nothing else being parented there first.
        var drawn = sheet.Skin.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>();

        Assert.NotNull(drawn);
        Assert.True(drawn.Enabled);
        Assert.False(sheet.Skin.Enabled);
        // The drawn mesh carries the cloth, in the sheet's own space.
        float lowest = float.MaxValue;
        // The sheet has no offset from a character standing at the origin, so heights in the mesh
        // compare directly with particle heights.
        foreach (var p in drawn.Mesh!.Positions)
            lowest = MathF.Min(lowest, p.Y);
        Assert.True(
            MathF.Abs(lowest - sheet.LowestY()) < 1e-4f,
            $"was {MathF.Abs(lowest - sheet.LowestY())}, expected < 1e-4f"
        );

        // No step follows: switching the cloth off has to hand the drawing back to the skin at
        // once, or neither or both would be drawn.
        sheet.Cloth.Enabled = false;
        Assert.False(drawn.Enabled);
        Assert.True(sheet.Skin.Enabled);
    }
}
