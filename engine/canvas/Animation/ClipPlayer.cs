using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>The properties of UI objects that clips can drive.</summary>
public enum UiProperty
{
    /// <summary>The rectangle's anchored position along x, in canvas units.</summary>
    PositionX = 0,

    /// <summary>The rectangle's anchored position along y, in canvas units.</summary>
    PositionY = 1,

    /// <summary>The rectangle's size delta along x, in canvas units.</summary>
    Width = 2,

    /// <summary>The rectangle's size delta along y, in canvas units.</summary>
    Height = 3,

    /// <summary>The red of the graphic's colour, 0 to 1.</summary>
    ColorR = 4,

    /// <summary>The green of the graphic's colour, 0 to 1.</summary>
    ColorG = 5,

    /// <summary>The blue of the graphic's colour, 0 to 1.</summary>
    ColorB = 6,

    /// <summary>A canvas group's alpha when the object has one, otherwise its graphic's colour alpha.</summary>
    Alpha = 7,

    /// <summary>The transform's local scale along x.</summary>
    ScaleX = 8,

    /// <summary>The transform's local scale along y.</summary>
    ScaleY = 9,

    /// <summary>Degrees about the z axis.</summary>
    Rotation = 10,

    /// <summary>An image's fill amount.</summary>
    FillAmount = 11,
}

/// <summary>One curve of a clip: the object it drives (a path from the player's object, "" for itself) and the property.</summary>
public sealed record UiCurve(string Path, UiProperty Property, UICurve Curve);

/// <summary>Keyed curves of UI properties that play together; its length is its last key.</summary>
public sealed class UiClip(string name, ClipWrapMode wrapMode, IReadOnlyList<UiCurve> curves)
{
    /// <summary>The clip's name, by which players play it.</summary>
    public string Name { get; } = name;

    /// <summary>What the clip does past its end; a player's state starts with it.</summary>
    public ClipWrapMode WrapMode { get; set; } = wrapMode;

    /// <summary>The curves that play together, each driving one property of one object.</summary>
    public IReadOnlyList<UiCurve> Curves { get; } = curves;

    /// <summary>Seconds from the start to the last key of the longest curve.</summary>
    public float Length
    {
        get
        {
            // Indexed: a foreach over the interface would box its enumerator on every sample.
            float l = 0f;
            var curves = Curves;
            for (int i = 0; i < curves.Count; i++)
                l = MathF.Max(l, curves[i].Curve.Length);
            return l;
        }
    }
}

/// <summary>The play state of one clip on a player: its time, speed and wrap.</summary>
public sealed class ClipState(UiClip clip)
{
    /// <summary>The clip this state plays.</summary>
    public UiClip Clip { get; } = clip;

    /// <summary>The clip's name, by which the player plays and stops it.</summary>
    public string Name => Clip.Name;

    /// <summary>Seconds into the clip (it can run past the length while looping).</summary>
    public float Time { get; set; }

    /// <summary>1 plays forwards, -1 backwards, 0 holds.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>What the clip does past its end on this player.</summary>
    public ClipWrapMode WrapMode { get; set; } = clip.WrapMode;

    /// <summary>The time as a share of the length (0 start, 1 end); 0 for a clip without length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal bool Playing;
}

/// <summary>How a clip player advances.</summary>
public enum ClipUpdateMode
{
    /// <summary>By itself each frame, on unscaled time.</summary>
    Unscaled = 0,

    /// <summary>By itself each frame, on the scaled game clock.</summary>
    Scaled = 1,

    /// <summary>Only when <see cref="ClipPlayer.Advance"/> is called (a UI manager that steps its animations on real time).</summary>
    Manual = 2,
}

/// <summary>
/// Plays keyframed clips of UI properties on its object and the objects below it: one clip at a time, a queue
/// of clips to play after it, a default clip that plays when the player is enabled. A player on an inactive
/// object is frozen where it was.
/// </summary>
public sealed class ClipPlayer : UIBehaviour
{
    Dictionary<string, ClipState> m_States = new(StringComparer.Ordinal);
    List<string> m_Queue = [];
    ClipState? m_Current;
    Dictionary<string, SceneObject?> m_Targets = new(StringComparer.Ordinal);

    /// <summary>Which clock advances the player, or none (then <see cref="Advance"/> does).</summary>
    public ClipUpdateMode UpdateMode { get; set; } = ClipUpdateMode.Unscaled;

    /// <summary>The clip played when the player is enabled, if it plays automatically.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Whether enabling the player plays <see cref="DefaultClip"/>.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(UiClip clip) => m_States[clip.Name] = new ClipState(clip);

    /// <summary>The play states of the player's clips.</summary>
    public IEnumerable<ClipState> States => m_States.Values;

    /// <summary>The state of the named clip, or null.</summary>
    public ClipState? this[string name] => m_States.TryGetValue(name, out var s) ? s : null;

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying => m_Current is { Playing: true };

    /// <summary>Whether the named clip is the one playing.</summary>
    public bool IsPlayingClip(string name) => m_Current is { Playing: true } c && c.Name == name;

    /// <summary>
    /// Plays the named clip from its start (its end when its speed is negative), stopping the one playing; false,
    /// logged, for a clip the player does not have.
    /// </summary>
    public bool Play(string? name = null)
    {
        name ??= DefaultClip;
        if (name == null || !m_States.TryGetValue(name, out var state))
        {
            EngineLog.Error($"clip player \"{Name}\": no clip \"{name}\"");
            return false;
        }
        if (m_Current != null && !ReferenceEquals(m_Current, state))
            m_Current.Playing = false;
        m_Current = state;
        state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Playing = true;
        Apply(state);
        return true;
    }

