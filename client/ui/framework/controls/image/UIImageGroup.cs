/*
 * Builds one mesh from a group of sprites that share a texture and tints all its vertices with a
 * single colour. OnEnable picks the first authored colour and calls ChangeGroup, which sets the
 * texture and vertex count and asks for a new mesh. OnFillMesh then lets the group write its
 * vertices and indices into reusable buffers and copies them to the builder. A bound index arrives
 * through Bind or BindAction, and both lead to OnCustomChange, which changes the colour and asks
 * for the mesh again.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// Draws a whole sprite group (several sprites of one texture) as one mesh, in one of its authored colours,
/// which a bound index picks (from 1).
/// </summary>
[UIBindProp(14, "Custom", "custom")]
public class UIImageGroup : RawImage, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    internal SpriteGroup m_SpriteGroup = new();
    internal Color[] m_GroupColors = [Color.White];
    internal DataBindInfo? m_BindInfo;
    /// <summary>
    /// Overwritten from the group by OnEnable and ChangeGroup; OnFillMesh relies on it for the
    /// buffer size and its loops.
    /// </summary>
    public int VertexCount = 4;
    List<int> m_Indices = [];
    static readonly Vector4 s_Tangent = new(1, 0, 0, -1);
    Color m_GroupColor = Color.White;
    bool isUIAwaked;
    /// <summary>
    /// Only ever grows, so it can be longer than VertexCount; loops must stop at VertexCount, not
    /// at its length.
    /// </summary>
    UiVertex[] m_Vertices = [];
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<int>? m_OnCustom;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>The colour every vertex takes now, as red, green and blue: how scripts read back the index's pick.</summary>
    public Vector3 GroupColorRgb => new(m_GroupColor.R, m_GroupColor.G, m_GroupColor.B);

    /// <summary>The image group on a scene object, or none: how scripts reach one.</summary>
    public static UIImageGroup? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIImageGroup>();
    }

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_Indices = [];
        m_Vertices = [];
        // The copy gets its own list holding the same sprites, so clearing or changing one group
        // leaves the other's list alone.
        var group = new SpriteGroup();
        group.m_SpriteList.AddRange(m_SpriteGroup.m_SpriteList);
        m_SpriteGroup = group;
        m_Bind = null;
        m_BindAction = null;
        m_OnCustom = null;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, RectTransform, null);
        // This only logs; the group stays bound and goes on drawing.
        if (Transform.ChildCount > 0)
            UILog.Error("image group not valid!!!");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        VertexCount = m_SpriteGroup.GetVerticesCount();
        Texture = null;
        // Each enable starts again from the first colour, replacing an earlier pick; an empty list
        // gives white.
        m_GroupColor = m_GroupColors.Length > 0 ? m_GroupColors[0] : Color.White;
        ChangeGroup();
    }

    /// <summary>Shows the group's texture (which also counts its vertices).</summary>
    public void ChangeGroup()
    {
        Texture = m_SpriteGroup.GetTexture(out VertexCount);
        SetMeshDirty();
    }

    public void ClearGroup() => m_SpriteGroup.Clear();

    public void OnCustomChange(int index)
    {
        // With three colours, 1 to 3 pick elements 0 to 2, while 0 and 4 leave the colour as it
        // is. An empty list rejects every index.
        if (index < 1 || index > m_GroupColors.Length)
            return;
        m_GroupColor = m_GroupColors[index - 1];
        SetMeshDirty();
    }

    public void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        if (type == (int)DynamicPropertyType.Custom && property is PropertyInt index)
            OnCustomChange(index.Value);
        else
            GUIDataBindTools.BindProperty(property, this, RectTransform, m_BindInfo);
    }

    public void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);

    void BindAction(int type, PropertyObject property)
    {
        if (type != (int)DynamicPropertyType.Custom || property is not PropertyInt index)
            return;
        // Registering covers later changes; the call after it applies the present index.
        index.RegisterAction(this, m_OnCustom ??= OnCustomChange);
        OnCustomChange(index.Value);
    }

    protected override void OnFillMesh(MeshBuilder vh)
    {
        // The base mesh comes first because its vertices seed the buffer below.
        base.OnFillMesh(vh);
        // Without a texture there is nothing to draw.
        if (Texture == null)
        {
            vh.Clear();
            return;
        }
        // An empty group that still has a texture keeps the base class's mesh.
        if (m_SpriteGroup.Count == 0)
            return;
        if (m_Vertices.Length < VertexCount)
            m_Vertices = new UiVertex[VertexCount];
        for (int i = 0; i < VertexCount; i++)
        {
            // If the base mesh has 4 vertices and the group needs 12, vertices 4 to 11 start from
            // default values.
            var v = i < vh.CurrentVertCount ? vh.GetVertex(i) : default;
            v.Color = m_GroupColor;
            v.Normal = new Vector3(0, 0, -1);
            v.Tangent = s_Tangent;
            m_Vertices[i] = v;
        }
        // Clearing must wait until the loop above has read the old vertices.
        vh.Clear();
        m_Indices.Clear();
        var size = RectTransform.SizeDelta;
        int index = 0;
        // The offset is minus half the size: 200 by 100 gives (-100, -50). The index starts at 0,
        // so writing begins at the front of the buffer.
        m_SpriteGroup.FillVertices(
            m_Vertices,
            ref index,
            new Vector3(-size.X / 2, -size.Y / 2, 0),
            m_Indices
        );
        for (int i = 0; i < VertexCount; i++)
            vh.AddVert(m_Vertices[i]);
        // Three indices make a triangle, and an incomplete last triple is dropped: 7 indices give
        // two triangles.
        for (int i = 0; i + 2 < m_Indices.Count; i += 3)
            vh.AddTriangle(m_Indices[i], m_Indices[i + 1], m_Indices[i + 2]);
    }

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
