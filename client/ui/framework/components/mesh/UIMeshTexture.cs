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
    public DataBindInfo? m_BindInfo;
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
            case (DynamicPropertyType.Texture, PropertyString s):
                s.RegisterAction(this, m_OnTexture ??= OnTextureChange);
                OnTextureChange(s.Value);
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
            case (DynamicPropertyType.Color, PropertyString s):
                OnColorChange(s.Value);
                break;
            case (DynamicPropertyType.Texture, PropertyString s):
                OnTextureChange(s.Value);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, null, m_BindInfo);
                break;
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
