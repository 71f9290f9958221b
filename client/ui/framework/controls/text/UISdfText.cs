/*
 * Shows bound or localised text on a canvas and keeps its rectangle, its layout and a bound width
 * property in step with it. UIAwake takes the bind record, translates fixed text and attaches Bind
 * for panel mode; RegistDataBind subscribes through BindAction for node mode. Both routes handle
 * text here and pass colour, alpha and threshold style changes to a TextLookBinding. After a text
 * change ReCaculateSize resizes the rectangle and marks the layout through the callback that
 * OnEnable obtained. OnPointerClick separately turns a released pointer over a link into a script
 * event.
 */
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Localization;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A bindable distance-field text: as <see cref="UIText"/>, and it publishes its preferred width into a bound
/// property, keeps a minimum auto width, caps rich-text sizes, remembers the colour that greying returns to and
/// sends clicks on its links to the scripts.
/// </summary>
[UIBindProp(2, "Text", "string")]
[UIBindProp(31, "ZTest", "bool")]
[UIBindProp(4, "Color", "string")]
[UIBindProp(19, "Alpha", "float")]
[UIBindProp(35, "TypeWriterThreshold", "float")]
[UIBindProp(57, "SdfTextWidth", "float")]
[UIBindEvent(1, "OnClick")]
public class UISdfText
    : SdfText,
        IPointerClickHandler,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        ILocalizedText
{
    public static readonly int THRESHOLD = StableHash.NameHash(UIText.ThresholdName);

    internal bool ZeroIsEmpty;
    internal DataBindInfo? m_BindInfo;
    internal UILocalizationInfo? m_LocalizationInfo;
    internal bool m_AutoWidthSize;
    internal float m_MinWidthSize;
    internal bool m_AutoHeightSize;
    Action<bool>? m_SetLayoutDirty;
    bool isUIAwaked;
    /// <summary>
    /// A click on the link with this index sends no event; -1 excludes no link.
    /// </summary>
    internal int m_selectedLink = -1;

    // Spelt as templates store it: on, a line broken inside a word makes the rest of the text break at characters.
    internal bool m_DiasbleCharacterWrapping;
    internal bool m_EnableTypeWriter;
    /// <summary>
    /// The property that receives the preferred width. It is held as an object, not a value, so
    /// that PublishWidth can write into it.
    /// </summary>
    PropertyFloat? m_PropertyTextWidth;
    Color m_OriginalColor;
    /// <summary>
    /// The untranslated text. It survives copying, so a copy of an already translated element still
    /// translates from the authored string.
    /// </summary>
    string? m_AuthoredText;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnString;
    Action<int>? m_OnInt;
    Action<float>? m_OnFloat;
    TextLookBinding? m_Look;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_SetLayoutDirty = null;
        // Without this the copy would publish its own width into the property bound to the source.
        m_PropertyTextWidth = null;
        m_Bind = null;
        m_BindAction = null;
        m_OnString = null;
        m_OnInt = null;
        m_OnFloat = null;
        m_Look = null;
    }

    /// <summary>
    /// Built on first use and dropped in OnCopied, since it holds this object and its SetThreshold.
    /// </summary>
    TextLookBinding Look => m_Look ??= new TextLookBinding(this, SetThreshold);

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        // Set first, so that Awake and an enclosing binding can both call this method while the
        // set-up runs once.
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        if (m_BindInfo != null)
        {
            if (TextRules.IsFixed(m_BindInfo, m_LocalizationInfo))
            {
                m_AuthoredText ??= Value;
                SetRuleText(m_LocalizationInfo!.GetString(m_AuthoredText));
                UILocalizationUtil.Instance.AddText(this);
                ReCaculateSize();
            }
            m_BindInfo.AttachBinding(SceneObject, m_Bind ??= Bind, false, RectTransform, null);
        }
        // Read last, so a colour already applied while attaching counts as the original one. It is
        // also read when there is no bind record.
        m_OriginalColor = Color;
    }

    public void Relocalize()
    {
        if (!IsAlive(this) || m_LocalizationInfo == null || m_AuthoredText == null)
            return;
        // Translates from the authored text, not from Value, which holds the previous language.
        // The new string may differ in length, so the size is worked out again.
        SetRuleText(m_LocalizationInfo.GetString(m_AuthoredText));
        ReCaculateSize();
    }

    public void ResetLanguage()
    {
        // With the record gone Relocalize returns early, and the removal below ends the
        // registration as well.
        m_LocalizationInfo = null;
        UILocalizationUtil.Instance.RemoveText(this);
    }

    public new Color GetOriginalColor() => m_OriginalColor;

    public bool DynamicBind =>
        m_BindInfo != null
        && m_BindInfo.ExistPropertyType((int)DynamicPropertyType.Text)
        && Value != null;

    /// <summary>Sets the text, capping the numbers of size tags when rich text is on.</summary>
    public void SetRuleText(string? value) =>
        Value = SupportRichText ? UIRuntimeTools.GetRuleText(value ?? "") ?? "" : value ?? "";

    public void Bind(object? obj)
    {
        if (obj is PropertyObject property && m_BindInfo != null)
            if (m_BindInfo.TryGetProperty(property.Key, out int type))
                OnDynamicPropertyChange(type, property);
    }

    protected virtual void OnDynamicPropertyChange(int pType, PropertyObject property)
    {
        var type = (DynamicPropertyType)pType;
        if (type == DynamicPropertyType.Text)
        {
            // A false result means there is nothing further to do, so neither the width nor the
            // size is touched.
            if (!TextRules.ShowBound(this, property, ZeroIsEmpty))
                return;
            PublishWidth();
            ReCaculateSize();
        }
        else if (type == DynamicPropertyType.SdfTextWidth && property is PropertyFloat f)
            m_PropertyTextWidth = f;
        else if (!Look.Apply(type, property))
            GUIDataBindTools.BindProperty(property, this, RectTransform, m_BindInfo);
    }

    public virtual void RegistDataBind(object? obj)
    {
        // Anything that is not a UIDataSource is ignored, and so is a missing bind record.
        if (obj is UIDataSource source)
            m_BindInfo?.InitDataBinding(this, source, m_BindAction ??= BindAction);
    }

    void BindAction(int type, PropertyObject property)
    {
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Text when property is PropertyString s:
                // The cached delegate is registered for later changes, then called once by hand to
                // show the value the property already has.
                s.RegisterAction(this, m_OnString ??= OnNodeString);
                OnNodeString(s.Value);
                break;
            case DynamicPropertyType.Text when property is PropertyInt i:
                i.RegisterAction(this, m_OnInt ??= OnNodeInt);
                OnNodeInt(i.Value);
                break;
            case DynamicPropertyType.Text when property is PropertyFloat f:
                f.RegisterAction(this, m_OnFloat ??= OnNodeFloat);
                OnNodeFloat(f.Value);
                break;
            case DynamicPropertyType.SdfTextWidth when property is PropertyFloat f:
                m_PropertyTextWidth = f;
                break;
            default:
                Look.Follow((DynamicPropertyType)type, property);
                break;
        }
    }

    void OnNodeString(string? text)
    {
        SetRuleText(text);
        PublishWidth();
        ReCaculateSize();
    }

    void OnNodeInt(int value)
    {
        // The invariant culture keeps number text the same on each machine; in OnNodeFloat, 1.5
        // never becomes "1,5".
        SetRuleText(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ReCaculateSize();
    }

    void OnNodeFloat(float value)
    {
        SetRuleText(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ReCaculateSize();
    }

    void PublishWidth()
    {
        if (m_PropertyTextWidth != null)
            m_PropertyTextWidth.Value = PreferredWidth;
    }

    /// <summary>
    /// Writes to the material used for rendering, and does nothing while there is none.
    /// </summary>
    void SetThreshold(float value) => MaterialForRendering?.SetFloat(UIText.ThresholdName, value);

    public void ReCaculateSize()
    {
        if (Value == null)
            return;
        // The minimum applies to the automatic width only: with a minimum of 60, a preferred width
        // of 40 gives 60 and one of 90 stays 90.
        if (m_AutoWidthSize)
            RectTransform.SetSizeWithCurrentAnchors(
                RectAxis.Horizontal,
                MathF.Max(PreferredWidth, m_MinWidthSize)
            );
        // Follows the width step because text wraps to the width, so the preferred height can
        // depend on the width just set.
        if (m_AutoHeightSize)
            RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, PreferredHeight);
        m_SetLayoutDirty?.Invoke(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Only an element that sizes itself registers with a layout; one with both switches off
        // keeps whatever callback it had. When no layout item is found the callback becomes null
        // and later marks do nothing.
        if (m_AutoWidthSize || m_AutoHeightSize)
        {
            var item = TextRules.RegisterWithLayout(Transform, RectTransform);
            m_SetLayoutDirty = item == null ? null : item.SetDirty;
        }
        ReCaculateSize();
    }

    /// <summary>The text's layout settings with its character-wrapping switch.</summary>
    public override TextSettings GetGenerationSettings(System.Numerics.Vector2 extents)
    {
        var settings = base.GetGenerationSettings(extents);
        settings.KeepCharacterWrapping = m_DiasbleCharacterWrapping;
        return settings;
    }

    protected override void OnMeshFilled(MeshBuilder vh)
    {
        base.OnMeshFilled(vh);
        // The typewriter data is added on top of the finished mesh, so the base call has to come
        // first; an inactive or empty text has no need of it.
        if (!m_EnableTypeWriter || !IsActive() || string.IsNullOrEmpty(Value))
            return;
        TextRules.WriteTypewriterOrder(vh);
    }

    /// <summary>A click on a link sends (link id, link text, link index) to the scripts.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var camera = UICanvasLayerManager.Instance.UICamera;
        if (camera == null)
            return;
        bool released = Input.GetMouseButtonUp(0);
        var point = Input.MousePosition;
        // When there is a touch, its position replaces the mouse position, and an ended touch
        // counts as a release as well as a mouse button going up.
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            point = touch.Position;
            released |= touch.Phase == TouchPhase.Ended;
        }
        var id = GetLinkAt(point, camera);
        if (id == null || !released)
            return;
        int index = -1;
        var links = Layout.Links;
        // Turns the link id back into its position in the layout. When two links share an id, the
        // first one's index is sent for both.
        for (int i = 0; i < links.Count; i++)
            if (links[i].Id == id)
            {
                index = i;
                break;
            }
        if (index == -1 || index == m_selectedLink)
            return;
        // The event is sent only when the bind record declares a click handler.
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnClick))
            m_BindInfo.InvokeFunction(UIEventType.OnClick, id, LinkText(Value, index), index);
    }

    /// <summary>
    /// Group 1 is the id, with or without quotes, and group 2 the content. The lazy content match
    /// stops at the first closing tag, so two links in one text stay separate, and Singleline lets
    /// a link span line breaks.
    /// </summary>
    static readonly Regex s_Link = new(
        "<link=\"?([^\">]*)\"?>(.*?)</link>",
        RegexOptions.Singleline | RegexOptions.CultureInvariant
    );

    /// <summary>The shown text of the n-th link of a rich text, tags inside it removed.</summary>
    internal static string LinkText(string text, int index)
    {
        // Counts links in the source text, so index 1 picks the second match. An index past the
        // last match gives an empty string.
        var matches = s_Link.Matches(text);
        return index < matches.Count
            ? Regex.Replace(matches[index].Groups[2].Value, "<[^>]*>", "")
            : "";
    }

    protected override void OnDestroy()
    {
        // Leaves the localisation list and disposes the bind record before the base class tears
        // the element down.
        UILocalizationUtil.Instance.RemoveText(this);
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
