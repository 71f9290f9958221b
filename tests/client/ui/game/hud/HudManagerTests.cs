/*
 * Drives HUDManager through HudWorld, where a request only queues a load in Pending until the test
 * completes it with Deliver or Fail. That gap lets the tests reset, switch, stop or hide while a
 * load is in flight and then see what the late arrival does. Results are read from the manager's
 * live lists and from the world's records of loads, releases, cancels and errors. An unchanged
 * load count is how the tests tell that an object was reused. Damage numbers need their config
 * registered first, and time moves only when a test runs frames.
 */
using System.Numerics;
using Game.HUDManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;

namespace Game.UI.Tests.Hud;

/// <summary>The HUD's families as scripts drive them, on a stand-in asset system whose loads the test delivers.</summary>
public sealed class HudManagerTests : IDisposable
{
    /// <summary>
    /// The failed-load test expects this id as literal text in the log message, so the two must
    /// change together.
    /// </summary>
    const long NumberTemplate = 9001;
    const float Dt = 1f / 30f;
    readonly HudWorld m_World = new();

    HUDManager Hud => m_World.Hud;

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Asks for a number at a fixed world point with an offset of (5, 0). Nothing is live
    /// afterwards unless a pooled text was free or the test delivers the load.
    /// </summary>
    void Number(int config = 1, string value = "12", bool fixedOnScreen = true) =>
        Hud.CreateDamageText(fixedOnScreen, new Vector3(1, 2, 0), 5, 0, config, value);

    [Fact]
    public void Requests_before_the_containers_exist_do_nothing_and_the_first_after_finds_them()
    {
        // This test needs a world without containers, so the shared one goes first. The runner
        // disposes the class again afterwards, so HudWorld.Dispose has to bear a second call.
        m_World.Dispose();
        using var world = new HudWorld(containers: false);
        world.Hud.SetDamageTextConfigInfo(1, NumberTemplate, 1, 1, 1, 1, 3);

        // The config is already registered, so only the missing containers can keep the load count
        // at 0.
        world.Hud.CreateDamageText(true, Vector3.Zero, 0, 0, 1, "5");
        world.Hud.CreateBeHitHint("wolf", Vector3.One);
        Assert.Equal(0, world.Loads);

        world.AddContainers();
        world.Hud.CreateDamageText(true, Vector3.Zero, 0, 0, 1, "5");
        Assert.Equal(1, world.Loads);
    }

    [Fact]
    public void Damage_numbers_float_stretched_and_come_back_from_the_pool_without_a_load()
    {
        // The pair 2, 2 gives the X stretch of 2 checked below, and 0.5, 0.5 the Y stretch of 0.5.
        // The last argument is the crowd limit, here too high to matter.
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 2, 2, 0.5f, 0.5f, 10);
        Hud.SetDamageTextConfigInfo(1, 1234, 9, 9, 9, 9, 1); // the first registration wins
        Number();
        Assert.Equal(new ViDizurevoz.Resource.ResourceId(NumberTemplate), m_World.Pending[0].Id);
        var so = m_World.Deliver(() => HudWorld.DamageTemplate());
        var text = Hud.LiveDamageTexts.Single();
        // Placed once at the projected point plus its offset: (640 + 10, 360 + 20) + (5, 0).
        Assert.Equal(new Vector2(655, 380), text.TargetLocalPos);

        // Expected height is about 100 * 0.5 * 0.5 = 25; the range leaves 5 either side for frame
        // steps.
        m_World.Frames(0.5f);
        var child = so.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        Assert.InRange(child.AnchoredPosition.Y, 20f, 30f); // 0.5 s of a 100-unit rise, stretched by 0.5
        Assert.Equal(20f, child.AnchoredPosition.X, 3); // 10 stretched by 2

        // With 1.2 s gone the number has outlived its second. Its object is kept and hidden by a
        // zero scale, so reuse must set the scale back to one as well as change the text.
        m_World.Frames(0.7f);
        Assert.Empty(Hud.LiveDamageTexts);
        Assert.Equal(Vector3.Zero, so.Transform.LocalScale);
        Assert.Equal(1, Hud.PooledDamageTextCount);

