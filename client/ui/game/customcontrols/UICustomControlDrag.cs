using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime;

namespace Game.UI;

/// <summary>
/// The layout editor's handle over one custom control: pressing selects the control, dragging moves the
/// handle under the finger (kept on the canvas) and puts the control, and a coupled partner, where it goes.
/// </summary>
public class UICustomControlDrag : UIBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    internal SceneObject? realSelf;
    internal UICustomControl? Control;
    internal bool WithFrame = true;
    internal UICustomControlManage? CutomControlManager;
    internal SceneObject? ImageFrame;
    internal Vector2 ScreenSizeHalf;
    internal Vector2 selfSize;
    internal Vector2 point2self;
    RectTransform? m_RectTransform;
    RectTransform? m_RealSelfTransform;

    public RectTransform RectTransform => m_RectTransform ??= RectTransform.Of(SceneObject);

    public RectTransform? RealSelfTransform =>
        m_RealSelfTransform ??= realSelf?.GetComponent<RectTransform>();

    protected override void Start()
    {
        base.Start();
        CutomControlManager = Transform.Parent?.SceneObject.GetComponent<UICustomControlManage>();
        ImageFrame = CutomControlManager?.ImageFrame;
        selfSize = RectTransform.Size;
        ScreenSizeHalf = UICustomControlManage.ScreenSizeHalf;
        if (RealSelfTransform is { } real)
            RectTransform.Pivot = real.Pivot;
    }

    /// <summary>A child's handle takes no touches: its parent's handle moves both.</summary>
    public void SetEnable(bool enable)
    {
        if (SceneObject.GetComponent<Image>() is { } image)
            image.RaycastTarget = enable;
        Enabled = enable;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!WithFrame)
            return;
        UICustomControlManage.selectTarget = SceneObject;
        UICustomControlManage.selectTargetRealSelf = realSelf;
        UICustomControlManage.SelectedControl = Control;
        UICustomControlManage.needChangeSelect = true;
        UICustomControlManage.needUpdateFrame = true;
        UICustomControlManage.Instance?.UpdateFrameAnchor();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The canvas may have changed size since this handle started.
        ScreenSizeHalf = UICustomControlManage.ScreenSizeHalf;
        var finger = ToCanvas(eventData.Position);
        var local = Transform.LocalPosition;
        point2self = new Vector2(
            finger.X - ScreenSizeHalf.X - local.X,
            finger.Y - ScreenSizeHalf.Y - local.Y
        );
    }

    public void OnDrag(PointerEventData eventData)
    {
        var scale = Transform.LocalScale;
        var size = RectTransform.Size;
        selfSize = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var finger = ToCanvas(eventData.Position);
        float x = finger.X - ScreenSizeHalf.X - point2self.X;
        float y = finger.Y - ScreenSizeHalf.Y - point2self.Y;
        ClampPosition(SceneObject, ref x, ref y);
        var target = new Vector3(x, y, 0);
        var move = target - Transform.LocalPosition;
        RectPlacement.SetLocal(Transform, target);
        if (EngineObject.IsAlive(realSelf))
            RectPlacement.SetWorld(realSelf!.Transform, Transform.Position);
        if (WithFrame && EngineObject.IsAlive(ImageFrame))
            RectPlacement.SetLocal(ImageFrame!.Transform, target);
        if (Control?.GetBindControl() is { } partner)
            UICustomControlManage.ApplyMove(partner, new Vector3(move.X, move.Y, 0));
    }

    /// <summary>Keeps the whole handle inside the canvas, whatever its pivot.</summary>
    public void ClampPosition(SceneObject target, ref float x, ref float y)
    {
        var pivot = RealSelfTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        var h = ScreenSizeHalf;
        float minX = selfSize.X * pivot.X - h.X,
            maxX = h.X - selfSize.X * (1 - pivot.X);
        float minY = selfSize.Y * pivot.Y - h.Y,
            maxY = h.Y - selfSize.Y * (1 - pivot.Y);
        x = Math.Clamp(x, Math.Min(minX, maxX), maxX);
        y = Math.Clamp(y, Math.Min(minY, maxY), maxY);
    }

    // Fingers come in screen pixels; the handle lives in the units of the canvas the editor spans (twice its half
    // size), which differ from pixels once the canvas is scaled.
    Vector2 ToCanvas(Vector2 screen)
    {
        float sw = Device.ScreenWidth,
            sh = Device.ScreenHeight;
        if (sw <= 0 || sh <= 0 || ScreenSizeHalf.X <= 0 || ScreenSizeHalf.Y <= 0)
            return screen;
        return new Vector2(
            screen.X * 2 * ScreenSizeHalf.X / sw,
            screen.Y * 2 * ScreenSizeHalf.Y / sh
        );
    }
}
