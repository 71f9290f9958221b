/*
 * Exercises mesh texts in world space in two ways. The first test lines two of them up under a
 * UILayout3D and counts how often the layout runs and what it allocates. The second binds one text
 * to a number and a colour string through a DisplayPanel, then changes the number after binding to
 * see the text follow.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>World-space texts follow their bindings and line up in 3D layouts by their measured meshes.</summary>
public sealed class WorldTextTests : UITest
{
    [Fact]
    public void A_3d_row_centres_its_texts_and_a_dirty_item_runs_it_in_two_frames()
    {
        var row = new SceneObject("Row");
        var layout = row.AddComponent<UILayout3D>();
        layout.Space = new Vector2(0.1f, 0);
        var texts = new List<UISdfMeshText>();
        foreach (var word in new[] { "One", "Three" })
        {
            var o = new SceneObject(word);
            o.Transform.SetParent(row.Transform, false);
            var text = o.AddComponent<UISdfMeshText>();
            text.TextMesh.Text = word;
            texts.Add(text);
        }
        // Gives the texts a frame before the row is laid out from their measured meshes.
        Engine.Frame(1 / 30.0);
        layout.RecaculateLayout();
        var a = texts[0].Transform.LocalPosition.X;
        var b = texts[1].Transform.LocalPosition.X;
        Assert.True(a < 0 && b > 0, $"{a} {b}");

        int runs = layout.RunCount;
        layout.Register(texts[0].Transform).SetDirty(true);
        Engine.Frame(1 / 30.0);
        Engine.Frame(1 / 30.0);
        Engine.Frame(1 / 30.0);
        // Three frames pass but only two run the layout, so one SetDirty does not keep it running.
        Assert.Equal(runs + 2, layout.RunCount);

        // A row laid out again, as a nameplate's is when its text changes, makes no garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            layout.RecaculateLayout();
        // Covers all twenty runs together, so an allocation in any one of them fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(a, texts[0].Transform.LocalPosition.X);
        Assert.Equal(b, texts[1].Transform.LocalPosition.X);
    }

    [Fact]
    public void Zero_is_empty_in_node_mode_and_a_colour_string_tints_the_mesh()
    {
        var panel = new DisplayPanel<UISdfMeshText>(
            nodeMode: true,
            (t, info) =>
            {
                t.BindInfo = info;
                t.m_ZeroIsEmpty = true;
            },
            ("count", DynamicPropertyType.Text),
            ("tint", DynamicPropertyType.Color)
        );
        var count = panel.Source.AddInt(DisplayPanel<UISdfMeshText>.Key("count"));
        panel.Source.AddString(DisplayPanel<UISdfMeshText>.Key("tint")).Value = "#FF0000";
        // Set before Bind, so the first text comes from a bound zero, which m_ZeroIsEmpty turns
        // into an empty string.
        count.Value = 0;
        panel.Bind();
        panel.Element.UIAwake();

        Assert.Equal("", panel.Element.TextMesh.Text);
        count.Value = 7;
        Assert.Equal("7", panel.Element.TextMesh.Text);
        // "#FF0000" gives no alpha, and the colour comes out opaque.
        Assert.Equal(new Color(1, 0, 0, 1), panel.Element.TextMesh.Color);
    }
}
