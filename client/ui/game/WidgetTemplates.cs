/*
 * Teaches the panel template reader the game's own widgets: Register ties each "type" name to a
 * reader that copies JSON keys onto the component. Plain values are set at once, while references
 * by path are filled in after the whole template is read, so a reader returns with those fields
 * still unset. Widgets that bind data mostly take their record from BindInfo, which adds the
 * game's events and custom properties to the framework's record. A list of the wrong shape throws
 * a FormatException, but a RefPath path that leads nowhere is reported to the read context and
 * leaves its target as it was.
 */
using System.Text.Json;
using GameMain.UI;
using GameMain.UI.Chat;
using ViDizurevoz.Runtime.UI.Controls;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tweening;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

/// <summary>
/// What panel templates may carry of the game's own widgets. References are paths below the template's root:
/// <c>{ "type": "UICustomControl", "child": "BtnAim", "enableDisable": true, "maxSize": "Fight/Extent" }</c>;
/// <c>{ "type": "UICustomControlManage", "frame": "Frame", "childFrame": "ChildFrame", "sliderSize": "Size",
/// "sliderColor": "Alpha", "disableToggle": "Hide", "bindToggle": "Pair" }</c>;
/// <c>{ "type": "UICustomControlChildMono", "bindName": "BtnFight" }</c>; <c>{ "type": "UIOperatingRecord" }</c>
/// and <c>{ "type": "UIOperatingRecordManager" }</c>; the dials <c>{ "type": "UICircularScrollView", "content":
/// "Wheel/Spokes", "ringMin": 60, "ringMax": 130 }</c>, <c>{ "type": "UICircularSlider", "ring": "Ring/Picture" }</c>,
/// <c>{ "type": "UIArcScrollView", "content": "Arc/Items", "spaceHeight": 44 }</c>, <c>{ "type": "UIArcList",
/// "arc": "Arc" }</c> and <c>{ "type": "UIArcScrollowHotAreaMgr", "views": ["Arc"] }</c>; <c>{ "type": "UIPalette",
/// "thumb": "Field/Thumb", "area": "Field" }</c> and <c>{ "type": "UIDrag" }</c>; <c>{ "type": "UIGlowTexture",
/// "tweenTime": 0.8, "baseIntensity": 0, "intensityRange": 1 }</c>; the banner carousel <c>{ "type": "UIScrollBannerList",
/// "leftX": -360, "rightX": 360, "slope": 0.3 }</c> with <c>{ "type": "UIScrollBannerListItem" }</c> on each banner;
/// <c>{ "type": "UIMultilevelList", "subList": "Menu/List/Sub", "itemHeight": 44, "subItemHeight": 32 }</c> and
/// <c>{ "type": "MountedSound", "enableSound": "ui_open" }</c>; <c>{ "type": "UIScrollText", "text": "News/Text",
/// "speed": 90 }</c>; <c>{ "type": "PhoneInfoMono", "battery": "Phone/Battery/Fill", "wifi": "Phone/WiFi", "mobile":
/// "Phone/Mobile", "lag": "Phone/Lag" }</c>; <c>{ "type": "UIRenderEffect", "effect": "effects/portrait.template",
/// "targetName": "Screen" }</c>.
/// </summary>
public static class WidgetTemplates
{
    static bool s_Registered;

