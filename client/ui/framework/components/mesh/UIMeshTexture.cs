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
    // The texture's name and colour, as a single value or subscribed.
    static readonly PropertyRoutes<UIMeshTexture> s_Bound = new()
    {
        { DynamicPropertyType.Color, (e, v) => e.OnColorChange(v) },
        { DynamicPropertyType.Texture, (e, v) => e.OnTextureChange(v) },
    };

    internal DataBindInfo? m_BindInfo;
    bool isUIAwaked;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_OnPropertyBind;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_Bind = null;
        m_OnPropertyBind = null;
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
        s_Bound.Apply(this, propertyType, propertyObject, subscribe: true);

    public virtual void Bind(object? obj) => MeshBinding.Bind(m_BindInfo, this, obj, s_Bound);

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