    /// <summary>Plays the clip after the current one and those queued before it; at once when nothing plays.</summary>
    public void PlayQueued(string name)
    {
        if (!m_States.ContainsKey(name))
        {
            EngineLog.Error($"clip player \"{Name}\": no clip \"{name}\"");
            return;
        }
        if (!IsPlaying)
            Play(name);
        else
            m_Queue.Add(name);
    }

    /// <summary>Stops the playing clip where it is and empties the queue; the values it wrote stay.</summary>
    public void Stop()
    {
        if (m_Current != null)
            m_Current.Playing = false;
        m_Queue.Clear();
    }

    /// <summary>Stops the named clip when it is playing and takes it out of the queue.</summary>
    public void Stop(string name)
    {
        if (m_Current != null && m_Current.Name == name)
            m_Current.Playing = false;
        m_Queue.Remove(name);
    }

    /// <summary>
    /// Plays <see cref="DefaultClip"/> when the player plays automatically and nothing has played yet.
    /// </summary>
    protected override void OnEnable()
    {
        if (PlayAutomatically && DefaultClip != null && m_Current == null)
            Play(DefaultClip);
    }

    /// <summary>
    /// A copied player gets states, a queue and found targets of its own and starts with nothing playing: the
    /// copy plays its own clock on its own objects, never the original's.
    /// </summary>
    protected override void OnCopied()
    {
        var states = new Dictionary<string, ClipState>(m_States.Count, StringComparer.Ordinal);
        foreach (var (name, state) in m_States)
            states[name] = new ClipState(state.Clip)
            {
                Time = state.Time,
                Speed = state.Speed,
                WrapMode = state.WrapMode,
            };
        m_States = states;
        m_Targets = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        m_Queue = [.. m_Queue];
        m_Current = null;
    }

    /// <summary>Advances the playing clip on the player's clock.</summary>
    protected override void Update()
    {
        float dt = UpdateMode switch
        {
            ClipUpdateMode.Unscaled => Clock.UnscaledDeltaTime,
            ClipUpdateMode.Scaled => Clock.DeltaTime,
            _ => 0f,
        };
        if (dt > 0f)
            Advance(dt);
    }

    /// <summary>Moves the playing clip on by some seconds and writes its values; nothing while the object is inactive.</summary>
    public void Advance(float seconds)
    {
        if (!IsActiveAndEnabled || m_Current is not { Playing: true } state)
            return;
        state.Time += seconds * state.Speed;
        float length = state.Length;
        bool ended =
            state.WrapMode is ClipWrapMode.Once
            && (state.Speed >= 0f ? state.Time >= length : state.Time <= 0f);
        if (ended)
            state.Time = Math.Clamp(state.Time, 0f, length);
        Apply(state);
        if (!ended)
            return;
        state.Playing = false;
        if (m_Queue.Count > 0)
        {
            var next = m_Queue[0];
            m_Queue.RemoveAt(0);
            Play(next);
        }
    }

    void Apply(ClipState state)
    {
        float t = state.WrapMode switch
        {
            ClipWrapMode.Loop or ClipWrapMode.PingPong => UICurve.Wrap(
                state.Time,
                0f,
                state.Length,
                state.WrapMode
            ),
            _ => Math.Clamp(state.Time, 0f, state.Length),
        };
        var curves = state.Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i];
            var target = Target(curve.Path);
            if (target != null)
                Write(target, curve.Property, curve.Curve.Evaluate(t));
        }
    }

    SceneObject? Target(string path)
    {
        if (path.Length == 0)
            return SceneObject;
        if (m_Targets.TryGetValue(path, out var so) && (so == null || IsAlive(so)))
            return so;
        so = Transform.Find(path)?.SceneObject;
        m_Targets[path] = so;
        return so;
    }

    static void Write(SceneObject so, UiProperty property, float value)
    {
        var rt = so.GetComponent<RectTransform>();
        var graphic = so.GetComponent<Graphic>();
        switch (property)
        {
            case UiProperty.PositionX when rt != null:
                rt.AnchoredPosition = rt.AnchoredPosition with { X = value };
                break;
            case UiProperty.PositionY when rt != null:
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = value };
                break;
            case UiProperty.Width when rt != null:
                rt.SizeDelta = rt.SizeDelta with { X = value };
                break;
            case UiProperty.Height when rt != null:
                rt.SizeDelta = rt.SizeDelta with { Y = value };
                break;
            case UiProperty.ColorR when graphic != null:
                graphic.Color = graphic.Color with { R = value };
                break;
            case UiProperty.ColorG when graphic != null:
                graphic.Color = graphic.Color with { G = value };
                break;
            case UiProperty.ColorB when graphic != null:
                graphic.Color = graphic.Color with { B = value };
                break;
            case UiProperty.Alpha:
                if (so.GetComponent<CanvasGroup>() is { } group)
                    group.Alpha = value;
                else if (graphic != null)
                    graphic.Color = graphic.Color with { A = value };
                break;
            case UiProperty.ScaleX:
                so.Transform.LocalScale = so.Transform.LocalScale with { X = value };
                break;
            case UiProperty.ScaleY:
                so.Transform.LocalScale = so.Transform.LocalScale with { Y = value };
                break;
            case UiProperty.Rotation:
                var e = so.Transform.LocalEulerAngles;
                so.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, value);
                break;
            case UiProperty.FillAmount when graphic is Image image:
                image.FillAmount = value;
                break;
        }
    }
}