    /// <summary>
    /// Must run before a template that names one of these types is read, since Add is what ties the
    /// name to its reader.
    /// </summary>
    public static void Register()
    {
        if (s_Registered)
            return;
        // Raised before the first Add, so a repeated or nested call returns at once and no type is
        // added twice from here.
        s_Registered = true;
        UITemplates.Add<UICustomControl>("UICustomControl", ReadCustomControl);
        UITemplates.Add<UICustomControlManage>("UICustomControlManage", ReadEditor);
        UITemplates.Add<UICustomControlChildMono>(
            "UICustomControlChildMono",
            (c, d, _) => c.bindName = UITemplates.Str(d, "bindName", "")
        );
        UITemplates.Add<ChatList>("ChatList", ReadChatList);
        // Takes the framework list's keys alone; the sizes, bubble and tips that ReadChatList
        // reads are not read for this type.
        UITemplates.Add<WorldChatList>(
            "WorldChatList",
            (c, d, x) => ControlTemplates.ReadList(c, d, x)
        );
        UITemplates.Add<ChatBubble>("ChatBubble", ReadBubble);
        UITemplates.Add<ChatContent>("ChatContent", ReadContent);
        UITemplates.Add<UISimpleRichText>("UISimpleRichText", ReadRichText);
        UITemplates.Add<UIPopTip>("UIPopTip", ReadPopTip);
        UITemplates.Add<UIRemoteTexture>(
            "UIRemoteTexture",
            (c, d, x) =>
            {
                DisplayTemplates.Base("RawImage", c, d, x);
                // Assigned after Base, so the record with the game's events and custom properties
                // is the one that stays, whatever Base put there. The other picture widgets below
                // keep the same order.
                c.m_BindInfo = BindInfo(d, x);
            }
        );
        UITemplates.Add<UIRenderTexture>(
            "UIRenderTexture",
            (c, d, x) =>
            {
                DisplayTemplates.Base("RawImage", c, d, x);
                c.m_BindInfo = BindInfo(d, x);
            }
        );
        // An effect holder whose renderers named "targetName" show a camera's picture: the UIEffect's keys too.
        UITemplates.Add<UIRenderEffect>(
            "UIRenderEffect",
            (c, d, x) =>
            {
                string target = UITemplates.Str(d, "targetName", "");
                // Checked before anything is set, so a template without the name fails here with
                // the key in the message instead of giving a widget that has no renderers to look
                // for.
                if (target.Length == 0)
                    throw new FormatException(
                        "\"targetName\" must name the renderers that show the camera's picture"
                    );
                DisplayTemplates.Base("UIEffect", c, d, x);
                // The camera comes by a custom property ("customProperties", RTCameraViewId), as a camera picture's.
                c.m_BindInfo = BindInfo(d, x);
                c.m_TargetGOName = target;
            }
        );
        UITemplates.Add<Game.UI.Runtime.Controls.UIGlowTexture>(
            "UIGlowTexture",
            (c, d, x) =>
            {
                DisplayTemplates.Base("RawImage", c, d, x);
                c.m_BindInfo = BindInfo(d, x);
                // The component's present value is passed as the default, so a missing key leaves
                // it unchanged. Most readers below do the same, and a template then needs to list
                // only what differs.
                c.m_TweenTime = DisplayTemplates.Float(d, "tweenTime", c.m_TweenTime);
                c.m_BaseIntensity = DisplayTemplates.Float(d, "baseIntensity", c.m_BaseIntensity);
                c.m_IntensityRange = DisplayTemplates.Float(
                    d,
                    "intensityRange",
                    c.m_IntensityRange
                );
            }
        );
        UITemplates.Add<UICircularScrollView>("UICircularScrollView", ReadWheel);
        UITemplates.Add<UICircularSlider>("UICircularSlider", ReadRingSlider);
        UITemplates.Add<UIArcScrollView>("UIArcScrollView", ReadArc);
        UITemplates.Add<UIArcList>("UIArcList", ReadArcList);
        UITemplates.Add<UIArcScrollowHotAreaMgr>(
            "UIArcScrollowHotAreaMgr",
            (c, d, x) =>
            {
                c.limitClickTime = DisplayTemplates.Float(d, "limitClickTime", c.limitClickTime);
                // Each view is added when its path is found, after the template is read. A path
                // that fails adds nothing, so the component's list can be shorter than "views",
                // and an index in one need not match the other.
                foreach (var path in Strings(d, "views"))
                    RefPath<UIArcScrollView>(x, path, v => c.arcScrollViews.Add(v));
            }
        );
        UITemplates.Add<UIPalette>(
            "UIPalette",
            (c, d, x) =>
            {
                c.m_BindInfo = BindInfo(d, x);
                UITemplates.Ref<Image>(d, x, "thumb", i => c.ThumbControlInPress = i);
                UITemplates.Ref<RectTransform>(d, x, "area", r => c.ControlArea = r);
            }
        );
        UITemplates.Add<Game.UI.Components.UIDrag>(
            "UIDrag",
            (c, d, x) => c.m_BindInfo = BindInfo(d, x)
        );
        UITemplates.Add<UIScrollBannerList>("UIScrollBannerList", ReadBanners);
        UITemplates.Add<UIScrollBannerListItem>(
            "UIScrollBannerListItem",
            (c, d, x) => c.m_BindInfo = BindInfo(d, x)
        );
        UITemplates.Add<UIMultilevelList>("UIMultilevelList", ReadMultilevel);
        UITemplates.Add<MountedSound>(
            "MountedSound",
            (c, d, _) =>
            {
                c.EnableSound = UITemplates.Str(d, "enableSound", "");
                c.DisableSound = UITemplates.Str(d, "disableSound", "");
            }
        );
        UITemplates.Add<UIScrollText>(
            "UIScrollText",
            (c, d, x) =>
            {
                c.m_BindInfo = BindInfo(d, x);
                // Speed is read as a whole number, unlike the pause, which may have a fraction.
                c.Speed = UITemplates.Int(d, "speed", c.Speed);
                c.PauseTime = DisplayTemplates.Float(d, "pauseTime", c.PauseTime);
                UITemplates.Ref<UISdfText>(d, x, "text", t => c.m_Text = t);
            }
        );
        UITemplates.Add<PhoneInfoMono>("PhoneInfoMono", ReadPhone);
        UITemplates.Add<HighlightElement>(
            "HighlightElement",
            (c, d, x) => c.m_BindInfo = BindInfo(d, x)
        );
        // This type and the next have no keys to read; the empty reader is there so that templates
        // can name them.
        UITemplates.Add<UIOperatingRecord>("UIOperatingRecord", (_, _, _) => { });
        UITemplates.Add<UIOperatingRecordManager>("UIOperatingRecordManager", (_, _, _) => { });
        // Under the same guard as the types above, so the element types are also added from here
        // just once.
        ElementTemplates.Register();
    }

