/*
 * Shows bound text and colour on a world-space TextMesh. Awake finds or adds the mesh, takes its
 * own bind record and attaches Bind, which turns each incoming property's key into a declared type
 * and writes the mesh. OnEnable fetches the callback of the nearest 3D layout, and Bind calls it
 * after a text change so the layout can react.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Localization;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A world-space text mesh driven in panel mode: its text and the colour of its renderer's own material.</summary>
[UIBindProp(2, "Text", "string")]
[UIBindProp(4, "Color", "vector3")]
public class UIMeshText : UIBehaviour, IBindInfoHolder
{
    public string Text = "";
    internal bool ZeroIsEmpty;
    internal DataBindInfo? m_BindInfo;
    internal UILocalizationInfo? m_LocalizationInfo;
    internal ContentSizeFitter? m_ContentSizeFitter;
    TextMesh? text;
    MeshRenderer? m_MeshRender;

    public MeshRenderer? MeshRender => m_MeshRender;
    Action<bool>? m_SetLayoutDirty;
    Action<object?>? m_Bind;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected override void OnCopied()
    {
        // The cached delegate targets the source object's Bind, and the layout callback belongs to
        // the source's registration. Clearing both makes the copy build its own.
        base.OnCopied();
        m_Bind = null;
        m_SetLayoutDirty = null;
    }

    protected override void Awake()
    {
        base.Awake();
        text = SceneObject.GetComponent<TextMesh>() ?? SceneObject.AddComponent<TextMesh>();
        m_MeshRender = SceneObject.GetComponent<MeshRenderer>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        if (m_BindInfo == null)
            return;
        // Runs before the binding is attached, so translating the fixed text cannot overwrite a
        // value that the binding delivers.
        if (TextRules.IsFixed(m_BindInfo, m_LocalizationInfo))
            text.Text = m_LocalizationInfo!.GetString(text.Text);
        m_BindInfo.AttachBinding(SceneObject, m_Bind ??= Bind, false, null, null);
    }

    void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null || text == null)
            return;
        // A key that the bind record does not declare is ignored.
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Text:
                text.Text = property.ToString();
                // The fitter resizes first, width then height, so the layout is told only after
                // the element has its new size.
                if (m_ContentSizeFitter != null)
                {
                    m_ContentSizeFitter.SetLayoutHorizontal();
                    m_ContentSizeFitter.SetLayoutVertical();
                }
                m_SetLayoutDirty?.Invoke(true);
                break;
            case DynamicPropertyType.Color:
                SetColor(property);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, null, m_BindInfo);
                break;
        }
    }

    // The text mesh draws its glyphs in its own colour, and makes its renderer's material itself.
    void SetColor(PropertyObject property)
    {
        var color = Color.White;
        // A vector is converted directly and a string must parse as an HTML colour. Any other
        // kind, or a string that fails to parse, returns early and keeps the present colour.
        if (property is PropertyVxVector3 v)
            color = TextRules.FromVector(v.Value);
        else if (property is not PropertyString s || !HtmlColor.TryParse(s.Value ?? "", ref color))
            return;
        text!.Color = color;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Away from any layout the element keeps the mark it had.
        if (UILayout3D.RegisterWithNearest(Transform) is { } setDirty)
            m_SetLayoutDirty = setDirty;
    }
}
