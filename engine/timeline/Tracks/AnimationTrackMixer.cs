/*
 * Blends the clips of an animation track onto one bound object by two routes. When the binding
 * changes, Bind rebuilds both: a manually evaluated playable graph for bones, and a list of field
 * channels with the curves that feed them. Each OnFrame hands weights and times to the graph and
 * writes the blended fields itself; WriteLate later evaluates the graph so that its pose lands
 * last. Timeline input, graph node and clip share one index throughout. Release empties the
 * channel list, so the fields must get their rest values back before it is called.
 */
using System.Linq.Expressions;
using System.Reflection;
using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace VxEngine.Timeline;

/// <summary>
/// The mixer of an animation track. Bones go through an engine playable graph of its own (a mixer of one clip node
/// per timeline clip, weighted and timed by the timeline), evaluated by hand after the animation step, so that its
/// pose is the one that stays. Component fields are blended here: the weighted clip values plus the rest of the
/// weight on the value the field had before the track first wrote it, which it gets back when the graph goes.
/// </summary>
public sealed class AnimationTrackMixer : PlayableBehaviour, TimelineGraph.ILateWriter
{
    /// <summary>
    /// One channel stands for one property name, shared by the clips that animate it. Sum and
    /// Weight are scratch values of a single frame, while Rest, Captured and Written last until the
    /// next release.
    /// </summary>
    private sealed class FieldChannel(
        Component target,
        string property,
        Func<Component, float> get,
        Action<Component, float> set
    )
    {
        internal readonly Component Target = target;
        internal readonly string Property = property;
        internal readonly Func<Component, float> Get = get;
        internal readonly Action<Component, float> Set = set;
        internal float Rest;
        /// <summary>
        /// Rest means nothing until this is set. The restoring loops check it, so a channel that
        /// was bound but never reached by a frame does not push 0 into its field.
        /// </summary>
        internal bool Captured;
        internal float Sum;
        internal float Weight;
        /// <summary>
        /// True while the field holds a blended value. It makes the return to Rest happen once,
        /// after which the field is left alone until a clip has weight again.
        /// </summary>
        internal bool Written;
    }

    /// <summary>
    /// Shared by the mixers of the process and guarded by its own lock. A null entry records that
    /// the type has no usable float of that name, so the reflection is not repeated.
    /// </summary>
    private static readonly Dictionary<
        (Type, string),
        (Func<Component, float>, Action<Component, float>)?
    > s_Accessors = new();

    private TimelinePlayable? m_Self;
    private Animator? m_Animator;
    /// <summary>
    /// The binding last seen, kept even when it led to no object, so that a useless binding is not
    /// tried again each frame.
    /// </summary>
    private EngineObject? m_BoundTo;
    private PlayableGraph? m_Graph;
    private AnimationMixerPlayable m_Mixer;
    private AnimationClipPlayable[] m_ClipNodes = [];
    private AnimationPlayableOutput? m_Output;
    private readonly List<FieldChannel> m_Fields = [];
    /// <summary>
    /// Clip indexes the playable's inputs and Channel indexes m_Fields, so channels may only be
    /// appended between releases.
    /// </summary>
    private readonly List<(
        int Clip,
        int Channel,
        AnimationCurve Curve,
        AnimationClip Source
    )> m_FieldCurves = [];
    private bool m_Playing;
    private bool m_HasBones;

    /// <summary>The animator the track drives now, or null.</summary>
    public Animator? Animator => m_Animator;

    /// <inheritdoc/>
    public override void OnCreate(TimelinePlayable playable)
    {
        m_Self = playable;
        playable.Graph.AddLateWriter(this);
    }

    /// <summary>The track starts: it takes the animator over.</summary>
    public override void OnClipStart(TimelinePlayable playable, FrameData info) => m_Playing = true;

