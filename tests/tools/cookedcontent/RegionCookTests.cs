/*
 * Feeds region sources, written as JSON text, to the parser and exporter, then reads most of the
 * cooked results back with the client's own readers and compares them with numbers worked out by
 * hand from the text. Two constants supply the input: Source for gates, scopes, layers and area
 * triggers, Environment for weather and reflection regions. The success tests go from parse to
 * write to read to assert. The failure tests swap one fragment of a constant, or damage written
 * bytes, and expect a ContentFormatException whose message starts with the file's name. Only the
 * trigger layer test touches the disk, in a temporary folder of its own.
 */
using System.Numerics;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Content;
using VxGame.EnvReflection;
using VxGame.Regions;
using VxGame.TresselStreaming;
using VxGame.WeatherSystem;

namespace VxTools.ContentBuilder.Tests;

public class RegionCookTests
{
    /// <summary>
    /// The fault tests below replace fragments of this text by exact match, so its spacing and
    /// number formatting matter as much as its values. Its first line is a comment, so parsing it
    /// at all shows that comments are accepted.
    /// </summary>
    private const string Source = """
        // comments are allowed
        { "scene": "Fields",
          "regions": [ { "id": 0, "name": "meadow" }, { "id": 1, "name": "east" } ],
          "connections": [ { "id": 1000, "regions": [0, 1] } ],
          "unloadTerrainRegions": [1],
          "gates": [ { "id": 1, "region": 1, "position": [120, 2, 46], "size": [12, 4, 2], "yaw": -90 } ],
          "scopes": [ { "id": 2, "region": 1, "position": [300, 10, 300], "size": [80, 30, 80] } ],
          "layers": [ { "name": "lamps", "region": 1, "items": [ { "template": "models/lamp.template", "position": [140, 0, 40] } ] } ],
          "areaTriggers": [ { "sceneId": 1, "triggers": [
            { "id": 7, "shape": "rect", "center": [130, 0, 80], "size": [20, 6], "rotation": 30, "enter": [3, 4] },
            { "id": 8, "shape": "polygon", "points": [[10, 10], [20, 10], [15, 20]], "height": 2 } ] } ] }
        """;

    [Fact]
    public void A_region_source_cooks_into_a_configuration_trigger_layers_and_area_triggers_the_client_reads()
    {
        var src = RegionSource.Parse(Source, "world/fields.regions");

        // Written and read back in one step, so the asserts below see what survives the binary
        // format and not the parsed object.
        var config = RegionConfigFile.Read(
            RegionConfigFile.Write(src.Config),
            "regionconfig.asset"
        );
        Assert.Equal([0, 1], config.Regions.Select(r => r.RegionId));
        Assert.Equal([0, 1], config.Connections.Single().ConnectedRegions!);
        Assert.Equal([1], config.unloadTerrainRegions);

        var gate = src.Gates.Single();
        var trigger = gate.ToTriggerInfo(default);
        // The gate's local −z points east: a point 0.9 m east of its middle is inside, 1.1 m is out.
        Assert.True(trigger.Contains(new Vector3(120.9f, 2, 46)));
        Assert.False(trigger.Contains(new Vector3(121.1f, 2, 46)));
        // The quarter turn lays the gate's 12 m width along z. Half of it reaches from 46 to 52,
        // so 51.9 is still inside.
        Assert.True(trigger.Contains(new Vector3(120, 2, 51.9f)));

        var file = AreaTriggerFile.Write([
            (
                src.AreaTriggers[0].SceneId,
                TriggerBinaryData.From(src.AreaTriggers[0].Triggers).TriggerBounds
            ),
        ]);
        // Read adds to the list it is given. The triggers must come back in source order, because
        // the asserts below take the rectangle as read[0] and the polygon as read[1].
        var read = new List<TriggerInfo>();
        AreaTriggerFile.Read(new MemoryStream(file), read, "area_data.bytes", 1);
        Assert.Equal([7L, 8L], read.Select(t => t.id));
        Assert.Equal([3, 4], read[0].enterAreaEventID!);
        Assert.Equal(30f, read[0].rotation);
        Assert.Equal(3, read[1].pointsArray!.Length);
        // The polygon's x and z both run from 10 to 20, so their middle is 15, and its height of 2
        // puts the middle of y at 1.
        Assert.Equal(new Vector3(15, 1, 15), read[1].bound.Center);
        Assert.Single(src.Layers);
    }

