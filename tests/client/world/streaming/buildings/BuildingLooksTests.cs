/*
 * Drives the GameBuildingManager singleton through its integer ids and checks the outcome in
 * entity components, materials and camera hooks. The constructor wakes the manager and replaces
 * material loading with two in-memory materials, so that looks can be compared by reference. A
 * building loads over several steps, so tests that need its model step until IsLoaded, then
 * register renderers or animation before using them. A change of look is read from the RenderMesh
 * component after a further step. Dispose removes the override and the world.
 */
using System.Numerics;
using Game.Building;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming.Tests;

/// <summary>The script-facing building manager: ids, moves, door side, looks.</summary>
public sealed class BuildingLooksTests : IDisposable
{
    readonly BuildingWorld m_World = new();
    readonly Material m_Unfilled = new(Shader.Lit, "unfilled");
    readonly Material m_Highlight = new(Shader.Lit, "highlight");
    readonly GameBuildingManager m_Manager = GameBuildingManager.Instance;

    public BuildingLooksTests()
    {
        m_Manager.OnAwake();
        // A tint other than white, so that a highlight written into this shared material by
        // mistake would show when its colour is compared later.
        m_Unfilled.Color = new Color(0.8f, 0.9f, 1f, 1f);
        BuildingAssetLoader.Instance.LoadOverride = id =>
            id == BuildingAssetLoader.BUILDING_UN_FILL_MATERIAL_ID ? m_Unfilled : m_Highlight;
    }

    public void Dispose()
    {
        BuildingAssetLoader.Instance.LoadOverride = null;
        m_World.Dispose();
    }

    /// <summary>
    /// Creates a house and returns its id only when the model is there. The wait dereferences
    /// GetBuilding, so a record that vanished would end in a NullReferenceException rather than run
    /// on.
    /// </summary>
    int Loaded(Vector3 at, Vector3 rotation = default)
    {
        int id = m_Manager.CreateBuilding(
            BuildingWorld.House,
            null,
            1,
            1,
            2,
            at,
            rotation,
            Vector3.One
        );
        m_World.StepUntil(() => m_Manager.GetBuilding(id)!.IsLoaded);
        return id;
    }

    [Fact]
    public void The_camera_frames_buildings_and_culls_from_its_main_camera_through_the_hooks_installed()
    {
        int id = Loaded(new Vector3(4, 0, 9));
        var focus = Game.CameraManagement.GameCameraManager.BuildingFocus!;

        Assert.True(focus(id, out var pos, out var normal, out float height));
        Assert.True(m_Manager.GetCameraFocusData(id, out var p2, out var n2, out float h2));
        // The hook must give the same position, normal and height as asking the manager directly.
        Assert.Equal((p2, n2, h2), (pos, normal, height));
        Assert.False(focus(id + 1000, out _, out _, out _));

        var eye = new SceneObject("Eye");
        var camera = eye.AddComponent<Camera>();
        var views = Game.ViewObject.GameViewObjectManager.Instance;
        views.InitDataFactory(new ViDizurevoz.ViewObject.ViewObjectHelper());
        // The camera manager takes view ids and not scene objects, so the object called Eye needs
        // an id before its camera can be registered.
        int cameraId = views.ConnectGameObject("Eye");
        var cameras = Game.CameraManagement.GameCameraManager.Instance;
        cameras.RegisterMainCamera(cameraId);
        // Nothing here sets MainCamera on the streaming manager; registering and unregistering
        // alone must set and clear it.
        Assert.Same(camera, BuildingStreamingManager.Instance.MainCamera);
        cameras.UnregisterMainCamera(cameraId);
        Assert.Null(BuildingStreamingManager.Instance.MainCamera);
    }

