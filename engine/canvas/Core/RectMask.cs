using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// Clips everything below it to its rectangle; masks inside masks clip to the overlap. Pointers outside the
/// rectangle do not reach what it clips.
/// </summary>
public class RectMask : UIBehaviour
{
    RectTransform? m_Rect;

    /// <summary>The rectangle that everything below is clipped to.</summary>
    public RectTransform RectTransform => m_Rect ??= RectTransform.Of(SceneObject);

    /// <summary>Whether the mask clips what is below it now; a mask that does not clip leaves it whole.</summary>
    public virtual bool Clips => true;

    /// <summary>Whether a screen point is inside the mask, as seen from the camera of its canvas.</summary>
    public bool Contains(System.Numerics.Vector2 screenPoint, Camera? eventCamera) =>
        ScreenRects.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
