/*
 * Exercises small canvas elements one at a time: a clip that shows one entry, a highlight
 * rectangle, two components that size themselves from other rectangles, and a list that opens a
 * sub-list under an item. Child makes the objects on the shared screen, and Frames steps the
 * engine for components that work during a frame. Where a component needs its fields when it
 * wakes, the object is made inactive, filled in and only then activated. Expected sizes and
 * positions are worked out from the numbers each test sets.
 */
using System.Numerics;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;

namespace Game.UI.Tests;

/// <summary>The small display elements, the sizing components and the multilevel list on a live canvas.</summary>
public sealed class DisplayElementTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose() => m_Screen.Dispose();

    /// <summary>
    /// Creates an object with a rectangle under the given parent, or under the canvas when there is
    /// none. Passing active as false lets the caller add components and set their fields before the
    /// object is switched on.
    /// </summary>
    SceneObject Child(string name, Transform? parent = null, bool active = true)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent ?? m_Screen.Canvas.Transform, false);
        RectTransform.Of(so);
        so.SetActive(active);
        return so;
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Engine.Frame(1.0 / 30.0);
    }

    /// <summary>
    /// Index 2 shows GoList[1]. Both 0 and 4 fall outside the three entries and leave all of them
    /// hidden, without an exception.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { false, true, false })]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(4, new[] { false, false, false })]
    public void A_clip_shows_only_the_entry_its_1_based_index_names(int index, bool[] shown)
    {
        var clip = Child("Clip").AddComponent<UIGoClip>();
        clip.GoList = [Child("A"), Child("B"), Child("C")];

        clip.Show(index);

        for (int i = 0; i < shown.Length; i++)
            Assert.Equal(shown[i], clip.GoList[i]!.ActiveSelf);
    }

    [Fact]
    public void A_highlight_writes_its_target_rectangle_in_the_parent_space_into_its_material()
    {
        var parent = Child("Mask");
        // The parent is moved off the origin so that a rectangle left in canvas space would come
        // out shifted and fail.
        parent.Transform.LocalPosition = new Vector3(30, -20, 0);
        // Kept inactive until the material is in place, so that the highlight wakes with it.
        var so = Child("Hole", parent.Transform, active: false);
        var image = so.AddComponent<UIImage>();
        var material = new Material(Shader.Find("minimap"), "hole");
        image.Material = material;
        var highlight = so.AddComponent<HighlightElement>();
        so.SetActive(true);

        highlight.OnPositionChange(parent.Transform.TransformPoint(new Vector3(100, 50, 0)));
        highlight.OnSizeDeltaChange(new Vector3(40, 20, 0));

        // Left, bottom, right and top about the centre (100, 50) with half sizes 20 and 10: 100 -
        // 20, 50 - 10, 100 + 20, 50 + 10.
        Assert.Equal(new Vector4(80, 40, 120, 60), highlight.ClipRect);
    }

    /// <summary>
    /// The rectangles are 80 by 30 and 350 by 60, so uncapped they need 350 by 60, the largest of
    /// each axis. A maximum of 0 means no cap on that axis.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 300f, 0f, 300f, 60f)] // capped across, free down
    [InlineData(0f, 50f, 0f, 0f, 350f, 60f)] // no caps at all
    [InlineData(400f, 100f, 0f, 0f, 400f, 100f)] // the smallest size wins over smaller rectangles
    public void A_size_binding_covers_its_rectangles_between_its_bounds(
        float minX,
        float minY,
        float maxX,
        float maxY,
        float w,
        float h
    )
    {
        var a = Child("A");
        RectTransform.Of(a).SizeDelta = new(80, 30);
        var b = Child("B");
        RectTransform.Of(b).SizeDelta = new(350, 60);
        var bind = Child("Back").AddComponent<UISzieBind>();
        bind.MinSize = new(minX, minY);
        bind.MaxSize = new(maxX, maxY);
        bind.RectList = [RectTransform.Of(a), RectTransform.Of(b)];

        Assert.Equal(new Vector2(w, h), bind.CalcSizeSimple());
    }

    [Fact]
    public void A_dirty_size_binding_applies_on_two_frames_then_every_fifteenth()
    {
        var bind = Child("Back").AddComponent<UISzieBind>();
        // Lets the component get past its first frames, so that the count below starts at
        // SetDirty.
        Frames(3);
        bind.SetDirty();
        var applied = new List<int>();
        var own = bind.RectTransform!;
        for (int frame = 1; frame <= 20; frame++)
        {
            // An impossible size is written before each frame; if it is gone afterwards, the
            // binding wrote in that frame, even when the result is the same as before.
            own.SizeDelta = new(-1, -1);
            Frames(1);
            if (own.SizeDelta != new Vector2(-1, -1))
                applied.Add(frame);
        }
        Assert.Equal([1, 2, 16], applied);
    }

    /// <summary>
    /// The minimum is a width measured from the opposite edge. In the second case the left edge is
    /// at 10, so a minimum of 100 puts the right edge at 110, beyond the target's 80.
    /// </summary>
    [Theory]
    [InlineData(AdaptiveType.Right, 100f, 150f, 150f)]
    [InlineData(AdaptiveType.Right, 100f, 80f, 110f)]
    [InlineData(AdaptiveType.Left, 0f, -40f, -40f)] // follows the target's left edge
    public void A_self_adaptive_edge_reaches_its_target_or_its_minimum(
        AdaptiveType type,
        float min,
        float targetEdge,
        float edge
    )
    {
        var target = RectTransform.Of(Child("Target"));
        var so = Child("Self", active: false);
        var own = RectTransform.Of(so);
        own.OffsetMin = new(10, 0);
        own.OffsetMax = new(20, 10);
        if (type == AdaptiveType.Right)
            target.OffsetMax = new(targetEdge, 0);
        else
            target.OffsetMin = new(targetEdge, 0);
        var adaptive = so.AddComponent<UISelfAdaptive>();
        adaptive.TargetTransform = target;
        adaptive.CurAdaptiveType = type;
        adaptive.MinAdaptiveValue = min;
        // The target, side and minimum are set by now, so the component wakes fully configured.
        so.SetActive(true);

        Frames(1);

        Assert.Equal(edge, type == AdaptiveType.Right ? own.OffsetMax.X : own.OffsetMin.X);
    }

    /// <summary>
    /// Five items of 100 hold a sub-list of two rows of 40 with paddings of 5 and 5, which adds 2 *
    /// 40 + 10 = 90 to everything below the open item.
    /// </summary>
    [Fact]
    public void Opening_under_the_third_item_moves_only_the_items_after_it()
    {
        var root = Child("Menu", active: false);
        var rect = RectTransform.Of(root);
        rect.Pivot = new(0.5f, 1);
        root.AddComponent<UIList>();
        var sub = Child("Sub", root.Transform);
        var subList = sub.AddComponent<UIList>();
        RectTransform.Of(sub).Pivot = new(0.5f, 1);
        for (int i = 0; i < 2; i++)
            Child("SubRow" + i, sub.Transform);
        var toggles = new List<UIToggle>();
        for (int i = 0; i < 5; i++)
        {
            var item = Child("Item" + i, root.Transform);
            RectTransform.Of(item).Pivot = new(0.5f, 1);
            toggles.Add(item.AddComponent<UIToggle>());
        }
        var list = root.AddComponent<UIMultilevelList>();
        list.SubList = subList;
        list.ItemHeight = 100;
        list.SubItemHeight = 40;
        list.subListPaddingTop = 5;
        list.subListPaddingButtom = 5;
        // Without animation the positions are final as soon as the toggle changes, so no frames
        // are run before they are read.
        list.EnableAnim = false;
        root.SetActive(true);
        list.OnListTransformChanged();

        toggles[2].IsOn = true;

        Assert.Same(toggles[2], list.OpenToggle);
        // Y falls down the list, so each lower item has a smaller value; the third item is still
        // two slots, 200, below the first.
        float[] ys = [.. toggles.Select(t => t.SceneObject.Transform.LocalPosition.Y)];
        Assert.Equal(ys[0] - 200, ys[2]);
        Assert.Equal(ys[2] - 100 - 90, ys[3]); // one slot plus the two sub-rows and their paddings
        Assert.Equal(ys[3] - 100, ys[4]);
        // The sub-list starts below the open item's slot of 100 and the top padding of 5.
        Assert.Equal(ys[2] - 100 - 5, sub.Transform.LocalPosition.Y, 3);
        // Five slots and the opened block: 590.
        Assert.Equal(5 * 100 + 90, list.Height);
    }
}
