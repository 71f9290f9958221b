using System.Globalization;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxHost.Tests;

/// <summary>
/// The town's places as a player sees them, each taken by <c>tests/scenarios/places.lua</c> at a small size and
/// checked on a few pixels: the square by day with its minimap, the lane behind a house at night, the street in
/// the storm with the player's nameplate, the hut's room and the harbour.
/// It builds nothing, so it runs beside the README's runs.
/// </summary>
public sealed class PlacePictureTests
{
    sealed record Picture(FrameImage Image, List<string> Said)
    {
        public int W => Image.Width;
        public int H => Image.Height;

        /// <summary>A pixel by fractions of the picture from its top left.</summary>
        public Color At(float x, float y) =>
            Image.GetPixel(
                Math.Clamp((int)(x * W), 0, W - 1),
                Math.Clamp(H - 1 - (int)(y * H), 0, H - 1)
            );
    }

    static Picture Take(string place, int hour = 12, int weather = 0, string size = "320x180")
    {
        string root = Directory.CreateTempSubdirectory("vx-place-").FullName;
        string shot = Path.Combine(root, place + ".png");
        try
        {
            using var host = new HostProcess(
                Repository.Root,
                true,
                new Dictionary<string, string>
                {
                    ["VX_PLACE"] = place,
                    ["VX_HOUR"] = hour.ToString(CultureInfo.InvariantCulture),
                    ["VX_WEATHER"] = weather.ToString(CultureInfo.InvariantCulture),
                },
                "--persistent",
                Path.Combine(root, "persistent"),
                "--frames",
                "2000",
                "--size",
                size,
                "--no-msaa",
                "--script",
                Path.Combine(Repository.Root, "tests", "scenarios", "places.lua"),
                "--screenshot",
                shot
            );
            Assert.True(host.WaitForExit() == 0, host.Errors);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot), shot);
            return new Picture(new FrameImage(w, h, rgba), [.. host.Output.Split('\n')]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    // The red of the lock-on bracket, the health bars and the lighthouse's bands.
    static bool Red(Color c) => c.R > 0.5f && c.G < 0.3f && c.B < 0.3f;

    static int Count(Picture p, float x0, float y0, float x1, float y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)(y0 * p.H); y < (int)(y1 * p.H); y++)
        for (int x = (int)(x0 * p.W); x < (int)(x1 * p.W); x++)
            if (test(p.At((x + 0.5f) / p.W, (y + 0.5f) / p.H)))
                n++;
        return n;
    }

    [Fact]
    public void By_day_the_square_has_its_minimap_of_the_town_in_the_upper_right_corner()
    {
        var p = Take("square");

        // The map's disc, 210 of the canvas's 720 units across, its centre 130 units in from the top and the right:
        // the town's green ground round the player's mark, where the sky was.
        float cx = 1f - 130f / 1280f,
            cy = 130f / 720f,
            r = 105f / 720f * p.H / p.W;
        int ground = Count(
            p,
            cx - r * 0.6f,
            cy - 0.08f,
            cx + r * 0.6f,
            cy + 0.08f,
            c => c.G > c.B && c.G > c.R
        );
        int all = (int)(r * 1.2f * p.W) * (int)(0.16f * p.H);
        Assert.True(
            ground > all / 2,
            $"{ground} of {all} pixels round the minimap's centre show ground"
        );
        // Below it, at the middle of the right edge, the square itself.
        var side = p.At(0.9f, 0.5f);
        Assert.False(
            side.G > side.B && side.G > side.R * 1.2f && side.G < 0.5f,
            $"the right edge shows {side}"
        );
    }

    [Fact]
    public void At_night_the_dummy_behind_a_house_shows_no_nameplate_bracket_or_numbers_through_it()
    {
        var p = Take("lane", hour: 22, size: "640x360");

        // The scenario says where the dummy's head falls on the screen, in pixels from the lower left.
        string line =
            p.Said.Find(l => l.StartsWith("the dummy's head on screen:", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException(
                "the scenario did not say where the dummy stands"
            );
        var at = line["the dummy's head on screen:".Length..].Split(';')[0].Trim().Split(' ');
        float hx = float.Parse(at[0], CultureInfo.InvariantCulture) / p.W,
            hy = 1f - float.Parse(at[1], CultureInfo.InvariantCulture) / p.H;
        Assert.True(hx is > 0.2f and < 0.8f && hy is > 0.2f and < 0.8f, line);
        Assert.Contains("out of sight", line);
        // The bracket round its chest, the numbers that rise from it and its nameplate's bar above its head would
        // all be red there; the house's wall and the player before it are not.
        int red = Count(p, hx - 0.1f, hy - 0.08f, hx + 0.1f, hy + 0.12f, Red);
        Assert.True(
            red < 4,
            $"{red} red pixels of a mark over the house round the dummy at ({hx:F2}, {hy:F2})"
        );
    }

    // The street in the storm, taken once for the checks of its houses and of the player's nameplate.
    static readonly Lazy<Picture> s_Storm = new(() => Take("street", weather: 2, size: "640x360"));

    [Fact]
    public void In_the_storm_the_street_shows_through_the_rain_and_its_houses_keep_their_contrast()
    {
        var p = s_Storm.Value;

        // Streaks you see through, not a white sheet: few bright pixels over the street and its houses (a storm of
        // opaque white columns made 15% of them bright).
        int bright = Count(p, 0f, 0.1f, 0.8f, 0.8f, c => Luma(c) > 0.45f);
        int all = (int)(0.8f * p.W) * (int)(0.7f * p.H);
        Assert.True(bright < all * 8 / 100, $"{bright} of {all} pixels are white with rain");

        // The houses down the street's left side: their walls, windows and roofs against the sky, on the middle
        // value of blocks of an eightieth of the width, which the thin streaks cross without filling.
        var blocks = new List<float>();
        var values = new List<float>();
        int block = p.W / 80;
        for (int y = (int)(0.25f * p.H); y + block <= (int)(0.75f * p.H); y += block)
        for (int x = (int)(0.02f * p.W); x + block <= (int)(0.35f * p.W); x += block)
        {
            values.Clear();
            for (int dy = 0; dy < block; dy++)
            for (int dx = 0; dx < block; dx++)
                values.Add(Luma(p.Image.GetPixel(x + dx, p.H - 1 - (y + dy))));
            values.Sort();
            blocks.Add(values[values.Count / 2]);
        }
        blocks.Sort();
        float low = blocks[blocks.Count / 10],
            high = blocks[blocks.Count * 9 / 10];
        float contrast = (high - low) / (high + low);
        Assert.True(
            contrast > 0.08f,
            $"the houses' contrast is {contrast:F3} ({low:F3} to {high:F3})"
        );
    }

    [Fact]
    public void In_the_storm_the_players_nameplate_keeps_its_colours_and_the_rain_falls_over_it()
    {
        var p = s_Storm.Value;

        // The nameplate's health bar, above the player in the middle of the picture: the rows where its red runs
        // for more than a fortieth of the width.
        int top = -1,
            bottom = -1,
            left = p.W,
            right = -1;
        for (int y = (int)(0.3f * p.H); y < (int)(0.6f * p.H); y++)
        {
            int n = 0,
                x0 = p.W,
                x1 = -1;
            for (int x = (int)(0.3f * p.W); x < (int)(0.7f * p.W); x++)
            {
                if (!Red(p.Image.GetPixel(x, p.H - 1 - y)))
                    continue;
                n++;
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x);
            }
            if (n < p.W / 40)
                continue;
            top = top < 0 ? y : top;
            bottom = y;
            left = Math.Min(left, x0);
            right = Math.Max(right, x1);
        }
        Assert.True(top >= 0, "no nameplate's bar above the player");

        // Its front is drawn #D8332B (red 0.85). The storm's exposure, which brightens the dark picture, pushed it
        // and the name to white, where the rain drawn over them could no longer show.
        var red = new List<float>();
        var green = new List<float>();
        for (int y = top; y <= bottom; y++)
        for (int x = left + 1; x < right; x++)
        {
            var c = p.Image.GetPixel(x, p.H - 1 - y);
            red.Add(c.R);
            green.Add(c.G);
        }
        red.Sort();
        green.Sort();
        float medianRed = red[red.Count / 2],
            medianGreen = green[green.Count / 2];
        Assert.True(medianRed < 0.95f, $"the bar's red reads {medianRed:F3}, past its own 0.85");
        // The streaks cross the bar: pixels lighter than the bar itself.
        int streaked = green.FindAll(g => g > medianGreen + 10f / 255f).Count;
        Assert.True(
            streaked * 10 >= green.Count,
            $"{streaked} of {green.Count} pixels of the bar show rain over it"
        );

        // The name above the bar, drawn #FFF4D6 (green 0.96): its light pixels stay below white.
        int name = 0,
            white = 0;
        for (int y = top - (right - left) / 4; y < top; y++)
        for (int x = left; x < right; x++)
        {
            var c = p.Image.GetPixel(x, p.H - 1 - y);
            if (Luma(c) <= 150f / 255f)
                continue;
            name++;
            if (c.G >= 0.98f)
                white++;
        }
        Assert.True(name > 20, $"only {name} light pixels of the player's name");
        Assert.True(white * 10 < name, $"{white} of the name's {name} light pixels are white");
    }

    [Fact]
    public void The_huts_room_is_closed_round_the_player_with_no_sky_or_grass_through_its_walls()
    {
        var p = Take("inside");

        // The room round the player, seen through the door in its south wall: its walls and floor are wood and
        // plaster, never the pale sky or the grass outside.
        static bool Outside(Color c) =>
            (c.B > 0.6f && c.G > 0.5f && c.R > 0.35f && c.B > c.R)
            || (c.G > c.R * 1.15f && c.G > c.B * 1.3f);
        int outside = Count(p, 0.1f, 0.3f, 0.6f, 1f, Outside);
        int all = (int)(0.5f * p.W) * (int)(0.7f * p.H);
        Assert.True(
            outside < all / 50,
            $"{outside} of {all} pixels of the room show the sky or the grass"
        );
    }

    [Fact]
    public void At_the_harbour_the_lighthouse_stands_clear_of_the_minimap()
    {
        var p = Take("harbour");

        // The lighthouse's red bands and cap, right of the player, below the minimap and above the player's bar,
        // where the minimap stood over it.
        int red = Count(p, 0.6f, 0.33f, 1f, 0.8f, Red);
        Assert.True(red > 8, $"only {red} pixels of the lighthouse's red show");
    }
}
