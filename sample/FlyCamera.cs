using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace Game.Sample;

/// <summary>
/// Walks the camera through the sample: arrow keys or WASD move, Q and E go down and up, shift runs; dragging
/// with a mouse button held turns the view.
/// </summary>
public sealed class FlyCamera : Behaviour
{
    public float Speed { get; set; } = 6f;
    public float RunFactor { get; set; } = 4f;

    /// <summary>Whether the keys move the camera; off while they walk the player. Dragging still turns the view.</summary>
    public bool KeysMove { get; set; } = true;

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float TurnRate { get; set; } = 0.15f;

    float m_Yaw;
    float m_Pitch;

    // Read again each time it is switched on: the camera may have been put elsewhere meanwhile.
    protected override void OnEnable()
    {
        var euler = Transform.EulerAngles;
        m_Yaw = euler.Y;
        m_Pitch = VxMath.WrapDegreesSigned(euler.X);
    }

    protected override void Update()
    {
        // A drag that began on the overlay moves its widgets, not the view.
        var pointer = EventSystem.Current?.GetPointer(0);
        bool onOverlay =
            pointer != null && (pointer.RawPointerPress != null || pointer.PointerDrag != null);
        if ((Input.GetMouseButton(0) || Input.GetMouseButton(1)) && !onOverlay)
        {
            var delta = Input.MouseDelta;
            m_Yaw += delta.X * TurnRate;
            // Positive pitch is nose down; dragging up looks up.
            m_Pitch = Math.Clamp(m_Pitch - delta.Y * TurnRate, -89f, 89f);
            Transform.EulerAngles = new Vector3(m_Pitch, m_Yaw, 0f);
        }

        var move = Vector3.Zero;
        if (!KeysMove || !SampleKeys.Enabled)
            return;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up))
            move.Z += 1f;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down))
            move.Z -= 1f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right))
            move.X += 1f;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left))
            move.X -= 1f;
        if (Input.GetKey(Key.E))
            move.Y += 1f;
        if (Input.GetKey(Key.Q))
            move.Y -= 1f;
        if (move == Vector3.Zero)
            return;

        float speed =
            Speed * (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? RunFactor : 1f);
        // Walk on the horizontal plane in the direction the view faces, whatever the pitch.
        float yaw = m_Yaw * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var step =
            (forward * move.Z + right * move.X + new Vector3(0f, 1f, 0f) * move.Y)
            * (speed * Clock.UnscaledDeltaTime);
        var position = Transform.Position + step;
        position.Y = MathF.Max(position.Y, 0.3f);
        Transform.Position = position;
    }
}
