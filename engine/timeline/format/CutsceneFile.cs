using System.Numerics;
using System.Text.Json;
using VxEngine.Content;

namespace VxEngine.Timeline.Format;

/// <summary>What a director does at the end of a cut-scene, as the file says it.</summary>
public enum CutsceneWrap
{
    /// <summary>It stops ("none").</summary>
    None = 0,

    /// <summary>It holds the last frame ("hold").</summary>
    Hold = 1,

    /// <summary>It starts again ("loop").</summary>
    Loop = 2,
}

/// <summary>An object of the cut-scene's hierarchy, by its path below the root.</summary>
public sealed record CutsceneObject(
    string Path,
    string? Template,
    IReadOnlyList<string> Components,
    Vector3 Position,
    Vector3 Rotation,
    bool Active
);

/// <summary>One clip: its range, source offset and speed, eases, extrapolation and the settings of its track kind.</summary>
public sealed record CutsceneClip(
    double Start,
    double Duration,
    double ClipIn,
    double Speed,
    double EaseIn,
    double EaseOut,
    string Pre,
    string Post,
    JsonElement Settings
)
{
    /// <summary>Where the clip ends.</summary>
    public double End => Start + Duration;
}

/// <summary>One track: its kind, its name (the output's stream name), what it binds to and its clips.</summary>
public sealed record CutsceneTrack(
    string Kind,
    string Name,
    string? Binding,
    bool Muted,
    IReadOnlyList<CutsceneClip> Clips
);

/// <summary>Something wrong with one track of a cut-scene that is otherwise sound: the track is muted.</summary>
public sealed record CutsceneProblem(string Track, string Message);

/// <summary>A cut-scene file as data: its hierarchy, its exposed references by name, and its tracks in output order.</summary>
public sealed record CutsceneDocument(
    string Name,
    int Version,
    double Duration,
    CutsceneWrap Wrap,
    IReadOnlyList<CutsceneObject> Objects,
    IReadOnlyList<KeyValuePair<string, string>> References,
    IReadOnlyList<CutsceneTrack> Tracks
)
{
    /// <summary>
    /// The tracks that cannot play: of a kind not in <paramref name="knownKinds"/>, with a clip past the end, or
    /// bound to (or, through <see cref="CutsceneFile.ObjectSetting"/>, naming) an object the hierarchy does not
    /// have. Each is reported by the track's name.
    /// </summary>
    public List<CutsceneProblem> Check(Func<string, bool> knownKinds)
    {
        var problems = new List<CutsceneProblem>();
        var paths = new HashSet<string>(StringComparer.Ordinal) { "" };
        foreach (var o in Objects)
            paths.Add(o.Path);
        foreach (var t in Tracks)
        {
            if (!knownKinds(t.Kind))
            {
                problems.Add(new(t.Name, $"unknown track kind \"{t.Kind}\""));
                continue;
            }
            if (t.Binding is { } b && !paths.Contains(b))
            {
                problems.Add(new(t.Name, $"binding \"{b}\" names no object of the cut-scene"));
                continue;
            }
            foreach (var c in t.Clips)
            {
                if (Duration >= 0 && c.End > Duration + 1e-9)
                {
                    problems.Add(
                        new(
                            t.Name,
                            $"a clip at {c.Start:0.###} s ends at {c.End:0.###} s, past the end at {Duration:0.###} s"
                        )
                    );
                    break;
                }
            }
        }
        return problems;
    }

    /// <summary>The path an exposed reference names, or null.</summary>
    public string? ReferencePath(string name)
    {
        foreach (var r in References)
            if (r.Key == name)
                return r.Value;
        return null;
    }
}

/// <summary>
/// The cut-scene file (".cutscene"): versioned JSON that lists the hierarchy of a cut-scene, its exposed
/// references and its timeline (docs/content-formats.md). The reader refuses, naming the file, what is not of
/// the format; what is of the format but cannot play is left to <see cref="CutsceneDocument.Check"/>.
/// </summary>
public static class CutsceneFile
{
    /// <summary>The extension of cut-scene files.</summary>
    public const string Extension = ".cutscene";

    /// <summary>The value of the file's "format" member.</summary>
    public const string FormatName = "vx.cutscene";

    /// <summary>The version this reader reads.</summary>
    public const int Version = 1;

    /// <summary>The largest file read.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The most objects, tracks or clips of one file.</summary>
    public const int MaxItems = 4096;

    /// <summary>The longest cut-scene, in seconds.</summary>
    public const double MaxSeconds = 24 * 3600;

    /// <summary>The kinds of track the engine plays itself; the game registers its own beside them.</summary>
    public static readonly IReadOnlyList<string> EngineKinds =
    [
        "animation",
        "activation",
        "control",
        "virtualCamera",
    ];

