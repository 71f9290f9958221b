using VxEngine;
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

    public DataBindInfo? m_BindInfo;
    public bool ZeroIsEmpty;
    public UILocalizationInfo? m_LocalizationInfo;
    public bool m_AddDisturbUV;
    public float m_Disturbance;
    public bool m_EnableTypeWriter;
    bool isUIAwaked;
    bool m_FontNeedRebuild;
    public bool m_AutoWidthSize;
    public bool m_AutoHeightSize;
    Action<bool>? m_SetLayoutDirty;

    // The designer's text, kept so that a change of language can show it again in the new one.
    string? m_AuthoredText;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnText;
    Action<string?>? m_OnColorString;
    Action<System.Numerics.Vector3>? m_OnColorVector;
    Action<float>? m_OnAlpha;
    Action<float>? m_OnThreshold;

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
        m_OnColorString = null;
        m_OnColorVector = null;
        m_OnAlpha = null;
        m_OnThreshold = null;
    }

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
        switch ((DynamicPropertyType)pType)
        {
            case DynamicPropertyType.Text:
                var text =
                    ZeroIsEmpty && property is PropertyInt { Value: 0 } ? "" : property.ToString();
                if (text == Value)
                    return;
                Value = text;
                CheckIsOverflow();
                ReCaculateSize();
                break;
            case DynamicPropertyType.Color when property is PropertyString s:
                Color = TextRules.ParseOr(s.Value, Color);
                break;
            case DynamicPropertyType.Color when property is PropertyVxVector3 v:
                Color = TextRules.FromVector(v.Value);
                break;
            case DynamicPropertyType.Alpha when property is PropertyFloat f:
                Color = TextRules.WithAlpha(Color, f.Value);
                break;
            case DynamicPropertyType.TypeWriterThreshold when property is PropertyFloat f:
                SetThreshold(f.Value);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, RectTransform, m_BindInfo);
                break;
        }
    }

    public virtual void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);

    void BindAction(int type, PropertyObject property)
    {
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Text when property is PropertyString s:
                s.RegisterAction(this, m_OnText ??= OnNodeText);
                OnNodeText(s.Value);
                break;
            case DynamicPropertyType.Color when property is PropertyString s:
                s.RegisterAction(
                    this,
                    m_OnColorString ??= v => Color = TextRules.ParseOr(v, Color)
                );
                m_OnColorString(s.Value);
                break;
            case DynamicPropertyType.Color when property is PropertyVxVector3 v:
                v.RegisterAction(this, m_OnColorVector ??= x => Color = TextRules.FromVector(x));
                m_OnColorVector(v.Value);
                break;
            case DynamicPropertyType.Alpha when property is PropertyFloat f:
                f.RegisterAction(this, m_OnAlpha ??= a => Color = TextRules.WithAlpha(Color, a));
                m_OnAlpha(f.Value);
                break;
            case DynamicPropertyType.TypeWriterThreshold when property is PropertyFloat f:
                f.RegisterAction(this, m_OnThreshold ??= SetThreshold);
                SetThreshold(f.Value);
                break;
        }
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
        if (!m_EnableTypeWriter)
            return;
        // Glyph k of n carries ((k + 1) / n, 1 / n): the shader reveals the glyphs below the threshold.
        int n = vh.CurrentVertCount / 4;
        if (n == 0)
            return;
        for (int i = 0; i < n * 4; i++)
        {
            var v = vh.GetVertex(i);
            v.Uv1 = new System.Numerics.Vector4((i / 4 + 1) / (float)n, 1f / n, v.Uv1.Z, v.Uv1.W);
            vh.SetVertex(i, v);
        }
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
