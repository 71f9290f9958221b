/*
 * Checks which mip levels streaming keeps resident as the camera, budgets and upload buffer
 * change. Tests place a tagged camera and textured planes, turn streaming on and then run a pass,
 * through Draw or by calling Update directly. StreamedMipLevels counts the finest levels left out,
 * so 0 means full size. Textures must exist before streaming is enabled or be picked up by a later
 * scan.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Mip streaming keeps the levels the camera needs, within the budgets and the upload buffer.</summary>
public sealed class TextureStreamingTests : RenderTest
{
    /// <summary>
    /// Streaming and the screen size are static state that would carry over into the next test.
    /// </summary>
    protected override void Cleanup()
    {
        TextureStreaming.Enabled = false;
        Device.SetScreenSize(Width, Height);
    }

    /// <summary>
    /// The tag marks this camera as the main one.
    /// </summary>
    static Camera MainCamera(Vector3 position)
    {
        var camera = AddCamera(position, Vector3.Zero);
        camera.SceneObject.Tag = Camera.MainCameraTag;
        return camera;
    }

    // A 1 m plane at the origin showing a texture of the side.
    static Texture2D Shown(int side, string name = "Shown", float x = 0f)
    {
        var texture = new Texture2D(side, side, name);
        AddMesh(
            name,
            Mesh.CreatePlane(1f, 1),
            Color.White,
            new Vector3(x, 0f, 0f)
        ).Material!.MainTexture = texture;
        return texture;
    }

    [Fact]
    public void A_far_texture_keeps_only_the_coarse_levels_its_size_on_screen_needs_and_gets_them_back_up_close()
    {
        var camera = MainCamera(new Vector3(0f, 12f, -16f));
        var texture = Shown(256);
        TextureStreaming.Enabled = true;

        // Draw runs the streaming pass too, so no Update call is needed here.
        Draw();
        int far = texture.StreamedMipLevels;
        long farBytes = texture.ResidentBytes;
        camera.Transform.Position = new Vector3(0f, 0.6f, -0.8f);
        Draw();

        Assert.InRange(far, 4, 6);
        // Each level left out halves both sides: with 4 gone, 256 becomes 16 and 16 x 16 x 4 is
        // 1024 bytes.
        Assert.Equal((256L >> far) * (256L >> far) * 4, farBytes);
        Assert.Equal(0, texture.StreamedMipLevels);
        Assert.Equal(256L * 256 * 4, texture.ResidentBytes);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(512f, 0)] // room for both
    [InlineData(0.32f, 1)] // one of them a level down: 0.25 + 0.0625 MB
    public void The_textures_fit_the_total_budget(float budget, int dropped)
    {
        MainCamera(new Vector3(0f, 0.6f, -0.8f));
        var a = Shown(256, "A", -0.1f);
        var b = Shown(256, "B", 0.1f);
        // The engine's own textures, which no camera needs here, keep only their last level.
        TextureStreaming.DiscardUnusedMips = true;
        TextureStreaming.MemoryBudget = budget;
        TextureStreaming.Enabled = true;

        TextureStreaming.Update();

        Assert.True(
            TextureStreaming.StreamedBytes <= budget * 1024 * 1024,
            $"was {TextureStreaming.StreamedBytes}, expected <= {budget * 1024 * 1024}"
        );
        // The sum leaves open which texture gives way, as both are equally large and equally near.
        Assert.Equal(dropped, a.StreamedMipLevels + b.StreamedMipLevels);
    }

    [Fact]
    public void A_category_fits_its_own_budget_and_leaves_the_rest_alone()
    {
        MainCamera(new Vector3(0f, 0.6f, -0.8f));
        var prop = Shown(256, "Prop", -0.1f);
        prop.StreamingCategory = "Props";
        var other = Shown(256, "Other", 0.1f);
        TextureStreaming.Enabled = true;
        // A full 256 texture takes 0.25 MB, over this budget, while one level down takes 0.0625 MB
        // and fits.
        TextureStreaming.SetCategoryBudget("Props", 0.1f);

        TextureStreaming.Update();

        Assert.Equal(1, prop.StreamedMipLevels);
        Assert.Equal(0, other.StreamedMipLevels);
        Assert.Contains(
            TextureStreaming.DescribeBudgets(),
            l => l.Contains("\"Props\" budget 0.1 MB")
        );
    }

    /// <summary>
    /// The finest level of a 1024 texture is 1024 x 1024 x 4 bytes, exactly 4 MB. A 4 MB buffer
    /// therefore restores one texture in a pass and 12 MB restores all three.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(12, 3)]
    public void Finer_levels_come_back_no_faster_than_the_upload_buffer_allows(
        int megabytes,
        int firstFrame
    )
    {
        // Tall enough a screen that a 1 m plane up close needs every level of a 1024 texture.
        Device.SetScreenSize(1024, 1024);
        var camera = MainCamera(new Vector3(0f, 12f, -16f));
        var textures = new[] { Shown(1024, "A", -0.2f), Shown(1024, "B"), Shown(1024, "C", 0.2f) };
        TextureStreaming.AsyncUploadBufferSize = megabytes;
        TextureStreaming.Enabled = true;
        // This pass from afar drops levels, so that there is something to bring back.
        TextureStreaming.Update();
        Assert.All(
            textures,
            t => Assert.True(t.StreamedMipLevels > 0, $"was {t.StreamedMipLevels}, expected > 0")
        );

        camera.Transform.Position = new Vector3(0f, 0.6f, -0.8f);
        TextureStreaming.Update();
        // Counted before the later passes, which would restore the rest and hide the limit.
        int restored = textures.Count(t => t.StreamedMipLevels == 0);
        Assert.True(
            TextureStreaming.UploadedBytes <= megabytes * 1024L * 1024,
            $"was {TextureStreaming.UploadedBytes}, expected <= {megabytes * 1024L * 1024}"
        );
        // With 4 MB, these two passes bring back the second and third textures.
        TextureStreaming.Update();
        TextureStreaming.Update();

        Assert.Equal(firstFrame, restored);
        Assert.All(textures, t => Assert.Equal(0, t.StreamedMipLevels));
    }

    [Fact]
    public void A_texture_made_after_the_scan_streams_from_the_next_one_and_unused_levels_go_only_when_asked()
    {
        MainCamera(new Vector3(0f, 0.6f, -0.8f));
        TextureStreaming.Enabled = true;
        // Taken after enabling, which already scans, and compared relatively because other
        // textures may be counted too.
        int before = TextureStreaming.StreamedCount;
        var unseen = new Texture2D(64, 64, "Unseen");

        TextureStreaming.Update();
        Assert.Equal(before, TextureStreaming.StreamedCount);
        TextureStreaming.ScanAllTextures();
        TextureStreaming.Update();
        Assert.Equal(before + 1, TextureStreaming.StreamedCount);
        Assert.Equal(0, unseen.StreamedMipLevels);

        TextureStreaming.DiscardUnusedMips = true;
        TextureStreaming.Update();
        // No renderer shows this texture, so 64 halves six times to 1 x 1, a single texel of 4
        // bytes.
        Assert.Equal(6, unseen.StreamedMipLevels);
        Assert.Equal(4L, unseen.ResidentBytes);

        // Turning streaming off gives the levels back at once, without another Update.
        TextureStreaming.Enabled = false;
        Assert.Equal(0, unseen.StreamedMipLevels);
    }
}
