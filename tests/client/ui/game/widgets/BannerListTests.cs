/*
 * Tests the banner carousel through its touch handler, comparing cell positions right after each
 * touch. Carousel builds the items with bound position and rotation properties and runs one frame
 * to lay them out. Positions are listed by cell index, which stays fixed while cells wrap round,
 * so a wrapped cell keeps its place in the expected arrays.
 */
using System.Numerics;
using ViDizurevoz.IO;
using ViDizurevoz.Runtime.UI.Controls;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests;

/// <summary>The banner carousel with its default slots: sliding, wrapping round and settling.</summary>
public sealed class BannerListTests : IDisposable
{
    readonly LayoutScreen m_Screen = new();

    public void Dispose() => m_Screen.Dispose();

    UIScrollBannerList Carousel(int count)
    {
        var so = new SceneObject("Banners");
        so.Transform.SetParent(m_Screen.Canvas.Transform, false);
        RectTransform.Of(so);
        for (int i = 0; i < count; i++)
        {
            var child = new SceneObject($"Banner{i}");
            child.Transform.SetParent(so.Transform, false);
            RectTransform.Of(child);
            // Kept inactive while the component is added, so that its binding info is filled in
            // before it wakes.
            child.SetActive(false);
            var item = child.AddComponent<UIScrollBannerListItem>();
            item.m_BindInfo = new DataBindInfo();
            item.m_BindInfo.m_Properties.Add(new PropInfo { Key = "pos", PropType = 10 });
            item.m_BindInfo.m_Properties.Add(new PropInfo { Key = "rot", PropType = 12 });
            child.SetActive(true);
            var pos = new PropertyVxVector3();
            // The key must be the hash of the name given in the binding info, or Bind cannot match
            // the property to its entry.
            pos.Key = UIRuntimeTools.GetHashCode("pos");
            var rot = new PropertyVxVector3();
            rot.Key = UIRuntimeTools.GetHashCode("rot");
            item.Bind(pos);
            item.Bind(rot);
        }
        var list = so.AddComponent<UIScrollBannerList>();
        Engine.Frame(1.0 / 30.0);
        return list;
    }

    static float[] Xs(UIScrollBannerList list) => list.Cells.Select(c => c.Position.X).ToArray();

    static VxTouch Move(float dx) => new() { Phase = 1, PositionDelta = new Vector3(dx, 0, 0) };

    [Fact]
    public void Five_banners_start_on_the_v_with_the_middle_one_drawn_last()
    {
        var list = Carousel(5);

        Assert.Equal([-500f, -250, 0, 250, 500], Xs(list));
        // Depth grows evenly with the distance from the middle, about 0.8474 per unit: 250 gives
        // 211.9 and 500 gives 423.7.
        Assert.Equal(
            [423.7f, 211.9f, 0f, 211.9f, 423.7f],
            list.Cells.Select(c => MathF.Round(c.Position.Z, 1)).ToArray()
        );
        Assert.Equal(4, list.Cells[2].Transform.SiblingIndex);
        Assert.Equal((4, 0), (list.RightmostIndex, list.LeftmostIndex));
    }

    [Fact]
    public void One_touch_moves_at_most_the_speed_limit()
    {
        var list = Carousel(5);

        list.OnTouch(Move(80));

        // The touch asks for 80 but each cell moves 50, as from -500 to -450.
        Assert.Equal([-450f, -200, 50, 300, 550], Xs(list));
    }

    [Fact]
    public void A_banner_leaving_the_right_comes_back_left_and_an_ended_touch_settles_all()
    {
        var list = Carousel(5);

        list.OnTouch(Move(50));
        list.OnTouch(Move(50)); // the rightmost reaches 600 and goes 250 left of the leftmost

        // Cell 4 reaches 600 and is put 250 left of cell 0, now at -400, hence -650.
        Assert.Equal([-400f, -150, 100, 350, -650], Xs(list));
        Assert.Equal(4, list.LeftmostIndex);

        list.OnTouch(new VxTouch { Phase = 3 });
        // Settling goes on in the drag's direction, not to the nearest slot: cell 0 at -400 is 100
        // from -500 but moves 150 to -250.
        Assert.Equal([-250f, 0, 250, 500, -500], Xs(list));
    }
}
