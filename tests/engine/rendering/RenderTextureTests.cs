/*
 * Tests cameras that draw into a texture instead of the window, and the life of those textures:
 * pooling, release, read-back and use on a mesh. Each test places cameras and meshes with the
 * inherited helpers, sets TargetTexture, and calls Draw once for each frame it needs. Only then
 * does it read the pixels, since a texture nothing was drawn into has none to give. Some tests
 * depend on the number of frames, because what one frame showed decides what the next one draws.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>A camera that draws into a texture of its own size, and the pixels it puts there.</summary>
public sealed class RenderTextureTests : RenderTest
{
    // The centre of the red pixels of an RGBA8 image, bottom row first.
    static Vector2 RedCentre(byte[] pixels, int width, int height)
    {
        double sx = 0,
            sy = 0;
        int n = 0;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Four bytes make a pixel and rows follow each other without gaps: in an image 80
            // wide, pixel (2, 1) starts at (80 + 2) * 4 = 328.
            int i = (y * width + x) * 4;
            if (pixels[i] > 150 && pixels[i + 1] < 60 && pixels[i + 2] < 60)
            {
                // A pixel covers the span from x to x + 1, so its centre lies half a pixel in: a
                // single red pixel at (10, 20) gives (10.5, 20.5). Without the halves the result
                // would be off by that much from the projected point.
                sx += x + 0.5;
                sy += y + 0.5;
                n++;
            }
        }
        // Checked before the division, as no red pixels would make the centre NaN and hide the
        // real cause.
        Assert.True(n > 0, $"nothing red was drawn: {n}");
        return new Vector2((float)(sx / n), (float)(sy / n));
    }

    /// <summary>
    /// The first size shares the window's 4:3 shape and tests scale alone. The second is 8:3, so a
    /// projection still made for the window's shape would put the marker on the wrong pixel.
    /// </summary>
    [Theory]
    [InlineData(80, 60)] // half the window
    [InlineData(240, 90)] // larger and wider than the window
    public void A_camera_with_a_target_texture_draws_there_at_the_pixel_its_projection_names(
        int width,
        int height
    )
    {
        // There is no sun, so the ambient light alone must lift the cube over the red threshold of
        // 150 in RedCentre.
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(
            new Vector3(0.5f, 1f, -6f),
            new Vector3(0.3f, 0.2f, 0f),
            clear: Color.Black
        );
        var texture = new RenderTexture(width, height);
        camera.TargetTexture = texture;
        // The marker lies off the view's centre both across and upwards, so a picture flipped
        // either way would move it and fail the test.
        var point = new Vector3(-0.8f, 0.6f, 0.5f);
        AddMesh("Marker", Mesh.Cube, Color.Red, point, scale: 0.25f);

        var frame = Draw();
        var pixels = texture.ReadPixels()!;

        var expected = camera.WorldToScreenPoint(point);
        var found = RedCentre(pixels, width, height);
        Assert.True(
            Vector2.Distance(found, new Vector2(expected.X, expected.Y)) < 1f,
            $"drawn at {found}, projected to {expected}"
        );
        // The window shows none of it: the camera drew into its texture only.
        var brightness = Brightness(frame.GetPixel(Width / 2, Height / 2));
        Assert.True(brightness < 0.05f, $"was {brightness}, expected < 0.05f");
        var ray = camera.ScreenPointToRay(new Vector3(found, 0));
        // The cross product of the offset to the marker and a direction of length one is as long
        // as the shortest distance between marker and ray, so no nearest point has to be found.
        float miss = Vector3.Cross(point - ray.Origin, ray.Direction).Length();
        Assert.True(miss < 0.05f, $"the ray back through the pixel misses the marker by {miss}");
    }

    [Fact]
    public void Temporary_textures_given_back_find_room_in_the_pool_and_are_lent_again()
    {
        var lent = new RenderTexture[10];
        // The widths run from 17 to 26, so no two of the ten share a size: the request for 20 by 9
        // at the end can match only lent[3].
        for (int i = 0; i < lent.Length; i++)
            lent[i] = RenderTexture.GetTemporary(17 + i, 9);
        // These two go back before the count starts, so whatever the first releases allocate is
        // left out of it.
        RenderTexture.ReleaseTemporary(lent[0]);
        RenderTexture.ReleaseTemporary(lent[1]);

        // The counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < lent.Length; i++)
            RenderTexture.ReleaseTemporary(lent[i]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(lent[3], RenderTexture.GetTemporary(20, 9));
    }

    [Fact]
    public void Released_textures_give_back_their_memory_and_draw_again_on_demand()
    {
        var camera = AddCamera(new Vector3(0, 0, -5), Vector3.Zero, clear: Color.Green);
        var texture = new RenderTexture(32, 32);
        camera.TargetTexture = texture;
        Draw();
        Assert.True(texture.IsCreated);

        texture.Release();
        Assert.False(texture.IsCreated);
        Assert.Null(texture.ReadPixels());
        // The camera still has the released texture as its target, so drawing a frame is enough to
        // create its memory again.
        Draw();
        var pixels = texture.ReadPixels()!;
        Assert.True(pixels[1] > 200 && pixels[0] < 30, "cleared to green after the second draw");
    }

    [Fact]
    public void A_texture_read_into_a_kept_buffer_reads_what_a_new_one_gets_and_refuses_one_too_small()
    {
        var camera = AddCamera(new Vector3(0, 0, -5), Vector3.Zero, clear: Color.Green);
        var texture = new RenderTexture(32, 32);
        var kept = new byte[32 * 32 * 4];
        Assert.False(texture.ReadPixels(kept), "nothing drawn yet");
        camera.TargetTexture = texture;
        Draw();

        Assert.True(texture.ReadPixels(kept));
        Assert.Equal(texture.ReadPixels()!, kept);
        Assert.True(kept[1] > 200 && kept[0] < 30, "cleared to green");
        // The buffer must hold 32 * 32 * 4 = 4096 bytes; one byte less throws, where an undrawn
        // texture only returns false.
        Assert.Throws<ArgumentException>(() => texture.ReadPixels(new byte[32 * 32 * 4 - 1]));
    }

    [Fact]
    public void A_screen_in_view_of_the_camera_drawing_into_it_shows_black_there_and_the_picture_elsewhere()
    {
        RenderSettings.AmbientColor = Color.White;
        var texture = new RenderTexture(32, 32);
        var own = AddCamera(new Vector3(0, 0, -5), Vector3.Zero, clear: Color.Green);
        own.TargetTexture = texture;
        own.Depth = -1;
        var window = AddCamera(new Vector3(0, 0, -2f), Vector3.Zero, clear: Color.Black);
        var screen = AddMesh("Screen", Mesh.Cube, Color.White, Vector3.Zero, scale: 1.5f);
        screen.Material!.MainTexture = texture.Texture;

        // The first frame fills the texture, so in the second the screen has a real picture it
        // could wrongly read while that is being written.
        Draw();
        var frame = Draw();

        // Inside its own picture the screen would read the pixels being written: it shows black there, every run.
        var pixels = texture.ReadPixels()!;
        // Row 16, column 16 of the 32 by 32 picture, byte 2112: the camera looks straight at the
        // screen, so its middle lies there.
        int centre = (16 * 32 + 16) * 4;
        Assert.True(
            pixels[centre] < 20 && pixels[centre + 1] < 20 && pixels[centre + 2] < 20,
            $"the screen in its own camera's picture is ({pixels[centre]}, {pixels[centre + 1]}, {pixels[centre + 2]})"
        );
        // Another camera sees the screen show that picture: its own black image amid the green.
        var middle = window.WorldToScreenPoint(new Vector3(0f, 0f, -0.75f));
        // The cube's near face is at z = -0.75 and reaches 0.75 to each side, so 0.65 is just
        // inside its edge, where the picture shows the green around the black screen.
        var edge = window.WorldToScreenPoint(new Vector3(-0.65f, 0f, -0.75f));
        Assert.True(
            Brightness(frame.GetPixel((int)middle.X, (int)middle.Y)) < 0.08f,
            $"was {Brightness(frame.GetPixel((int)middle.X, (int)middle.Y))}, expected < 0.08f"
        );
        var green = frame.GetPixel((int)edge.X, (int)edge.Y);
        Assert.True(
            green.G > green.R + 0.3f && green.G > green.B + 0.3f,
            $"the screen's edge shows {green}"
        );
    }

    [Fact]
    public void A_camera_whose_screen_is_out_of_sight_draws_again_only_after_a_frame_that_showed_it()
    {
        RenderSettings.AmbientColor = Color.White;
        var texture = new RenderTexture(32, 32);
        // The lens looks away from the screen and sees only its clear colour, so the colour on the
        // screen tells which of its pictures is shown.
        var lens = AddCamera(new Vector3(0, 0, 10f), new Vector3(0, 0, 20f), clear: Color.Green);
        lens.TargetTexture = texture;
        lens.Depth = -1;
        // A picture no material shows (one read back, say) is drawn every frame.
        var readBack = AddCamera(new Vector3(0, 0, 10f), new Vector3(0, 0, 20f), clear: Color.Red);
        readBack.TargetTexture = new RenderTexture(8, 8);
        readBack.Depth = -2;
        var window = AddCamera(new Vector3(0, 0, -2f), Vector3.Zero, clear: Color.Black);
        var screen = AddMesh("Screen", Mesh.Cube, Color.White, Vector3.Zero, scale: 1.5f);
        screen.Material!.MainTexture = texture.Texture;
        // Taken while the window camera faces the screen; it holds again later because the camera
        // turns back to the same view from the same place.
        var centre = window.WorldToScreenPoint(new Vector3(0f, 0f, -0.75f));
        int lensDrawn = 0,
            readBackDrawn = 0;
        void Count(Camera c)
        {
            if (ReferenceEquals(c, lens))
                lensDrawn++;
            else if (ReferenceEquals(c, readBack))
                readBackDrawn++;
        }
        Color ScreenCentre(FrameImage frame) => frame.GetPixel((int)centre.X, (int)centre.Y);

        RenderPipeline.BeginCamera += Count;
        try
        {
            Draw();
            var seen = Draw();
            // The very first frame counts too, though no earlier frame had shown the screen.
            Assert.Equal(2, lensDrawn);
            var green = ScreenCentre(seen);
            Assert.True(
                green.G > green.R + 0.3f && green.G > green.B + 0.3f,
                $"the screen shows {green}"
            );

            // Turned away: the frame after the screen was last drawn still fills it, the ones after do not.
            window.Transform.LookAt(new Vector3(0, 0, -10f), new Vector3(0f, 1f, 0f));
            Draw();
            Draw();
            Draw();
            Assert.Equal(3, lensDrawn);

            // Back in view, the screen shows the picture it kept for one frame, then the lens's new one.
            lens.ClearColor = Color.Blue;
            window.Transform.LookAt(Vector3.Zero, new Vector3(0f, 1f, 0f));
            var kept = ScreenCentre(Draw());
            // The count stays at 3 because the frame before this one was still turned away, so the
            // blue clear colour has not been drawn yet.
            Assert.Equal(3, lensDrawn);
            Assert.True(kept.G > kept.B + 0.3f, $"the screen first shows {kept}");
            var fresh = ScreenCentre(Draw());
            Assert.Equal(4, lensDrawn);
            Assert.True(
                fresh.B > fresh.G + 0.3f && fresh.B > fresh.R + 0.3f,
                $"then it shows {fresh}"
            );
            // Seven frames in all: two facing the screen, three turned away and two facing it
            // again.
            Assert.Equal(7, readBackDrawn);
        }
        finally
        {
            // The event outlives the test, so the handler comes off even after a failed assertion;
            // otherwise it would go on counting in later tests.
            RenderPipeline.BeginCamera -= Count;
        }
    }
}
