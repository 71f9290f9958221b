/*
 * Registers a reader for each binding component a panel template can hold, and fills the
 * components from the template's JSON. Register hands the readers to Add, which finds or creates
 * the component on the node and undoes the additions when a reader fails. A reader takes plain
 * fields at once but puts whatever depends on other nodes into x.Defer, whose callbacks look the
 * nodes up by path. Wakes, NearestNode and Feeds then decide which elements belong to which
 * binding, node or source. The small typed getters at the end throw FormatException on a wrong
 * value, which is what Add catches.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// Lets panel templates hold the binding components. Names in the file are written as the designer wrote them;
/// the keys, the elements each binding wakes and the handler keys of node mode are worked out here.
/// </summary>
public static class UITemplates
{
    static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        // Set before the registrations run, so a repeated call returns at the check above and
        // registers nothing twice.
        s_Registered = true;
        UIMaterialAssets.Register();
        Add<UIDataBinding>("UIDataBinding", ReadBinding);
        Add<UIPanelDataBinding>("UIPanelDataBinding", ReadPanelBinding);
        Add<UILib>(
            "UILib",
            (c, d, x) =>
            {
                // The shared binding fields and the deferred wake list come from ReadBinding; a
                // library adds only its two names to them.
                ReadBinding(c, d, x);
                c.LibName = Str(d, "libName", "");
                c.FieldKey = Str(d, "fieldKey", "");
            }
        );
        Add<BindingNode>("BindingNode", ReadNode);
        Add<DataSourceBinding>("DataSourceBinding", ReadSourceBinding);
        Add<BaseElementMono>("BaseElementMono", (c, d, x) => c.m_BindInfo = ReadBindInfo(d, x));
        Add<UINestedCanvas>(
            "UINestedCanvas",
            (c, d, _) => c.m_OriginOrder = Int(d, "originOrder", 0)
        );
        Add<UISortingGroup>(
            "UISortingGroup",
            (c, d, _) => c.m_OriginOrder = Int(d, "originOrder", 0)
        );
        Add<UISortingOrder>(
            "UISortingOrder",
            (c, d, _) => c.sortingOrderOffset = Int(d, "sortingOrderOffset", 0)
        );
        DisplayTemplates.Register();
        ControlTemplates.Register();
        Components.WorldTemplates.Register();
    }

    /// <summary>
    /// Wraps a typed reader for TemplateComponents. A component of type T already on the node is
    /// reused, so reading a node again refills it instead of adding a second one. Display and
    /// control templates can register through here too and get the same rollback.
    /// </summary>
    internal static void Add<T>(string type, Action<T, JsonElement, TemplateReadContext> apply)
        where T : Component, new() =>
        TemplateComponents.Register(
            type,
            (node, data, context) =>
            {
                if (data.ValueKind != JsonValueKind.Object)
                    throw new FormatException("must be a JSON object");
                var found = node.GetComponent<T>();
                // The snapshot has to come before AddComponent: what is missing from it counts as
                // new and is destroyed on failure. A reused component is in it and therefore
                // stays.
                var before = new List<Component>();
                node.GetComponents(before);
                var c = found ?? node.AddComponent<T>();
                try
                {
                    // InvalidOperationException is caught as well because JsonElement throws it
                    // when a value has the wrong kind, for example when EnumerateArray meets a
                    // string. Other exceptions pass through without any rollback.
                    apply(c, data, context);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    // A component whose fields do not read is left out, as the template's other readers leave
                    // theirs, and with it what it or its reader added to the node (a text mesh, a renderer).
                    var now = new List<Component>();
                    node.GetComponents(now);
                    // Goes backwards so that later additions go first: if the reader added a
                    // renderer after the component, the renderer is destroyed before it. The
                    // IsAlive test skips anything an earlier destroy already took along.
                    for (int i = now.Count - 1; i >= 0; i--)
                        if (!before.Contains(now[i]) && EngineObject.IsAlive(now[i]))
                            EngineObject.DestroyNow(now[i]);
                    throw;
                }
            }
        );

    /// <summary>
    /// Also used by the panel and library readers. The three rectangles are optional: a missing key
    /// leaves the field as it is.
    /// </summary>
    internal static void ReadBinding(UIDataBinding c, JsonElement d, TemplateReadContext x)
    {
        c.CombineIcons = Bool(d, "combineIcons", false);
        Ref<RectTransform>(d, x, "panelRect", r => c.PanelRectNode = r);
        Ref<RectTransform>(d, x, "fullScreenRect", r => c.FullScreenRectNode = r);
        Ref<RectTransform>(d, x, "fullScreenBGRect", r => c.FullScreenBGRectNode = r);
        // The elements a binding wakes: those below it whose nearest binding it is.
        var node = x.NodePath;
        x.Defer(root =>
        {
            // The root's path is its own name, so it is matched directly; any other node is found
            // by path. If the node is not found, the wake list is left alone.
            var self = node == root.Name ? root : x.Find(node);
            if (self == null)
                return;
            var found = ListPool<Behaviour>.Get();
            self.GetComponentsInChildren(found, true);
            // Counting first lets the list grow at most once: with 3 entries present and 40
            // matches it reserves room for 43. Both passes must use the same test.
            int wakes = 0;
            foreach (var b in found)
                if (Wakes(c, b))
                    wakes++;
            c.m_BindComponentList.EnsureCapacity(c.m_BindComponentList.Count + wakes);
            foreach (var b in found)
                if (Wakes(c, b))
                    c.m_BindComponentList.Add(b);
            ListPool<Behaviour>.Release(found);
        });
    }

    /// <summary>
    /// A nested binding is never woken by the one above it. With a library inside a panel, a button
    /// under the library has the library as its nearest binding, so only the library lists it.
    /// </summary>
    static bool Wakes(UIDataBinding binding, Behaviour b) =>
        b is IDataBindElement and not UIDataBinding && NearestBinding(b.Transform) == binding;

    /// <summary>
    /// The search starts at the transform itself, so an element on the same object as a binding
    /// belongs to that binding.
    /// </summary>
    static UIDataBinding? NearestBinding(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UIDataBinding>() is { } binding)
                return binding;
        return null;
    }

    /// <summary>
    /// Shared fields come first, then the panel's own. Sound and clip names fall back to empty
    /// text, while the two players are resolved later by path and stay unset if that fails.
    /// </summary>
    static void ReadPanelBinding(UIPanelDataBinding c, JsonElement d, TemplateReadContext x)
    {
        ReadBinding(c, d, x);
        c.OpenSound = Str(d, "openSound", "");
        c.CloseSound = Str(d, "closeSound", "");
        c.OpenAnimationName = Str(d, "openAnimationName", "");
        c.CloseAnimationName = Str(d, "closeAnimationName", "");
        Ref<ClipPlayer>(d, x, "openAnimation", a => c.OpenAnimation = a);
        Ref<ClipPlayer>(d, x, "closeAnimation", a => c.CloseAnimation = a);
    }

    static void ReadNode(BindingNode c, JsonElement d, TemplateReadContext x)
    {
        c.Key = UIRuntimeTools.GetHashCode(Str(d, "key", ""));
        // The data-source bindings of a node are those on its own object and below it, up to the next node.
        var node = x.NodePath;
        x.Defer(root =>
        {
            var self = node == root.Name ? root : x.Find(node);
            if (self == null)
                return;
            var bindings = ListPool<DataSourceBinding>.Get();
            self.GetComponentsInChildren(bindings, true);
            var nodes = ListPool<BindingNode>.Get();
            self.GetComponentsInChildren(nodes, true);
            var own = ListPool<DataSourceBinding?>.Get();
            // NearestNode starts at the binding's own object, so bindings beside this node count,
            // and those under a deeper node go to that one.
            foreach (var b in bindings)
                if (NearestNode(b.Transform) == c)
                    own.Add(b);
            // Copied into an array because the pooled list is released below and may be reused by
            // others.
            c.m_Bindings = [.. own];
            var children = ListPool<BindingNode?>.Get();
            // The search starts at the parent, since from its own transform a node would find
            // itself. With A under this node and B under A, A's parent leads here but B's leads to
            // A, so only A becomes a child.
            foreach (var n in nodes)
                if (n != c && NearestNode(n.Transform.Parent) == c)
                    children.Add(n);
            c.m_ChildNodes = [.. children];
            ListPool<DataSourceBinding>.Release(bindings);
            ListPool<BindingNode>.Release(nodes);
            ListPool<DataSourceBinding?>.Release(own);
            ListPool<BindingNode?>.Release(children);
        });
    }

    /// <summary>
    /// Accepts null because the parent of a top transform is passed in directly; the loop then does
    /// not run and the result is null.
    /// </summary>
    static BindingNode? NearestNode(Transform? t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<BindingNode>() is { } node)
                return node;
        return null;
    }

    /// <summary>
    /// Ownership here goes by key, not by nearest ancestor: an element below two sources with the
    /// same key is listed by both.
    /// </summary>
    static void ReadSourceBinding(DataSourceBinding c, JsonElement d, TemplateReadContext x)
    {
        // Must be set before the deferred step, where Feeds hashes each element's source key in
        // the same way and compares the numbers.
        c.m_Key = UIRuntimeTools.GetHashCode(Str(d, "key", ""));
        var node = x.NodePath;
        // The elements this source feeds: the node elements below it whose source key names it.
        x.Defer(root =>
        {
            var self = node == root.Name ? root : x.Find(node);
            if (self == null)
                return;
            // Counted first, then copied into an array of the exact size: a panel of hundreds of elements read
            // again at every open would otherwise grow two lists of its behaviours each time.
            var found = ListPool<Behaviour>.Get();
            self.GetComponentsInChildren(found, true);
            int count = 0;
            foreach (var b in found)
                if (Feeds(c, b))
                    count++;
            var fed = count == 0 ? [] : new Component?[count];
            // Reused as the write index. The second pass applies the same test to the same list,
            // so it fills the array exactly.
            count = 0;
            foreach (var b in found)
                if (Feeds(c, b))
                    fed[count++] = b;
            ListPool<Behaviour>.Release(found);
            c.m_PropBinding = fed;
        });
    }

    // A node element whose source key names this source.
    static bool Feeds(DataSourceBinding source, Behaviour b) =>
        b is INodeBindingElement
        && BindInfoOf(b) is { } info
        && UIRuntimeTools.GetHashCode(info.SourceKey) == source.m_Key;

    /// <summary>
    /// Elements keep their binding data in different places; a new kind has to implement
    /// IBindInfoHolder or get a case here, otherwise the result is null and no source feeds it.
    /// </summary>
    static DataBindInfo? BindInfoOf(Behaviour b) =>
        b switch
        {
            UIButton button => button.m_BindInfo,
            BaseElementMono element => element.m_BindInfo,
            IBindInfoHolder holder => holder.BindInfo,
            _ => null,
        };

    /// <summary>
    /// Builds the binding data of one element. The field key has to be read before the events,
    /// because the handler names worked out below are formatted from it.
    /// </summary>
    internal static DataBindInfo ReadBindInfo(JsonElement d, TemplateReadContext x)
    {
        var info = DataBindInfo.ForReading();
        info.SourceKey = SharedStr(d, "sourceKey", x);
        info.m_FieldKey = Str(d, "fieldKey", "");
        info.m_ElementId = Int(d, "elementId", 0);
        if (d.TryGetProperty("properties", out var props))
        {
            // GetArrayLength is only valid on an array. Any other kind skips the presizing and
            // fails in the loop below with InvalidOperationException.
            if (props.ValueKind == JsonValueKind.Array)
                info.m_Properties.Capacity = props.GetArrayLength();
            foreach (var p in props.EnumerateArray())
                info.m_Properties.Add(
                    new PropInfo
                    {
                        Key = Str(p, "key", ""),
                        PropType = (int)Enum<Bindings.DynamicPropertyType>(p, "type"),
                    }
                );
        }
        if (d.TryGetProperty("events", out var events))
            foreach (var e in events.EnumerateArray())
            {
                var type = (int)Enum<UIEventType>(e, "event");
                // An event with a named handler goes into m_BindEvents and m_UIEvents but not into
                // m_Events; one without goes into m_Events, and into m_UIEvents only if its type
                // has a name format. The nullable lists are made on first use.
                if (e.TryGetProperty("handler", out _))
                {
                    var name = Str(e, "handler", "");
                    (info.m_BindEvents ??= []).Add(
                        new EventInfo { EventType = type, BindFunctionName = name }
                    );
                    (info.m_UIEvents ??= []).Add(
                        new UIEventInfo
                        {
                            EventType = type,
                            FunctionKey = UIRuntimeTools.GetHashCode(name),
                        }
                    );
                }
                else
                {
                    info.m_Events.Add((UIEventType)type);
                    var format = Bindings.UILuaEventFormat.GetPropName(type);
                    // The handler key is the hash of the name the format gives: a format
                    // "{0}_Click" with field key "Buy" would hash "Buy_Click".
                    if (format != null)
                        (info.m_UIEvents ??= []).Add(
                            new UIEventInfo
                            {
                                EventType = type,
                                FunctionKey = UIRuntimeTools.GetHashCode(
                                    string.Format(format, info.m_FieldKey)
                                ),
                            }
                        );
                }
            }
        return info;
    }

    /// <summary>
    /// Checks in two stages. A value that is not text throws at once, so Add drops the component; a
    /// path that leads to no such component is only reported through x.Error later, and the field
    /// keeps its value.
    /// </summary>
    internal static void Ref<T>(JsonElement d, TemplateReadContext x, string key, Action<T> set)
        where T : Component
    {
        if (!d.TryGetProperty(key, out var v))
            return;
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"{key}\" must be a path");
        var path = v.GetString()!;
        x.Defer(_ =>
        {
            if (x.Find(path)?.GetComponent<T>() is { } c)
                set(c);
            else
                x.Error($"\"{key}\": no {typeof(T).Name} at \"{path}\"");
        });
    }

    /// <summary>The set of the texts that a template's elements repeat, one string each for the whole read.</summary>
    sealed class SharedTexts
    {
        /// <summary>
        /// Ordinal comparison matches texts exactly and supports the span lookup that SharedStr
        /// makes.
        /// </summary>
        internal readonly HashSet<string> Texts = new(StringComparer.Ordinal);
    }

    // A text that most elements of a panel repeat (the source they follow), one string for the whole template.
    static string SharedStr(JsonElement d, string key, TemplateReadContext x)
    {
        if (!d.TryGetProperty(key, out var v))
            return "";
        Span<char> chars = stackalloc char[64];
        // Text that cannot be copied into the 64 characters goes to Str, which returns a string
        // outside the shared set, or throws if the value is not text.
        if (!JsonText.TryCopyText(v, chars, out int n))
            return Str(d, key, "");
        var texts = x.Shared<SharedTexts>().Texts;
        // Looking up by span needs no new string: when 200 elements name the same source, the
        // first creates the string and the other 199 receive that one.
        if (texts.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var text))
            return text;
        text = new string(chars[..n]);
        texts.Add(text);
        return text;
    }

    /// <summary>
    /// The fallback covers only a missing key. A key that is present with another kind of value,
    /// JSON null included, throws, and the same holds for Int and Bool.
    /// </summary>
    internal static string Str(JsonElement d, string key, string fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"{key}\" must be a string");
        return v.GetString()!;
    }

    internal static int Int(JsonElement d, string key, int fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 or 3000000000, which are refused here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new FormatException($"\"{key}\" must be a whole number");
        return i;
    }

    internal static bool Bool(JsonElement d, string key, bool fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" must be true or false"),
        };
    }

    /// <summary>
    /// A value of <typeparamref name="T"/> written by its name. A number, even as text ("2"), is refused: it would
    /// take any value, named or not, and silently change meaning when the members are reordered.
    /// </summary>
    internal static T Enum<T>(JsonElement d, string key)
        where T : struct, System.Enum
    {
        Span<char> chars = stackalloc char[64];
        // There is no fallback here: a missing key is an error too.
        if (!d.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"{key}\" must name a {typeof(T).Name}");
        var text = JsonText.TryCopyText(v, chars, out int n) ? chars[..n] : v.GetString().AsSpan();
        // A combination such as "A, B" may parse to a value without a name of its own, which
        // IsDefined would reject, so that test is left out for flags enums. Names are matched with
        // their exact case.
        bool flags = typeof(T).IsDefined(typeof(FlagsAttribute), false);
        if (
            HasNumber(text)
            || !System.Enum.TryParse(text, out T value)
            || (!flags && !System.Enum.IsDefined(value))
        )
            throw new FormatException($"\"{key}\" must name a {typeof(T).Name}, not \"{text}\"");
        return value;
    }

    // Whether any part of a name list ("A, B") is a number.
    static bool HasNumber(ReadOnlySpan<char> text)
    {
        foreach (var range in text.Split(','))
        {
            var part = text[range].Trim();
            // The length test comes first so that part[0] exists. Empty text or a trailing comma
            // gives an empty part, which counts as a number and is refused; "A, 2" is caught at
            // its second part.
            if (part.Length == 0 || char.IsAsciiDigit(part[0]) || part[0] is '-' or '+')
                return true;
        }
        return false;
    }
}
