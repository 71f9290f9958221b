/*
 * Checks nameplates and HUD markers against the engine running on a stepped clock. The plate tests
 * build a plate by hand or from the sample template, run a Frame so that it registers, call
 * TopLogoManager.LateUpdate themselves, then read back layer, scale and rotation. A plate's
 * visibility shows in its layer, TopLogo or Hidden. The manager is a singleton, so its state is
 * cleared before and after a test. The marker tests mostly call geometry functions with numbers
 * that can be worked by hand; the last one steps the engine to follow a text's material.
 */
using System.Numerics;
using Game.Common;
using Game.ViewObject;
using Game.ViewObject.Components;
using Game.ViewObject.Systems;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests.Hud;

/// <summary>Nameplates: constant screen size, the HUD layer's switch, and the follow system's scale and rules.</summary>
public sealed class NameplateTests : ViewWorld
{
    readonly TopLogoManager m_Plates = TopLogoManager.Instance;

    public NameplateTests()
    {
        // The list belongs to a singleton and outlives a test, so a plate left by an earlier one
        // would break the Assert.Single below.
        m_Plates.TopLogoList.Clear();
        m_Plates.OnDestroy();
    }

    public override void Dispose()
    {
        // Cleared before base.Dispose, so that the manager lets go of the plates while their world
        // still stands.
        m_Plates.TopLogoList.Clear();
        m_Plates.OnDestroy();
        base.Dispose();
    }

    /// <summary>
    /// Builds a bare plate at scale 0.0125, the size it keeps at distance 1. The child lets a test
    /// see whether a layer change reaches below the root. The plate is not in TopLogoList on
    /// return; a Frame has to pass first.
    /// </summary>
    static TopLogoRoot Plate(Vector3 at)
    {
        var so = new SceneObject("Plate");
        so.Transform.Position = at;
        so.Transform.LocalScale = new Vector3(0.0125f);
        var label = new SceneObject("Name");
        label.Transform.SetParent(so.Transform, false);
        return so.AddComponent<TopLogoRoot>();
    }

    [Fact]
    public void A_nameplate_keeps_its_screen_size_by_growing_with_distance_and_faces_the_camera()
    {
        var camera = MainCamera(Vector3.Zero);
        camera.Transform.Rotation = VxMath.EulerToQuaternion(new Vector3(10, 30, 0));
        var plate = Plate(new Vector3(0, 0, 10));
        Frame(); // registers on its first frame

        m_Plates.LateUpdate();

        Assert.Single(m_Plates.TopLogoList);
        // The plate stands 10 from the camera, so 0.0125 × 10 = 0.125 on each axis.
        Assert.True(
            Vector3.Distance(new Vector3(0.125f), plate.Transform.LocalScale) < 1e-4f,
            $"was {Vector3.Distance(new Vector3(0.125f), plate.Transform.LocalScale)}, expected < 1e-4f"
        );
        // A dot product near 1 means equal rotations: the plate copies the camera's rotation
        // rather than aiming at the camera's position.
        Assert.True(
            Quaternion.Dot(camera.Transform.Rotation, plate.Transform.Rotation) > 0.9999f,
            $"was {Quaternion.Dot(camera.Transform.Rotation, plate.Transform.Rotation)}, expected > 0.9999f"
        );
    }

    [Fact]
    public void Hiding_the_hud_layer_hides_every_nameplate_and_one_made_meanwhile_starts_hidden()
    {
        MainCamera(Vector3.Zero);
        var a = Plate(new Vector3(0, 0, 10));
        Frame();
        m_Plates.OnStateChange(2, false); // another layer: nothing
        Assert.Equal(LayerDefine.TopLogo_INT, a.SceneObject.Layer);

        m_Plates.OnStateChange(1, false);
        // Made while layer 1 is off, b hears no OnStateChange call of its own, so it has to take
        // the hidden state from the manager when it registers.
        var b = Plate(new Vector3(0, 0, 20));
        Frame();
        Assert.Equal(LayerDefine.Hidden_INT, a.SceneObject.Layer);
        Assert.Equal(LayerDefine.Hidden_INT, b.Transform.GetChild(0).SceneObject.Layer);

        // The plate's own switch and the layer's are kept apart: with the layer back on, a stays
        // hidden because its own switch is off, while b returns.
        a.OnActiveChange(false);
        m_Plates.OnStateChange(1, true);
        Assert.Equal(LayerDefine.Hidden_INT, a.SceneObject.Layer);
        Assert.Equal(LayerDefine.TopLogo_INT, b.SceneObject.Layer);

        // A hidden plate is neither scaled nor turned.
        var before = a.Transform.LocalScale;
        m_Plates.LateUpdate();
        Assert.Equal(before, a.Transform.LocalScale);
    }

