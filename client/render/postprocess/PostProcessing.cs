using VxEngine;
using VxEngine.Scripting;

// A volume is a component, bound as the engine's classes are: opened only while RuntimeUtil.EnableUseEngineAPI is on.
[assembly: ScriptBoundType(typeof(VxGame.PostProcessing.PostProcessVolume), Lazy = true)]

namespace VxGame.PostProcessing;

/// <summary>What every effect parameter offers the blending and the named arguments, whatever its type.</summary>
public abstract class PostProcessParameterBase
{
    /// <summary>The name scripts and files use for it.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Whether this profile sets the value; a volume blends only values it overrides.</summary>
    internal bool overrideState;

    /// <summary>Moves this value towards <paramref name="from"/>'s by <paramref name="weight"/>.</summary>
    internal abstract void BlendFrom(PostProcessParameterBase from, float weight);

    /// <summary>Takes a named argument (a number, a bool, or a vector of 2 or 3 numbers); false when it does not fit.</summary>
    internal abstract bool TrySet(object? argument);

    /// <summary>Back to the value the parameter was made with.</summary>
    internal abstract void Reset();

    /// <summary>Copies the value and flag of a parameter of the same type.</summary>
    internal abstract void CopyFrom(PostProcessParameterBase other);
}

/// <summary>One value of an effect setting, with the flag that says whether a volume's profile sets it.</summary>
public sealed class PostProcessParameter<T> : PostProcessParameterBase
{
    readonly T m_Default;

    public PostProcessParameter(T value, bool overrideState = false)
    {
        this.value = m_Default = value;
        this.overrideState = InitialOverride = overrideState;
    }

    /// <summary>The value.</summary>
    public T value;

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T v)
    {
        value = v;
        this.overrideState = true;
    }

    internal bool InitialOverride { get; }

    internal override void BlendFrom(PostProcessParameterBase from, float weight)
    {
        var f = ((PostProcessParameter<T>)from).value;
        value = (value, f) switch
        {
            (float a, float b) => (T)(object)(a + (b - a) * weight),
            (Color a, Color b) => (T)
                (object)
                    new Color(
                        a.R + (b.R - a.R) * weight,
                        a.G + (b.G - a.G) * weight,
                        a.B + (b.B - a.B) * weight,
                        a.A + (b.A - a.A) * weight
                    ),
            (System.Numerics.Vector2 a, System.Numerics.Vector2 b) => (T)
                (object)System.Numerics.Vector2.Lerp(a, b, weight),
            _ => weight > 0f ? f : value,
        };
    }

    internal override bool TrySet(object? argument)
    {
        object? v = (typeof(T), argument) switch
        {
            (var t, double d) when t == typeof(float) && double.IsFinite(d) => (float)d,
            (var t, float d) when t == typeof(float) && float.IsFinite(d) => d,
            (var t, bool b) when t == typeof(bool) => b,
            (var t, double d) when t == typeof(bool) => d != 0,
            (var t, float d) when t == typeof(bool) => d != 0,
            (var t, System.Numerics.Vector2 v2) when t == typeof(System.Numerics.Vector2) => v2,
            (var t, System.Numerics.Vector3 v3) when t == typeof(Color) => new Color(
                v3.X,
                v3.Y,
                v3.Z
            ),
            (var t, System.Numerics.Vector3 v3) when t == typeof(System.Numerics.Vector2) =>
                new System.Numerics.Vector2(v3.X, v3.Y),
            _ => null,
        };
        if (v is not T typed)
            return false;
        Override(typed);
        return true;
    }

    internal override void Reset()
    {
        value = m_Default;
        overrideState = InitialOverride;
    }

    internal override void CopyFrom(PostProcessParameterBase other)
    {
        var o = (PostProcessParameter<T>)other;
        value = o.value;
        overrideState = o.overrideState;
    }
}

/// <summary>
/// One effect's settings in a profile. Besides its parameters every setting knows its profile (<see cref="asset"/>),
/// whether it takes part (<see cref="active"/>, <see cref="enabled"/>), and how long a timed request keeps it on.
/// </summary>
#pragma warning disable CA1051, IDE1006 // Lower-case members are the names scripts and profiles use.
[ScriptBound]
public abstract class PostProcessEffectSettings
{
    /// <summary>The asset the setting was made from: its profile, or the effect file a request loaded.</summary>
    [ScriptHidden]
    public object? asset;

    /// <summary>Whether the setting takes part in blending.</summary>
    public bool active = true;

    /// <summary>Whether the effect is switched on.</summary>
    [ScriptHidden]
    public PostProcessParameter<bool> enabled = new(true, true);

