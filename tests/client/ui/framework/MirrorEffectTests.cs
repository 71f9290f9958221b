/*
 * Checks how the mirror effect turns one picture's quad into two or four that together fill the
 * same rectangle. Picture builds a 100 x 60 texture widget with the wanted mirror type and
 * rebuilds it, and each test reads the resulting vertices.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>Half and quarter pictures mirrored into their whole rectangle.</summary>
public sealed class MirrorEffectTests : UITest
{
    /// <summary>
    /// The effect is added before Rebuild, because the vertices pass through it while they are
    /// being built.
    /// </summary>
    static UITexture Picture(MirrorType type)
    {
        var so = new SceneObject("Picture");
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 60);
        var texture = so.AddComponent<UITexture>();
        texture.Texture = new Texture2D(4, 4, "half");
        so.AddComponent<ImageMirrorEffect>().mirrorType = type;
        texture.Rebuild();
        return texture;
    }

    [Fact]
    public void A_quarter_picture_becomes_four_quads_one_in_each_quarter()
    {
        var v = Picture(MirrorType.Quarter).MeshVertices.ToArray();

        // Mirrored geometry has six vertices per quad, two triangles with no shared corners, so
        // four quads make 24.
        Assert.Equal(24, v.Length);
        for (int q = 0; q < 4; q++)
        {
            var quad = v.AsSpan(q * 6, 6).ToArray();
            float minX = quad.Min(x => x.Position.X),
                maxX = quad.Max(x => x.Position.X);
            float minY = quad.Min(x => x.Position.Y),
                maxY = quad.Max(x => x.Position.Y);
            // Each copy is half as wide and half as high as the rectangle: 100 / 2 = 50 and 60 / 2
            // = 30.
            Assert.Equal(50, maxX - minX, 3);
            Assert.Equal(30, maxY - minY, 3);
            // Every copy shows the whole picture.
            Assert.Equal(0, quad.Min(x => x.Uv0.X), 3);
            Assert.Equal(1, quad.Max(x => x.Uv0.Y), 3);
        }
        // The size checks alone would also pass with all four quads on top of each other; the
        // outer bounds show that they spread over the whole rectangle.
        Assert.Equal(-50, v.Min(x => x.Position.X), 3);
        Assert.Equal(50, v.Max(x => x.Position.X), 3);
        Assert.Equal(30, v.Max(x => x.Position.Y), 3);
    }

    [Fact]
    public void A_horizontal_half_fills_the_left_and_its_mirror_the_right()
    {
        var v = Picture(MirrorType.Horizontal).MeshVertices.ToArray();

        Assert.Equal(12, v.Length);
        // The rectangle is centred, so the seam lies at x = 0 and belongs to both halves; the
        // small tolerance absorbs rounding there. The first six vertices are the original, the
        // next six its mirror.
        Assert.All(
            v.AsSpan(0, 6).ToArray(),
            x => Assert.True(x.Position.X <= 0.001f, $"was {x.Position.X}, expected <= 0.001f")
        );
        Assert.All(
            v.AsSpan(6, 6).ToArray(),
            x => Assert.True(x.Position.X >= -0.001f, $"was {x.Position.X}, expected >= -0.001f")
        );
    }

    [Fact]
    public void No_mirror_leaves_the_picture_as_it_was()
    {
        var v = Picture(MirrorType.None).MeshVertices.ToArray();

        // Without a mirror the picture keeps its plain four-vertex quad instead of the six per
        // quad that mirroring produces.
        Assert.Equal(4, v.Length);
    }
}