    [Fact]
    public void A_nameplate_behind_a_house_hides_until_the_camera_sees_it_again()
    {
        MainCamera(Vector3.Zero);
        var behind = Plate(new Vector3(0, 2, 30));
        var before = Plate(new Vector3(0, 2, 8));
        // A house between the camera and the far plate, and a crate that can be pushed about (it has a body)
        // between the camera and the near one: only the house hides.
        var house = new SceneObject("House");
        // As a unit box scaled 8 × 6 × 4, the house fills z 13 to 17 and y -1 to 5. The line from
        // the origin to the far plate passes z 13 at y 0.87, inside it; the near plate at z 8
        // stands in front of it.
        house.Transform.Position = new Vector3(0, 2, 15);
        house.Transform.LocalScale = new Vector3(8, 6, 4);
        house.AddComponent<VxEngine.Physics.BoxCollider>();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1.5f, 4);
        crate.AddComponent<VxEngine.Physics.BoxCollider>();
        // The body is what exempts the crate from hiding plates; being kinematic, it also stays
        // where it was put while the frame runs.
        crate.AddComponent<VxEngine.Physics.Rigidbody>().IsKinematic = true;
        // Transforms were set by hand, so physics is brought up to date before the sight check;
        // without this it could test against old places.
        VxEngine.Physics.Physics.SyncTransforms();
        Frame();

        m_Plates.LateUpdate();
        Assert.Equal(LayerDefine.Hidden_INT, behind.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(LayerDefine.TopLogo_INT, before.SceneObject.Layer);

        // At x 40 the house spans x 36 to 44, well clear of the line of sight along x 0.
        house.Transform.Position = new Vector3(40, 2, 15);
        VxEngine.Physics.Physics.SyncTransforms();
        m_Plates.LateUpdate();
        Assert.Equal(LayerDefine.TopLogo_INT, behind.SceneObject.Layer);

        // Out of sight and hidden by the HUD layer: shown again only when both allow it.
        house.Transform.Position = new Vector3(0, 2, 15);
        VxEngine.Physics.Physics.SyncTransforms();
        m_Plates.LateUpdate();
        // No LateUpdate runs between these two calls and the assert, so switching the layer back
        // on must itself respect the earlier out-of-sight result.
        m_Plates.OnStateChange(1, false);
        m_Plates.OnStateChange(1, true);
        Assert.Equal(LayerDefine.Hidden_INT, behind.SceneObject.Layer);
    }

    [Fact]
    public void A_position_that_is_not_a_number_is_refused_at_the_border()
    {
        var plate = Plate(new Vector3(1, 2, 3));
        // One bad component is enough to refuse the whole vector: the target stays at the plate's
        // starting position instead of becoming a mix of old and new.
        plate.OnPositionChange(new Vector3(float.NaN, 0, 0));
        Assert.Equal(new Vector3(1, 2, 3), plate.m_TargetPosition);
    }

    // The sample's own nameplate, instanced from its template as a game's script asks for it.
    static SceneObject SampleNameplate()
    {
        // The registrations come before Decode, which has to know the component types that the
        // template names.
        TemplateAssets.Register();
        CanvasTemplates.Register();
        VxGame.UI.Runtime.Core.UITemplates.Register();
        Game.HUDManagement.HudTemplates.Register();
        const string path = "gui/hud/nameplate.template";
        var bytes = File.ReadAllBytes(Repository.Sample(path));
        // Single throws unless the file yields exactly one Template, so a changed sample fails
        // here rather than in a later assert.
        var template = TemplateAssets.Decode(path, bytes).OfType<Template>().Single();
        return EngineObject.Instantiate(template);
    }

    /// <summary>
    /// Data source properties are keyed by the hash of their name, so a misspelt name gives another
    /// key and the binding finds nothing.
    /// </summary>
    static int Key(string name) => VxGame.UI.Runtime.UIRuntimeTools.GetHashCode(name);