    [Fact]
    public void Trigger_layers_stream_in_the_always_loaded_region_by_chunk_and_read_back()
    {
        // A fresh GUID in the name keeps test runs that overlap from sharing a folder.
        string folder = Path.Combine(
            Path.GetTempPath(),
            "vx-regions-" + Guid.NewGuid().ToString("N")
        );
        // File.WriteAllText does not create missing folders, so the world folder has to exist
        // first.
        Directory.CreateDirectory(Path.Combine(folder, "world"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "world", "fields.regions"), Source);
            var layers = RegionExporter
                .TriggerLayers(folder, "fields", f => Path.GetRelativePath(folder, f), 64, 32)
                .ToList();

            // With 64 m chunks, the gate at (120, 46) falls in chunk (1, 0) and the scope at (300,
            // 300) in chunk (4, 4). The scope's box reaches x = 340, past the chunk's edge at 320,
            // yet it gets no second layer: the position alone picks the chunk.
            Assert.Equal([(1, 0), (4, 4)], layers.Select(l => (l.sectorIndex.x, l.sectorIndex.y)));
            // The layer's region is -1 although the gate and the scope both belong to region 1.
            // Their own region travels inside the trigger data, as the scope's regionId below
            // shows.
            Assert.All(layers, l => Assert.Equal(-1, l.RegionId));
            // Registered before the read, whose asset must come back as this very type.
            StreamingAssetTriggerData.Register();
            var back = StreamingLayerFile.Read(
                StreamingLayerFile.Write(layers[1]),
                "block_4_4.bin"
            );
            var scope = Assert.IsType<StreamingAssetTriggerData>(back.m_Assets.Single().data);
            Assert.Equal(
                (2, 1, RegionTriggerType.Scope),
                (scope.instanceId, scope.regionId, scope.type)
            );
            Assert.Equal(new Vector3(80, 30, 80), scope.lossyScale);
            // The box is centred on (300, 10, 300) with size (80, 30, 80), so it spans 260 to 340
            // in x and z and -5 to 25 in y. The point lies 1 m inside three of its faces.
            Assert.True(back.m_Assets[0].Bounds.Contains(new Vector3(339, 24, 261)));
        }
        finally
        {
            // Runs when an assert fails too, and deletes recursively because the folder holds the
            // world folder and its source.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Region 11 has both weather and a reflection map, region 12 a reflection map only. The tests
    /// rely on that difference and on their order, as Environment[0] and Environment[1].
    /// </summary>
    private const string Environment = """
        { "scene": "Fields",
          "regions": [ { "id": 0 } ], "connections": [ { "id": 1000, "regions": [0] } ],
          "weather": { "default": "weather/day.list" },
          "environmentRegions": [
            { "id": 11, "priority": 2, "outline": [[1, -60], [90, -60], [90, 60], [1, 60]],
              "weather": "weather/mist.list", "reflection": { "map": "mist", "cube": 1 } },
            { "id": 12, "outline": [[-40, -40], [-10, -40], [-25, -10]], "reflection": { "map": "west", "cube": 2 } } ] }
        """;

    [Fact]
    public void Weather_and_reflection_regions_cook_into_a_weather_configuration_and_streamed_regions_the_client_reads()
    {
        var src = RegionSource.Parse(Environment, "world/fields.regions");

        var config = RuntimeRegionWeatherConfig.Read(
            "runtimeregionweatherconfig.asset",
            src.WeatherConfig()!
        );
        // The default list is kept under id 0 and each region's own list under the region's id.
        Assert.Equal(
            new Dictionary<int, string> { [0] = "weather/day.list", [11] = "weather/mist.list" },
            config.RegionIdToWeatherListPath
        );
        // The scene is named "Fields" in the source, but the path has it in lower case.
        Assert.Equal(
            "scene/fields/releasedata/runtimeregionweatherconfig.asset",
            RegionExporter.WeatherConfigPath(src.Scene)
        );

        // Both data types are registered before the read, because one environment layer carries
        // both: the region as its first asset and its reflection map as the second.
        StreamingAssetRegionData.Register();
        StreamingAssetEnvReflectionData.Register();
        var east = StreamingLayerFile.Read(
            StreamingLayerFile.Write(RegionExporter.EnvironmentLayer("Fields", src.Environment[0])),
            "block_0_0.bin"
        );
        Assert.Equal(0, east.RegionId);
        var region = Assert.IsType<StreamingAssetRegionData>(east.m_Assets[0].data);
        // The type mask has one flag for each service the region names, here weather and
        // reflections together.
        Assert.Equal(
            (11, 2, (uint)(RegionType.Weather | RegionType.EnvReflection)),
            (region.regionId, region.priority, region.typeMask)
        );
        // Just east of the border the player is inside; just west of it, and past the far side, outside.
        foreach (
            var (x, z, inside) in new[]
            {
                (1.2f, -5f, true),
                (0.8f, -5f, false),
                (50f, 59f, true),
                (50f, 61f, false),
            }
        )
        {
            // The outline has no heights, so the cooked box must reach 0.9 m up by itself for the
            // inside points to pass.
            var p = new Vector3(x, 0.9f, z);
            Assert.Equal(
                inside,
                east.m_Assets[0].Bounds.Contains(p)
                    && RuntimeRegionUtility.IsContainsPoint(region.pointList, p)
            );
        }
        var map = Assert.IsType<StreamingAssetEnvReflectionData>(east.m_Assets[1].data);
        Assert.Equal((1, 11), (map.cubemapId, map.regionId));
        // The reference is compared as an id computed from the baked map's path, so exporter and
        // baker must agree on that path.
        Assert.Equal(
            StreamingResourceIds.Of(ReflectionBaker.MapPath("Fields", "mist"), ""),
            map.cubemapSoftRef.ResourceId
        );

        // A region that names only a map serves reflections only, and names no weather list.
        var west = RegionExporter.EnvironmentLayer("Fields", src.Environment[1]);
        // This layer is checked as the exporter returns it, without a trip through the file
        // format.
        Assert.Equal(
            (uint)RegionType.EnvReflection,
            ((StreamingAssetRegionData)west.m_Assets[0].m_data!).typeMask
        );
        Assert.DoesNotContain(12, config.RegionIdToWeatherListPath.Keys);
    }

    /// <summary>
    /// Each row breaks one rule. Id 0 would meet the key that the default weather list is stored
    /// under, and the last row takes away region 12's only service, leaving it with neither weather
    /// nor reflection.
    /// </summary>
    [Theory]
    [InlineData("\"id\": 12", "\"id\": 11", "given twice")]
    [InlineData("\"id\": 12", "\"id\": 0", "ids start at 1")]
    [InlineData("\"cube\": 2", "\"cube\": 64", "cube 64 is outside")]
    [InlineData("\"map\": \"west\"", "\"map\": \"../west\"", "names a map")]
    [InlineData("\"weather/mist.list\"", "\"../mist.list\"", "not a content path")]
    [InlineData(
        "[[-40, -40], [-10, -40], [-25, -10]]",
        "[[-40, -40], [-10, -40]]",
        "3 corners or more"
    )]
    [InlineData("[-25, -10]", "[-25, 9000]", "lies off the world")]
    [InlineData(", \"reflection\": { \"map\": \"west\", \"cube\": 2 }", "", "neither")]
    public void A_faulty_weather_or_reflection_region_stops_the_cook_naming_it(
        string from,
        string to,
        string fault
    )
    {
        // Replace leaves the text as it is when the fragment is missing. This check reports such a
        // stale row directly, before the parse would fail to throw.
        Assert.Contains(from, Environment);
        var e = Assert.Throws<ContentFormatException>(() =>
            RegionSource.Parse(Environment.Replace(from, to), "world/fields.regions")
        );
        Assert.StartsWith("world/fields.regions: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Gates and scopes share one set of ids, so giving the scope id 1 clashes with the gate. A
    /// region has to be in some connection: cutting the list to [1] leaves region 0 out.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [120, 2, 46]", "\"position\": [2100, 2, 46]", "off the grid")]
    [InlineData("\"position\": [120, 2, 46]", "\"position\": [-1, 2, 46]", "off the grid")]
    [InlineData("\"regions\": [0, 1]", "\"regions\": [1]", "region 0 takes part in no connection")]
    [InlineData("\"regions\": [0, 1]", "\"regions\": [0, 1, 1]", "region 1 is listed twice")]
    [InlineData(
        "\"region\": 1, \"position\": [120",
        "\"region\": 9, \"position\": [120",
        "no region 9"
    )]
    [InlineData("\"shape\": \"rect\"", "\"shape\": \"star\"", "no shape \"star\"")]
    [InlineData("[[10, 10], [20, 10], [15, 20]]", "[[10, 10], [20, 10]]", "3 corners or more")]
    [InlineData(
        "\"id\": 2, \"region\": 1",
        "\"id\": 1, \"region\": 1",
        "taken by another gate or scope"
    )]
    public void A_faulty_source_stops_the_cook_naming_the_file_and_the_fault(
        string from,
        string to,
        string fault
    )
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            RegionSource.Parse(Source.Replace(from, to), "world/fields.regions")
        );
        Assert.StartsWith("world/fields.regions: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// For the first two rows the numbers add up to the bytes cut from the end: four, then three.
    /// The row with 6 keeps the full length and overwrites bytes 6 to 9 instead.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 2)]
    [InlineData(6, 4)]
    public void A_cut_or_damaged_configuration_is_refused_naming_its_file(int at, int length)
    {
        var bytes = RegionConfigFile.Write(RegionSource.Parse(Source, "x").Config);
        if (at == 6)
            BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, at);
        else
            bytes = bytes[..(bytes.Length - length - at)];

        // The reader has to turn both kinds of damage into a ContentFormatException; an exception
        // of another type, such as one for reading past the end, fails the test.
        var e = Assert.Throws<ContentFormatException>(() =>
            RegionConfigFile.Read(bytes, "regionconfig.asset")
        );
        Assert.StartsWith("regionconfig.asset: ", e.Message);
    }
}
