using System.Numerics;
using GameMain.UI.Chat;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests;

/// <summary>The sample's widget panels, driven by their own scripts.</summary>
public sealed class SampleWidgetTests : IDisposable
{
    readonly GameUIWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    void StartSample()
    {
        m_World.Lua.AddSearchPath(Repository.Sample("scripts"));
        m_World.StartScripts();
        m_World.Manager.OnStart();
        m_World.Frame();
    }

    [Fact]
    public void The_dials_panel_turns_its_ring_to_the_scripts_value_and_walks_the_field_thumb()
    {
        StartSample();
        m_World.Run(
            """
            package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
            D = require("sample.dials")
            D.Start()
            D.Open()
            """
        );
        // Under two seconds: the script's next value comes at two.
        for (int i = 0; i < 55; i++)
        {
            m_World.Run("D.Update(1/30)");
            m_World.Frame();
        }

        Assert.Empty(m_World.Errors);
        Assert.True(UIManager.Instance.TryGetPanel(1734, out var panel));
        var board = panel!.PanelObject!;
        var slider = board.GetComponentInChildren<UICircularSlider>(true)!;
        var wheel = board.GetComponentInChildren<UICircularScrollView>(true)!;
        var arc = board.GetComponentInChildren<UIArcScrollView>(true)!;
        var palette = board.GetComponentInChildren<UIPalette>(true)!;
        // The first value, 0.25, has been turned to (a quarter turn back from the start), smoothly.
        Assert.False(slider.IsTurning);
        Assert.Equal(0.25f, slider.Value, 2);
        Assert.Equal(slider.CurrentAngle, slider.ringImage!.Transform.LocalEulerAngles.Z - 360, 1);
        Assert.Equal(6, wheel.Children.Count);
        Assert.Equal(7, arc.Children.Count);
        Assert.Equal(0f, arc.Children[0].Transform.LocalPosition.Y);
        var thumb = palette.ThumbControlInPress!.RectTransform.AnchoredPosition;
        Assert.NotEqual(System.Numerics.Vector2.Zero, thumb);
    }

    [Fact]
    public void The_sample_chat_keeps_its_newest_message_in_view()
    {
        StartSample();
        m_World.Run(
            """
            package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
            W = require("sample.widgets")
            W.Start()
            W.Open()
            """
        );
        for (int i = 0; i < 60; i++)
        {
            m_World.Run("W.Update(0.25)");
            m_World.Frame();
        }

        Assert.True(UIManager.Instance.TryGetPanel(1733, out var panel));
        Assert.True(panel!.PanelObject != null, string.Join("\n", m_World.Errors));
        var list = panel.PanelObject!.GetComponentInChildren<ChatList>(true)!;
        var content = RectTransform.Of(list.SceneObject);
        var last = list.Rects[^1].m_Rect;
        float viewHeight = list.scrollRect!.Viewport.Size.Y;
        Assert.True(list.Rects.Count >= 20, $"{list.Rects.Count} rows");
        // The newest row's lower edge lies inside the view.
        float bottom = MathF.Abs(last.Y) + last.Height;
        Assert.InRange(bottom - content.AnchoredPosition.Y, 0, viewHeight + 1);
        // Each row on screen shows its own message: the newest at the bottom.
        var shown = new List<(float Y, string Text)>();
        foreach (var view in list.RowViews)
            if (view.Rect != null && view.SceneObject.ActiveInHierarchy)
                shown.Add(
                    (
                        view.Rect.m_Rect.Y,
                        view.SceneObject.GetComponentInChildren<UISdfText>(true)!.Value
                    )
                );
        shown.Sort((a, b) => a.Y.CompareTo(b.Y));
        Assert.NotEmpty(shown);
        Assert.StartsWith($"#{list.Rects.Count + list.TrimmedCount} ", shown[0].Text);
    }