    [Fact]
    public void A_nameplate_bound_to_a_character_follows_it_keeps_its_size_and_its_bar_follows_bound_health()
    {
        var camera = MainCamera(Vector3.Zero);
        var hud = Game.HUDManagement.HUDManager.Instance;
        var character = new SceneObject("Dummy");
        character.Transform.Position = new Vector3(0, 0, 10);
        // Connect returns the view id under which the HUD files the plate; the data source's own
        // id, 7, is unrelated to it.
        int view = Connect(character);
        var source = new UIDataSource(7);
        var position = source.AddVector3(Key("position"));
        var name = source.AddString(Key("name"));
        var hp = source.AddFloat(Key("hp"));
        name.Value = "Training Dummy";
        hp.Value = 1f;
        position.Value = character.Transform.Position + new Vector3(0, 2, 0);

        var plate = hud.AttachTopLogo(view, SampleNameplate(), source)!;
        Frame();
        m_Plates.LateUpdate();

        Assert.Same(plate, hud.GetTopLogo(view));
        var label = plate
            .SceneObject.GetComponentInChildren<GameMain.UI.TopLogoMeshText>()!
            .TextMesh;
        Assert.Equal("Training Dummy", label.Text);
        // Outlined, so that it reads over a bright sky.
        Assert.True(
            label.OutlineWidth > 0f && label.OutlineColor.R < 0.2f,
            $"outline {label.OutlineWidth}, colour {label.OutlineColor}"
        );
        var bar =
            plate.SceneObject.GetComponentInChildren<VxGame.UI.Runtime.Controls.UITopLogoHp>()!;
        Assert.NotNull(bar.Mesh);
        Assert.Equal(1f, bar.StreamFills.Y, 3);
        // Kept as the reference for the later ratio, so the test does not depend on the sample
        // template's base scale.
        float near = plate.Transform.LocalScale.X;

        // The character walks twice as far off; the script moves the plate with it.
        character.Transform.Position = new Vector3(0, 0, 20);
        // The plate follows the bound position, not the character's transform, so both have to be
        // moved, with the same lift of 2.
        position.Value = character.Transform.Position + new Vector3(0, 2, 0);
        hp.Value = 0.4f;
        Frame();
        m_Plates.LateUpdate();

        Assert.Equal(new Vector3(0, 2, 20), plate.Transform.Position);
        // Scale goes by straight-line distance, not depth. With the lift of 2 the distances are
        // √404 ≈ 20.10 and √104 ≈ 10.20, so the factor is about 1.971 and not 2.
        float expected =
            near
            * Vector3.Distance(new Vector3(0, 2, 20), camera.Transform.Position)
            / Vector3.Distance(new Vector3(0, 2, 10), camera.Transform.Position);
        Assert.Equal(expected, plate.Transform.LocalScale.X, 4);
        Assert.Equal(0.4f, bar.StreamFills.Y, 3);

        // Its character's plate goes with the HUD's reset.
        hud.ResetData();
        // The frame lets a destroy that waits for the frame's end take effect before the plate is
        // checked.
        Frame();
        Assert.False(EngineObject.IsAlive(plate));
        Assert.Null(hud.GetTopLogo(view));
    }

    [Fact]
    public void A_nameplate_is_in_sight_only_within_the_camera_s_view_with_no_house_between_and_shown()
    {
        MainCamera(Vector3.Zero);
        var hud = Game.HUDManagement.HUDManager.Instance;
        // Makes a character with a sample plate 2 above it and returns the view id, which is what
        // IsTopLogoInSight takes. Only the position is bound, as name and health play no part
        // here.
        int Plated(Vector3 at)
        {
            var character = new SceneObject("Dummy");
            character.Transform.Position = at;
            int view = Connect(character);
            var source = new UIDataSource(view);
            source.AddVector3(Key("position")).Value = at + new Vector3(0, 2, 0);
            Assert.NotNull(hud.AttachTopLogo(view, SampleNameplate(), source));
            return view;
        }
        // The first plate meets the conditions: at height 2 and depth 8 it is 14° up, within the
        // 24° half of the 48° field of view. The others each give a reason to fail: the house, the
        // wrong side of the camera, and an x of 12 at depth 1.
        int before = Plated(new Vector3(0, 0, 8)),
            behindHouse = Plated(new Vector3(0, 0, 30)),
            behindCamera = Plated(new Vector3(0, 0, -10)),
            // In front of the camera's plane, but far out of its view to the right.
            beside = Plated(new Vector3(12, 0, 1));
        var house = new SceneObject("House");
        house.Transform.Position = new Vector3(0, 2, 15);
        house.Transform.LocalScale = new Vector3(8, 6, 4);
        house.AddComponent<VxEngine.Physics.BoxCollider>();
        VxEngine.Physics.Physics.SyncTransforms();
        Frame();
        m_Plates.LateUpdate();

        Assert.True(hud.IsTopLogoInSight(before));
        Assert.False(hud.IsTopLogoInSight(behindHouse));
        Assert.False(hud.IsTopLogoInSight(behindCamera));
        Assert.False(hud.IsTopLogoInSight(beside));
        Assert.False(hud.IsTopLogoInSight(12345)); // no nameplate at all
        // Hidden with the HUD layer, the plate is not on screen either.
        m_Plates.OnStateChange(1, false);
        // Asked without another LateUpdate, so the layer's switch has to count at once.
        Assert.False(hud.IsTopLogoInSight(before));
    }