    /// <summary>The track pauses: the animator is the game's again until it resumes.</summary>
    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        m_Playing = false;
        // At weight 0 WriteLate skips its evaluation, which leaves the pose to whatever else
        // drives the animator.
        if (m_Output is not null)
            m_Output.Weight = 0f;
    }

    /// <inheritdoc/>
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (!ReferenceEquals(binding, m_BoundTo))
            Bind(playable, binding);
        float total = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            total += w;
            // The nodes were counted when binding, and there are none without bones or an
            // animator.
            if (m_Graph is not null && i < m_ClipNodes.Length)
            {
                m_Mixer.Playable.SetInputWeight(i, w);
                m_ClipNodes[i].Playable.SetTime(playable.GetInput(i)?.Time ?? 0);
            }
        }
        // A track that is not playing still shows its pose when the frame itself is not a playing
        // one; only a playing frame outside the track forces 0. Weights of 0.25 and 0.5 give 0.75,
        // and a total above 1 is capped.
        if (m_Output is not null)
            m_Output.Weight = m_Playing || !info.IsPlaying ? Math.Min(1f, total) : 0f;

        foreach (var f in m_Fields)
        {
            f.Sum = 0f;
            f.Weight = 0f;
        }
        foreach (var (clip, channel, curve, source) in m_FieldCurves)
        {
            float w = playable.GetInputWeight(clip);
            if (w <= 0f)
                continue;
            var f = m_Fields[channel];
            // A clip that loops by itself is handed its time unwrapped: its curves loop with it.
            float local = (float)(playable.GetInput(clip)?.Time ?? 0);
            if (source.IsLooping)
                local = source.LocalTime(local);
            f.Sum += w * curve.Evaluate(local);
            f.Weight += w;
        }
        foreach (var f in m_Fields)
        {
            if (!EngineObject.IsAlive(f.Target))
                continue;
            // The read must come before the first write below, or Rest would hold a blended value
            // instead of the field's own.
            if (!f.Captured)
            {
                f.Rest = f.Get(f.Target);
                f.Captured = true;
            }
            if (f.Weight > 0f)
            {
                // With one clip at weight 0.25 and value 8 over a rest of 4, Sum is 2 and the rest
                // adds 0.75 × 4 = 3, giving 5.
                f.Set(f.Target, f.Sum + (1f - Math.Min(1f, f.Weight)) * f.Rest);
                f.Written = true;
            }
            else if (f.Written)
            {
                f.Set(f.Target, f.Rest);
                f.Written = false;
            }
        }
    }

    void TimelineGraph.ILateWriter.WriteLate()
    {
        // The step is 0 because OnFrame has already set each node's time; a real step would
        // advance the clips twice.
        if (
            m_Graph is { IsValid: true } g
            && m_HasBones
            && m_Output is { Weight: > 0f }
            && EngineObject.IsAlive(m_Animator)
        )
            g.Evaluate(0f);
    }

    /// <inheritdoc/>
    public override void OnDestroy(TimelinePlayable playable)
    {
        foreach (var f in m_Fields)
            if (f.Captured && EngineObject.IsAlive(f.Target))
                f.Set(f.Target, f.Rest);
        Release();
    }

    private void Release()
    {
        // Once m_Graph is null, WriteLate does nothing, so a late call after the release is
        // harmless.
        m_Graph?.Destroy();
        m_Graph = null;
        m_Output = null;
        m_ClipNodes = [];
        m_Fields.Clear();
        m_FieldCurves.Clear();
        m_Animator = null;
        m_HasBones = false;
    }

    private void Bind(TimelinePlayable playable, EngineObject? binding)
    {
        // The fields of the previous binding get their values back before the channels that
        // remember them are dropped.
        foreach (var f in m_Fields)
            if (f.Captured && EngineObject.IsAlive(f.Target))
                f.Set(f.Target, f.Rest);
        Release();
        m_BoundTo = binding;
        SceneObject? target = binding switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (target is null)
            return;
        m_Animator = binding as Animator ?? target.GetComponent<Animator>();
        int n = playable.InputCount;
        var clips = new AnimationClip?[n];
        // An input without an animation clip leaves null here, and the slot is kept so that
        // indices stay aligned.
        for (int i = 0; i < n; i++)
            clips[i] = playable.GetInput(i)?.GetBehaviour<AnimationClipBehaviour>()?.Clip;
        foreach (var clip in clips)
            if (clip is not null && clip.Bones.Count > 0)
                m_HasBones = true;

        if (m_Animator is not null && m_HasBones)
        {
            m_Graph = PlayableGraph.Create($"timeline {playable.Track?.Name}");
            m_Graph.TimeUpdateMode = DirectorUpdateMode.Manual;
            m_Mixer = AnimationMixerPlayable.Create(m_Graph, n);
            m_ClipNodes = new AnimationClipPlayable[n];
            for (int i = 0; i < n; i++)
            {
                m_ClipNodes[i] = AnimationClipPlayable.Create(m_Graph, clips[i]);
                m_Mixer.Playable.ConnectInput(i, m_ClipNodes[i], 0f);
            }
            m_Output = AnimationPlayableOutput.Create(
                m_Graph,
                playable.Track?.Name ?? "timeline",
                m_Animator
            );
            m_Output.SetSourcePlayable(m_Mixer);
            // Stays at 0 until OnFrame works out the real weight.
            m_Output.Weight = 0f;
            m_Graph.Play();
        }

        for (int i = 0; i < n; i++)
        {
            if (clips[i] is not { } clip)
                continue;
            foreach (var property in clip.Properties)
            {
                int channel = FindOrAddField(target, property.Property, playable);
                if (channel >= 0)
                    m_FieldCurves.Add((i, channel, property.Curve, clip));
            }
        }
    }

    /// <summary>
    /// Splits the name at its last dot and at the last slash before it: "Arm/Light.range" has them
    /// at 9 and 3, giving child "Arm", type "Light" and member "range". Without a slash the root
    /// itself is searched. Returns the channel's index, or -1 when the curve drives no field, in
    /// which case Bind leaves it out.
    /// </summary>
    private int FindOrAddField(SceneObject root, string property, TimelinePlayable playable)
    {
        // Clips that animate the same property must meet in one channel, or each would blend
        // against the rest value alone and overwrite the other.
        for (int i = 0; i < m_Fields.Count; i++)
            if (m_Fields[i].Property == property)
                return i;
        int dot = property.LastIndexOf('.');
        if (dot <= 0 || dot == property.Length - 1)
            return -1; // an animator curve of its own, read through the animator
        int slash = property.LastIndexOf('/', dot);
        var holder = root;
        if (slash >= 0)
        {
            var child = root.Transform.Find(property[..slash]);
            if (child is null)
            {
                EngineLog.Warning(
                    $"timeline track \"{playable.Track?.Name}\": no child \"{property[..slash]}\" below \"{root.Name}\" for \"{property}\""
                );
                return -1;
            }
            holder = child.SceneObject;
        }
        string typeName = property[(slash + 1)..dot];
        string member = property[(dot + 1)..];
        var components = new List<Component>();
        holder.GetComponents(components);
        foreach (var c in components)
        {
            // Compares the simple name of the runtime type, so neither a namespace nor a base
            // class name matches.
            if (c.GetType().Name != typeName)
                continue;
            // Accessors depend on type and member only, so another component of this type would
            // fail too; the search ends and the warning follows.
            if (Accessors(c.GetType(), member) is not var (get, set))
                break;
            m_Fields.Add(new FieldChannel(c, property, get, set));
            return m_Fields.Count - 1;
        }
        EngineLog.Warning(
            $"timeline track \"{playable.Track?.Name}\": \"{holder.Name}\" has no float \"{member}\" on a {typeName} for \"{property}\""
        );
        return -1;
    }

    /// <summary>
    /// Compiles a getter and a setter that cast the component to its type, so that frames run
    /// delegates rather than reflection. Only a public instance member of exactly type float
    /// qualifies: a field that is not readonly is preferred, then a property that can be read and
    /// written.
    /// </summary>
    private static (Func<Component, float>, Action<Component, float>)? Accessors(
        Type type,
        string member
    )
    {
        lock (s_Accessors)
        {
            if (s_Accessors.TryGetValue((type, member), out var known))
                return known;
            (Func<Component, float>, Action<Component, float>)? made = null;
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;
            var component = Expression.Parameter(typeof(Component), "c");
            var value = Expression.Parameter(typeof(float), "v");
            var typed = Expression.Convert(component, type);
            MemberExpression? access = null;
            if (
                type.GetField(member, Flags) is { FieldType: var ft, IsInitOnly: false } field
                && ft == typeof(float)
            )
                access = Expression.Field(typed, field);
            else if (
                type.GetProperty(member, Flags)
                    is { PropertyType: var pt, CanRead: true, CanWrite: true } prop
                && pt == typeof(float)
            )
                access = Expression.Property(typed, prop);
            if (access is not null)
                made = (
                    Expression.Lambda<Func<Component, float>>(access, component).Compile(),
                    Expression
                        .Lambda<Action<Component, float>>(
                            Expression.Assign(access, value),
                            component,
                            value
                        )
                        .Compile()
                );
            s_Accessors[(type, member)] = made;
            return made;
        }
    }
}
