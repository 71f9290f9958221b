/*
 * Checks two kinds of bar: the effects that play when a level changes, and the health bars built
 * from rectangles or from a mesh. Each test builds its bar in code with Element, RectBar or a bare
 * MeshRenderer, gives it a new level, and moves time by hand before reading fills and positions.
 * Time moves through Run for whole engine frames, through Tweens.Update for tweens alone, or
 * through Step for one effect's frames. The engine and the tweens are static, so the constructor
 * and Dispose reset both around each test.
 */
using System.Numerics;
using Game.UI.Runtime.Controls;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxGame.UI.Runtime.Controls;

namespace Game.UI.Tests.Hud;

/// <summary>Bar change effects and the nameplates' health bars, on the engine's clock and tweens.</summary>
public sealed class BarTests : IDisposable
{
    public BarTests()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        Tweens.Init(new TweenSettings());
    }

    public void Dispose()
    {
        Tweens.Clear();
        Engine.Reset();
    }

    /// <summary>
    /// Runs whole frames of 1/30 s. The small margin keeps rounding in the sum from adding a frame:
    /// 0.1 s gives 3 frames and 0.15 s gives 5.
    /// </summary>
    static void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 30f)
            Engine.Frame(1.0 / 30.0);
    }

    /// <summary>
    /// Puts the component on a child of a parent with the same width. At the default width of 100,
    /// a position reads directly as a percentage of the bar.
    /// </summary>
    static T Element<T>(float width = 100f)
        where T : Component, new()
    {
        var parent = new SceneObject("Bar");
        parent.AddComponent<RectTransform>().SizeDelta = new Vector2(width, 10);
        var so = new SceneObject("Effect");
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(width, 10);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    [Fact]
    public void The_first_level_only_records_a_loss_fades_from_the_old_level_and_a_gain_fills_the_difference()
    {
        var effect = Element<UIDpAnimEffect>();
        // There is no earlier level to compare with, so this call shows nothing and only gives the
        // next one its starting point.
        effect.PlayEffect(0.8f);
        Assert.False(effect.SceneObject.ActiveSelf);

        effect.PlayEffect(0.5f);
        Assert.True(effect.SceneObject.ActiveSelf);
        Assert.Equal(0.8f, effect.FillAmount, 4);
        Run(1.1f);
        Assert.False(effect.SceneObject.ActiveSelf);

        effect.PlayEffect(0.7f);
        // A gain from 0.5 to 0.7 starts where the old level ended, 0.5 × 100 = 50, and its fill
        // grows to the difference, 0.2. After one second it is still on the way; after a little
        // over two it is there.
        Assert.Equal(50f, effect.Transform.LocalPosition.X, 3);
        Run(1f);
        Assert.InRange(effect.FillAmount, 0.01f, 0.19f);
        Run(1.1f);
        Assert.Equal(0.2f, effect.FillAmount, 3);
    }

    [Fact]
    public void A_tiny_change_is_ignored_by_the_plain_effect_and_played_by_the_monster_one()
    {
        var plain = Element<UIDpAnimEffect>();
        var monster = Element<UIMonsterDpAnimEffect>();
        plain.PlayEffect(0.5f);
        monster.PlayEffect(0.5f);
        // A change of 0.00005 tells the two apart: the plain effect stays hidden while the monster
        // one becomes active.
        plain.PlayEffect(0.50005f);
        monster.PlayEffect(0.50005f);
        Assert.False(plain.SceneObject.ActiveSelf);
        Assert.True(monster.SceneObject.ActiveSelf);
    }

    // Hits and heals one after another, some cut short by the next, some left to fill, fade and end.
    static readonly float[] s_Levels = [0.7f, 0.4f, 0.9f, 0.2f, 0.6f];

    /// <summary>
    /// Each third hit, from the first on, gets 100 steps (about 3.3 s) to play out; the others get
    /// 10 (about 0.33 s) and are cut short by the next. Updating the tweens directly keeps the rest
    /// of an engine frame out of the byte count.
    /// </summary>
    static void HitAgainAndAgain(UIDpAnimEffect bar, int hits)
    {
        for (int i = 0; i < hits; i++)
        {
            bar.PlayEffect(s_Levels[i % s_Levels.Length]);
            for (int step = 0; step < (i % 3 == 0 ? 100 : 10); step++)
                Tweens.Update(1f / 30f);
        }
    }

    [Fact]
    public void A_monster_bar_hit_again_and_again_runs_its_own_tweens_again_without_garbage()
    {
        var monster = Element<UIMonsterDpAnimEffect>();
        monster.PlayEffect(1f);
        // Warms up first, so that what is made once, on first use, is not counted below.
        HitAgainAndAgain(monster, 6);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five levels against a rhythm of three repeat after 15 hits, so each level is met once in
        // each place of the rhythm, both cut short and played out.
        HitAgainAndAgain(monster, 15);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The next hit still plays as before: the loss shrinks from the new level and fades.
        monster.PlayEffect(0.3f);
        Assert.Equal(0.3f, monster.FillAmount, 4);
        Tweens.Update(2.5f);
        Assert.Equal(0f, monster.FillAmount, 4);
        Assert.Equal(0f, monster.Alpha, 4);
    }

    static Sprite[] Frames(int n)
    {
        var frames = new Sprite[n];
        for (int i = 0; i < n; i++)
            frames[i] = Sprite.FromTexture(new Texture2D(2, 2));
        return frames;
    }

    /// <summary>
    /// Steps the effect itself without the engine's clock and notes the frame after each step; -1
    /// stands for no frame shown.
    /// </summary>
    static List<int> Shown(UIDpAnimEffect effect, int steps, float dt)
    {
        var shown = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            effect.Step(dt);
            shown.Add(effect.CurrentFrame);
        }
        return shown;
    }

    [Fact]
    public void A_backward_loop_shows_the_frames_from_the_last_down_to_one()
    {
        var effect = Element<UIDpAnimEffect>();
        effect.m_Foward = false;
        effect.m_LoopCount = -1;
        effect.m_FPS = 10f;
        effect.SetFrames(Frames(5));
        effect.Play();
        Assert.Equal(4, effect.CurrentFrame);
        // At 10 frames a second a frame lasts 0.1 s, so each step of 0.11 s moves on by one. Six
        // steps run over by only 0.06 s in all, too little to skip a frame. Going backward, the
        // loop returns to 4 after 1, and frame 0 is not shown.
        Assert.Equal([3, 2, 1, 4, 3, 2], Shown(effect, 6, 0.11f));
    }

    [Fact]
    public void A_forward_loop_with_a_delay_waits_blank_before_each_round_and_a_count_of_five_plays_once()
    {
        var effect = Element<UIDpAnimEffect>();
        effect.m_LoopCount = -1;
        effect.m_FPS = 10f;
        effect.m_Delaytime = 0.5f;
        effect.SetFrames(Frames(3));
        effect.Play();
        // The delay of 0.5 s is still running after four steps (0.44 s) and over at the fifth
        // (0.55 s). Then the three frames follow, and the blank of the next round's delay begins.
        Assert.Equal([-1, -1, -1, -1, 0, 1, 2, -1], Shown(effect, 8, 0.11f));

        var once = Element<UIDpAnimEffect>();
        once.m_LoopCount = 5;
        once.m_FPS = 10f;
        once.SetFrames(Frames(3));
        once.Play();
        // Four steps cover 0.44 s, enough for one pass over three frames but far too little for
        // five passes.
        Shown(once, 4, 0.11f);
        Assert.False(once.IsPlaying);
    }

    /// <summary>
    /// Builds a bar 100 units wide, so an offset of -30 means 30 percent missing. The trail is a
    /// child of the mask, so its position is measured from the mask and not from the bar.
    /// </summary>
    static TopLogoHp RectBar()
    {
        var root = new SceneObject("Hp");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 10);
        RectTransform Child(string name, Transform parent, float w)
        {
            var so = new SceneObject(name);
            var rect = so.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(w, 10);
            so.Transform.SetParent(parent, false);
            return rect;
        }
        var bar = root.AddComponent<TopLogoHp>();
        bar.Blood = Child("Blood", root.Transform, 100);
        bar.BloodTweenMask = Child("Mask", root.Transform, 100);
        bar.BloodTween = Child("Trail", bar.BloodTweenMask.Transform, 100);
        return bar;
    }

    [Fact]
    public void A_hit_drops_the_fill_at_once_and_shrinks_the_trail_away()
    {
        var bar = RectBar();
        bar.RefreshBlood(0.7f);
        // The fill moves left by the missing part: (0.7 - 1) × 100 = -30.
        Assert.Equal(-30f, bar.Blood!.AnchoredPosition.X, 3);
        // The trail's start fits (old - new - 1) × 100: from 1 to 0.7 that is -70. At -100 it has
        // moved a full width to the left and the tween is over.
        Assert.Equal(-70f, bar.BloodTween!.AnchoredPosition.X, 3);
        Run(0.15f);
        Assert.InRange(bar.BloodTween.AnchoredPosition.X, -99f, -71f);
        Run(0.2f);
        Assert.Equal(-100f, bar.BloodTween.AnchoredPosition.X, 3);
        Assert.Null(bar.RunningTween);

        // The same value again stops nothing more and starts nothing.
        bar.RefreshBlood(0.7f);
        Assert.Null(bar.RunningTween);
    }

    [Fact]
    public void A_bound_health_value_keeps_reaching_the_bar_after_the_bind()
    {
        var bar = RectBar();
        var hp =
            VxGame.UI.Runtime.Models.PropertyPool<VxGame.UI.Runtime.Models.PropertyFloat>.Get();
        hp.Value = 1f;
        // Binding takes over the current value at once; the checks after it show that later
        // changes of the property arrive too, with no second bind.
        Assert.True(bar.BindData((int)VxGame.UI.Runtime.Bindings.DynamicPropertyType.Custom, hp));
        Assert.Equal(1f, bar.CurrentFill, 3);

        hp.Value = 0.6f;
        Assert.Equal(0.6f, bar.CurrentFill, 3);
        Assert.NotNull(bar.RunningTween);
        Run(0.5f);
        hp.Value = 0.3f;
        Assert.Equal(0.3f, bar.CurrentFill, 3);
    }

    [Fact]
    public void A_bar_copied_from_a_bound_one_moves_with_its_own_health_and_leaves_the_original()
    {
        var original = RectBar();
        var custom = (int)VxGame.UI.Runtime.Bindings.DynamicPropertyType.Custom;
        var first =
            VxGame.UI.Runtime.Models.PropertyPool<VxGame.UI.Runtime.Models.PropertyFloat>.Get();
        first.Value = 1f;
        original.BindData(custom, first);
        // The copy is made from a bar that is already bound. It must follow only the property it
        // is bound to afterwards, and must not pull the original along.
        var copy = EngineObject.Instantiate(original.SceneObject).GetComponent<TopLogoHp>()!;
        var second =
            VxGame.UI.Runtime.Models.PropertyPool<VxGame.UI.Runtime.Models.PropertyFloat>.Get();
        second.Value = 1f;
        copy.BindData(custom, second);

        second.Value = 0.4f;

        Assert.Equal(0.4f, copy.CurrentFill, 3);
        Assert.Equal(1f, original.CurrentFill, 3);
    }

    [Fact]
    public void A_heal_slides_the_fill_up_to_the_new_level()
    {
        var bar = RectBar();
        bar.RefreshBlood(0.2f);
        Run(0.5f);
        bar.RefreshBlood(0.6f); // 0.3 s, the shortest a tween lasts
        // Three frames, 0.1 s of the 0.3 s slide, leave the fill between the two levels; the nine
        // frames after that carry it past the end.
        Run(0.1f);
        Assert.InRange(bar.CurrentFill, 0.21f, 0.59f);
        Run(0.3f);
        Assert.Equal(0.6f, bar.CurrentFill, 3);
    }

    [Fact]
    public void The_players_bar_refreshed_again_and_again_slides_its_own_tweens_again_without_garbage()
    {
        var bar = RectBar();
        // Losses and heals one after another, some cut short by the next, some left to end.
        void Refreshes(int count)
        {
            for (int i = 0; i < count; i++)
            {
                bar.RefreshBlood(s_Levels[i % s_Levels.Length]);
                // Forty steps (about 1.3 s) outlast the shortest tween of 0.3 s, while four (about
                // 0.13 s) leave it running when the next refresh comes.
                for (int step = 0; step < (i % 3 == 0 ? 40 : 4); step++)
                    Tweens.Update(1f / 30f);
            }
        }
        Refreshes(6);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Refreshes(15);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // A heal still slides the fill, the mask and the trail together; a loss still drops and shrinks.
        bar.RefreshBlood(0.9f);
        Tweens.Update(2f);
        Assert.Equal(0.9f, bar.CurrentFill, 3);
        // The mask stands at the new level, 0.9 × 100, where a trail for the next loss would
        // begin.
        Assert.Equal(90f, bar.BloodTweenMask!.AnchoredPosition.X, 3);
        Assert.Null(bar.RunningTween);
        bar.RefreshBlood(0.5f);
        Assert.Equal(-50f, bar.Blood!.AnchoredPosition.X, 3);
        // From 0.9 to 0.5 the trail starts at (0.9 - 0.5 - 1) × 100 = -60, so the 40 units just
        // lost are still visible.
        Assert.Equal(-60f, bar.BloodTween!.AnchoredPosition.X, 3);
        Tweens.Update(2f);
        Assert.Equal(-100f, bar.BloodTween.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_mesh_bar_whose_fill_slides_every_frame_rewrites_its_quad_without_garbage()
    {
        var so = new SceneObject("MeshHp");
        var renderer = so.AddComponent<MeshRenderer>();
        var bar = so.AddComponent<UITopLogoHp>();
        bar.m_MeshRenderer = renderer;
        bar.m_Sprite = Sprite.FromTexture(new Texture2D(8, 8));
        // These first changes build the mesh, so the measured loop below only has to rewrite it.
        for (int i = 0; i < 5; i++)
            bar.OnMiddleFillChange(1f - i * 0.01f);
        var mesh = bar.Mesh!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            bar.OnMiddleFillChange(0.9f - i * 0.01f);
            bar.OnFrontFillChange(0.8f - i * 0.01f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The quad still carries the last fills, in the same mesh, drawn whole.
        Assert.Same(mesh, renderer.Mesh);
        var fills = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(
            mesh.GetVertexBufferData(3)
        );
        // The last pass has i = 59: the middle fill is 0.9 - 0.59 = 0.31 and the front fill 0.8 -
        // 0.59 = 0.21. The middle one lies before the front one in the vertex stream.
        Assert.Equal(0.31f, fills[6], 3);
        Assert.Equal(0.21f, fills[7], 3);
        // Six indices are the two triangles of one quad.
        Assert.Equal(6, mesh.GetSubMesh(0).IndexCount);
    }

    [Fact]
    public void A_round_mesh_bar_sends_its_front_fill_out_of_362_and_a_bar_without_sprite_builds_nothing()
    {
        var so = new SceneObject("MeshHp");
        var renderer = so.AddComponent<MeshRenderer>();
        var bar = so.AddComponent<UITopLogoHp>();
        bar.m_MeshRenderer = renderer;
        // The renderer is set but the sprite is not, so the update leaves Mesh null.
        bar.UpdateMesh();
        Assert.Null(bar.Mesh);

        bar.m_Sprite = Sprite.FromTexture(new Texture2D(8, 8));
        bar.m_FillDirection = TopLogoFillDirection.Circle;
        bar.OnFrontFillChange(0.5f);
        // In a circle the front fill is sent scaled by 362: 0.5 × 362 = 181.
        Assert.Equal(181f, bar.StreamFills.Y, 3);
        Assert.Same(bar.Mesh, renderer.Mesh);

        int updates = bar.MeshUpdates;
        // Text that is no colour must not cause a mesh update, which the unchanged counter shows;
        // the valid text after it sets the front colour.
        bar.OnColorChange("not a colour");
        Assert.Equal(updates, bar.MeshUpdates);
        bar.OnColorChange("#FF0000");
        Assert.Equal(new Color(1, 0, 0, 1), bar.m_FrontColor);
    }
}
