/*
 * Tests two parts of the world-space UI: the ToplogoInfo rules that give a label's scale and
 * visibility at a distance, and the UIAnchor3D fit that shapes a board's mesh around a target
 * mesh. The label tests only query the rule object. The board tests go through Board, which builds
 * target and board, runs one frame and returns the anchor, whose vertices Positions then reads.
 * Four vertices make a plain quad, the sixteen of Frame a nine-slice board.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Components;

namespace VxGame.UI.Tests;

/// <summary>Head-top label rules by camera distance, and world-space boards that frame their target's box.</summary>
public sealed class WorldBoardTests : UITest
{
    [Theory]
    [InlineData(false, 5f, 1f)]
    [InlineData(false, 20f, 0.5f)]
    [InlineData(false, 90f, 0.5f)]
    [InlineData(true, 5f, 1f)]
    [InlineData(true, 10f, 1f)]
    [InlineData(true, 20f, 0.75f)]
    [InlineData(true, 30f, 0.5f)]
    [InlineData(true, 90f, 0.5f)]
    public void A_label_scale_applies_up_to_its_bound_stepwise_or_interpolated(
        bool linear,
        float distance,
        float scale
    )
    {
        var info = new ToplogoInfo();
        // Added out of order: the intervals keep ascending bounds.
        info.AddScaleInterval(30, 0.5f);
        info.AddScaleInterval(10, 1f);
        info.SetLinearInter(linear);

        // Stepwise, 20 takes the scale of the first bound that reaches it, 30, so 0.5.
        // Interpolated, it lies halfway from 10 to 30 and gets 1 + 0.5 * (0.5 - 1) = 0.75. Past
        // the last bound that bound's scale holds, so 90 gives 0.5.
        Assert.Equal(scale, info.GetScale(distance), 4);
    }

    [Fact]
    public void Scales_without_intervals_are_one_and_a_single_interval_scales_every_distance()
    {
        var info = new ToplogoInfo();
        Assert.Equal(1f, info.GetScale(12));
        info.AddScaleInterval(20, 0.8f);
        info.SetLinearInter(true);
        Assert.Equal(0.8f, info.GetScale(3));
        Assert.Equal(0.8f, info.GetScale(300));
    }

    [Fact]
    public void Two_intervals_at_one_bound_interpolate_to_a_number_not_to_nothing()
    {
        var info = new ToplogoInfo();
        info.AddScaleInterval(10, 1f);
        info.AddScaleInterval(10, 0.5f);
        info.SetLinearInter(true);

        // The bounds span 10 - 10 = 0, which an interpolation must not divide by. The distance
        // lies past both, and the scale added first, 1, is expected.
        float scale = info.GetScale(10.5f);

        Assert.False(float.IsNaN(scale));
        Assert.Equal(1f, scale);
    }

    [Fact]
    public void A_label_shows_only_nearer_than_its_visible_distance_and_as_its_flags_say()
    {
        var info = new ToplogoInfo();
        info.InitInCombatRule(20, showName: true, showTitle: false, showHp: true);
        info.InitOutCombatRule(50, showName: true, showTitle: true, showHp: false);

        // The last argument picks the flag: 0 showName, 1 showTitle, 2 showHp; an index without a
        // flag, such as 7, shows nothing. The distance is exclusive: with a limit of 20, 19.9
        // passes and 20 does not.
        Assert.True(info.GetShowRule(true, 19.9f, 0));
        Assert.False(info.GetShowRule(true, 19.9f, 1));
        Assert.False(info.GetShowRule(true, 20f, 0));
        Assert.True(info.GetShowRule(false, 30f, 1));
        Assert.False(info.GetShowRule(false, 30f, 2));
        Assert.False(info.GetShowRule(false, 30f, 7));
        Assert.False(new ToplogoInfo().GetShowRule(true, 1f, 0));
    }

    // A target whose mesh spans (-2, -1) to (2, 1) and a board with the given positions.
    static UIAnchor3D Board(
        Vector3[] board,
        AnchorTypeEnum type,
        Vector2 padding,
        Vector3 targetScale
    )
    {
        var target = new SceneObject("Text");
        target.Transform.LocalScale = targetScale;
        var targetRenderer = target.AddComponent<MeshRenderer>();
        targetRenderer.Mesh = new Mesh("Text") { Positions = [new(-2, -1, 0), new(2, 1, 0)] };
        var boardObject = new SceneObject("Board");
        var renderer = boardObject.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh("Board") { Positions = board };
        var anchor = boardObject.AddComponent<UIAnchor3D>();
        anchor.TargetMeshSource = targetRenderer;
        anchor.AnchorType = type;
        anchor.m_Padding = padding;
        // The anchor is fully set up only now; this frame fits the board before the caller reads
        // its vertices.
        Engine.Frame(1 / 30.0);
        return anchor;
    }

    static Vector3[] Positions(UIAnchor3D anchor) =>
        anchor.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Positions;

    [Fact]
    public void A_filled_quad_covers_the_padded_box_and_leaves_the_shared_mesh_alone()
    {
        var shared = new Vector3[4];
        var anchor = Board(shared, AnchorTypeEnum.Fill, new Vector2(0.5f, 0.25f), Vector3.One);

        // Half the target plus the padding: 2 + 0.5 = 2.5 and 1 + 0.25 = 1.25. The vertices run
        // bottom left, top left, top right, bottom right.
        Assert.Equal(
            [
                new(-2.5f, -1.25f, 0),
                new(-2.5f, 1.25f, 0),
                new(2.5f, 1.25f, 0),
                new(2.5f, -1.25f, 0),
            ],
            Positions(anchor)
        );
        Assert.All(shared, v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void A_corner_quad_is_half_the_target_whatever_the_padding()
    {
        var anchor = Board(new Vector3[4], AnchorTypeEnum.TopLeft, new Vector2(1, 1), Vector3.One);

        var v = Positions(anchor);
        // Padding moves the quad without resizing it: the target's corner (-2, 1) goes out by (1,
        // 1) to (-3, 2), and from there the quad is 2 wide and 1 high, half of 4 by 2.
        Assert.Equal(new Vector3(-3, 2, 0), v[1]);
        Assert.Equal(new Vector3(-3, 1, 0), v[0]);
        Assert.Equal(new Vector3(-1, 2, 0), v[2]);
    }

    // A nine-slice board whose borders are 0.5 on the sides and 0.25 at top and bottom.
    static Vector3[] Frame()
    {
        float[] xs = [-1.5f, -1f, 1f, 1.5f];
        float[] ys = [-1.25f, -1f, 1f, 1.25f];
        // Four corner quads of four vertices: top left, top right, bottom left, bottom right, each
        // in the plain quad's vertex order. In the first, vertex 1 is the outer corner and vertex
        // 3 the inner one.
        var v = new Vector3[16];
        (int c, int r)[] cells =
        [
            (0, 2),
            (0, 3),
            (1, 3),
            (1, 2),
            (2, 2),
            (2, 3),
            (3, 3),
            (3, 2),
            (0, 0),
            (0, 1),
            (1, 1),
            (1, 0),
            (2, 0),
            (2, 1),
            (3, 1),
            (3, 0),
        ];
        for (int i = 0; i < 16; i++)
            v[i] = new Vector3(xs[cells[i].c], ys[cells[i].r], 0);
        return v;
    }

    [Fact]
    public void A_nine_slice_board_keeps_its_borders_while_its_inside_follows_the_target()
    {
        var anchor = Board(Frame(), AnchorTypeEnum.Fill, Vector2.Zero, Vector3.One);

        var v = Positions(anchor);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), anchor.BoardScale);
        // The inner corner lands on the target's corner, and the outer one stays 0.5 and 0.25 away
        // from it, at (-2.5, 1.25).
        Assert.Equal(new Vector3(-2, 1, 0), v[3]);
        Assert.Equal(new Vector3(-2.5f, 1.25f, 0), v[1]);
        Assert.Equal(new Vector3(2.5f, -1.25f, 0), v[15]);
    }

    [Fact]
    public void Borders_wider_than_the_target_collapse_to_nothing()
    {
        // In the target's units the side borders are 0.5 / 0.1 = 5 each: more than its width of 4.
        var anchor = Board(Frame(), AnchorTypeEnum.Fill, Vector2.Zero, new Vector3(0.1f, 1, 1));

        var v = Positions(anchor);
        // Outer and inner columns coincide on both sides, while the unscaled height keeps its
        // border: 1 + 0.25 = 1.25.
        Assert.Equal(v[3].X, v[1].X);
        Assert.Equal(v[4].X, v[6].X);
        Assert.Equal(1.25f, v[1].Y);
    }

    [Fact]
    public void A_nine_slice_board_in_a_corner_mode_is_measured_but_never_rewritten()
    {
        var frame = Frame();
        var anchor = Board(frame, AnchorTypeEnum.TopRight, Vector2.Zero, Vector3.One);

        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), anchor.BoardScale);
        Assert.Equal(frame, Positions(anchor));
    }

    // A board follows its target every frame: refitting writes its own mesh's positions in place.
    [Theory]
    [InlineData(false, AnchorTypeEnum.TopLeft, 1)]
    [InlineData(true, AnchorTypeEnum.Fill, 3)]
    public void A_board_refitted_to_a_moving_target_takes_no_memory_and_leaves_the_shared_mesh_alone(
        bool nineSlice,
        AnchorTypeEnum type,
        int topLeftCorner
    )
    {
        var shared = nineSlice ? Frame() : new Vector3[4];
        var anchor = Board(shared, type, new Vector2(0.5f, 0.25f), Vector3.One);
        var target = anchor.TargetMeshSource!.Transform;
        // The least of three refits counts, so a one-time allocation in an earlier pass does not
        // fail the test.
        long least = long.MaxValue;
        for (int i = 1; i <= 3; i++)
        {
            target.Position = new Vector3(i, 0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            anchor.Refit();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // The target ends at x = 3: the padded left edge, -2 - 0.5 = -2.5, less 3 gives -5.5. On
        // the nine-slice board this is the inner corner, vertex 3.
        Assert.Equal(new Vector3(-5.5f, 1.25f, 0), Positions(anchor)[topLeftCorner]);
        Assert.Equal(nineSlice ? Frame() : new Vector3[4], shared);
    }
}
