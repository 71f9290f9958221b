/*
 * Runs building loads through BuildingStreamingManager inside a BuildingWorld and checks what they
 * leave in the live entity world. A test places a building with m_World.Place, or calls
 * CreateBuilding and steps until the callback or IsLoaded reports it, because a load spreads over
 * several steps. It then inspects entities, collision objects, loader slots, rain casters and the
 * errors the world has gathered. Some tests go through GameBuildingManager and its integer ids,
 * which lead to the same entities. Entity counts taken before an action serve as the measure for
 * leaks.
 */
using System.Numerics;
using Game.Building;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming.Tests;

public sealed class BuildingStreamingTests : IDisposable
{
    readonly BuildingWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Asked anew at each use and not stored: a field would keep a manager after a reset, and the
    /// test of the forgotten manager would then never see it collected.
    /// </summary>
    static BuildingStreamingManager Manager => BuildingWorld.Manager;
    static EntityManager Entities => BuildingWorld.Entities;

    [Fact]
    public void Two_requests_for_one_template_load_it_once_and_get_an_instance_each_in_request_order()
    {
        // The callbacks append to this list, so its order is the order of the reports.
        var order = new List<BuildingStreamingManager.Building?>();
        Manager.CreateBuilding(
            BuildingWorld.House,
            order.Add,
            new Vector3(0, 0, 10),
            Vector3.Zero,
            Vector3.One,
            default,
            out var first
        );
        Manager.CreateBuilding(
            BuildingWorld.House,
            order.Add,
            new Vector3(20, 0, 10),
            new Vector3(0, 90, 0),
            new Vector3(2, 1, 1),
            default,
            out var second
        );

        // Both handles came back from the calls at once, but their entities can be compared only
        // after both reports.
        m_World.StepUntil(() => order.Count == 2);

        Assert.Same(first, order[0]);
        Assert.Same(second, order[1]);
        Assert.NotEqual(first.EntityBuilding, second.EntityBuilding);
        // The loaded content stays in the world as an entity marked TemplateTag, and instances are
        // separate entities without the tag. Code that must skip templates can rely on it.
        var template = Manager.GetPrimaryEntity(BuildingWorld.HouseInfo);
        Assert.True(Entities.HasComponent<TemplateTag>(template));
        Assert.False(Entities.HasComponent<TemplateTag>(first.EntityBuilding));
        Assert.Equal(
            new Vector3(20, 0, 10),
            Entities.GetComponentData<Translation>(second.EntityBuilding).Value
        );
        // Only a scale other than one leaves a scale on the copy, and never on the template.
        Assert.False(Entities.HasComponent<NonUniformScale>(first.EntityBuilding));
        Assert.True(Entities.HasComponent<NonUniformScale>(second.EntityBuilding));
        Assert.False(Entities.HasComponent<NonUniformScale>(template));
        // Two requests, one entry: the second joined the load of the first.
        Assert.Single(Manager.BuildingReferenceAssetList, p => p.Path == BuildingWorld.HouseInfo);
        // Each instance stands with its collision object at its root.
        var collision = Assert
            .Single(Manager.EntityToCollision[second.EntityBuilding])
            .collisionGameObject!;
        Assert.Equal(new Vector3(20, 0, 10), collision.Transform.Position);
        Assert.True(m_World.Errors.IsEmpty, string.Join("\n", m_World.Errors));
    }

