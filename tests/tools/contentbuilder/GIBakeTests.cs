using System.Numerics;
using VxTools.ContentBuilder;

namespace VxTools.ContentBuilder.Tests;

public sealed class GIBakeTests
{
    // A thin red wall standing north-south, its east face towards the sun, like the screen in the sample's hut.
    static readonly GIBaker.Settings Plaza = GIBaker.Read(
        """
        {
          "scene": "plaza", "mapRange": [0, 0, 256, 256], "reach": 3.5,
          "sun": { "direction": [0.35, 0.8, -0.5], "color": [1, 0.95, 0.85] },
          "surfaces": [ { "name": "red wall", "center": [3, 1.5, 0.5], "size": [0.3, 3, 3], "color": [0.8, 0.1, 0.08] } ]
        }
        """,
        "gi/plaza.bake.json"
    );

    static (Vector3 Rgb, Vector3 Direction) Decode(ulong cell) =>
        (
            new Vector3(cell & 0xFF, (cell >> 8) & 0xFF, (cell >> 16) & 0xFF) / 255f,
            new Vector3((cell >> 32) & 0xFF, (cell >> 40) & 0xFF, (cell >> 48) & 0xFF)
                - new Vector3(128)
        );

    [Fact]
    public void The_cells_a_thin_wall_passes_through_hold_its_light_the_brightest_by_it()
    {
        // The cell centred at x 3 holds the wall itself; those at x 1 and 5 see its shaded and its sunlit face.
        var inside = Decode(GIBaker.CellAt(Plaza, new Vector3(3, 1, 1)));
        var shaded = Decode(GIBaker.CellAt(Plaza, new Vector3(1, 1, 1)));
        var sunlit = Decode(GIBaker.CellAt(Plaza, new Vector3(5, 1, 1)));

        Assert.True(inside.Rgb.X > 0.25f, $"the wall's own cell holds red {inside.Rgb.X}");
        Assert.True(
            inside.Rgb.X > 5 * inside.Rgb.Y,
            $"the wall's light is red: {inside.Rgb.X} against {5 * inside.Rgb.Y}"
        );
        Assert.True(
            inside.Rgb.X > sunlit.Rgb.X && sunlit.Rgb.X > shaded.Rgb.X,
            $"inside {inside.Rgb.X}, sunlit {sunlit.Rgb.X}, shaded {shaded.Rgb.X}"
        );
        // Each side's light comes from the wall.
        Assert.True(
            shaded.Direction.X > 100 && sunlit.Direction.X < -100,
            $"directions: shaded {shaded.Direction.X}, sunlit {sunlit.Direction.X}"
        );
    }

    [Fact]
    public void The_settings_record_how_bright_the_sun_of_the_bake_was()
    {
        var (path, bytes) = GIBaker.Bake(Plaza).First();
        using var settings = System.Text.Json.JsonDocument.Parse(bytes);

        Assert.Equal("Scene/plaza/ReleaseData/GIConfig.asset", path);
        // The sun's colour (1, 0.95, 0.85) weighed as the client weighs its main light.
        Assert.Equal(
            0.2126f + 0.7152f * 0.95f + 0.0722f * 0.85f,
            settings.RootElement.GetProperty("bakedLight").GetSingle(),
            4
        );
    }

    [Fact]
    public void Cells_beyond_the_reach_stay_empty_and_the_sector_holds_the_walls_cells_where_the_loader_reads_them()
    {
        Assert.Equal(GIBaker.EmptyCell, GIBaker.CellAt(Plaza, new Vector3(9, 1, 1)));
        Assert.Equal(GIBaker.EmptyCell, GIBaker.CellAt(Plaza, new Vector3(3, 9, 1)));

        var sector = GIBaker.Sector(Plaza, 0, 0);
        // Level 0, column x 1 (centre 3 m), row z 0 (centre 1 m).
        ulong stored = BitConverter.ToUInt64(sector, (0 * 1024 + 1 * 32 + 0) * 8);
        Assert.Equal(GIBaker.CellAt(Plaza, new Vector3(3, 1, 1)), stored);
        Assert.Equal(0UL, stored >> 56);
    }
}
