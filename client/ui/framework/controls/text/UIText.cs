using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Localization;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A bindable canvas text: shows a bound text, number or colour, or its authored text in the current language,
/// sizes itself to its text when asked to, and tells the layout above it when its size may have changed.
/// </summary>
[UIBindProp(2, "Text", "string")]
[UIBindProp(4, "Color", "string")]
[UIBindProp(35, "TypeWriterThreshold", "float")]
[UIBindProp(29, "TabPanelId", "int")]
[UIBindProp(19, "Alpha", "float")]
[UIBindEvent(1, "OnClick")]
public class UIText : Text, IDataBindElement, INodeBindingElement, IBindInfoHolder, ILocalizedText
{
    public const string ThresholdName = "_Threshold";
    public static readonly int THRESHOLD = StableHash.NameHash(ThresholdName);

    internal DataBindInfo? m_BindInfo;
    internal bool ZeroIsEmpty;
    internal UILocalizationInfo? m_LocalizationInfo;
    internal bool m_AddDisturbUV;
    internal float m_Disturbance;
    internal bool m_EnableTypeWriter;
    bool isUIAwaked;
    bool m_FontNeedRebuild;
    internal bool m_AutoWidthSize;
    internal bool m_AutoHeightSize;
    Action<bool>? m_SetLayoutDirty;

    // The designer's text, kept so that a change of language can show it again in the new one.
    string? m_AuthoredText;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnText;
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
        m_Bind = null;
        m_BindAction = null;
        m_OnText = null;
        m_Look = null;
    }

    TextLookBinding Look => m_Look ??= new TextLookBinding(this, SetThreshold);

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        if (m_BindInfo == null)
        {
            CheckIsOverflow();
            return;
        }
        Localize();
        m_BindInfo.AttachBinding(SceneObject, m_Bind ??= Bind, false, RectTransform, null);
    }

    void Localize()
    {
        if (!TextRules.IsFixed(m_BindInfo, m_LocalizationInfo))
            return;
        m_AuthoredText ??= Value;
        Value = m_LocalizationInfo!.GetString(m_AuthoredText);
        UILocalizationUtil.Instance.AddText(this);
        CheckIsOverflow();
        ReCaculateSize();
    }

    /// <summary>Shows the fixed text again in the current language.</summary>
    public void Relocalize()
    {
        if (!IsAlive(this) || m_LocalizationInfo == null || m_AuthoredText == null)
            return;
        var text = m_LocalizationInfo.GetString(m_AuthoredText);
        if (text == Value)
            return;
        Value = text;
        CheckIsOverflow();
        ReCaculateSize();
    }

    /// <summary>Drops the localisation record: a later set-up keeps the text as it is.</summary>
    public void ResetLanguage()
    {
        m_LocalizationInfo = null;
        UILocalizationUtil.Instance.RemoveText(this);
    }

    public bool DynamicBind =>
        m_BindInfo != null
        && m_BindInfo.ExistPropertyType((int)DynamicPropertyType.Text)
        && Value != null;

    /// <summary>Panel mode: a declared property applies once.</summary>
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
            if (!TextRules.ShowBound(this, property, ZeroIsEmpty))
                return;
            CheckIsOverflow();
            ReCaculateSize();
        }
        else if (!Look.Apply(type, property))
            GUIDataBindTools.BindProperty(property, this, RectTransform, m_BindInfo);
    }

    public virtual void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);

    void BindAction(int type, PropertyObject property)
    {
        if ((DynamicPropertyType)type == DynamicPropertyType.Text && property is PropertyString s)
        {
            s.RegisterAction(this, m_OnText ??= OnNodeText);
            OnNodeText(s.Value);
        }
        else
            Look.Follow((DynamicPropertyType)type, property);
    }

    void OnNodeText(string? text)
    {
        if (text == null)
            return;
        Value = text;
        CheckIsOverflow();
        ReCaculateSize();
    }

    // The shader reads the threshold from the material assigned to the graphic, which its users share.
    void SetThreshold(float value) => Material?.SetFloat(ThresholdName, value);

    /// <summary>Kept for the game's scrolling text, which overrides nothing here: overflow needs no step of its own.</summary>
    protected void CheckIsOverflow() { }

    /// <summary>Sizes the rectangle to the text when asked to, and tells the layout above.</summary>
    public void ReCaculateSize()
    {
        if (m_AutoWidthSize)
            RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, PreferredWidth);
        if (m_AutoHeightSize)
            RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, PreferredHeight);
        m_SetLayoutDirty?.Invoke(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_AutoWidthSize || m_AutoHeightSize)
        {
            var item = TextRules.RegisterWithLayout(Transform, RectTransform);
            m_SetLayoutDirty = item == null ? null : item.SetDirty;
        }
    }

    protected override void OnMeshFilled(MeshBuilder vh)
    {
        base.OnMeshFilled(vh);
        if (!IsActive() || string.IsNullOrEmpty(Value))
            return;
        if (m_AddDisturbUV)
            DisturbanceChannels.WriteGlyphs(vh, m_Disturbance);
        if (m_EnableTypeWriter)
            TextRules.WriteTypewriterOrder(vh);
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (Canvas is { } canvas && m_FontNeedRebuild && canvas.Enabled)
        {
            SetAllDirty();
            LayoutRebuilder.MarkForRebuild(RectTransform);
            m_FontNeedRebuild = false;
        }
    }

    protected override void OnDestroy()
    {
        UILocalizationUtil.Instance.RemoveText(this);
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
