using System.Numerics;
using ViDizurevoz.IO;
using VxEngine;

namespace ViDizurevoz.Runtime.IO;

/// <summary>
/// The record source's mouse mode: a touch for touch index 0 or 1 made from the left mouse button. The tracker
/// reads real touches (<see cref="TouchCount"/>, <see cref="GetTouch"/>) and the desktop already turns the mouse
/// into finger 0, so nothing switches this mode on; it stays for a build that has no such desktop layer.
/// </summary>
public sealed partial class InputTouchHelper
{
    const double TapSeriesSeconds = 0.5;

    // Per emulated touch index (0 and 1): the position of the last frame, (-1, -1) while the button is up; the
    // taps of the current series and when its first tap came; the seconds since the last change and its time.
    readonly Vector2[] oldMousePosition = [new(-1f, -1f), new(-1f, -1f)];
    readonly int[] m_TapCount = new int[2];
    readonly double[] m_StartActionTime = new double[2];
    readonly float[] m_DeltaTime = new float[2];
    readonly double[] m_TapeTime = new double[2];

    /// <summary>
    /// The mouse mode's touch count: 1 while the left button is held or came up this frame, else 0 (and the
    /// remembered positions are forgotten).
    /// </summary>
    internal int MouseTouchCount()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0))
            return 1;
        oldMousePosition[0] = oldMousePosition[1] = new Vector2(-1f, -1f);
        return 0;
    }

    /// <summary>
    /// The mouse mode's touch at index 0 or 1, filled into <paramref name="record"/>: began on the press (at the
    /// mouse for index 0, at (0, 0) for index 1) with no movement and no time, counting a tap of the series; moved
    /// while held when it went at least a pixel since the last frame, else stationary; ended on the release. False,
    /// and the record untouched, for another index or while the button is up.
    /// </summary>
    internal bool GetMouseTouch(int index, VxTouch record)
    {
        if ((uint)index > 1 || MouseTouchCount() == 0)
            return false;
        double now = Clock.UnscaledTime;
        var mouse = Input.MousePosition;
        TouchPhase phase;
        Vector2 position,
            delta;
        if (Input.GetMouseButtonDown(0))
        {
            phase = TouchPhase.Began;
            position = index == 0 ? mouse : Vector2.Zero;
            delta = Vector2.Zero;
            m_DeltaTime[index] = 0f;
            if (now - m_StartActionTime[index] > TapSeriesSeconds)
                m_TapCount[index] = 0;
            if (m_TapCount[index] == 0)
                m_StartActionTime[index] = now;
            m_TapCount[index]++;
        }
        else
        {
            position = mouse;
            delta = mouse - oldMousePosition[index];
            m_DeltaTime[index] = (float)(now - m_TapeTime[index]);
            phase =
                Input.GetMouseButtonUp(0) ? TouchPhase.Ended
                : delta.LengthSquared() >= 1f ? TouchPhase.Moved
                : TouchPhase.Stationary;
        }
        m_TapeTime[index] = now;
        oldMousePosition[index] = position;
        record.FingerId = index;
        record.Position = new Vector3(position, 0f);
        record.PositionDelta = new Vector3(delta, 0f);
        record.TimeDelta = m_DeltaTime[index];
        record.TapCount = m_TapCount[index];
        record.Phase = (int)phase;
        record.Type = 0;
        return true;
    }
}
