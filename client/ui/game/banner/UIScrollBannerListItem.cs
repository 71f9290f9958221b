/*
 * Holds a banner's bound position and rotation and passes the carousel's moves on to them. Bind
 * captures the two properties as they arrive from the bind info, SetPosition and SetRotation write
 * to them, and Position reads the same value back. InitData has to run before the carousel plays
 * the entrance, since it looks up the Animation component.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace ViDizurevoz.Runtime.UI.Controls;

/// <summary>
/// One banner of a carousel. It moves only through its bound position and rotation, so the view model always
/// holds where it stands.
/// </summary>
public class UIScrollBannerListItem : UIBehaviour, IBindInfoHolder
{
    internal DataBindInfo? m_BindInfo;
    protected RectTransform? rectTransform;
    internal Animation? Animation;
    protected int cellIndex;
    protected PropertyVxVector3? localPos;
    protected PropertyVxVector3? localRot;
    Action<object?>? m_Bind;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>Where the item stands, as its bound position says (its transform when it has none).</summary>
    public Vector3 Position => localPos?.Value ?? Transform.LocalPosition;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_Bind = null;
        // Dropped so that the copy does not write through properties captured earlier; Bind fills
        // them again.
        localPos = localRot = null;
    }

    protected override void Awake()
    {
        base.Awake();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, null, null);
    }

    public void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        // The properties are only remembered here; the call below still does the general binding
        // for them.
        if (m_BindInfo.TryGetProperty(property.Key, out int type))
        {
            if (type == (int)DynamicPropertyType.LocalRotation && property is PropertyVxVector3 r)
                localRot = r;
            else if (
                type == (int)DynamicPropertyType.LocalPosition
                && property is PropertyVxVector3 p
            )
                localPos = p;
        }
        GUIDataBindTools.BindProperty(
            property,
            this,
            rectTransform ?? RectTransform.Of(SceneObject),
            m_BindInfo
        );
    }

    public void InitData(int index)
    {
        rectTransform = SceneObject.GetComponent<RectTransform>();
        Animation = SceneObject.GetComponent<Animation>();
        cellIndex = index;
    }

    public int GetIndex() => cellIndex;

    public void SetPosition(Vector3 pos)
    {
        // Without a bound position the move is ignored, and Position goes on reporting the
        // transform's own place.
        if (localPos != null)
            localPos.Value = pos;
    }

    public void SetRotation(Vector3 rot)
    {
        if (localRot != null)
            localRot.Value = rot;
    }
}