    [Fact]
    public void An_id_comes_at_once_a_move_while_loading_lands_and_roots_are_counted()
    {
        // The manager is a singleton, so roots are counted against this starting value.
        int roots = m_Manager.NumRoots;
        int id = m_Manager.CreateBuilding(
            BuildingWorld.House,
            null,
            1,
            1,
            2,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.One
        );
        Assert.True(m_Manager.IsBuildingObject(id));
        // There is no entity to move yet. The manager has to keep the position and apply it on
        // arrival, or the building would stand at the zero it was created with.
        m_Manager.SetPosition(id, 4, 0, 9);
        m_World.StepUntil(() => m_Manager.GetBuilding(id)!.IsLoaded);
        var root = m_Manager.GetBuilding(id)!.Building!.EntityBuilding;
        Assert.Equal(
            new Vector3(4, 0, 9),
            BuildingWorld.Entities.GetComponentData<Translation>(root).Value
        );

        Loaded(new Vector3(30, 0, 0));
        Assert.Equal(roots + 2, m_Manager.NumRoots);
        m_Manager.DestroyBuilding(id);
        Assert.Equal(roots + 1, m_Manager.NumRoots);
        // Clears the buildings but not the root count: NumRoots stays at roots + 1 while
        // BuildingCount falls to 0.
        m_Manager.DestroyAllBuilding();
        Assert.Equal(roots + 1, m_Manager.NumRoots);
        Assert.Equal(0, m_Manager.BuildingCount);
    }

    /// <summary>
    /// Turned 90 degrees about Y, the front faces +X. The point at x = 5 lies ahead of it and gives
    /// false, the one at x = -5 lies behind and gives true.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(-5f, true)]
    public void A_point_is_outside_the_door_when_it_lies_behind_the_turned_front(
        float x,
        bool outside
    )
    {
        int id = m_Manager.CreateBuilding(
            BuildingWorld.House,
            null,
            0,
            1,
            1,
            Vector3.Zero,
            new Vector3(0, 90, 0),
            Vector3.One
        );
        // Asked without waiting for the load, so the answer cannot depend on the model being
        // there.
        Assert.Equal(outside, m_Manager.IsOutSideDoor(new Vector3(x, 0, 0), id));
        // An id without a building counts as outside.
        Assert.True(m_Manager.IsOutSideDoor(Vector3.Zero, 987654));
    }

    [Fact]
    public void Highlight_after_unfilled_works_on_a_copy_and_restore_brings_back_the_initial_look()
    {
        int id = Loaded(Vector3.Zero);
        // A second building showing the same unfilled material, which would give away a highlight
        // that edits the shared material instead of a copy.
        int other = Loaded(new Vector3(30, 0, 0));
        m_Manager.RegisterRenderers(id);
        m_Manager.RegisterRenderers(other);
        var body = BuildingWorld.RenderEntity(m_Manager.GetBuilding(id)!.Building!, 0);
        var initial = BuildingWorld.Entities.GetSharedComponentData<RenderMesh>(body).Material;
        var unfilledColor = m_Unfilled.Color;

        m_Manager.SetBuildingUnFilled(id);
        m_Manager.SetBuildingUnFilled(other);
        m_World.Step();
        // The unfilled look is shared by reference and not copied for each building.
        Assert.Same(
            m_Unfilled,
            BuildingWorld.Entities.GetSharedComponentData<RenderMesh>(body).Material
        );

        m_Manager.EnableHighlight(id);
        m_World.Step();
        var look = (Material)
            BuildingWorld.Entities.GetSharedComponentData<RenderMesh>(body).Material!;
        Assert.NotSame(m_Unfilled, look);
        // The copy is made see-through: a later queue, alpha 0.3 where the source has 1, and no
        // shadow pass.
        Assert.Equal(3000, look.RenderQueue);
        Assert.Equal(0.3f, look.Color.A, 3);
        Assert.False(ShaderPasses.IsEnabled(look, ShaderPass.ShadowCaster));
        // The unfilled material that the other building still shows is as it was.
        Assert.Equal(unfilledColor, m_Unfilled.Color);
        Assert.Equal(Material.GeometryQueue, m_Unfilled.RenderQueue);

        m_Manager.RestoreBuildingMaterial(id);
        m_World.Step();
        Assert.Same(
            initial,
            BuildingWorld.Entities.GetSharedComponentData<RenderMesh>(body).Material
        );
        // Restoring may drop the highlight copy, but must not destroy the loaded material, which
        // the other building still uses.
        Assert.True(EngineObject.IsAlive(m_Unfilled));

        // No assertion follows; the test passes when registering again after unregistering does
        // not throw.
        m_Manager.UnregisterRenderers(id);
        m_Manager.RegisterRenderers(id);
    }