    /// <summary>Seconds the effect has played of a timed request.</summary>
    public float PlayTime;

    /// <summary>Seconds a timed request lasts.</summary>
    public float Duration;

    /// <summary>Whether the request lasts until it is stopped.</summary>
    public bool Infinity = true;

    readonly List<PostProcessParameterBase> m_Parameters = [];

    /// <summary>The setting's parameters by which arguments and files name them; <see cref="enabled"/> first.</summary>
    [ScriptHidden]
    public IReadOnlyList<PostProcessParameterBase> Parameters => m_Parameters;

    /// <summary>The effect's type name, as requests and profiles name it ("Bloom").</summary>
    public string TypeName => GetType().Name;

    /// <summary>
    /// The value of a parameter as a number: a float as it is, a bool as 1 or 0. A name the effect lacks, or a
    /// parameter of another kind (a colour, a vector), is refused naming it.
    /// </summary>
    public float GetNumber(string name) =>
        FindParameter(name) switch
        {
            PostProcessParameter<float> f => f.value,
            PostProcessParameter<bool> b => b.value ? 1f : 0f,
            null => throw new ArgumentException(
                $"post-processing: {TypeName} has no parameter \"{name}\"",
                nameof(name)
            ),
            _ => throw new ArgumentException(
                $"post-processing: {TypeName}'s parameter \"{name}\" is not a number",
                nameof(name)
            ),
        };

    protected PostProcessEffectSettings() => Register("enabled", enabled);

    /// <summary>Makes a parameter known by name.</summary>
    protected PostProcessParameter<T> Register<T>(string name, PostProcessParameter<T> p)
    {
        p.Name = name;
        m_Parameters.Add(p);
        return p;
    }

    /// <summary>The parameter of a name, or none.</summary>
    [ScriptHidden]
    public PostProcessParameterBase? FindParameter(string name)
    {
        foreach (var p in m_Parameters)
            if (string.Equals(p.Name, name, StringComparison.Ordinal))
                return p;
        return null;
    }

    /// <summary>
    /// Sets parameters by name from numbers, bools and 2- or 3-component vectors; with <paramref name="muteAll"/>,
    /// every parameter but <see cref="enabled"/> first stops overriding. Names the effect lacks are passed over.
    /// </summary>
    [ScriptHidden]
    public virtual void SetArgs(IReadOnlyDictionary<string, object?> args, bool muteAll)
    {
        if (muteAll)
            foreach (var p in m_Parameters)
                if (!ReferenceEquals(p, enabled))
                    p.overrideState = false;
        foreach (var (key, v) in args)
            FindParameter(key)?.TrySet(v);
    }

    /// <summary>Whether the blended setting changes the picture at all.</summary>
    public virtual bool IsOn => enabled.value;

    /// <summary>A copy of this setting: the same type, values, flags and timing, held by no profile.</summary>
    [ScriptHidden]
    public PostProcessEffectSettings Clone()
    {
        var c = (PostProcessEffectSettings)Activator.CreateInstance(GetType())!;
        for (int i = 0; i < m_Parameters.Count; i++)
            c.m_Parameters[i].CopyFrom(m_Parameters[i]);
        c.active = active;
        c.PlayTime = PlayTime;
        c.Duration = Duration;
        c.Infinity = Infinity;
        return c;
    }

    /// <summary>Takes every value and override flag of <paramref name="other"/>, a setting of the same type.</summary>
    [ScriptHidden]
    public void CopyFrom(PostProcessEffectSettings other)
    {
        if (other.GetType() != GetType())
            throw new ArgumentException(
                $"post-processing: cannot copy a {other.GetType().Name} into a {GetType().Name}",
                nameof(other)
            );
        for (int i = 0; i < m_Parameters.Count; i++)
            m_Parameters[i].CopyFrom(other.m_Parameters[i]);
        active = other.active;
    }

    /// <summary>Sets parameters by number; with <paramref name="muteAll"/> every other parameter stops overriding.</summary>
    [ScriptHidden]
    public virtual void SetArgs(IReadOnlyDictionary<string, float> args, bool muteAll)
    {
        var boxed = new Dictionary<string, object?>(args.Count, StringComparer.Ordinal);
        foreach (var (k, v) in args)
            boxed[k] = v;
        SetArgs(boxed, muteAll);
    }

    /// <summary>Blends this setting's overridden values into <paramref name="into"/> by <paramref name="weight"/>.</summary>
    internal virtual void BlendInto(PostProcessEffectSettings into, float weight)
    {
        if (!enabled.value)
            return;
        into.enabled.value = true;
        for (int i = 1; i < m_Parameters.Count; i++)
            if (m_Parameters[i].overrideState)
                into.m_Parameters[i].BlendFrom(m_Parameters[i], weight);
    }

