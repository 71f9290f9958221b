/*
 * Turns a world's JSON text into a filled WorldSource, or stops at the first fault with a
 * ContentSourceException. Parse reads the document section by section, and the world-wide load and
 * unload distances come first because layers and sections fall back on them. The helpers below it
 * each check the JSON kind before reading a value, since the JSON library's own accessors throw
 * errors that name neither file nor field. A path such as "layers[2].items[0]" is built on the way
 * down and passed to the helpers, which add the field's name to it when they report a fault.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Content;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder;

/// <summary>Reading a world's text: every field checked, each fault naming the file and the field.</summary>
public sealed partial class WorldSource
{
    /// <summary>Reads a world's text; faults name the file and the field.</summary>
    public static WorldSource Parse(string text, string file)
    {
        // Declared outside the try so that the reading below stays out of the catch, which is
        // there for malformed JSON alone.
        JsonElement root;
        try
        {
            using var doc = JsonText.Parse(text, JsonText.Authored);
            // The clone outlives the document, which is disposed at the end of this block; an
            // element still tied to it could not be read afterwards.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(file, 0, $"not JSON: {e.Message}");
        }
        // The empty path stands for the root, so a text such as "[]" is reported as "the top
        // level". The property lookups that follow need an object and would throw an unrelated
        // exception on any other kind.
        Fields(root, "", file);
        // Scene and seed have no fallback and must be authored; the numbers given a last argument
        // may be left out. No parent path is passed, so faults here carry the bare field name.
        var world = new WorldSource
        {
            Scene = Text(root, "scene", file),
            Seed = (uint)Number(root, "seed", file),
            Size = Number(root, "size", file, 2048),
            PerChunk = (int)Number(root, "perChunk", file, 0),
            LoadDistance = Number(root, "loadDistance", file, 160),
            UnloadDistance = Number(root, "unloadDistance", file, 200),
        };
        // The upper limit is the side of the exporter's grid in chunks times the size of a chunk,
        // so a world can't be wider than the grid that has to hold it. A size equal to the limit
        // passes.
        if (world.Size <= 0 || world.Size > WorldExporter.GridSide * WorldExporter.ChunkSize)
            throw new ContentSourceException(
                file,
                0,
                $"size: expected metres from 1 to {WorldExporter.GridSide * WorldExporter.ChunkSize}"
            );
        // Both ends are allowed, and 0 is also what a world without the field gets.
        if (world.PerChunk is < 0 or > 4096)
            throw new ContentSourceException(file, 0, "perChunk: expected 0 to 4096");
        // Equal distances pass. The defaults take part in the check: a world that authors just a
        // loadDistance of 250 is refused, because its unloadDistance is then 200.
        if (world.UnloadDistance < world.LoadDistance)
            throw new ContentSourceException(
                file,
                0,
                "unloadDistance: must not be below loadDistance"
            );
        // One square as four numbers, or a list of them.
        if (root.TryGetProperty("keepClear", out var clear))
        {
            // The first element decides the shape: [0, 0, 10, 10] starts with a number and is one
            // square, while [[0, 0, 10, 10]] starts with a list and is a list of squares. An empty
            // list counts as one square and then fails for not having four numbers. The kind is
            // tested first because asking a non-array for its length throws.
            bool many =
                clear.ValueKind == JsonValueKind.Array
                && clear.GetArrayLength() > 0
                && clear[0].ValueKind == JsonValueKind.Array;
            // A lone square is wrapped in a list so that both shapes go through the same loop.
            List<JsonElement> squares = many ? [.. clear.EnumerateArray()] : [clear];
            int n = 0;
            foreach (var square in squares)
            {
                // The index appears in the path just for the list form. In a mixed list such as
                // [[0, 0, 10, 10], 5] the second entry fails here as keepClear[1].
                var v = Numbers(square, 4, many ? $"keepClear[{n++}]" : "keepClear", file);
                world.KeepClear.Add(new Vector4(v[0], v[1], v[2], v[3]));
            }
        }
        // Presence is tested apart from the value: a world without terrain keeps the property's
        // initial value, while a terrain that is there but isn't text, JSON null included, is a
        // fault.
        if (root.TryGetProperty("terrain", out _))
            world.Terrain = Text(root, "terrain", file);
        // Counts entries for the paths in fault messages. The later lists reuse it, so it has to
        // be set back to 0 before each of them.
        int i = 0;
        foreach (var p in Items(root, "props", "", file, required: false))
        {
            string at = Fields(p, $"props[{i++}]", file);
            // The scale is a pair, kept in its authored order; a single number is refused. Without
            // the field both halves are 1.
            var scale = p.TryGetProperty("scale", out var s)
                ? Numbers(s, 2, at + ".scale", file)
                : [1f, 1f];
            // A prop without a collider gets null, but a collider written as JSON null is present
            // and fails in Text.
            world.Props.Add(
                new PropKind(
                    Text(p, "template", file, at),
                    p.TryGetProperty("collider", out _) ? Text(p, "collider", file, at) : null,
                    Number(p, "weight", file, 1, at),
                    scale[0],
                    scale[1]
                )
            );
        }
        // The whole block is optional. Without it the scenery distances and list stay as the new
        // WorldSource has them, and the 400 and 450 below are not applied.
        if (root.TryGetProperty("scenery", out var scenery))
        {
            Fields(scenery, "scenery", file);
            world.SceneryLoadDistance = Number(scenery, "loadDistance", file, 400, "scenery");
            world.SceneryUnloadDistance = Number(scenery, "unloadDistance", file, 450, "scenery");
            // As with the world's own distances, equal values pass and defaults are compared too.
            if (world.SceneryUnloadDistance < world.SceneryLoadDistance)
                throw new ContentSourceException(
                    file,
                    0,
                    "scenery.unloadDistance: must not be below loadDistance"
                );
            i = 0;
            // "kinds" must be present once scenery is, but an empty list is accepted and adds
            // nothing.
            foreach (var k in Items(scenery, "kinds", "scenery", file, required: true))
            {
                string at = Fields(k, $"scenery.kinds[{i++}]", file);
                var scale = k.TryGetProperty("scale", out var s)
                    ? Numbers(s, 2, at + ".scale", file)
                    : [1f, 1f];
                // Six numbers in one flat list: the first three become one vector and the last
                // three the other, in that order.
                var bounds = Numbers(Required(k, "bounds", at, file), 6, at + ".bounds", file);
                int per = (int)Number(k, "perChunk", file, 0, at);
                if (per < 0 || per > 4096)
                    throw new ContentSourceException(file, 0, $"{at}.perChunk: expected 0 to 4096");
                // The forest value is pulled into 0 to 1 instead of being refused, so 1.7 is
                // stored as 1 and -0.2 as 0; other out-of-range values in this method are faults.
                world.Scenery.Add(
                    new SceneryKind(
                        Text(k, "data", file, at),
                        per,
                        scale[0],
                        scale[1],
                        new Vector3(bounds[0], bounds[1], bounds[2]),
                        new Vector3(bounds[3], bounds[4], bounds[5]),
                        Math.Clamp(Number(k, "forest", file, 0, at), 0f, 1f),
                        (int)Number(k, "firstId", file, 0, at)
                    )
                );
            }
        }
        if (root.TryGetProperty("rainShadow", out var rain))
        {
            Fields(rain, "rainShadow", file);
            var origin = Numbers(
                Required(rain, "origin", "rainShadow", file),
                2,
                "rainShadow.origin",
                file
            );
            // A null fallback makes the field required, here and for depth and top below.
            int forest = (int)Number(rain, "forestSize", file, null, "rainShadow");
            // The lower bound does more than set a minimum: 0 and negative multiples would pass
            // the remainder test, and it is what keeps them out.
            if (
                forest < RainShadowBaker.TreeSize
                || forest > 8192
                || forest % RainShadowBaker.TreeSize != 0
            )
                throw new ContentSourceException(
                    file,
                    0,
                    $"rainShadow.forestSize: expected a multiple of {RainShadowBaker.TreeSize} up to 8192"
                );
            float depth = Number(rain, "depth", file, null, "rainShadow");
            // One comparison is enough, because Number has already refused values that aren't
            // finite.
            if (depth <= 0)
                throw new ContentSourceException(file, 0, "rainShadow.depth: expected more than 0");
            // The fallbacks here are the rain shadow's own, not the world's distances, so changing
            // the world's loadDistance leaves these alone.
            float load = Number(rain, "loadDistance", file, 300, "rainShadow");
            float unload = Number(rain, "unloadDistance", file, 350, "rainShadow");
            if (unload < load)
                throw new ContentSourceException(
                    file,
                    0,
                    "rainShadow.unloadDistance: must not be below loadDistance"
                );
            // The top is required but has no range check, so it may be zero or negative.
            world.RainShadow = new RainShadowBaker.Grid(
                new Vector2(origin[0], origin[1]),
                forest,
                Number(rain, "top", file, null, "rainShadow"),
                depth,
                load,
                unload
            );
        }
        i = 0;
        foreach (var l in Items(root, "layers", "", file, required: false))
        {
            // Fields runs before anything is looked up in the layer, and the path it hands back
            // prefixes the faults of the items, lights and emitters inside.
            string at = Fields(l, $"layers[{i++}]", file);
            var items = new List<Placement>();
            int k = 0;
            foreach (var item in Items(l, "items", at, file, required: false))
            {
                string it = Fields(item, $"{at}.items[{k++}]", file);
                var pos = Numbers(Required(item, "position", it, file), 3, it + ".position", file);
                // -1 marks an item without an interactive id. Authored ids start at 1, so the two
                // can't be confused.
                int interactive = -1;
                if (item.TryGetProperty("interactiveId", out var idValue))
                {
                    // Checked before the number itself, so an id on an item without a collider
                    // reports the missing collider even when the id is also malformed.
                    if (!item.TryGetProperty("collider", out _))
                        throw new ContentSourceException(
                            file,
                            0,
                            $"{it}.interactiveId: only an item with a collider streams under an interactive id"
                        );
                    // The kind comes first because TryGetInt32 throws on anything but a number. It
                    // then refuses fractions and overflow: 1.5 and 3000000000 both end in this
                    // fault, as does 0 through the last test.
                    if (
                        idValue.ValueKind != JsonValueKind.Number
                        || !idValue.TryGetInt32(out interactive)
                        || interactive < 1
                    )
                        throw new ContentSourceException(
                            file,
                            0,
                            $"{it}.interactiveId: expected a whole number from 1"
                        );
                }
                items.Add(
                    new Placement(
                        Text(item, "template", file, it),
                        item.TryGetProperty("collider", out _)
                            ? Text(item, "collider", file, it)
                            : null,
                        new Vector3(pos[0], pos[1], pos[2]),
                        Number(item, "yaw", file, 0, it),
                        Number(item, "scale", file, 1, it),
                        interactive
                    )
                );
            }
            var lights = new List<StreamingAssetLightData>();
            k = 0;
            // The call to Fields is an argument, so it runs before Light does, and an entry that
            // isn't an object is reported by its index before Light looks anything up in it.
            foreach (var light in Items(l, "lights", at, file, required: false))
                lights.Add(Light(light, Fields(light, $"{at}.lights[{k++}]", file), file));
            var emitters = new List<Emitter>();
            k = 0;
            foreach (var emitter in Items(l, "emitters", at, file, required: false))
            {
                string it = Fields(emitter, $"{at}.emitters[{k++}]", file);
                var pos = Numbers(
                    Required(emitter, "position", it, file),
                    3,
                    it + ".position",
                    file
                );
                float scale = Number(emitter, "scale", file, 1, it);
                // Zero is refused along with negative scales; a missing scale is 1 and passes.
                if (scale <= 0)
                    throw new ContentSourceException(file, 0, $"{it}.scale: expected more than 0");
                emitters.Add(
                    new Emitter(
                        Text(emitter, "template", file, it),
                        new Vector3(pos[0], pos[1], pos[2]),
                        Number(emitter, "yaw", file, 0, it),
                        scale,
                        WholeNumber(emitter, "id", file, 0, it)
                    )
                );
            }
            // A layer of nothing would stream an empty box.
            if (items.Count == 0 && lights.Count == 0 && emitters.Count == 0)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}: expected at least one of items, lights or emitters"
                );
            // Distances a layer leaves out come from the world, either as authored there or as
            // defaulted. The lists were filled above and are handed over as they are.
            world.Placed.Add(
                new PlacedLayer(
                    Text(l, "name", file, at),
                    (int)Number(l, "region", file, 0, at),
                    Number(l, "loadDistance", file, world.LoadDistance, at),
                    Number(l, "unloadDistance", file, world.UnloadDistance, at),
                    items
                )
                {
                    Lights = lights,
                    Emitters = emitters,
                }
            );
        }
        i = 0;
        // Holds the names met so far across the whole world, compared character by character with
        // no culture rules.
        var sectionNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sec in Items(root, "sections", "", file, required: false))
        {
            string at = Fields(sec, $"sections[{i++}]", file);
            string name = Text(sec, "name", file, at);
            if (!EntitySectionBaker.IsName(name))
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.name: expected 1 to 64 lower-case letters, digits, \"_\" or \"-\""
                );
            // Add answers false when the name is already in the set, so the second of two equal
            // names is the one reported. The form of the name is checked first, so malformed names
            // don't enter the set.
            if (!sectionNames.Add(name))
                throw new ContentSourceException(file, 0, $"{at}.name: \"{name}\" is named twice");
            var box = Numbers(Required(sec, "box", at, file), 3, at + ".box", file);
            // Each of the three sizes must be above 0, so a flat box is refused too.
            if (box[0] <= 0 || box[1] <= 0 || box[2] <= 0)
                throw new ContentSourceException(file, 0, $"{at}.box: expected sizes above 0");
            // Four numbers are needed when the field is there, unlike a light's colour, which may
            // leave out alpha. Without it the section is given four ones.
            var color = sec.TryGetProperty("color", out var c)
                ? Numbers(c, 4, at + ".color", file)
                : [1f, 1f, 1f, 1f];
            float load = Number(sec, "loadDistance", file, world.LoadDistance, at);
            float unload = Number(sec, "unloadDistance", file, world.UnloadDistance, at);
            // Either distance may have come from the world, so authoring one of them can break the
            // pair: in a world with loadDistance 160, a section that sets just unloadDistance to
            // 120 is refused.
            if (unload < load)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.unloadDistance: must not be below loadDistance"
                );
            var items = new List<EntitySectionBaker.Item>();
            int k = 0;
            // Being required makes a missing list a fault here; a list that is present but empty
            // gets through and is caught by the count after the loop.
            foreach (var item in Items(sec, "items", at, file, required: true))
            {
                string it = Fields(item, $"{at}.items[{k++}]", file);
                var pos = Numbers(Required(item, "position", it, file), 3, it + ".position", file);
                float scale = Number(item, "scale", file, 1, it);
                if (scale <= 0)
                    throw new ContentSourceException(file, 0, $"{it}.scale: expected more than 0");
                items.Add(
                    new EntitySectionBaker.Item(
                        new Vector3(pos[0], pos[1], pos[2]),
                        Number(item, "yaw", file, 0, it),
                        scale
                    )
                );
            }
            // A section of no entities would be stored as a range of no bytes, which never loads.
            if (items.Count == 0)
                throw new ContentSourceException(file, 0, $"{at}.items: expected at least one");
            world.Sections.Add(
                new EntitySectionBaker.Section(
                    name,
                    new Vector3(box[0], box[1], box[2]),
                    new Vector4(color[0], color[1], color[2], color[3]),
                    load,
                    unload,
                    items
                )
            );
        }
        // Reached when all checks have passed, so a caller gets a complete world or an exception,
        // not a partly read one.
        return world;
    }

    /// <summary>
    /// A streamed light as authored, in the words of a template's managed light: <c>kind</c> ("point" or "spot"),
    /// <c>position</c>, <c>rotation</c> (Euler degrees; a spot shines along its forward), <c>range</c>,
    /// <c>intensity</c>, <c>color</c>, <c>spotAngle</c> and <c>innerSpotAngle</c>, <c>shadows</c>, <c>priority</c>,
    /// <c>loadDistance</c> (where the light manager fades it out), <c>lightAttenuationDistance</c> and the glow quad
    /// that stands in for it further out: <c>useFakeLight</c>, <c>fakeLightLoadDistance</c>,
    /// <c>fakeLightColor</c>, <c>fakeLightQuadSize</c>.
    /// </summary>
    private static StreamingAssetLightData Light(JsonElement e, string at, string file)
    {
        var pos = Numbers(Required(e, "position", at, file), 3, at + ".position", file);
        var euler = e.TryGetProperty("rotation", out var r)
            ? Numbers(r, 3, at + ".rotation", file)
            : [0f, 0f, 0f];
        // A light without a kind is a point light.
        string kind = e.TryGetProperty("kind", out _) ? Text(e, "kind", file, at) : "point";
        // The numbers go into the light's type field, and 0 is tested again below to decide
        // whether a cone is read. Matching is case-sensitive, so "Spot" is refused.
        int type = kind switch
        {
            "spot" => 0,
            "point" => 2,
            _ => throw new ContentSourceException(
                file,
                0,
                $"{at}.kind: expected \"point\" or \"spot\", not \"{kind}\""
            ),
        };
        // Range and loadDistance have no fallback and must be authored above 0. Intensity may be
        // 0, and is 1 when left out. The loadDistance set here is compared with the fake light's
        // further down.
        var light = new StreamingAssetLightData
        {
            type = type,
            position = new Vector3(pos[0], pos[1], pos[2]),
            rotation = VxMath.EulerToQuaternion(new Vector3(euler[0], euler[1], euler[2])),
            range = Positive(e, "range", file, null, at),
            intensity = NotNegative(e, "intensity", file, 1, at),
            color = ColorOf(e, "color", file, at),
            priority = WholeNumber(e, "priority", file, 0, at),
            loadDistance = Positive(e, "loadDistance", file, null, at),
            lightAttenuationDistance = NotNegative(e, "lightAttenuationDistance", file, 0, at),
        };
        // The outer angle is checked first, since it is the upper limit of the inner one. Its
        // default counts as well: an innerSpotAngle of 40 with no spotAngle is refused, because
        // the cone is then 30 degrees. On a point light the mere presence of either angle is a
        // fault, whatever its value.
        if (type == 0)
        {
            light.spotAngle = Number(e, "spotAngle", file, 30, at);
            light.innerSpotAngle = Number(e, "innerSpotAngle", file, 0, at);
            if (light.spotAngle is < 1 or > 179)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.spotAngle: expected 1 to 179 degrees"
                );
            if (light.innerSpotAngle < 0 || light.innerSpotAngle > light.spotAngle)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.innerSpotAngle: expected 0 to the spot angle"
                );
        }
        else if (e.TryGetProperty("spotAngle", out _) || e.TryGetProperty("innerSpotAngle", out _))
            throw new ContentSourceException(
                file,
                0,
                $"{at}.spotAngle: only a spot light has a cone"
            );
        // A light casts no shadows unless the field says otherwise. The words map to 0, 1 and 2
        // below and are case-sensitive.
        string shadows = e.TryGetProperty("shadows", out _) ? Text(e, "shadows", file, at) : "none";
        light.shadows = shadows switch
        {
            "none" => 0,
            "hard" => 1,
            "soft" => 2,
            _ => throw new ContentSourceException(
                file,
                0,
                $"{at}.shadows: expected \"none\", \"hard\" or \"soft\", not \"{shadows}\""
            ),
        };
        if (e.TryGetProperty("useFakeLight", out var fake))
        {
            // JSON has separate kinds for true and false, so both are allowed by name; the text
            // "true" and the number 1 are refused.
            if (fake.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.useFakeLight: expected true or false"
                );
            light.useFakeLight = fake.ValueKind == JsonValueKind.True;
        }
        // The remaining fake-light fields are read just when it is switched on. With it off or
        // left out they are ignored, even if their values would be faults.
        if (light.useFakeLight)
        {
            light.fakeLightLoadDistance = Positive(e, "fakeLightLoadDistance", file, null, at);
            // The quad takes over beyond the light's own distance, so it has to reach at least as
            // far: with loadDistance 50, a value of 40 is refused and 50 passes.
            if (light.fakeLightLoadDistance < light.loadDistance)
                throw new ContentSourceException(
                    file,
                    0,
                    $"{at}.fakeLightLoadDistance: must not be below loadDistance"
                );
            light.fakeLightColor = ColorOf(e, "fakeLightColor", file, at);
            light.fakeLightQuadSize = Positive(e, "fakeLightQuadSize", file, null, at);
        }
        return light;
    }

    /// <summary>
    /// Number does the lookup and the finite check, then zero and below are refused. A null
    /// fallback makes the field required, and a fallback that is used goes through the same test as
    /// an authored value.
    /// </summary>
    private static float Positive(
        JsonElement e,
        string name,
        string file,
        float? fallback,
        string at
    )
    {
        float v = Number(e, name, file, fallback, at);
        return v > 0
            ? v
            : throw new ContentSourceException(file, 0, $"{at}.{name}: expected more than 0");
    }

    /// <summary>
    /// Like Positive but lets 0 through. Its fallback can't be null, so a field read this way is
    /// optional.
    /// </summary>
    private static float NotNegative(
        JsonElement e,
        string name,
        string file,
        float fallback,
        string at
    )
    {
        float v = Number(e, name, file, fallback, at);
        return v >= 0
            ? v
            : throw new ContentSourceException(file, 0, $"{at}.{name}: expected 0 or more");
    }

    /// <summary>
    /// Reads the integer directly instead of going through Number, because a float can't hold every
    /// int: 16777217 would come back as 16777216. Fractions and values outside the int range are
    /// faults, negative numbers are accepted, and the fallback is returned unchecked.
    /// </summary>
    private static int WholeNumber(JsonElement e, string name, string file, int fallback, string at)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? n
            : throw new ContentSourceException(file, 0, $"{at}.{name}: expected a whole number");
    }

    /// <summary>A colour of 3 or 4 numbers (alpha 1 when left out); white when the field is left out.</summary>
    private static Color ColorOf(JsonElement e, string name, string file, string at)
    {
        if (!e.TryGetProperty(name, out var v))
            return Color.White;
        // A value that isn't a list counts as length 0 and falls into the fault below, since
        // asking it for a length would throw. JSON null ends there too; it doesn't count as left
        // out.
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n is not (3 or 4))
            throw new ContentSourceException(file, 0, $"{at}.{name}: expected 3 or 4 numbers");
        // The length is already known to match, so this call serves to check that each element is
        // a finite number.
        var c = Numbers(v, n, $"{at}.{name}", file);
        return new Color(c[0], c[1], c[2], n == 4 ? c[3] : 1f);
    }

    /// <summary>Checks that <paramref name="e"/>, the field <paramref name="at"/>, is an object; returns <paramref name="at"/>.</summary>
    private static string Fields(JsonElement e, string at, string file)
    {
        // Has to run before any lookup on the element, because TryGetProperty throws on a
        // non-object. Handing the path back lets a caller check an entry and name it in one
        // expression.
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentSourceException(
                file,
                0,
                $"{(at.Length > 0 ? at : "the top level")}: expected an object"
            );
        return at;
    }

    /// <summary>
    /// Proves presence, not kind: JSON null passes here, and it is left to the reader the result
    /// goes to, such as Numbers, to refuse it.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name, string at, string file) =>
        e.TryGetProperty(name, out var v)
            ? v
            : throw new ContentSourceException(file, 0, $"{at}.{name}: missing");

    /// <summary>The items of the list <paramref name="name"/>, none when it is left out and not required.</summary>
    private static JsonElement.ArrayEnumerator Items(
        JsonElement e,
        string name,
        string at,
        string file,
        bool required
    )
    {
        // Joins parent and name: "layers[2]" and "items" give "layers[2].items", while an empty
        // parent gives just "props" with no leading dot.
        string field = at.Length > 0 ? $"{at}.{name}" : name;
        if (!e.TryGetProperty(name, out var v))
        {
            if (required)
                throw new ContentSourceException(file, 0, $"{field}: missing");
            // The failed lookup leaves an element of undefined kind, which the list check below
            // would refuse; the empty list takes its place so that the caller's loop runs zero
            // times.
            v = s_NoItems;
        }
        // Being optional covers absence alone. A field that is there but isn't a list is a fault
        // either way.
        if (v.ValueKind != JsonValueKind.Array)
            throw new ContentSourceException(file, 0, $"{field}: expected a list");
        return v.EnumerateArray();
    }

    /// <summary>
    /// One empty list shared by all calls, which works because a JsonElement can't be changed. The
    /// clone doesn't depend on the document it was parsed from.
    /// </summary>
    private static readonly JsonElement s_NoItems = JsonDocument.Parse("[]").RootElement.Clone();

    /// <summary>
    /// A missing field and one of the wrong kind give the same fault, so callers for whom the field
    /// is optional test for its presence first. Text of no length is accepted here.
    /// </summary>
    private static string Text(JsonElement e, string name, string file, string at = "")
    {
        string field = at.Length > 0 ? $"{at}.{name}" : name;
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new ContentSourceException(file, 0, $"{field}: expected text");
        return v.GetString()!;
    }

    private static float Number(
        JsonElement e,
        string name,
        string file,
        float? fallback = null,
        string at = ""
    )
    {
        string field = at.Length > 0 ? $"{at}.{name}" : name;
        // With no fallback a missing field is a fault. A fallback is returned as it is, without
        // the check below.
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw new ContentSourceException(file, 0, $"{field}: missing");
        // The kind is tested first because GetSingle throws on anything but a number. The finite
        // test catches numbers too large for a float: 1e39 reads as infinity and is refused.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new ContentSourceException(file, 0, $"{field}: expected a number");
        return v.GetSingle();
    }

    /// <summary>
    /// The count must match exactly, which also keeps the filling loop within the array. One bad
    /// element is reported under the whole list's field, without its index.
    /// </summary>
    private static float[] Numbers(JsonElement e, int count, string field, string file)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new ContentSourceException(file, 0, $"{field}: expected {count} numbers");
        var v = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
                throw new ContentSourceException(file, 0, $"{field}: expected {count} numbers");
            v[i++] = x.GetSingle();
        }
        return v;
    }
}
