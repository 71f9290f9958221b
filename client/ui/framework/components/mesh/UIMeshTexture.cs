/*
 * Feeds a mesh texture's name and colour from bound properties through a route table. Awake starts
 * the binding through UIAwake, and the explicit IBoundMesh members lend it the routes, the record
 * and the awake flag. Values then reach the two change handlers, which pass on a texture name only
 * when it differs and a colour only when it parses.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>A mesh texture driven by bound properties: its texture name and colour.</summary>
[UIBindProp(13, "Texture", "string")]
[UIBindProp(4, "Color", "string")]
public class UIMeshTexture : MeshTexture, IBoundMesh<UIMeshTexture>
{
    // The texture's name and colour, as a single value or subscribed.
    static readonly PropertyRoutes<UIMeshTexture> s_Bound = new()
    {
        { DynamicPropertyType.Color, (e, v) => e.OnColorChange(v) },
        { DynamicPropertyType.Texture, (e, v) => e.OnTextureChange(v) },
    };

    internal DataBindInfo? m_BindInfo;
    bool isUIAwaked;

    static PropertyRoutes<UIMeshTexture> IBoundMesh<UIMeshTexture>.Routes => s_Bound;
    ref DataBindInfo? IBoundMesh<UIMeshTexture>.Record => ref m_BindInfo;
    ref bool IBoundMesh<UIMeshTexture>.Awaked => ref isUIAwaked;

    protected override void OnCopied()
    {
        base.OnCopied();
        // The copy has to wake and bind for itself, so it must not inherit a flag that says this
        // is done.
        isUIAwaked = false;
    }

    protected override void Awake()
    {
        base.Awake();
        ((IDataBindElement)this).UIAwake();
    }

    public void OnTextureChange(string? textureName)
    {
        // A repeated name stops here, so it does not set the texture a second time.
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
