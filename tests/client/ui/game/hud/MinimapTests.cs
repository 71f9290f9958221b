/*
 * Exercises the minimap from several sides: the SmallMapManager singleton with its UISmallMap
 * widget, the entity systems that scripts tune, the self-contained SmallMapMono, and the separate
 * explored-area mask of MapFogManager. A typical manager test calls Widget to register a 200-unit
 * widget on a 1000-unit map, places a player, runs Update and reads the window, icons, redraw
 * count or logged errors. The manager outlives a test, so the constructor resets and wakes it and
 * Dispose resets it again. The fog tests need neither a widget nor a player, as they read pixels
 * straight from the mask.
 */
using System.Numerics;
using Game.SmallMapManagement;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;

namespace Game.UI.Tests.Hud;

/// <summary>The minimap's icon registry and target, the widget's window of the map, and the explored-area mask.</summary>
public sealed class MinimapTests : ViewWorld
{
    readonly SmallMapManager m_Map = SmallMapManager.Instance;

    public MinimapTests()
    {
        // Reset clears what an earlier test left in the singleton; OnAwake then prepares it,
        // including its first render target.
        m_Map.OnReset();
        m_Map.OnAwake();
    }

    public override void Dispose()
    {
        // The manager drops its references before the base takes down the world they point into.
        m_Map.OnReset();
        base.Dispose();
    }

    /// <summary>
    /// Builds the widget by hand, with its map element and icon material in place before
    /// registering. With these settings the window is 200 / 1000 = 0.2 wide, so its left edge is
    /// the player's x / 1000 - 0.1.
    /// </summary>
    UISmallMap Widget(float size = 200f)
    {
        var so = new SceneObject("SmallMap");
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(size, size);
        var mapObject = new SceneObject("Map");
        mapObject.AddComponent<RectTransform>();
        mapObject.Transform.SetParent(so.Transform, false);
        var widget = so.AddComponent<UISmallMap>();
        widget.m_MapUITexture = mapObject.AddComponent<UITexture>();
        widget.m_IconMaterial = new Material(Shader.Find("minimap-icon"));
        m_Map.RegisterSmallMap(RectTransform.Of(so).Rect, widget);
        // One world unit is one map unit; the map is 1000 units across and starts at the world's origin.
        m_Map.SetMapOrigin(Vector3.Zero);
        m_Map.SetMapScale(1f);
        m_Map.SetMapSize(1000f);
        return widget;
    }

    /// <summary>
    /// Runs the manager's pass alone, without an engine frame, so a redraw seen afterwards comes
    /// from this pass.
    /// </summary>
    void Update() => m_Map.OnUpdate(Dt, Dt);

    [Fact]
    public void Without_a_widget_or_a_player_the_pass_changes_nothing()
    {
        // The count runs since start-up, over every test of the process.
        int before = m_Map.Redraws;
        Update();
        Assert.Equal(before, m_Map.Redraws);
        // Second half of the case: a widget is now present but there is still no player to centre
        // on.
        Widget();
        Update();
        Assert.Equal(before, m_Map.Redraws);
        Assert.Equal(0f, m_Map.MapUVRect.X);
    }

    [Fact]
    public void The_target_is_drawn_again_only_after_the_player_moves_24_map_units()
    {
        var widget = Widget();
        var (_, player) = Player(new Vector3(500, 0, 500));
        int before = m_Map.Redraws;
        Update();
        int drawn = m_Map.Redraws;
        Assert.Equal(before + 1, drawn);

        // 23 units from the drawn position is one short of the threshold, so the target is kept
        // even though the window moves.
        player.Transform.Position = new Vector3(523, 0, 500);
        Update();
        Assert.Equal(drawn, m_Map.Redraws);
        // The window follows the player every frame, a widget's size of map units wide.
        Assert.Equal(523f / 1000f - 0.1f, m_Map.MapUVRect.X, 4);
        Assert.Equal(widget.MapUITexture!.UvRect, m_Map.MapUVRect);

        // The distance is taken from the last drawn position, x = 500, and not from the last
        // frame's 523: 24 units in all, and exactly 24 is enough.
        player.Transform.Position = new Vector3(524, 0, 500);
        Update();
        Assert.Equal(drawn + 1, m_Map.Redraws);
        // Centred on the new position: 256 units of a 1000-unit map, from 128 below it.
        Assert.Equal((524f - 128f) / 1000f, m_Map.SubMapUVRect.X, 4);
        Assert.Equal(0.256f, m_Map.SubMapUVRect.Z, 4);
    }