    [Fact]
    public void An_animated_building_is_reported_once_with_both_halves_and_its_door_plays()
    {
        int calls = 0;
        Manager.CreateBuilding(
            BuildingWorld.Gate,
            _ => calls++,
            new Vector3(5, 0, 5),
            Vector3.Zero,
            Vector3.One,
            default,
            out var gate
        );

        m_World.StepUntil(() => calls > 0);
        // The gate has an entity half and an animated half. These extra steps would let a second
        // report, one for each half, show up in the count.
        m_World.Step(5);

        Assert.Equal(1, calls);
        Assert.False(gate.EntityBuilding.IsNull);
        Assert.True(EngineObject.IsAlive(gate.AnimationBuilding));
        Assert.Equal(new Vector3(5, 0, 5), gate.AnimationBuilding!.Transform.Position);
        var door = gate.AnimationBuilding.GetComponentInChildren<Animation>()!;
        var hinge = gate.AnimationBuilding.Transform.Find("hinge")!;
        door.Play("open");
        m_World.Step(15);
        Assert.True(door.IsPlaying("open"));
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.99 means a turn of more than about 16 degrees.
        Assert.True(
            Quaternion.Dot(hinge.LocalRotation, Quaternion.Identity) < 0.99f,
            $"the door swung: {Quaternion.Dot(hinge.LocalRotation, Quaternion.Identity)}"
        );
    }

    [Fact]
    public void A_failed_load_reports_null_and_later_requests_for_it_fail_at_once()
    {
        var got = new List<BuildingStreamingManager.Building?>();
        Manager.CreateBuilding(
            "models/buildings/missing.prefab",
            got.Add,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.One,
            default
        );
        // The first request has to fail completely before the second is made, or both would wait
        // on the same load.
        m_World.StepUntil(() => got.Count == 1);
        Manager.CreateBuilding(
            "models/buildings/missing.prefab",
            got.Add,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.One,
            default
        );
        // Three steps are allowed, so the answer must come from the remembered failure.
        m_World.StepUntil(() => got.Count == 2, limit: 3);

        Assert.All(got, Assert.Null);
        // The request names a .prefab but the error names the .asset, the reference info belonging
        // to it.
        Assert.Contains(m_World.Errors, e => e.Contains("models/buildings/missing.asset"));
        // A failed load must give its stream slot back; slots lost this way would in the end block
        // later loads.
        Assert.Equal(
            EntityBuildingStreamingLoader.StreamCount,
            Manager.EntityLoader!.IdleStreamCount
        );
    }

