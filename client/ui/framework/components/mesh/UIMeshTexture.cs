using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>A mesh texture driven by bound properties: its texture name and colour.</summary>
[UIBindProp(13, "Texture", "string")]
[UIBindProp(4, "Color", "string")]
public class UIMeshTexture : MeshTexture, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    internal DataBindInfo? m_BindInfo;
    bool isUIAwaked;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_OnPropertyBind;
    Action<string?>? m_OnTexture;
    Action<string?>? m_OnColor;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_Bind = null;
        m_OnPropertyBind = null;
        m_OnTexture = m_OnColor = null;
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

    /// <summary>Applies a bound property this texture knows, subscribing to it in node mode.</summary>
    bool Apply(DynamicPropertyType type, PropertyObject property, bool subscribe)
    {
        switch (type, property)
        {
            case (DynamicPropertyType.Color, PropertyString s):
                s.Deliver(this, s.Value, m_OnColor ??= OnColorChange, subscribe);
                return true;
            case (DynamicPropertyType.Texture, PropertyString s):
                s.Deliver(this, s.Value, m_OnTexture ??= OnTextureChange, subscribe);
                return true;
            default:
                return false;
        }
    }

    public void OnTextureChange(string? textureName)
    {
        if (textureName == m_TextureName)
            return;
        SetTexture(textureName);
    }

    public void OnColorChange(string? hexColor)
    {
        var c = m_Color;
        if (!string.IsNullOrEmpty(hexColor) && HtmlColor.TryParse(hexColor, ref c))
            SetColor(c);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_TextureName = "";
        m_BindInfo?.Dispose();
    }
}
