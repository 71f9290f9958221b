/*
 * Tests how a sun flare fades with the visibility of the sun, and that hiding and showing it
 * allocates no extra memory. AddFlareWeather builds a flare template, adds a weather that uses it
 * and returns the live component found in the scene. The tests then step frames and read IsInView,
 * which reports whether the sun is seen, and Fade, which follows it over several frames.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem.Tests;

public sealed class SunflareTests : WeatherTest
{
    Sunflare AddFlareWeather()
    {
        var flare = new Template("Flare");
        var component = flare.Root.AddComponent<Sunflare>();
        component.material = new Material(Shader.Find("sunflare"))
        {
            RenderQueue = Material.TransparentQueue,
        };
        var white = new Texture2D(4, 4);
        // Sixteen pixels of four bytes, all 255, give an opaque white sprite, so the look comes
        // from the block's own settings.
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        white.SetPixels(px);
        component.asset = new FlareAsset
        {
            flareSprite = white,
            spriteBlocks =
            [
                new SpriteData
                {
                    block = new Rect(0f, 0f, 1f, 1f),
                    scale = 3f,
                    offset = 0.5f,
                    color = Color.White,
                },
            ],
        };
        var p = Day();
        // The sun straight ahead of the camera, a little up.
        p.SceneLightDirection = new Vector3(8f, 180f, 0f);
        p.isMoon = true;
        p.isSunflare = true;
        AddWeather(
            List((0, p)),
            new WeatherResources { Moon = new Template("Sky body"), SunFlare = flare }
        );
        Step(2);
        // The component built above belongs to the template; the weather spawns its own instance,
        // which is the one to observe.
        var found = Scenes.FindFirst<Sunflare>();
        Assert.NotNull(found);
        return found!;
    }

    [Fact]
    public void The_flare_fades_in_while_the_sun_is_seen_and_out_behind_a_wall()
    {
        // Attached so that the wall's collider can block the line of sight to the sun.
        Physics.Attach();
        var flare = AddFlareWeather();
        Step(20);
        Assert.True(flare.IsInView);
        Assert.Equal(1f, flare.Fade);
        // The asset has a single sprite block, drawn as one quad of four vertices.
        Assert.Equal(4, flare.FlareMesh!.Positions.Length);

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 3f, -6f);
        wall.Transform.LocalScale = new Vector3(20f, 20f, 0.5f);
        wall.AddComponent<BoxCollider>();
        Step(2);
        Assert.False(flare.IsInView);
        // Visibility is lost within two frames, but the fade is still partway at six and reaches
        // zero by twenty-six.
        Step(4);
        Assert.InRange(flare.Fade, 0.01f, 0.9f);
        Step(20);
        Assert.Equal(0f, flare.Fade);
    }

    [Fact]
    public void A_flare_the_weather_turns_off_and_on_again_and_again_shows_again_without_garbage()
    {
        var flare = AddFlareWeather();
        int shownAgain = 0;
        // Both modes run the same 22 frames and the same calls. With false, the flare stays active
        // throughout, giving the baseline.
        void Round(bool offAndOn)
        {
            flare.SceneObject.SetActive(!offAndOn);
            Step(2);
            flare.SceneObject.SetActive(true);
            Step(20);
            if (flare.IsInView && flare.Fade == 1f)
                shownAgain++;
        }
        long Measure(bool offAndOn)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++)
                Round(offAndOn);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One unmeasured round of each kind first, so that one-time allocations do not land in
        // either measurement.
        Round(true);
        Round(false);

        // The same frames with the flare left on are the measure: turning it off and on adds nothing to them.
        long steady = Measure(false);
        long turned = Measure(true);

        Assert.Equal(steady, turned);
        // Two warm-up rounds and two measurements of five make 12, so the flare came back fully in
        // every round.
        Assert.Equal(12, shownAgain);
    }

    [Fact]
    public void A_sun_behind_the_camera_is_not_in_view()
    {
        var flare = AddFlareWeather();
        // Turns the camera round to face away from the sun.
        Camera.Transform.LookAt(new Vector3(0f, 2f, -20f), VxMath.WorldUp);

        Step(3);

        Assert.False(flare.IsInView);
    }
}
