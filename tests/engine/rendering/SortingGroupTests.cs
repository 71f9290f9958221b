using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Renderers under a sorting group sort at the group's order, one after another.</summary>
public sealed class SortingGroupTests : RenderTest
{
    static MeshRenderer Sheet(string name, Color color, int order, Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent != null)
            so.Transform.SetParent(parent, false);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit)
        {
            Color = color,
            RenderQueue = Material.TransparentQueue,
        };
        r.SortingOrder = order;
        return r;
    }

    [Theory]
    // Without a group, the loose sheet's order 5 is over the member's 0 and under its 8.
    [InlineData(false, 0, "loose")]
    [InlineData(false, 8, "member")]
    // In a group of order 3 the members sort under the loose sheet whatever their own order...
    [InlineData(true, 8, "loose")]
    // ... and in a group of order 7 over it.
    [InlineData(true, -100, "member", 7)]
    public void A_grouped_renderer_sorts_at_its_group_order(
        bool grouped,
        int memberOrder,
        string onTop,
        int groupOrder = 3
    )
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        AddSun(Vector3.Zero);
        var group = new SceneObject("Group");
        if (grouped)
            group.AddComponent<SortingGroup>().SortingOrder = groupOrder;
        Sheet("Loose", Color.Red, 5);
        Sheet("Member", Color.Green, memberOrder, group.Transform);

        var c = Draw().GetPixel(Width / 2, Height / 2);

        Assert.Equal(onTop, c.G > c.R ? "member" : "loose");
    }

    [Fact]
    public void Members_of_a_group_draw_together_and_by_their_own_order_inside_it()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        AddSun(Vector3.Zero);
        var group = new SceneObject("Group").AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        // The loose sheet shares the group's order: it draws before or after the whole group, never between.
        Sheet("Loose", Color.Red, 5);
        Sheet("Top", Color.Green, 2, group.Transform);
        Sheet("Bottom", Color.Blue, 1, group.Transform);

        var c = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(
            c.G > 0.9f && c.R < 0.1f && c.B < 0.1f,
            $"was {c}, expected the group's top member"
        );
        group.Enabled = false;
        c = Draw().GetPixel(Width / 2, Height / 2);
        Assert.True(c.R > 0.9f, $"was {c}, expected the loose sheet once the group is off");
    }
}