    [Fact]
    public void A_walk_that_redraws_the_target_again_and_again_makes_no_garbage()
    {
        Widget();
        var (_, player) = Player(new Vector3(500, 0, 500));
        SmallMapManager.SetPlayerVision(40f);
        // The icons stand 3 units apart from x = 440 to 557, so the set within the vision radius
        // of 40 keeps changing along the walk. Half are of kind 0 and half of kind 1, which covers
        // both visibility rules.
        for (int i = 0; i < 40; i++)
        {
            var so = new SceneObject("Icon" + i);
            so.Transform.Position = new Vector3(440 + 3 * i, 0, 500 + (i % 5));
            SmallMapManager.AddStaticIcon(Connect(so), i % 2, i % 4);
        }
        // The first laps size the scratch streams for the most icons a window holds; later laps reuse them.
        void Walk()
        {
            // A lap covers 120 units, so the 24-unit threshold gives at least five redraws. Going
            // back to 440 for the next lap is itself a jump of 120.
            for (int step = 0; step <= 120; step++)
            {
                player.Transform.Position = new Vector3(440 + step, 0, 500);
                Update();
            }
        }
        Walk();
        Walk();
        int drawn = m_Map.Redraws;

        // The counter covers this thread alone. The difference is taken before the assertions
        // because the interpolated message below allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check, a walk that never redrew would also pass with zero bytes.
        Assert.True(
            m_Map.Redraws - drawn >= 5,
            $"the walk should redraw the target several times: {m_Map.Redraws - drawn}"
        );
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Icons_show_by_the_vision_radius_in_three_dimensions_and_go_with_their_objects()
    {
        Widget();
        Player(new Vector3(500, 0, 500));
        SmallMapManager.SetPlayerVision(10f);
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(506, 9, 500); // 6 across, 9 up: 10.8 away
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(900, 0, 900);
        int nearId = Connect(near),
            farId = Connect(far);
        // Kind 1 is shown by distance from the player. Kind 0 is shown regardless, which is why
        // the far icon, some 566 units away, is visible with a radius of 10.
        SmallMapManager.AddStaticIcon(nearId, 1, SmallMapManager.IconEncoder.Encode(0, 1));
        SmallMapManager.AddStaticIcon(farId, 0, 1207);
        Update();
        // Measured across the ground alone, 6 would be within the radius of 10; the height brings
        // it to the square root of 36 + 81, about 10.8.
        Assert.False(m_Map.Icons[nearId].Visible);
        Assert.True(m_Map.Icons[farId].Visible);

        int drawn = m_Map.Redraws;
        // Now 6 away. The player has not moved, so the extra redraw comes from the icon's change
        // of visibility.
        near.Transform.Position = new Vector3(506, 0, 500);
        Update();
        Assert.True(m_Map.Icons[nearId].Visible);
        Assert.Equal(drawn + 1, m_Map.Redraws);

        // A new icon image alone does not mark the target.
        SmallMapManager.AddStaticIcon(nearId, 1, 5);
        Update();
        Assert.Equal(drawn + 1, m_Map.Redraws);

        // No remove call is made: the manager drops the entry because its view object is gone, and
        // that marks the target for the second redraw since drawn was read.
        Views.DestroyViewObject(farId);
        Frame();
        Update();
        Assert.False(m_Map.Icons.ContainsKey(farId));
        Assert.Equal(drawn + 2, m_Map.Redraws);
    }

    [Fact]
    public void An_icon_off_the_sheet_or_with_a_negative_id_is_left_out_and_named_while_the_rest_draw()
    {
        var widget = Widget();
        // Two cells a side.
        widget.m_IconMaterial!.SetTexture("_MainTex", new Texture2D(64, 64, "gui/hud/icons.png"));
        // Registered again after the texture is set, so that the manager works with this sheet and
        // not the bare material given in Widget.
        m_Map.RegisterSmallMap(RectTransform.Of(widget.SceneObject).Rect, widget);
        Player(new Vector3(500, 0, 500));
        int good = Connect(new SceneObject("Good")),
            off = Connect(new SceneObject("Off")),
            negative = Connect(new SceneObject("Negative"));
        SmallMapManager.AddStaticIcon(good, 0, SmallMapManager.IconEncoder.Encode(1, 1));
        // 1207 means row 12, column 7, well outside a sheet of two by two.
        SmallMapManager.AddStaticIcon(off, 0, 1207);
        SmallMapManager.AddStaticIcon(negative, 0, -3);
        Update();
        m_Map.SetMapScale(1f); // a second redraw logs nothing more
        Update();

        Assert.Equal(2, m_Map.Redraws);
        Assert.True(m_Map.Icons[good].Visible);
        // The negative id leaves no entry at all, while the good icon beside it is unaffected.
        Assert.False(m_Map.Icons.ContainsKey(negative));
        // Single fails on a repeat as well as on silence, so two redraws must still produce one
        // message for each bad id.
        Assert.Single(Errors, e => e.Contains("icon id -3"));
        Assert.Single(
            Errors,
            e => e.Contains("icon id 1207 of view " + off) && e.Contains("gui/hud/icons.png")
        );
    }

    [Theory]
    [InlineData("SetMapSize")]
    [InlineData("SetMapScale")]
    [InlineData("SetMapOrigin")]
    [InlineData("SetPlayerVision")]
    public void A_negative_or_not_a_number_setting_is_refused_by_name_and_the_map_keeps_its_own(
        string call
    )
    {
        Widget();
        var (_, player) = Player(new Vector3(500, 0, 500));
        Update();
        // With the player at x = 500 the window starts at 0.4; a refused setting must leave it
        // there.
        var window = m_Map.MapUVRect;
        switch (call)
        {
            case "SetMapSize":
                m_Map.SetMapSize(-1000f);
                break;
            case "SetMapScale":
                m_Map.SetMapScale(float.NaN);
                break;
            case "SetMapOrigin":
                m_Map.SetMapOrigin(new Vector3(float.NaN, 0, 0));
                break;
            default:
                SmallMapManager.SetPlayerVision(-5f);
                break;
        }
        Update();

        // The theory's argument doubles as the expected name in the message, so the cases must
        // match the setters' names exactly.
        Assert.Contains(Errors, e => e.Contains("SmallMapManager." + call));
        Assert.Equal(window, m_Map.MapUVRect);
        // The window does not depend on the vision radius, so in the SetPlayerVision case the
        // logged error is what shows the refusal.
        Assert.Equal(player.Transform.Position.X / 1000f - 0.1f, m_Map.MapUVRect.X, 4);
    }

    /// <summary>
    /// An id is row * 100 + column: 1207 / 100 gives row 12 and the remainder gives column 7. Valid
    /// indexes run from 0 to 15, so 1515 is the last cell and 1216 is one column too far.
    /// </summary>
    [Theory]
    [InlineData(1207, true)] // row 12, column 7
    [InlineData(1515, true)] // the sheet's last cell
    [InlineData(1216, false)] // column 16 of a sheet of 16
    [InlineData(1600, false)] // row 16
    [InlineData(199, false)] // column 99: the encoding has no column past 99
    public void An_icon_id_picks_its_row_and_column_of_the_sheet_and_one_past_either_edge_is_refused(
        int iconId,
        bool shown
    )
    {
        var widget = Widget();
        // Sixteen cells a side.
        widget.m_IconMaterial!.SetTexture("_MainTex", new Texture2D(512, 512, "gui/hud/icons.png"));
        m_Map.RegisterSmallMap(RectTransform.Of(widget.SceneObject).Rect, widget);
        Player(new Vector3(500, 0, 500));
        int view = Connect(new SceneObject("Icon"));

        SmallMapManager.AddStaticIcon(view, 0, iconId);
        Update();

        // The outcome is read from the log: a drawable id leaves no message that names it.
        Assert.Equal(
            shown,
            !Errors.Any(e => e.Contains("icon id " + iconId, StringComparison.Ordinal))
        );
    }

    [Fact]
    public void A_widget_registering_after_a_reset_gets_a_new_target()
    {
        Assert.NotNull(m_Map.SubMapTexture);
        m_Map.OnReset();
        Assert.Null(m_Map.SubMapTexture);

        // Registering has to create the target here, as OnAwake is not called again after the
        // reset.
        var widget = Widget();
        Player(new Vector3(10, 0, 10));
        Update();

        Assert.NotNull(m_Map.SubMapTexture);
        // A destroyed engine object can still be a non-null reference, so being alive is checked
        // separately.
        Assert.True(EngineObject.IsAlive(m_Map.SubMapTexture));
        // The widget's material must sample the new target, not a texture left from before the
        // reset.
        Assert.Same(
            m_Map.SubMapTexture!.Texture,
            widget.MapUITexture!.Material!.GetTexture("_SubMainTex")
        );
    }

    [Fact]
    public void Scripts_tune_the_minimap_systems_that_the_hud_puts_into_the_world()
    {
        // Made as the game makes it, before the entity world is built: its systems take their places then.
        _ = new Game.HUDManagement.HUDManager();
        var world = Game.ViewObject.EntityWorldManager.Instance;
        world.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        world.Init();
        var tuning = Game.ViewObject.VOSystemManager.Instance;

        // The return value tells whether the named system was found in the world; the values
        // themselves are read back from the systems below.
        Assert.True(tuning.SetSmallMapSystemMapScale(2f));
        Assert.True(tuning.SetSmallMapSystemMapRotation(90f));
        Assert.True(tuning.SetSmallMapSystemPlayerVision(30f));
        Assert.True(tuning.SetSmallMapSystemLeftCorner(new Vector3(1, 2, 3)));
        Assert.True(tuning.SetSmallMapTrackArrowSystemScale(0.5f));
        Assert.True(tuning.SetSmallMapTrackArrowSystemDisOfBoundM(40f));
        Assert.True(tuning.SetSmallMapTrackArrowSystemDisOfBoundL(80f));

        var icons = (Game.ViewObject.Systems.SmallMapSystem)world.GetSystem("SmallMapSystem")!;
        var arrows = (Game.ViewObject.Systems.SmallMapTrackArrowSystem)
            world.GetSystem("SmallMapTrackArrowSystem")!;
        Assert.Equal(
            (2f, 90f, 30f, new Vector3(1, 2, 3)),
            (icons.MapScale, icons.MapRotation, icons.PlayerVision, icons.LeftCorner)
        );
        Assert.Equal((0.5f, 40f, 80f), (arrows.Scale, arrows.DisOfBoundM, arrows.DisOfBoundL));

        // Once the world is reset its registry is empty: the setters find nothing and say so.
        world.Dispose();
        Assert.False(tuning.SetSmallMapSystemMapScale(4f));
        // The old system object is still held here and keeps its 2, which shows that the refused
        // call did not reach it.
        Assert.Equal(2f, icons.MapScale);
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        // The world is a shared instance, so it is built again and not left empty for whatever
        // runs next.
        world.Init();
    }

    [Fact]
    public void The_self_contained_map_follows_the_player_and_its_icons_stay_moved_when_its_frame_is_laid_out_again()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // RectTransform.Of supplies the rectangle of a node; the fixed size of 200 is what makes
        // the window 200 map units wide.
        SceneObject Node(string name, Transform parent)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(parent, false);
            RectTransform.Of(so).SizeDelta = new Vector2(200, 200);
            return so;
        }
        var frame = Node("MapFrame", canvas.Transform);
        var picture = Node("Map", frame.Transform).AddComponent<UITexture>();
        var icons = Node("Icons", frame.Transform);
        var map = frame.AddComponent<SmallMapMono>();
        map.MapTexture = picture;
        map.IconsMap1 = RectTransform.Of(icons);
        // Two map units a metre, from a corner at (-100, -100), on a map 1000 units across.
        map.OnMapScaleChange(2f);
        map.OnMapOriginPosChange(new Vector3(-100, 0, -100));
        map.OnMapSizeChange(1000f);
        Player(new Vector3(150, 0, 50));