    /// <summary>Reads a cut-scene file; throws a <see cref="ContentFormatException"/> naming <paramref name="file"/>.</summary>
    public static CutsceneDocument Read(string file, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new ContentFormatException(
                file,
                $"{bytes.Length} bytes is more than a cut-scene may have ({MaxBytes})"
            );
        JsonDocument json;
        try
        {
            json = JsonText.Parse(
                bytes.ToArray(),
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = 32,
                }
            );
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(file, $"not valid JSON: {e.Message}");
        }
        using (json)
        {
            try
            {
                return ReadRoot(file, json.RootElement);
            }
            catch (InvalidOperationException e)
            {
                throw new ContentFormatException(file, e.Message);
            }
        }
    }

    /// <summary>
    /// The object path a clip setting names: a member of <paramref name="settings"/> that holds a path of the
    /// hierarchy, or an exposed reference's name. Null when absent; a member that is not text fails naming
    /// <paramref name="file"/> and the member.
    /// </summary>
    public static string? ObjectSetting(string file, JsonElement settings, string member) =>
        settings.ValueKind == JsonValueKind.Object
            ? Text(file, "\"settings\"", settings, member)
            : null;

    private static CutsceneDocument ReadRoot(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fault(file, "the file is not a JSON object");
        if (Text(file, "", root, "format") != FormatName)
            throw Fault(file, $"\"format\" is not \"{FormatName}\"");
        int version = -1;
        if (root.TryGetProperty("version", out var v))
            version =
                v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
                    ? n
                    : throw JsonFields.Wrong(file, "\"version\"", "a whole number", v);
        if (version != Version)
            throw Fault(file, $"version {version} is not {Version}, the one this build reads");
        string name = Text(file, "", root, "name") ?? "";
        double duration = root.TryGetProperty("duration", out var d)
            ? Number(file, d, "duration", 0, MaxSeconds)
            : -1;
        var wrap = (Text(file, "", root, "wrap") ?? "none") switch
        {
            "none" => CutsceneWrap.None,
            "hold" => CutsceneWrap.Hold,
            "loop" => CutsceneWrap.Loop,
            var w => throw Fault(file, $"wrap \"{w}\" is not none, hold or loop"),
        };

        var objects = new List<CutsceneObject>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in Items(file, root, "objects"))
        {
            string path = ObjectPath(file, Text(file, "an object", o, "path"), "an object");
            if (!seen.Add(path))
                throw Fault(file, $"object \"{path}\" is listed twice");
            string where = $"object \"{path}\"";
            string? template = Text(file, where, o, "template");
            if (template is not null)
                CheckRelative(file, template, where);
            var components = new List<string>();
            foreach (var c in Items(file, o, "components"))
                components.Add(
                    c.ValueKind == JsonValueKind.String
                        ? c.GetString()!
                        : throw JsonFields.Wrong(
                            file,
                            $"{where}: \"components\"[{components.Count}]",
                            "a component's name",
                            c
                        )
                );
            objects.Add(
                new CutsceneObject(
                    path,
                    template,
                    components,
                    Vector(file, where, o, "position"),
                    Vector(file, where, o, "rotation"),
                    Bool(file, where, o, "active") ?? true
                )
            );
        }

        var references = new List<KeyValuePair<string, string>>();
        if (root.TryGetProperty("references", out var refs))
        {
            if (refs.ValueKind != JsonValueKind.Object)
                throw JsonFields.Wrong(file, "\"references\"", "an object", refs);
            foreach (var r in refs.EnumerateObject())
            {
                if (references.Count >= MaxItems)
                    throw Fault(file, $"more than {MaxItems} references");
                if (r.Value.ValueKind != JsonValueKind.String)
                    throw JsonFields.Wrong(
                        file,
                        $"\"references\": \"{r.Name}\"",
                        "the path of an object",
                        r.Value
                    );
                references.Add(
                    new(r.Name, ObjectPath(file, r.Value.GetString(), $"reference \"{r.Name}\""))
                );
            }
        }

        var tracks = new List<CutsceneTrack>();
        int clipCount = 0;
        foreach (var t in Items(file, root, "tracks"))
        {
            string at = $"track {tracks.Count}";
            string kind = Text(file, at, t, "kind") ?? throw Fault(file, $"{at} has no kind");
            string trackName = Text(file, at, t, "name") ?? kind;
            at = $"track \"{trackName}\"";
            string? binding = Text(file, at, t, "binding");
            if (binding is not null)
                binding = ObjectPath(file, binding, $"track \"{trackName}\"");
            var clips = new List<CutsceneClip>();
            foreach (var c in Items(file, t, "clips"))
            {
                if (++clipCount > MaxItems)
                    throw Fault(file, $"more than {MaxItems} clips");
                string where = $"track \"{trackName}\" clip {clips.Count}";
                var settings = c.TryGetProperty("settings", out var s) ? s.Clone() : default;
                if (settings.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
                    throw JsonFields.Wrong(file, $"{where}: \"settings\"", "an object", settings);
                clips.Add(
                    new CutsceneClip(
                        Optional(file, c, "start", where, 0, 0, MaxSeconds),
                        Optional(file, c, "duration", where, 1, 0, MaxSeconds),
                        Optional(file, c, "clipIn", where, 0, 0, MaxSeconds),
                        Optional(file, c, "speed", where, 1, -100, 100),
                        Optional(file, c, "easeIn", where, 0, 0, MaxSeconds),
                        Optional(file, c, "easeOut", where, 0, 0, MaxSeconds),
                        Text(file, where, c, "pre") ?? "none",
                        Text(file, where, c, "post") ?? "none",
                        settings
                    )
                );
            }
            bool muted = Bool(file, at, t, "muted") ?? false;
            tracks.Add(new CutsceneTrack(kind, trackName, binding, muted, clips));
        }
        return new CutsceneDocument(name, version, duration, wrap, objects, references, tracks);
    }

    private static List<JsonElement> Items(string file, JsonElement parent, string member)
    {
        var list = new List<JsonElement>();
        if (!parent.TryGetProperty(member, out var a))
            return list;
        if (a.ValueKind != JsonValueKind.Array)
            throw JsonFields.Wrong(file, $"\"{member}\"", "a list", a);
        if (a.GetArrayLength() > MaxItems)
            throw Fault(file, $"\"{member}\" has more than {MaxItems} entries");
        foreach (var e in a.EnumerateArray())
        {
            if (member != "components" && e.ValueKind != JsonValueKind.Object)
                throw JsonFields.Wrong(file, $"\"{member}\"[{list.Count}]", "an object", e);
            list.Add(e);
        }
        return list;
    }

    // A member's name as errors give it: "\"wrap\"" at the top level, "object \"A\": \"template\"" below.
    private static string Member(string where, string member) =>
        where.Length == 0 ? $"\"{member}\"" : $"{where}: \"{member}\"";

    // A member of the wrong type fails rather than being taken for absent.
    private static string? Text(string file, string where, JsonElement e, string member)
    {
        if (!e.TryGetProperty(member, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw JsonFields.Wrong(file, Member(where, member), "text", v);
        return v.GetString();
    }

    private static bool? Bool(string file, string where, JsonElement e, string member)
    {
        if (!e.TryGetProperty(member, out var v))
            return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw JsonFields.Wrong(file, Member(where, member), "true or false", v),
        };
    }

    private static double Number(string file, JsonElement e, string what, double min, double max)
    {
        if (
            e.ValueKind != JsonValueKind.Number
            || !e.TryGetDouble(out double d)
            || !double.IsFinite(d)
            || d < min
            || d > max
        )
            throw JsonFields.Wrong(file, what, $"a number in {min}..{max}", e);
        return d;
    }

    private static double Optional(
        string file,
        JsonElement e,
        string member,
        string where,
        double fallback,
        double min,
        double max
    ) =>
        e.TryGetProperty(member, out var v)
            ? Number(file, v, $"{where}: \"{member}\"", min, max)
            : fallback;

    private static Vector3 Vector(string file, string where, JsonElement o, string member)
    {
        if (!o.TryGetProperty(member, out var v))
            return Vector3.Zero;
        string field = Member(where, member);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw JsonFields.Wrong(file, field, "a list of 3 numbers", v);
        var f = new float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            f[i] = (float)Number(file, x, $"{field}[{i}]", -1e6, 1e6);
            i++;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    private static string ObjectPath(string file, string? path, string what)
    {
        if (
            path is null
            || path.Length > 256
            || path.StartsWith('/')
            || path.EndsWith('/')
            || path.Contains("//", StringComparison.Ordinal)
        )
            throw Fault(file, $"{what}: \"{path}\" is not a path below the cut-scene's root");
        return path;
    }

    // Paths of content a cut-scene loads stay inside the content root, and hold no control character, which
    // the file system would cut the path at or a log would print as a command.
    private static void CheckRelative(string file, string path, string what)
    {
        if (
            path.Length is 0 or > 256
            || Path.IsPathRooted(path)
            || path.Contains('\\')
            || !VfsPath.IsSafe(path)
        )
            throw Fault(file, $"{what}: \"{EngineLog.Printable(path)}\" is not a content path");
    }

    /// <summary>Checks that a clip setting's content path stays inside the content root; throws naming the file.</summary>
    public static void CheckContentPath(string file, string path, string what) =>
        CheckRelative(file, path, what);

    private static ContentFormatException Fault(string file, string problem) => new(file, problem);
}
