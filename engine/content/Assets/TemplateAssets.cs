using System.Buffers;
using System.Numerics;
using System.Text.Json;

namespace VxEngine.Content;

/// <summary>
/// Object templates written as JSON (".template", see docs/content-formats.md): a hierarchy of named objects with
/// their pose, layer, tag and activity. A model's bones are plain named children, so scripts can find them and parent
/// things to them; a node may nest a cooked model ("model"), and is then a copy of the model's root with its bones,
/// meshes and animator. The other fields of a node ("renderer", "collider") belong to the projects that make those
/// objects, which register their readers here (<see cref="RegisterField"/>).
/// </summary>
public static class TemplateAssets
{
    /// <summary>The extension of template files.</summary>
    public const string Extension = ".template";

    private static readonly List<(
        string Name,
        TemplateComponentReader Reader
    )> s_BeforeComponents = [];
    private static readonly List<(string Name, TemplateComponentReader Reader)> s_AfterComponents =
    [];

    /// <summary>
    /// Sets the reader of a node field (rendering reads "renderer", physics "collider"), called with the field's
    /// value when a node has it, before the node's components are added or after. Unlike a component's, a field
    /// reader's fault fails the whole load: it throws a <see cref="ContentFormatException"/> that names
    /// <see cref="TemplateReadContext.FieldPath"/>. A node with a field that no reader knows fails the load too.
    /// Registering a name again replaces its reader.
    /// </summary>
    public static void RegisterField(
        string name,
        TemplateComponentReader reader,
        bool beforeComponents
    )
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reader);
        s_BeforeComponents.RemoveAll(f => f.Name == name);
        s_AfterComponents.RemoveAll(f => f.Name == name);
        (beforeComponents ? s_BeforeComponents : s_AfterComponents).Add((name, reader));
    }

    // The node fields that some project reads; a template naming one whose reader is missing fails the load
    // rather than building the object without it.
    private static readonly string[] s_KnownFields =
    [
        "renderer",
        "collider",
        "particleSystem",
        "lineRenderer",
        "trailRenderer",
        "textMesh",
    ];

    // Deep enough for any hand-written model; deeper files are refused rather than risking the stack.
    private const int MaxDepth = 32;
    private const int MaxObjects = 4096;

    private static readonly JsonDocumentOptions s_Options = new()
    {
        MaxDepth = MaxDepth * 2 + 4,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Makes ".template" files load as <see cref="Template"/>s: parsed on the reading worker, built on the main
    /// thread. The file is read into a lent buffer: a panel reopened after its template went would otherwise take a
    /// new array the size of its file every time.
    /// </summary>
    public static void Register() => VxFileSystem.RegisterLentLoader(Extension, ParseLent, Build);

    /// <summary>The template of a file's bytes, both stages at once; fails with an error that names the file.</summary>
    public static EngineObject[] Decode(string path, byte[] bytes) =>
        Build(path, ParseLent(path, bytes));

    /// <summary>The file's JSON, read on a worker thread.</summary>
    public static object Parse(string path, byte[] bytes)
    {
        try
        {
            // The document itself rather than a copy of it: the build reads it once, then gives its memory back.
            return JsonText.Parse(bytes, s_Options);
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, $"not a template: {e.Message}");
        }
    }

    /// <summary>
    /// As <see cref="Parse"/>, for bytes lent for the call only: the document holds a pooled copy of its own, given
    /// back when the build disposes it.
    /// </summary>
    public static object ParseLent(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = ArrayPool<byte>.Shared.Rent(bytes.Length);
        try
        {
            bytes.CopyTo(copy);
            using var stream = new MemoryStream(copy, 0, bytes.Length, writable: false);
            return JsonText.Parse(stream, s_Options);
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, $"not a template: {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>The template's objects, made on the main thread from what <see cref="Parse"/> read.</summary>
    public static EngineObject[] Build(string path, object parsed) => Build(path, parsed, "");

    static int s_Building;

    /// <summary>
    /// True while a template's objects are being made: their behaviours wake as they are added, before the readers
    /// set their stored fields, and go to sleep as the template takes them. A behaviour whose waking reaches beyond
    /// its own object asks, so that a template being read changes nothing of what is shown.
    /// </summary>
    public static bool IsBuilding => s_Building > 0;

    /// <summary>As <see cref="Build(string, object)"/>, for an object found at <paramref name="where"/> in a larger file.</summary>
    internal static EngineObject[] Build(string path, object parsed, string where)
    {
        var document = parsed as JsonDocument;
        var element = document?.RootElement ?? (JsonElement)parsed;
        using var _ = document;
        // Counted before anything is made: objects made only to be destroyed again cost what the file is refused for.
        if (CountObjects(element, 0, 0) > MaxObjects)
            throw new ContentFormatException(path, $"more than {MaxObjects} objects");
        var state = new BuildState(path);
        s_Building++;
        try
        {
            var root = Build(element, null, 0, where, ref state);
            // Components that name other nodes are finished once every node exists.
            state.Components.Root = root;
            state.Components.RunDeferred();
            var template = new Template(root);
            // Copies placed from the template share what the readers made, and may outlive it.
            if (state.Components.TakeOwned() is { } owned)
                template.ReleaseWith(() => UnusedAssets.Leave(owned));
            if (state.Models != null)
            {
                var models = state.Models;
                state.Models = null;
                template.ReleaseWith(() => ReleaseModels(models));
            }
            return [template];
        }
        catch (InvalidOperationException e)
        {
            // The reader's word for text that cannot become a string (bytes that are not UTF-8, half a surrogate)
            // in a field that no typed read guarded, such as a component's.
            Discard(ref state);
            throw new ContentFormatException(path, $"text that is not valid Unicode: {e.Message}");
        }
        catch
        {
            Discard(ref state);
            throw;
        }
        finally
        {
            s_Building--;
        }
    }

    // What was built before the fault would otherwise stay in the scene.
    private static void Discard(ref BuildState state)
    {
        if (EngineObject.IsAlive(state.Root))
            EngineObject.DestroyNow(state.Root);
        state.Components.DestroyOwned();
        if (state.Models != null)
            ReleaseModels(state.Models);
        state.Models = null;
    }

    private static void ReleaseModels(List<Template> models)
    {
        foreach (var model in models)
            VxFileSystem.UnloadAsset(model);
    }

    private struct BuildState(string path)
    {
        internal readonly string Path = path;
        internal readonly TemplateReadContext Components = new(path);
        internal SceneObject? Root;

        // The models that nodes nest, each load held until the template goes.
        internal List<Template>? Models;
    }

    /// <summary>The extension of the cooked models that a node may nest.</summary>
    private const string ModelExtension = ".vxmodel";

    // A copy of a cooked model's root, with its bones, meshes and animator, for a node that nests one. Only cooked
    // models nest, so a template can never nest itself.
    private static SceneObject NestModel(
        string file,
        string field,
        string model,
        ref BuildState state
    )
    {
        if (!model.EndsWith(ModelExtension, StringComparison.OrdinalIgnoreCase))
            throw new ContentFormatException(
                file,
                $"{field}: expected a cooked model (\"{ModelExtension}\"), found \"{model}\""
            );
        Template? loaded;
        try
        {
            loaded = VxFileSystem.LoadAsset<Template>(model);
        }
        catch (ContentFormatException e)
        {
            throw new ContentFormatException(file, $"{field}: {e.Message}");
        }
        if (loaded == null)
            throw new ContentFormatException(file, $"{field}: no model \"{model}\"");
        (state.Models ??= []).Add(loaded);
        return EngineObject.Instantiate(loaded);
    }

    // A tag by its name in the project's tag list.
    private static int? Tag(string file, string where, JsonElement e)
    {
        string? tag = JsonFields.Text(file, where, e, "tag");
        if (tag == null)
            return null;
        int value = Tags.NameToValue(tag);
        if (value < 0)
            throw new ContentFormatException(
                file,
                $"{JsonFields.Join(where, "tag")}: no tag \"{tag}\" is defined"
            );
        return value;
    }

    private static SceneObject Build(
        JsonElement e,
        Transform? parent,
        int depth,
        string where,
        ref BuildState state
    )
    {
        string file = state.Path;
        JsonFields.RequireObject(file, where, e);
        if (depth >= MaxDepth)
            throw new ContentFormatException(file, $"{where}: objects nest deeper than {MaxDepth}");
        string name =
            JsonFields.Text(file, where, e, "name")
            ?? System.IO.Path.GetFileNameWithoutExtension(file);
        var position = JsonFields.Vector3(file, where, e, "position", Vector3.Zero);
        var rotation = JsonFields.Vector3(file, where, e, "rotation", Vector3.Zero);
        var scale = JsonFields.Scale(file, where, e, "scale");
        int? layer = JsonFields.Int(file, where, e, "layer", 0, 31);
        bool active = JsonFields.Bool(file, where, e, "active") ?? true;
        int? tag = Tag(file, where, e);
        string? model = JsonFields.Text(file, where, e, "model");
        JsonElement children = default;
        if (e.TryGetProperty("children", out children) && children.ValueKind != JsonValueKind.Array)
            throw JsonFields.Wrong(
                file,
                JsonFields.Join(where, "children"),
                "an array of objects",
                children
            );

        SceneObject so;
        if (model != null)
        {
            so = NestModel(file, JsonFields.Join(where, "model"), model, ref state);
            so.Name = name;
        }
        else
            so = new SceneObject(name);
        state.Root ??= so;
        if (parent != null)
            so.Transform.SetParent(parent, keepWorldPose: false);
        so.Transform.LocalPosition = position;
        so.Transform.LocalEulerAngles = rotation;
        so.Transform.LocalScale = scale;
        if (layer is int l)
            so.Layer = l;
        if (tag is int t)
            so.TagId = t;
        state.Components.Root = state.Root;
        state.Components.NodePath = NodePath(so, state.Root ?? so);
        foreach (var field in s_KnownFields)
            if (e.TryGetProperty(field, out _) && !IsRegistered(field))
                throw new ContentFormatException(
                    file,
                    $"{JsonFields.Join(where, field)}: no reader of \"{field}\" is registered"
                );
        ReadFields(so, e, where, s_BeforeComponents, state.Components);
        TemplateComponents.Read(so, e, state.Components);
        ReadFields(so, e, where, s_AfterComponents, state.Components);
        if (children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var child in children.EnumerateArray())
                Build(
                    child,
                    so.Transform,
                    depth + 1,
                    JsonFields.Join(where, ChildKey(i++)),
                    ref state
                );
        }
        if (!active)
            so.SetActive(false);
        return so;
    }

    // The objects a node and those below it make, counting on from counted and stopping once past the limit. What
    // is not an object, or nests too deep, is left for the build to refuse with its place.
    private static int CountObjects(JsonElement e, int depth, int counted)
    {
        if (e.ValueKind != JsonValueKind.Object)
            return counted;
        counted++;
        if (
            depth >= MaxDepth
            || !e.TryGetProperty("children", out var children)
            || children.ValueKind != JsonValueKind.Array
        )
            return counted;
        foreach (var child in children.EnumerateArray())
        {
            counted = CountObjects(child, depth + 1, counted);
            if (counted > MaxObjects)
                break;
        }
        return counted;
    }

    // The keys "children[0]", "children[1]" ... made once: they name where a fault is, and a panel's root has its
    // hundreds of children read again at every open.
    private static readonly string[] s_ChildKeys = new string[MaxObjects];

    private static string ChildKey(int index)
    {
        if ((uint)index >= (uint)s_ChildKeys.Length)
            return $"children[{index}]";
        return s_ChildKeys[index] ??= $"children[{index}]";
    }

    private static string NodePath(SceneObject so, SceneObject root)
    {
        if (ReferenceEquals(so, root))
            return so.Name;
        var path = so.Name;
        for (
            var t = so.Transform.Parent;
            t != null && !ReferenceEquals(t.SceneObject, root);
            t = t.Parent
        )
            path = t.SceneObject.Name + "/" + path;
        return path;
    }

    private static void ReadFields(
        SceneObject so,
        JsonElement e,
        string where,
        List<(string Name, TemplateComponentReader Reader)> fields,
        TemplateReadContext context
    )
    {
        foreach (var (name, reader) in fields)
        {
            if (!e.TryGetProperty(name, out var value))
                continue;
            context.FieldPath = JsonFields.Join(where, name);
            reader(so, value, context);
        }
    }

    private static bool IsRegistered(string name)
    {
        foreach (var f in s_BeforeComponents)
            if (f.Name == name)
                return true;
        foreach (var f in s_AfterComponents)
            if (f.Name == name)
                return true;
        return false;
    }
}