    /// <summary>
    /// The part that the wheel and the ring slider share. It does not call Init: each caller does
    /// that from its own deferred step, when these widths, speeds and times are already in place.
    /// </summary>
    static void ReadRing(CircularRing c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        c.ringMinWidth = DisplayTemplates.Float(d, "ringMin", c.ringMinWidth);
        c.ringMaxWidth = DisplayTemplates.Float(d, "ringMax", c.ringMaxWidth);
        c.scrollAngleSpeed = DisplayTemplates.Float(d, "angleSpeed", c.scrollAngleSpeed);
        c.scrollCorrectTime = DisplayTemplates.Float(d, "correctTime", c.scrollCorrectTime);
        c.limitClickTime = DisplayTemplates.Float(d, "limitClickTime", c.limitClickTime);
    }

    // "content" is read after the whole template, so the spokes are collected once they all stand.
    static void ReadWheel(UICircularScrollView c, JsonElement d, TemplateReadContext x)
    {
        ReadRing(c, d, x);
        UITemplates.Ref<RectTransform>(
            d,
            x,
            "content",
            r =>
            {
                // Set before Init, which collects the spokes from it. Init is called only here, so
                // a wheel whose content is not found is not initialised by this reader.
                c.content = r;
                c.Init();
            }
        );
    }

    static void ReadRingSlider(UICircularSlider c, JsonElement d, TemplateReadContext x)
    {
        ReadRing(c, d, x);
        UITemplates.Ref<UITexture>(
            d,
            x,
            "ring",
            t =>
            {
                // The picture must be in place before Init, and Init waits for it because the
                // "ring" path can point to an object that is read later than the slider.
                c.ringImage = t;
                c.Init();
            }
        );
    }

    static void ReadArc(UIArcScrollView c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        c.ringWidth = DisplayTemplates.Float(d, "ringWidth", c.ringWidth);
        c.spaceHeight = DisplayTemplates.Float(d, "spaceHeight", c.spaceHeight);
        c.scrollSpeed = DisplayTemplates.Float(d, "scrollSpeed", c.scrollSpeed);
        c.scrollCorrectTime = DisplayTemplates.Float(d, "correctTime", c.scrollCorrectTime);
        UITemplates.Ref<RectTransform>(
            d,
            x,
            "content",
            r =>
            {
                // The order matters: the content first, then UIAwake to set the arc up on it, then
                // the scroll to the top, which needs an arc that is set up. The width, spacing and
                // speeds were read before this step runs.
                c.content = r;
                c.UIAwake();
                c.ScrollToTop();
            }
        );
    }

