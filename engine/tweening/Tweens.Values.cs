using System.Numerics;

namespace VxEngine.Tweening;

/// <summary>How much the tweening package reports of what goes wrong in a tween.</summary>
public enum TweenLogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default = 0,

    /// <summary>Everything, also what is only worth knowing while debugging.</summary>
    Verbose = 1,

    /// <summary>Errors only.</summary>
    ErrorsOnly = 2,
}

/// <summary>The settings of the tweening package: the default curve, safe mode and how much it logs.</summary>
public sealed class TweenSettings
{
    /// <summary>The curve of a tween that is given none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>A tween whose value function fails is killed and reported instead of failing the frame.</summary>
    public bool SafeMode { get; set; } = true;

    /// <summary>How a killed tween is reported: as a warning, or only as an error with <see cref="TweenLogBehaviour.ErrorsOnly"/>.</summary>
    public TweenLogBehaviour LogBehaviour { get; set; } = TweenLogBehaviour.Default;
}

public static partial class Tweens
{
    static TweenSettings s_Settings = new();

    /// <summary>The curve of a tween started without one.</summary>
    public static Ease DefaultEase => s_Settings.DefaultEase;

    /// <summary>The settings in use; <see cref="Init"/> replaces them.</summary>
    public static TweenSettings Settings => s_Settings;

    /// <summary>Takes the settings for the tweens started from now on.</summary>
    public static void Init(TweenSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        s_Settings = settings;
    }

    /// <summary>Changes a float, read by <paramref name="getter"/> when it starts and written by <paramref name="setter"/> each step.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(
            Tween.Kind.Value,
            null!,
            new Vector3(end, 0f, 0f),
            duration,
            RotateMode.Fast
        )
        {
            m_GetFloat = getter,
            m_SetFloat = setter,
        };
        return Add(tween);
    }

    /// <summary>Changes a vector, read by <paramref name="getter"/> when it starts and written by <paramref name="setter"/> each step.</summary>
    public static Tween To(
        Func<Vector3> getter,
        Action<Vector3> setter,
        Vector3 end,
        float duration
    )
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(
            new Tween(Tween.Kind.Value, null!, end, duration, RotateMode.Fast)
            {
                m_Get = getter,
                m_Set = setter,
            }
        );
    }

    // In safe mode a value tween whose functions fail ends there, without completing, and is reported.
    static bool Step(Tween tween, float delta)
    {
        if (!tween.IsValue || !s_Settings.SafeMode)
            return tween.Step(delta);
        try
        {
            return tween.Step(delta);
        }
        catch (Exception e)
        {
            Remove(tween);
            tween.OnComplete = null;
            if (s_Settings.LogBehaviour == TweenLogBehaviour.ErrorsOnly)
                EngineLog.Error("a tween's value failed and was killed: " + e.Message);
            else
                EngineLog.Warning("a tween's value failed and was killed: " + e);
            return false;
        }
    }
}
