using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Blended world renderers of one layer, order and queue draw back to front from wherever they are seen.</summary>
public sealed class TransparentDepthOrderTests : RenderTest
{
    static MeshRenderer Sheet(
        string name,
        Color color,
        float z,
        int queue = Material.TransparentQueue
    )
    {
        var so = new SceneObject(name);
        so.Transform.Position = new Vector3(0f, 0f, z);
        so.Transform.LocalScale = new Vector3(2f, 2f, 0.05f);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        // Opaque colours in a blended queue: whichever draws last covers the other where they overlap.
        r.Material = new Material(Shader.Lit) { Color = color, RenderQueue = queue };
        return r;
    }

    static string OnTop(Color c) => c.G > c.R ? "green" : "red";

    [Theory]
    // Seen from -z the red sheet is nearer, from +z the green one; the red one is made first either way.
    [InlineData(-5f, "red")]
    [InlineData(8f, "green")]
    public void The_nearer_of_two_overlapping_sheets_draws_over_the_farther(
        float eyeZ,
        string onTop
    )
    {
        AddCamera(new Vector3(0.3f, 0.2f, eyeZ), new Vector3(0f, 0f, 1.5f));
        AddSun(new Vector3(0f, eyeZ < 0f ? 0f : 180f, 0f));
        Sheet("Red", Color.Red, 1f);
        Sheet("Green", Color.Green, 2f);

        var c = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(OnTop(c) == onTop, $"was {c}, expected {onTop} on top");
    }

    [Fact]
    public void A_later_queue_draws_over_a_nearer_sheet_of_an_earlier_one()
    {
        AddCamera(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 1.5f));
        AddSun(Vector3.Zero);
        Sheet("Red", Color.Red, 1f);
        Sheet("Green", Color.Green, 2f, Material.TransparentQueue + 1);
        var top = Sheet("Blue", Color.Blue, 3f);

        var c = Draw().GetPixel(Width / 2, Height / 2);
        Assert.True(c.G > c.R && c.G > c.B, $"was {c}, expected the later queue's green on top");

        top.SortingOrder = 1;
        c = Draw().GetPixel(Width / 2, Height / 2);
        Assert.True(c.B > c.R && c.B > c.G, $"was {c}, expected the higher order's blue on top");
    }
}