    static void ReadArcList(UIArcList c, JsonElement d, TemplateReadContext x)
    {
        ControlTemplates.ReadList(c, d, x);
        // The arc and the wheel are looked up separately and arrive after the list's own keys, so
        // neither can be used inside this reader.
        UITemplates.Ref<UIArcScrollView>(d, x, "arc", a => c.m_arcScrollView = a);
        UITemplates.Ref<UICircularScrollView>(d, x, "wheel", w => c.m_circularScrollView = w);
    }

    /// <summary>
    /// Has no references, so the list is fully configured when this returns. Each offset, slope and
    /// speed falls back to the component's own value.
    /// </summary>
    static void ReadBanners(UIScrollBannerList c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        c.LeftOffsetX = DisplayTemplates.Float(d, "leftX", c.LeftOffsetX);
        c.RightOffsetX = DisplayTemplates.Float(d, "rightX", c.RightOffsetX);
        c.LeftDisappearX = DisplayTemplates.Float(d, "leftDisappearX", c.LeftDisappearX);
        c.RightDisappearX = DisplayTemplates.Float(d, "rightDisappearX", c.RightDisappearX);
        c.m_Slope = DisplayTemplates.Float(d, "slope", c.m_Slope);
        c.m_Rot = DisplayTemplates.Float(d, "rot", c.m_Rot);
        c.m_Touch_Factor = DisplayTemplates.Float(d, "touchFactor", c.m_Touch_Factor);
        c.m_Max_Scroll_Speed = DisplayTemplates.Float(d, "maxScrollSpeed", c.m_Max_Scroll_Speed);
        c.animInterval = DisplayTemplates.Float(d, "animInterval", c.animInterval);
        c.EnableRaycastAlways = UITemplates.Bool(d, "raycastAlways", c.EnableRaycastAlways);
    }

    static void ReadMultilevel(UIMultilevelList c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        UITemplates.Ref<UIList>(d, x, "subList", l => c.SubList = l);
        c.ItemHeight = DisplayTemplates.Float(d, "itemHeight", c.ItemHeight);
        c.SubItemHeight = DisplayTemplates.Float(d, "subItemHeight", c.SubItemHeight);
        c.EnableAnim = UITemplates.Bool(d, "enableAnim", c.EnableAnim);
        c.AnimDuration = DisplayTemplates.Float(d, "animDuration", c.AnimDuration);
        // The enum read takes no default, so the key is tested first; without it the component
        // keeps the curve it has.
        if (d.TryGetProperty("ease", out _))
            c.AnimEase = UITemplates.Enum<Ease>(d, "ease");
        c.listPaddingTop = DisplayTemplates.Float(d, "paddingTop", c.listPaddingTop);
        // Templates spell the key "paddingBottom"; the spelling of the field differs, here and for
        // the sub list.
        c.listPaddingButtom = DisplayTemplates.Float(d, "paddingBottom", c.listPaddingButtom);
        c.subListPaddingTop = DisplayTemplates.Float(d, "subPaddingTop", c.subListPaddingTop);
        c.subListPaddingButtom = DisplayTemplates.Float(
            d,
            "subPaddingBottom",
            c.subListPaddingButtom
        );
    }

    static void ReadPhone(PhoneInfoMono c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        UITemplates.Ref<UIImage>(d, x, "battery", i => c.Battery = i);
        UITemplates.Ref<UIImage>(d, x, "wifi", i => c.IconWiFi = i);
        UITemplates.Ref<UIImage>(d, x, "mobile", i => c.Icon4G = i);
        UITemplates.Ref<UIText>(d, x, "lag", t => c.LagText = t);
    }