    [Fact]
    public void A_nameplate_whose_template_has_no_root_is_refused_by_name()
    {
        var hud = Game.HUDManagement.HUDManager.Instance;
        var loose = new SceneObject("NotAPlate");
        // A refusal gives null and a logged error rather than an exception; Errors is filled by
        // the log handler of ViewWorld. The message must carry the object's name and the missing
        // component, so that the faulty template can be found.
        Assert.Null(hud.AttachTopLogo(3, loose, new UIDataSource(1)));
        Assert.Contains(Errors, e => e.Contains("NotAPlate") && e.Contains("TopLogoRoot"));
        Assert.False(hud.CreateTopLogo(3, "gui/hud/nameplate.template", 999, 1));
        Assert.Contains(Errors, e => e.Contains("panel 999"));
    }

    /// <summary>
    /// At 48° the cap is 0.0125, so a rule of 0.8 gives 0.01 and one of 1.5 is held at 0.0125. At
    /// 30° the cap shrinks with the tangent of the half angle: 0.0125 × tan 15° / tan 24° ≈
    /// 0.00752.
    /// </summary>
    [Theory]
    [InlineData(48f, 0.8f, 0.01f)]
    [InlineData(48f, 1.5f, 0.0125f)]
    [InlineData(30f, 1f, 0.00752f)]
    public void The_rules_scale_is_capped_by_the_field_of_view(
        float fov,
        float ruleScale,
        float expected
    )
    {
        MainCamera(Vector3.Zero, fov);
        var system = new TopLogoFollowSystem(Contexts.sharedInstance);
        var info = new ToplogoInfo();
        // A single interval up to 1000 holds the distance of 5 used below, so the rule's scale
        // applies.
        info.AddScaleInterval(1000f, ruleScale);
        var scale = new PropertyVxVector3();

        system.UpdateScale(scale, 5f, info);

        Assert.Equal(expected, scale.Value.X, 4);
    }

    [Fact]
    public void Out_of_combat_parts_hide_from_the_visible_distance_on()
    {
        var info = new ToplogoInfo();
        // The three flags belong to parts 0, 1 and 2. The limit itself is excluded: at 50 part 0
        // is hidden, at 49.9 it shows, and part 1 stays hidden even there because its flag is
        // false.
        info.InitOutCombatRule(50f, true, false, true);
        Assert.False(info.GetShowRule(false, 50f, 0));
        Assert.True(info.GetShowRule(false, 49.9f, 0));
        Assert.False(info.GetShowRule(false, 49.9f, 1));
        Assert.True(info.GetShowRule(false, 49.9f, 2));
    }
}

/// <summary>The marker systems' geometry: bands and circles, headings, angle smoothing and the area limit.</summary>
public sealed class MarkerTests
{
    [Fact]
    public void A_hint_pointing_straight_up_stops_at_the_top_band()
    {
        var c = new PositionNotifyComponent { showConfig = new Vector3(0.8f, 0.1f, 0.1f) };
        var up = PositionNotifySystem.GetUILocalPos(c, new Vector2(0, 1), 1920, 1080);
        var right = PositionNotifySystem.GetUILocalPos(c, new Vector2(1, 0), 1920, 1080);
        // Upwards, half the height less the band is 540 - 0.1 × 1080 = 432. Sideways no band is
        // met, so the radius is 0.8 × 960 = 768.
        Assert.Equal(new Vector2(0, 432), up);
        Assert.Equal(new Vector2(768, 0), right);
    }

    [Fact]
    public void The_hint_angle_follows_a_half_turn_by_forty_percent_of_what_is_left()
    {
        // Each step covers 0.4 of the remaining angle: 0 to 72, then 72 + 43.2 = 115.2. From 350
        // to 10 the short way is +20, so the step is 8 and gives 358.
        float a = 0f;
        a = PositionNotifySystem.LerpAngle(a, 180f, 0.4f);
        Assert.Equal(72f, a, 3);
        a = PositionNotifySystem.LerpAngle(a, 180f, 0.4f);
        Assert.Equal(72f + 108f * 0.4f, a, 3);
        // Across north it takes the shorter way.
        Assert.Equal(358f, PositionNotifySystem.LerpAngle(350f, 10f, 0.4f), 3);
    }

