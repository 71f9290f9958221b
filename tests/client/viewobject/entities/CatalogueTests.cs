/*
 * Pins the component catalogue and the behaviour of single components. The first class checks that
 * the lookup's names, types and indices agree, that contexts and matchers reuse them, and which
 * values a component has when newly built compared with when it comes back from the pool. The
 * second calls helper methods on components directly, with no context or entity. Indices are
 * positions in the sorted class names, so adding or renaming a component can shift others and the
 * numbers pinned here.
 */
using System.Numerics;
using Game.ViewObject;
using Game.ViewObject.Components;
using VxEngine;
using VxEngine.Entities;

namespace EntityWorldTests;

public class CatalogueTests
{
    [Fact]
    public void The_lookup_names_and_classes_line_up_index_by_index()
    {
        // Inserting a component raises this count and moves the index of those sorted after it, so
        // code or scripts that use literal indices must change along with it.
        Assert.Equal(73, GameComponentsLookup.TotalComponents);
        Assert.Equal(73, GameComponentsLookup.componentNames.Length);
        // The pair at 24 and 25 shows the effect of ignoring case: O sorts before X. By plain
        // character codes, the capital X of `FXConnectLine` would come before the small o of
        // `FollowViewObject`.
        Assert.Equal(
            ("ActionPitch", "FollowViewObject", "FXConnectLine", "View"),
            (
                GameComponentsLookup.componentNames[0],
                GameComponentsLookup.componentNames[24],
                GameComponentsLookup.componentNames[25],
                GameComponentsLookup.componentNames[72]
            )
        );
        // Names and types are parallel arrays, so one index must reach the same component in both.
        // The class name is the component name plus "Component".
        for (int i = 0; i < GameComponentsLookup.TotalComponents; i++)
            Assert.Equal(
                GameComponentsLookup.componentNames[i] + "Component",
                GameComponentsLookup.componentTypes[i].Name
            );
    }

    [Fact]
    public void The_pinned_indices_are_the_case_blind_order_of_the_class_names()
    {
        // The sort covers full class names, suffix included, and compares ordinally, so the
        // machine's culture cannot change an index.
        var sorted = GameComponentsLookup
            .componentTypes.Select(t => t.Name)
            .OrderBy(n => n, StringComparer.OrdinalIgnoreCase)
            .ToArray();

        Assert.Equal(sorted, GameComponentsLookup.componentTypes.Select(t => t.Name));
    }

    [Fact]
    public void The_context_shares_the_lookup_arrays_and_the_matchers_their_names()
    {
        var game = new GameContext();

        Assert.Equal("Game", game.ContextInfo.Name);
        // `Assert.Same` asks for the very same array; a copy with equal content would fail.
        Assert.Same(GameComponentsLookup.componentNames, game.ContextInfo.ComponentNames);
        Assert.Same(GameComponentsLookup.componentTypes, game.ContextInfo.ComponentTypes);
        // Two reads of the property must return one instance, so a matcher is built once and
        // reused.
        Assert.Same(GameMatcher.AimBlend, GameMatcher.AimBlend);
        // The printed form takes its component names from the lookup, which makes it readable
        // without knowing indices.
        Assert.Equal(
            "AllOf(LaserAim, LaserDetect)",
            GameMatcher.AllOf(GameMatcher.LaserAim, GameMatcher.LaserDetect).ToString()
        );
    }

