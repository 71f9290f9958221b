using VxEngine;

namespace VxGame.PostProcessing;

/// <summary>One value of an effect setting, with the flag that says whether a volume's profile sets it.</summary>
public sealed class PostProcessParameter<T>(T value, bool overrideState = false)
{
    /// <summary>The value.</summary>
    public T value = value;

    /// <summary>Whether this profile sets the value; a volume blends only values it overrides.</summary>
    public bool overrideState = overrideState;

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T v)
    {
        value = v;
        overrideState = true;
    }
}

/// <summary>
/// One effect's settings in a profile. Besides its parameters every setting knows its profile (<see cref="asset"/>),
/// whether it takes part (<see cref="active"/>, <see cref="enabled"/>), and how long a timed request keeps it on.
/// </summary>
#pragma warning disable CA1051, IDE1006 // Lower-case members are the names scripts and profiles use.
public abstract class PostProcessEffectSettings
{
    /// <summary>The profile holding the setting.</summary>
    public PostProcessProfile? asset;

    /// <summary>Whether the setting takes part in blending.</summary>
    public bool active = true;

    /// <summary>Whether the effect is switched on.</summary>
    public PostProcessParameter<bool> enabled = new(true, true);

    /// <summary>Seconds the effect has played of a timed request.</summary>
    public float PlayTime;

    /// <summary>Seconds a timed request lasts.</summary>
    public float Duration;

    /// <summary>Whether the request lasts until it is stopped.</summary>
    public bool Infinity = true;

    /// <summary>Sets parameters by name; with <paramref name="muteAll"/> every other parameter stops overriding.</summary>
    public abstract void SetArgs(IReadOnlyDictionary<string, float> args, bool muteAll);

    /// <summary>Blends this setting's overridden values into <paramref name="into"/> by <paramref name="weight"/>.</summary>
    internal abstract void BlendInto(PostProcessEffectSettings into, float weight);

    /// <summary>Back to the values that show nothing.</summary>
    internal abstract void ResetToNeutral();
}

/// <summary>Blends the picture towards a colour: the storm's gloom, a night's blue.</summary>
public sealed class ColorTint : PostProcessEffectSettings
{
    /// <summary>The colour the picture goes towards (sRGB).</summary>
    public PostProcessParameter<Color> color = new(Color.White);

    /// <summary>How far, 0..1.</summary>
    public PostProcessParameter<float> amount = new(0f);

    /// <inheritdoc/>
    public override void SetArgs(IReadOnlyDictionary<string, float> args, bool muteAll)
    {
        if (muteAll)
        {
            color.overrideState = false;
            amount.overrideState = false;
        }
        var c = color.value;
        bool colorSet = false;
        foreach (var (key, v) in args)
        {
            switch (key)
            {
                case "amount":
                    amount.Override(v);
                    break;
                case "r":
                    c = c with { R = v };
                    colorSet = true;
                    break;
                case "g":
                    c = c with { G = v };
                    colorSet = true;
                    break;
                case "b":
                    c = c with { B = v };
                    colorSet = true;
                    break;
            }
        }
        if (colorSet)
            color.Override(c);
    }

    internal override void BlendInto(PostProcessEffectSettings into, float weight)
    {
        var o = (ColorTint)into;
        if (!enabled.value)
            return;
        if (color.overrideState)
        {
            var a = o.color.value;
            var b = color.value;
            o.color.value = new Color(
                a.R + (b.R - a.R) * weight,
                a.G + (b.G - a.G) * weight,
                a.B + (b.B - a.B) * weight,
                1f
            );
        }
        if (amount.overrideState)
            o.amount.value += (amount.value - o.amount.value) * weight;
    }

    internal override void ResetToNeutral()
    {
        color.value = Color.White;
        amount.value = 0f;
    }
}

/// <summary>A set of effect settings, at most one of each type.</summary>
public sealed class PostProcessProfile
{
    readonly List<PostProcessEffectSettings> m_Settings = [];

    /// <summary>The name the profile was read under, for messages.</summary>
    public string Name { get; set; } = "";

    /// <summary>The settings, in the order they were added.</summary>
    public IReadOnlyList<PostProcessEffectSettings> settings => m_Settings;

    /// <summary>Adds a setting of a type the profile does not hold yet; a second of one type is refused.</summary>
    public T AddSettings<T>()
        where T : PostProcessEffectSettings, new()
    {
        if (HasSettings<T>())
            throw new InvalidOperationException(
                $"post-processing: profile \"{Name}\" already has a {typeof(T).Name}"
            );
        var s = new T { asset = this };
        m_Settings.Add(s);
        return s;
    }

    /// <summary>Whether the profile holds a setting of the type.</summary>
    public bool HasSettings<T>()
        where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    /// <summary>The setting of the type, if the profile holds one.</summary>
    public bool TryGetSettings<T>(out T settings)
        where T : PostProcessEffectSettings
    {
        foreach (var s in m_Settings)
        {
            if (s is T t)
            {
                settings = t;
                return true;
            }
        }
        settings = null!;
        return false;
    }
}

/// <summary>
/// Where a profile applies: a global volume applies everywhere, weighted by <see cref="weight"/>; volumes blend
/// in order of <see cref="priority"/>, higher last. The volume's layer (its scene object's) must be one the camera's
/// post-processing reads, which is every layer unless <see cref="PostProcessStack.VolumeLayerMask"/> says otherwise.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    static readonly List<PostProcessVolume> s_All = [];

    /// <summary>Enabled volumes, in the order they were enabled.</summary>
    public static IReadOnlyList<PostProcessVolume> All => s_All;

    /// <summary>Whether the volume applies everywhere.</summary>
    public bool isGlobal = true;

    /// <summary>Volumes of higher priority blend over those of lower.</summary>
    public float priority;

    /// <summary>How much of the profile applies, 0..1.</summary>
    public float weight = 1f;

    /// <summary>The profile the volume applies, or none.</summary>
    public PostProcessProfile? sharedProfile;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!s_All.Contains(this))
            s_All.Add(this);
        PostProcessStack.Ensure();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => s_All.Remove(this);
}