    [Fact]
    public void The_tips_text_stays_inside_its_box_in_every_corner()
    {
        StartSample();
        m_World.Run(
            """
            package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
            W = require("sample.widgets")
            W.Start()
            W.Open()
            """
        );
        Assert.True(UIManager.Instance.TryGetPanel(1733, out var panel));
        var tip = RectTransform.Of(panel!.PanelObject!.Transform.Find("Tip")!.SceneObject);
        var parts = new List<UISdfText>();
        int checkedCorners = 0;
        for (int i = 0; i < 120 && checkedCorners < 4; i++)
        {
            m_World.Run("W.Update(0.25)");
            m_World.Frame();
            if (m_World.Lua.DoString<int>("return #W.tipCorners") == checkedCorners)
                continue;
            checkedCorners++;
            m_World.Frame();
            var box = WorldBox(tip);
            tip.SceneObject.GetComponentsInChildren(parts);
            int shown = 0;
            foreach (var part in parts)
            {
                if (!part.SceneObject.ActiveInHierarchy)
                    continue;
                shown++;
                var text = WorldBox(part.RectTransform);
                Assert.True(
                    text.X >= box.X - 0.5f
                        && text.Z <= box.Z + 0.5f
                        && text.Y >= box.Y - 0.5f
                        && text.W <= box.W + 0.5f,
                    $"corner {checkedCorners}: \"{part.Value}\" at {text}, tip at {box}"
                );
            }
            // The title and the three lines of text.
            Assert.True(shown >= 2, $"{shown} parts shown");
        }
        Assert.Equal(4, checkedCorners);
    }

    [Fact]
    public void The_world_channel_shows_each_message_on_one_line_of_its_own()
    {
        StartSample();
        m_World.Run(
            """
            package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
            W = require("sample.widgets")
            W.Start()
            W.Open()
            """
        );
        // Past every line the channel has, so that the longest one is shown.
        for (int i = 0; i < 40 && m_World.Lua.DoString<int>("return W.WorldSaid()") < 6; i++)
        {
            m_World.Run("W.Update(0.25)");
            m_World.Frame();
        }
        m_World.Frame();

        Assert.True(UIManager.Instance.TryGetPanel(1733, out var panel));
        var lines = panel!.PanelObject!.Transform.Find("World/View/Lines")!;
        var texts = new List<UIText>();
        lines.SceneObject.GetComponentsInChildren(texts);
        Assert.True(texts.Count >= 4, $"{texts.Count} world lines shown");
        var boxes = new List<Vector4>();
        foreach (var text in texts)
        {
            // A message that wraps spills out of its row over the next one.
            float height = text.RectTransform.Rect.Height;
            Assert.True(
                text.PreferredHeight <= height + 0.5f,
                $"\"{text.Value}\" needs {text.PreferredHeight:0.#} units of its row's {height:0.#}"
            );
            var box = WorldBox(text.RectTransform);
            foreach (var other in boxes)
                Assert.True(
                    box.Y >= other.W - 0.5f || box.W <= other.Y + 0.5f,
                    $"\"{text.Value}\" at {box} lies over another line at {other}"
                );
            boxes.Add(box);
        }
    }

    static Vector4 WorldBox(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Vector4(
            MathF.Min(c[0].X, c[2].X),
            MathF.Min(c[0].Y, c[2].Y),
            MathF.Max(c[0].X, c[2].X),
            MathF.Max(c[0].Y, c[2].Y)
        );
    }