    [Fact]
    public void A_fifth_hint_in_one_quarter_is_refused()
    {
        var system = new PositionNotifySystem(Contexts.sharedInstance);
        // IsOverMaxNumPerArea counts as well as answers, so the counts are reset first. The
        // headings 10 to 13 use up the four places of the quarter from 0 to 90; 80 falls in it
        // too, while 100 opens the next.
        system.ResetNotifyDirectionCountMap();
        for (int i = 0; i < 4; i++)
            Assert.False(system.IsOverMaxNumPerArea(10f + i));
        Assert.True(system.IsOverMaxNumPerArea(80f));
        Assert.False(system.IsOverMaxNumPerArea(100f));
    }

    [Fact]
    public void A_text_box_following_a_heading_of_90_sits_its_right_offset_towards_minus_z()
    {
        // The offset turns with the heading: at 90 the right-hand (1, 0, 0) becomes (0, 0, -1),
        // which takes z from 5 to 4.
        var p = TextBoxEffectSystem.Place(new Vector3(5, 0, 5), new Vector3(1, 0, 0), 90f);
        Assert.True(
            Vector3.Distance(new Vector3(5, 0, 4), p) < 1e-5f,
            $"was {Vector3.Distance(new Vector3(5, 0, 4), p)}, expected < 1e-5f"
        );
    }

    /// <summary>
    /// Each failing row breaks just one rule: a height of 300 is inside the radius of 400 but past
    /// the band at 250, and x 500 lies between the bands but outside the circle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 300f, false)] // in the top band
    [InlineData(0f, -300f, false)] // in the bottom band
    [InlineData(500f, 0f, false)] // outside the circle
    public void A_limited_marker_shows_only_inside_the_circle_and_between_the_bands(
        float x,
        float y,
        bool shown
    ) =>
        Assert.Equal(
            shown,
            UILimitShowPositionSystem.IsVisible(new Vector3(x, y, 0), 400f, 250f, -250f)
        );

    /// <summary>
    /// Opens the inherited OnPropertyBind to the test, so a property can be bound without a data
    /// source or template.
    /// </summary>
    sealed class PlateText : GameMain.UI.TopLogoMeshText
    {
        public void Bound(VxGame.UI.Runtime.Bindings.DynamicPropertyType type, PropertyObject p) =>
            OnPropertyBind((int)type, p);
    }

    [Fact]
    public void A_nameplate_text_draws_with_the_preset_its_bound_index_picks_and_ignores_one_outside_them()
    {
        // Both presets use the same shader, so the asserts compare references to tell which one is
        // drawn.
        var presets = new[]
        {
            new Material(Shader.Find("text-sdf")),
            new Material(Shader.Find("text-sdf")),
        };
        presets[1].SetColor("_OutlineColor", new Color(1f, 0.8f, 0f));
        var text = new SceneObject("Name").AddComponent<PlateText>();
        text.m_MaterialPresets = presets;
        text.TextMesh.Text = "Ava";
        // This holds the method, not its result: each renderer() call looks the component up again
        // and so sees its present state.
        var renderer = text.TextMesh.SceneObject.GetComponent<MeshRenderer>;
        Engine.Frame(1.0 / 30);
        var own = renderer()!.Material;
        Assert.DoesNotContain(own, presets);

        var index = new PropertyInt { Value = 1 };
        text.Bound(VxGame.UI.Runtime.Bindings.DynamicPropertyType.Material, index);
        Engine.Frame(1.0 / 30);
        Assert.Same(presets[1], renderer()!.Material);
        // The preset is shared: the text's glyph page reaches it through the renderer, not by editing it.
        Assert.Null(presets[1].GetTexture("_MainTex"));
        Assert.NotNull(renderer()!.PropertyBlock);

        // Only the value changes here; the earlier binding has to pass it on without a second
        // Bound call.
        index.Value = 0;
        Engine.Frame(1.0 / 30);
        Assert.Same(presets[0], renderer()!.Material);
        // With two presets, 2 is just past the end and -1 just before the start; both leave the
        // last valid choice in place.
        index.Value = 2;
        text.OnMaterialChange(-1);
        Engine.Frame(1.0 / 30);
        Assert.Same(presets[0], renderer()!.Material);

        // With no preset array even a formerly valid index is ignored, and the material already
        // drawn stays.
        text.m_MaterialPresets = null;
        text.OnMaterialChange(1);
        Engine.Frame(1.0 / 30);
        Assert.Same(presets[0], renderer()!.Material);
    }
}