        // World x 150 is (150 + 100) * 2 = 500 on the map, and world z 50 is (50 + 100) * 2 = 300
        // on its y axis. The window then starts at (500 - 100) / 1000 = 0.4 and (300 - 100) / 1000
        // = 0.2.
        Frame();
        // The player stands at map (500, 300): a window 200 units wide round it, and the icons moved back by it.
        Assert.True(
            Vector4.Distance(new Vector4(0.4f, 0.2f, 0.2f, 0.2f), map.MapWindow) < 1e-5f,
            $"the window is {map.MapWindow}"
        );
        Assert.Equal(new Vector3(-500, -300, 0), icons.Transform.LocalPosition);

        // The frame's rectangle changes, and layout places its children again from their rectangles.
        RectTransform.Of(frame).SizeDelta = new Vector2(220, 220);
        Frame();
        Assert.Equal(new Vector3(-500, -300, 0), icons.Transform.LocalPosition);
    }

    /// <summary>
    /// The window's width comes from the widget's size as well as the map's, so without a widget it
    /// stays 0 and the call must not throw.
    /// </summary>
    [Fact]
    public void A_size_set_before_any_widget_leaves_a_window_of_no_size()
    {
        m_Map.SetMapSize(1000f);
        Assert.Equal(0f, m_Map.MapUVRect.Width);
    }
}