    /// <summary>
    /// The switches fall back to constants, not to the component's values: without keys, alpha,
    /// scale, click animation and binding are on and disabling is off. No bind record is read for
    /// this type.
    /// </summary>
    static void ReadCustomControl(UICustomControl c, JsonElement d, TemplateReadContext x)
    {
        c.EnableAlplhFeature = UITemplates.Bool(d, "enableAlpha", true);
        c.EnableScaleFeature = UITemplates.Bool(d, "enableScale", true);
        c.EnableDisableFeature = UITemplates.Bool(d, "enableDisable", false);
        c.EnableClickAnimation = UITemplates.Bool(d, "enableClickAnimation", true);
        c.IsBind = UITemplates.Bool(d, "isBind", true);
        UITemplates.Ref<UICustomControl>(
            d,
            x,
            "child",
            child =>
            {
                // Both ends of the link are set in one step, so parent and child always agree when
                // this reader joins them. "child" is a single path, so a control gets at most one
                // child here.
                c.ChildCustomControl = child;
                child.ParentCustomControl = c;
            }
        );
        UITemplates.Ref<RectTransform>(d, x, "maxSize", r => c.maxSize = r);
        // The lookup goes by component, so a plain scene object is reached through its
        // RectTransform. The frame and the unread tips are found the same way.
        UITemplates.Ref<RectTransform>(
            d,
            x,
            "disableObject",
            r => c.disableGameObject = r.SceneObject
        );
        UITemplates.Ref<UISmallMap>(d, x, "smallMap", m => c.SmallMapRef = m);
    }

    static void ReadChatList(ChatList c, JsonElement d, TemplateReadContext x)
    {
        ControlTemplates.ReadList(c, d, x);
        // The list's own keys are read first, then the chat sizes; a missing size keeps the
        // component's value.
        c.ElementMinSize = DisplayTemplates.Vec2(d, "elementMinSize", c.ElementMinSize);
        c.SpacingSize = DisplayTemplates.Vec2(d, "spacing", c.SpacingSize);
        c.MarginSize = DisplayTemplates.Vec2(d, "margin", c.MarginSize);
        UITemplates.Ref<ChatBubble>(d, x, "bubble", b => c.chatBubble = b);
        UITemplates.Ref<UIText>(d, x, "newMsgTips", t => c.newMsgTips = t);
        UITemplates.Ref<RectTransform>(d, x, "unreadTips", r => c.unreadTipsObj = r.SceneObject);
    }

    static void ReadBubble(ChatBubble c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        c.systemOriWidth = UITemplates.Int(d, "systemWidth", 0);
        c.timeRectHeight = DisplayTemplates.Float(d, "timeHeight", 0);
        // Heights pass through Ints, so fractions are dropped; a missing key gives an empty array,
        // not null.
        c.orignSize = Ints(d, "baseHeights");
        var texts = Strings(d, "texts");
        // Sized at once, with a null slot for each path. The slots fill later, and a path that
        // fails leaves its slot null, so code that walks the array must expect nulls.
        c.collectTexts = new UISdfText?[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            // The callbacks run after the loop has ended, when the shared i equals the length.
            // With two paths each would write to index 2, outside the array; the copy keeps 0 and
            // 1 apart.
            int at = i;
            RefPath<UISdfText>(x, texts[i], t => c.collectTexts[at] = t);
        }
        UITemplates.Ref<UISdfText>(d, x, "title", t => c.collectTitle = t);
    }

