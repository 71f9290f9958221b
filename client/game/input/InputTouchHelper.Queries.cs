using System.Numerics;
using ViDizurevoz.IO;
using VxEngine;

namespace ViDizurevoz.Runtime.IO;

// Questions about what lies under a touch.
public sealed partial class InputTouchHelper
{
    /// <summary>Whether a UI element lies under the touch's current position.</summary>
    public static bool IsTouchOverUIElement(int touchIndex)
    {
        if ((uint)touchIndex >= (uint)Input.TouchCount)
            return false;
        return IsScreenPointOverUI(Input.GetTouch(touchIndex).Position);
    }

    /// <summary>Whether a UI element lies under a screen point.</summary>
    public static bool IsScreenPointOverUI(Vector2 position) => Instance.HitTest(position);

    /// <summary>The front-most UI object under the origin of the touch at this index, or null.</summary>
    public static SceneObject? GetCurrentPickedUIElement(int fingerIndex)
    {
        var record = Instance.GetVxTouch(fingerIndex);
        return record == null ? null : GetCurrentPickedUIElement(record);
    }

    /// <summary>The front-most UI object under the touch's origin, or null.</summary>
    public static SceneObject? GetCurrentPickedUIElement(VxTouch touch)
    {
        var t = Instance;
        return t.HitTest(new Vector2(touch.OriginPosition.X, touch.OriginPosition.Y))
            ? t.m_UIRaycastResultCache[0].SceneObject
            : null;
    }

    /// <summary>Whether the object with this instance id is among the UI hits at the touch's origin.</summary>
    public static bool CheckGameObjectIsByPick(VxTouch touch, int goInstanceId)
    {
        var t = Instance;
        if (!t.HitTest(new Vector2(touch.OriginPosition.X, touch.OriginPosition.Y)))
            return false;
        foreach (var hit in t.m_UIRaycastResultCache)
            if (hit.SceneObject is { } o && o.InstanceId == goInstanceId)
                return true;
        return false;
    }

    /// <summary>Whether nothing of the UI lies at the point, or the front-most hit is a registered handler.</summary>
    public bool IsHandlerOrEmptyAt(Vector2 point)
    {
        if (!HitTest(point))
            return true;
        var obj = m_UIRaycastResultCache[0].SceneObject;
        return EngineObject.IsAlive(obj) && m_TouchListeners.ContainsKey(obj.InstanceId);
    }
}