    // What a component holds when it is new and when the pool hands it out again, for the components
    // whose reset differs from their constructor.
    public static TheoryData<string, Func<GameEntity, object>, object, object> NewAndReused =>
        new()
        {
            {
                "AutoAimAttack.Finish",
                e => Peek<AutoAimAttackComponent>(e, GameComponentsLookup.AutoAimAttack).Finish,
                false,
                true
            },
            // Set by the constructor too: the selection system counts the first report of a new component as a first tick.
            {
                "AutoSkillSelection.FirstTick",
                e =>
                    Peek<AutoSkillSelectionComponent>(
                        e,
                        GameComponentsLookup.AutoSkillSelection
                    ).FirstTick,
                true,
                true
            },
            {
                "AutoSkillSelection.MaxYawDiff",
                e =>
                    Peek<AutoSkillSelectionComponent>(
                        e,
                        GameComponentsLookup.AutoSkillSelection
                    ).MaxYawDiff,
                0f,
                180f
            },
            {
                "RouteLaser.SettlementInterval",
                e =>
                    Peek<RouteLaserComponent>(
                        e,
                        GameComponentsLookup.RouteLaser
                    ).SettlementInterval,
                3,
                3
            },
            {
                "RouteLaser.Direction",
                e => Peek<RouteLaserComponent>(e, GameComponentsLookup.RouteLaser).Direction,
                Vector3.Zero,
                Vector3.One
            },
            {
                "SpaceDetect.LastPlayerPos",
                e => Peek<SpaceDetectComponent>(e, GameComponentsLookup.SpaceDetect).LastPlayerPos,
                Vector3.Zero,
                new Vector3(float.NegativeInfinity)
            },
            {
                "FXConnectLine.CurStartPos",
                e =>
                    Peek<FXConnectLineComponent>(e, GameComponentsLookup.FXConnectLine).CurStartPos,
                Vector3.Zero,
                new Vector3(float.PositiveInfinity)
            },
            {
                "EntityFall.isFalling",
                e => Peek<EntityFallComponent>(e, GameComponentsLookup.EntityFall).isFalling,
                true,
                true
            },
            {
                "PlayerJump.JumpHeight",
                e => Peek<PlayerJumpComponent>(e, GameComponentsLookup.PlayerJump).JumpHeight,
                -1000000f,
                -1000000f
            },
            {
                "VehicleWheel.SettingsPath",
                e =>
                    Peek<VehicleWheelComponent>(e, GameComponentsLookup.VehicleWheel).SettingsPath
                    ?? "(none)",
                "(none)",
                ""
            },
            {
                "VehicleWheel.DriveNodeName",
                e =>
                    Peek<VehicleWheelComponent>(e, GameComponentsLookup.VehicleWheel).DriveNodeName
                    ?? "(none)",
                "",
                ""
            },
            {
                "ParabolaFly.GravityVector",
                e => Peek<ParabolaFlyComponent>(e, GameComponentsLookup.ParabolaFly).GravityVector,
                Vector3.Zero,
                new Vector3(0f, -9.8f, 0f)
            },
            {
                "EntityMoveInput.status",
                e => Peek<EntityMoveInputComponent>(e, GameComponentsLookup.EntityMoveInput).status,
                EntityMoveStatus.StInput,
                EntityMoveStatus.StInput
            },
            {
                "IronSightRotation.PitchAxis",
                e =>
                    Peek<IronSightRotationComponent>(
                        e,
                        GameComponentsLookup.IronSightRotation
                    ).PitchAxis,
                0f,
                0.5f
            },
        };

    /// <summary>
    /// A row gives a label, a function that takes a component and reads one field, and the values
    /// expected from the constructor and after a reset. `MaxYawDiff`, for example, starts at 0 and
    /// comes back as 180. Rows with two equal values pin that constructor and reset agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewAndReused))]
    public void Components_start_with_their_constructor_values_and_come_back_with_their_reset_values(
        string what,
        Func<GameEntity, object> read,
        object whenNew,
        object whenReused
    )
    {
        // A context per row starts with no pooled components, so the first read gets a newly
        // constructed one, even when an earlier row used the same component type.
        var game = new GameContext();
        var entity = game.CreateEntity();

        Assert.True(Equals(whenNew, read(entity)), $"{what} when new: {read(entity)}");
        // The first read left its new component in the pool; the second takes it back through its reset.
        Assert.True(Equals(whenReused, read(entity)), $"{what} when reused");
    }

    // Takes a component object as an add would, shows it, and hands it back to the pool.
    private static T Peek<T>(GameEntity entity, int index)
        where T : class, IComponent, new()
    {
        // The component is taken for the entity but not added to it, so the entity does not hold
        // it and the call can be repeated.
        var component = entity.CreateComponent<T>(index);
        // The component goes back to the pool before the caller reads it. This works because the
        // reset happens when it is next taken, not when it is pushed, so a caller must read its
        // field before peeking again.
        entity.GetComponentPool(index).Push(component);
        return component;
    }

    [Fact]
    public void Reset_empties_owned_collections_in_place_and_keeps_owned_records()
    {
        var detect = new LaserDetectComponent();
        // These references are taken before the reset so that the checks below can tell a cleared
        // collection from a newly created one.
        var maps = (detect.viewId2MidHitTimeStamp, detect.viewIdEndHitTimeStamp);
        detect.viewId2MidHitTimeStamp[4] = 1f;
        var laser = new RouteLaserComponent();
        var hit = laser.HitResult;
        var space = new SpaceDetectComponent();
        var list = space.HorizontalSpaceSizeList;
        list.Add(3f);

        // Code that kept a reference to one of these collections must see it emptied, not go on
        // using an object the component has dropped.
        detect.Reset();
        laser.Reset();
        space.Reset();

        Assert.Same(maps.viewId2MidHitTimeStamp, detect.viewId2MidHitTimeStamp);
        Assert.Same(maps.viewIdEndHitTimeStamp, detect.viewIdEndHitTimeStamp);
        Assert.Empty(detect.viewId2MidHitTimeStamp);
        Assert.Same(hit, laser.HitResult);
        Assert.Same(list, space.HorizontalSpaceSizeList);
        Assert.Empty(list);
    }

