using VxEngine.Content;
using VxEngine.Tests;

namespace VxTools.ContentBuilder.Tests;

public sealed class MinimapBakeTests : IDisposable
{
    readonly string m_Source = Directory.CreateTempSubdirectory("vx-minimap-").FullName;

    public void Dispose() => Directory.Delete(m_Source, recursive: true);

    // The texel under a world point, its colour as bytes.
    static (int R, int G, int B) At(
        MinimapBaker.Settings s,
        (int W, int H, byte[] Rgba) picture,
        float x,
        float z
    )
    {
        int column = (int)MathF.Floor(x) - s.CornerX,
            row = (int)MathF.Floor(z) - s.CornerZ;
        int at = (row * picture.W + column) * 4;
        return (picture.Rgba[at], picture.Rgba[at + 1], picture.Rgba[at + 2]);
    }

    static (int W, int H, byte[] Rgba) Decode(byte[] png)
    {
        var (w, h, rgba) = PngCodec.Decode(png, "minimap.png");
        return (w, h, rgba);
    }

    void Write(string relative, string text)
    {
        string path = Path.Combine(m_Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_map_shows_the_terrain_the_shapes_and_the_scenes_from_above_and_the_sea_elsewhere()
    {
        Write(
            "terrain/t/terrain.json",
            """
            { "seed": 3, "size": 256, "height": 240, "vertexDensity": 2, "flatRadius": 400,
              "materials": [ { "name": "grass", "color": [0.3, 0.45, 0.17], "tiling": 6 } ] }
            """
        );
        // A house turned 45 degrees with its roof a child of it, a ball, a low road under the house's door and a
        // plane under the ground.
        Write(
            "scenes/town.scene",
            """
            // comments are allowed
            { "objects": [
                { "name": "house", "position": [-40, 0, 20], "rotation": [0, 45, 0], "children": [
                    { "name": "walls", "position": [0, 2, 0], "scale": [10, 4, 2], "renderer": { "mesh": "cube", "color": [1, 0, 0] } } ] },
                { "name": "road", "position": [-40, 0.01, 20], "scale": [30, 0.02, 3], "renderer": { "mesh": "cube", "color": [0, 0, 1] } },
                { "name": "well", "position": [-20, 0.5, -20], "scale": 4, "renderer": { "mesh": "sphere", "color": [1, 1, 0] } },
                { "name": "sea", "position": [0, -0.8, 0], "scale": [800, 1, 800], "renderer": { "mesh": "cube", "color": [0, 1, 0] } },
                { "name": "echo", "position": [-30, 0, -30], "collider": { "shape": "box", "size": [4, 4, 4] } } ] }
            """
        );
        Write(
            MinimapBaker.SourceFile,
            """
            { "picture": "GUI/hud/minimap.png", "terrain": "terrain/t/terrain.json", "corner": [-64, -64], "side": 128,
              "sea": [0.1, 0.28, 0.4],
              "shapes": [ { "name": "green", "rect": [-64, -64, 0, 0], "color": [0.2, 0.6, 0.2] },
                          { "name": "plaza", "circle": [-50, -50, 6], "color": [0.8, 0.8, 0.8] } ],
              "scenes": [ "scenes/town.scene" ] }
            """
        );
        var log = new StringWriter();

        var (path, bytes) = MinimapBaker.CookAll(m_Source, log).Single();
        var s = MinimapBaker.ReadSettings(
            File.ReadAllText(Path.Combine(m_Source, MinimapBaker.SourceFile)),
            MinimapBaker.SourceFile
        );
        var picture = Decode(bytes);

        Assert.Equal("GUI/hud/minimap.png", path);
        Assert.Equal((128, 128), (picture.W, picture.H));
        // The terrain lies from (0, 0): its grass, lit a little either way by the slope, never the sea.
        var grass = At(s, picture, 30, 30);
        Assert.True(grass.G > grass.B && grass.G > grass.R, $"the terrain reads {grass}");
        Assert.Equal((26, 71, 102), At(s, picture, 30, -30)); // no ground: the sea
        Assert.Equal((51, 153, 51), At(s, picture, -30, -30)); // the green, with the collider alone unseen
        Assert.Equal((204, 204, 204), At(s, picture, -50, -50)); // the plaza's disc
        Assert.Equal((51, 153, 51), At(s, picture, -55.5f, -55.5f)); // its bounds' corner, outside the disc
        // The house's walls are turned with it: along its turned long side, not along x.
        Assert.Equal((255, 0, 0), At(s, picture, -40 + 3.2f, 20 - 3.2f));
        Assert.Equal((0, 0, 255), At(s, picture, -40 + 4.5f, 20)); // the road beside, under nothing taller
        Assert.Equal((255, 0, 0), At(s, picture, -40, 20)); // the house stands over the road
        Assert.Equal((255, 255, 0), At(s, picture, -20, -20)); // the ball's disc
        Assert.Equal((51, 153, 51), At(s, picture, -18.3f, -18.3f)); // beside it
        Assert.Contains("minimap GUI/hud/minimap.png", log.ToString());
    }

    [Theory]
    [InlineData("\"side\": 99999", "is not within 64..4096")]
    [InlineData(
        "\"scenes\": [\"scenes/gone.scene\"]",
        "scene \"scenes/gone.scene\" does not exist"
    )]
    [InlineData(
        "\"terrain\": \"terrain/gone.json\"",
        "terrain \"terrain/gone.json\" does not exist"
    )]
    [InlineData(
        "\"shapes\": [ { \"name\": \"flat\", \"rect\": [0, 0, 0, 5], \"color\": [1, 1, 1] } ]",
        "shape \"flat\" has no area"
    )]
    public void A_map_source_that_cannot_be_baked_is_refused_naming_the_file_and_why(
        string change,
        string why
    )
    {
        var fields = new Dictionary<string, string>
        {
            ["picture"] = "\"picture\": \"GUI/hud/minimap.png\"",
            ["terrain"] = "\"terrain\": \"\"",
            ["corner"] = "\"corner\": [0, 0]",
            ["side"] = "\"side\": 64",
            ["sea"] = "\"sea\": [0, 0, 1]",
            ["shapes"] = "\"shapes\": []",
            ["scenes"] = "\"scenes\": []",
        };
        string name = change[1..change.IndexOf('"', 1)];
        fields[name] = change;
        Write(MinimapBaker.SourceFile, "{ " + string.Join(", ", fields.Values) + " }");

        var e = Assert.Throws<ContentSourceException>(() =>
            MinimapBaker.CookAll(m_Source, TextWriter.Null).ToList()
        );

        Assert.Contains(MinimapBaker.SourceFile, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_samples_map_shows_ground_wherever_the_player_walks_and_the_harbour_from_above()
    {
        string sample = Path.Combine(Repository.Root, "sample");
        var s = MinimapBaker.ReadSettings(
            File.ReadAllText(Path.Combine(sample, MinimapBaker.SourceFile)),
            MinimapBaker.SourceFile
        );
        var picture = Decode(MinimapBaker.Bake(s, sample));
        var sea = (
            (int)MathF.Round(s.Sea.R * 255),
            (int)MathF.Round(s.Sea.G * 255),
            (int)MathF.Round(s.Sea.B * 255)
        );

        // The town, the fields beside it, the forest, the quay, and the terrain out to its far corner.
        foreach (
            var (x, z) in new (float, float)[]
            {
                (-2, -7),
                (128, 40),
                (-28, 13),
                (12, -94),
                (1000, 1000),
                (2040, 2040),
                (2040, 5),
            }
        )
            Assert.True(At(s, picture, x, z) != sea, $"({x}, {z}) shows the sea");
        // Off the quay: the sea, and the pier and the lighthouse's red cap out in it.
        Assert.Equal(sea, At(s, picture, 60, -150));
        var pier = At(s, picture, 12, -114);
        Assert.True(pier != sea && pier.R > pier.B, $"the pier reads {pier}");
        var cap = At(s, picture, -28, -150);
        Assert.True(cap.R > 150 && cap.G < 60, $"the lighthouse reads {cap}");
    }
}
