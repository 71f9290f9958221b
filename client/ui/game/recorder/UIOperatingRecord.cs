/*
 * Feeds pointer events on one element into the record list that UIOperatingRecordManager writes
 * out in blocks. Awake registers the element there and takes its index, which each record carries
 * and the log's header pairs with the element's name. Presses and releases go through Record;
 * drags must also pass a same-position check and a timed gate.
 */
using System.Collections;
using VxEngine;
using VxEngine.Canvas;

namespace Game.UI;

/// <summary>Records presses, drags and releases on its element while recording is on; drags at most five a second.</summary>
public class UIOperatingRecord : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public const float LAZY_LOAD_TIME = 0.2f;
    public const string LAZY_LOAD_FUN_NAME = "LazyWrite";

    internal int index;
    /// <summary>
    /// int.MinValue matches no real pointer position, so the first drag passes the repeat check.
    /// </summary>
    int m_LastDragPosX = int.MinValue;
    int m_LastDragPosY = int.MinValue;
    bool m_DragLazyWrite;
    SceneObject? m_Marker;

    protected override void Awake()
    {
        base.Awake();
        index = UIOperatingRecordManager.goIndex;
        UIOperatingRecordManager.controls.Add(
            new OperatingRecord { OperatingGameObject = SceneObject, goPos = index }
        );
        // Moved on after use, so elements count up from 0 in waking order; the manager's OnDestroy
        // sets it back to 0.
        UIOperatingRecordManager.goIndex += 1;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (UIOperatingRecordManager.OperatingRecordEnable)
            Record(eventData, OperatingType.Down);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (UIOperatingRecordManager.OperatingRecordEnable)
            Record(eventData, OperatingType.Up);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!UIOperatingRecordManager.OperatingRecordEnable)
            return;
        int x = (int)eventData.Position.X,
            y = (int)eventData.Position.Y;
        if (x == m_LastDragPosX && y == m_LastDragPosY)
            return;
        // A drag that arrives during the wait is dropped, not kept for later: of drags at 0, 0.1
        // and 0.3 seconds the second is lost.
        if (m_DragLazyWrite)
            return;
        m_DragLazyWrite = true;
        StartRoutine(LazyWrite());
        // Kept for written drags alone, so the repeat check compares with the last logged point.
        m_LastDragPosX = x;
        m_LastDragPosY = y;
        UIOperatingRecordManager.WriteInfo(index, x, y, OperatingType.Move);
    }

    IEnumerator LazyWrite()
    {
        yield return new WaitSeconds(LAZY_LOAD_TIME);
        m_DragLazyWrite = false;
    }

    void Record(PointerEventData eventData, OperatingType type) =>
        UIOperatingRecordManager.WriteInfo(
            index,
            (int)eventData.Position.X,
            (int)eventData.Position.Y,
            type
        );

    /// <summary>A marker at the pointer, made once; nothing in the client shows it.</summary>
    public void Visualization(PointerEventData eventData)
    {
        if (!EngineObject.IsAlive(m_Marker))
        {
            m_Marker = new SceneObject("OperatingMarker");
            m_Marker.AddComponent<RectTransform>();
            m_Marker.AddComponent<Image>();
            m_Marker.Transform.SetParent(Transform, false);
        }
        m_Marker!.Transform.Position = new System.Numerics.Vector3(eventData.Position, 0);
    }
}
