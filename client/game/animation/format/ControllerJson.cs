using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Content;

namespace VxGame.PlayableController;

/// <summary>
/// Compiles a hand-written controller (JSON, see docs/content-formats.md) into its records: names become name
/// hashes and indices, and the 2D blend spaces get their precomputed terms. A state naming a clip or a
/// condition naming a parameter that the file does not declare is kept without it, and <c>warn</c> hears both names.
/// </summary>
public static class ControllerJson
{
    sealed class Context(string file, Action<string> warn)
    {
        public readonly string File = file;
        public readonly Action<string> Warn = warn;
        public readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
        public readonly List<ParameterConstant> Parameters = [];
        public readonly Dictionary<string, (int Index, float Length)> Clips = new(
            StringComparer.Ordinal
        );
        public readonly List<int> ClipIds = [];

        public ControllerFormatException Error(string message) => new(File, message);
    }

    public static ControllerConstant Compile(string file, string json, Action<string> warn)
    {
        using var doc = ParseDocument(file, json);
        var root = doc.RootElement;
        var cx = new Context(file, warn);
        string name =
            Str(root, "name")
            ?? Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file));
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
                AddParameter(cx, p);
        if (root.TryGetProperty("clips", out var clips))
            foreach (var c in clips.EnumerateObject())
            {
                int id = c.Value.TryGetProperty("id", out var idv)
                    ? idv.GetInt32()
                    : throw cx.Error($"clip \"{c.Name}\": no \"id\"");
                float length = c.Value.TryGetProperty("length", out var lv)
                    ? lv.GetSingle()
                    : throw cx.Error($"clip \"{c.Name}\": no \"length\"");
                if (length <= 0f)
                    throw cx.Error($"clip \"{c.Name}\": its length must be above 0");
                cx.Clips[c.Name] = (cx.ClipIds.Count, length);
                cx.ClipIds.Add(id);
            }
        var layersJson = root.TryGetProperty("layers", out var ls)
            ? ls
            : throw cx.Error("no \"layers\"");
        var layers = new List<LayerConstant>();
        var machines = new List<StateMachineConstant>();
        foreach (var l in layersJson.EnumerateArray())
        {
            string layerName = Str(l, "name") ?? $"Layer{layers.Count}";
            int blending = Str(l, "blending") switch
            {
                null or "override" => 0,
                "additive" => 1,
                var other => throw cx.Error(
                    $"layer \"{layerName}\": blending \"{other}\" is neither override nor additive"
                ),
            };
            layers.Add(
                new LayerConstant(layerName, blending, Float(l, "weight", 1f), Int(l, "mask", 0))
            );
            machines.Add(CompileLayer(cx, l, layerName));
        }
        var curves = new ParameterCurve[]?[cx.ClipIds.Count];
        if (root.TryGetProperty("parameterCurves", out var pc))
            foreach (var entry in pc.EnumerateObject())
            {
                if (!cx.Clips.TryGetValue(entry.Name, out var clip))
                {
                    cx.Warn(
                        $"{file}: parameter curves for clip \"{entry.Name}\", which \"clips\" does not list: left out"
                    );
                    continue;
                }
                var list = new List<ParameterCurve>();
                foreach (var c in entry.Value.EnumerateArray())
                {
                    string param = Str(c, "parameter") ?? "";
                    uint index = ParamOf(cx, param, $"curve of clip \"{entry.Name}\"");
                    var keys = new List<CurveKey>();
                    foreach (var k in c.GetProperty("keys").EnumerateArray())
                    {
                        var f = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        if (f.Length < 2)
                            throw cx.Error(
                                $"curve of clip \"{entry.Name}\": a key needs at least time and value"
                            );
                        keys.Add(
                            new CurveKey(
                                f[0],
                                f[1],
                                f.Length > 2 ? f[2] : 0f,
                                f.Length > 3 ? f[3] : 0f,
                                f.Length > 4 ? f[4] : 1f / 3f,
                                f.Length > 5 ? f[5] : 1f / 3f
                            )
                        );
                    }
                    list.Add(
                        new ParameterCurve(index, [.. keys], Int(c, "pre", 1), Int(c, "post", 1))
                    );
                }
                curves[clip.Index] = [.. list];
            }
        return new ControllerConstant(
            [.. layers],
            [.. machines],
            [.. cx.Parameters],
            [.. cx.ClipIds],
            curves,
            name
        );
    }

    static JsonDocument ParseDocument(string file, string json)
    {
        try
        {
            return JsonText.Parse(
                json,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
        }
        catch (JsonException e)
        {
            throw new ControllerFormatException(file, $"not JSON: {e.Message}");
        }
    }

    static void AddParameter(Context cx, JsonElement p)
    {
        string name = Str(p, "name") ?? throw cx.Error("a parameter without a \"name\"");
        int type = Str(p, "type") switch
        {
            "float" => ParameterType.Float,
            "int" => ParameterType.Int,
            "bool" => ParameterType.Bool,
            "trigger" => ParameterType.Trigger,
            var other => throw cx.Error(
                $"parameter \"{name}\": type \"{other}\" is not float, int, bool or trigger"
            ),
        };
        if (cx.ParamIndex.ContainsKey(name))
            throw cx.Error($"parameter \"{name}\" is declared twice");
        float f = 0f;
        int i = 0;
        bool b = false;
        if (p.TryGetProperty("default", out var d))
        {
            if (d.ValueKind == JsonValueKind.True || d.ValueKind == JsonValueKind.False)
                b = d.GetBoolean();
            else
            {
                f = d.GetSingle();
                i = (int)f;
            }
        }
        cx.ParamIndex[name] = cx.Parameters.Count;
        cx.Parameters.Add(new ParameterConstant(name, AnimatorHash.Of(name), type, i, f, b));
    }

    static uint ParamOf(Context cx, string name, string where)
    {
        if (cx.ParamIndex.TryGetValue(name, out int i))
            return (uint)i;
        cx.Warn(
            $"{cx.File}: {where} names parameter \"{name}\", which the controller does not declare: left without it"
        );
        return ControllerUtil.None;
    }

    static StateMachineConstant CompileLayer(Context cx, JsonElement l, string layerName)
    {
        var statesJson = l.TryGetProperty("states", out var s) ? s.EnumerateArray().ToArray() : [];
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < statesJson.Length; i++)
        {
            string name =
                Str(statesJson[i], "name")
                ?? throw cx.Error($"layer \"{layerName}\": a state without a \"name\"");
            if (!stateIndex.TryAdd(name, i))
                throw cx.Error($"layer \"{layerName}\": state \"{name}\" appears twice");
        }
        uint maxClips = 1;
        var states = new StateConstant[statesJson.Length];
        for (int i = 0; i < statesJson.Length; i++)
        {
            var sj = statesJson[i];
            string name = Str(sj, "name")!;
            BlendTreeConstant? tree = null;
            if (
                sj.TryGetProperty("motion", out var motion)
                && motion.ValueKind != JsonValueKind.Null
            )
            {
                var nodes = new List<BlendTreeNodeConstant>();
                AddMotion(cx, motion, nodes, $"state \"{name}\"");
                tree = new BlendTreeConstant([.. nodes]);
                uint leaves = (uint)nodes.Count(n => n.clipIndex != ControllerUtil.None);
                maxClips = Math.Max(maxClips, leaves);
            }
            uint speedParam = Str(sj, "speedParameter") is { } sp
                ? ParamOf(cx, sp, $"state \"{name}\"")
                : ControllerUtil.None;
            states[i] = new StateConstant(
                name,
                AnimatorHash.Of(name),
                AnimatorHash.Of(layerName + "." + name),
                Transitions(cx, sj, "transitions", stateIndex, $"state \"{name}\""),
                tree,
                Bool(sj, "loop", true),
                Bool(sj, "footIK", false),
                Float(sj, "speed", 1f),
                speedParam
            );
        }
        uint defaultState = 0;
        if (Str(l, "defaultState") is { } ds)
            defaultState = stateIndex.TryGetValue(ds, out int d)
                ? (uint)d
                : throw cx.Error($"layer \"{layerName}\": default state \"{ds}\" does not exist");
        var entry = new List<TransitionConst>();
        if (l.TryGetProperty("entry", out var en))
            foreach (var e in en.EnumerateArray())
                entry.Add(
                    new TransitionConst(
                        StateOf(cx, e, stateIndex, "entry transition"),
                        Conditions(cx, e, "entry transition"),
                        Bool(e, "exit", false)
                    )
                );
        return new StateMachineConstant(
            states,
            Transitions(cx, l, "anyState", stateIndex, "any-state transition"),
            defaultState,
            [.. entry],
            maxClips
        );
    }

    static uint StateOf(Context cx, JsonElement t, Dictionary<string, int> stateIndex, string where)
    {
        string to = Str(t, "to") ?? throw cx.Error($"{where}: no \"to\"");
        if (to == "entry")
            return 30000;
        return stateIndex.TryGetValue(to, out int i)
            ? (uint)i
            : throw cx.Error($"{where}: state \"{to}\" does not exist");
    }

    static StateTransitionConst[] Transitions(
        Context cx,
        JsonElement owner,
        string property,
        Dictionary<string, int> stateIndex,
        string where
    )
    {
        if (!owner.TryGetProperty(property, out var list))
            return [];
        var result = new List<StateTransitionConst>();
        foreach (var t in list.EnumerateArray())
        {
            bool hasExit =
                t.TryGetProperty("exitTime", out var et) && et.ValueKind == JsonValueKind.Number;
            int source = Str(t, "interruption") switch
            {
                null or "none" => 0,
                "current" => 1,
                "next" => 2,
                "currentThenNext" => 3,
                "nextThenCurrent" => 4,
                var other => throw cx.Error(
                    $"{where}: interruption \"{other}\" is not none, current, next, currentThenNext or nextThenCurrent"
                ),
            };
            result.Add(
                new StateTransitionConst(
                    StateOf(cx, t, stateIndex, where),
                    Conditions(cx, t, where),
                    hasExit,
                    hasExit ? et.GetSingle() : 0f,
                    Bool(t, "fixedDuration", true),
                    Float(t, "duration", 0.25f),
                    Float(t, "offset", 0f),
                    Bool(t, "toSelf", false),
                    Bool(t, "ordered", false),
                    source
                )
            );
        }
        return [.. result];
    }

    static ConditionConst[] Conditions(Context cx, JsonElement t, string where)
    {
        if (!t.TryGetProperty("conditions", out var list))
            return [];
        var result = new List<ConditionConst>();
        foreach (var c in list.EnumerateArray())
        {
            string param =
                Str(c, "parameter")
                ?? throw cx.Error($"{where}: a condition without a \"parameter\"");
            int mode = Str(c, "mode") switch
            {
                "if" => 1,
                "ifNot" => 2,
                "greater" => 3,
                "less" => 4,
                "equals" => 6,
                "notEqual" => 7,
                var other => throw cx.Error(
                    $"{where}: condition mode \"{other}\" is not if, ifNot, greater, less, equals or notEqual"
                ),
            };
            if (!cx.ParamIndex.ContainsKey(param))
            {
                cx.Warn(
                    $"{cx.File}: {where} tests parameter \"{param}\", which the controller does not declare: left without that condition"
                );
                continue;
            }
            result.Add(new ConditionConst(AnimatorHash.Of(param), mode, Float(c, "value", 0f)));
        }
        return [.. result];
    }

    /// <summary>Appends a motion's nodes, parent first, and returns the index of its node.</summary>
    static int AddMotion(
        Context cx,
        JsonElement motion,
        List<BlendTreeNodeConstant> nodes,
        string where
    )
    {
        int self = nodes.Count;
        if (motion.ValueKind == JsonValueKind.String)
        {
            string clip = motion.GetString()!;
            if (!cx.Clips.TryGetValue(clip, out var c))
            {
                cx.Warn(
                    $"{cx.File}: {where} plays clip \"{clip}\", which \"clips\" does not list: left without it"
                );
                nodes.Add(
                    Node(
                        0,
                        ControllerUtil.None,
                        ControllerUtil.None,
                        [],
                        ControllerUtil.None,
                        1f,
                        1f
                    )
                );
                return self;
            }
            nodes.Add(
                Node(0, ControllerUtil.None, ControllerUtil.None, [], (uint)c.Index, 1f, c.Length)
            );
            return self;
        }
        string kind =
            Str(motion, "blend")
            ?? throw cx.Error($"{where}: a motion is a clip name or has \"blend\"");
        uint type = kind switch
        {
            "1d" => 0,
            "2d-simple" => 1,
            "2d-freeform" => 2,
            "2d-cartesian" => 3,
            "direct" => 4,
            _ => throw cx.Error(
                $"{where}: blend \"{kind}\" is not 1d, 2d-simple, 2d-freeform, 2d-cartesian or direct"
            ),
        };
        uint x = Str(motion, "parameter") is { } px ? ParamOf(cx, px, where) : ControllerUtil.None;
        uint y = Str(motion, "parameterY") is { } py ? ParamOf(cx, py, where) : ControllerUtil.None;
        var children = motion.GetProperty("children").EnumerateArray().ToArray();
        nodes.Add(default); // filled once the children have their indices
        var childIndices = new uint[children.Length];
        var thresholds = new float[children.Length];
        var positions = new Vector2[children.Length];
        var direct = new uint[children.Length];
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            thresholds[i] = Float(c, "threshold", i);
            if (c.TryGetProperty("position", out var pos))
            {
                var xy = pos.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                positions[i] = new Vector2(xy.Length > 0 ? xy[0] : 0f, xy.Length > 1 ? xy[1] : 0f);
            }
            direct[i] = Str(c, "parameter") is { } dp
                ? ParamOf(cx, dp, where)
                : ControllerUtil.None;
            var childMotion =
                c.TryGetProperty("motion", out var m) ? m
                : c.TryGetProperty("clip", out var cl) ? cl
                : throw cx.Error($"{where}: a child without \"clip\" or \"motion\"");
            childIndices[i] = (uint)AddMotion(cx, childMotion, nodes, where);
        }
        if (type == 0)
            for (int i = 1; i < thresholds.Length; i++)
                if (thresholds[i] < thresholds[i - 1])
                    throw cx.Error($"{where}: 1d thresholds must rise");
        var node = Node(type, x, y, childIndices, ControllerUtil.None, 1f, 1f);
        node.blend1dData = new Blend1dDataConstant(type == 0 ? thresholds : []);
        node.blend2dData = type is 1 or 2 or 3
            ? Precompute(positions, type)
            : new Blend2dDataConstant([], [], [], [], []);
        node.blendDirectData = new BlendDirectDataConstant(
            type == 4 ? direct : [],
            Bool(motion, "normalized", false)
        );
        nodes[self] = node;
        return self;
    }

    static BlendTreeNodeConstant Node(
        uint type,
        uint x,
        uint y,
        uint[] children,
        uint clip,
        float duration,
        float clipDuration
    ) =>
        new(
            type,
            x,
            y,
            children,
            new Blend1dDataConstant([]),
            new Blend2dDataConstant([], [], [], [], []),
            new BlendDirectDataConstant([], false),
            clip,
            duration,
            clipDuration
        );

    /// <summary>The pair terms of a 2D blend space: for each ordered pair (i, j), stored at i + j × n.</summary>
    public static Blend2dDataConstant Precompute(Vector2[] p, uint type)
    {
        int n = p.Length;
        var magnitudes = new float[n];
        for (int i = 0; i < n; i++)
            magnitudes[i] = p[i].Length();
        var pairs = new Vector2[n * n];
        var inv = new float[n * n];
        var neighbours = new MotionNeighborList[n];
        for (int i = 0; i < n; i++)
        {
            var list = new List<uint>();
            for (int j = 0; j < n; j++)
            {
                if (i == j)
                    continue;
                list.Add((uint)j);
                int k = i + j * n;
                if (type == 3)
                {
                    var d = p[j] - p[i];
                    pairs[k] = d;
                    float l2 = d.LengthSquared();
                    inv[k] = l2 > 0f ? 1f / l2 : 0f;
                }
                else
                {
                    float avg = (magnitudes[i] + magnitudes[j]) * 0.5f;
                    inv[k] = avg > 0f ? 1f / avg : 0f;
                    pairs[k] = new Vector2(
                        SignedAngle(p[i], p[j]),
                        (magnitudes[j] - magnitudes[i]) * inv[k]
                    );
                }
            }
            neighbours[i] = new MotionNeighborList([.. list]);
        }
        return new Blend2dDataConstant((Vector2[])p.Clone(), magnitudes, pairs, inv, neighbours);
    }

    static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() == 0f || to.LengthSquared() == 0f)
            return 0f;
        float cos = Math.Clamp(
            Vector2.Dot(Vector2.Normalize(from), Vector2.Normalize(to)),
            -1f,
            1f
        );
        float angle = MathF.Acos(cos);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    static float Float(JsonElement e, string name, float fallback) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.Number
            ? v.GetSingle()
            : fallback;

    static int Int(JsonElement e, string name, int fallback) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.Number
            ? v.GetInt32()
            : fallback;

    static bool Bool(JsonElement e, string name, bool fallback) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty(name, out var v)
        && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False)
            ? v.GetBoolean()
            : fallback;
}