        Number(value: "40");
        Assert.Equal(1, m_World.Loads);
        Assert.Same(text, Hud.LiveDamageTexts.Single());
        Assert.Equal(Vector3.One, so.Transform.LocalScale);
        Assert.Equal("40", so.GetComponentInChildren<UIText>()!.Value);
    }

    [Fact]
    public void A_steady_rain_of_pooled_numbers_makes_no_garbage_in_the_hud_update()
    {
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 0.8f, 1.3f, 0.9f, 1.2f, 6);
        string[] values = ["10", "20", "30", "40"];
        // Shared by the warm-up and the measured loop. Arguments are evaluated in the order
        // written, so n++ has run before n % 2 is read: from n = 0 the first call takes "10" and
        // false, and the second takes "20" and the default true. Each frame therefore exercises
        // both kinds of number.
        int n = 0;
        // Two numbers a frame, each living a second: the HUD's own work, without the engine's frame.
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                Number(value: values[n++ % values.Length], fixedOnScreen: n % 2 == 0);
                Number(value: values[n++ % values.Length]);
                while (m_World.Pending.Count > 0)
                    m_World.Deliver(() => HudWorld.DamageTemplate());
                Hud.OnUpdate(Dt, Dt);
                Hud.OnLateUpdate(Dt, Dt);
                Engine.Frame(Dt);
            }
        }
        // Three seconds at 30 frames a second, several lifetimes of a number, so the pool fills
        // and first-use allocations happen before anything is measured.
        Run(90);
        int loads = m_World.Loads;
        long bytes = 0;
        for (int f = 0; f < 60; f++)
        {
            // The two readings enclose only the requests and the HUD's updates; Engine.Frame stays
            // outside so that its allocations are not counted. The counter covers this thread
            // alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Number(value: values[n++ % values.Length], fixedOnScreen: n % 2 == 0);
            Number(value: values[n++ % values.Length]);
            Hud.OnUpdate(Dt, Dt);
            Hud.OnLateUpdate(Dt, Dt);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Engine.Frame(Dt);
        }

        // The unchanged load count shows that the measured numbers came from the pool, and the
        // non-empty list that zero bytes was not reached by showing nothing.
        Assert.Equal(loads, m_World.Loads);
        Assert.NotEmpty(Hud.LiveDamageTexts);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_number_struck_behind_the_camera_is_not_drawn_and_one_in_front_is()
    {
        m_World.LookAlongZ();
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 1, 1, 1, 1, 10);
        // Both numbers share x, y and a zero offset, so depth alone tells them apart: -200 is
        // behind the camera and 20 in front.
        Hud.CreateDamageText(false, new Vector3(1, 2, -200), 0, 0, 1, "54");
        var behind = m_World.Deliver(() => HudWorld.DamageTemplate());
        Hud.CreateDamageText(false, new Vector3(1, 2, 20), 0, 0, 1, "12");
        var ahead = m_World.Deliver(() => HudWorld.DamageTemplate());

        // A tenth of a second is well within a number's life, so the hidden one is off the canvas
        // because of where it is, not because it has expired.
        m_World.Frames(0.1f);

        // The stand-in projection would put both at (650, 380), one mirrored from behind.
        Assert.Equal(HUDManager.OffCanvas, behind.Transform.LocalPosition);
        Assert.Equal(new Vector3(650, 380, 0), ahead.Transform.LocalPosition);
    }

    [Fact]
    public void A_number_struck_behind_a_house_is_not_drawn_and_one_before_it_is()
    {
        m_World.LookAlongZ();
        var house = new SceneObject("House");
        house.Transform.Position = new Vector3(1, 2, 12);
        // With a unit collider the house spans z from 10 to 14, so the number at z = 30 is behind
        // it and the one at z = 8 stands two units before its front.
        house.Transform.LocalScale = new Vector3(8, 6, 4);
        house.AddComponent<VxEngine.Physics.BoxCollider>();
        // The house was moved and scaled after it was made; the sync passes this to physics before
        // any line-of-sight query can depend on it.
        VxEngine.Physics.Physics.SyncTransforms();
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 1, 1, 1, 1, 10);
        Hud.CreateDamageText(false, new Vector3(1, 2, 30), 0, 0, 1, "54");
        var hidden = m_World.Deliver(() => HudWorld.DamageTemplate());
        Hud.CreateDamageText(false, new Vector3(1, 2, 8), 0, 0, 1, "12");
        var seen = m_World.Deliver(() => HudWorld.DamageTemplate());

        m_World.Frames(0.1f);

        Assert.Equal(HUDManager.OffCanvas, hidden.Transform.LocalPosition);
        Assert.Equal(new Vector3(650, 380, 0), seen.Transform.LocalPosition);
    }

    [Fact]
    public void A_crowd_past_its_limit_fades_the_oldest_fast_and_a_reused_number_is_visible_again()
    {
        // The limit is two, so the third number is the first to exceed it. The frame run after
        // each delivery makes "0" older than "1", which decides which of them fades.
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 1, 1, 1, 1, 2);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 2; i++)
        {
            Number(value: i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            objects.Add(m_World.Deliver(() => HudWorld.DamageTemplate()));
            m_World.Frame();
        }
        var oldest = Hud.LiveDamageTexts.First(t => t.Value == "0");
        Assert.False(oldest.InFastFadeOutMode());

        Number(value: "2");
        objects.Add(m_World.Deliver(() => HudWorld.DamageTemplate()));
        Assert.True(oldest.InFastFadeOutMode());
        Assert.False(
            Hud.LiveDamageTexts.First(t => t.Value == "1").InFastFadeOutMode(),
            "the damage text \"1\" is fading out fast"
        );

        // Halfway through the fade the text has half its alpha, not none.
        m_World.Frame(0.075f);
        var text = objects[0].GetComponentInChildren<UIText>()!;
        // Half of the fade is 0.075 s, so the whole takes 0.15 s. From a starting alpha of 0.9 the
        // halfway value is 0.45, within the accepted 0.36 to 0.54.
        Assert.InRange(text.Color.A, 0.9f * 0.4f, 0.9f * 0.6f);

        m_World.Frames(0.2f);
        Assert.DoesNotContain(oldest, Hud.LiveDamageTexts);

        // The faded text comes back for this number, so taking it from the pool must restore the
        // alpha and clear the fast-fade mode; otherwise it would start out invisible.
        Number(value: "3");
        Assert.Equal(0.9f, text.Color.A, 3);
        Assert.False(oldest.InFastFadeOutMode());
    }

    [Fact]
    public void An_unregistered_config_or_a_position_that_is_not_a_number_shows_nothing_and_says_why()
    {
        Number(config: 7);
        // Registered only now, so that the previous request fails for want of a config and the
        // next can fail only because of its position.
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 1, 1, 1, 1, 3);
        Hud.CreateDamageText(false, new Vector3(float.NaN, 0, 0), 0, 0, 1, "1");
        Hud.CreateBeHitHint("wolf", new Vector3(0, float.PositiveInfinity, 0));

        // The refusals come before any load is asked for, so there is nothing to deliver or clean
        // up.
        Assert.Equal(0, m_World.Loads);
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("CreateDamageText Fail: id 7 cannot get config!")
        );
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("CreateBeHitHint") && e.Contains("not a finite")
        );
    }

    [Fact]
    public void A_failed_load_is_logged_with_its_status_and_resource_and_leaves_nothing()
    {
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 1, 1, 1, 1, 3);
        Number();
        m_World.Fail();

        Assert.Empty(Hud.LiveDamageTexts);
        Assert.Contains(
            m_World.Errors,
            e => e.Contains("HUDManager.OnDamageTextLoadFinish Fail: errCode:LoadError resId:9001")
        );
    }

    [Fact]
    public void A_number_whose_load_completes_after_a_reset_still_shows()
    {
        Hud.SetDamageTextConfigInfo(1, NumberTemplate, 1, 1, 1, 1, 3);
        Number();
        // The reset does not drop the load in flight, and its completion must still manage with
        // what is left after the reset.
        Hud.ResetData();
        m_World.Deliver(() => HudWorld.DamageTemplate());

        Assert.Single(Hud.LiveDamageTexts);
    }

    // ---- aim points ----

    [Fact]
    public void A_second_load_of_a_style_gives_the_first_crosshair_back()
    {
        Hud.ChangeAimPointStyle(1, 500, 10, 0, false, 0, 0);
        var one = m_World.Deliver(() => HudWorld.AimTemplate());
        Hud.ChangeAimPointStyle(4, 501, 10, 0, false, 0, 0);
        Hud.ChangeAimPointStyle(1, 500, 10, 0, false, 0, 0); // built: shown again without a load
        Hud.ChangeAimPointStyle(4, 501, 10, 0, false, 0, 0); // still loading: a second load
        // One load for style 1 and two for style 4. A style still loading does not count as built,
        // so asking for it again loads again.
        Assert.Equal(3, m_World.Loads);

        // Both pending loads belong to style 4. The later arrival becomes the style's crosshair
        // and the earlier one is released, so a style never holds two objects.
        var first = m_World.Deliver(() => HudWorld.AimTemplate());
        var second = m_World.Deliver(() => HudWorld.AimTemplate());

        Assert.Contains(first, m_World.Released);
        Assert.DoesNotContain(one, m_World.Released);
        Assert.Equal(4, Hud.GetCurAimPoint()!.GetAimPointStyle());
        Assert.True(second.ActiveSelf);
        Assert.False(one.ActiveSelf);
    }

    [Fact]
    public void The_current_style_again_ignores_new_arguments_and_a_target_spread_opens_then_eases_back()
    {
        Hud.ChangeAimPointStyle(1, 500, 10, 0, false, 0, 0);
        var so = m_World.Deliver(() => HudWorld.AimTemplate(10));
        // Style 1 is already current, so the 99 and the true are dropped. The spread of 10 from
        // the first call stays the rest value, as the easing below shows.
        Hud.ChangeAimPointStyle(1, 500, 99, 0, true, 0, 0);
        Assert.False(Hud.GetCurAimPoint()!.m_IsFollowNode);

        Hud.SetAimPointTgtSpread(30);
        m_World.Frame();
        var rect = so.Transform.Find("Rect")!.SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(30, 30), rect.SizeDelta);
        m_World.Frame();
        // The first frame jumps straight to the target of 30; each later one closes 5% of the gap
        // to rest, so the second gives 30 - 20 * 0.05 = 29.
        Assert.Equal(30 + (10 - 30) * 0.05f, rect.SizeDelta.X, 3);
        // Held at the canvas centre.
        Assert.Equal(new Vector3(640, 360, 0), rect.Transform.LocalPosition);
    }

    [Fact]
    public void Switching_back_before_a_style_arrives_shows_the_old_one_and_the_late_one_waits_hidden()
    {
        Hud.ChangeAimPointStyle(1, 500, 10, 0, false, 0, 0);
        var a = m_World.Deliver(() => HudWorld.AimTemplate());
        Hud.ChangeAimPointStyle(2, 502, 10, 0, false, 0, 0);
        Hud.ChangeAimPointStyle(1, 500, 10, 0, false, 0, 0);
        // The arrival is judged by the style wanted now, which is 1 again, and not by the one
        // wanted when its load began.
        var b = m_World.Deliver(() => HudWorld.AimTemplate());

        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal(1, Hud.GetCurAimPoint()!.GetAimPointStyle());
    }

    // ---- lock-on markers and hit hints ----

    [Fact]
    public void Markers_follow_their_targets_loads_in_flight_are_not_counted_and_hiding_cancels_them()
    {
        // The view ids and node names are matched by index, and the count says how many slots are
        // in use.
        Hud.AutoLockCount = 2;
        Hud.AutoLockViewIds = [11, 12];
        Hud.AutoLockNodeNames = ["HP_hit", "HP_hit"];
        Hud.ShowAutoLock("lock", 0);
        // No marker is built yet and pending loads are not counted as markers, so this second call
        // asks for two more: 2 + 2 = 4.
        Hud.ShowAutoLock("lock", 0);
        Assert.Equal(4, m_World.Loads);
        Assert.Equal(HUDManager.AUTO_LOCK_PREFAB_LOGIC_ID, m_World.Pending[0].LogicId);

        m_World.Deliver(() => HudWorld.ClipTemplate("Lock", 1, true));
        m_World.Deliver(() => HudWorld.ClipTemplate("Lock", 1, true));
        // Two markers are built and two loads still pending: hiding keeps the first pair for reuse
        // and cancels the second.
        Hud.HideAutoLock();

        Assert.Equal(2, m_World.Cancelled.Count);
        Assert.Equal(2, Hud.AutoLocks.Count);
        Assert.Equal(0, Hud.PendingAutoLockLoads);
        // A new marker is not "active": the next ShowAutoLock takes it as free, without a load.
        Assert.All(Hud.AutoLocks, m => Assert.False(m.IsActive()));
        Hud.ShowAutoLock("lock", 0);
        Assert.Equal(4, m_World.Loads);
        Assert.All(Hud.AutoLocks, m => Assert.True(m.IsActive()));
    }

    [Fact]
    public void Hiding_markers_at_quit_after_the_asset_system_has_gone_drops_their_loads_quietly()
    {
        Hud.AutoLockCount = 1;
        Hud.AutoLockViewIds = [11];
        Hud.AutoLockNodeNames = ["HP_hit"];
        Hud.ShowAutoLock("lock", 0);
        Assert.Equal(1, Hud.PendingAutoLockLoads);
        Assert.False(ViDizurevoz.Resource.ResourceSystem.IsRunning);
        // The override is static, so it is put back in the finally block even when HideAutoLock
        // throws; later tests would otherwise run without it.
        var cancel = HUDManager.CancelOverride;
        HUDManager.CancelOverride = null;
        try
        {
            Hud.HideAutoLock();
        }
        finally
        {
            HUDManager.CancelOverride = cancel;
        }
        // The pending entry must be forgotten although no cancel was passed on, or it would be
        // counted as in flight for good.
        Assert.Equal(0, Hud.PendingAutoLockLoads);
        Assert.Empty(m_World.Cancelled);
    }

    [Fact]
    public void A_target_dropped_from_the_slots_hides_its_marker_and_the_kept_one_is_not_restarted()
    {
        Hud.AutoLockCount = 2;
        Hud.AutoLockViewIds = [11, 12];
        Hud.AutoLockNodeNames = ["a", "b"];
        Hud.ShowAutoLock("lock", 0);
        m_World.Deliver(() => HudWorld.ClipTemplate("Lock", 1, true));
        m_World.Deliver(() => HudWorld.ClipTemplate("Lock", 1, true));
        Hud.ShowAutoLock("lock", 0); // both markers built: they are taken for the two targets
        var markerB = Hud.AutoLocks.Single(m => m.FollowViewId == 12);

        // View 12 moves from slot 1 to slot 0, so its marker must be found by view id; matching by
        // slot would hand it the marker of view 11.
        Hud.AutoLockCount = 1;
        Hud.AutoLockViewIds = [12];
        Hud.AutoLockNodeNames = ["b"];
        Hud.ShowAutoLock("lock", 0);

        Assert.False(
            Hud.AutoLocks.Single(m => m.FollowViewId == 11).IsActive(),
            "the lock-on marker of view 11 is still active"
        );
        Assert.True(markerB.IsActive());
        Assert.Equal(Vector3.One, markerB.SceneObject!.Transform.LocalScale);
    }

    /// <summary>
    /// Positive angles turn counter-clockwise, so a source on the right gives a negative one.
    /// Straight behind is pinned as 180 and not -180. The source's height of 5 must not affect the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)] // ahead
    [InlineData(10f, 0f, -90f)] // right
    [InlineData(-10f, 0f, 90f)] // left
    [InlineData(0f, -10f, 180f)] // behind
    public void A_hit_hint_turns_towards_its_source_from_the_camera_heading(
        float x,
        float z,
        float angle
    ) => Assert.Equal(angle, BeHitHint.Angle(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 5, z)), 3);

    [Fact]
    public void A_known_source_restarts_its_hint_and_eight_on_screen_refuse_a_new_one()
    {
        for (int i = 0; i < 8; i++)
        {
            Hud.CreateBeHitHint("src" + i, Vector3.UnitX);
            m_World.Deliver(() => HudWorld.ClipTemplate("Hint", 1, false));
        }
        // With eight live, an unknown source is refused before any load. "src3" already has a
        // hint, which is reused, so both counts stay at eight.
        Hud.CreateBeHitHint("new", Vector3.UnitX);
        Hud.CreateBeHitHint("src3", -Vector3.UnitX);

        Assert.Equal(8, m_World.Loads);
        Assert.Equal(8, Hud.LiveBeHitHints.Count);
    }

    // ---- pick and screen effects ----

    [Fact]
    public void A_pick_effect_flies_the_curve_then_shows_its_end_for_a_second()
    {
        Hud.CreatePickEffect(Vector3.Zero, new Vector3(100, 100, 0), new Vector3(200, 0, 0), 2f);
        var so = m_World.Deliver(HudWorld.PickTemplate);
        // One second of a two-second flight. The weights below give x = 0.5 * 100 + 0.25 * 200 =
        // 100 and y = 0.5 * 100 = 50.
        m_World.Frames(1f);
        // t = 0.5: 0.25 start + 0.5 mid + 0.25 end.
        Assert.True(
            Vector3.Distance(new Vector3(100, 50, 0), so.Transform.LocalPosition) < 1e-3f,
            $"was {Vector3.Distance(new Vector3(100, 50, 0), so.Transform.LocalPosition)}, expected < 1e-3f"
        );
        Assert.False(Hud.LivePickEffects[0].EndShown);

        // At 2.1 s the flight is over and the end is showing; at 3.1 s its extra second has run
        // out as well.
        m_World.Frames(1.1f);
        Assert.True(Hud.LivePickEffects[0].EndShown);
        m_World.Frames(1f);
        Assert.Empty(Hud.LivePickEffects);

        // A flight of zero duration is turned down before loading, so the count stays at the first
        // effect's one.
        Hud.CreatePickEffect(Vector3.Zero, Vector3.Zero, Vector3.One, 0f);
        Assert.Equal(1, m_World.Loads);
    }

    [Fact]
    public void A_screen_effect_stopped_while_loading_is_given_back_and_never_shown()
    {
        // The 77 is the instance id by which the effect is stopped. The stop must be remembered
        // until the load arrives, since there is no object yet to release.
        Hud.CreateScreenEffect(3, 77, 600, 0, false, "", "");
        Hud.StopScreenEffect(77);
        var so = m_World.Deliver(() => HudWorld.ClipTemplate("Flash", 1, true));

        Assert.Empty(Hud.LiveScreenEffects);
        Assert.Contains(so, m_World.Released);
    }

    [Fact]
    public void A_looping_screen_effect_lasts_until_stopped_and_a_cached_one_comes_back_without_a_load()
    {
        Hud.CreateScreenEffect(3, 77, 600, 0, true, "show", "");
        m_World.Deliver(() => HudWorld.ClipTemplate("Flash", 1, true));
        m_World.Frames(3f);
        Assert.Single(Hud.LiveScreenEffects);
        // Leaving does not remove this effect; only the stop below does, and the live list shows
        // it after the next frame.
        Hud.LeaveScreenEffect(77);
        m_World.Frame();
        Assert.Single(Hud.LiveScreenEffects);

        Hud.StopScreenEffect(77);
        m_World.Frame();
        Assert.Empty(Hud.LiveScreenEffects);
        // The same 3 and 600 match the stopped effect's kept object, which returns under the new
        // instance id 78 with no second load.
        Hud.CreateScreenEffect(3, 78, 600, 1, true, "other", "");
        Assert.Equal(1, m_World.Loads);
        Assert.Equal(78, Hud.LiveScreenEffects.Single().GetInstanceId());
    }

    [Fact]
    public void Nameplate_rules_keep_the_first_registration_and_a_reset_forgets_them()
    {
        var first = new VxGame.UI.Runtime.Components.ToplogoInfo();
        Hud.AddToplogoInfo(5, first);
        // The second registration of id 5 is ignored, and removing the unknown id 6 leaves the
        // others alone.
        Hud.AddToplogoInfo(5, new VxGame.UI.Runtime.Components.ToplogoInfo());
        Hud.RemoveToplogoInfo(6);
        Assert.Same(first, Hud.GetToplogoInfo(5));

        Hud.ResetData();
        Assert.Null(Hud.GetToplogoInfo(5));
    }
}