    [Theory]
    [InlineData(1f, 2500)]
    [InlineData(0f, 3000)]
    public void A_transparent_surface_drawn_before_the_blit_highlights_in_an_earlier_queue(
        float beforeBlit,
        int queue
    )
    {
        var m = new Material(Shader.Lit);
        m.SetFloat("_Surface", 0);
        m.SetFloat("_TransparentBeforeBlit", beforeBlit);
        // This overload edits the material it is given, so a caller that shares one must copy it
        // first.
        GameBuildingManager.EnableHighlight(m, 1, 5);
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(2, m.GetFloat("_Surface"));
        Assert.Equal(BatchGroup.ZTestAlways, m.GetFloat("_ZTest"));
    }

    /// <summary>
    /// Accepted are a hash with six or eight hex digits and a known colour name. Five digits, a
    /// digit beyond F, an unknown name and an empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", true)]
    [InlineData("#00ff00", true)]
    [InlineData("red", true)]
    [InlineData("#12345", false)]
    [InlineData("#GG0000", false)]
    [InlineData("chartreuse-ish", false)]
    [InlineData("", false)]
    public void Highlight_colours_parse_as_html_colours_and_a_bad_one_changes_nothing(
        string text,
        bool parses
    )
    {
        Assert.Equal(parses, GameBuildingManager.TryParseHtmlColor(text, out _));
        int id = Loaded(Vector3.Zero);
        m_Manager.RegisterRenderers(id);
        var body = BuildingWorld.RenderEntity(m_Manager.GetBuilding(id)!.Building!, 0);
        var before = BuildingWorld.Entities.GetSharedComponentData<RenderMesh>(body).Material;
        // EnableHighlight has not been called: a colour that parses changes the material by
        // itself, and a bad one must leave the very same object in place.
        m_Manager.SetHighlightColor(id, text);
        m_World.Step();
        Assert.Equal(
            parses,
            !ReferenceEquals(
                before,
                BuildingWorld.Entities.GetSharedComponentData<RenderMesh>(body).Material
            )
        );
    }

    [Fact]
    public void The_gate_door_is_played_through_its_clip_player_and_a_reset_forgets_it()
    {
        int id = m_Manager.CreateBuilding(
            BuildingWorld.Gate,
            null,
            1,
            1,
            5,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.One
        );
        m_World.StepUntil(() => m_Manager.GetBuilding(id)!.IsLoaded);
        m_Manager.RegisterAnimation(id);
        Assert.False(m_Manager.IsAnimationPlaying(id));
        m_Manager.PlayAnimation(id, "open");
        m_World.Step();
        Assert.True(m_Manager.IsAnimationPlaying(id));
        Assert.True(m_Manager.IsAnimationPlaying(id, "open"));
        // The building still stands, but the manager no longer knows its clip player, so it
        // reports nothing playing.
        m_Manager.OnReset();
        Assert.False(m_Manager.IsAnimationPlaying(id));
    }

    [Fact]
    public void A_game_started_after_the_last_one_ended_makes_its_animated_buildings_again()
    {
        int first = m_Manager.CreateBuilding(
            BuildingWorld.Gate,
            null,
            1,
            1,
            5,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.One
        );
        // The first gate has to be fully loaded, so that its resources really are in use when the
        // restart takes them back.
        m_World.StepUntil(() => m_Manager.GetBuilding(first)!.IsLoaded);

        // A reboot: the game's managers are disposed and the resource system lets go of what it lent.
        m_Manager.OnDispose();
        m_World.RestartResources();
        m_Manager.OnAwake();
        int second = m_Manager.CreateBuilding(
            BuildingWorld.Gate,
            null,
            1,
            1,
            5,
            new Vector3(20, 0, 0),
            Vector3.Zero,
            Vector3.One
        );
        // The pattern also holds for null, so a failed load ends the wait and the next assertion
        // can print the errors.
        m_World.StepUntil(() => m_Manager.GetBuilding(second) is not { IsLoaded: false });

        Assert.True(
            m_Manager.GetBuilding(second) is not null,
            "the gate failed: " + string.Join(" | ", m_World.Errors)
        );
        var building = m_Manager.GetBuilding(second)!.Building;
        // IsAlive rather than a null check, because a destroyed engine object can still be
        // referenced.
        Assert.True(
            EngineObject.IsAlive(building?.AnimationBuilding),
            "the gate's door was not made"
        );
        Assert.Empty(m_World.Errors);
        m_World.Step(3);
        // An absolute count this time: only the second gate's root remains after OnDispose.
        Assert.Equal(1, m_Manager.NumRoots);
    }
}
