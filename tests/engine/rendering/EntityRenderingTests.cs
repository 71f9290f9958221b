/*
 * Builds small entity worlds, updates them and checks the rendered frames together with the
 * counters that EntityRenderSystem and BatchGroup keep. Cube puts entities into the shared
 * m_World, creating it on first use, and Cleanup disposes it. The tests change entities or
 * switches, call m_World.Update, call Draw where a picture or a draw count is wanted, and then
 * read pixels or counters. The switches for the hierarchy and for dynamic batching are static, so
 * the tests that turn them on turn them off again in a finally block.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Tests;

/// <summary>Render entities of a world draw through their batch group, culled by their flags, bands and frustum.</summary>
public sealed class EntityRenderingTests : RenderTest
{
    /// <summary>
    /// Null until the first Cube call, so a test has to place a cube before it reads the world or
    /// its render system.
    /// </summary>
    World? m_World;

    protected override void Cleanup() => m_World?.Dispose();

    /// <summary>
    /// Adds one entity with the same scale on all three axes. Mesh, material and shadow settings
    /// together form the shared RenderMesh value, and entities with equal values are drawn as
    /// instances of one draw, which the batching test counts on. The mesh is fixed to Mesh.Cube; a
    /// caller who wants another rewrites the shared component on the returned entity.
    /// </summary>
    WorldEntity Cube(
        Material material,
        Vector3 position,
        float scale = 1f,
        EntityShadowMode shadows = EntityShadowMode.On
    )
    {
        m_World ??= new World("render test");
        // With the system registered here, m_World.Update runs it, and tests can take the result
        // of GetExistingSystem as non-null.
        m_World.GetOrCreateSystem<EntityRenderSystem>();
        var m = m_World.EntityManager;
        var e = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<NonUniformScale>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<RenderBounds>(),
            ComponentType.ReadWrite<WorldRenderBounds>()
        );
        m.SetComponentData(e, new Translation { Value = position });
        m.SetComponentData(e, new NonUniformScale { Value = new Vector3(scale) });
        // Bounds before position and scale are applied. Tests that swap the mesh leave them alone,
        // so culling still works from these.
        m.SetComponentData(e, new RenderBounds { Value = new Bounds(Vector3.Zero, Vector3.One) });
        m.AddSharedComponentData(
            e,
            new RenderMesh
            {
                Mesh = Mesh.Cube,
                Material = material,
                CastShadows = shadows,
                ReceiveShadows = true,
            }
        );
        return e;
    }

    /// <summary>
    /// Each string both selects the case in the test and appears in its failure message, so a name
    /// changed here must change there too. One that matches no case would leave the tested cube
    /// visible.
    /// </summary>
    public static TheoryData<string> Hidden =>
        new() { "flag off", "out of its band", "template", "switched off", "behind the camera" };

    /// <summary>
    /// The left cube must draw while the right one is hidden for the given reason, so a frame with
    /// nothing in it fails as well as one with both cubes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_render_entity_draws_unless_its_flag_band_template_state_or_frustum_says_no(
        string why
    )
    {
        // The test adds no sun, so ambient light alone has to bring the red above the 0.5
        // threshold.
        RenderSettings.AmbientColor = Color.White;
        Renderer.Multisampling = false;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var red = new Material(Shader.Lit) { Color = new Color(1f, 0f, 0f) };
        var shown = Cube(red, new Vector3(-1.2f, 0f, 0f));
        // The camera stands at z -5 and looks towards +z, so a cube at z -10 is behind it. This
        // case is settled by position alone and has no branch in the switch.
        var tested = Cube(
            red,
            why == "behind the camera" ? new Vector3(1.2f, 0f, -10f) : new Vector3(1.2f, 0f, 0f)
        );
        var m = m_World!.EntityManager;
        m.AddComponentData(shown, new RenderVisible { Value = true });
        switch (why)
        {
            case "flag off":
                m.AddComponentData(tested, new RenderVisible { Value = false });
                break;
            case "out of its band":
                // The camera is about 5.14 from this reference point, the root of 1.2² + 5², which
                // lies beyond the band of 0 to 3.
                m.AddComponentData(
                    tested,
                    new LodRequirement
                    {
                        WorldReferencePosition = new Vector3(1.2f, 0, 0),
                        MinDist = 0,
                        MaxDist = 3,
                    }
                );
                // The same distance of about 5.14 falls inside 3 to 50, so this cube shows that a
                // band can also let an entity through.
                m.AddComponentData(
                    shown,
                    new LodRequirement
                    {
                        WorldReferencePosition = new Vector3(-1.2f, 0, 0),
                        MinDist = 3,
                        MaxDist = 50,
                    }
                );
                break;
            case "template":
                m.AddComponent<TemplateTag>(tested);
                break;
            case "switched off":
                m.SetEnabled(tested, false);
                break;
        }
        m_World.Update();
        var frame = Draw();

        var left = frame.GetPixel(Width / 2 - 30, Height / 2);
        var right = frame.GetPixel(Width / 2 + 30, Height / 2);
        Assert.True(left.R > 0.5f && left.G < 0.2f, $"the shown cube is {left}");
        Assert.True(right.R < 0.1f, $"the {why} cube is {right}");
        var system = m_World.GetExistingSystem<EntityRenderSystem>()!;
        // The pixel alone could be dark for other reasons; the count shows that the hidden cube
        // was culled and not merely drawn unseen.
        Assert.Equal(1, system.LastVisibleCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Render_entities_cast_shadows_unless_their_mode_is_off()
    {
        // Renders one cube above a plane and returns the brightness of the ground right under it.
        // It runs twice within one test, so it clears the old world first and destroys its own
        // scene objects at the end; leftovers would light or shade the second picture.
        float ShadeUnder(EntityShadowMode mode)
        {
            m_World?.Dispose();
            // Cube creates a world only when the field is null, so without this the second run
            // would use the disposed one.
            m_World = null;
            RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
            Renderer.Multisampling = false;
            var sun = AddSun(new Vector3(90f, 0f, 0f), shadows: LightShadows.Hard);
            var camera = AddCamera(new Vector3(0f, 6f, -6f), Vector3.Zero);
            var ground = AddMesh("Ground", Mesh.CreatePlane(20f, 2), Color.White, Vector3.Zero);
            Cube(
                new Material(Shader.Lit) { Color = Color.White },
                new Vector3(2f, 2f, 0f),
                1.5f,
                mode
            );
            m_World!.Update();
            var frame = Draw();
            // The sun shines straight down, so the shadow of the cube at (2, 2, 0) lands around
            // (2, 0, 0). The camera sees that point beneath the cube: its line of sight is at
            // height 0.75 when it reaches z -0.75, below the cube's underside at 1.25.
            var probe = camera.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
            var c = frame.GetPixel((int)probe.X, (int)probe.Y);
            EngineObject.DestroyNow(camera.SceneObject);
            EngineObject.DestroyNow(sun.SceneObject);
            EngineObject.DestroyNow(ground.SceneObject);
            return Brightness(c);
        }

        float off = ShadeUnder(EntityShadowMode.Off);
        float on = ShadeUnder(EntityShadowMode.On);
        Assert.True(on < off - 0.2f, $"under the cube: {on} with its shadow, {off} without");
    }

    // A field of cubes far wider than the view, drawn with the hierarchy off and on.
    void Field(Material material, int side, float spacing)
    {
        // Columns are centred by integer division while rows run away from z 0. With side 40 and
        // spacing 3, x goes from -60 to 57 and z from 0 to 117, giving 1600 cubes.
        for (int x = 0; x < side; x++)
        for (int z = 0; z < side; z++)
            Cube(material, new Vector3((x - side / 2) * spacing, -1f, z * spacing), 0.8f);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 0.02, ignoring
    /// alpha. Differences of 0.01, 0.005 and 0.004 sum to 0.019 and still count as equal.
    /// </summary>
    static int DifferingPixels(FrameImage a, FrameImage b)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            Color p = a.GetPixel(x, y),
                q = b.GetPixel(x, y);
            if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.02f)
                n++;
        }
        return n;
    }

    [Fact]
    public void The_bounding_volume_hierarchy_draws_the_same_picture_with_fewer_culling_tests()
    {
        try
        {
            Renderer.Multisampling = false;
            AddSun(new Vector3(50f, 30f, 0f));
            AddCamera(new Vector3(0f, 2f, -6f), new Vector3(0f, 0f, 10f));
            Field(new Material(Shader.Lit) { Color = new Color(0.8f, 0.6f, 0.2f) }, 40, 3f);
            m_World!.Update();
            var flat = Draw();
            var system = m_World.GetExistingSystem<EntityRenderSystem>()!;
            int visible = system.LastVisibleCount,
                flatTests = system.LastCullingTests;
            // Some cubes must be in view and some outside it, or the comparison with the tree
            // would show nothing about culling.
            Assert.True(visible > 20 && visible < 1600, $"{visible} cubes in view");
            // Without the hierarchy every one of the 40 × 40 cubes is tested once.
            Assert.Equal(1600, flatTests);

            BVHCullingSwitches.EnableBVH();
            m_World.Update();
            var tree = Draw();
            Assert.Equal(visible, system.LastVisibleCount);
            Assert.True(
                system.LastCullingTests < flatTests / 2,
                $"{system.LastCullingTests} tests with the tree, {flatTests} without"
            );
            Assert.Equal(0, DifferingPixels(flat, tree));
            Assert.Equal(1, system.HierarchyBuilds);

            // A cube moved into the view is refitted into the tree, not rebuilt, and drawn.
            var m = m_World.EntityManager;
            // Which cube comes first does not matter, since its new place at (0, 1, 0) is in front
            // of the camera.
            var moved = m.CreateEntityQuery(ComponentType.ReadOnly<Translation>()).ToEntityArray()[
                0
            ];
            m.SetComponentData(moved, new Translation { Value = new Vector3(0f, 1f, 0f) });
            m_World.Update();
            var refitted = Draw();
            Assert.Equal(1, system.HierarchyBuilds);
            Assert.Equal(1, system.HierarchyRefits);
            // A standing frame leaves the tree as it is.
            m_World.Update();
            Assert.Equal(1, system.HierarchyRefits);
            BVHCullingSwitches.DisableBVH();
            m_World.Update();
            // The flat path draws the moved cube from its own data, so an equal picture shows that
            // the refitted tree lost nothing. Draw runs before the next line reads the culling
            // count.
            Assert.Equal(0, DifferingPixels(Draw(), refitted));
            Assert.Equal(1600, system.LastCullingTests);

            // Switched on again, the tree is built afresh.
            BVHCullingSwitches.EnableBVH();
            m_World.Update();
            Draw();
            Assert.Equal(2, system.HierarchyBuilds);
            Assert.Empty(Errors);
        }
        finally
        {
            BVHCullingSwitches.DisableBVH();
        }
    }

    [Fact]
    public void Dynamic_batching_draws_small_meshes_of_one_material_in_one_draw_and_the_same_picture()
    {
        try
        {
            Renderer.Multisampling = false;
            RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
            AddSun(new Vector3(50f, 30f, 0f));
            AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
            var material = new Material(Shader.Lit) { Color = new Color(0.2f, 0.7f, 0.9f) };
            // The first three are merged when batching is on; the sphere is the one that stays
            // out.
            Mesh[] meshes = [Mesh.Cube, Mesh.CreateCube(0.6f), Mesh.Cone, Mesh.Sphere];
            for (int i = 0; i < meshes.Length; i++)
            {
                var e = Cube(
                    material,
                    new Vector3(i * 1.5f - 2.25f, 0f, 0f),
                    1f,
                    EntityShadowMode.Off
                );
                // Cube gave the entity Mesh.Cube, so the value is read, changed and written back,
                // which moves the entity to another render mesh.
                var key = m_World!.EntityManager.GetSharedComponentData<RenderMesh>(e);
                key.Mesh = meshes[i];
                m_World.EntityManager.SetSharedComponentData(e, key);
            }
            // A second cube of the same mesh is instanced into the merged draw as well.
            Cube(material, new Vector3(0f, 1.5f, 0f), 0.5f, EntityShadowMode.Off);
            var system = m_World!.GetOrCreateSystem<EntityRenderSystem>();

            // Returns the draws of one frame. DrawCalls keeps running across frames, so only the
            // difference around Draw is meaningful.
            int DrawsOf(out FrameImage frame)
            {
                m_World.Update();
                long before = BatchGroup.DrawCalls;
                frame = Draw();
                return (int)(BatchGroup.DrawCalls - before);
            }

            // Four meshes, four draws in each pass that draws the view.
            int separate = DrawsOf(out var apart);
            // The number of passes is measured, not assumed. With one pass the draws go 4 apart, 2
            // merged, 2 after a mesh is destroyed and 3 once batching is off.
            int passes = separate / 4;
            Assert.True(passes >= 1 && separate == passes * 4, $"{separate} draws");
            RenderMeshSystemSwitches.EnableDynamicRenderMeshBatch();
            // The sphere has more vertices than a merged mesh takes: it still draws by itself.
            Assert.Equal(2 * passes, DrawsOf(out var merged));
            Assert.Equal(1, system.LastMergedDraws);
            Assert.Equal(5, system.LastVisibleCount);
            // Merging may shift a few edge pixels, so up to half a percent of the picture may
            // differ.
            Assert.True(
                DifferingPixels(apart, merged) < Width * Height / 200,
                $"{DifferingPixels(apart, merged)} pixels differ"
            );
            // A member's mesh destroyed while its entities still name it leaves the others merged.
            EngineObject.DestroyNow(meshes[1]);
            Assert.Equal(2 * passes, DrawsOf(out _));
            Assert.Equal(1, system.LastMergedDraws);
            RenderMeshSystemSwitches.DisableDynamicRenderMeshBatch();
            // The destroyed mesh no longer draws, which leaves cube, cone and sphere: three draws
            // a pass instead of four.
            Assert.Equal(separate - passes, DrawsOf(out _));
            Assert.Empty(Errors);
        }
        finally
        {
            RenderMeshSystemSwitches.DisableDynamicRenderMeshBatch();
        }
    }

    [Fact]
    public void A_render_mesh_that_no_entity_draws_any_more_gives_up_its_batch_and_the_others_keep_theirs()
    {
        try
        {
            RenderSettings.AmbientColor = Color.White;
            Renderer.Multisampling = false;
            AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
            RenderMeshSystemSwitches.EnableDynamicRenderMeshBatch();
            // Two small meshes of one material and one of another: each has a batch, and each material's merged mesh
            // one more.
            var red = new Material(Shader.Lit) { Color = new Color(1f, 0f, 0f) };
            var gone = new[]
            {
                Cube(red, new Vector3(-1.2f, 0f, 0f)),
                Cube(red, Vector3.Zero, 0.5f),
            };
            // A mesh of its own gives the second red cube a separate batch; with Mesh.Cube it
            // would only be another instance of the first.
            var key = m_World!.EntityManager.GetSharedComponentData<RenderMesh>(gone[1]);
            key.Mesh = Mesh.CreateCube(0.6f);
            m_World.EntityManager.SetSharedComponentData(gone[1], key);
            Cube(
                new Material(Shader.Lit) { Color = new Color(0f, 1f, 0f) },
                new Vector3(1.2f, 0f, 0f)
            );
            var system = m_World.GetExistingSystem<EntityRenderSystem>()!;
            m_World.Update();
            Draw();
            // Three render meshes plus one merged mesh for each of the two materials.
            Assert.Equal(5, system.Group.BatchCount);

            foreach (var e in gone)
                m_World.EntityManager.DestroyEntity(e);
            EngineObject.DestroyNow(red);
            EngineObject.DestroyNow((Mesh)key.Mesh);
            m_World.Update();
            // The green cube's own batch and its material's merged one remain. The update alone
            // releases the others, with no Draw in between.
            Assert.Equal(2, system.Group.BatchCount);

            // A new render mesh takes a number given up; the one that stayed draws as before.
            Cube(
                new Material(Shader.Lit) { Color = new Color(0f, 0f, 1f) },
                new Vector3(-1.2f, 0f, 0f)
            );
            m_World.Update();
            var frame = Draw();
            Assert.Equal(4, system.Group.BatchCount);
            // The blue cube stands where a red one stood, so any red here would come from a batch
            // that was given up.
            var left = frame.GetPixel(Width / 2 - 30, Height / 2);
            var right = frame.GetPixel(Width / 2 + 30, Height / 2);
            Assert.True(left.B > 0.5f && left.R < 0.2f, $"the new cube is {left}");
            Assert.True(right.G > 0.5f && right.R < 0.2f, $"the cube that stayed is {right}");
            Assert.Equal(2, system.LastVisibleCount);
            Assert.Empty(Errors);
        }
        finally
        {
            RenderMeshSystemSwitches.DisableDynamicRenderMeshBatch();
        }
    }
}
