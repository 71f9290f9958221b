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

/// <summary>The curves of <see cref="Ease"/>, on the shapes of <see cref="EaseCurves"/>.</summary>
public static class Eases
{
    /// <summary>The eased fraction of the way at <paramref name="t"/> (0 to 1); 1 at the end for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t >= 1f)
            return 1f;
        if (t <= 0f)
            return 0f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => EaseCurves.QuadIn(t),
            Ease.InOutQuad => EaseCurves.QuadInOut(t),
            Ease.InCubic => EaseCurves.CubicIn(t),
            Ease.OutCubic => EaseCurves.CubicOut(t),
            Ease.InOutCubic => EaseCurves.CubicInOut(t),
            Ease.InSine => EaseCurves.SineIn(t),
            Ease.OutSine => EaseCurves.SineOut(t),
            Ease.InOutSine => EaseCurves.SineInOut(t),
            Ease.InBack => EaseCurves.BackIn(t),
            Ease.OutBack => EaseCurves.BackOut(t),
            // OutQuad, and any value the package does not know.
            _ => EaseCurves.QuadOut(t),
        };
    }
}