    static void ReadContent(ChatContent c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        // The widths stay exactly as listed, while the three arrays below are filled up with zeros
        // to at least three entries: "leftX": [10] becomes 10, 0, 0.
        c.TextMaxWidth = Floats(d, "maxWidths");
        c.LeftPosX = Floats(d, "leftX", 3);
        c.RightPosX = Floats(d, "rightX", 3);
        c.OriHeight = Floats(d, "baseY", 3);
        c.TimeHeight = DisplayTemplates.Float(d, "timeHeight", 0);
        var texts = Strings(d, "texts");
        var bodies = Strings(d, "bodies");
        c.Texts = new UISdfText?[texts.Length];
        c.Contents = new RectTransform?[bodies.Length];
        // Runs parallel to Contents: index n in both belongs to the n-th path of "bodies".
        c.VerticalLayouts = new VerticalLayoutGroup?[bodies.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            int at = i;
            RefPath<UISdfText>(x, texts[i], t => c.Texts[at] = t);
        }
        for (int i = 0; i < bodies.Length; i++)
        {
            // Copied for the same reason as in the loop above: the callback runs after i has moved
            // on.
            int at = i;
            RefPath<RectTransform>(
                x,
                bodies[i],
                r =>
                {
                    c.Contents[at] = r;
                    // Taken from the body itself, not from a path of its own. A body without a
                    // layout group is no error; its slot is then null while Contents still holds
                    // the body.
                    c.VerticalLayouts[at] = r.SceneObject.GetComponent<VerticalLayoutGroup>();
                }
            );
        }
        UITemplates.Ref<UISdfText>(d, x, "sender", t => c.SenderName = t);
        UITemplates.Ref<UISdfText>(d, x, "systemSender", t => c.SysSenderName = t);
        // The head, title and body are kept as transforms, though the search is for a
        // RectTransform at the path.
        UITemplates.Ref<RectTransform>(d, x, "head", r => c.HeadTransform = r.Transform);
        UITemplates.Ref<RectTransform>(d, x, "titlePart", r => c.TitleTransform = r.Transform);
        UITemplates.Ref<RectTransform>(d, x, "body", r => c.ContentTransform = r.Transform);
    }

    // The framework's record, with the game's own property ids: "customProperties": [{ "key": "text", "type":
    // "ChatBubbleContent" }].
    internal static DataBindInfo BindInfo(JsonElement d, TemplateReadContext x)
    {
        // The framework's record is extended in place and returned, so its own events and
        // properties stay in front of the game's.
        var info = UITemplates.ReadBindInfo(d, x);
        // The game's own events by name: "gameEvents": [{ "event": "OnCircularClickIndex", "handler": "onTap" }].
        if (d.TryGetProperty("gameEvents", out var events))
        {
            // A wrong shape stops the reading of this widget; skipping it would leave handlers
            // silently unbound.
            if (events.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"gameEvents\" must be a list");
            foreach (var e in events.EnumerateArray())
            {
                // The name becomes the game's event number, so "OnCircularClickIndex" is stored as
                // 10004. Each entry goes into two lists with that same number: one holds the
                // handler's name, the other the name's hash as the function key. Both must be
                // filled together. The lists are created with the first entry, so an empty
                // "gameEvents" leaves a null list null.
                int type = (int)UITemplates.Enum<UIGameEventType>(e, "event");
                string name = UITemplates.Str(e, "handler", "");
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
        }
        // The game's events are already in the record by now, so leaving early loses nothing.
        if (!d.TryGetProperty("customProperties", out var props))
            return info;
        if (props.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"customProperties\" must be a list");
        // Appends without creating the list, so it relies on ReadBindInfo having made
        // m_Properties. The type is given by its name in UICustomPropertyType and stored as that
        // member's number.
        foreach (var p in props.EnumerateArray())
            info.m_Properties.Add(
                new PropInfo
                {
                    Key = UITemplates.Str(p, "key", ""),
                    PropType = (int)UITemplates.Enum<UICustomPropertyType>(p, "type"),
                }
            );
        return info;
    }

    // One entry of a list of paths, found once the whole template is read.
    internal static void RefPath<T>(TemplateReadContext x, string path, Action<T> set)
        where T : Component =>
        x.Defer(_ =>
        {
            // A missing object and an object without the component end alike: an error with the
            // wanted type and the path, and no call of set. Nothing is thrown, so the caller's
            // field or slot keeps its former value.
            if (x.Find(path)?.GetComponent<T>() is { } c)
                set(c);
            else
                x.Error($"no {typeof(T).Name} at \"{path}\"");
        });

    internal static string[] Strings(JsonElement d, string key)
    {
        // A missing key gives an empty array, so callers can size arrays from it and loop without
        // a null check.
        if (!d.TryGetProperty(key, out var v))
            return [];
        if (v.ValueKind != JsonValueKind.Array)
            throw new FormatException($"\"{key}\" must be a list of paths");
        var result = new string[v.GetArrayLength()];
        int i = 0;
        // An entry that is not text throws instead of being skipped, so the result keeps the
        // positions of the template's list, which callers use as indexes.
        foreach (var e in v.EnumerateArray())
            result[i++] =
                e.ValueKind == JsonValueKind.String
                    ? e.GetString()!
                    : throw new FormatException($"\"{key}\" must be a list of paths");
        return result;
    }

    internal static float[] Floats(JsonElement d, string key, int atLeast = 0)
    {
        var result = new List<float>();
        if (d.TryGetProperty(key, out var v))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw new FormatException($"\"{key}\" must be a list of numbers");
            foreach (var e in v.EnumerateArray())
                result.Add(
                    e.ValueKind == JsonValueKind.Number
                        ? e.GetSingle()
                        : throw new FormatException($"\"{key}\" must be a list of numbers")
                );
        }
        // A floor, not a fixed length: with atLeast 3, one entry gets two zeros, a missing key
        // gives three zeros, and four entries stay four.
        while (result.Count < atLeast)
            result.Add(0);
        return [.. result];
    }

