using System.Text.Json;

namespace VxEngine.Content;

/// <summary>Reads one component of a template node from its JSON object and adds it to the node's object.</summary>
public delegate void TemplateComponentReader(
    SceneObject node,
    JsonElement data,
    TemplateReadContext context
);

/// <summary>
/// What a component reader knows of the template being built: its file, the node's path from the root, the root
/// itself, and work left for when every node exists (references to other nodes, stored callbacks).
/// </summary>
public sealed class TemplateReadContext
{
    readonly List<(string NodePath, Action<SceneObject> Fixup)> m_Deferred = [];
    List<EngineObject>? m_Owned;
    Dictionary<Type, object>? m_Shared;

    internal TemplateReadContext(string path) => Path = path;

    /// <summary>The template file.</summary>
    public string Path { get; }

    /// <summary>The node being read, as names from the root joined by '/'.</summary>
    public string NodePath { get; internal set; } = "";

    /// <summary>The template's root object.</summary>
    public SceneObject? Root { get; internal set; }

    /// <summary>Logs a fault of the node being read: the template's path, the node's path and what was wrong.</summary>
    public void Error(string what) => EngineLog.Error($"{Path}: node \"{NodePath}\": {what}");

    /// <summary>The JSON path of the node field being read (such as "children[1].renderer"), for its errors.</summary>
    public string FieldPath { get; internal set; } = "";

    /// <summary>
    /// Hands the template an object that a reader made beside the nodes (a material shared by its renderers): a load
    /// that fails destroys it, and a template that goes leaves it to <see cref="UnusedAssets"/>, which destroys it
    /// once no copy placed from the template draws with it.
    /// </summary>
    public void Own(EngineObject made) => (m_Owned ??= []).Add(made);

    /// <summary>
    /// State that one reader keeps for the whole template (the materials it shares per colour), made on first use
    /// and gone when the template is built.
    /// </summary>
    public T Shared<T>()
        where T : class, new()
    {
        m_Shared ??= [];
        if (!m_Shared.TryGetValue(typeof(T), out var state))
            m_Shared[typeof(T)] = state = new T();
        return (T)state;
    }

    internal void DestroyOwned()
    {
        if (m_Owned == null)
            return;
        foreach (var o in m_Owned)
            if (EngineObject.IsAlive(o))
                EngineObject.DestroyNow(o);
        m_Owned.Clear();
    }

    /// <summary>What the readers made beside the nodes, handed on to the built template (null when nothing).</summary>
    internal List<EngineObject>? TakeOwned()
    {
        var owned = m_Owned;
        m_Owned = null;
        return owned;
    }

    /// <summary>Runs <paramref name="fixup"/> with the root once the whole template is built; its faults name this node.</summary>
    public void Defer(Action<SceneObject> fixup) => m_Deferred.Add((NodePath, fixup));

    /// <summary>The object at a path from the root ("" is the root, "Panel/Button" a grandchild), or null.</summary>
    public SceneObject? Find(string path)
    {
        if (Root == null)
            return null;
        if (path.Length == 0)
            return Root;
        return Root.Transform.Find(path)?.SceneObject;
    }

    internal void RunDeferred()
    {
        foreach (var (node, fixup) in m_Deferred)
        {
            NodePath = node;
            try
            {
                fixup(Root!);
            }
            catch (Exception e)
                when (e
                        is InvalidOperationException
                            or ArgumentException
                            or FormatException
                            or IOException
                            or KeyNotFoundException
                )
            {
                Error(e.Message);
            }
        }
        m_Deferred.Clear();
    }
}

/// <summary>
/// The component types that templates may name under "components" (and "rect"), by the name written in the file.
/// Only registered names build anything; the canvas registers its own.
/// </summary>
public static class TemplateComponents
{
    static readonly Dictionary<string, TemplateComponentReader> s_Readers = new(
        StringComparer.Ordinal
    );

    /// <summary>
    /// Registers (or replaces) the reader that builds components of the type that templates name <paramref
    /// name="type"/>; throws on an empty name or a null reader. Called at start-up, before templates load.
    /// </summary>
    public static void Register(string type, TemplateComponentReader reader)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(reader);
        s_Readers[type] = reader;
    }

    /// <summary>
    /// Registers the reader of a marker component that templates name by its class name and that has no fields: the
    /// node gets one unless it has one.
    /// </summary>
    public static void Register<T>()
        where T : Component, new() =>
        Register<T, bool>(static (_, _) => true, static (_, _) => { });

    /// <summary>
    /// Registers the reader of a component that templates name by its class name: <paramref name="read"/> takes the
    /// component's fields from the template's object for it, and only when they are all sound is the node's
    /// component of that type (added when it has none) handed them by <paramref name="apply"/>.
    /// </summary>
    public static void Register<T, TFields>(
        Func<JsonElement, TemplateReadContext, TFields> read,
        Action<T, TFields> apply
    )
        where T : Component, new() =>
        Register(
            typeof(T).Name,
            (node, d, x) =>
            {
                JsonFields.RequireObject(x.Path, x.FieldPath, d);
                var fields = read(d, x);
                apply(node.GetComponent<T>() ?? node.AddComponent<T>(), fields);
            }
        );

    /// <summary>Whether templates may name the component type <paramref name="type"/>.</summary>
    public static bool IsRegistered(string type) => s_Readers.ContainsKey(type);

    /// <summary>The reader of a type, so that a subclass's reader can apply its base class's fields first.</summary>
    public static bool TryGetReader(string type, out TemplateComponentReader reader) =>
        s_Readers.TryGetValue(type, out reader!);

    /// <summary>The component type names that templates may use, for errors that list them.</summary>
    public static IEnumerable<string> Names => s_Readers.Keys;

    /// <summary>
    /// Adds the node's components. A component of an unknown type, or one whose reader finds a fault, is left out
    /// with an error that names the template, the node and the fault; the rest of the template still loads.
    /// </summary>
    internal static void Read(SceneObject node, JsonElement e, TemplateReadContext context)
    {
        if (e.TryGetProperty("rect", out var rect))
            ReadOne(node, "RectTransform", rect, context);
        if (!e.TryGetProperty("components", out var components))
            return;
        if (components.ValueKind != JsonValueKind.Array)
        {
            context.Error("\"components\" must be an array");
            return;
        }
        foreach (var c in components.EnumerateArray())
        {
            if (
                c.ValueKind != JsonValueKind.Object
                || !c.TryGetProperty("type", out var t)
                || t.ValueKind != JsonValueKind.String
            )
            {
                context.Error("a component must be an object with a \"type\"");
                continue;
            }
            ReadOne(node, TypeName(t), c, context);
        }
    }

    // The registered name itself when the file's matches one, so that reading a type makes no string.
    static string TypeName(JsonElement t)
    {
        Span<char> chars = stackalloc char[64];
        if (
            JsonText.TryCopyText(t, chars, out int n)
            && s_Readers
                .GetAlternateLookup<ReadOnlySpan<char>>()
                .TryGetValue(chars[..n], out string? name, out _)
        )
            return name;
        return t.GetString()!;
    }

    static void ReadOne(
        SceneObject node,
        string type,
        JsonElement data,
        TemplateReadContext context
    )
    {
        if (!s_Readers.TryGetValue(type, out var reader))
        {
            context.Error($"no component type \"{type}\"");
            return;
        }
        try
        {
            reader(node, data, context);
        }
        catch (Exception e)
            when (e
                    is InvalidOperationException
                        or ArgumentException
                        or FormatException
                        or IOException
                        or KeyNotFoundException
            )
        {
            context.Error($"{type}: {e.Message}");
        }
    }
}
