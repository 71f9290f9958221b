using System.Numerics;
using ViDizurevoz.Runtime.IO;
using VxEngine;

namespace ViDizurevoz.IO;

/// <summary>
/// Watches two fingers: a gesture starts when both land in the same frame, and fingers moving in near-opposite
/// directions make a pinch, in (closer) or out (apart), by <see cref="DeltaDis"/> pixels this frame.
/// </summary>
public sealed class TwoFingerGesture
{
    public enum GestureType
    {
        None = 0,
        Init = 1,
        ZoomIn = 2,

        // Kept as scripts know it: fingers moving apart.
        ZoomOut = 3,
        Stationary = 4,
        Ended = 5,
        Death = 6,
    }

    const float m_MaxAngleCos = -0.7f;

    internal int FirstFingerID = -1;
    internal int SecondFingerId = -1;
    internal Vector3 FirstOrigin;
    internal Vector3 SecondOrigin;

    /// <summary>The distance between the fingers in the previous frame minus the distance now, in pixels.</summary>
    internal float DeltaDis;

    bool m_IsWaste = true;
    GestureType m_Gesture = GestureType.None;
    VxTouch? m_FirstTouch;
    VxTouch? m_SecondTouch;
    Vector3 m_LastFirstPos;
    Vector3 m_LastSecondPos;

    /// <summary>True while no gesture runs.</summary>
    public bool IsWaste => m_IsWaste;

    public GestureType Gesture => m_Gesture;

    public VxTouch? FirstTouch => m_FirstTouch;

    public VxTouch? SecondTouch => m_SecondTouch;

    /// <summary>One frame of two fingers: validity, then the gesture; both records learn the gesture.</summary>
    public void UpdateFingerGesture(VxTouch first, VxTouch second)
    {
        UpdateValid(first, second);
        UpdateGesture();
        first.GestureType = (int)m_Gesture;
        second.GestureType = (int)m_Gesture;
    }

    public void UpdateValid(VxTouch first, VxTouch second)
    {
        m_FirstTouch = first;
        m_SecondTouch = second;
        if (first.Phase == (int)TouchPhase.Began && second.Phase == (int)TouchPhase.Began)
        {
            Reset(first, second);
            return;
        }
        if (!m_IsWaste && (Over(first) || Over(second)))
        {
            m_IsWaste = true;
            if (m_Gesture != GestureType.Death)
                m_Gesture = GestureType.Ended;
        }
    }

    /// <summary>Marks the gesture wasted and validates it again with touches 0 and 1, when exactly two are down.</summary>
    public void UpdateValid()
    {
        m_IsWaste = true;
        var tracker = InputTouchHelper.Instance;
        if (tracker.TouchCount != 2)
            return;
        var a = tracker.GetVxTouch(0);
        var b = tracker.GetVxTouch(1);
        if (a != null && b != null)
            UpdateValid(a, b);
    }

    static bool Over(VxTouch t) =>
        t.Phase == (int)TouchPhase.Ended || t.Phase == (int)TouchPhase.Canceled;

    public void Reset(VxTouch first, VxTouch second)
    {
        FirstFingerID = first.FingerId;
        SecondFingerId = second.FingerId;
        FirstOrigin = first.OriginPosition;
        SecondOrigin = second.OriginPosition;
        m_LastFirstPos = first.OriginPosition;
        m_LastSecondPos = second.OriginPosition;
        m_IsWaste = false;
        m_Gesture = GestureType.Init;
    }

    /// <summary>Ends a delivered gesture end for good.</summary>
    public void Close() => m_Gesture = GestureType.Death;

    /// <summary>The midpoint of where the two fingers went down.</summary>
    public Vector2 GetCenter() =>
        new((FirstOrigin.X + SecondOrigin.X) * 0.5f, (FirstOrigin.Y + SecondOrigin.Y) * 0.5f);

    void UpdateGesture()
    {
        var first = m_FirstTouch!;
        var second = m_SecondTouch!;
        if (first.Phase == (int)TouchPhase.Began)
        {
            FirstOrigin = first.OriginPosition;
            m_LastFirstPos = first.OriginPosition;
        }
        if (second.Phase == (int)TouchPhase.Began)
        {
            SecondOrigin = second.OriginPosition;
            m_LastSecondPos = second.OriginPosition;
        }
        if (first.Phase == (int)TouchPhase.Stationary && second.Phase == (int)TouchPhase.Stationary)
            m_Gesture = GestureType.Stationary;
        else
            ZoomTest(first, second);
        m_LastFirstPos = first.Position;
        m_LastSecondPos = second.Position;
    }

    void ZoomTest(VxTouch first, VxTouch second)
    {
        // Rounding can take two opposite unit vectors just below -1.
        float d = Math.Clamp(
            Vector3.Dot(Normal(first.PositionDelta), Normal(second.PositionDelta)),
            -1f,
            1f
        );
        bool moved = first.Phase == (int)TouchPhase.Moved || second.Phase == (int)TouchPhase.Moved;
        if (!(d >= -1f && d < m_MaxAngleCos) || !moved)
            return;
        DeltaDis =
            Vector3.Distance(m_LastFirstPos, m_LastSecondPos)
            - Vector3.Distance(first.Position, second.Position);
        m_Gesture = DeltaDis < 0f ? GestureType.ZoomOut : GestureType.ZoomIn;
    }

    static Vector3 Normal(Vector3 v) =>
        v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
}
