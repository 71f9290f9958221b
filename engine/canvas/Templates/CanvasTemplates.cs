/*
 * Turns the JSON that templates hold for canvas components into live components on scene nodes.
 * Register gives TemplateComponents a callback for each type name; the callback finds or adds the
 * component, then a reader copies the JSON properties onto it, for the most part keeping the
 * current value where a key is missing. A value of the wrong kind throws FormatException and ends
 * the reading of that component, while a sprite, material, texture or node that isn't found is
 * reported and reading goes on. Links to other nodes wait in the context's Defer queue. Names
 * resolve through static tables, so assets must be registered before templates that use them are
 * read.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// The canvas components that templates may hold (docs/content-formats.md): rectangles, canvases, graphics,
/// layouts and widgets, with references to sprites, fonts, materials and other nodes, and stored callbacks.
/// A component with a fault is left out with an error naming the template, the node and the fault.
/// </summary>
public static class CanvasTemplates
{
    /// <summary>
    /// Searched from the front, so a bare sprite name held by two atlases gives the one from the
    /// atlas registered earlier. RegisterAtlas keeps the atlas names unique, ignoring case.
    /// </summary>
    static readonly List<SpriteAtlas> s_Atlases = [];
    /// <summary>
    /// Holds the registered materials and also those FindMaterial makes for canvas shaders. An
    /// entry may have been destroyed since it was stored, so a lookup must test IsAlive before
    /// using it.
    /// </summary>
    static readonly Dictionary<string, Material> s_Materials = new(
        StringComparer.OrdinalIgnoreCase
    );
    /// <summary>
    /// Read by ReadRawImage, which skips an entry whose texture has been destroyed.
    /// </summary>
    static readonly Dictionary<string, Texture2D> s_Textures = new(
        StringComparer.OrdinalIgnoreCase
    );
    static bool s_Registered;

    /// <summary>The component types this registers, by the name templates write.</summary>
    public static readonly string[] TypeNames = CanvasTemplateTypes.Names;

    /// <summary>Lets templates name the canvas components; safe to call again.</summary>
    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        // Registered directly and not through Add, because ReadRect works on the node itself and
        // gets its component from RectTransform.Of. It therefore makes its own check for a JSON
        // object.
        TemplateComponents.Register("RectTransform", ReadRect);
        Add<Canvas>("Canvas", ReadCanvas);
        Add<CanvasScaler>("CanvasScaler", ReadScaler);
        Add<CanvasGroup>("CanvasGroup", ReadGroup);
        // The fallback is a fixed true, not the component's current value, so leaving the key out
        // sets it to true even on a component that was there before.
        Add<GraphicRaycaster>(
            "GraphicRaycaster",
            (c, d, _) => c.IgnoreReversedGraphics = Bool(d, "ignoreReversedGraphics", true)
        );
        // Has no settings to read, but Add still demands a JSON object, so a template writes {}.
        Add<RectMask>("RectMask", (_, _, _) => { });
        Add<EventSystem>(
            "EventSystem",
            (c, d, _) => c.PixelDragThreshold = Int(d, "pixelDragThreshold", c.PixelDragThreshold)
        );
        Add<Image>("Image", ReadImage);
        Add<RawImage>("RawImage", ReadRawImage);
        Add<Text>("Text", ReadText);
        // A button has nothing beyond the shared selectable settings; its click event is picked up
        // by Callbacks inside ReadSelectable.
        Add<Button>("Button", (c, d, x) => ReadSelectable(c, d, x));
        Add<Toggle>("Toggle", ReadToggle);
        // As with the raycaster, a missing key sets a fixed value, here false.
        Add<ToggleGroup>(
            "ToggleGroup",
            (c, d, _) => c.AllowSwitchOff = Bool(d, "allowSwitchOff", false)
        );
        Add<Slider>("Slider", ReadSlider);
        Add<Scrollbar>("Scrollbar", ReadScrollbar);
        Add<ScrollView>("ScrollView", ReadScrollView);
        Add<InputField>("InputField", ReadInputField);
        // Both line groups share ReadLine, which takes their common base type LineLayoutGroup.
        Add<HorizontalLayoutGroup>("HorizontalLayoutGroup", ReadLine);
        Add<VerticalLayoutGroup>("VerticalLayoutGroup", ReadLine);
        Add<GridLayoutGroup>("GridLayoutGroup", ReadGrid);
        Add<ContentSizeFitter>(
            "ContentSizeFitter",
            (c, d, _) =>
            {
                c.HorizontalFit = Enum(d, "horizontalFit", c.HorizontalFit);
                c.VerticalFit = Enum(d, "verticalFit", c.VerticalFit);
            }
        );
        Add<LayoutElement>("LayoutElement", ReadLayoutElement);
        Add<ClipPlayer>("ClipPlayer", ClipTemplates.Read);
    }

    /// <summary>Makes an atlas's sprites nameable as "atlas/sprite" (or by the sprite's name alone).</summary>
    public static void RegisterAtlas(SpriteAtlas atlas)
    {
        // Removing before adding also moves a replaced atlas to the end of the list, so it then
        // comes last in the search for bare sprite names.
        s_Atlases.RemoveAll(a => a.Name.Equals(atlas.Name, StringComparison.OrdinalIgnoreCase));
        s_Atlases.Add(atlas);
    }

    /// <summary>
    /// Registers a material that templates name (any case); a later one of the same name replaces it.
    /// </summary>
    public static void RegisterMaterial(string name, Material material) =>
        s_Materials[name] = material;

    /// <summary>Registers a texture that templates name (any case); a later one of the same name replaces it.</summary>
    public static void RegisterTexture(string name, Texture2D texture) =>
        s_Textures[name] = texture;

    /// <summary>The sprite a template names; a missing one logs and gives the visible <see cref="Sprite.Missing"/>.</summary>
    public static Sprite FindSprite(string reference, TemplateReadContext? context = null)
    {
        // Only the first slash splits the reference: "hud/icons/star" means sprite "icons/star" in
        // atlas "hud". With no slash, or with one at index 0, the whole text is taken as a sprite
        // name and tried in each atlas.
        int slash = reference.IndexOf('/');
        string? atlasName = slash > 0 ? reference[..slash] : null;
        string spriteName = slash > 0 ? reference[(slash + 1)..] : reference;
        foreach (var atlas in s_Atlases)
        {
            if (
                atlasName != null
                && !atlas.Name.Equals(atlasName, StringComparison.OrdinalIgnoreCase)
            )
                continue;
            // When an atlas is named, the others are skipped, so a sprite missing from it is not
            // looked for elsewhere.
            if (atlas.TryGetSprite(spriteName, out var sprite))
                return sprite;
        }
        // With a context the error is reported against the template being read; callers outside
        // template reading pass none and it goes to the engine log.
        string what = $"no sprite \"{reference}\"";
        if (context != null)
            context.Error(what);
        else
            EngineLog.Error(what);
        return Sprite.Missing;
    }

    /// <summary>
    /// A material by name: one registered, or a canvas shader ("ui", "ui-grey", "ui-typewriter", "ui-mask",
    /// "ui-outline", "ui-highlight", "ui-curve", "ui-colorring").
    /// </summary>
    public static Material? FindMaterial(string name)
    {
        // A destroyed material counts as not found. A canvas shader name then gets a new material
        // below, and any other name gives null.
        if (s_Materials.TryGetValue(name, out var m) && EngineObject.IsAlive(m))
            return m;
        // These names are compared with exact case, unlike the keys of the table above.
        if (
            name
            is "ui"
                or "ui-grey"
                or "ui-typewriter"
                or "ui-mask"
                or "ui-outline"
                or "ui-highlight"
                or "ui-curve"
                or "ui-colorring"
        )
        {
            // "ui" and "ui-grey" reuse materials that already exist elsewhere; each other name
            // gets a new material in the transparent queue, made from the shader of that name.
            m =
                name == "ui" ? Canvas.DefaultUiMaterial
                : name == "ui-grey" ? Graphic.GreyMaterial
                : new Material(Shader.Find(name), name) { RenderQueue = Material.TransparentQueue };
            // Stored so that later lookups return the same material. Graphics naming it share one
            // instance, and a property changed on it shows on all of them.
            s_Materials[name] = m;
            return m;
        }
        return null;
    }

    /// <summary>
    /// Wraps a typed reader in the untyped callback that TemplateComponents expects. A component of
    /// type T already on the node is updated in place; otherwise a new one is added before the
    /// reader runs.
    /// </summary>
    static void Add<T>(string type, Action<T, JsonElement, TemplateReadContext> apply)
        where T : Component, new()
    {
        TemplateComponents.Register(
            type,
            (node, data, context) =>
            {
                if (data.ValueKind != JsonValueKind.Object)
                    throw new FormatException("must be a JSON object");
                // Remembered before anything is added, so that the catch block destroys only a
                // component this call created. One that was there before stays, with the values
                // set up to the fault.
                bool existed = node.GetComponent<T>() != null;
                var c = node.GetComponent<T>() ?? node.AddComponent<T>();
                try
                {
                    apply(c, data, context);
                }
                catch
                {
                    // Left out whole: a half-read component would show something no one wrote.
                    if (!existed && EngineObject.IsAlive(c))
                        EngineObject.DestroyNow(c);
                    // Rethrown so that the caller still learns of the fault.
                    throw;
                }
            }
        );
    }

    // ---- Readers ----

    static void ReadRect(SceneObject node, JsonElement d, TemplateReadContext context)
    {
        if (d.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"rect\" must be a JSON object");
        var rt = RectTransform.Of(node);
        // Each missing key falls back to the current value, so a template can change the pivot
        // alone and keep the anchors, size and position.
        rt.SetLayout(
            Vec2(d, "anchorMin", rt.AnchorMin),
            Vec2(d, "anchorMax", rt.AnchorMax),
            Vec2(d, "pivot", rt.Pivot),
            Vec2(d, "sizeDelta", rt.SizeDelta),
            Vec2(d, "anchoredPosition", rt.AnchoredPosition)
        );
        // Offsets are written after SetLayout, so they have the last word when a template gives
        // them along with a size or position. They have no fallback: without the key the property
        // isn't touched at all.
        if (d.TryGetProperty("offsetMin", out _))
            rt.OffsetMin = Vec2(d, "offsetMin", default);
        if (d.TryGetProperty("offsetMax", out _))
            rt.OffsetMax = Vec2(d, "offsetMax", default);
    }

    /// <summary>
    /// Reads how a canvas is drawn and sorted. An unknown mode or sorting layer throws, so a canvas
    /// added by this template is then removed again by Add.
    /// </summary>
    static void ReadCanvas(Canvas c, JsonElement d, TemplateReadContext context)
    {
        // The three words are the template format's own and must match in case; they are not the
        // names of the RenderMode enum. Without the key the mode is set to overlay, even on a
        // canvas that had another.
        c.RenderMode = Str(d, "renderMode", "overlay") switch
        {
            "overlay" => RenderMode.ScreenSpaceOverlay,
            "camera" => RenderMode.ScreenSpaceCamera,
            "world" => RenderMode.WorldSpace,
            var other => throw new FormatException(
                $"renderMode \"{other}\" is none of overlay, camera, world"
            ),
        };
        c.PlaneDistance = Float(d, "planeDistance", c.PlaneDistance);
        c.OverrideSorting = Bool(d, "overrideSorting", c.OverrideSorting);
        if (d.TryGetProperty("sortingLayer", out _))
        {
            var name = Str(d, "sortingLayer", "");
            // A negative id means that no layer has this name, so the check comes before the name
            // is stored.
            if (SortingLayer.NameToId(name) < 0)
                throw new FormatException($"no sorting layer \"{name}\"");
            c.SortingLayerName = name;
        }
        c.SortingOrder = Int(d, "sortingOrder", c.SortingOrder);
    }

    /// <summary>
    /// Some keys are shorter than the properties they set: "scaleMode" sets UiScaleMode,
    /// "screenMatchMode" sets MatchMode and "match" sets MatchWidthOrHeight.
    /// </summary>
    static void ReadScaler(CanvasScaler c, JsonElement d, TemplateReadContext _)
    {
        c.UiScaleMode = Enum(d, "scaleMode", c.UiScaleMode);
        c.ScaleFactor = Float(d, "scaleFactor", c.ScaleFactor);
        c.ReferenceResolution = Vec2(d, "referenceResolution", c.ReferenceResolution);
        c.MatchMode = Enum(d, "screenMatchMode", c.MatchMode);
        c.MatchWidthOrHeight = Float(d, "match", c.MatchWidthOrHeight);
    }

    /// <summary>
    /// Alpha is passed on as written; no range is checked here, so 2 reaches the property as 2.
    /// </summary>
    static void ReadGroup(CanvasGroup c, JsonElement d, TemplateReadContext _)
    {
        c.Alpha = Float(d, "alpha", c.Alpha);
        c.Interactable = Bool(d, "interactable", c.Interactable);
        c.BlocksRaycasts = Bool(d, "blocksRaycasts", c.BlocksRaycasts);
        c.IgnoreParentGroups = Bool(d, "ignoreParentGroups", c.IgnoreParentGroups);
    }

    /// <summary>
    /// The part common to images, raw images and texts, whose readers call it first.
    /// </summary>
    static void ReadGraphic(Graphic g, JsonElement d, TemplateReadContext context)
    {
        g.Color = ColorOf(d, "color", g.Color);
        g.RaycastTarget = Bool(d, "raycastTarget", g.RaycastTarget);
        if (d.TryGetProperty("material", out _))
        {
            var name = Str(d, "material", "");
            var m = FindMaterial(name);
            // An unknown material is only reported. The graphic keeps the material it has and the
            // rest of its settings are still read.
            if (m == null)
                context.Error($"no material \"{name}\"; drawing with the default");
            else
                g.Material = m;
        }
    }

    /// <summary>
    /// The "sprite" key is tested first because FindSprite answers an unknown name with the missing
    /// sprite; without the test, an image with no such key would lose its current sprite. The JSON
    /// name for Type is "imageType".
    /// </summary>
    static void ReadImage(Image c, JsonElement d, TemplateReadContext x)
    {
        ReadGraphic(c, d, x);
        if (d.TryGetProperty("sprite", out _))
            c.Sprite = FindSprite(Str(d, "sprite", ""), x);
        c.Type = Enum(d, "imageType", c.Type);
        c.FillMethod = Enum(d, "fillMethod", c.FillMethod);
        c.FillAmount = Float(d, "fillAmount", c.FillAmount);
        c.FillOrigin = Int(d, "fillOrigin", c.FillOrigin);
        c.FillClockwise = Bool(d, "fillClockwise", c.FillClockwise);
        c.FillCenter = Bool(d, "fillCenter", c.FillCenter);
        c.PreserveAspect = Bool(d, "preserveAspect", c.PreserveAspect);
    }

    static void ReadRawImage(RawImage c, JsonElement d, TemplateReadContext x)
    {
        ReadGraphic(c, d, x);
        if (d.TryGetProperty("texture", out _))
        {
            // Registered textures are tried first, so one registered as "white" takes the place of
            // the plain one. A name that matches neither is reported and shows the missing
            // texture.
            var name = Str(d, "texture", "");
            // "white" is the plain texture, for pictures whose shader paints them.
            if (s_Textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t))
                c.Texture = t;
            else if (name == "white")
                c.Texture = Texture2D.White;
            else
            {
                x.Error($"no texture \"{name}\"");
                c.Texture = Texture2D.Missing;
            }
        }
        if (d.TryGetProperty("uvRect", out _))
        {
            // The four numbers go to Rect in the order written. The default is never used, because
            // the key is known to be present.
            var r = Vec4(d, "uvRect", default);
            c.UvRect = new Rect(r.X, r.Y, r.Z, r.W);
        }
    }

    /// <summary>
    /// Best fit is spread over three short keys: "bestFit" sets ResizeTextForBestFit, "minSize" and
    /// "maxSize" its two sizes. The font changes only when the template names one.
    /// </summary>
    static void ReadText(Text c, JsonElement d, TemplateReadContext x)
    {
        ReadGraphic(c, d, x);
        c.Value = Str(d, "text", c.Value);
        if (d.TryGetProperty("font", out _))
            c.Font = Font.Find(Str(d, "font", ""));
        c.FontSize = Int(d, "fontSize", c.FontSize);
        c.FontStyle = Enum(d, "fontStyle", c.FontStyle);
        c.Alignment = Enum(d, "alignment", c.Alignment);
        c.HorizontalOverflow = Enum(d, "horizontalOverflow", c.HorizontalOverflow);
        c.VerticalOverflow = Enum(d, "verticalOverflow", c.VerticalOverflow);
        c.LineSpacing = Float(d, "lineSpacing", c.LineSpacing);
        c.ResizeTextForBestFit = Bool(d, "bestFit", c.ResizeTextForBestFit);
        c.ResizeTextMinSize = Int(d, "minSize", c.ResizeTextMinSize);
        c.ResizeTextMaxSize = Int(d, "maxSize", c.ResizeTextMaxSize);
        c.SupportRichText = Bool(d, "richText", c.SupportRichText);
    }

    /// <summary>
    /// Common start of the readers for buttons, toggles, sliders, scrollbars and input fields. The
    /// target graphic and the callbacks are queued here, ahead of anything the calling reader
    /// defers.
    /// </summary>
    static void ReadSelectable(Selectable c, JsonElement d, TemplateReadContext x)
    {
        c.Interactable = Bool(d, "interactable", c.Interactable);
        c.TransitionKind = Enum(d, "transition", c.TransitionKind);
        Node<Graphic>(d, "targetGraphic", x, g => c.TargetGraphic = g);
        Callbacks(c, d, x);
    }

    static void ReadToggle(Toggle c, JsonElement d, TemplateReadContext x)
    {
        ReadSelectable(c, d, x);
        // Set at once, while the graphic and the group are only queued below. The toggle therefore
        // takes its state before those two references are filled in.
        c.SetOnQuietly(Bool(d, "isOn", c.IsOn));
        Node<Graphic>(d, "graphic", x, g => c.Graphic = g);
        Node<ToggleGroup>(d, "group", x, g => c.Group = g);
    }

    static void ReadSlider(Slider c, JsonElement d, TemplateReadContext x)
    {
        ReadSelectable(c, d, x);
        c.Direction = Enum(d, "direction", c.Direction);
        c.MinValue = Float(d, "minValue", c.MinValue);
        c.MaxValue = Float(d, "maxValue", c.MaxValue);
        c.WholeNumbers = Bool(d, "wholeNumbers", c.WholeNumbers);
        // Read now, so that a bad number still throws while Add can remove the component, but
        // applied later.
        float value = Float(d, "value", c.Value);
        Node<RectTransform>(d, "fillRect", x, r => c.FillRect = r);
        Node<RectTransform>(d, "handleRect", x, r => c.HandleRect = r);
        // Queued behind the two rects, and with the direction, limits and whole-number setting
        // already in place, since the value is meaningful only against those.
        x.Defer(_ => c.SetValueQuietly(value));
    }

    /// <summary>
    /// Follows the slider's pattern: the value is read and checked at once, then applied by a step
    /// queued after the handle reference.
    /// </summary>
    static void ReadScrollbar(Scrollbar c, JsonElement d, TemplateReadContext x)
    {
        ReadSelectable(c, d, x);
        c.Direction = Enum(d, "direction", c.Direction);
        c.Size = Float(d, "size", c.Size);
        c.NumberOfSteps = Int(d, "numberOfSteps", c.NumberOfSteps);
        float value = Float(d, "value", c.Value);
        Node<RectTransform>(d, "handleRect", x, r => c.HandleRect = r);
        x.Defer(_ => c.SetValueQuietly(value));
    }

    /// <summary>
    /// Doesn't go through ReadSelectable, so it has to call Callbacks itself; without that call its
    /// stored events would be ignored.
    /// </summary>
    static void ReadScrollView(ScrollView c, JsonElement d, TemplateReadContext x)
    {
        c.Horizontal = Bool(d, "horizontal", c.Horizontal);
        c.Vertical = Bool(d, "vertical", c.Vertical);
        c.Movement = Enum(d, "movementType", c.Movement);
        c.Elasticity = Float(d, "elasticity", c.Elasticity);
        c.Inertia = Bool(d, "inertia", c.Inertia);
        c.DecelerationRate = Float(d, "decelerationRate", c.DecelerationRate);
        c.ScrollSensitivity = Float(d, "scrollSensitivity", c.ScrollSensitivity);
        Node<RectTransform>(d, "content", x, r => c.Content = r);
        Node<RectTransform>(d, "viewport", x, r => c.Viewport = r);
        Node<Scrollbar>(d, "horizontalScrollbar", x, s => c.HorizontalScrollbar = s);
        Node<Scrollbar>(d, "verticalScrollbar", x, s => c.VerticalScrollbar = s);
        Callbacks(c, d, x);
    }

    /// <summary>
    /// The text is applied in a deferred step queued after the text component and the placeholder.
    /// Limit, content type and line type are set before then. Without a "text" key the current
    /// value is written back the same way.
    /// </summary>
    static void ReadInputField(InputField c, JsonElement d, TemplateReadContext x)
    {
        ReadSelectable(c, d, x);
        c.CharacterLimit = Int(d, "characterLimit", c.CharacterLimit);
        c.ContentType = Enum(d, "contentType", c.ContentType);
        c.LineType = Enum(d, "lineType", c.LineType);
        c.ReadOnly = Bool(d, "readOnly", c.ReadOnly);
        string text = Str(d, "text", c.Value);
        Node<Text>(d, "textComponent", x, t => c.TextComponent = t);
        Node<Graphic>(d, "placeholder", x, g => c.Placeholder = g);
        x.Defer(_ => c.SetTextQuietly(text));
    }

    /// <summary>
    /// Serves horizontal and vertical groups alike. "spacing" is one number here, while ReadGrid
    /// expects a pair.
    /// </summary>
    static void ReadLine(LineLayoutGroup c, JsonElement d, TemplateReadContext _)
    {
        c.Padding = Padding(d, c.Padding);
        c.Spacing = Float(d, "spacing", c.Spacing);
        c.ChildAlignment = Enum(d, "childAlignment", c.ChildAlignment);
        c.ChildControlWidth = Bool(d, "childControlWidth", c.ChildControlWidth);
        c.ChildControlHeight = Bool(d, "childControlHeight", c.ChildControlHeight);
        c.ChildForceExpandWidth = Bool(d, "childForceExpandWidth", c.ChildForceExpandWidth);
        c.ChildForceExpandHeight = Bool(d, "childForceExpandHeight", c.ChildForceExpandHeight);
        c.ReverseArrangement = Bool(d, "reverseArrangement", c.ReverseArrangement);
    }

    /// <summary>
    /// "cellSize" and "spacing" are arrays of two numbers; a single number for either throws.
    /// </summary>
    static void ReadGrid(GridLayoutGroup c, JsonElement d, TemplateReadContext _)
    {
        c.Padding = Padding(d, c.Padding);
        c.ChildAlignment = Enum(d, "childAlignment", c.ChildAlignment);
        c.CellSize = Vec2(d, "cellSize", c.CellSize);
        c.Spacing = Vec2(d, "spacing", c.Spacing);
        c.StartCorner = Enum(d, "startCorner", c.StartCorner);
        c.StartAxis = Enum(d, "startAxis", c.StartAxis);
        c.Constraint = Enum(d, "constraint", c.Constraint);
        c.ConstraintCount = Int(d, "constraintCount", c.ConstraintCount);
    }

    /// <summary>
    /// Sizes are passed on as written, negative ones included: -1 reaches the property as -1.
    /// </summary>
    static void ReadLayoutElement(LayoutElement c, JsonElement d, TemplateReadContext _)
    {
        c.IgnoreLayout = Bool(d, "ignoreLayout", c.IgnoreLayout);
        c.MinWidth = Float(d, "minWidth", c.MinWidth);
        c.MinHeight = Float(d, "minHeight", c.MinHeight);
        c.PreferredWidth = Float(d, "preferredWidth", c.PreferredWidth);
        c.PreferredHeight = Float(d, "preferredHeight", c.PreferredHeight);
        c.FlexibleWidth = Float(d, "flexibleWidth", c.FlexibleWidth);
        c.FlexibleHeight = Float(d, "flexibleHeight", c.FlexibleHeight);
        c.LayoutPriority = Int(d, "layoutPriority", c.LayoutPriority);
    }

    /// <summary>
    /// Stored callbacks: each event the widget raises ("onClick", "onValueChanged", ...) may list
    /// { "target": node path, "method": name }. A callback to a node or method that does not exist is left out.
    /// </summary>
    static void Callbacks(Component widget, JsonElement d, TemplateReadContext x)
    {
        // Scans the whole object, because the event names depend on the type of the widget. Faults
        // found here are reported and skipped, so a bad callback never costs the template its
        // widget.
        foreach (var p in d.EnumerateObject())
        {
            // Takes only "on" followed by a capital: "onClick" passes, "once" does not. The length
            // test must come before the index, or the key "on" would read past its end.
            if (
                !p.Name.StartsWith("on", StringComparison.Ordinal)
                || p.Name.Length < 3
                || !char.IsUpper(p.Name[2])
            )
                continue;
            var evt = StoredCallbacks.FindEvent(widget, p.Name);
            if (evt == null)
            {
                x.Error($"{widget.GetType().Name} has no event \"{p.Name}\"");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Array)
            {
                x.Error($"\"{p.Name}\" must be an array of callbacks");
                continue;
            }
            // The type of the value the event passes on, or null for an event type without type
            // arguments. FindMethod uses it to choose a method that fits.
            var argument = evt.PropertyType.IsGenericType
                ? evt.PropertyType.GetGenericArguments()[0]
                : null;
            foreach (var call in p.Value.EnumerateArray())
            {
                // An entry that isn't an object, or has no usable target, doesn't throw; it falls
                // back to an empty path and the outcome is left to the deferred lookup.
                string target =
                    call.ValueKind == JsonValueKind.Object
                    && call.TryGetProperty("target", out var t)
                    && t.ValueKind == JsonValueKind.String
                        ? t.GetString()!
                        : "";
                string method =
                    call.ValueKind == JsonValueKind.Object
                    && call.TryGetProperty("method", out var m)
                    && m.ValueKind == JsonValueKind.String
                        ? m.GetString()!
                        : "";
                // The deferred step captures plain strings and no JSON elements, so it doesn't
                // depend on the JSON document still being open when it runs.
                string eventName = p.Name;
                // The target may be a node that is created later than this widget, so the search
                // waits until the deferred steps run.
                x.Defer(_ =>
                {
                    var so = x.Find(target);
                    if (so == null)
                    {
                        x.Error($"callback \"{eventName}\": no node \"{target}\" in the template");
                        return;
                    }
                    var components = new List<Component>();
                    so.GetComponents(components);
                    // The first component with a fitting method wins, in the order GetComponents
                    // lists them. Transforms are passed over even if they have a method of that
                    // name.
                    foreach (var c in components)
                    {
                        if (
                            c is Transform
                            || StoredCallbacks.FindMethod(c, method, argument) == null
                        )
                            continue;
                        // The store sits on the widget's own node, not the target's, and is added
                        // at the first callback that resolves. Other callbacks of the same node
                        // then share it.
                        var stored =
                            widget.SceneObject.GetComponent<StoredCallbacks>()
                            ?? widget.SceneObject.AddComponent<StoredCallbacks>();
                        stored.Add(widget, eventName, c, method);
                        return;
                    }
                    // Reached only when the loop found no fitting method, as a match returns.
                    x.Error(
                        $"callback \"{eventName}\": no component of \"{target}\" has a method \"{method}\""
                    );
                });
            }
        }
    }

    /// <summary>Resolves a reference to another node of the template once every node exists.</summary>
    static void Node<T>(JsonElement d, string key, TemplateReadContext x, Action<T> set)
        where T : Component
    {
        // Without the key nothing is queued and the property keeps its value.
        if (!d.TryGetProperty(key, out var v))
            return;
        // A wrong kind of value throws at once, while Add can still drop the component. A path
        // that leads nowhere is found only in the deferred step, where it is reported and the
        // component stays without that link.
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"{key}\" must be a node path");
        string path = v.GetString()!;
        x.Defer(_ =>
        {
            var so = x.Find(path);
            // For T = RectTransform, a node on which GetComponent finds none is passed to
            // RectTransform.Of before the reference is given up. Other types must already be on
            // the node.
            var c =
                so?.GetComponent<T>()
                ?? (
                    typeof(T) == typeof(RectTransform) && so != null
                        ? RectTransform.Of(so) as T
                        : null
                );
            if (c == null)
            {
                x.Error($"\"{key}\": no {typeof(T).Name} at \"{path}\"");
                return;
            }
            set(c);
        });
    }

    // ---- Values ----

    static float Float(JsonElement d, string key, float fallback)
    {
        // Only an absent key gives the fallback. A JSON null is present, so it fails the number
        // test and throws; the other readers below treat null in the same way.
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        // The finite test is needed because a number too large for a float, such as 1e39, can
        // parse as infinity without TryGetSingle failing.
        if (
            v.ValueKind != JsonValueKind.Number
            || !v.TryGetSingle(out float f)
            || !float.IsFinite(f)
        )
            throw new FormatException($"\"{key}\" must be a number");
        return f;
    }

    /// <summary>
    /// Takes only numbers that fit a 32-bit integer: 2.5 and 3000000000 both throw, and nothing is
    /// rounded.
    /// </summary>
    static int Int(JsonElement d, string key, int fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new FormatException($"\"{key}\" must be a whole number");
        return i;
    }

    /// <summary>
    /// Accepts only the JSON literals; 1 and "true" in quotes throw.
    /// </summary>
    static bool Bool(JsonElement d, string key, bool fallback)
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
    /// An empty string counts as a value and is returned, not replaced by the fallback.
    /// </summary>
    static string Str(JsonElement d, string key, string fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"{key}\" must be a string");
        return v.GetString()!;
    }

    /// <summary>
    /// Reads an enum by the name of one of its values, in any case. The error lists the names that
    /// are allowed.
    /// </summary>
    static T Enum<T>(JsonElement d, string key, T fallback)
        where T : struct, System.Enum
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        // TryParse alone accepts too much. IsDefined refuses numbers and combined names that match
        // no single value, and the int test refuses a number that does match: "1" parses and may
        // be defined, but still throws.
        if (
            v.ValueKind == JsonValueKind.String
            && System.Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var e)
            && System.Enum.IsDefined(e)
            && !int.TryParse(v.GetString(), out _)
        )
            return e;
        throw new FormatException(
            $"\"{key}\" must be one of {string.Join(", ", System.Enum.GetNames<T>())}"
        );
    }

    static Vector2 Vec2(JsonElement d, string key, Vector2 fallback)
    {
        // The length of the buffer tells Numbers how many values to demand. The fallback is used
        // whole or not at all, so x and y never come from different sources.
        Span<float> f = stackalloc float[2];
        return Numbers(d, key, f) ? new Vector2(f[0], f[1]) : fallback;
    }

    /// <summary>
    /// The four-number form of Vec2, with the same rules.
    /// </summary>
    static Vector4 Vec4(JsonElement d, string key, Vector4 fallback)
    {
        Span<float> f = stackalloc float[4];
        return Numbers(d, key, f) ? new Vector4(f[0], f[1], f[2], f[3]) : fallback;
    }

    /// <summary>
    /// Fills the span from an array of exactly its length. False means the key is absent and the
    /// span untouched; true means each slot was written; anything else throws. A pair written as
    /// [0.5] therefore fails instead of leaving y at zero.
    /// </summary>
    static bool Numbers(JsonElement d, string key, Span<float> into)
    {
        if (!d.TryGetProperty(key, out var v))
            return false;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length)
            throw new FormatException($"\"{key}\" must be {into.Length} numbers");
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (
                x.ValueKind != JsonValueKind.Number
                || !x.TryGetSingle(out float f)
                || !float.IsFinite(f)
            )
                throw new FormatException($"\"{key}\" must be {into.Length} numbers");
            into[i++] = f;
        }
        return true;
    }

    /// <summary>
    /// The four numbers go to Insets in the order written, and the casts cut off fractions: 7.9
    /// becomes 7 and -1.5 becomes -1. The result of Numbers can be ignored, since the key is known
    /// to be present and bad content throws.
    /// </summary>
    static Insets Padding(JsonElement d, Insets fallback)
    {
        if (!d.TryGetProperty("padding", out var v))
            return fallback;
        Span<float> f = stackalloc float[4];
        Numbers(d, "padding", f);
        return new Insets((int)f[0], (int)f[1], (int)f[2], (int)f[3]);
    }

    /// <summary>A colour: "#RRGGBB", "#RRGGBBAA", a name, or 3 or 4 numbers.</summary>
    internal static Color ColorOf(JsonElement d, string key, Color fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.String)
        {
            // A local copy, because TryParse takes its colour by reference.
            var c = fallback;
            // Read in place when it is plain text: nearly every element of a panel names its colour.
            Span<char> chars = stackalloc char[32];
            // Short plain text is parsed from the stack buffer without creating a string. When
            // TryCopyText declines, GetString supplies the text instead.
            if (
                !(
                    JsonText.TryCopyText(v, chars, out int n)
                        ? HtmlColor.TryParse(chars[..n], ref c)
                        : HtmlColor.TryParse(v.GetString(), ref c)
                )
            )
                throw new FormatException($"\"{key}\": \"{v.GetString()}\" is not a colour");
            return c;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Starts at ones so that three numbers give an opaque colour: [1, 0.5, 0] becomes (1,
            // 0.5, 0, 1). The length was checked above, so the index stays below 4. Components
            // outside 0 to 1 are passed on.
            Span<float> f = [1f, 1f, 1f, 1f];
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (
                    x.ValueKind != JsonValueKind.Number
                    || !x.TryGetSingle(out float n)
                    || !float.IsFinite(n)
                )
                    throw new FormatException($"\"{key}\" must be a colour");
                f[i++] = n;
            }
            return new Color(f[0], f[1], f[2], f[3]);
        }
        throw new FormatException($"\"{key}\" must be a colour");
    }
}