    static int[] Ints(JsonElement d, string key)
    {
        // Shares the checks of Floats, so a non-number throws and a missing key gives an empty
        // array. Passing through float keeps whole numbers exact only up to 16,777,216.
        var f = Floats(d, key);
        var result = new int[f.Length];
        for (int i = 0; i < f.Length; i++)
            result[i] = (int)f[i];
        return result;
    }

    static void ReadRichText(UISimpleRichText c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        // The spaces fall back to 0, not to the component's values, so a template that wants a gap
        // must say so.
        c.beforeTitleSpace = DisplayTemplates.Float(d, "beforeTitleSpace", 0);
        c.afterTitleSpace = DisplayTemplates.Float(d, "afterTitleSpace", 0);
        c.textAndImageSpace = DisplayTemplates.Float(d, "textAndImageSpace", 0);
        UITemplates.Ref<UISdfText>(d, x, "modelText", t => c.ModelText = t);
        UITemplates.Ref<UITexture>(d, x, "modelTexture", t => c.ModelTexture = t);
        UITemplates.Ref<RectTransform>(d, x, "modelTitle", r => c.ModelTitle = r);
    }

    static void ReadPopTip(UIPopTip c, JsonElement d, TemplateReadContext x)
    {
        c.m_BindInfo = BindInfo(d, x);
        // The height limits keep the component's values when their keys are missing, but the
        // paddings below are then set to 0, which overwrites what the component had.
        c.minHeight = DisplayTemplates.Float(d, "minHeight", c.minHeight);
        c.maxHeight = DisplayTemplates.Float(d, "maxHeight", c.maxHeight);
        c.contentPaddingTop = DisplayTemplates.Float(d, "paddingTop", 0);
        c.contentPaddingBottom = DisplayTemplates.Float(d, "paddingBottom", 0);
        c.safePaddingTop = DisplayTemplates.Float(d, "safeTop", 0);
        c.safePaddingBottom = DisplayTemplates.Float(d, "safeBottom", 0);
        UITemplates.Ref<UISimpleRichText>(d, x, "richText", r => c.richTextComp = r);
    }

    static void ReadEditor(UICustomControlManage c, JsonElement d, TemplateReadContext x)
    {
        // All that this reader sets is deferred, and it reads no bind record. The frame is kept as
        // a scene object, the child frame as its RectTransform.
        UITemplates.Ref<RectTransform>(d, x, "frame", r => c.ImageFrame = r.SceneObject);
        UITemplates.Ref<RectTransform>(d, x, "childFrame", r => c.ChildImageFrame = r);
        UITemplates.Ref<UISlider>(d, x, "sliderSize", s => c.SliderSize = s);
        UITemplates.Ref<UISlider>(d, x, "sliderColor", s => c.SliderColor = s);
        UITemplates.Ref<UIToggle>(d, x, "disableToggle", t => c.DisableToggle = t);
        UITemplates.Ref<UIToggle>(d, x, "bindToggle", t => c.Bindoggle = t);
    }
}