    [Theory]
    [InlineData("version", "version")]
    [InlineData("truncated", "bytes at offset")]
    public void A_bad_world_file_is_refused_by_name_and_nothing_of_it_reaches_the_live_world(
        string fault,
        string said
    )
    {
        var bytes = m_World.ReadFile("models/buildings/house.bytes");
        // Writing 99 over the fifth byte leaves the length right, so the refusal comes from the
        // version check and not from a short read.
        if (fault == "version")
            bytes[4] = 99;
        else
        {
            // The recorded size stays, so the read itself fails short of it.
            Array.Resize(ref bytes, bytes.Length / 2);
        }
        m_World.WriteFile("models/buildings/house.bytes", bytes);
        // Taken before the load, so that entities from a partly read file would show as a
        // difference.
        int before = Entities.EntityCount;

        var building = m_World.Place(BuildingWorld.House, Vector3.Zero);

        Assert.Null(building);
        Assert.Equal(before, Entities.EntityCount);
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("house.bytes") && e.Contains(said, StringComparison.OrdinalIgnoreCase)
        );
        // The failed slot has a fresh world of the same name, and is free again.
        Assert.Equal(
            "BuildingStreamingLoadingWorld0",
            Manager.EntityLoader!.Streams[0].World!.Name
        );
        Assert.Equal(
            EntityBuildingStreamingLoader.StreamCount,
            Manager.EntityLoader.IdleStreamCount
        );
    }

    [Fact]
    public void A_building_destroyed_while_it_loads_leaves_nothing_behind()
    {
        // Loads the house once and removes it, so that its template is already part of the
        // baseline. Otherwise the template's entities would look like a leak.
        var warm = m_World.Place(BuildingWorld.House, Vector3.Zero)!;
        Manager.Destroy(warm);
        m_World.Step(2);
        int baseline = Entities.EntityCount;
        int objects = Scenes.Active.RootCount;
        var manager = GameBuildingManager.Instance;

        int early = manager.CreateBuilding(
            BuildingWorld.House,
            null,
            1,
            1,
            1,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.One
        );
        // Destroyed before a single step, while the request is still waiting.
        manager.DestroyBuilding(early);
        int waiting = manager.CreateBuilding(
            BuildingWorld.House,
            null,
            1,
            2,
            1,
            new Vector3(30, 0, 0),
            Vector3.Zero,
            Vector3.One
        );
        // The instance is made in the next update, its collision object one update later: destroyed between.
        m_World.StepUntil(() =>
            manager.GetBuilding(waiting)!.Building is not null || Entities.EntityCount > baseline
        );
        manager.DestroyBuilding(waiting);
        // Enough steps for work still under way to finish and reveal anything it makes too late.
        m_World.Step(10);

        Assert.Equal(baseline, Entities.EntityCount);
        // Collision objects are scene objects and not entities, so the entity count alone would
        // miss a stray one.
        Assert.Equal(objects, Scenes.Active.RootCount);
        Assert.False(manager.IsBuildingObject(early));
        Assert.False(manager.IsBuildingObject(waiting));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_collision_template_shared_by_two_buildings_is_loaded_once_and_stands_in_both()
    {
        // A second building whose reference info names the house's collision template.
        m_World.Cook("models/buildings/twin.building", """{ "seed": 6, "size": [8, 6, 10] }""");
        var info = m_World.ReadFile("models/buildings/twin.asset");
        // Only the reference info is rewritten; the twin keeps its own world file and so its own
        // model.
        m_World.WriteFile(
            "models/buildings/twin.asset",
            System.Text.Encoding.UTF8.GetString(info).Replace("twin_collision", "house_collision")
        );

        var house = m_World.Place(BuildingWorld.House, Vector3.Zero)!;
        var twin = m_World.Place("models/buildings/twin.prefab", new Vector3(40, 0, 0))!;

        // One loaded template serves both buildings, while each has an entry of its own in
        // EntityToCollision with its own object.
        Assert.Single(Manager.LoadedCollisionPrefab);
        Assert.Single(Manager.EntityToCollision[house.EntityBuilding]);
        var twinCollision = Assert.Single(Manager.EntityToCollision[twin.EntityBuilding]);
        Assert.Equal(new Vector3(40, 0, 0), twinCollision.collisionGameObject!.Transform.Position);
    }

    [Fact]
    public void Moving_and_turning_take_the_collision_objects_along()
    {
        var b = m_World.Place(BuildingWorld.House, Vector3.Zero)!;
        Manager.SetPosition(b, new Vector3(3, 0, 4));
        Manager.SetRotation(b, new Vector3(0, 90, 0));
        // Read without a step in between: the two calls move the collision object themselves.
        var single = Manager.EntityToCollision[b.EntityBuilding][0].collisionGameObject!;
        Assert.Equal(new Vector3(3, 0, 4), single.Transform.LocalPosition);
        var dot = Quaternion.Dot(
            single.Transform.LocalRotation,
            VxMath.EulerToQuaternion(new Vector3(0, 90, 0))
        );
        // 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(dot > 0.9999f, $"was {dot}, expected > 0.9999f");

        // Several collisions, none at zero with no turn: only the entity moves.
        var list = Manager.EntityToCollision[b.EntityBuilding];
        var extra = new SceneObject("extra");
        extra.Transform.Position = new Vector3(5, 0, 4);
        // The with expression yields a changed copy, so it has to be stored back. The list is the
        // manager's own, which makes the edit count in the next SetPosition.
        list[0] = list[0] with { localPosition = new Vector3(1, 0, 0) };
        list.Add(
            new BuildingCollision
            {
                collisionGameObject = extra,
                localPosition = new Vector3(2, 0, 0),
                localRotation = Quaternion.Identity,
            }
        );
        Manager.SetPosition(b, new Vector3(3, 0, 14));
        Assert.Equal(
            new Vector3(3, 0, 14),
            Manager.EntityManager!.GetComponentData<Translation>(b.EntityBuilding).Value
        );
        // With offsets (1, 0, 0) and (2, 0, 0) no entry can serve as the base, so both objects
        // stay at z = 4 although the entity went to z = 14.
        Assert.Equal(new Vector3(3, 0, 4), single.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 4), extra.Transform.Position);

        // With a base at zero, the others keep their offsets from it.
        list[0] = list[0] with
        {
            localPosition = Vector3.Zero,
            localRotation = Quaternion.Identity,
        };
        // Takes back the 90 degree turn from above, since the offset of the other object is
        // expected unturned.
        single.Transform.LocalRotation = Quaternion.Identity;
        // The base goes to zero and the extra object to 0 + (2, 0, 0), away from the x = 5 where
        // it was left.
        Manager.SetPosition(b, new Vector3(0, 0, 0));
        Assert.Equal(Vector3.Zero, single.Transform.Position);
        Assert.True(
            Vector3.Distance(new Vector3(2, 0, 0), extra.Transform.Position) < 1e-4f,
            $"was {Vector3.Distance(new Vector3(2, 0, 0), extra.Transform.Position)}, expected < 1e-4f"
        );
    }

    [Fact]
    public void Render_entities_switch_level_of_detail_and_cull_by_distance_from_the_camera()
    {
        var b = m_World.Place(BuildingWorld.House, Vector3.Zero)!;
        var body = BuildingWorld.RenderEntity(b, 0);
        var windows = BuildingWorld.RenderEntity(b, 2);
        bool Visible(WorldEntity e) => Entities.GetComponentData<RenderVisible>(e).Value;

        // The windows vanish somewhere between 30 and 70 m, the body between 95 and 101 m. The
        // last row comes closer again, so a body once culled has to return.
        foreach (
            var (distance, bodyShown, windowsShown) in new[]
            {
                (30f, true, true),
                (70f, true, false),
                (101f, false, false),
                (95f, true, false),
            }
        )
        {
            m_World.Camera.Transform.Position = new Vector3(0, 0, -distance);
            m_World.Step(2);
            Assert.True(bodyShown == Visible(body), $"body at {distance} m");
            Assert.True(windowsShown == Visible(windows), $"windows at {distance} m");
        }
        // The level of detail follows the building as it moves.
        Manager.SetPosition(b, new Vector3(7, 0, 0));
        // The reference point is worked out during steps, so it is not yet at x = 7 right after
        // the call.
        m_World.Step(2);
        Assert.Equal(
            7,
            Entities.GetComponentData<LodRequirement>(body).WorldReferencePosition.X,
            3
        );

        // Switched off, an entity is hidden at any distance; without a camera nothing changes.
        m_World.Camera.Transform.Position = new Vector3(7, 0, -10);
        Manager.EnableRendering(body, false);
        m_World.Step(2);
        Assert.False(Visible(body));
        // Without a camera visibility is not worked out again, so the body stays hidden even after
        // being switched back on.
        Manager.MainCamera = null;
        Manager.EnableRendering(body, true);
        m_World.Step(4);
        Assert.False(Visible(body));
    }

    [Fact]
    public void Rays_and_overlaps_answer_with_the_building_view_id_and_a_zero_mask_hits_nothing()
    {
        var manager = GameBuildingManager.Instance;
        manager.OnAwake();
        // Loads a house and registers its collision; the id returned is what HitViewId is compared
        // with.
        int Make(Vector3 at)
        {
            int id = manager.CreateBuilding(
                BuildingWorld.House,
                null,
                1,
                1,
                1,
                at,
                Vector3.Zero,
                Vector3.One
            );
            m_World.StepUntil(() => manager.GetBuilding(id)!.IsLoaded);
            manager.RegisterCollision(id);
            return id;
        }
        int id = Make(new Vector3(0, 0, 20));
        int host = Make(new Vector3(40, 0, 20));
        m_World.Step(2);
        // A mask has one bit for each layer: layer 0 is 1 << 0 = 1.
        const uint Ground = 1u << 0;
        const uint Construction = 1u << VxTools.ContentBuilder.SeededBuilding.ConstructionLayer;

        // The collision object answers on the default layer.
        var hit = manager.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, 50, Ground);
        Assert.True(hit.IsHit);
        Assert.Equal(id, hit.HitViewId);
        // The ray starts at z = 0 and the house is centred at z = 20, so a hit at 15 is its front
        // face, 5 m before the centre.
        Assert.Equal(15, hit.Distance, 1);
        // The sphere lies within the building, and an overlap reports distance 0. The returned
        // number says how many entries of HitInfos belong to this query, so nothing beyond it may
        // be read.
        int near = manager.SphereOverlapAll(new Vector3(0, 2, 20), 1, Ground);
        Assert.Contains(manager.HitInfos[..near], h => h.HitViewId == id && h.Distance == 0);
        // An entity collider of a building at the top answers with no view id; hung under another building, it
        // answers with its own.
        Assert.True(manager.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, 50, Construction).IsHit);
        Assert.Equal(0, manager.HitInfos[0].HitViewId);
        // Hanging the first house under the second puts it below the top of the hierarchy, the
        // case in which its entity colliders carry its id.
        manager.SetParent(id, host, 0, false);
        m_World.Step(2);
        // The position is read from LocalToWorld after the steps, because the new parent moves the
        // house.
        var hung = Entities
            .GetComponentData<LocalToWorld>(manager.GetBuilding(id)!.Building!.EntityBuilding)
            .Position;
        int found = manager.SphereOverlapAll(hung + new Vector3(0, 3, 0), 1, Construction);
        Assert.Contains(manager.HitInfos[..found], h => h.HitViewId == id);
        int all = manager.RaycastAll(
            new Vector3(40, 2, 0),
            Vector3.UnitZ,
            50,
            Ground | Construction
        );
        Assert.True(all >= 2, $"was {all}, expected >= 2");
        // Hits come nearest first, which lets a caller take entry 0 as the closest.
        Assert.True(
            manager.HitInfos[0].Distance <= manager.HitInfos[1].Distance,
            $"was {manager.HitInfos[0].Distance} against {manager.HitInfos[1].Distance}, expected <="
        );

        Assert.False(manager.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, 50, 0).IsHit);
        Assert.Equal(0, Manager.EntityRaycastAll(new Vector3(0, 2, 0), new Vector3(0, 2, 50), 0));
        // The list must be empty after a zero mask, so that hits of an earlier query cannot be
        // mistaken for an answer.
        Assert.Empty(Manager.RaycastHits);
        // Looks away from both houses, with every layer in the mask: a miss must stay a miss.
        Assert.False(
            manager.Raycast(new Vector3(0, 2, 0), -Vector3.UnitZ, 50, uint.MaxValue).IsHit
        );
    }

    [Fact]
    public void Entity_roots_stop_below_the_top_and_focus_points_scale_with_the_building()
    {
        var a = m_World.Place(BuildingWorld.House, Vector3.Zero, scale: new Vector3(2, 2, 2))!;
        var b = m_World.Place(BuildingWorld.House, new Vector3(30, 0, 0))!;
        var child = BuildingWorld.RenderEntity(a, 0);

        Assert.Equal(a.EntityBuilding, Manager.GetEntityRoot(a.EntityBuilding));
        // The search climbs only to the entity just below the top, so a part of a building at the
        // top answers with itself and not with the building.
        Assert.Equal(child, Manager.GetEntityRoot(child));
        Manager.SetEntityParent(a.EntityBuilding, b.EntityBuilding, false);
        // Now b is the top and a lies just below it, so the same part answers with a.
        Assert.Equal(a.EntityBuilding, Manager.GetEntityRoot(child));
        Assert.Equal(WorldEntity.Null, Manager.GetEntityRoot(WorldEntity.Null));
        // Goes back to the top, so that the focus figures below depend on the building's own scale
        // alone.
        Manager.SetEntityParent(a.EntityBuilding, WorldEntity.Null, false);
        m_World.Step(2);

        Assert.True(
            Manager.GetCameraFocusData(
                a.EntityBuilding,
                out var pos,
                out var normal,
                out float height
            )
        );
        // The normal is scaled along with the building and not brought back to length 1, so its
        // length is the scale of 2. A caller that needs a pure direction must normalise it.
        Assert.Equal(2, normal.Length(), 3);
        Assert.Equal(3, pos.Y, 3);
        Assert.Equal(6, height);
        // A render entity below the root has no focus data of its own.
        Assert.False(Manager.GetCameraFocusData(child, out _, out _, out _));
    }

    [Fact]
    public void Marking_dynamic_and_frozen_switches_once_each_way_and_flags_rain_casters()
    {
        var b = m_World.Place(BuildingWorld.House, Vector3.Zero)!;
        var roof = BuildingWorld.RenderEntity(b, 1);
        // Lets the changes of the first steps settle, so that VisibilityChanged is gone before the
        // marking starts.
        m_World.Step(3);
        var weather = World.DefaultWorld.GetExistingSystem<BuildingWeatherSystem>()!;
        Assert.False(Entities.HasComponent<VisibilityChanged>(roof));

        Manager.MarkEntityDynamic(b.EntityBuilding);
        // Repeated on purpose: marking something already dynamic must do no harm.
        Manager.MarkEntityDynamic(b.EntityBuilding);
        m_World.Step();
        Assert.False(Entities.HasComponent<FrozenRenderSceneTag>(roof));
        // The caster set offers only a count and access by index, hence the walk over its indices
        // to look for the roof.
        Assert.Contains(
            roof,
            Enumerable.Range(0, weather.Casters.Count).Select(weather.Casters.EntityAt)
        );

        Manager.MarkEntityFrozen(b.EntityBuilding);
        Manager.MarkEntityFrozen(b.EntityBuilding);
        m_World.Step();
        // Freezing must bring the tag back, not merely clear the dynamic state.
        Assert.True(Entities.HasComponent<FrozenRenderSceneTag>(roof));
        Assert.False(Manager.IsDynamic(b.EntityBuilding));
    }

    [Fact]
    public void Rain_casters_follow_their_building_and_go_with_it()
    {
        var b = m_World.Place(BuildingWorld.House, Vector3.Zero)!;
        m_World.Step(4);
        var casters = World.DefaultWorld.GetExistingSystem<BuildingWeatherSystem>()!.Casters;
        int listed = casters.Count;
        Assert.True(listed > 0, $"was {listed}, expected > 0");
        // Asking also clears the flag: the first call gives true, the second false with nothing
        // moved in between. Whoever asks has to act on the answer, because it is not given twice.
        Assert.True(casters.IsAnyShadowCasterChanged());
        Assert.False(casters.IsAnyShadowCasterChanged());

        Manager.SetPosition(b, new Vector3(0, 0, 20));
        m_World.Step(2);
        Assert.True(casters.IsAnyShadowCasterChanged());
        // The bounds are worked out again from the moved casters and do not stay where the
        // building was placed.
        Assert.Equal(20, casters.ShadowCastersBounds!.Value.Center.Z, 1);

        Manager.Destroy(b);
        m_World.Step(2);
        Assert.Equal(0, casters.Count);
        // An empty set has nothing to draw, whatever the matrix.
        Assert.False(casters.NeedDrawShadowCasters(Matrix4x4.Identity));
    }

    [Fact]
    public void The_caster_set_moves_its_last_entry_into_a_gap_and_draws_each_sub_mesh_with_a_shadow_pass()
    {
        var set = new BuildingRainShadowCaster();
        var mesh = new Mesh("three");
        mesh.Positions = [Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0)];
        mesh.SetIndices([0, 1, 2], 0);
        // Three sub meshes, so each drawn entry of the set counts three times.
        mesh.SubMeshCount = 3;
        var lit = new Material(Shader.Lit);
        var noShadow = new Material(Shader.Lit);
        ShaderPasses.SetEnabled(noShadow, ShaderPass.ShadowCaster, false);
        var box = new Bounds(Vector3.Zero, Vector3.One);
        set.AddRainShadowCaster(
            new WorldEntity(1, 1),
            new RenderMesh { Mesh = mesh, Material = lit },
            box,
            Matrix4x4.Identity
        );
        set.AddRainShadowCaster(
            new WorldEntity(2, 1),
            new RenderMesh { Mesh = mesh, Material = noShadow },
            box,
            Matrix4x4.Identity
        );
        set.AddRainShadowCaster(
            new WorldEntity(3, 1),
            new RenderMesh { Mesh = mesh, Material = lit },
            box,
            Matrix4x4.CreateTranslation(1, 0, 0)
        );
        // Entity 3 is already in the set. Adding it again with an empty mesh must not replace its
        // entry, as the draw count and the matrix checked below show.
        set.AddRainShadowCaster(new WorldEntity(3, 1), new RenderMesh(), box, Matrix4x4.Identity);

        using var cmd = new CommandList("rain");
        // Entities 1 and 3 have a shadow pass and give 3 sub meshes each; entity 2 has it switched
        // off and gives none: 3 + 0 + 3 = 6.
        Assert.Equal(6, set.DrawShadowCasters(cmd, Matrix4x4.Identity));
        set.RemoveRainShadowCaster(new WorldEntity(2, 1));
        // Of entries 1, 2, 3 the middle one is removed and the last takes index 1. An index is
        // therefore not a lasting handle, and the matrix has to move along with its entity.
        Assert.Equal(new WorldEntity(3, 1), set.EntityAt(1));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 0, 0), set.MatrixAt(1));
    }

    [Fact]
    public void A_game_ended_by_a_reboot_leaves_none_of_its_building_entities_in_the_live_world()
    {
        var game = GameBuildingManager.Instance;
        int PlaceHouse(Vector3 at)
        {
            int id = game.CreateBuilding(
                BuildingWorld.House,
                null,
                1,
                1,
                1,
                at,
                Vector3.Zero,
                Vector3.One
            );
            // Also stops when the record is gone, so that a failed load is reported with its
            // errors in the next line.
            m_World.StepUntil(() => game.GetBuilding(id) is not { IsLoaded: false });
            Assert.True(game.GetBuilding(id) is not null, string.Join(" | ", m_World.Errors));
            return id;
        }
        PlaceHouse(Vector3.Zero);
        m_World.Step(2);
        // What one game holds with a single house: the template's entities and the instance's.
        int oneGame = Entities.EntityCount;

        // A reboot: the game's managers are disposed and the resource system lets go of the meshes it lent.
        game.OnDispose();
        m_World.RestartResources();
        m_World.Step(2);
        // Zero and not merely fewer: the template has to go as well, since the resources it uses
        // were taken back.
        Assert.Equal(0, Entities.EntityCount);

        game.OnAwake();
        PlaceHouse(new Vector3(20, 0, 0));
        m_World.Step(2);

        // The new game's template and instance, and nothing of the old one's.
        Assert.Equal(oneGame, Entities.EntityCount);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_manager_forgotten_by_a_reboot_is_not_kept_alive_by_the_engine()
    {
        // Only a weak reference comes back, so the test itself does not keep the old manager
        // alive.
        var old = Forget();
        // The building world's own second start, as a reboot makes one.
        Manager.Initialize();

        // Up to three rounds, because an object held by one awaiting finalization can be freed
        // only in a later collection.
        for (int i = 0; i < 3 && old.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        // Still alive here means that something outside the test, such as a static list or a
        // callback, refers to the old manager.
        Assert.False(old.IsAlive);
    }

    // Apart, so that no local of the test itself holds the old manager.
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    static WeakReference Forget()
    {
        var old = new WeakReference(Manager);
        BuildingStreamingManager.ResetInstance();
        return old;
    }
}
