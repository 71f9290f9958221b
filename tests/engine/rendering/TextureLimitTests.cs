using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>The master texture limit drops the finest mip levels of every texture on the GPU.</summary>
public sealed class TextureLimitTests : RenderTest
{
    // Texels alternating black and white: sharp at full size, grey once a level is dropped.
    static Texture2D Checker(int side)
    {
        var t = new Texture2D(side, side, "Checker") { Filter = FilterMode.Point };
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
            t.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.White : Color.Black);
        t.Apply();
        return t;
    }

    // The spread of brightness over a row through the middle of the screen.
    static float Contrast(FrameImage frame)
    {
        float min = 1f,
            max = 0f;
        for (int x = Width / 2 - 20; x < Width / 2 + 20; x++)
        {
            float b = Brightness(frame.GetPixel(x, Height / 2));
            min = MathF.Min(min, b);
            max = MathF.Max(max, b);
        }
        return max - min;
    }

    [Fact]
    public void A_dropped_level_blurs_the_picture_and_quarters_the_resident_bytes_until_the_limit_is_lifted()
    {
        AddCamera(new Vector3(0f, 1f, 0f), Vector3.Zero);
        RenderSettings.AmbientColor = Color.White;
        var texture = Checker(16);
        // A plane filling the view from 1 m, so each texel covers several pixels.
        var plane = AddMesh("Plane", Mesh.CreatePlane(1f, 1), Color.White, Vector3.Zero);
        plane.Material!.MainTexture = texture;

        float sharp = Contrast(Draw());
        Assert.Equal(16L * 16 * 4, texture.ResidentBytes);

        Texture2D.MasterTextureLimit = 1;
        float blurred = Contrast(Draw());
        Assert.Equal(1, texture.DroppedMipLevels);
        Assert.Equal(8L * 8 * 4, texture.ResidentBytes);

        Texture2D.MasterTextureLimit = 0;
        float again = Contrast(Draw());

        Assert.True(sharp > 0.8f, $"full size gives a contrast of {sharp}");
        Assert.True(blurred < 0.1f, $"a level dropped gives a contrast of {blurred}");
        Assert.Equal(sharp, again);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_limit_leaves_one_level_and_spares_a_texture_copied_at_its_own_size()
    {
        var tiny = Checker(4);
        Texture2D.MasterTextureLimit = 9;
        Assert.Equal(2, tiny.DroppedMipLevels);
        Assert.Equal(4L, tiny.ResidentBytes);

        var array = new Texture2DArray(4, 4, 1, TextureFormat.RGBA8, mipmaps: false);
        Draw();
        array.CopyFrom(tiny, 0);
        Assert.Equal(0, tiny.DroppedMipLevels);
        Assert.Empty(Errors);
    }
}
