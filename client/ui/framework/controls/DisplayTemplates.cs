/*
 * Teaches the template reader the display elements: Register ties each type name to a reader that
 * copies JSON keys into the component's fields. Elements standing on an engine graphic first pass
 * through Base, which runs that graphic's own reader on the same JSON node. World-space texts use
 * ReadTextMesh for this step. Work that needs other nodes, such as the state switcher's targets,
 * is deferred through the read context. The small value readers at the end set the common rule
 * that a missing key takes the fallback and a value of the wrong kind throws; ControlTemplates
 * uses several of them too.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Localization;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// Lets panel templates hold the layouts, texts, images, count-downs and panel parts. An element that stands on
/// an engine graphic takes that graphic's keys too: <c>{ "type": "UIText", "text": "Hello", "fontSize": 20,
/// "sourceKey": "Bag", "properties": [...] }</c>.
/// </summary>
public static class DisplayTemplates
{
    public static void Register()
    {
        // ReadLocalization loads assets of this type by path, so the type is registered before the
        // readers that lead there.
        UIPanelLocalizationData.Register();
        UITemplates.Add<UILayout>("UILayout", ReadLayout);
        UITemplates.Add<UILayout2D>("UILayout2D", ReadLayout2D);
        UITemplates.Add<UILayout3D>(
            "UILayout3D",
            (c, d, _) =>
            {
                // Passing the component's present value as the fallback means a missing key
                // changes nothing.
                c.Direction = EnumOr(d, "direction", c.Direction);
                c.Space = Vec2(d, "space", c.Space);
            }
        );
        UITemplates.Add<VxGame.UI.Runtime.Components.UIMeshLayoutElement>(
            "UIMeshLayoutElement",
            (c, d, x) =>
                UITemplates.Ref<MeshRenderer>(d, x, "meshDrawer", r => c.TargetMeshDrawer = r)
        );
        // A template that adds this element without keys gets IgnoreLayout set to true;
        // "ignoreLayout": false has to be written out to stay in the layout.
        UITemplates.Add<UILayoutElement>(
            "UILayoutElement",
            (c, d, _) => c.IgnoreLayout = UITemplates.Bool(d, "ignoreLayout", true)
        );
        UITemplates.Add<UIRect>(
            "UIRect",
            (c, d, x) => c.m_BindInfo = UITemplates.ReadBindInfo(d, x)
        );
        UITemplates.Add<UIImage>("UIImage", ReadImage);
        UITemplates.Add<UISpriteClip>(
            "UISpriteClip",
            (c, d, x) =>
            {
                // A sprite clip is read as a full image first, so the binding, mirror and
                // disturbance keys work here as well.
                ReadImage(c, d, x);
                c.m_ChangeMode = EnumOr(d, "changeMode", c.m_ChangeMode);
                // Sprites are added in the order of the template, so an entry's place in the array
                // is its place in the list, counted after what the list already held.
                if (d.TryGetProperty("sprites", out var sprites))
                    foreach (var e in sprites.EnumerateArray())
                        c.Sprites.Add(CanvasTemplates.FindSprite(e.GetString() ?? "", x));
                if (d.TryGetProperty("colors", out var colors))
                    foreach (var e in colors.EnumerateArray())
                    {
                        var color = Color.White;
                        // A bad colour is reported but still added below, so the colours after it
                        // keep their places: in ["red", "oops", "blue"], blue stays third.
                        if (!HtmlColor.TryParse(e.GetString() ?? "", ref color))
                            x.Error($"\"colors\": \"{e}\" is not a colour");
                        c.Colors.Add(color);
                    }
            }
        );
        UITemplates.Add<UISdfText>(
            "UISdfText",
            (c, d, x) =>
            {
                // The engine text's keys are applied first, then the binding and the element's own
                // switches. Each missing switch writes false, and a missing "minWidth" writes 0.
                Base("Text", c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.ZeroIsEmpty = UITemplates.Bool(d, "zeroIsEmpty", false);
                c.m_AutoWidthSize = UITemplates.Bool(d, "autoWidth", false);
                c.m_AutoHeightSize = UITemplates.Bool(d, "autoHeight", false);
                c.m_MinWidthSize = Float(d, "minWidth", 0);
                c.m_EnableTypeWriter = UITemplates.Bool(d, "typeWriter", false);
                c.m_DiasbleCharacterWrapping = UITemplates.Bool(d, "keepCharacterWrapping", false);
                c.m_LocalizationInfo = ReadLocalization(d, x);
            }
        );
        // World-space texts over the text mesh of their object: the mesh's "text", "fontSize" and "color".
        UITemplates.Add<UIMeshText>(
            "UIMeshText",
            (c, d, x) =>
            {
                // Makes sure the object has a text mesh and fills it before the element's own
                // fields are set. Base is not used here, so the mesh takes just the keys that
                // ReadTextMesh knows.
                ReadTextMesh(c.SceneObject, d);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.ZeroIsEmpty = UITemplates.Bool(d, "zeroIsEmpty", false);
                c.m_LocalizationInfo = ReadLocalization(d, x);
            }
        );
        UITemplates.Add<UISdfMeshText>(
            "UISdfMeshText",
            (c, d, x) =>
            {
                ReadTextMesh(c.SceneObject, d);
                c.BindInfo = UITemplates.ReadBindInfo(d, x);
                c.m_ZeroIsEmpty = UITemplates.Bool(d, "zeroIsEmpty", false);
                c.m_EnableWrapAutoAlign = UITemplates.Bool(d, "wrapAutoAlign", false);
                // The alignment is read even when "wrapAutoAlign" is off; a missing key keeps the
                // component's value.
                c.m_WrapAutoAlign = EnumOr(d, "wrapAlignment", c.m_WrapAutoAlign);
                c.m_LocalizationInfo = ReadLocalization(d, x);
            }
        );
        UITemplates.Add<UICountDown>(
            "UICountDown",
            (c, d, x) =>
            {
                // The begin and target seconds, the format and the update type keep the
                // component's values when missing, while "gameTime" falls back to false.
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.enableTimeScale = UITemplates.Bool(d, "gameTime", false);
                c.timeUpdateType = EnumOr(d, "update", c.timeUpdateType);
                c.timeFormat = UITemplates.Str(d, "format", c.timeFormat);
                c.m_beginSeconds = Float(d, "beginSeconds", c.m_beginSeconds);
                c.m_targetSeconds = Float(d, "targetSeconds", c.m_targetSeconds);
                // The text and the fill image are separate references, so a template can give
                // either one, both or neither.
                UITemplates.Ref<Text>(d, x, "text", t => c.text = t);
                UITemplates.Ref<Image>(d, x, "fillImage", i => c.fillImage = i);
            }
        );
        UITemplates.Add<UIStateSwitcher>("UIStateSwitcher", ReadSwitcher);
        UITemplates.Add<UIPart>(
            "UIPart",
            (c, d, x) =>
            {
                // A missing "panelId" writes 0 here, while UIMouseClickHide below keeps the id its
                // component already has.
                c.m_PanelId = UITemplates.Int(d, "panelId", 0);
                UITemplates.Ref<RectTransform>(d, x, "content", r => c.m_Content = r);
            }
        );
        UITemplates.Add<UIMouseClickHide>(
            "UIMouseClickHide",
            (c, d, x) =>
            {
                c.PanelId = UITemplates.Int(d, "panelId", c.PanelId);
                c.TriggerCount = UITemplates.Int(d, "triggerCount", 0);
                // On unless the template says false, unlike most switches in these readers.
                c.AutoFindCanvas = UITemplates.Bool(d, "autoFindCanvas", true);
            }
        );
        UITemplates.Add<UITexture>(
            "UITexture",
            (c, d, x) =>
            {
                Base("RawImage", c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.m_SyncLoadTexture = UITemplates.Bool(d, "syncLoad", false);
                (c.m_AddDisturbUV, c.m_Disturbance) = Disturbance(d);
                c.m_SetNativeSizeOnChanged = UITemplates.Bool(d, "nativeSizeOnChange", false);
                c.m_SizeFitWidth = UITemplates.Bool(d, "fitWidth", false);
                // The two fit switches differ when their keys are missing: "fitHeight" is on and
                // "fitWidth" is off. A template that wants no fitting has to write "fitHeight":
                // false.
                c.m_SizeFitHeight = UITemplates.Bool(d, "fitHeight", true);
                c.m_UseCameraRT = UITemplates.Bool(d, "cameraPicture", false);
                c.m_EnableStaticAtlas = UITemplates.Bool(d, "packed", false);
                c.m_StaticTextureName = UITemplates.Str(d, "packedName", "");
                c.m_EnableDynamicAtlas = UITemplates.Bool(d, "dynamicAtlas", false);
                c.m_TextureType = EnumOr(d, "textureType", c.m_TextureType);
                // A template gives the border as two corners, but the Rect takes an origin and a
                // size, hence the subtractions. For example [10, 10, 54, 40] becomes origin 10, 10
                // with width 44 and height 30. Without the key the Rect is all zeros.
                var border = Vec4(d, "sliceBorder", default);
                c.m_SliceBorder = new Rect(
                    border.X,
                    border.Y,
                    border.Z - border.X,
                    border.W - border.Y
                );
            }
        );
        UITemplates.Add<UIImageGroup>(
            "UIImageGroup",
            (c, d, x) =>
            {
                Base("RawImage", c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                // With the key present the group's colours are replaced as a whole, even by an
                // empty array; without it the component's own array stays.
                if (d.TryGetProperty("colors", out var colors))
                {
                    var list = new List<Color>();
                    foreach (var e in colors.EnumerateArray())
                    {
                        // One entry is added for each element of the array, so an index into the
                        // group colours matches the place in the template.
                        var color = Color.White;
                        HtmlColor.TryParse(e.GetString() ?? "", ref color);
                        list.Add(color);
                    }
                    c.m_GroupColors = [.. list];
                }
                // The depth is read from the group's count while the entry is still being built,
                // before it is added. Missing "position" and "size" give zero vectors, and an
                // entry without "sliced" is drawn as Simple.
                if (d.TryGetProperty("sprites", out var sprites))
                    foreach (var e in sprites.EnumerateArray())
                        c.m_SpriteGroup.m_SpriteList.Add(
                            new Models.SpriteData
                            {
                                Sp = CanvasTemplates.FindSprite(
                                    UITemplates.Str(e, "sprite", ""),
                                    x
                                ),
                                TexType = UITemplates.Bool(e, "sliced", false)
                                    ? Models.SpriteData.TextureType.Sliced
                                    : Models.SpriteData.TextureType.Simple,
                                Position = new System.Numerics.Vector3(
                                    Vec2(e, "position", default),
                                    0
                                ),
                                Size = Vec2(e, "size", default),
                                Depth = c.m_SpriteGroup.Count,
                            }
                        );
            }
        );
        UITemplates.Add<UIFrameAnimation>(
            "UIFrameAnimation",
            (c, d, x) =>
            {
                // The image's keys come first. A missing "loopCount" or "fps" keeps the
                // component's value, but a missing "forward" writes true and a missing "delay"
                // writes 0.
                Base("Image", c, d, x);
                c.m_LoopCount = UITemplates.Int(d, "loopCount", c.m_LoopCount);
                c.m_Foward = UITemplates.Bool(d, "forward", true);
                c.m_FPS = Float(d, "fps", c.m_FPS);
                c.m_Delaytime = Float(d, "delay", 0);
                // Without "frames" the component keeps the frames it has; with it they are
                // replaced, and an empty array leaves none.
                if (d.TryGetProperty("frames", out var frames))
                {
                    // The kind is checked here so that a wrong value gives a message naming the
                    // key, and not the general error EnumerateArray would raise.
                    if (frames.ValueKind != JsonValueKind.Array)
                        throw new FormatException("\"frames\" must be a list of sprites");
                    // Frames go into a list of their own first, so a bad entry halfway throws
                    // before m_Frames is touched.
                    var list = new List<Sprite?>();
                    foreach (var e in frames.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.String)
                            throw new FormatException("\"frames\" must be a list of sprite names");
                        list.Add(CanvasTemplates.FindSprite(e.GetString()!, x));
                    }
                    c.m_Frames = [.. list];
                }
            }
        );
        UITemplates.Add<UIText>(
            "UIText",
            (c, d, x) =>
            {
                // Much like UISdfText, but this text also takes the disturbance keys and has no
                // "minWidth".
                Base("Text", c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.ZeroIsEmpty = UITemplates.Bool(d, "zeroIsEmpty", false);
                c.m_AutoWidthSize = UITemplates.Bool(d, "autoWidth", false);
                c.m_AutoHeightSize = UITemplates.Bool(d, "autoHeight", false);
                c.m_EnableTypeWriter = UITemplates.Bool(d, "typeWriter", false);
                (c.m_AddDisturbUV, c.m_Disturbance) = Disturbance(d);
                c.m_LocalizationInfo = ReadLocalization(d, x);
            }
        );
    }

    // "disturb": true writes the disturbance channels, "disturbance" (0 to 1) the value a shader reads there.
    static (bool, float) Disturbance(JsonElement d) =>
        (UITemplates.Bool(d, "disturb", false), Math.Clamp(Float(d, "disturbance", 0), 0f, 1f));

    /// <summary>
    /// <c>"states": [ { "id": "open", "show": ["Body"], "hide": ["Closed"], "calls": [ { "target": "Body",
    /// "method": "Refresh" } ] } ]</c>: each state shows and hides nodes and calls public methods of the game's
    /// components, in that order.
    /// </summary>
    static void ReadSwitcher(UIStateSwitcher c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        c.m_CurrActionID = UITemplates.Str(d, "default", "");
        c.actWhenAwake = UITemplates.Bool(d, "actWhenAwake", false);
        // A switcher without states is valid: it keeps its binding and default id, and nothing is
        // added to its actions.
        if (!d.TryGetProperty("states", out var states))
            return;
        if (states.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"states\" must be an array");
        foreach (var s in states.EnumerateArray())
        {
            // The index the new entry is about to get: with two states already stored, this one is
            // 2. The deferred steps below use this number and not the id, so two states with the
            // same id stay apart.
            int state = c.m_Actions.Count;
            var id = UITemplates.Str(s, "id", "");
            c.m_Actions.Add(new UIStateSwitcher.UIActionEntry { m_ActionID = id });
            // Shows are queued before hides, whatever order the keys have in the JSON. Either key
            // may be missing.
            foreach (var (key, active) in new[] { ("show", true), ("hide", false) })
                if (s.TryGetProperty(key, out var paths))
                    foreach (var p in paths.EnumerateArray())
                    {
                        var path = p.GetString() ?? "";
                        // Deferred because the path may name a node that comes later in the
                        // template. Each step captures its own state, path and active flag, so the
                        // loop moving on does not change them.
                        x.Defer(_ =>
                        {
                            // A path that leads nowhere is reported with the state's id and adds
                            // nothing; the state's other nodes are still set up.
                            if (x.Find(path) is { } node)
                                c.AddShow(state, node, active);
                            else
                                x.Error($"state \"{id}\": no node \"{path}\"");
                        });
                    }
            if (s.TryGetProperty("calls", out var calls))
                foreach (var call in calls.EnumerateArray())
                {
                    var target = UITemplates.Str(call, "target", "");
                    var method = UITemplates.Str(call, "method", "");
                    // Deferred for the same reason as the nodes above, and because the target's
                    // components have to be there before one can be searched for the method.
                    x.Defer(_ =>
                    {
                        var components = new List<Component>();
                        // A missing node leaves the list empty, so the loop is skipped and the
                        // error at the end covers both a wrong target and a wrong method name.
                        x.Find(target)?.GetComponents(components);
                        foreach (var component in components)
                            if (StoredCallbacks.FindMethod(component, method, null) != null)
                            {
                                // The first component that has the method wins. If two components
                                // on the node both have a "Refresh", only the earlier one in the
                                // list is called.
                                c.AddCall(state, component, method);
                                return;
                            }
                        x.Error($"state \"{id}\": no method \"{method}\" on \"{target}\"");
                    });
                }
        }
    }

    static void ReadImage(UIImage c, JsonElement d, TemplateReadContext x)
    {
        // UISpriteClip is read through here too, so a key added here is taken by both types.
        Base("Image", c, d, x);
        c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        c.m_SetNativeSizeOnChanged = UITemplates.Bool(d, "nativeSizeOnChange", false);
        c.m_RadiusHit = Float(d, "radiusHit", 0);
        c.m_MirrorType = EnumOr(d, "mirror", c.m_MirrorType);
        (c.m_AddDisturbUV, c.m_Disturbance) = Disturbance(d);
    }

    /// <summary>Applies the keys of the engine component the element derives from.</summary>
    // The text mesh a world-space text element drives, made beside it with its authored text, size and colour.
    static void ReadTextMesh(SceneObject node, JsonElement d)
    {
        // Text, size and colour are all read and checked before the TextMesh is fetched or added,
        // so a FormatException leaves the node without a half-filled mesh.
        string text = UITemplates.Str(d, "text", "");
        int size = UITemplates.Int(d, "fontSize", 0);
        if (size < 0)
            throw new FormatException("\"fontSize\" must not be negative");
        // Without a "color" key, or with an empty one, the mesh is set to white, even if it had
        // another colour before.
        var color = Color.White;
        string named = UITemplates.Str(d, "color", "");
        if (named.Length > 0 && !HtmlColor.TryParse(named, ref color))
            throw new FormatException($"\"color\": \"{named}\" is not a colour");
        // A text mesh already on the node is reused, so the element does not add a second one.
        var mesh = node.GetComponent<TextMesh>() ?? node.AddComponent<TextMesh>();
        mesh.Text = text;
        // Size 0, which a missing key also gives, means the mesh keeps its own font size.
        if (size > 0)
            mesh.FontSize = size;
        mesh.Color = color;
    }

    /// <summary>
    /// Finds the reader registered under the type name and runs it on the component's scene object
    /// with the same JSON node, so both readers share one set of keys. That is why a template
    /// writes "fontSize" beside "sourceKey". If no reader has that name, nothing happens and no
    /// error is raised, so the string must match exactly.
    /// </summary>
    internal static void Base(string type, Component c, JsonElement d, TemplateReadContext x)
    {
        if (TemplateComponents.TryGetReader(type, out var reader))
            reader(c.SceneObject, d, x);
    }

    /// <summary>
    /// <c>"localization": { "id": 3, "table": "ui/bag.uitext", "languages": ["en_us"], "lengthLimit": 0 }</c>.
    /// </summary>
    internal static UILocalizationInfo? ReadLocalization(JsonElement d, TemplateReadContext x)
    {
        // Null means the template asks for no localization. An empty object still gives an info,
        // with id 0, length limit 0 and no table.
        if (!d.TryGetProperty("localization", out var l))
            return null;
        if (l.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"localization\" must be a JSON object");
        var info = new UILocalizationInfo
        {
            m_Id = UITemplates.Int(l, "id", 0),
            m_LengthLimit = UITemplates.Int(l, "lengthLimit", 0),
        };
        // Without "languages" the info keeps its default set, while an empty array replaces it
        // with an empty one.
        if (l.TryGetProperty("languages", out var languages))
        {
            if (languages.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"languages\" must be an array of language codes");
            var set = new List<string>();
            // A single entry that is not a string fails the whole template, since the throw sits
            // inside the loop and m_LanguageSet is assigned only after it.
            foreach (var e in languages.EnumerateArray())
                set.Add(
                    e.ValueKind == JsonValueKind.String
                        ? e.GetString()!
                        : throw new FormatException(
                            "\"languages\" must be an array of language codes"
                        )
                );
            info.m_LanguageSet = [.. set];
        }
        var table = UITemplates.Str(l, "table", "");
        if (table != "")
        {
            // A table that comes back null is reported and does not throw: the info is still
            // returned, with its id and limits but without table data.
            info.m_PanelLoacalizationData = VxFileSystem.LoadAsset<UIPanelLocalizationData>(table);
            if (info.m_PanelLoacalizationData == null)
                x.Error($"no text table \"{table}\"; the designer's text shows");
        }
        return info;
    }

    static void ReadLayout(UILayout c, JsonElement d, TemplateReadContext x)
    {
        // Every plain value here falls back to what the component already holds, so a node with
        // just "type" leaves the layout at its defaults.
        c.Direction = EnumOr(d, "direction", c.Direction);
        c.Margin = Vec2(d, "margin", c.Margin);
        c.Space = Vec2(d, "space", c.Space);
        c.m_ContentMode = EnumOr(d, "contentMode", c.m_ContentMode);
        c.m_GridColumn = UITemplates.Int(d, "gridColumn", c.m_GridColumn);
        c.childAlignment = UITemplates.Int(d, "childAlignment", c.childAlignment);
        // The parent is named by its path and must carry a UILayout; the callback stores it.
        UITemplates.Ref<UILayout>(d, x, "parentLayout", p => c.m_ParentLayout = p);
    }

    static void ReadLayout2D(UILayout2D c, JsonElement d, TemplateReadContext x)
    {
        // The four numbers are left, right, top and bottom, in that order: [4, 6, 2, 0] gives left
        // 4, right 6, top 2 and bottom 0. Unlike the other values here, a missing padding writes
        // zeros over the component's own.
        var padding = Vec4(d, "padding", default);
        c.paddingLeft = padding.X;
        c.paddingRight = padding.Y;
        c.paddingTop = padding.Z;
        c.paddingBottom = padding.W;
        c.maxWidth = Float(d, "maxWidth", c.maxWidth);
        c.maxHeight = Float(d, "maxHeight", c.maxHeight);
        c.layoutModel = EnumOr(d, "model", c.layoutModel);
        c.isReverse = UITemplates.Bool(d, "reverse", c.isReverse);
        c.isWrapReverse = UITemplates.Bool(d, "wrapReverse", c.isWrapReverse);
        c.layoutContentModel = EnumOr(d, "contentMode", c.layoutContentModel);
        c.childAlignment = UITemplates.Int(d, "childAlignment", c.childAlignment);
        c.space = Vec2(d, "space", c.space);
        c.GridColumn = UITemplates.Int(d, "gridColumn", c.GridColumn);
        // The alignments inside the layout are two separate enums, one for each axis, so either
        // can be set alone.
        c.insideAlignmentHorizontal = EnumOr(d, "insideHorizontal", c.insideAlignmentHorizontal);
        c.insideAlignmentVertical = EnumOr(d, "insideVertical", c.insideAlignmentVertical);
        UITemplates.Ref<UILayout2D>(d, x, "parentLayout", p => c.parentLayout = p);
    }

    /// <summary>
    /// The fallback is for a missing key only; a key that is present goes to UITemplates.Enum,
    /// whatever its value.
    /// </summary>
    internal static T EnumOr<T>(JsonElement d, string key, T fallback)
        where T : struct, Enum =>
        d.TryGetProperty(key, out _) ? UITemplates.Enum<T>(d, key) : fallback;

    internal static float Float(JsonElement d, string key, float fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        // There is no conversion: a quoted number such as "12" throws, and so does an explicit
        // null, since the key is then present but not a number.
        if (v.ValueKind != JsonValueKind.Number)
            throw new FormatException($"\"{key}\" must be a number");
        return v.GetSingle();
    }

    internal static System.Numerics.Vector2 Vec2(
        JsonElement d,
        string key,
        System.Numerics.Vector2 fallback
    )
    {
        // The pair is taken whole or not at all: with the key missing both numbers come from the
        // fallback, and [4] throws without filling in the second.
        var f = Floats(d, key, 2);
        return f == null ? fallback : new System.Numerics.Vector2(f[0], f[1]);
    }

    internal static System.Numerics.Vector4 Vec4(
        JsonElement d,
        string key,
        System.Numerics.Vector4 fallback
    )
    {
        // As in Vec2, the fallback stands for all four numbers together, never for a single
        // missing one.
        var f = Floats(d, key, 4);
        return f == null ? fallback : new System.Numerics.Vector4(f[0], f[1], f[2], f[3]);
    }

    static float[]? Floats(JsonElement d, string key, int count)
    {
        // Null tells the callers that the key is missing, so they can use their fallback; wrong
        // content throws instead and never looks like a missing key.
        if (!d.TryGetProperty(key, out var v))
            return null;
        // The length must match exactly: for a count of 2, both [1] and [1, 2, 3] throw. With the
        // length checked, the index in the loop below cannot run past the result.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new FormatException($"\"{key}\" must be an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            result[i++] =
                e.ValueKind == JsonValueKind.Number
                    ? e.GetSingle()
                    : throw new FormatException($"\"{key}\" must be an array of {count} numbers");
        return result;
    }
}
