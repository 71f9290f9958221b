using System.Numerics;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Tweening;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// Flies the element to a bound target on a curve: across linearly, up or down with the square of the time, so
/// that it rises late (a coin tossed into a purse).
/// </summary>
public class ParabolaFlyFx : BaseElementMono
{
    public float duration = 0.5f;
    internal bool fixedOrigin = true;
    public Vector3 originPosition;

    Action<Vector3>? m_OnWorld;
    Action<Vector3>? m_OnScreen;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnWorld = m_OnScreen = null;
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    void BindAction(int type, PropertyObject property)
    {
        if (property is not PropertyVxVector3 v)
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Position:
                FlyTo(v.Value);
                v.RegisterAction(this, m_OnWorld ??= FlyTo);
                break;
            case DynamicPropertyType.LocalPosition:
                if (v.Value == Vector3.Zero)
                {
                    ResetPosition();
                    break;
                }
                v.RegisterAction(this, m_OnScreen ??= FlyToScreenPoint);
                break;
        }
    }

    public override bool BindData(int type, PropertyObject property)
    {
        if (
            (DynamicPropertyType)type != DynamicPropertyType.Position
            || property is not PropertyVxVector3 v
        )
            return false;
        FlyTo(v.Value);
        return true;
    }

    /// <summary>Puts the element back at its origin when the origin is fixed.</summary>
    public void ResetPosition()
    {
        if (fixedOrigin)
            Place(SceneObject.Transform, originPosition);
    }

    // A rectangle's place is its anchored position, which layout applies to the transform again whenever its
    // parent's rectangle changes: the move is made there too, or the element would jump back after its flight.
    static void Place(Transform transform, Vector3 world)
    {
        var parent = transform.Parent;
        GUIDataBindTools.SetLocalPosition(
            transform,
            parent != null ? parent.InverseTransformPoint(world) : world
        );
    }

    /// <summary>A flight to a world position; zero only resets.</summary>
    public void FlyTo(Vector3 target)
    {
        ResetPosition();
        if (target == Vector3.Zero)
            return;
        var transform = SceneObject.Transform;
        var start = transform.Position;
        Tweens.To(
            () => 0f,
            t =>
            {
                if (IsAlive(this))
                    Place(
                        transform,
                        new Vector3(
                            start.X + (target.X - start.X) * t,
                            start.Y + (target.Y - start.Y) * t * t,
                            start.Z + (target.Z - start.Z) * t
                        )
                    );
            },
            1f,
            duration
        );
    }

    /// <summary>
    /// A flight to a screen point. Each step starts from where the element is now, not from where it set out.
    /// </summary>
    public void FlyToScreenPoint(Vector3 screen)
    {
        AdapterUtils.Screen2CanvasPoint(screen, out var r, false);
        var transform = SceneObject.Transform;
        Tweens.To(
            () => 0f,
            t =>
            {
                if (!IsAlive(this))
                    return;
                var p = transform.LocalPosition;
                GUIDataBindTools.SetLocalPosition(
                    transform,
                    new Vector3(p.X + (r.X - p.X) * t, p.Y + (r.Y - p.Y) * t * t, p.Z - p.Z * t)
                );
            },
            1f,
            duration
        );
    }
}
