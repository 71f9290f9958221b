/*
 * Builds a canvas by code and keeps its button, click count and root in static state for the rest
 * of the game to reach. Build packs the drawn pictures into an atlas, lays out the panel and its
 * controls through Node and Label, hooks PollTap to the input phase, and hides the root. From then
 * on a separate Toggle object shows and hides it, and the controls work through their listeners.
 * PollTap plays a requested tap as touch input over two phases, so that it reaches the button by
 * the same road as a finger.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Rendering;

namespace Game.Sample;

/// <summary>
/// The sample's screen overlay: a panel with greetings in English, Chinese and Japanese, pictures from an atlas
/// packed at start, a button whose clicks the game's script hears, a scroll view, a slider and a field for the
/// traveller's name, which the English greeting takes when Enter ends it. It is built hidden,
/// so that nothing of the game shows over the loading screen, and the O key shows and hides it.
/// </summary>
public static class SampleOverlay
{
    /// <summary>
    /// The panel's width, from which its parts take theirs: the list is 360 - 32 = 328 wide, a
    /// margin of 16 on either side.
    /// </summary>
    const float Width = 360f;

    /// <summary>Raised with the number of clicks so far each time the button is clicked.</summary>
    public static event Action<int>? ButtonClicked;

    /// <summary>Asked at each input phase whether a test wants the button tapped (a finger down and up over it).</summary>
    [Hook]
    public static Func<bool>? TapRequested { get; set; }

    /// <summary>
    /// Null until Build has run. The static reference can outlast the button itself, so PollTap
    /// checks that it is alive before using it.
    /// </summary>
    public static Button? Button { get; private set; }

    /// <summary>
    /// Counted by the button's listener and set back to 0 by each Build.
    /// </summary>
    public static int Clicks { get; private set; }

    /// <summary>
    /// Where the requested tap stands: 0 idle, 1 the finger goes down at this poll, 2 it goes up at
    /// the next.
    /// </summary>
    static int s_TapStage;

    /// <summary>Builds the overlay in the current scene.</summary>
    /// <summary>The key that shows and hides the overlay; the launcher bar's hint names it.</summary>
    public const Key ToggleKey = Key.O;

    /// <summary>Whether the overlay shows.</summary>
    public static bool Shown => s_Root is not null && IsAlive(s_Root) && s_Root.ActiveSelf;

    /// <summary>
    /// Set at the end of Build. It may still point at a destroyed object after its scene has gone,
    /// which is why Shown asks whether it is alive.
    /// </summary>
    static SceneObject? s_Root;

    /// <summary>Shows or hides the overlay.</summary>
    public static void Show(bool shown) => s_Root?.SetActive(shown);

    static bool IsAlive(SceneObject so) => EngineObject.IsAlive(so);

    /// <summary>Listens for the overlay's key; it lives apart, since the overlay's own objects sleep while hidden.</summary>
    sealed class Toggle : Behaviour
    {
        protected override void Update()
        {
            // The key is ignored while SampleKeys holds the sample's keys back, so that a letter
            // typed into a text field does not also flip the overlay.
            if (Input.GetKeyDown(ToggleKey) && SampleKeys.Enabled)
                Show(!Shown);
        }
    }

    /// <summary>
    /// Makes a fresh overlay in the current scene and returns its canvas, hidden. The atlas comes
    /// before the controls, which take their sprites from it, and the English greeting before the
    /// name field, which rewrites it.
    /// </summary>
    public static Canvas Build()
    {
        // Static state outlives a scene, so the count and a half-played tap are cleared for the
        // new button.
        Clicks = 0;
        s_TapStage = 0;
        // The controls need an event system to hear input; one that is already there is shared.
        if (EventSystem.Current == null)
            new SceneObject("EventSystem").AddComponent<EventSystem>();

        var root = new SceneObject("Overlay");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer.UiName;
        // An overlay: drawn, and hit, above every layer of the game's panels (which sit 100 orders apart from 1).
        canvas.SortingOrder = 30000;
        var scaler = root.AddComponent<CanvasScaler>();
        // Sizes below are in units of a 1280 by 720 screen, with width and height weighing the
        // same when the shape differs. At 1920 by 1080 both are 1.5 times the reference, so the
        // panel's 360 units cover 540 pixels.
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var atlas = SpriteAtlas.Pack("overlay", Pictures());

        var panel = Node<Image>(
            root,
            "Panel",
            new Vector2(0f, 1f),
            new Vector2(16f, -16f),
            new Vector2(Width, 420f),
            new Vector2(0f, 1f)
        );
        panel.Sprite = atlas.GetSprite("panel");
        // Sliced keeps the picture's rounded corners at their own size and stretches only the
        // parts between them; the border comes from Rounded.
        panel.Type = Image.ImageType.Sliced;
        panel.Color = new Color(1f, 1f, 1f, 0.92f);

        // The title begins at 16 and is 360 - 80 = 280 wide, so it ends at 296, just where the
        // 48-wide gem in the right corner begins.
        var title = Node<SdfText>(
            panel.SceneObject,
            "Title",
            new Vector2(0f, 1f),
            new Vector2(16f, -10f),
            new Vector2(Width - 80f, 34f),
            new Vector2(0f, 1f)
        );
        title.FontSize = 26;
        title.Value = "Vx canvas";
        title.Color = new Color(1f, 0.85f, 0.35f);
        title.OutlineColor = new Color(0.3f, 0.15f, 0.05f);
        title.OutlineWidth = 0.25f;
        title.RaycastTarget = false;
        // Kept, unlike the other two greetings, because the name field writes the traveller's name
        // into it.
        var english = Label(
            panel,
            "English",
            "Hello, traveller!",
            18,
            new Vector2(16f, -46f),
            new Vector2(Width - 80f, 26f)
        );
        Label(
            panel,
            "Chinese",
            "你好，旅行者！",
            18,
            new Vector2(16f, -72f),
            new Vector2(Width - 80f, 26f)
        );
        Label(
            panel,
            "Japanese",
            "こんにちは、旅人さん！",
            18,
            new Vector2(16f, -98f),
            new Vector2(Width - 80f, 26f)
        );

        var gem = Node<Image>(
            panel.SceneObject,
            "Gem",
            new Vector2(1f, 1f),
            new Vector2(-16f, -14f),
            new Vector2(48f, 48f),
            new Vector2(1f, 1f)
        );
        gem.Sprite = atlas.GetSprite("gem");
        // The gem reaches from 14 to 62 below the panel's top, so starting at 70 leaves a gap of
        // 8.
        var star = Node<Image>(
            panel.SceneObject,
            "Star",
            new Vector2(1f, 1f),
            new Vector2(-16f, -70f),
            new Vector2(48f, 48f),
            new Vector2(1f, 1f)
        );
        star.Sprite = atlas.GetSprite("star");
        // A radial fill of 0.75 shows three quarters of the disc and leaves the last quarter out.
        star.Type = Image.ImageType.Filled;
        star.FillMethod = Image.FillMethodKind.Radial360;
        star.FillAmount = 0.75f;

        Button = MakeButton(panel, atlas);
        MakeScrollView(panel, atlas);
        MakeSlider(panel, atlas);
        MakeNameField(panel, atlas, english);

        // Removing the handler first keeps a single subscription however often Build runs; a
        // second one would move the tap on twice in one phase.
        Engine.Input -= PollTap;
        Engine.Input += PollTap;
        s_Root = root;
        // Hidden only once everything is built. The key's listener sits on an object of its own,
        // because one under this root would stop updating along with it and could never show it
        // again.
        root.SetActive(false);
        new SceneObject("Overlay key").AddComponent<Toggle>();
        return canvas;
    }

    static Button MakeButton(Image panel, SpriteAtlas atlas)
    {
        var image = Node<Image>(
            panel.SceneObject,
            "Button",
            new Vector2(0f, 1f),
            new Vector2(16f, -134f),
            new Vector2(160f, 40f),
            new Vector2(0f, 1f)
        );
        image.Sprite = atlas.GetSprite("button");
        image.Type = Image.ImageType.Sliced;
        var button = image.SceneObject.AddComponent<Button>();
        var label = Label(image, "Label", "Press me", 18, Vector2.Zero, new Vector2(160f, 40f));
        label.Alignment = BoxAlignment.MiddleCenter;
        // Anchors at opposite corners with no extra size make the label cover the whole button, so
        // the centred text follows the button's size in place of the fixed box given above.
        label.RectTransform.SetLayout(
            Vector2.Zero,
            Vector2.One,
            new Vector2(0.5f, 0.5f),
            Vector2.Zero,
            Vector2.Zero
        );
        label.Color = Color.White;
        // The count goes up before the label and the event use it, so the first click shows and
        // reports 1.
        button.OnClick.AddListener(() =>
        {
            Clicks++;
            label.Value = $"Pressed {Clicks}";
            ButtonClicked?.Invoke(Clicks);
        });
        return button;
    }

    /// <summary>
    /// Three levels: the view is the fixed window that clips, the content inside it grows with its
    /// rows, and the rows are stacked by the layout group. The twelve rows of 28 and the eleven
    /// gaps of 4 alone take 380 units against the window's 150, so there is something to scroll.
    /// </summary>
    static void MakeScrollView(Image panel, SpriteAtlas atlas)
    {
        var view = Node<Image>(
            panel.SceneObject,
            "List",
            new Vector2(0f, 1f),
            new Vector2(16f, -186f),
            new Vector2(Width - 32f, 150f),
            new Vector2(0f, 1f)
        );
        view.Color = new Color(0f, 0f, 0f, 0.25f);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = Node<RectTransform>(
            view.SceneObject,
            "Content",
            new Vector2(0f, 1f),
            Vector2.Zero,
            new Vector2(Width - 32f, 0f),
            new Vector2(0f, 1f)
        );
        // Stretches the content between the view's left and right edges. The size is then zeroed,
        // since with stretched anchors it is added to the view's width and the 328 given above
        // would double it. The height is left to the size fitter.
        content.AnchorMax = new Vector2(1f, 1f);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Insets(8, 8, 6, 6);
        layout.Spacing = 4f;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter
            .FitMode
            .PreferredSize;
        string[] items =
        [
            "Sword",
            "Shield",
            "Bow",
            "Lantern",
            "Map",
            "Rope",
            "Apple",
            "Key",
            "Coin",
            "Scroll",
            "Boots",
            "Ring",
        ];
        for (int i = 0; i < items.Length; i++)
        {
            // Position and width here are only placeholders, since the layout group places the
            // rows; the height it honours is the layout element's 28.
            var row = Node<Image>(
                content.SceneObject,
                $"Row {i}",
                Vector2.Zero,
                Vector2.Zero,
                new Vector2(10f, 28f),
                Vector2.Zero
            );
            row.Sprite = atlas.GetSprite("row");
            row.Type = Image.ImageType.Sliced;
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 28f;
            var text = Label(
                row,
                "Text",
                $"{i + 1}. {items[i]}",
                16,
                new Vector2(10f, 0f),
                new Vector2(200f, 28f)
            );
            text.Alignment = BoxAlignment.MiddleLeft;
            // Stretched over the row with 20 taken off the width and a shift of 10, which leaves a
            // margin of 10 at each end.
            text.RectTransform.SetLayout(
                Vector2.Zero,
                new Vector2(1f, 1f),
                new Vector2(0f, 0.5f),
                new Vector2(-20f, 0f),
                new Vector2(10f, 0f)
            );
        }
    }

    /// <summary>
    /// The background carries the slider, which moves the fill and the handle as its value changes;
    /// those two therefore start with no layout of their own worth keeping.
    /// </summary>
    static void MakeSlider(Image panel, SpriteAtlas atlas)
    {
        var back = Node<Image>(
            panel.SceneObject,
            "Slider",
            new Vector2(0f, 1f),
            new Vector2(16f, -352f),
            new Vector2(220f, 16f),
            new Vector2(0f, 1f)
        );
        back.Sprite = atlas.GetSprite("row");
        back.Type = Image.ImageType.Sliced;
        back.Color = new Color(0.5f, 0.5f, 0.55f);
        var slider = back.SceneObject.AddComponent<Slider>();
        var fill = Node<Image>(
            back.SceneObject,
            "Fill",
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero
        );
        fill.Sprite = atlas.GetSprite("row");
        fill.Type = Image.ImageType.Sliced;
        fill.Color = new Color(0.35f, 0.75f, 0.45f);
        // The fill lies over the background, so it lets presses through to it.
        fill.RaycastTarget = false;
        var handle = Node<Image>(
            back.SceneObject,
            "Handle",
            Vector2.Zero,
            Vector2.Zero,
            new Vector2(24f, 24f),
            new Vector2(0.5f, 0.5f)
        );
        handle.Sprite = atlas.GetSprite("gem");
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        var value = Label(
            panel,
            "Volume",
            "",
            16,
            new Vector2(248f, -348f),
            new Vector2(100f, 24f)
        );
        // The listener is added before the value is set, so that the change to 60 fills the label,
        // which starts empty, with "Volume 60".
        slider.OnValueChanged.AddListener(v => value.Value = $"Volume {v:0}");
        slider.Value = 60f;
    }

    // A name takes letters and single spaces, each word capitalised; Enter (or a tap away) ends it and the greeting
    // above says it. An empty field leaves the greeting as it was.
    static void MakeNameField(Image panel, SpriteAtlas atlas, Text greeting)
    {
        var back = Node<Image>(
            panel.SceneObject,
            "Name",
            new Vector2(0f, 1f),
            new Vector2(16f, -380f),
            new Vector2(220f, 28f),
            new Vector2(0f, 1f)
        );
        back.Sprite = atlas.GetSprite("row");
        back.Type = Image.ImageType.Sliced;
        var field = back.SceneObject.AddComponent<InputField>();
        field.ContentType = InputField.ContentTypeKind.Name;
        field.CharacterLimit = 20;
        // The text is inset by 8 on each side of the field: 220 - 16 = 204. The hint takes the
        // same box, so that typed letters appear just where it stood.
        var text = Label(back, "Text", "", 16, new Vector2(8f, 0f), new Vector2(204f, 28f));
        text.Alignment = BoxAlignment.MiddleLeft;
        var hint = Label(
            back,
            "Hint",
            "Your name",
            16,
            new Vector2(8f, 0f),
            new Vector2(204f, 28f)
        );
        hint.Alignment = BoxAlignment.MiddleLeft;
        // Label's own text colour at 45 per cent opacity, to set the hint apart from a typed name.
        hint.Color = new Color(0.12f, 0.12f, 0.16f, 0.45f);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.OnEndEdit.AddListener(name =>
        {
            if (name.Length > 0)
                greeting.Value = $"Hello, {name}!";
        });
    }

    /// <summary>
    /// Makes a child object with a fixed size. One point serves as both anchors, so the size does
    /// not follow the parent; the position runs from that anchor to the child's pivot, with y
    /// upwards. Anchor and pivot (0, 1) with position (16, -46) put the child's top left corner 16
    /// right of and 46 below the parent's.
    /// </summary>
    static T Node<T>(
        SceneObject parent,
        string name,
        Vector2 anchor,
        Vector2 position,
        Vector2 size,
        Vector2 pivot
    )
        where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        var rt = RectTransform.Of(so);
        rt.SetLayout(anchor, anchor, pivot, size, position);
        // Looks before adding, because T may be RectTransform, as for the list's content, and the
        // object already has that one.
        return so.GetComponent<T>() ?? so.AddComponent<T>();
    }

    /// <summary>
    /// A dark text hung from its parent's top left corner. It takes no raycasts, so a press on a
    /// label goes to the control beneath it. Callers that want another alignment or a stretched box
    /// change the returned text.
    /// </summary>
    static Text Label(
        Component parent,
        string name,
        string value,
        int size,
        Vector2 position,
        Vector2 box
    )
    {
        var text = Node<Text>(
            parent.SceneObject,
            name,
            new Vector2(0f, 1f),
            position,
            box,
            new Vector2(0f, 1f)
        );
        text.FontSize = size;
        text.Value = value;
        text.Color = new Color(0.12f, 0.12f, 0.16f);
        text.RaycastTarget = false;
        return text;
    }

    const int TapFingerId = 10;

    /// <summary>A tap over the button: the finger goes down in one input phase and up in the next.</summary>
    static void PollTap()
    {
        // The hook is asked only while no tap is under way, so a request cannot restart one
        // between its down and its up.
        if (s_TapStage == 0 && TapRequested?.Invoke() == true)
            s_TapStage = 1;
        if (s_TapStage == 0 || !EngineObject.IsAlive(Button))
            return;
        // Corners 0 and 2 lie opposite each other, so their mean is the button's centre: (10, 20)
        // and (170, 60) give (90, 40). It is worked out at each phase, so the finger lifts over
        // the button even if that has moved.
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(Button.SceneObject).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var at = new Vector2(centre.X, centre.Y);
        // The game follows fingers 0 to 10; the last is kept for this tap, the window tap takes 9.
        Input.SetTouch(
            new Touch(
                TapFingerId,
                at,
                Vector2.Zero,
                s_TapStage == 1 ? TouchPhase.Began : TouchPhase.Ended
            )
        );
        // A tap runs 1, 2, 0: down at this poll, up at the next, then ready for another request.
        s_TapStage = s_TapStage == 1 ? 2 : 0;
    }

    // ---- The atlas's pictures, drawn by code ----

    static List<AtlasPacking.Entry> Pictures() =>
        [
            Rounded(
                "panel",
                48,
                12,
                new Color(0.96f, 0.94f, 0.88f),
                new Color(0.55f, 0.45f, 0.3f),
                3f
            ),
            Rounded(
                "button",
                32,
                10,
                new Color(0.26f, 0.46f, 0.78f),
                new Color(0.14f, 0.26f, 0.5f),
                2f
            ),
            Rounded("row", 16, 5, new Color(1f, 1f, 1f, 0.85f), new Color(0.8f, 0.78f, 0.72f), 1f),
            Disc("gem", 48, new Color(0.9f, 0.3f, 0.45f)),
            Disc("star", 48, new Color(0.98f, 0.78f, 0.2f)),
        ];

    /// <summary>
    /// Draws a square with round corners and a darker rim by measuring how far each pixel's centre
    /// lies outside the inner square, which is the picture less the radius on every side. For the
    /// panel (size 48, radius 12) the middle has distance 0 and takes the fill, the left edge
    /// halfway up has 11.5 and takes the rim, and the corner pixel has about 16.3 and stays clear.
    /// </summary>
    static AtlasPacking.Entry Rounded(
        string name,
        int size,
        int radius,
        Color fill,
        Color edge,
        float edgeWidth
    )
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle's inner rectangle.
                float dx = MathF.Max(MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)), 0f);
                float dy = MathF.Max(MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)), 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Falls from 1 to 0 over the one pixel around the radius, which smooths the curve.
                float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // The rim is the outer edgeWidth of that distance. With radius 12 and width 3 it
                // starts beyond 9, so columns 0 to 2 (11.5, 10.5, 9.5) are rim and column 3 (8.5)
                // is fill.
                var c = d > radius - edgeWidth ? edge : fill;
                Put(rgba, (y * size + x) * 4, c, c.A * alpha);
            }
        }
        // The radius is also the slicing border on all four sides, so a stretched sprite keeps its
        // corners whole.
        return new AtlasPacking.Entry(
            name,
            size,
            size,
            rgba,
            new Vector4(radius, radius, radius, radius)
        );
    }

    /// <summary>
    /// A filled circle touching the picture's sides, its opacity fading over the last pixel inside
    /// the radius. The colour's own alpha is not used.
    /// </summary>
    static AtlasPacking.Entry Disc(string name, int size, Color color)
    {
        var rgba = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r,
                    dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Darkens along the diagonal for a rounded look: full colour towards low x and y,
                // 0.825 at the centre, 0.65 towards high x and y.
                float shade = 1f - 0.35f * Math.Clamp((dx + dy) / size + 0.5f, 0f, 1f);
                Put(rgba, (y * size + x) * 4, color * shade, Math.Clamp(r - d, 0f, 1f));
            }
        }
        return new AtlasPacking.Entry(name, size, size, rgba);
    }

    /// <summary>
    /// Writes one pixel as four bytes from index i, in the order red, green, blue, alpha. Adding
    /// 0.5 rounds to the nearest byte, so 0.96 (244.8) becomes 245, and the clamp keeps values
    /// outside 0 to 1 from wrapping round. The colour is not multiplied by the alpha.
    /// </summary>
    static void Put(byte[] rgba, int i, Color c, float alpha)
    {
        rgba[i] = (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255);
        rgba[i + 1] = (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255);
        rgba[i + 2] = (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255);
        rgba[i + 3] = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
    }
}
