namespace Game.UI;

/// <summary>The angle arithmetic the ring widgets share, in degrees.</summary>
public static class DialMath
{
    /// <summary>The direction of a local point about the ring's centre, in [-180, 180).</summary>
    public static float PointAngle(float x, float y)
    {
        if (MathF.Abs(x) < 0.01f)
            return y > 0 ? 90f : -90f;
        float a = MathF.Atan(y / x) * 57.29578f;
        if (x < 0)
            return y > 0 ? a + 180f : a - 180f;
        return a;
    }

    /// <summary>The angle brought into [0, 360).</summary>
    public static float AngleIn360(float a)
    {
        float r = a % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>
    /// Makes a turn from <paramref name="current"/> to <paramref name="target"/> take the shorter way round; either
    /// end may move by a whole turn.
    /// </summary>
    public static void ShortestTurn(ref float current, ref float target)
    {
        target = (target - current) % 360f + current;
        if (MathF.Abs(current - target) > 180f)
        {
            if (current < target)
                current += 360f;
            else
                target += 360f;
        }
    }

    /// <summary>The nearest multiple of <paramref name="step"/>, in [0, 360); halfway goes to the larger one.</summary>
    public static float NearestSnap(float a, int step)
    {
        float s = step;
        float low = s * MathF.Floor(a / s);
        float snapped = MathF.Abs(low - a) < MathF.Abs(low + s - a) ? low : low + s;
        return AngleIn360(snapped);
    }

    /// <summary>Which of the wheel's spokes a rotation of <paramref name="a"/> brings to angle 0.</summary>
    public static int IndexOfAngle(float a, int step)
    {
        float r = -a % 360f + step / 2;
        if (r < 0)
            r += 360f;
        return (int)MathF.Floor(r / step);
    }
}
