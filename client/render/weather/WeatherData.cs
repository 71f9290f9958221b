/*
 * Turns JSON bytes into weather profiles, hour-band lists, rain settings and post-processing
 * overrides. The Load methods fetch bytes from the virtual file system and hand them to the Read
 * methods, which parse, check and fill a fresh object; for a list, each profile name goes back out
 * through a callback that loads that file. Plain fields are set by reflection through two name
 * tables, built once when the class initialises and only read afterwards. Bad input travels as
 * InvalidDataException: the Read methods throw it, while the Load methods log it and return null.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.PostProcessing;

namespace VxGame.WeatherSystem;

/// <summary>
/// Reads weather profiles and profile lists from their JSON files. A profile names its fields as the profile does
/// (colours and vectors as arrays of numbers); a list names its bands with their start hour and profile files.
/// Bad input is refused with an error naming the file, and nothing of it is used.
/// </summary>
public static class WeatherData
{
    /// <summary>
    /// Maps a JSON name to the profile field it sets. The comparison is ordinal, so a name in the
    /// file must match the field's case exactly.
    /// </summary>
    static readonly Dictionary<string, FieldInfo> s_Fields = Fields();

    static Dictionary<string, FieldInfo> Fields()
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // GetFields also returns inherited public and internal fields; the indexer lets a repeated
        // name replace the earlier entry, where Add would throw during class initialisation.
        foreach (var f in StoredFields(typeof(WeatherProfile)))
            map[f.Name] = f;
        return map;
    }

    // A profile's stored fields are its public and internal ones: internal keeps them out of other layers' reach
    // without changing a file's names. Private fields are never read from a file.
    static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        foreach (
            var f in type.GetFields(
                BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            )
        )
        {
            // IsAssembly is true for plain internal fields only, so protected ones are skipped
            // along with private ones. An auto-property's backing field is private too, which
            // means a property cannot be set by its name in a file.
            if (f.IsPublic || f.IsAssembly)
                yield return f;
        }
    }

    /// <summary>
    /// The depth limit leaves ample room: the deepest shape read here is four levels, a profile
    /// object holding the post-process object, an effect object and an array of numbers.
    /// </summary>
    static readonly JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    /// <summary>The most bands a list may hold.</summary>
    public const int MaxBands = 24;

    /// <summary>Reads a profile; throws <see cref="InvalidDataException"/> naming the file and the field.</summary>
    public static WeatherProfile ReadProfile(string file, ReadOnlySpan<byte> json)
    {
        // Only InvalidOperationException is translated; the InvalidDataException thrown by the
        // checks inside is unrelated to it by inheritance and passes through with its own message.
        try
        {
            return ReadProfileCore(file, json);
        }
        catch (InvalidOperationException e)
        {
            // The reader decodes names and strings as they are read: bytes that are not UTF-8 surface here.
            throw Bad(file, e.Message);
        }
    }

    /// <summary>
    /// Starts from a new profile, so a field the file leaves out keeps its default. A plain field
    /// named twice takes the later value, because each occurrence is simply set again.
    /// </summary>
    static WeatherProfile ReadProfileCore(string file, ReadOnlySpan<byte> json)
    {
        // The document is disposed on return, so no JsonElement may be kept in the profile; the
        // helpers hand back plain values and strings instead.
        using var doc = Parse(file, json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw Bad(file, "a profile is an object of fields");
        var p = new WeatherProfile { Name = file };
        foreach (var prop in root.EnumerateObject())
        {
            // The two nested objects must be handled before the table lookup: their types are not
            // among those IsDataType accepts, so the lookup would refuse them as unknown fields.
            if (prop.Name == "OverridePostProcessProfile")
            {
                p.OverridePostProcessProfile = ReadPostProcess(file, prop.Value);
                continue;
            }
            if (prop.Name == "GPURainProfile")
            {
                p.GPURainProfile = ReadRainProfile(file, prop.Value);
                continue;
            }
            // A field that exists but has a type Value cannot read is refused with the same
            // message as a misspelt name.
            if (!s_Fields.TryGetValue(prop.Name, out var field) || !IsDataType(field.FieldType))
                throw Bad(file, $"no profile field \"{prop.Name}\"");
            // SetValue takes a boxed value, so Value must return the field's own type: an int for
            // an int field, not a float.
            field.SetValue(p, Value(file, prop.Name, field.FieldType, prop.Value));
        }
        // Range checks wait until the whole object is read, so they see the final value after any
        // repeated name, and cover defaults as well.
        if (p.StarDensity is < 1 or > WeatherProfile.MaxStarDensity)
            throw Bad(
                file,
                $"StarDensity {p.StarDensity} is outside 1..{WeatherProfile.MaxStarDensity}"
            );
        if (p.CloudShadowScaleSize <= 0f)
            throw Bad(file, "CloudShadowScaleSize must be positive");
        return p;
    }

    /// <summary>
    /// Reads a list: <c>{"bands": [{"startTime": 6, "default": "a.profile", "rain": "b.profile", "storm": ...}]}</c>.
    /// Profile files are read through <paramref name="readProfile"/> (relative to the list's folder by default).
    /// </summary>
    public static WeatherProfileList ReadList(
        string file,
        ReadOnlySpan<byte> json,
        Func<string, WeatherProfile?> readProfile
    )
    {
        // The readProfile callback runs inside this try as well: an InvalidOperationException from
        // it is reported under the list's name, while an InvalidDataException keeps the profile's
        // own file name.
        try
        {
            return ReadListCore(file, json, readProfile);
        }
        catch (InvalidOperationException e)
        {
            throw Bad(file, e.Message);
        }
    }

    static WeatherProfileList ReadListCore(
        string file,
        ReadOnlySpan<byte> json,
        Func<string, WeatherProfile?> readProfile
    )
    {
        using var doc = Parse(file, json);
        var root = doc.RootElement;
        // The kind test comes first because TryGetProperty throws on an element that is not an
        // object.
        if (
            root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("bands", out var bands)
            || bands.ValueKind != JsonValueKind.Array
        )
            throw Bad(file, "a list is an object with an array \"bands\"");
        // The band count is checked before any profile is read, so an empty or oversized list
        // costs no file access.
        int count = bands.GetArrayLength();
        if (count == 0)
            throw Bad(file, "a list needs at least one hour band");
        if (count > MaxBands)
            throw Bad(file, $"{count} bands; at most {MaxBands}");
        var list = new WeatherProfileList { Name = file, Profiles = new List<HourType>(count) };
        // Bands naming the same file share one WeatherProfile instance within this list. The key
        // is the name as written, so names differing only in case are read separately and give
        // separate objects.
        var profiles = new Dictionary<string, WeatherProfile>(StringComparer.Ordinal);
        int i = 0;
        // Bands are added in file order without sorting, so the index in an error message matches
        // both the JSON array and list.Profiles.
        foreach (var band in bands.EnumerateArray())
        {
            if (band.ValueKind != JsonValueKind.Object)
                throw Bad(file, $"band {i} is not an object");
            // The hour is read as a float, so 6 and 6.0 both pass; 6.5 fails the floor test and 24
            // the range test. After these checks the cast to int loses nothing.
            var hour = Number(file, $"bands[{i}].startTime", Member(file, band, "startTime"));
            if (hour != MathF.Floor(hour) || hour < 0f || hour > 23f)
                throw Bad(
                    file,
                    $"band {i}: start hour {hour.ToString(CultureInfo.InvariantCulture)} is not a whole hour in 0..23"
                );
            // The profiles are read in the order written here, and the first bad one ends the
            // whole list. A missing "rain" or "storm" leaves null, which is allowed.
            var h = new HourType
            {
                startTime = (int)hour,
                DefaultProfile = Profile(file, band, "default", profiles, readProfile),
                FirstSpecialProfile = Profile(file, band, "rain", profiles, readProfile),
                SecondSpecialProfile = Profile(file, band, "storm", profiles, readProfile),
            };
            // Running this before the test for a default profile gives the more useful error: a
            // misspelt "default" is reported by its wrong name rather than as a missing profile.
            foreach (var prop in band.EnumerateObject())
            {
                if (prop.Name is not ("startTime" or "default" or "rain" or "storm"))
                    throw Bad(file, $"band {i}: no band field \"{prop.Name}\"");
            }
            if (h.DefaultProfile == null)
                throw Bad(file, $"band {i} has no default profile");
            list.Profiles.Add(h);
            i++;
        }
        return list;
    }

    /// <summary>
    /// Null means the band names no profile for this key, either by leaving it out or by a JSON
    /// null. A name that is given yields a profile or an exception, and only a successful read
    /// enters the cache.
    /// </summary>
    static WeatherProfile? Profile(
        string file,
        JsonElement band,
        string key,
        Dictionary<string, WeatherProfile> cache,
        Func<string, WeatherProfile?> read
    )
    {
        if (!band.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw Bad(file, $"\"{key}\" is a profile file name");
        var name = v.GetString()!;
        if (cache.TryGetValue(name, out var p))
            return p;
        p = read(name) ?? throw Bad(file, $"profile \"{name}\" could not be read");
        cache[name] = p;
        return p;
    }

    /// <summary>
    /// Loads a list from the virtual file system, its profiles beside it; null (with the error logged, naming the
    /// file) when it or any of its profiles is bad.
    /// </summary>
    public static WeatherProfileList? LoadList(string path)
    {
        // Catches only InvalidDataException, so failures of another kind still reach the caller.
        try
        {
            var bytes = VxFileSystem.ReadAll(path) ?? throw Bad(path, "no such file");
            // The folder keeps its trailing slash for Join: "sky/town/day.list" gives "sky/town/",
            // and "a.profile" then becomes "sky/town/a.profile". A path without a slash gives an
            // empty folder.
            string folder = path.Contains('/', StringComparison.Ordinal)
                ? path[..(path.LastIndexOf('/') + 1)]
                : "";
            // Uses the throwing loader on purpose: LoadProfile would log and return null, and the
            // list would then log a second, vaguer error for the same fault.
            return ReadList(path, bytes, name => LoadProfileOrThrow(Join(folder, name)));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Any ".." in the name is refused, even inside a file name such as "a..b.profile". The
    /// exception ends the list's load like any other bad input.
    /// </summary>
    static string Join(string folder, string name)
    {
        // Profile names come from data: they stay below the list's folder.
        if (!VfsPath.IsSafe(name) || name.Contains("..", StringComparison.Ordinal))
            throw new InvalidDataException($"weather: profile name \"{name}\" leaves its folder");
        return folder + name;
    }

    /// <summary>
    /// Shared by LoadProfile and LoadList, which each catch and log, so a bad profile is logged
    /// once whichever way it was reached.
    /// </summary>
    static WeatherProfile LoadProfileOrThrow(string path)
    {
        var bytes = VxFileSystem.ReadAll(path) ?? throw Bad(path, "no such file");
        return ReadProfile(path, bytes);
    }

    /// <summary>Loads a profile from the virtual file system; null (logged) when it is bad.</summary>
    public static WeatherProfile? LoadProfile(string path)
    {
        try
        {
            return LoadProfileOrThrow(path);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Loads a list or a profile by its file's ending (".list" or ".profile"); the region weather's loader.</summary>
    public static object? LoadByPath(string path) =>
        path.EndsWith(".profile", StringComparison.OrdinalIgnoreCase)
            ? LoadProfile(path)
            : LoadList(path);

    /// <summary>
    /// The caller owns the returned document and must dispose it. Both parser exceptions become
    /// InvalidDataException, the type the Load methods catch.
    /// </summary>
    static JsonDocument Parse(string file, ReadOnlySpan<byte> json)
    {
        // Editors may save the text with a byte order mark.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        try
        {
            // The bytes are copied because a document needs memory it can hold on to, which a span
            // cannot provide.
            return JsonText.Parse(json.ToArray(), s_Options);
        }
        catch (JsonException e)
        {
            throw Bad(file, e.Message);
        }
        catch (ArgumentException e)
        {
            throw Bad(file, e.Message);
        }
    }

    /// <summary>
    /// Kept apart from the profile's table, so a rain field is accepted only inside
    /// "GPURainProfile" and a profile field only at the top level.
    /// </summary>
    static readonly Dictionary<string, FieldInfo> s_RainFields = RainFields();

    static Dictionary<string, FieldInfo> RainFields()
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in StoredFields(typeof(GPURainProfile)))
            map[f.Name] = f;
        return map;
    }

    /// <summary>
    /// Reads a rain: an object of the rain profile's fields (left out, a field keeps its default). The intensity
    /// must lie in 0..8, the fall speed, the column and the regions must be positive, and the splash sizes and
    /// cycles ordered; anything else is refused naming the file and the field.
    /// </summary>
    public static GPURainProfile ReadRainProfile(string file, JsonElement o)
    {
        // The element belongs to the caller's document, which must stay undisposed until this
        // returns.
        try
        {
            return ReadRainProfileCore(file, o);
        }
        catch (InvalidOperationException e)
        {
            // Names and strings decode as they are read: bytes that are not UTF-8 surface here.
            throw Bad(file, e.Message);
        }
    }

    static GPURainProfile ReadRainProfileCore(string file, JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object)
            throw Bad(file, "GPURainProfile is an object of fields");
        var rain = new GPURainProfile();
        foreach (var prop in o.EnumerateObject())
        {
            if (!s_RainFields.TryGetValue(prop.Name, out var field) || !IsDataType(field.FieldType))
                throw Bad(file, $"no rain profile field \"{prop.Name}\"");
            // The prefix only shapes error messages, as in "GPURainProfile.m_Velocity must be a
            // number"; the lookup above uses the bare name.
            field.SetValue(
                rain,
                Value(file, "GPURainProfile." + prop.Name, field.FieldType, prop.Value)
            );
        }
        // These checks run on the finished object, so defaults are tested too, and a minimum and
        // maximum may come in either order in the file.
        if (rain.RainIntensity is < 0f or > 8f)
            throw Bad(
                file,
                $"GPURainProfile.RainIntensity {Text(rain.RainIntensity)} is outside 0..8"
            );
        // One rule for several fields: 0 is refused and 100000 is accepted. Another field under
        // the same rule needs only a row here, with its name spelt as in the file.
        foreach (
            var (name, value) in (ReadOnlySpan<(string, float)>)
                [
                    ("m_Velocity", rain.m_Velocity),
                    ("VerticalHeight", rain.VerticalHeight),
                    ("NearRainRegionLength", rain.NearRainRegionLength),
                    ("SplashRegionLength", rain.SplashRegionLength),
                    ("SplashMinPeriod", rain.SplashMinPeriod),
                    ("FarRainVelocityScale", rain.FarRainVelocityScale),
                ]
        )
        {
            if (value <= 0f || value > 1e5f)
                throw Bad(
                    file,
                    $"GPURainProfile.{name} {Text(value)} must be positive and at most 100000"
                );
        }
        if (rain.RatioToBottom is < 0f or > 1f)
            throw Bad(
                file,
                $"GPURainProfile.RatioToBottom {Text(rain.RatioToBottom)} is outside 0..1"
            );
        // Equal bounds pass. As SplashMinPeriod is already known to be positive, this also makes
        // SplashMaxPeriod positive.
        if (
            rain.SplashMaxPeriod < rain.SplashMinPeriod
            || rain.SplashMaxWidth < rain.SplashMinWidth
        )
            throw Bad(file, "GPURainProfile: a splash maximum is below its minimum");
        return rain;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine, so 8.5 is never logged
    /// as 8,5.
    /// </summary>
    static string Text(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The gate in front of Value, which treats any type it does not recognise as a Vector4. A type
    /// added here therefore needs its own branch there.
    /// </summary>
    static bool IsDataType(Type t) =>
        t == typeof(float)
        || t == typeof(int)
        || t == typeof(bool)
        || t == typeof(string)
        || t == typeof(Color)
        || t == typeof(Vector2)
        || t == typeof(Vector3)
        || t == typeof(Vector4)
        || t == typeof(ScreenSpaceParticleType);

    /// <summary>
    /// Converts one JSON value to a boxed value of exactly type t, or throws naming the field. The
    /// caller must have passed t through IsDataType.
    /// </summary>
    static object Value(string file, string name, Type t, JsonElement v)
    {
        if (t == typeof(float))
            return Number(file, name, v);
        if (t == typeof(int) || t == typeof(ScreenSpaceParticleType))
        {
            // Whole numbers go through float, which holds integers exactly up to 16777216, so the
            // limit of a million keeps the cast to int exact. 3.0 is accepted and 3.5 refused.
            float f = Number(file, name, v);
            if (f != MathF.Floor(f) || f < -1e6f || f > 1e6f)
                throw Bad(file, $"{name} must be a whole number");
            if (t == typeof(ScreenSpaceParticleType))
            {
                // C# casts any int to an enum without complaint, so an undefined number has to be
                // caught here.
                if (!Enum.IsDefined((ScreenSpaceParticleType)(int)f))
                    throw Bad(
                        file,
                        $"{name} {f.ToString(CultureInfo.InvariantCulture)} is not a particle type"
                    );
                return (ScreenSpaceParticleType)(int)f;
            }
            return (int)f;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw Bad(file, $"{name} must be true or false");
            return v.GetBoolean();
        }
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw Bad(file, $"{name} must be a string");
            return v.GetString()!;
        }
        Span<float> n = stackalloc float[4];
        // The last case covers both Vector4 and Color; a colour may also come with three numbers,
        // hence its separate minimum below.
        int count =
            t == typeof(Vector2) ? 2
            : t == typeof(Vector3) ? 3
            : 4;
        int got = Numbers(file, name, v, n, t == typeof(Color) ? 3 : count, count);
        // A colour without alpha is opaque: [0.2, 0.4, 0.6] becomes (0.2, 0.4, 0.6, 1), while a
        // fourth number is used as given.
        if (t == typeof(Color))
            return new Color(n[0], n[1], n[2], got == 4 ? n[3] : 1f);
        if (t == typeof(Vector2))
            return new Vector2(n[0], n[1]);
        if (t == typeof(Vector3))
            return new Vector3(n[0], n[1], n[2]);
        return new Vector4(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Returns how many numbers were read. The span must have room for max values; entries past the
    /// returned count are left untouched, so a caller must not read them.
    /// </summary>
    static int Numbers(string file, string name, JsonElement v, Span<float> into, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw Bad(file, $"{name} must be an array of {max} numbers");
        int len = v.GetArrayLength();
        // Checked before the copy, so a long array is refused rather than running past the end of
        // the span.
        if (len < min || len > max)
            throw Bad(
                file,
                $"{name} must hold {(min == max ? max.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers"
            );
        int i = 0;
        foreach (var e in v.EnumerateArray())
            into[i++] = Number(file, name, e);
        return len;
    }

    /// <summary>
    /// Tests the kind first, since TryGetProperty throws on a non-object. A JSON null counts as
    /// present and is left for the caller's own type check to refuse.
    /// </summary>
    static JsonElement Member(string file, JsonElement o, string key)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v))
            throw Bad(file, $"\"{key}\" is missing");
        return v;
    }

    /// <summary>
    /// Reads a double and narrows it, so 1e39 becomes infinity as a float and is refused. Because
    /// NaN and infinity never get through, the range checks elsewhere can use plain comparisons.
    /// </summary>
    static float Number(string file, string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
            throw Bad(file, $"{name} must be a number");
        float f = (float)d;
        if (!float.IsFinite(f))
            throw Bad(file, $"{name} is not a finite number");
        return f;
    }

    /// <summary>
    /// Builds a new profile from the effects named in the object, called for example
    /// "a.profile#post". ColorTint is read here by hand; other names go to ReadEffect.
    /// </summary>
    static PostProcessProfile ReadPostProcess(string file, JsonElement v)
    {
        var profile = new PostProcessProfile { Name = file + "#post" };
        if (v.ValueKind != JsonValueKind.Object)
            throw Bad(file, "OverridePostProcessProfile is an object");
        foreach (var prop in v.EnumerateObject())
        {
            if (prop.Name != "ColorTint")
            {
                ReadEffect(file, profile, prop);
                continue;
            }
            // JSON allows a name to repeat within an object, so the second occurrence must be
            // caught before AddSettings runs again.
            if (profile.HasSettings<ColorTint>())
                throw Bad(file, "OverridePostProcessProfile names ColorTint twice");
            if (prop.Value.ValueKind != JsonValueKind.Object)
                throw Bad(file, "ColorTint is an object");
            var tint = profile.AddSettings<ColorTint>();
            var c = new float[4];
            // Only a parameter present in the file is overridden; an absent one stays as the new
            // effect set it.
            if (prop.Value.TryGetProperty("color", out var color))
            {
                int got = Numbers(file, "ColorTint.color", color, c, 3, 4);
                tint.color.Override(new Color(c[0], c[1], c[2], got == 4 ? c[3] : 1f));
            }
            // Out-of-range amounts are clamped rather than refused: 1.5 becomes 1 and -0.2 becomes
            // 0.
            if (prop.Value.TryGetProperty("amount", out var amount))
                tint.amount.Override(Math.Clamp(Number(file, "ColorTint.amount", amount), 0f, 1f));
        }
        return profile;
    }

    /// <summary>
    /// Any other effect the stack draws, its parameters by name: switches as true or false, numbers, and colours or
    /// vectors as lists of 2 or 3 numbers (the exposure a profile starts from is <see cref="AutoExposureSimple"/>).
    /// </summary>
    static void ReadEffect(string file, PostProcessProfile profile, JsonProperty prop)
    {
        // The JSON name picks the factory from the stack's table, and the parameters are then
        // found by name on the new effect.
        string name = prop.Name;
        if (!PostProcessStack.Types.TryGetValue(name, out var make))
            throw Bad(file, $"no post-processing effect \"{Short(name)}\"");
        if (prop.Value.ValueKind != JsonValueKind.Object)
            throw Bad(file, $"{name} is an object");
        // Compares the JSON name with the class name of each effect already added, so this relies
        // on the table's key being the class name.
        foreach (var held in profile.settings)
            if (held.GetType().Name == name)
                throw Bad(file, $"OverridePostProcessProfile names {name} twice");
        var effect = make();
        effect.asset = profile;
        // Allocated once outside the loop, because stack memory is freed only when the method
        // returns. It is reused, so after a two-number array the third slot may still hold an
        // earlier parameter's value.
        Span<float> c = stackalloc float[3];
        foreach (var p in prop.Value.EnumerateObject())
        {
            var param =
                effect.FindParameter(p.Name)
                ?? throw Bad(file, $"{name} has no parameter \"{Short(p.Name)}\"");
            // TrySet receives a bool, Vector2, Vector3 or double. Strings, nulls and objects fall
            // to the last arm, where Number refuses them. The cast to object is needed because the
            // two vector types share no common type for the conditional.
            object value = p.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Array => Numbers(file, $"{name}.{p.Name}", p.Value, c, 2, 3) == 2
                    ? (object)new Vector2(c[0], c[1])
                    : new Vector3(c[0], c[1], c[2]),
                _ => (double)Number(file, $"{name}.{p.Name}", p.Value),
            };
            if (!param.TrySet(value))
                throw Bad(file, $"{name}.{p.Name} does not fit the parameter");
        }
        // Added last, so the profile receives the effect only once its parameters have all been
        // accepted.
        profile.AddSettings(effect);
    }

    /// <summary>
    /// Keeps a name taken from the file from flooding the log: one of 65 characters is cut to 64
    /// plus "...".
    /// </summary>
    static string Short(string s) => s.Length > 64 ? s[..64] + "..." : s;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" after
    /// "??" and the compiler sees that the path ends there.
    /// </summary>
    static InvalidDataException Bad(string file, string what) => new($"weather: {file}: {what}");
}
