using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>A mesh sprite driven by bound properties: sprite, colours, fill amounts and the depth test.</summary>
[UIBindProp(8, "Atlas", "string")]
[UIBindProp(9, "Sprite", "string")]
[UIBindProp(31, "ZTest", "custom")]
[UIBindProp(5, "FillAmount", "float")]
[UIBindProp(4, "Color", "string")]
[UIBindProp(46, "MeshSpriteBaseColor", "string")]
[UIBindProp(47, "MeshSpriteHighLightColor", "string")]
[UIBindProp(54, "FillAmount3D", "float")]
[UIBindProp(55, "FillAmount3DColor", "string")]
public class UIMeshSprite : MeshSprite, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    public DataBindInfo? m_BindInfo;
    bool isUIAwaked;
    Action<bool>? m_SetLayoutDirty;
    MaterialPropertyBlock? propertyBlock;
    MeshRenderer? m_renderer;
    public Color m_fillAmount3DColor = Color.White;
    public float m_fillAmount3D;
    static readonly int s_FillV = Shader.PropertyToID("_FillV");
    static readonly int s_FillColor = Shader.PropertyToID("_FillColor");

    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_OnPropertyBind;
    Action<string?>? m_OnSprite;
    Action<string?>? m_OnColor;
    Action<string?>? m_OnBaseColor;
    Action<string?>? m_OnHighLightColor;
    Action<float>? m_OnFill;
    Action<float>? m_OnFill3D;
    Action<string?>? m_OnFill3DColor;
    Action<bool>? m_OnZTest;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_SetLayoutDirty = null;
        propertyBlock = null;
        m_renderer = null;
        m_Bind = null;
        m_OnPropertyBind = null;
        m_OnSprite = m_OnColor = m_OnBaseColor = m_OnHighLightColor = m_OnFill3DColor = null;
        m_OnFill = m_OnFill3D = null;
        m_OnZTest = null;
    }

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, null, null);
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

    public void OnPropertyBind(int propertyType, PropertyObject propertyObject)
    {
        switch ((DynamicPropertyType)propertyType, propertyObject)
        {
            case (DynamicPropertyType.Color, PropertyString s):
                s.RegisterAction(this, m_OnColor ??= OnColorChange);
                OnColorChange(s.Value);
                break;
            case (DynamicPropertyType.FillAmount, PropertyFloat f):
                f.RegisterAction(this, m_OnFill ??= OnFillAmountChange);
                OnFillAmountChange(f.Value);
                break;
            case (DynamicPropertyType.Sprite, PropertyString s):
                s.RegisterAction(this, m_OnSprite ??= OnSpriteChange);
                OnSpriteChange(s.Value);
                break;
            case (DynamicPropertyType.ZTest, PropertyBoolean b):
                b.RegisterAction(this, m_OnZTest ??= SetZTestState);
                SetZTestState(b.Value);
                break;
            case (DynamicPropertyType.MeshSpriteBaseColor, PropertyString s):
                s.RegisterAction(this, m_OnBaseColor ??= OnBaseColorChange);
                OnBaseColorChange(s.Value);
                break;
            case (DynamicPropertyType.MeshSpriteHighLightColor, PropertyString s):
                s.RegisterAction(this, m_OnHighLightColor ??= OnHighLightColorChange);
                OnHighLightColorChange(s.Value);
                break;
            case (DynamicPropertyType.FillAmount3D, PropertyFloat f):
                f.RegisterAction(this, m_OnFill3D ??= OnFillAmount3DChange);
                OnFillAmount3DChange(f.Value);
                break;
            case (DynamicPropertyType.FillAmount3DColor, PropertyString s):
                s.RegisterAction(this, m_OnFill3DColor ??= OnFillAmountColorChange);
                OnFillAmountColorChange(s.Value);
                break;
        }
    }

    public virtual void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        switch ((DynamicPropertyType)type, property)
        {
            case (DynamicPropertyType.Atlas, _):
                break;
            case (DynamicPropertyType.Color, PropertyString s):
                OnColorChange(s.Value);
                break;
            case (DynamicPropertyType.FillAmount, PropertyFloat f):
                OnFillAmountChange(f.Value);
                break;
            case (DynamicPropertyType.Sprite, PropertyString s):
                OnSpriteChange(s.Value);
                break;
            case (DynamicPropertyType.ZTest, PropertyBoolean b):
                SetZTestState(b.Value);
                break;
            case (DynamicPropertyType.MeshSpriteBaseColor, PropertyString s):
                OnBaseColorChange(s.Value);
                break;
            case (DynamicPropertyType.MeshSpriteHighLightColor, PropertyString s):
                OnHighLightColorChange(s.Value);
                break;
            case (DynamicPropertyType.FillAmount3D, PropertyFloat f):
                OnFillAmount3DChange(f.Value);
                break;
            case (DynamicPropertyType.FillAmount3DColor, PropertyString s):
                OnFillAmountColorChange(s.Value);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, null, m_BindInfo);
                break;
        }
    }

    public void OnSpriteChange(string? spriteName)
    {
        SetSprite(spriteName ?? "");
        m_SetLayoutDirty?.Invoke(true);
    }

    static bool Parse(string? hexColor, ref Color color) =>
        !string.IsNullOrEmpty(hexColor) && HtmlColor.TryParse(hexColor, ref color);

    public void OnColorChange(string? hexColor)
    {
        var c = m_Color;
        if (Parse(hexColor, ref c))
            SetColor(c);
    }

    public void OnBaseColorChange(string? hexColor)
    {
        var c = m_BaseColor;
        if (Parse(hexColor, ref c))
            SetBaseColor(c);
    }

    public void OnHighLightColorChange(string? hexColor)
    {
        var c = m_HightLightColor;
        if (Parse(hexColor, ref c))
            SetHightLightColor(c);
    }

    public void OnFillAmountChange(float fillAmount) => SetFillAmount(fillAmount);

    void OnFillAmount3DChange(float value)
    {
        m_fillAmount3D = value;
        RefreshFillAmount3D();
    }

    public void OnFillAmountColorChange(string? hexColor)
    {
        if (Parse(hexColor, ref m_fillAmount3DColor))
            RefreshFillAmount3D();
    }

    void RefreshFillAmount3D()
    {
        propertyBlock ??= new MaterialPropertyBlock();
        m_renderer ??= SceneObject.GetComponentInChildren<MeshRenderer>(true);
        if (m_renderer == null)
            return;
        propertyBlock.SetFloat(s_FillV, m_fillAmount3D);
        propertyBlock.SetColor(s_FillColor, m_fillAmount3DColor);
        m_renderer.PropertyBlock = propertyBlock;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        for (var p = Transform; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UILayout3D>() is { } layout)
            {
                m_SetLayoutDirty = layout.Register(Transform).SetDirty;
                break;
            }
    }

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
