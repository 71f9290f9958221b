/*
 * Lets bound values drive a mesh sprite: a route table maps property types to handlers that pass
 * the value on to the engine sprite. Awake starts the binding through UIAwake, and the explicit
 * IBoundMesh members give the binding code the routes, the record and the awake flag. The 3D fill
 * takes another way: its amount and colour stay in fields, and a change of either writes both to a
 * child renderer through a property block. OnEnable fetches the callback that a sprite change uses
 * to mark the layout dirty.
 */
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
public class UIMeshSprite : MeshSprite, IBoundMesh<UIMeshSprite>
{
    // Sprite, colours, fills and the depth test, as a single value or subscribed. The atlas is bound but takes
    // nothing: the sprite name already says its atlas.
    static readonly PropertyRoutes<UIMeshSprite> s_Bound = new()
    {
        { DynamicPropertyType.Atlas, (_, _, _) => true },
        { DynamicPropertyType.Color, (e, v) => e.OnColorChange(v) },
        { DynamicPropertyType.FillAmount, (e, v) => e.OnFillAmountChange(v) },
        { DynamicPropertyType.Sprite, (e, v) => e.OnSpriteChange(v) },
        { DynamicPropertyType.ZTest, (e, v) => e.SetZTestState(v) },
        { DynamicPropertyType.MeshSpriteBaseColor, (e, v) => e.OnBaseColorChange(v) },
        { DynamicPropertyType.MeshSpriteHighLightColor, (e, v) => e.OnHighLightColorChange(v) },
        { DynamicPropertyType.FillAmount3D, (e, v) => e.OnFillAmount3DChange(v) },
        { DynamicPropertyType.FillAmount3DColor, (e, v) => e.OnFillAmountColorChange(v) },
    };

    internal DataBindInfo? m_BindInfo;
    bool isUIAwaked;
    Action<bool>? m_SetLayoutDirty;
    MaterialPropertyBlock? propertyBlock;
    MeshRenderer? m_renderer;
    internal Color m_fillAmount3DColor = Color.White;
    internal float m_fillAmount3D;
    static readonly int s_FillV = Shader.PropertyToID("_FillV");
    static readonly int s_FillColor = Shader.PropertyToID("_FillColor");

    static PropertyRoutes<UIMeshSprite> IBoundMesh<UIMeshSprite>.Routes => s_Bound;
    /// <summary>
    /// Handed out by reference, so the binding code can put a new record into this object's own
    /// field.
    /// </summary>
    ref DataBindInfo? IBoundMesh<UIMeshSprite>.Record => ref m_BindInfo;
    ref bool IBoundMesh<UIMeshSprite>.Awaked => ref isUIAwaked;

    protected override void Awake()
    {
        base.Awake();
        ((IDataBindElement)this).UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        // A copy has to wake and bind for itself, so the flag starts over. The layout callback,
        // property block and renderer are dropped as well, or the copy could go on using those of
        // its source.
        isUIAwaked = false;
        m_SetLayoutDirty = null;
        propertyBlock = null;
        m_renderer = null;
    }

    public void OnSpriteChange(string? spriteName)
    {
        // A null name becomes an empty one. The layout is marked after the new sprite is set, and
        // not at all while no layout callback has been found.
        SetSprite(spriteName ?? "");
        m_SetLayoutDirty?.Invoke(true);
    }

    static bool Parse(string? hexColor, ref Color color) =>
        !string.IsNullOrEmpty(hexColor) && HtmlColor.TryParse(hexColor, ref color);

    public void OnColorChange(string? hexColor)
    {
        // Parsing works on a local copy of the present colour, so SetColor runs only for text that
        // parses; null, empty or malformed text changes nothing.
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
        // Until a renderer turns up, each refresh searches again and the values just wait in their
        // fields. The first refresh that finds one writes amount and colour together, so neither
        // is lost.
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
        // Away from any layout the element keeps the mark it had.
        if (UILayout3D.RegisterWithNearest(Transform) is { } setDirty)
            m_SetLayoutDirty = setDirty;
    }

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
