namespace VxEngine.Tweening;

/// <summary>The curve a tween follows from its start value (0) to its end value (1).</summary>
public enum Ease
{
    /// <summary>An even pace.</summary>
    Linear = 1,

    /// <summary>Slow at first, quadratic.</summary>
    InQuad = 5,

    /// <summary>Quick at first, settling at the end, quadratic.</summary>
    OutQuad = 6,

    /// <summary>Slow at both ends, quadratic.</summary>
    InOutQuad = 7,

    /// <summary>Slow at first, cubic.</summary>
    InCubic = 8,

    /// <summary>Quick at first, settling at the end, cubic.</summary>
    OutCubic = 9,

    /// <summary>Slow at both ends, cubic.</summary>
    InOutCubic = 10,

    /// <summary>Slow at first, sine.</summary>
    InSine = 2,

    /// <summary>Quick at first, settling at the end, sine.</summary>
    OutSine = 3,

    /// <summary>Slow at both ends, sine.</summary>
    InOutSine = 4,

    /// <summary>Draws back a little before it goes.</summary>
    InBack = 26,

    /// <summary>Goes a little past the end and comes back to it.</summary>
    OutBack = 27,
}

/// <summary>The curves of <see cref="Ease"/>.</summary>
public static class Eases
{
    const float Back = 1.70158f;

    /// <summary>The eased fraction of the way at <paramref name="t"/> (0 to 1); 1 at the end for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t >= 1f)
            return 1f;
        if (t <= 0f)
            return 0f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InBack:
                return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return u * u * ((Back + 1f) * u + Back) + 1f;
            }
            default: // OutQuad, and any value the package does not know
                return 1f - (1f - t) * (1f - t);
        }
    }
}