    [Fact]
    public void The_gallery_lays_its_banners_on_their_slots_loops_them_and_opens_a_menu_item()
    {
        StartSample();
        m_World.Run(
            """
            G = require("sample.gallery")
            G.Start()
            G.Open()
            """
        );
        for (int i = 0; i < 5; i++)
        {
            m_World.Run("G.Update()");
            m_World.Frame();
        }

        Assert.Empty(m_World.Errors);
        Assert.True(UIManager.Instance.TryGetPanel(1735, out var panel));
        var board = panel!.PanelObject!;
        var carousel =
            board.GetComponentInChildren<ViDizurevoz.Runtime.UI.Controls.UIScrollBannerList>(true)!;
        // The script's positions are where the carousel laid the five banners: its slots from left to right.
        float[] xs = [.. Enumerable.Range(1, 5).Select(i => BannerX(i))];
        Assert.Equal([-360f, -180, 0, 180, 360], xs);
        Assert.Equal(5, carousel.Cells.Count);

        // Slid right past its edge, the rightmost banner comes round to the left; lifted, all settle on slots.
        for (int i = 0; i < 3; i++)
            carousel.OnTouch(
                new ViDizurevoz.IO.VxTouch { Phase = 1, PositionDelta = new(40, 0, 0) }
            );
        carousel.OnTouch(new ViDizurevoz.IO.VxTouch { Phase = 3 });
        Assert.Equal(-360f, BannerX(5));
        Assert.Equal(-180f, BannerX(1));
        // The banners stand where their bound positions say, also once the canvas has laid itself out again.
        m_World.Frame();
        Assert.Equal((-360f, 108f), Place(carousel.Cells[4]));
        Assert.Equal((180f, 54f), Place(carousel.Cells[2]));

        var menu = board.GetComponentInChildren<Game.UI.UIMultilevelList>(true)!;
        var rows = new List<UIToggle>();
        menu.SceneObject.GetComponentsInChildren(rows);
        Assert.Equal(4, rows.Count);
        // The script opens the menu on its first item; a switch on the third moves the sub-list there.
        Assert.Same(rows[0], menu.OpenToggle);
        rows[2].IsOn = true;
        m_World.Frame();
        Assert.Same(rows[2], menu.OpenToggle);
        // Once the moves end, and after the canvas has laid itself out again, the rows below the third stand under
        // the sub-list: 44 units a row and 6 above, the sub-list 3 x 32 with 4 and 6 around it.
        for (int i = 0; i < 30; i++)
            m_World.Frame();
        RectTransform.Of(menu.SceneObject).Apply();
        Assert.Equal(-94f, rows[2].Transform.LocalPosition.Y, 1);
        Assert.Equal(-244f, rows[3].Transform.LocalPosition.Y, 1);

        var news = board.GetComponentInChildren<UIScrollText>(true)!;
        Assert.StartsWith("Town crier:", news.m_Text!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_guide_frames_the_claim_button_under_the_shades_hole_and_presses_it_once()
    {
        // The panel's twinkles and its portrait's move, read like the client's.
        VxEngine.Particles.ParticleTemplates.Register();
        ViDizurevoz.IO.InputTemplates.Register();
        StartSample();
        // The picture host is the sample's own; here nothing answers, and the head shot only fails. This world has
        // no view objects for the friend's figure, and the gem the portrait shows until the figure's picture comes
        // is painted as the sample cooks: here it is missing.
        m_World.Run(
            """
            Game.Sample = { SamplePictureServer = { Start = function() return "http://127.0.0.1:9/" end } }
            local none = function() end
            package.loaded["sample.figure"] = { Show = none, Hide = none, Update = none, Loaded = none }
            U = require("sample.guide")
            U.Start()
            U.Open()
            """
        );
        Steps(45);

        Assert.True(UIManager.Instance.TryGetPanel(1736, out var panel));
        var board = panel!.PanelObject!.Transform.Find("Board")!;
        var claim = RectTransform.Of(board.Find("Claim")!.SceneObject);
        var frame = board.Find("Frame")!;
        var hole = board.Find("Shade")!.SceneObject.GetComponent<GameMain.UI.HighlightElement>()!;
        // The button's centre in the board's space; the frame and the hole are the button grown by 8 all round.
        var centre =
            claim.Transform.LocalPosition
            + new Vector3(
                (0.5f - claim.Pivot.X) * claim.Rect.Width,
                (0.5f - claim.Pivot.Y) * claim.Rect.Height,
                0
            );
        var expected = new Vector4(centre.X - 118, centre.Y - 38, centre.X + 118, centre.Y + 38);
        Assert.Equal(0, Claims());
        Assert.True(
            Vector4.Distance(expected, hole.ClipRect) < 0.01f,
            $"{hole.ClipRect} vs {expected}"
        );
        Assert.Equal(new Vector2(236, 76), RectTransform.Of(frame.SceneObject).SizeDelta);
        Assert.True(
            Vector3.Distance(board.TransformPoint(centre), frame.Position) < 0.01f,
            $"{frame.Position} vs {board.TransformPoint(centre)}"
        );

        Steps(90);
        // Pressed once, through its guide number; then the hole opens over the whole board.
        Assert.Equal(1, Claims());
        Assert.True(hole.ClipRect.Z - hole.ClipRect.X > 4000, $"{hole.ClipRect}");
        Assert.DoesNotContain(
            m_World.Errors,
            e =>
                !e.Contains("127.0.0.1:9", StringComparison.Ordinal)
                && !e.Contains("icons/gem_moon.png", StringComparison.Ordinal)
        );
    }

    void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m_World.Run("U.Update(1/30)");
            m_World.Frame();
        }
    }

    int Claims() => m_World.Lua.DoString<int>("return U.claims");

    static (float X, float Z) Place(Component banner)
    {
        var p = banner.Transform.LocalPosition;
        return (MathF.Round(p.X, 1), MathF.Round(p.Z, 1));
    }

    float BannerX(int i) => m_World.Lua.DoString<float>($"return G.BannerX({i})");
}
