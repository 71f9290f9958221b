/*
 * Parses a hand-written controller and resolves its names into the records that ControllerFile
 * stores. Compile works through parameters, clips, layers and then parameter curves; the first two
 * fill a Context in which the later steps look names up, so they must come first. Each layer goes
 * through CompileLayer, which uses Transitions and Conditions for its links and the recursive
 * AddMotion for its blend trees. Structural faults stop the compile with a
 * ControllerFormatException that names file and place, while an undeclared parameter or clip is
 * reported through warn and the compile goes on.
 */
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
    /// <summary>
    /// State of one Compile call, handed to the helpers so that the static class keeps none between
    /// calls. Names are compared ordinally, so Speed and speed are two parameters.
    /// </summary>
    sealed class Context(string file, Action<string> warn)
    {
        internal readonly string File = file;
        internal readonly Action<string> Warn = warn;
        /// <summary>
        /// Maps a name to its position in Parameters; AddParameter extends both together.
        /// </summary>
        internal readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
        internal readonly List<ParameterConstant> Parameters = [];
        /// <summary>
        /// Index is the clip's position in ClipIds, not its id. Length becomes the leaf's
        /// clipDuration.
        /// </summary>
        internal readonly Dictionary<string, (int Index, float Length)> Clips = new(
            StringComparer.Ordinal
        );
        internal readonly List<int> ClipIds = [];

        public ControllerFormatException Error(string message) => new(File, message);
    }

    public static ControllerConstant Compile(string file, string json, Action<string> warn)
    {
        // Disposed when Compile returns. The records hold strings and numbers taken out of the
        // document, not JsonElements, so they outlive it.
        using var doc = ParseDocument(file, json);
        var root = doc.RootElement;
        var cx = new Context(file, warn);
        if (root.ValueKind != JsonValueKind.Object)
            throw cx.Error("the top level is not an object");
        // Without a name the file name serves, stripped of two extensions: hero.controller.json
        // gives hero.
        string name =
            Str(cx, root, "name", "the controller")
            ?? Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file));
        foreach (var p in List(cx, root, "parameters", "the controller"))
            AddParameter(cx, p);
        if (root.TryGetProperty("clips", out var clips))
        {
            if (clips.ValueKind != JsonValueKind.Object)
                throw cx.Error("\"clips\" is not an object");
            foreach (var c in clips.EnumerateObject())
            {
                string where = $"clip \"{c.Name}\"";
                Object(cx, c.Value, where);
                // Presence is tested separately because Int answers a missing member with its
                // fallback, which would hide the fault.
                int id = c.Value.TryGetProperty("id", out _)
                    ? Int(cx, c.Value, "id", 0, where)
                    : throw cx.Error($"{where}: no \"id\"");
                float length = c.Value.TryGetProperty("length", out _)
                    ? Float(cx, c.Value, "length", 0f, where)
                    : throw cx.Error($"{where}: no \"length\"");
                // Also catches a null length, which Float has turned into its fallback of 0.
                if (length <= 0f)
                    throw cx.Error($"clip \"{c.Name}\": its length must be above 0");
                // The count is taken before the id is added, so the first clip gets index 0.
                cx.Clips[c.Name] = (cx.ClipIds.Count, length);
                cx.ClipIds.Add(id);
            }
        }
        if (!root.TryGetProperty("layers", out _))
            throw cx.Error("no \"layers\"");
        var layers = new List<LayerConstant>();
        var machines = new List<StateMachineConstant>();
        foreach (var l in List(cx, root, "layers", "the controller"))
        {
            Object(cx, l, $"layer {layers.Count}");
            // An unnamed layer becomes Layer0, Layer1 and so on by position. The name also enters
            // its states' full path hashes, so renaming or moving a layer can change those.
            string layerName =
                Str(cx, l, "name", $"layer {layers.Count}") ?? $"Layer{layers.Count}";
            string layerWhere = $"layer \"{layerName}\"";
            int blending = Str(cx, l, "blending", layerWhere) switch
            {
                null or "override" => 0,
                "additive" => 1,
                var other => throw cx.Error(
                    $"layer \"{layerName}\": blending \"{other}\" is neither override nor additive"
                ),
            };
            layers.Add(
                new LayerConstant(
                    layerName,
                    blending,
                    Float(cx, l, "weight", 1f, layerWhere),
                    Int(cx, l, "mask", 0, layerWhere)
                )
            );
            // Added in step with layers, one machine per layer, so that both arrays share an
            // index.
            machines.Add(CompileLayer(cx, l, layerName));
        }
        // Sized once the clips are known; a slot stays null unless the file lists curves for its
        // clip.
        var curves = new ParameterCurve[]?[cx.ClipIds.Count];
        if (root.TryGetProperty("parameterCurves", out var pc))
        {
            if (pc.ValueKind != JsonValueKind.Object)
                throw cx.Error("\"parameterCurves\" is not an object");
            foreach (var entry in pc.EnumerateObject())
            {
                // An unlisted clip has no slot, so its curves are dropped before their contents
                // are checked.
                if (!cx.Clips.TryGetValue(entry.Name, out var clip))
                {
                    cx.Warn(
                        $"{file}: parameter curves for clip \"{entry.Name}\", which \"clips\" does not list: left out"
                    );
                    continue;
                }
                var list = new List<ParameterCurve>();
                if (entry.Value.ValueKind != JsonValueKind.Array)
                    throw cx.Error($"the curves of clip \"{entry.Name}\": not a list");
                foreach (var c in entry.Value.EnumerateArray())
                {
                    string where = $"curve of clip \"{entry.Name}\"";
                    Object(cx, c, where);
                    string param = Str(cx, c, "parameter", where) ?? "";
                    // The curve is kept even if the parameter is undeclared: ParamOf warns and
                    // returns None as its index.
                    uint index = ParamOf(cx, param, where);
                    var keys = new List<CurveKey>();
                    if (!c.TryGetProperty("keys", out _))
                        throw cx.Error($"{where}: no \"keys\"");
                    foreach (var k in List(cx, c, "keys", where))
                    {
                        var f = Numbers(cx, k, $"{where}: a key");
                        if (f.Length < 2)
                            throw cx.Error(
                                $"curve of clip \"{entry.Name}\": a key needs at least time and value"
                            );
                        // Numbers left off the end take defaults: [0, 1] gives tangents of 0 and
                        // weights of one third, while [0, 1, 2] sets the in tangent to 2 and
                        // leaves the rest at their defaults.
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
                        new ParameterCurve(
                            index,
                            [.. keys],
                            Int(cx, c, "pre", 1, where),
                            Int(cx, c, "post", 1, where)
                        )
                    );
                }
                curves[clip.Index] = [.. list];
            }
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

    /// <summary>
    /// Turns a JsonException into a ControllerFormatException, so that a syntax fault reaches the
    /// caller in the same form as the other faults, with the file named.
    /// </summary>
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
        Object(cx, p, "a parameter");
        string name =
            Str(cx, p, "name", "a parameter") ?? throw cx.Error("a parameter without a \"name\"");
        string where = $"parameter \"{name}\"";
        int type = Str(cx, p, "type", where) switch
        {
            "float" => ParameterType.Float,
            "int" => ParameterType.Int,
            "bool" => ParameterType.Bool,
            "trigger" => ParameterType.Trigger,
            var other => throw cx.Error(
                $"parameter \"{name}\": type \"{other}\" is not float, int, bool or trigger"
            ),
        };
        // A second declaration would otherwise redirect the name to a new index while the first
        // record stayed in the list under the same hash.
        if (cx.ParamIndex.ContainsKey(name))
            throw cx.Error($"parameter \"{name}\" is declared twice");
        float f = 0f;
        int i = 0;
        bool b = false;
        if (p.TryGetProperty("default", out var d))
        {
            // The kind of the JSON value, not the declared type, decides which fields are filled.
            // A number sets both f and i, and the cast cuts towards zero: -2.9 gives -2. A null
            // default leaves zeros.
            if (d.ValueKind == JsonValueKind.True || d.ValueKind == JsonValueKind.False)
                b = d.GetBoolean();
            else
            {
                f = Float(cx, p, "default", 0f, where);
                i = (int)f;
            }
        }
        // The index is the count before the record is added, so these two lines must keep their
        // order.
        cx.ParamIndex[name] = cx.Parameters.Count;
        cx.Parameters.Add(new ParameterConstant(name, AnimatorHash.Of(name), type, i, f, b));
    }

    /// <summary>
    /// Resolves a name to an index in the parameters array, for curves, state speeds and blend
    /// inputs. Conditions do not use it: they store the name hash, and are dropped if the name is
    /// unknown.
    /// </summary>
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
        string layerWhere = $"layer \"{layerName}\"";
        // Kept as an array because the states are walked twice, first to index their names and
        // then to compile them. Without the first pass a transition could not name a state further
        // down the list.
        var statesJson = List(cx, l, "states", layerWhere).ToArray();
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < statesJson.Length; i++)
        {
            Object(cx, statesJson[i], $"{layerWhere}: state {i}");
            string name =
                Str(cx, statesJson[i], "name", $"{layerWhere}: state {i}")
                ?? throw cx.Error($"layer \"{layerName}\": a state without a \"name\"");
            if (!stateIndex.TryAdd(name, i))
                throw cx.Error($"layer \"{layerName}\": state \"{name}\" appears twice");
        }
        // Starts at 1, so a machine whose states have no motion still reports one clip.
        uint maxClips = 1;
        var states = new StateConstant[statesJson.Length];
        for (int i = 0; i < statesJson.Length; i++)
        {
            var sj = statesJson[i];
            // Cannot be null here, since the first pass refused states without a name.
            string name = Str(cx, sj, "name", layerWhere)!;
            string where = $"state \"{name}\"";
            BlendTreeConstant? tree = null;
            // A missing or null motion leaves tree null, and the state is stored without a blend
            // tree.
            if (
                sj.TryGetProperty("motion", out var motion)
                && motion.ValueKind != JsonValueKind.Null
            )
            {
                var nodes = new List<BlendTreeNodeConstant>();
                AddMotion(cx, motion, nodes, where);
                tree = new BlendTreeConstant([.. nodes]);
                // Counts the leaves that have a listed clip; blend nodes and leaves of unknown
                // clips carry None. A blend of three clips with one unlisted counts 2, and a clip
                // used twice counts twice.
                uint leaves = (uint)nodes.Count(n => n.clipIndex != ControllerUtil.None);
                maxClips = Math.Max(maxClips, leaves);
            }
            uint speedParam = Str(cx, sj, "speedParameter", where) is { } sp
                ? ParamOf(cx, sp, where)
                : ControllerUtil.None;
            states[i] = new StateConstant(
                name,
                AnimatorHash.Of(name),
                AnimatorHash.Of(layerName + "." + name),
                Transitions(cx, sj, "transitions", stateIndex, where),
                tree,
                Bool(cx, sj, "loop", true, where),
                Bool(cx, sj, "footIK", false, where),
                Float(cx, sj, "speed", 1f, where),
                speedParam
            );
        }
        // Index 0 stands when the layer names no default state. An unknown name is an error here,
        // not a warning.
        uint defaultState = 0;
        if (Str(cx, l, "defaultState", layerWhere) is { } ds)
            defaultState = stateIndex.TryGetValue(ds, out int d)
                ? (uint)d
                : throw cx.Error($"layer \"{layerName}\": default state \"{ds}\" does not exist");
        var entry = new List<TransitionConst>();
        foreach (var e in List(cx, l, "entry", layerWhere))
        {
            Object(cx, e, "entry transition");
            entry.Add(
                new TransitionConst(
                    StateOf(cx, e, stateIndex, "entry transition"),
                    Conditions(cx, e, "entry transition"),
                    Bool(cx, e, "exit", false, "entry transition")
                )
            );
        }
        return new StateMachineConstant(
            states,
            Transitions(cx, l, "anyState", stateIndex, "any-state transition"),
            defaultState,
            [.. entry],
            maxClips
        );
    }

    /// <summary>
    /// Looks up a transition's target. An unknown state stops the compile, unlike an unknown
    /// parameter, because there is no index to store. The word "entry" is tested before the lookup
    /// and gives 30000, so as a target it does not reach a state of that name.
    /// </summary>
    static uint StateOf(Context cx, JsonElement t, Dictionary<string, int> stateIndex, string where)
    {
        string to = Str(cx, t, "to", where) ?? throw cx.Error($"{where}: no \"to\"");
        if (to == "entry")
            return 30000;
        return stateIndex.TryGetValue(to, out int i)
            ? (uint)i
            : throw cx.Error($"{where}: state \"{to}\" does not exist");
    }

    /// <summary>
    /// Reads a state's transitions or the layer's any-state list, which have the same members, and
    /// keeps their order. A transition written with just a target gets no exit time, a fixed
    /// duration of 0.25, no offset and no interruption.
    /// </summary>
    static StateTransitionConst[] Transitions(
        Context cx,
        JsonElement owner,
        string property,
        Dictionary<string, int> stateIndex,
        string where
    )
    {
        var result = new List<StateTransitionConst>();
        foreach (var t in List(cx, owner, property, where))
        {
            Object(cx, t, $"{where}: a transition");
            // A null exit time is none.
            bool hasExit =
                t.TryGetProperty("exitTime", out var et) && et.ValueKind != JsonValueKind.Null;
            int source = Str(cx, t, "interruption", where) switch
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
                    hasExit ? Float(cx, t, "exitTime", 0f, where) : 0f,
                    Bool(cx, t, "fixedDuration", true, where),
                    Float(cx, t, "duration", 0.25f, where),
                    Float(cx, t, "offset", 0f, where),
                    Bool(cx, t, "toSelf", false, where),
                    Bool(cx, t, "ordered", false, where),
                    source
                )
            );
        }
        return [.. result];
    }

    static ConditionConst[] Conditions(Context cx, JsonElement t, string where)
    {
        var result = new List<ConditionConst>();
        foreach (var c in List(cx, t, "conditions", where))
        {
            Object(cx, c, $"{where}: a condition");
            string param =
                Str(cx, c, "parameter", where)
                ?? throw cx.Error($"{where}: a condition without a \"parameter\"");
            // The numbers are those of ConditionMode. Its mode 5 has no word here, as exit times
            // are set by the transition's exitTime. A missing mode arrives as null and ends in the
            // error branch.
            int mode = Str(cx, c, "mode", where) switch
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
            // The mode has been checked by now, so a misspelt one is an error even for an
            // undeclared parameter. The transition keeps its other conditions, or an empty list if
            // this was the sole one.
            if (!cx.ParamIndex.ContainsKey(param))
            {
                cx.Warn(
                    $"{cx.File}: {where} tests parameter \"{param}\", which the controller does not declare: left without that condition"
                );
                continue;
            }
            // This hash must be computed as AddParameter computes ParameterConstant.id, or the
            // condition would not find its parameter.
            result.Add(
                new ConditionConst(AnimatorHash.Of(param), mode, Float(cx, c, "value", 0f, where))
            );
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
        // The position this motion's node is about to take. It is returned so that the parent can
        // record it in childIndices.
        int self = nodes.Count;
        if (motion.ValueKind == JsonValueKind.String)
        {
            string clip = motion.GetString()!;
            if (!cx.Clips.TryGetValue(clip, out var c))
            {
                cx.Warn(
                    $"{cx.File}: {where} plays clip \"{clip}\", which \"clips\" does not list: left without it"
                );
                // An unknown clip still gets a leaf, with None as its clip, so that the parent's
                // child indices stay aligned with its thresholds, positions and parameters.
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
        if (motion.ValueKind != JsonValueKind.Object)
            throw cx.Error($"{where}: a motion is a clip name or has \"blend\"");
        string kind =
            Str(cx, motion, "blend", where)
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
        uint x = Str(cx, motion, "parameter", where) is { } px
            ? ParamOf(cx, px, where)
            : ControllerUtil.None;
        uint y = Str(cx, motion, "parameterY", where) is { } py
            ? ParamOf(cx, py, where)
            : ControllerUtil.None;
        if (!motion.TryGetProperty("children", out _))
            throw cx.Error($"{where}: a blend without \"children\"");
        var children = List(cx, motion, "children", where).ToArray();
        // Reserves the parent's slot before the recursion appends the children. For a blend of A
        // and an inner blend of B and C the order is root 0, A 1, inner 2, B 3, C 4, and the
        // root's childIndices are 1 and 2.
        nodes.Add(default); // filled once the children have their indices
        // Filled in parallel, one entry per child, whatever the blend type; which of them are
        // stored is decided after the loop.
        var childIndices = new uint[children.Length];
        var thresholds = new float[children.Length];
        var positions = new Vector2[children.Length];
        var direct = new uint[children.Length];
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            string child = $"{where}: child {i}";
            Object(cx, c, child);
            // A child without a threshold takes its place in the list, so leaving them out of
            // three children gives 0, 1 and 2.
            thresholds[i] = Float(cx, c, "threshold", i, child);
            if (c.TryGetProperty("position", out var pos))
            {
                // Missing coordinates are 0, so [0.5] gives (0.5, 0); numbers after the second are
                // ignored.
                var xy = Numbers(cx, pos, $"{child}: \"position\"");
                positions[i] = new Vector2(xy.Length > 0 ? xy[0] : 0f, xy.Length > 1 ? xy[1] : 0f);
            }
            direct[i] = Str(cx, c, "parameter", child) is { } dp
                ? ParamOf(cx, dp, where)
                : ControllerUtil.None;
            // "motion" is preferred when both are present. Either may hold a clip name or a nested
            // blend, as both go to AddMotion.
            var childMotion =
                c.TryGetProperty("motion", out var m) ? m
                : c.TryGetProperty("clip", out var cl) ? cl
                : throw cx.Error($"{where}: a child without \"clip\" or \"motion\"");
            childIndices[i] = (uint)AddMotion(cx, childMotion, nodes, where);
        }
        // Equal neighbours pass; a drop is refused. Thresholds of 0 and 5 followed by a child
        // without one give 0, 5, 2 and fail here.
        if (type == 0)
            for (int i = 1; i < thresholds.Length; i++)
                if (thresholds[i] < thresholds[i - 1])
                    throw cx.Error($"{where}: 1d thresholds must rise");
        var node = Node(type, x, y, childIndices, ControllerUtil.None, 1f, 1f);
        // Data that does not belong to the blend type is stored as empty arrays, not null.
        node.blend1dData = new Blend1dDataConstant(type == 0 ? thresholds : []);
        node.blend2dData = type is 1 or 2 or 3
            ? Precompute(positions, type)
            : new Blend2dDataConstant([], [], [], [], []);
        node.blendDirectData = new BlendDirectDataConstant(
            type == 4 ? direct : [],
            Bool(cx, motion, "normalized", false, where)
        );
        // Puts the finished node over the placeholder. The local is a separate struct value, so
        // without this line the list would keep the zeroed one.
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
        // The tables have n × n slots, and those with i equal to j stay zero. For n = 3 the pair
        // (1, 2) lies at 1 + 2 × 3 = 7 and its reverse (2, 1) at 2 + 1 × 3 = 5.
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
                // Each point lists all the others as neighbours: for n = 3, point 1 lists 0 and 2.
                list.Add((uint)j);
                int k = i + j * n;
                // For the cartesian blend a pair is the offset from i to j, and inv is one over
                // its squared length: (0, 0) to (0, 2) gives (0, 2) and 0.25. Coinciding points
                // get 0 in place of a division by zero.
                if (type == 3)
                {
                    var d = p[j] - p[i];
                    pairs[k] = d;
                    float l2 = d.LengthSquared();
                    inv[k] = l2 > 0f ? 1f / l2 : 0f;
                }
                else
                {
                    // For types 1 and 2 a pair holds the signed angle and the difference in
                    // magnitude relative to the mean. Magnitudes 1 and 3 have mean 2, so inv is
                    // 0.5 and the difference (3 - 1) × 0.5 = 1; the reverse pair gives -1. Two
                    // points at the origin get inv 0. inv[k] must be set before pairs[k], which
                    // uses it.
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
        // The positions are cloned so that the result does not share the caller's array; the other
        // arrays were created here.
        return new Blend2dDataConstant((Vector2[])p.Clone(), magnitudes, pairs, inv, neighbours);
    }

    /// <summary>
    /// Angle in radians from one vector to the other, signed by their cross product: (1, 0) to (0,
    /// 1) gives π/2 and the reverse -π/2. Exactly opposite vectors such as (1, 0) and (-1, 0) have
    /// a cross product of 0 and give +π.
    /// </summary>
    static float SignedAngle(Vector2 from, Vector2 to)
    {
        // A zero vector has no direction, and normalising it would yield NaN.
        if (from.LengthSquared() == 0f || to.LengthSquared() == 0f)
            return 0f;
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
        // returns NaN.
        float cos = Math.Clamp(
            Vector2.Dot(Vector2.Normalize(from), Vector2.Normalize(to)),
            -1f,
            1f
        );
        float angle = MathF.Acos(cos);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    // Each reader takes the object it reads from and where that lies in the file, which a fault names. A member
    // left out or null takes its default; one of another type is a fault.

    static void Object(Context cx, JsonElement e, string where)
    {
        // Callers run this before reading members, because TryGetProperty throws an
        // InvalidOperationException on other kinds of value, and that would name neither the file
        // nor the place.
        if (e.ValueKind != JsonValueKind.Object)
            throw cx.Error($"{where}: not an object");
    }

    static bool Present(JsonElement e, string name, out JsonElement v) =>
        e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    static string? Str(Context cx, JsonElement e, string name, string where)
    {
        if (!Present(e, name, out var v))
            return null;
        return v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : throw cx.Error($"{where}: \"{name}\" is not text");
    }

    static float Float(Context cx, JsonElement e, string name, float fallback, string where)
    {
        if (!Present(e, name, out var v))
            return fallback;
        // The kind is tested first because GetSingle throws on values that are not numbers. A
        // number too large for a float, such as 1e39, comes back as infinity and is refused by
        // IsFinite.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw cx.Error($"{where}: \"{name}\" is not a finite number");
        return v.GetSingle();
    }

    static int Int(Context cx, JsonElement e, string name, int fallback, string where)
    {
        if (!Present(e, name, out var v))
            return fallback;
        // TryGetInt32 fails on fractions such as 1.5 and on values beyond 32 bits, so nothing is
        // rounded or wrapped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw cx.Error($"{where}: \"{name}\" is not a 32-bit whole number");
        return i;
    }

    static bool Bool(Context cx, JsonElement e, string name, bool fallback, string where)
    {
        if (!Present(e, name, out var v))
            return fallback;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : throw cx.Error($"{where}: \"{name}\" is neither true nor false");
    }

    /// <summary>The items of the list <paramref name="name"/>; none when it is left out.</summary>
    static JsonElement.ArrayEnumerator List(Context cx, JsonElement e, string name, string where)
    {
        // Enumerating a shared empty array lets callers loop or call ToArray without a case for a
        // missing list.
        if (!Present(e, name, out var v))
            return s_NoItems.EnumerateArray();
        return v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray()
            : throw cx.Error($"{where}: \"{name}\" is not a list");
    }

    /// <summary>
    /// Takes the list itself, not a member's name as the readers above do. An empty list gives an
    /// empty array, so callers check the length before they index.
    /// </summary>
    static float[] Numbers(Context cx, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw cx.Error($"{where}: not a list of numbers");
        var f = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
                throw cx.Error($"{where}: not a list of finite numbers");
            f[i++] = x.GetSingle();
        }
        return f;
    }

    /// <summary>
    /// Clone gives the element storage of its own, so it does not depend on the lifetime of the
    /// document it was parsed from.
    /// </summary>
    static readonly JsonElement s_NoItems = JsonDocument.Parse("[]").RootElement.Clone();
}
