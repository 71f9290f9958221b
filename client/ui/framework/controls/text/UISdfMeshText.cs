/*
 * Drives a TextMesh from bound properties along two routes. In panel mode UIAwake attaches Bind,
 * and each delivered property is applied once by OnPanelProperty; in node mode RegistDataBind
 * hands OnPropertyBind to the bind record, and it subscribes to the property and applies its
 * present value. UIAwake must run before either, because it settles which bind record this object
 * owns. Text from both routes ends in SetText, which also tells the 3D layout, while LateUpdate
 * picks the anchor from the number of laid-out lines.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Localization;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A bindable world-space text over the text mesh of its object: bound text, number, colour, alpha and font
/// size, its fixed text in the current language, a 3D layout told of changes, and its own alignment while the
/// text wraps. The game's nameplates derive from it.
/// </summary>
[UIBindProp(2, "Text", "string")]
[UIBindProp(4, "Color", "string")]
[UIBindProp(19, "Alpha", "float")]
[UIBindProp(59, "FontSize", "float")]
public class UISdfMeshText
    : UIBehaviour,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        ILocalizedText
{
    protected DataBindInfo? m_BindInfo;
    internal UILocalizationInfo? m_LocalizationInfo;
    internal bool m_ZeroIsEmpty;
    internal bool m_EnableWrapAutoAlign;
    internal BoxAlignment m_WrapAutoAlign = BoxAlignment.MiddleCenter;
    /// <summary>
    /// The anchor the mesh had at UIAwake, restored by LateUpdate whenever the text fits on one
    /// line.
    /// </summary>
    BoxAlignment m_AlignPreset = BoxAlignment.MiddleCenter;
    bool m_IsUIAwoken;
    Action<bool>? m_SetLayoutDirty;
    /// <summary>
    /// The text before translation. Relocalize starts from this and not from the mesh, which by
    /// then holds a translated string.
    /// </summary>
    string? m_AuthoredText;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_OnPropertyBind;
    Action<string?>? m_OnString;
    Action<int>? m_OnInt;
    Action<string?>? m_OnColor;
    Action<System.Numerics.Vector3>? m_OnColorVector;
    Action<float>? m_OnAlpha;
    Action<float>? m_OnFontSize;

    public DataBindInfo? BindInfo
    {
        get => m_BindInfo;
        set => m_BindInfo = value;
    }

    /// <summary>
    /// Looked up on each access and added when missing, so callers here use it without a null
    /// check.
    /// </summary>
    public TextMesh TextMesh =>
        SceneObject.GetComponent<TextMesh>() ?? SceneObject.AddComponent<TextMesh>();

    protected override void OnCopied()
    {
        base.OnCopied();
        // A copy has to wake for itself, and each cached delegate still targets the source object,
        // so the flag and the delegates are all reset. The authored text is kept, because the
        // copied mesh may already show a translation.
        m_IsUIAwoken = false;
        m_SetLayoutDirty = null;
        m_Bind = null;
        m_OnPropertyBind = null;
        m_OnString = null;
        m_OnInt = null;
        m_OnColor = null;
        m_OnColorVector = null;
        m_OnAlpha = null;
        m_OnFontSize = null;
    }

    // Woken by the enclosing binding, or by itself when it has none.
    protected override void Start() => UIAwake();

    public void UIAwake()
    {
        if (m_IsUIAwoken)
            return;
        // Set before the work starts, so a second call, from Start or from an enclosing binding,
        // returns at once and does not attach twice.
        m_IsUIAwoken = true;
        // Must be read before LateUpdate first changes the anchor, or the wrapped alignment would
        // be taken for the authored one.
        m_AlignPreset = TextMesh.Anchor;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        if (m_BindInfo == null)
            return;
        if (TextRules.IsFixed(m_BindInfo, m_LocalizationInfo))
        {
            // Only the first wake stores the text; a value already present wins over what the mesh
            // shows now.
            m_AuthoredText ??= TextMesh.Text;
            SetText(m_LocalizationInfo!.GetString(m_AuthoredText));
            UILocalizationUtil.Instance.AddText(this);
        }
        m_BindInfo.AttachBinding(SceneObject, m_Bind ??= Bind, false, null, null);
    }

    public void Relocalize()
    {
        if (IsAlive(this) && m_LocalizationInfo != null && m_AuthoredText != null)
            SetText(m_LocalizationInfo.GetString(m_AuthoredText));
    }

    protected virtual void Bind(object? obj)
    {
        if (obj is PropertyObject property && m_BindInfo != null)
            if (m_BindInfo.TryGetProperty(property.Key, out int type))
                OnPanelProperty(type, property);
    }

    void OnPanelProperty(int type, PropertyObject property)
    {
        var mesh = TextMesh;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Text:
                // With m_ZeroIsEmpty on, an integer property of 0 shows as an empty string. A
                // string property holding "0" is not matched and still shows "0".
                SetText(
                    m_ZeroIsEmpty && property is PropertyInt { Value: 0 } ? "" : property.ToString()
                );
                break;
            case DynamicPropertyType.Color when property is PropertyString s:
                // The present colour is the fallback for a string that cannot be parsed.
                mesh.Color = TextRules.ParseOr(s.Value, mesh.Color);
                break;
            case DynamicPropertyType.Color when property is PropertyVxVector3 v:
                mesh.Color = TextRules.FromVector(v.Value);
                break;
            case DynamicPropertyType.Alpha when property is PropertyFloat f:
                mesh.Color = TextRules.WithAlpha(mesh.Color, f.Value);
                break;
            case DynamicPropertyType.FontSize when property is PropertyFloat f:
                // The cast drops the fraction: 23.9 becomes 23.
                mesh.FontSize = (int)f.Value;
                break;
            default:
                // Also reached when a declared type arrives with a property kind that its guard
                // rejects, such as Alpha carried by a string.
                GUIDataBindTools.BindProperty(property, this, null, m_BindInfo);
                break;
        }
    }

    public virtual void RegistDataBind(object? obj)
    {
        if (m_BindInfo != null)
            m_BindInfo.InitDataBinding(
                this,
                obj as UIDataSource,
                m_OnPropertyBind ??= OnPropertyBind
            );
    }

    /// <summary>
    /// Each case subscribes first and then applies the current value by hand, so the text is right
    /// before the first change arrives. A type and property kind that match no case are ignored
    /// here, unlike in panel mode, which passes them on to GUIDataBindTools.
    /// </summary>
    protected virtual void OnPropertyBind(int propertyType, PropertyObject propertyObject)
    {
        var mesh = TextMesh;
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.Text when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnString ??= SetText);
                SetText(s.Value);
                break;
            case DynamicPropertyType.Text when propertyObject is PropertyInt i:
                i.RegisterAction(this, m_OnInt ??= OnInt);
                OnInt(i.Value);
                break;
            case DynamicPropertyType.Color when propertyObject is PropertyString s:
                s.RegisterAction(
                    this,
                    m_OnColor ??= c => TextMesh.Color = TextRules.ParseOr(c, TextMesh.Color)
                );
                // Not null here, because the argument of the call above has just assigned it.
                m_OnColor(s.Value);
                break;
            case DynamicPropertyType.Color when propertyObject is PropertyVxVector3 v:
                v.RegisterAction(
                    this,
                    m_OnColorVector ??= c => TextMesh.Color = TextRules.FromVector(c)
                );
                m_OnColorVector(v.Value);
                break;
            case DynamicPropertyType.Alpha when propertyObject is PropertyFloat f:
                f.RegisterAction(
                    this,
                    m_OnAlpha ??= a => TextMesh.Color = TextRules.WithAlpha(TextMesh.Color, a)
                );
                m_OnAlpha(f.Value);
                break;
            case DynamicPropertyType.FontSize when propertyObject is PropertyFloat f:
                f.RegisterAction(this, m_OnFontSize ??= s => TextMesh.FontSize = (int)s);
                mesh.FontSize = (int)f.Value;
                break;
        }
    }

    /// <summary>
    /// The node-mode counterpart of the zero rule in OnPanelProperty. The invariant culture keeps
    /// the digits and sign independent of the machine's locale.
    /// </summary>
    void OnInt(int value) =>
        SetText(
            m_ZeroIsEmpty && value == 0
                ? ""
                : value.ToString(System.Globalization.CultureInfo.InvariantCulture)
        );

    /// <summary>
    /// Text changes go through here so that the layout is marked with each one; null shows as
    /// empty.
    /// </summary>
    void SetText(string? text)
    {
        TextMesh.Text = text ?? "";
        m_SetLayoutDirty?.Invoke(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Away from any layout the element keeps the mark it had.
        if (UILayout3D.RegisterWithNearest(Transform) is { } setDirty)
            m_SetLayoutDirty = setDirty;
    }

    // After the mesh rebuilds: one line keeps the authored alignment, a wrapped text takes its own.
    protected override void LateUpdate()
    {
        if (!m_EnableWrapAutoAlign)
            return;
        var mesh = TextMesh;
        // Reads the line count of the current layout: two or more lines take m_WrapAutoAlign,
        // while one line or none takes the preset.
        var wanted = mesh.Layout.Lines.Count > 1 ? m_WrapAutoAlign : m_AlignPreset;
        // Compared first so that the anchor is written only when it really changes, not on each
        // frame.
        if (mesh.Anchor != wanted)
            mesh.Anchor = wanted;
    }

    protected override void OnDestroy()
    {
        // Undoes the AddText of UIAwake, so the localisation list does not keep a destroyed
        // element.
        UILocalizationUtil.Instance.RemoveText(this);
        base.OnDestroy();
    }
}
