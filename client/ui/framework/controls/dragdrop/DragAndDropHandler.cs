using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The UI's one drag layer: it shows a copy of the dragged item that follows the pointer, and holds what the
/// drag carries for the drop targets to read.
/// </summary>
public class DragAndDropHandler : UIBehaviour
{
    /// <summary>The current drag layer; a destroyed one counts as none.</summary>
    public static DragAndDropHandler? Instance;

    /// <summary>Parent under which the drag proxy is made.</summary>
    internal Transform? HanderContainer;
    Transform? m_ObjectHandle;
    RectTransform? m_DragPanelRect;
    RectTransform? m_HanderContainerRect;
    static readonly List<Graphic> s_Graphics = [];

    /// <summary>What the current or last drag carries.</summary>
    public PropertyObject? DragPropertyObject { get; private set; }

    /// <summary>The copy that follows the pointer, none between drags.</summary>
    public Transform? DragProxy => IsAlive(m_ObjectHandle) ? m_ObjectHandle : null;

    protected override void Awake()
    {
        base.Awake();
        if (IsAlive(Instance) && !ReferenceEquals(Instance, this))
            Destroy(Instance.SceneObject);
        m_DragPanelRect = SceneObject.GetComponent<RectTransform>();
        m_HanderContainerRect = HanderContainer?.SceneObject.GetComponent<RectTransform>();
        Instance = this;
    }

    public void BeginDrag(SceneObject temp, PropertyObject? arg)
    {
        if (IsAlive(m_ObjectHandle))
            DestroyNow(m_ObjectHandle.SceneObject);
        DragPropertyObject = arg;
        var tempRect = temp.GetComponent<RectTransform>();
        m_HanderContainerRect ??= HanderContainer?.SceneObject.GetComponent<RectTransform>();
        if (m_HanderContainerRect != null && tempRect != null)
            m_HanderContainerRect.SizeDelta = tempRect.SizeDelta;
        var copy = Instantiate(temp, HanderContainer);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        m_ObjectHandle = copy.Transform;
        // The proxy never catches the pointer, so the targets underneath get the drop.
        s_Graphics.Clear();
        copy.GetComponentsInChildren(s_Graphics, false);
        for (int i = 0; i < s_Graphics.Count; i++)
            s_Graphics[i].RaycastTarget = false;
        s_Graphics.Clear();
        if (copy.GetComponent<RectTransform>() is { } rect)
        {
            var size = rect.SizeDelta;
            var pos = rect.AnchoredPosition;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = size;
            rect.AnchoredPosition = pos;
        }
    }

    public void SetDraggedPosition(PointerEventData eventData)
    {
        if (!IsAlive(m_ObjectHandle) || m_DragPanelRect == null)
            return;
        if (
            ScreenRects.ScreenPointToWorldPointInRectangle(
                m_DragPanelRect,
                eventData.Position,
                eventData.PressEventCamera,
                out var world
            )
        )
        {
            m_ObjectHandle.Position = world;
            m_ObjectHandle.Rotation = Quaternion.Identity;
        }
    }

    /// <summary>Removes the proxy; what the drag carried stays readable for the drop that follows.</summary>
    public void EndDrag()
    {
        if (IsAlive(m_ObjectHandle))
            Destroy(m_ObjectHandle.SceneObject);
        m_ObjectHandle = null;
    }

    protected override void OnDestroy()
    {
        DragPropertyObject = null;
        // The static is the one path from the roots to this layer: left set, it would keep the whole canvas the
        // layer was made in (its panels, items and meshes) after that canvas is gone.
        if (ReferenceEquals(Instance, this))
            Instance = null;
        base.OnDestroy();
    }
}
