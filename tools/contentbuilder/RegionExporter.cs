/*
 * Reads authored world text and turns it into streaming data in two stages. RegionSource.Parse
 * checks one file and copies it into plain objects; RegionExporter then builds the output from
 * those objects and relies on the checks already made. CookAll returns configuration bytes,
 * WriteAreaTriggers writes straight to the output folder, and Extend adds layers and resource
 * paths to a WorldSource the caller owns. These three read the sources afresh through ReadAll, so
 * they share no state and need no order among themselves. A faulty source throws from whichever
 * runs first.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.EnvReflection;
using VxGame.Regions;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder;

/// <summary>
/// Cooks the regions of a streamed world, authored as text (<c>world/NAME.regions</c>), into the client's files:
/// the region configuration beside the scene's streaming data, the gates and scopes as streamed trigger layers,
/// and the area triggers of its scene ids into the area trigger file. Everything stays on the world's grid, x and
/// z in 0..2048, and region 0 must take part in a connection, or no gate could ever switch a region.
/// </summary>
public static class RegionExporter
{
    public const float GridSide = 2048f;
    /// <summary>
    /// Unloading 40 units farther out than loading keeps a viewer who moves about the border from
    /// loading and unloading the same layer over and over.
    /// </summary>
    public const float TriggerLoadDistance = 220f;
    public const float TriggerUnloadDistance = 260f;
    public const string AreaTriggerPath = "Res/Trigger/area_data.bytes";
    public const string RoomAreaTriggerPath = "Res/Trigger/roomArea_data.bytes";

    /// <summary>The region sources under <paramref name="source"/>.</summary>
    public static List<string> Inputs(string source)
    {
        // A source tree without a world folder gives an empty list, not an error. Ordinal sorting
        // keeps the order of the result independent of file system and culture.
        string folder = Path.Combine(source, "world");
        return Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder, "*.regions").Order(StringComparer.Ordinal)]
            : [];
    }

    /// <summary>Every region source, read and checked; a fault stops the cook naming the file.</summary>
    public static List<RegionSource> ReadAll(string source, Func<string, string> relative) =>
        [.. Inputs(source).Select(f => RegionSource.Parse(File.ReadAllText(f), relative(f)))];

    /// <summary>The region configuration of each world, by package path.</summary>
    public static List<(string Path, byte[] Bytes)> CookAll(
        string source,
        Func<string, string> relative,
        TextWriter log
    )
    {
        var files = new List<(string, byte[])>();
        foreach (var r in ReadAll(source, relative))
        {
            files.Add((ConfigPath(r.Scene), RegionConfigFile.Write(r.Config)));
            // WeatherConfig gives null when the source names no weather, and then no file is
            // listed for that scene.
            if (r.WeatherConfig() is { } weather)
                files.Add((WeatherConfigPath(r.Scene), weather));
            log.WriteLine(
                $"  regions {r.Scene}: {r.Config.Regions.Length} regions, {r.Config.Connections.Length} connections, "
                    + $"{r.Gates.Count + r.Scopes.Count} gates and scopes, {r.AreaTriggers.Sum(s => s.Triggers.TriggerBounds.Count)} area triggers, "
                    + $"{r.Environment.Count} weather and reflection regions"
            );
        }
        return files;
    }

    /// <summary>Writes the area trigger file of every world's scene ids under the packaged folder, when there is any.</summary>
    public static void WriteAreaTriggers(
        string source,
        string output,
        Func<string, string> relative
    )
    {
        // The scenes of all worlds go into one file, so they are gathered before anything is
        // written. When there are none, neither file is written.
        var scenes = new List<(int, IReadOnlyList<TriggerInfo?>)>();
        foreach (var r in ReadAll(source, relative))
        foreach (var (sceneId, triggers) in r.AreaTriggers)
            scenes.Add((sceneId, TriggerBinaryData.From(triggers).TriggerBounds));
        if (scenes.Count == 0)
            return;
        WriteIfChanged(Path.Combine(output, AreaTriggerPath), AreaTriggerRecords.Write(scenes));
        // The client reads the room-area file first; the sample has no rooms, so it holds no scenes.
        WriteIfChanged(Path.Combine(output, RoomAreaTriggerPath), AreaTriggerRecords.Write([]));
    }

    /// <summary>
    /// Leaves an equal file untouched, so its time stamp does not change. The folder is created
    /// first because ReaderSafeWrite opens its temporary file beside the target and would fail
    /// without it.
    /// </summary>
    private static void WriteIfChanged(string target, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
            ReaderSafeWrite.Bytes(target, bytes);
    }

    /// <summary>The gates and scopes of a scene as trigger layers, one per chunk, in the always-loaded region -1.</summary>
    public static IEnumerable<StreamingLayer> TriggerLayers(
        string source,
        string scene,
        Func<string, string> relative,
        int chunkSize,
        int gridSide
    )
    {
        foreach (var r in ReadAll(source, relative))
        {
            if (!string.Equals(r.Scene, scene, StringComparison.OrdinalIgnoreCase))
                continue;
            // Sorted by chunk, so the layers come out in a fixed order, by x and then z, wherever
            // the triggers stand in the source.
            var chunks = new SortedDictionary<(int, int), List<StreamingAsset>>();
            foreach (var t in r.Gates.Concat(r.Scopes))
            {
                // A position on the far edge is legal but falls one chunk too far: with chunks of
                // 256 and 8 to a side, 2048 / 256 is 8, and the clamp puts it in chunk 7. Only the
                // position counts, so a trigger may reach into neighbouring chunks.
                var key = (
                    Math.Clamp((int)(t.position.X / chunkSize), 0, gridSide - 1),
                    Math.Clamp((int)(t.position.Z / chunkSize), 0, gridSide - 1)
                );
                if (!chunks.TryGetValue(key, out var list))
                    chunks[key] = list = [];
                list.Add(RegionTrigger.CreateAsset(t));
            }
            foreach (var ((x, z), assets) in chunks)
            {
                // A chunk is made only together with its first asset, so index 0 exists. Starting
                // from that asset's box keeps the world origin out of the union.
                var bounds = assets[0].Bounds;
                foreach (var a in assets)
                    bounds.Encapsulate(a.Bounds);
                yield return new StreamingLayer
                {
                    name = "regiontriggers",
                    loadDistance = TriggerLoadDistance,
                    unloadDistance = TriggerUnloadDistance,
                    RegionId = -1,
                    sectorIndex = new Vector2Int(x, z),
                    m_Assets = [.. assets],
                    Bounds = bounds,
                };
            }
        }
    }

    /// <summary>
    /// Adds to a world what its region source gives: the layers of region content, and the gates and scopes as
    /// trigger layers.
    /// </summary>
    public static void Extend(WorldSource world, string source, Func<string, string> relative)
    {
        StreamingAssetTriggerData.Register();
        StreamingAssetRegionData.Register();
        StreamingAssetEnvReflectionData.Register();
        foreach (var r in ReadAll(source, relative))
            if (string.Equals(r.Scene, world.Scene, StringComparison.OrdinalIgnoreCase))
            {
                world.Placed.AddRange(r.Layers);
                foreach (var region in r.Environment)
                {
                    world.Extra.Add(EnvironmentLayer(r.Scene, region));
                    // The layer carries only an id made from the map's path; the path itself is
                    // listed here so that the world also names the resource.
                    if (region.ReflectionMap != null)
                        world.ExtraResources.Add(
                            ReflectionBaker.MapPath(r.Scene, region.ReflectionMap)
                        );
                }
            }
        // Called once, after the loop: TriggerLayers reads the sources and picks the scene itself,
        // so a call for each matching source would add the layers again. It is lazy, and its
        // reading happens here as AddRange enumerates it.
        world.Extra.AddRange(
            TriggerLayers(
                source,
                world.Scene,
                relative,
                WorldExporter.ChunkSize,
                WorldExporter.GridSide
            )
        );
    }

    /// <summary>
    /// Lower case throughout, whatever the source wrote: scene "Town" gives
    /// scene/town/releasedata/regionconfig.asset.
    /// </summary>
    public static string ConfigPath(string scene) =>
        ("scene/" + scene + "/releasedata/regionconfig.asset").ToLowerInvariant();

    /// <summary>Where the scene's weather regions name their profile lists, as the client looks for it.</summary>
    public static string WeatherConfigPath(string scene) =>
        ("scene/" + scene + "/releasedata/runtimeregionweatherconfig.asset").ToLowerInvariant();

    /// <summary>How far from its box a weather or reflection region streams in, and out again.</summary>
    public const float EnvironmentLoadDistance = 200f;
    public const float EnvironmentUnloadDistance = 240f;

    /// <summary>
    /// One weather or reflection region as a layer of its own in the always-enabled region 0: the outline for the
    /// region detection and, for a reflection region, its environment map. Its box reaches from well below the
    /// ground to high above it, so that only the outline decides.
    /// </summary>
    public static StreamingLayer EnvironmentLayer(string scene, EnvironmentRegion region)
    {
        // Starting at the extremes lets the first corner set both. A Vector2 here holds world x
        // and z, so its Y is z. Parse guarantees at least three corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in region.Outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Centre 150 and height 500 span y from -100 to 400.
        var bounds = new Bounds(
            new Vector3((min.X + max.X) / 2, 150f, (min.Y + max.Y) / 2),
            new Vector3(max.X - min.X, 500f, max.Y - min.Y)
        );
        // The value 2 marks weather and 1 marks reflections, so a region that serves both has 3.
        // Parse refuses a region with neither, so the mask does not stay 0.
        uint mask = 0;
        if (region.WeatherList != null)
            mask |= 2;
        if (region.ReflectionMap != null)
            mask |= 1;
        var assets = new List<StreamingAsset>
        {
            new()
            {
                type = StreamingAssetType.Region,
                Bounds = bounds,
                m_data = new StreamingAssetRegionData
                {
                    regionId = region.Id,
                    priority = region.Priority,
                    typeMask = mask,
                    pointList = StreamingAssetRegionData.Outline(region.Outline),
                },
            },
        };
        // A second asset beside the outline, joined to it by the same regionId. Its resource id
        // must be made from the path ReflectionBaker stores the map under, or the reference finds
        // nothing.
        if (region.ReflectionMap != null)
            assets.Add(
                new StreamingAsset
                {
                    type = StreamingAssetType.EnvReflection,
                    Bounds = bounds,
                    m_data = new StreamingAssetEnvReflectionData
                    {
                        cubemapSoftRef = new SoftAsset
                        {
                            ResourceId = StreamingResourceIds.Of(
                                ReflectionBaker.MapPath(scene, region.ReflectionMap),
                                ""
                            ),
                        },
                        cubemapId = region.Cube,
                        regionId = region.Id,
                    },
                }
            );
        // The outline may reach past the grid, so its centre can be negative or beyond the last
        // chunk; the clamp files such a region under the nearest edge chunk. The index does not
        // change the box, which keeps its true place.
        var centre = bounds.Center;
        return new StreamingLayer
        {
            name = "environment_" + region.Id.ToString(CultureInfo.InvariantCulture),
            loadDistance = EnvironmentLoadDistance,
            unloadDistance = EnvironmentUnloadDistance,
            RegionId = 0,
            sectorIndex = new Vector2Int(
                Math.Clamp(
                    (int)(centre.X / WorldExporter.ChunkSize),
                    0,
                    WorldExporter.GridSide - 1
                ),
                Math.Clamp((int)(centre.Z / WorldExporter.ChunkSize), 0, WorldExporter.GridSide - 1)
            ),
            m_Assets = [.. assets],
            Bounds = bounds,
        };
    }
}

/// <summary>
/// A weather or reflection region as authored: an outline of the world map, its priority where regions overlap, the
/// profile list of its weather and the environment map (a map of the scene's reflection bake) and cube id of its
/// reflections. It serves weather, reflections or both by what it names.
/// </summary>
public sealed record EnvironmentRegion(
    int Id,
    string Name,
    int Priority,
    List<Vector2> Outline,
    string? WeatherList,
    string? ReflectionMap,
    int Cube
);

/// <summary>The regions of one streamed world as authored.</summary>
public sealed class RegionSource
{
    public string Scene { get; set; } = "";
    public RegionConfig Config { get; set; } = new();
    public List<StreamingAssetTriggerData> Gates { get; set; } = [];
    public List<StreamingAssetTriggerData> Scopes { get; set; } = [];
    /// <summary>
    /// A scene id occurs once in this list; Read refuses a second entry.
    /// </summary>
    public List<(int SceneId, SerializedTrigger Triggers)> AreaTriggers { get; set; } = [];

    /// <summary>Hand-placed layers that belong to a region and stream only while it is enabled.</summary>
    public List<WorldSource.PlacedLayer> Layers { get; set; } = [];

    /// <summary>The profile list shown outside every weather region, or none.</summary>
    public string? DefaultWeatherList { get; set; }

    /// <summary>The weather and reflection regions.</summary>
    public List<EnvironmentRegion> Environment { get; set; } = [];

    /// <summary>
    /// The scene's region weather configuration in its stored form (region ids to profile lists, 0 the default),
    /// or none when the source names no weather.
    /// </summary>
    public byte[]? WeatherConfig()
    {
        // Two lists paired by index: default A and region 3 with list B give keys [0, 3] and
        // values [A, B]. Key 0 cannot clash, because environment region ids start at 1.
        var keys = new List<int>();
        var values = new List<string>();
        if (DefaultWeatherList != null)
        {
            keys.Add(0);
            values.Add(DefaultWeatherList);
        }
        foreach (var r in Environment)
            if (r.WeatherList != null)
            {
                keys.Add(r.Id);
                values.Add(r.WeatherList);
            }
        if (keys.Count == 0)
            return null;
        return JsonSerializer.SerializeToUtf8Bytes(
            new Dictionary<string, object>
            {
                ["RegionIdToWeatherListPath"] = new Dictionary<string, object>
                {
                    ["m_Keys"] = keys,
                    ["m_Values"] = values,
                },
            },
            new JsonSerializerOptions { WriteIndented = true }
        );
    }

    /// <summary>
    /// The sources are written by hand, so comments and trailing commas are let through; strict
    /// JSON would refuse both.
    /// </summary>
    private static readonly JsonDocumentOptions s_Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static RegionSource Parse(string text, string file)
    {
        try
        {
            // The elements die with the document, so Read must copy out what it keeps and leave no
            // lazy enumeration behind.
            using var doc = JsonText.Parse(text, s_Options);
            return Read(doc.RootElement, file);
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or InvalidOperationException
                        or FormatException
                        or KeyNotFoundException
            )
        {
            // A missing key, a value of the wrong kind and a number out of range arrive as
            // different exceptions; they are turned into one kind that names the file. That is why
            // the code below may call GetProperty and GetInt32 without checks of its own.
            throw new ContentFormatException(file, e.Message);
        }
    }

    /// <summary>
    /// Sections are read in order of need: regions and connections first, since they fill the set
    /// of known ids that gates, scopes and layers are checked against. The first fault ends the
    /// reading.
    /// </summary>
    private static RegionSource Read(JsonElement root, string file)
    {
        var src = new RegionSource { Scene = root.GetProperty("scene").GetString() ?? "" };
        if (src.Scene.Length == 0)
            throw new ContentFormatException(file, "\"scene\" is empty");
        var regions = new List<RegionDefine>();
        foreach (var r in Array(root, "regions"))
            regions.Add(
                new RegionDefine
                {
                    RegionId = r.GetProperty("id").GetInt32(),
                    Name = Name(r, "defaultRegion"),
                }
            );
        // Holds the ids a gate, scope or layer may name. -1 is there from the start: content may
        // be put in the always-loaded region, and a region defined as -1 counts as a duplicate.
        var known = new HashSet<int> { -1 };
        foreach (var r in regions)
            if (!known.Add(r.RegionId))
                throw new ContentFormatException(file, $"region {r.RegionId} is defined twice");
        if (!known.Contains(0))
            throw new ContentFormatException(file, "region 0, the default region, is not defined");

        var connections = new List<ConnectionDefine>();
        foreach (var c in Array(root, "connections"))
        {
            int id = c.GetProperty("id").GetInt32();
            // Regions and connections draw on one set of ids. Adding the connection here also lets
            // later gates, scopes and layers belong to it.
            if (!known.Add(id))
                throw new ContentFormatException(
                    file,
                    $"connection {id}: the id is taken by another region or connection"
                );
            var linked = new List<int>();
            foreach (var r in Array(c, "regions"))
            {
                int region = r.GetInt32();
                // Looked up among the regions, not the known ids, so a connection can link neither
                // -1 nor another connection.
                if (!regions.Exists(d => d.RegionId == region))
                    throw new ContentFormatException(file, $"connection {id}: no region {region}");
                if (linked.Contains(region))
                    throw new ContentFormatException(
                        file,
                        $"connection {id}: region {region} is listed twice"
                    );
                linked.Add(region);
            }
            connections.Add(
                new ConnectionDefine
                {
                    RegionId = id,
                    Name = Name(c, "defaultConnection"),
                    ConnectedRegions = [.. linked],
                }
            );
        }
        // This also refuses a source without connections, as Exists is false on an empty list.
        // ConnectedRegions was set for each entry above, so it is not null here.
        if (!connections.Exists(c => c.ConnectedRegions!.Contains(0)))
            throw new ContentFormatException(
                file,
                "region 0 takes part in no connection: no gate or scope could switch a region"
            );
        var noTerrain = new List<int>();
        if (root.TryGetProperty("unloadTerrainRegions", out var nt))
            foreach (var r in nt.EnumerateArray())
                noTerrain.Add(r.GetInt32());
        src.Config = new RegionConfig
        {
            Regions = [.. regions],
            Connections = [.. connections],
            unloadTerrainRegions = [.. noTerrain],
        };

        // One set for both lists, so a gate and a scope cannot have the same id. It is separate
        // from the region ids: gate 1 may stand in region 1.
        var ids = new HashSet<int>();
        // One loop reads both kinds; list refers to src.Gates or src.Scopes itself, so adding to
        // it fills the source. Either key may be missing.
        foreach (
            var (list, key, type) in new[]
            {
                (src.Gates, "gates", RegionTriggerType.Gate),
                (src.Scopes, "scopes", RegionTriggerType.Scope),
            }
        )
        {
            if (!root.TryGetProperty(key, out var items))
                continue;
            foreach (var g in items.EnumerateArray())
            {
                int id = g.GetProperty("id").GetInt32();
                int region = g.GetProperty("region").GetInt32();
                // Cutting the last letter makes the singular for messages: "gates" and 12 give
                // "gate 12".
                string where = $"{key[..^1]} {id}";
                if (!ids.Add(id))
                    throw new ContentFormatException(
                        file,
                        $"{where}: the id is taken by another gate or scope"
                    );
                if (!known.Contains(region))
                    throw new ContentFormatException(file, $"{where}: no region {region}");
                // Only the position must be on the grid; the box around it may stick out.
                var position = OnGrid(Vector(g, "position", 3), file, where);
                var size = Vector(g, "size", 3);
                if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
                    throw new ContentFormatException(
                        file,
                        $"{where}: \"size\" must be above 0 on every axis"
                    );
                // Degrees about the vertical axis, turned into radians below: 90 becomes about
                // 1.571.
                float yaw = g.TryGetProperty("yaw", out var y) ? y.GetSingle() : 0f;
                list.Add(
                    new StreamingAssetTriggerData
                    {
                        instanceId = id,
                        regionId = region,
                        position = position,
                        rotation = Quaternion.CreateFromAxisAngle(
                            new Vector3(0, 1, 0),
                            yaw * MathF.PI / 180f
                        ),
                        lossyScale = size,
                        type = type,
                    }
                );
            }
        }

        foreach (var l in Array(root, "layers"))
        {
            string name = l.GetProperty("name").GetString() ?? "";
            int region = l.GetProperty("region").GetInt32();
            if (!known.Contains(region))
                throw new ContentFormatException(file, $"layer \"{name}\": no region {region}");
            var items = new List<WorldSource.Placement>();
            foreach (var i in Array(l, "items"))
            {
                var at = OnGrid(Vector(i, "position", 3), file, $"layer \"{name}\"");
                items.Add(
                    new WorldSource.Placement(
                        i.GetProperty("template").GetString() ?? "",
                        i.TryGetProperty("collider", out var c) ? c.GetString() : null,
                        at,
                        i.TryGetProperty("yaw", out var y) ? y.GetSingle() : 0f,
                        i.TryGetProperty("scale", out var s) ? s.GetSingle() : 1f
                    )
                );
            }
            // The defaults of 150 and 190 apply separately, so a source that sets only one
            // distance is paired with the other default.
            src.Layers.Add(
                new WorldSource.PlacedLayer(
                    name,
                    region,
                    l.TryGetProperty("loadDistance", out var ld) ? ld.GetSingle() : 150f,
                    l.TryGetProperty("unloadDistance", out var ud) ? ud.GetSingle() : 190f,
                    items
                )
            );
        }

        // Once "weather" is present its "default" is required: ContentPath throws on a missing key
        // and Parse reports it.
        if (root.TryGetProperty("weather", out var weather))
            src.DefaultWeatherList = ContentPath(weather, "default", file, "weather");
        // Kept apart from known, so an environment region and a streaming region may both have id
        // 1.
        var environmentIds = new HashSet<int>();
        foreach (var e in Array(root, "environmentRegions"))
        {
            int id = e.GetProperty("id").GetInt32();
            string where = $"environment region {id}";
            // WeatherConfig uses key 0 for the default list, so a region with that id would be
            // confused with it.
            if (id <= 0)
                throw new ContentFormatException(
                    file,
                    $"{where}: ids start at 1 (0 is outside every region)"
                );
            if (!environmentIds.Add(id))
                throw new ContentFormatException(file, $"{where}: the id is given twice");
            var outline = new List<Vector2>();
            foreach (var c in Array(e, "outline"))
            {
                if (c.GetArrayLength() != 2)
                    throw new ContentFormatException(file, $"{where}: each corner is [x, z]");
                var corner = new Vector2(c[0].GetSingle(), c[1].GetSingle());
                // Looser than OnGrid: an outline may run past the world's edges, up to 4096 on
                // either side of the origin, so -300 passes and 5000 does not. The range is tested
                // and then negated so that a NaN would fail too. corner.Y is world z.
                if (
                    !(
                        MathF.Abs(corner.X) <= 2 * RegionExporter.GridSide
                        && MathF.Abs(corner.Y) <= 2 * RegionExporter.GridSide
                    )
                )
                    throw new ContentFormatException(
                        file,
                        string.Create(
                            CultureInfo.InvariantCulture,
                            $"{where}: ({corner.X}, {corner.Y}) lies off the world"
                        )
                    );
                outline.Add(corner);
            }
            if (outline.Count < 3)
                throw new ContentFormatException(
                    file,
                    $"{where}: an outline needs 3 corners or more"
                );
            string? list = e.TryGetProperty("weather", out _)
                ? ContentPath(e, "weather", file, where)
                : null;
            string? map = null;
            int cube = 0;
            if (e.TryGetProperty("reflection", out var reflection))
            {
                map = reflection.GetProperty("map").GetString() ?? "";
                // The name becomes one part of the path MapPath builds, so separators and ".." are
                // refused to keep it inside the scene's folder.
                if (
                    map.Length == 0
                    || map.Contains('/')
                    || map.Contains('\\')
                    || map.Contains("..")
                )
                    throw new ContentFormatException(
                        file,
                        $"{where}: \"map\" names a map of the scene's reflection bake"
                    );
                cube = reflection.GetProperty("cube").GetInt32();
                // 0 is left for regions without a reflection of their own, which is what cube
                // stays at when the key is absent.
                if (cube is < 1 or >= StreamingAssetEnvReflectionData.CubeCount)
                    throw new ContentFormatException(
                        file,
                        $"{where}: cube {cube} is outside 1..{StreamingAssetEnvReflectionData.CubeCount - 1} (0 is the scene's default)"
                    );
            }
            // Without this the region would get a type mask of 0 and serve nothing.
            if (list == null && map == null)
                throw new ContentFormatException(
                    file,
                    $"{where}: it names neither \"weather\" nor \"reflection\""
                );
            src.Environment.Add(
                new EnvironmentRegion(
                    id,
                    Name(e, where),
                    e.TryGetProperty("priority", out var p) ? p.GetInt32() : 0,
                    outline,
                    list,
                    map,
                    cube
                )
            );
        }

        if (root.TryGetProperty("areaTriggers", out var areas))
        {
            foreach (var scene in areas.EnumerateArray())
            {
                int sceneId = scene.GetProperty("sceneId").GetInt32();
                if (src.AreaTriggers.Exists(s => s.SceneId == sceneId))
                    throw new ContentFormatException(
                        file,
                        $"area triggers of scene {sceneId} are given twice"
                    );
                var triggers = new SerializedTrigger();
                foreach (var t in Array(scene, "triggers"))
                    triggers.TriggerBounds.Add(AreaTrigger(t, file));
                src.AreaTriggers.Add((sceneId, triggers));
            }
        }
        return src;
    }

    /// <summary>
    /// Builds one trigger from its shape. The authored point is the base, while Bounds takes a
    /// centre, so boxes are raised by half the height: base y 10 and height 4 give centre 12 and a
    /// span of 10 to 14. Circles and rectangles leave both point lists empty.
    /// </summary>
    private static TriggerInfo AreaTrigger(JsonElement t, string file)
    {
        long id = t.GetProperty("id").GetInt64();
        string where = $"area trigger {id}";
        string shape = t.GetProperty("shape").GetString() ?? "";
        float height = t.TryGetProperty("height", out var h) ? h.GetSingle() : 4f;
        var trigger = new TriggerInfo
        {
            id = id,
            enterAreaEventID = Ints(t, "enter"),
            exitAreaEventID = Ints(t, "exit"),
            priorityLevel = t.TryGetProperty("priority", out var p) ? p.GetInt32() : 0,
            points = [],
            pointsArray = [],
        };
        switch (shape)
        {
            case "circle":
            {
                var c = OnGrid(Vector(t, "center", 3), file, where);
                // Bounds takes full sizes, so radius 3 makes a box 6 wide.
                float d = 2 * t.GetProperty("radius").GetSingle();
                trigger.type = TriggerShapeType.Circle;
                trigger.bound = new Bounds(
                    c + new Vector3(0, height / 2, 0),
                    new Vector3(d, height, d)
                );
                break;
            }
            case "rect":
            {
                var c = OnGrid(Vector(t, "center", 3), file, where);
                // Two numbers, x and z; Vector puts the second in Y, hence size.Y for the depth.
                var size = Vector(t, "size", 2);
                trigger.type = TriggerShapeType.Rect;
                // The rotation is stored beside the box, which stays unrotated.
                trigger.rotation = t.TryGetProperty("rotation", out var r) ? r.GetSingle() : 0f;
                trigger.bound = new Bounds(
                    c + new Vector3(0, height / 2, 0),
                    new Vector3(size.X, height, size.Y)
                );
                break;
            }
            case "polygon":
            {
                // All corners share one height, as the source gives them as [x, z].
                float y0 = t.TryGetProperty("base", out var b) ? b.GetSingle() : 0f;
                var corners = new List<Vector3>();
                foreach (var c in Array(t, "points"))
                {
                    if (c.GetArrayLength() != 2)
                        throw new ContentFormatException(file, $"{where}: each corner is [x, z]");
                    corners.Add(
                        OnGrid(new Vector3(c[0].GetSingle(), y0, c[1].GetSingle()), file, where)
                    );
                }
                if (corners.Count < 3)
                    throw new ContentFormatException(
                        file,
                        $"{where}: a polygon needs 3 corners or more"
                    );
                // Starts as an upright line at the first corner, of full height and no width, and
                // grows to take in the rest. The corners lie on its floor, so its height does not
                // change: base 2, height 4 and corners (0, 0), (10, 0), (10, 6) give x 0 to 10, y
                // 2 to 6, z 0 to 6.
                var bound = new Bounds(
                    corners[0] + new Vector3(0, height / 2, 0),
                    new Vector3(0, height, 0)
                );
                foreach (var c in corners)
                    bound.Encapsulate(c);
                trigger.type = TriggerShapeType.Polygon;
                trigger.bound = bound;
                trigger.points = corners;
                trigger.pointsArray = [.. corners];
                break;
            }
            default:
                throw new ContentFormatException(
                    file,
                    $"{where}: no shape \"{shape}\" (circle, rect or polygon)"
                );
        }
        return trigger;
    }

    /// <summary>
    /// Passes p through unchanged when x and z lie in 0..2048, both ends included; y is not looked
    /// at. The test asks for being inside and negates it, so a NaN fails as well. Returning the
    /// point lets callers check and use it in one expression.
    /// </summary>
    private static Vector3 OnGrid(Vector3 p, string file, string where)
    {
        if (
            !(
                p.X >= 0
                && p.X <= RegionExporter.GridSide
                && p.Z >= 0
                && p.Z <= RegionExporter.GridSide
            )
        )
            throw new ContentFormatException(
                file,
                string.Create(
                    CultureInfo.InvariantCulture,
                    $"{where}: ({p.X}, {p.Z}) lies off the grid, x and z in 0..{RegionExporter.GridSide}"
                )
            );
        return p;
    }

    // A content path from the source: it must name a file inside the content.
    private static string ContentPath(JsonElement e, string key, string file, string where)
    {
        string path = e.GetProperty(key).GetString() ?? "";
        if (!VfsPath.IsSafe(path))
            throw new ContentFormatException(file, $"{where}: \"{key}\" is not a content path");
        return path;
    }

    /// <summary>
    /// A missing key counts as an empty list, but a value that is not an array throws
    /// InvalidOperationException, which Parse reports.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string key) =>
        e.TryGetProperty(key, out var a) ? a.EnumerateArray() : [];

    /// <summary>
    /// The fallback covers a missing name and a null one; an empty string is kept.
    /// </summary>
    private static string Name(JsonElement e, string fallback) =>
        e.TryGetProperty("name", out var n) ? n.GetString() ?? fallback : fallback;

    /// <summary>
    /// Never returns an empty array: a missing key and an empty list both give a single 0.
    /// </summary>
    private static int[] Ints(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var a))
            return [0];
        var list = new List<int>();
        foreach (var i in a.EnumerateArray())
            list.Add(i.GetInt32());
        return list.Count == 0 ? [0] : [.. list];
    }

    /// <summary>
    /// Count must be 2 or 3: two numbers leave Z at 0, and any other count reads three elements. It
    /// throws a FormatException because it does not know the file; Parse adds that.
    /// </summary>
    private static Vector3 Vector(JsonElement e, string key, int count)
    {
        var a = e.GetProperty(key);
        if (a.GetArrayLength() != count)
            throw new FormatException($"\"{key}\" must hold {count} numbers");
        return count == 2
            ? new Vector3(a[0].GetSingle(), a[1].GetSingle(), 0)
            : new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }
}