/// <summary>The explored-area mask that the map's fog reads.</summary>
public sealed class MapFogTests : IDisposable
{
    /// <summary>
    /// Created for the test instance, unlike the minimap's singleton, so a mask does not carry over
    /// between tests.
    /// </summary>
    readonly Game.MapFogManager m_Fog = new();

    public MapFogTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    [Fact]
    public void Explored_cells_turn_white_from_the_lower_left_and_cells_outside_are_ignored()
    {
        // Four columns by three rows, with cells counted from 1: cell (1, 1) is pixel (0, 0),
        // while (5, 1) and (0, 0) fall just outside at either end.
        m_Fog.InitFog(4, 3);
        m_Fog.SetExploredGrid(1, 1);
        m_Fog.SetExploredGrid(5, 1);
        m_Fog.SetExploredGrid(0, 0);

        var mask = m_Fog.Texture!;
        Assert.Equal(new Color(1, 1, 1, 1), mask.GetPixel(0, 0));
        int white = 0;
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 4; x++)
            if (mask.GetPixel(x, y).A > 0.5f)
                white++;
        // The count shows that the two outside cells were dropped, not clamped or wrapped onto
        // another pixel.
        Assert.Equal(1, white);

        // Clearing turns the whole mask white, including the far corner that was never explored.
        // The reference taken earlier sees it, so the texture is painted in place.
        m_Fog.ClearAllFog();
        Assert.Equal(new Color(1, 1, 1, 1), mask.GetPixel(3, 2));
    }

    [Fact]
    public void A_script_exploring_cell_after_cell_paints_where_it_says_and_makes_no_garbage()
    {
        using var lua = new VxEngine.Scripting.LuaState();
        // As the HUD does it: every cell of the range is asked whether it is in reach, and where it is painted.
        lua.DoString(
            """
            function inReach(_, x, z) return x ~= 2 and z <= 3 end
            function cellOf(x, z) if x == 3 then return nil end return { x, z } end
            info = {}
            """
        );
        var inReach = lua.GetFunction("inReach")!;
        var cellOf = lua.GetFunction("cellOf")!;
        var info = lua.DoString<VxEngine.Scripting.LuaTable>("return info")!;
        m_Fog.InitFog(4, 4);
        // Cell 2 is out of reach by x and row 4 by z, while cell 3 is in reach but has no place
        // because cellOf returns nil. That leaves pixel columns 0 and 3 in rows 0 to 2. This first
        // run also warms up what the measured runs reuse.
        m_Fog.SetGridsByBitString(info, 1, 4, 1, 4, inReach, cellOf);

        var mask = m_Fog.Texture!;
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            Assert.Equal(x != 1 && x != 2 && y <= 2, mask.GetPixel(x, y).A > 0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int walk = 0; walk < 20; walk++)
            m_Fog.SetGridsByBitString(info, 1, 4, 1, 4, inReach, cellOf);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // From the script itself, with a new table each step, and the references given back freed each frame.
        lua.Register(VxGenerated.Assemblies.Vx_Client_GameUI.Classes);
        lua.SetGlobal("fog", m_Fog);
        lua.DoString(
            "function step() fog:SetGridsByBitString({}, 1, 4, 1, 4, inReach, cellOf) end"
        );
        var step = lua.GetFunction("step")!;
        // One unmeasured step and collection come first, so that one-time set-up is not counted.
        step.Call();
        lua.Collect();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int walk = 0; walk < 20; walk++)
        {
            step.Call();
            lua.Collect();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            Assert.Equal(x != 1 && x != 2 && y <= 2, mask.GetPixel(x, y).A > 0.5f);

        // A cell given as anything but two numbers is the script's error, named as such.
        lua.DoString("function cellOf(x, z) return { x } end");
        using var broken = lua.GetFunction("cellOf")!;
        var error = Assert.Throws<VxEngine.Scripting.LuaException>(() =>
            m_Fog.SetGridsByBitString(info, 1, 1, 1, 1, inReach, broken)
        );
        Assert.Contains("returned nil where number was expected", error.Message);
    }

    /// <summary>
    /// With no mask yet, the first three calls must do nothing and not throw, and a negative width
    /// must not create one.
    /// </summary>
    [Fact]
    public void Calls_before_the_first_mask_are_refused_without_failing()
    {
        m_Fog.SetExploredGrid(1, 1);
        m_Fog.ClearAllFog();
        m_Fog.ApplyFogTexture();
        m_Fog.InitFog(-2, 3);
        Assert.Null(m_Fog.Texture);
    }
}
