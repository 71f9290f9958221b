/*
 * Teaches the template reader the interactive controls: Register ties each type name to a reader
 * that fills a component from its JSON node. Where a control stands on another type, its reader
 * first calls Base to apply that type's keys, then reads the binding and the control's own keys.
 * Derived controls run the shared reader of their parent, such as ReadList or ReadToggle, before
 * adding theirs. Links to other nodes go through UITemplates.Ref as paths, with a callback that
 * stores what was found. Register has to run before a template that uses these names is read.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;
using static VxGame.UI.Runtime.Controls.DisplayTemplates;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// Lets panel templates hold the buttons, lists, toggles, tabs, sliders, input fields, scroll views, the touch
/// stick and drag and drop. A control that stands on an engine control takes that control's keys too:
/// <c>{ "type": "UISlider", "minValue": 0, "maxValue": 1, "sourceKey": "Opts", "properties": [...] }</c>;
/// references to other nodes are paths below the template's root.
/// </summary>
public static class ControlTemplates
{
    /// <summary>
    /// The string given to each Add is what a template writes as its "type", so changing one breaks
    /// the templates that use it.
    /// </summary>
    public static void Register()
    {
        UITemplates.Add<UIButton>("UIButton", ReadButton);
        UITemplates.Add<UIHotArea>("UIHotArea", (c, d, x) => Base("Image", c, d, x));
        UITemplates.Add<UIToggle>("UIToggle", (c, d, x) => ReadToggle(c, d, x));
        UITemplates.Add<UITab>(
            "UITab",
            (c, d, x) =>
            {
                // A tab runs the toggle reader first and so takes the toggle's keys too. Its layer
                // refresh is on unless the template says false.
                ReadToggle(c, d, x);
                c.AutoRefreshPanelLayer = UITemplates.Bool(d, "autoRefreshPanelLayer", true);
                UITemplates.Ref<RectTransform>(d, x, "content", r => c.Content = r.Transform);
            }
        );
        UITemplates.Add<UISlider>(
            "UISlider",
            (c, d, x) =>
            {
                Base("Slider", c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
            }
        );
        UITemplates.Add<UIInput>(
            "UIInput",
            (c, d, x) =>
            {
                Base("InputField", c, d, x);
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
            }
        );
        // Base finds its reader by name, here under "UIInput" and not under an engine type such as
        // "InputField".
        UITemplates.Add<UISdfInput>("UISdfInput", (c, d, x) => Base("UIInput", c, d, x));
        // A button that counts a press only where its picture is at least "alphaHitTest" opaque (0 to 1; 0 takes
        // the whole rectangle); the picture is the UITexture at "targetTexture".
        UITemplates.Add<UIIrregularButton>(
            "UIIrregularButton",
            (c, d, x) =>
            {
                float alpha = Float(d, "alphaHitTest", 0);
                // Checked before ReadButton, so a bad value such as 1.5 stops the read before a
                // field of the button is set. Both 0 and 1 are allowed.
                if (alpha is < 0 or > 1)
                    throw new FormatException("\"alphaHitTest\" must lie between 0 and 1");
                ReadButton(c, d, x);
                c.m_AlphaHitTest = alpha;
                UITemplates.Ref<UITexture>(d, x, "targetTexture", t => c.m_TargetTexture = t);
            }
        );
        UITemplates.Add<UIListItem>("UIListItem", ReadListItem);
        UITemplates.Add<UIEndLessListItem>("UIEndLessListItem", ReadListItem);
        UITemplates.Add<UIList>("UIList", (c, d, x) => ReadList(c, d, x));
        UITemplates.Add<UIEndLessList>(
            "UIEndLessList",
            (c, d, x) =>
            {
                // The shared list keys come first, then the endless list's own. A missing
                // "spacing", "margin" or "direction" keeps the component's value, while a missing
                // "manualSetPosition" or "alignCenter" writes false.
                ReadList(c, d, x);
                c.SpacingSize = Vec2(d, "spacing", c.SpacingSize);
                c.MarginSize = Vec2(d, "margin", c.MarginSize);
                c.ManualSetPosition = UITemplates.Bool(d, "manualSetPosition", false);
                c.m_Direction = EnumOr(d, "direction", c.m_Direction);
                c.m_AlignCenter = UITemplates.Bool(d, "alignCenter", false);
            }
        );
        UITemplates.Add<UIPopupList>(
            "UIPopupList",
            (c, d, x) =>
            {
                ReadList(c, d, x);
                c.m_ArrowRotation = Float(d, "arrowRotation", c.m_ArrowRotation);
                // The RectTransform only serves to find the node: the arrow is stored as its
                // Transform, the drop-down as its SceneObject.
                UITemplates.Ref<RectTransform>(
                    d,
                    x,
                    "arrow",
                    r => c.m_ArrowTransform = r.Transform
                );
                UITemplates.Ref<RectTransform>(
                    d,
                    x,
                    "dropDown",
                    r => c.m_ListObject = r.SceneObject
                );
                UITemplates.Ref<UILayout>(d, x, "targetLayout", l => c.m_TargetListLayout = l);
            }
        );
        UITemplates.Add<UITabGroup>(
            "UITabGroup",
            (c, d, x) =>
            {
                // Being read as a list first, a tab group has two templates: "template" fills the
                // list's item template, and "contentTemplate" below fills a separate field.
                ReadList(c, d, x);
                UITemplates.Ref<RectTransform>(
                    d,
                    x,
                    "contents",
                    r => c.m_ContentsGroup = r.SceneObject
                );
                UITemplates.Ref<RectTransform>(
                    d,
                    x,
                    "contentTemplate",
                    r => c.m_ContentTemplate = r.SceneObject
                );
            }
        );
        UITemplates.Add<UISpawner>(
            "UISpawner",
            (c, d, x) =>
            {
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                // Missing keys write false and 0 here; they do not keep what the component had.
                c.m_UsePool = UITemplates.Bool(d, "usePool", false);
                c.m_PreloadCount = UITemplates.Int(d, "preloadCount", 0);
                UITemplates.Ref<UIListItem>(d, x, "template", t => c.Template = t);
            }
        );
        UITemplates.Add<UIBrowseScroll>("UIBrowseScroll", ReadBrowse);
        UITemplates.Add<UIScrollResetPosition>(
            "UIScrollResetPosition",
            (c, d, x) => c.m_BindInfo = UITemplates.ReadBindInfo(d, x)
        );
        // Takes no keys, but has to be registered all the same for a template to name it.
        UITemplates.Add<UIContentResize>("UIContentResize", (_, _, _) => { });
        UITemplates.Add<TouchJoyStick>(
            "TouchJoyStick",
            (c, d, x) =>
            {
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.Radius = UITemplates.Int(d, "radius", c.Radius);
                c.ControlAreaHide = UITemplates.Bool(d, "controlAreaHide", false);
                UITemplates.Ref<Image>(d, x, "thumbNormal", i => c.ThumbControlInNormal = i);
                UITemplates.Ref<Image>(d, x, "thumbPressed", i => c.ThumbControlInPress = i);
                UITemplates.Ref<RectTransform>(d, x, "controlArea", r => c.ControlArea = r);
            }
        );
        UITemplates.Add<UIDragable>(
            "UIDragable",
            (c, d, x) =>
            {
                c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
                c.m_EnablePassClick = UITemplates.Bool(d, "passClick", false);
                UITemplates.Ref<RectTransform>(d, x, "positionIn", r => c.m_DragPositionInRect = r);
            }
        );
        UITemplates.Add<UIDropable>(
            "UIDropable",
            (c, d, x) => c.m_BindInfo = UITemplates.ReadBindInfo(d, x)
        );
        UITemplates.Add<DragAndDropHandler>(
            "DragAndDropHandler",
            (c, d, x) =>
                UITemplates.Ref<RectTransform>(
                    d,
                    x,
                    "container",
                    r => c.HanderContainer = r.Transform
                )
        );
    }

    static void ReadButton(UIButton c, JsonElement d, TemplateReadContext x)
    {
        // After the engine button's keys, each missing key below writes false or 0, so a default
        // set in the component class does not survive a template read.
        Base("Button", c, d, x);
        c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        c.enableDefaultArgs = UITemplates.Bool(d, "enableDefaultArgs", false);
        c.index = UITemplates.Int(d, "index", 0);
        c.m_IsEventShow = UITemplates.Bool(d, "eventShow", false);
        c.m_ClickInterval = Float(d, "clickInterval", 0);
        c.m_ClickIntervalGroupId = UITemplates.Int(d, "clickIntervalGroup", 0);
    }

    static void ReadToggle(UIToggle c, JsonElement d, TemplateReadContext x)
    {
        // UITab passes through here too, so a key added here is taken by both types.
        Base("Toggle", c, d, x);
        c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        c.m_ClickInterval = Float(d, "clickInterval", 0);
        c.m_ClickIntervalGroupId = UITemplates.Int(d, "clickIntervalGroup", 0);
        // A missing colour keeps the component's own, but one that is present and does not parse
        // throws in Colour.
        c.m_ColorNormal = Colour(d, "normalColor", c.m_ColorNormal);
        c.m_ColorSelected = Colour(d, "selectedColor", c.m_ColorSelected);
        UITemplates.Ref<RectTransform>(d, x, "checkMark", r => c.CheckMark = r.SceneObject);
        UITemplates.Ref<RectTransform>(d, x, "checkHide", r => c.CheckHide = r.SceneObject);
        // Each entry is an object with a "path", not a bare string. The graphics found are added
        // to the list the component already holds.
        if (d.TryGetProperty("colorTargets", out var targets))
            foreach (var t in targets.EnumerateArray())
                UITemplates.Ref<Graphic>(t, x, "path", g => c.ColorTargets.Add(g));
    }

    static void ReadListItem(UIListItem c, JsonElement d, TemplateReadContext x)
    {
        // ReadBinding runs in either case, but the binding record is replaced only when
        // "sourceKey" is present; without it the item keeps the record it had.
        UITemplates.ReadBinding(c, d, x);
        if (d.TryGetProperty("sourceKey", out _))
            c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        UITemplates.Ref<RectTransform>(d, x, "subList", r => c.m_SubListTransform = r.Transform);
    }

    internal static void ReadList(UIList c, JsonElement d, TemplateReadContext x)
    {
        // The layout keys are read by the reader registered as "UILayout". If none is registered
        // under that name, Base does nothing and those keys are ignored without an error.
        Base("UILayout", c, d, x);
        c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        c.ResetPositionOnListChange = UITemplates.Bool(d, "resetPositionOnListChange", false);
        c.m_AutoLayout = UITemplates.Bool(d, "autoLayout", false);
        c.m_AutoFocus = UITemplates.Bool(d, "autoFocus", false);
        c.m_PreloadCount = UITemplates.Int(d, "preloadCount", 0);
        c.m_isStaticList = UITemplates.Bool(d, "staticList", false);
        c.EnableListArrow = UITemplates.Bool(d, "arrows", false);
        UITemplates.Ref<UIListItem>(d, x, "template", t => c.Template = t);
        UITemplates.Ref<RectTransform>(
            d,
            x,
            "upperLeftArrow",
            r => c.UpperLeftArrow = r.SceneObject
        );
        UITemplates.Ref<RectTransform>(
            d,
            x,
            "downRightArrow",
            r => c.DownRightArrow = r.SceneObject
        );
        // A binding node on the list's own node hands it its rows.
        var node = x.NodePath;
        // The path is taken before the deferral, because x.NodePath belongs to the node being read
        // now and need not be the same when the step runs. Deferring also lets a BindingNode that
        // is added to the node later be found.
        x.Defer(root =>
        {
            // A path equal to the root's name means the root itself; other paths are looked up
            // with Find. A binding node that already has a list keeps it, and a node without a
            // BindingNode is passed over.
            if (
                (node == root.Name ? root : x.Find(node))?.GetComponent<BindingNode>() is { } n
                && n.m_ListComponent == null
            )
                n.m_ListComponent = c;
        });
    }

    static void ReadBrowse(UIBrowseScroll c, JsonElement d, TemplateReadContext x)
    {
        Base("ScrollView", c, d, x);
        c.m_BindInfo = UITemplates.ReadBindInfo(d, x);
        // Numbers and colours missing from the node keep the component's own values, so a template
        // needs to name only what it changes.
        c.CorrectMoveSpeed = Float(d, "correctMoveSpeed", c.CorrectMoveSpeed);
        c.CorrectTime = Float(d, "correctTime", c.CorrectTime);
        c.EnableChangeRate = Float(d, "enableChangeRate", c.EnableChangeRate);
        c.StepTouchSpeed = Float(d, "stepTouchSpeed", c.StepTouchSpeed);
        c.DotLightColor = Colour(d, "dotLightColor", c.DotLightColor);
        c.DotDarkColor = Colour(d, "dotDarkColor", c.DotDarkColor);
        UITemplates.Ref<RectTransform>(d, x, "page", r => c.TempItemRect = r);
        UITemplates.Ref<UIImage>(d, x, "dot", i => c.TempDotImg = i);
        UITemplates.Ref<UIButton>(d, x, "next", b => c.NextButton = b);
        // The key "previous" fills LastButton, the counterpart of NextButton.
        UITemplates.Ref<UIButton>(d, x, "previous", b => c.LastButton = b);
    }

    static Color Colour(JsonElement d, string key, Color fallback)
    {
        // Only a missing key takes the fallback. A value that is not a string, or does not parse
        // as a colour, throws, so a typo stops the read and does not pass as the default colour.
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        var c = fallback;
        if (v.ValueKind != JsonValueKind.String || !HtmlColor.TryParse(v.GetString(), ref c))
            throw new FormatException($"\"{key}\" must be an HTML colour");
        return c;
    }
}