    /// <summary>Back to the values that show nothing.</summary>
    internal virtual void ResetToNeutral()
    {
        foreach (var p in m_Parameters)
            p.Reset();
        enabled.value = false;
    }
}

/// <summary>Blends the picture towards a colour: the storm's gloom, a night's blue.</summary>
public sealed class ColorTint : PostProcessEffectSettings
{
    /// <summary>The colour the picture goes towards (sRGB).</summary>
    internal PostProcessParameter<Color> color = new(Color.White);

    /// <summary>How far, 0..1.</summary>
    internal PostProcessParameter<float> amount = new(0f);

    public ColorTint()
    {
        Register("color", color);
        Register("amount", amount);
    }

    /// <inheritdoc/>
    public override bool IsOn => amount.value > 0f;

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
        enabled.value = true;
    }
}

/// <summary>A set of effect settings, at most one of each type.</summary>
[ScriptBound]
public sealed class PostProcessProfile
{
    readonly List<PostProcessEffectSettings> m_Settings = [];

    /// <summary>The name the profile was read under, for messages.</summary>
    public string Name { get; set; } = "";

    /// <summary>The settings, in the order they were added.</summary>
    [ScriptHidden]
    public IReadOnlyList<PostProcessEffectSettings> settings => m_Settings;

    /// <summary>How many settings the profile holds.</summary>
    public int SettingCount => m_Settings.Count;

    /// <summary>The setting whose type has this name ("Bloom"), or none.</summary>
    public PostProcessEffectSettings? FindSettings(string typeName)
    {
        foreach (var s in m_Settings)
            if (string.Equals(s.GetType().Name, typeName, StringComparison.Ordinal))
                return s;
        return null;
    }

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

    /// <summary>
    /// Adds a setting, taking the place of one of the same type (which leaves the profile); answers the setting the
    /// profile now holds for that type.
    /// </summary>
    [ScriptHidden]
    public PostProcessEffectSettings? AddSettings(PostProcessEffectSettings setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        for (int i = 0; i < m_Settings.Count; i++)
        {
            if (m_Settings[i].GetType() == setting.GetType())
            {
                m_Settings[i] = setting;
                return setting;
            }
        }
        m_Settings.Add(setting);
        return setting;
    }

    /// <summary>Takes a setting out of the profile; false when it is not there.</summary>
    [ScriptHidden]
    public bool RemoveSettings(PostProcessEffectSettings setting) => m_Settings.Remove(setting);

    /// <summary>A profile holding copies of this one's settings.</summary>
    [ScriptHidden]
    public PostProcessProfile Copy()
    {
        var p = new PostProcessProfile { Name = Name };
        foreach (var s in m_Settings)
            p.m_Settings.Add(s.Clone());
        return p;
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
    [ScriptHidden]
    public static IReadOnlyList<PostProcessVolume> All => s_All;

    /// <summary>The first enabled volume on a scene object of this name, or none: how scripts find a volume.</summary>
    public static PostProcessVolume? Find(string name)
    {
        foreach (var v in s_All)
            if (
                EngineObject.IsAlive(v)
                && string.Equals(v.SceneObject.Name, name, StringComparison.Ordinal)
            )
                return v;
        return null;
    }

    /// <summary>Whether the volume applies everywhere.</summary>
    public bool isGlobal = true;

    /// <summary>Volumes of higher priority blend over those of lower.</summary>
    public float priority;

    /// <summary>How much of the profile applies, 0..1.</summary>
    public float weight = 1f;

    /// <summary>The profile the volume applies, or none.</summary>
    public PostProcessProfile? sharedProfile;

    PostProcessProfile? m_Profile;
    PostProcessProfile? m_ProfileOf;

    /// <summary>
    /// The volume's own profile: a copy of <see cref="sharedProfile"/> made on first use, which edits change
    /// without touching the shared one. Once made it is what the volume applies.
    /// </summary>
    public PostProcessProfile? profile
    {
        get
        {
            if (m_Profile == null && sharedProfile != null)
            {
                m_Profile = sharedProfile.Copy();
                m_ProfileOf = sharedProfile;
            }
            return m_Profile;
        }
    }

    /// <summary>The profile blended: the own copy when one was made for the shared profile in place, else the shared one.</summary>
    internal PostProcessProfile? ProfileInUse =>
        m_Profile != null && ReferenceEquals(m_ProfileOf, sharedProfile)
            ? m_Profile
            : sharedProfile;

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
