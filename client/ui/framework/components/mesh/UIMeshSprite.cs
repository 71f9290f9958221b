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
    internal DataBindInfo? m_BindInfo;
    bool isUIAwaked;
    Action<bool>? m_SetLayoutDirty;
    MaterialPropertyBlock? propertyBlock;
    MeshRenderer? m_renderer;
    internal Color m_fillAmount3DColor = Color.White;
    internal float m_fillAmount3D;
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

    public void UIAwake() =>
        MeshBinding.Awake(this, ref isUIAwaked, ref m_BindInfo, m_Bind ??= Bind);

    public virtual void RegistDataBind(object? obj) =>
        MeshBinding.Register(m_BindInfo, this, obj, m_OnPropertyBind ??= OnPropertyBind);

    public void OnPropertyBind(int propertyType, PropertyObject propertyObject) =>
        Apply((DynamicPropertyType)propertyType, propertyObject, subscribe: true);

    public virtual void Bind(object? obj)
    {
        if (
            MeshBinding.TryRead(m_BindInfo, obj, out var property, out var type)
            && !Apply(type, property, subscribe: false)
        )
            GUIDataBindTools.BindProperty(property, this, null, m_BindInfo);
    }

    /// <summary>Applies a bound property this sprite knows, subscribing to it in node mode.</summary>
    bool Apply(DynamicPropertyType type, PropertyObject property, bool subscribe)
    {
        switch (type, property)
        {
            case (DynamicPropertyType.Atlas, _):
                // Bound, but nothing to do: the sprite name already says its atlas.
                return true;
            case (DynamicPropertyType.Color, PropertyString s):
                s.Deliver(this, s.Value, m_OnColor ??= OnColorChange, subscribe);
                return true;
            case (DynamicPropertyType.FillAmount, PropertyFloat f):
                f.Deliver(this, f.Value, m_OnFill ??= OnFillAmountChange, subscribe);
                return true;
            case (DynamicPropertyType.Sprite, PropertyString s):
                s.Deliver(this, s.Value, m_OnSprite ??= OnSpriteChange, subscribe);
                return true;
            case (DynamicPropertyType.ZTest, PropertyBoolean b):
                b.Deliver(this, b.Value, m_OnZTest ??= SetZTestState, subscribe);
                return true;
            case (DynamicPropertyType.MeshSpriteBaseColor, PropertyString s):
                s.Deliver(this, s.Value, m_OnBaseColor ??= OnBaseColorChange, subscribe);
                return true;
            case (DynamicPropertyType.MeshSpriteHighLightColor, PropertyString s):
                s.Deliver(this, s.Value, m_OnHighLightColor ??= OnHighLightColorChange, subscribe);
                return true;
            case (DynamicPropertyType.FillAmount3D, PropertyFloat f):
                f.Deliver(this, f.Value, m_OnFill3D ??= OnFillAmount3DChange, subscribe);
                return true;
            case (DynamicPropertyType.FillAmount3DColor, PropertyString s):
                s.Deliver(this, s.Value, m_OnFill3DColor ??= OnFillAmountColorChange, subscribe);
                return true;
            default:
                return false;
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