    [Fact]
    public void Multi_components_are_marked_and_flag_components_are_properties()
    {
        // Passing false counts the attribute only where it is set on the class itself. The names
        // come out in index order, which the expected list relies on.
        var multi = GameComponentsLookup
            .componentTypes.Where(t => t.IsDefined(typeof(MultiComponentAttribute), false))
            .Select(t => t.Name);
        Assert.Equal(["BoundComponent", "VehicleWheelComponent"], multi);

        var entity = new GameContext().CreateEntity();
        // Setting a flag property attaches a static component object from `GameEntity`. Entities
        // share that object, so a flag component cannot carry data of its own for one entity.
        entity.isCameraRotation = true;
        entity.isAutoSpineRotation = true;
        Assert.Same(
            GameEntity.cameraRotationComponent,
            entity.GetComponent(GameComponentsLookup.CameraRotation)
        );
        Assert.Same(
            GameEntity.autoSpineRotationComponent,
            entity.GetComponent(GameComponentsLookup.AutoSpineRotation)
        );
    }
}

/// <summary>
/// Covers the component methods that do more than hold data: setting and raising a jump height,
/// cloning a wheel, and the text forms.
/// </summary>
public class ComponentHelperTests
{
    [Fact]
    public void A_jump_height_is_set_once_and_can_then_be_raised()
    {
        var jump = new PlayerJumpComponent();

        // The second init is ignored while a height is set, so the result is 2 + 0.5 = 2.5; had it
        // overwritten the first, it would be 5.5.
        jump.InitJumpHeight(2f);
        jump.InitJumpHeight(5f);
        jump.IncreJumpHeight(0.5f);

        Assert.Equal((2.5f, true), (jump.JumpHeight, jump.IsJumping));
        // A reset makes the next init count again, which a component reused from the pool needs
        // for its next jump.
        jump.Reset();
        jump.InitJumpHeight(1f);
        Assert.Equal(1f, jump.JumpHeight);
    }

    [Fact]
    public void A_cloned_wheel_is_new_and_carries_every_field_with_the_settings_asset_shared()
    {
        // Every field set away from its default, so that a field the copy leaves out shows by name.
        var wheel = new VehicleWheelComponent
        {
            PositionType = 2,
            DriveNodeName = "drive",
            VisualNodeName = "visual",
            EffectNodeName = "effect",
            SettingsPath = "wheels/front",
            IsMotor = true,
            IsSteer = true,
            SlipSoundLoopEventId = 7,
            SlipSoundStopEventId = 8,
            WidthFactor = 1.5f,
            VehicleWheelSettings = new Game.Vehicle.VehicleWheelSettings("wheel"),
        };
        // Reading the fields by reflection brings a field added later into both loops, so it must
        // be set in the source above and copied by `Clone`.
        var fields = typeof(VehicleWheelComponent).GetFields(
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
        );
        // Guards the comparison further down: a field left at 0 in the source would equal an
        // uncopied 0 in the clone and hide the omission. Value types are checked against their
        // default, references against null and the empty string.
        foreach (var field in fields)
            Assert.True(
                field.GetValue(wheel) is { } v
                    && !v.Equals(
                        field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : ""
                    )
                    && !(v is string text && text.Length == 0),
                $"{field.Name} is left at its default in the source"
            );

        var copy = wheel.Clone();

        Assert.NotSame(wheel, copy);
        // Reflection boxes a value field anew on each read, so the references differ and `Equals`
        // has to decide.
        foreach (var field in fields)
            Assert.True(
                ReferenceEquals(field.GetValue(wheel), field.GetValue(copy))
                    || Equals(field.GetValue(wheel), field.GetValue(copy)),
                $"{field.Name} was not copied"
            );
        // The loop would also accept an equal copy of the settings, so sharing the one object is
        // checked separately.
        Assert.Same(wheel.VehicleWheelSettings, copy.VehicleWheelSettings);
    }

    [Fact]
    public void Move_and_fall_components_print_their_fields_for_the_log()
    {
        var input = new EntityMoveInputComponent();
        input.Reset();
        // Fields not set here print their defaults, False or 0, so the expected text shows set and
        // unset fields side by side.
        var fall = new EntityFallConfigComponent
        {
            needFall = true,
            colliderLayerVal = 3,
            bodySizeH = 1.5f,
            skeletonViewId = 9,
            forceCheckTime = 4f,
        };

        // The texts are compared character by character, separators and order included, so a
        // change to a `ToString` must be repeated here.
        Assert.Equal("[status:StInput, x:0, y:0, z:0, yaw:0, pitch:0 roll:0]", input.ToString());
        // `isFalling` prints True on a new component because its constructor sets it, as the rows
        // of `NewAndReused` also state.
        Assert.Equal(
            "[isFalling:True, fallSpeed:0, duringRotateLerp:False, duringPitchLerp:False, isProcessedFall:False]",
            new EntityFallComponent().ToString()
        );
        Assert.Equal(
            "[needFall:True, enablePitch:False, enableRoll:False, colliderLayerVal:3, bodySizeH:1.5, bodySizeR:0, feetDistXAxis:0, feetDistZAxis:0, skeletonViewId:9",
            fall.ToString()
        );
    }
}
