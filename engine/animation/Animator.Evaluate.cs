/*
 * Turns a tree of playable nodes into bone transforms and blend shape weights for one animator.
 * EvaluateOutput binds, evaluates and writes in one call, while BeginStep, EvaluatePoses and
 * FinishStep run the same stages separately for the job path. EnsureBound and BindTree come first,
 * because they fix the bone and channel indexes that size the poses. Evaluate then descends the
 * tree, advancing clocks and blending into poses taken from a shared stack (m_Poses with m_Depth),
 * and Apply writes the finished root pose. Bones, default pose, masks and poses share one bone
 * index; channels have an index of their own.
 */
using System.Numerics;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Translates a clip's track, shape and property positions into this animator's bone and
    /// channel indexes, so that sampling needs no string lookups. An entry of -1 marks a target
    /// that was not found.
    /// </summary>
    sealed class ClipBinding
    {
        /// <summary>
        /// The clip version the tables were built from; Bind fills them again when the clip reports
        /// another.
        /// </summary>
        internal int Version = -1;
        internal int[] BoneOfTrack = [];
        internal int[] ChannelOfShape = [];
        internal int[] ChannelOfProperty = [];
        /// <summary>
        /// The track that drives m_RootBone, or -1, in which case the clip yields no root motion.
        /// </summary>
        internal int RootTrack = -1;
    }

    /// <summary>
    /// One animated float. A blend shape channel has a renderer and a shape index; a property
    /// channel has no renderer, so its value goes no further than m_ChannelValues.
    /// </summary>
    struct Channel
    {
        internal SkinnedMeshRenderer? Renderer;
        internal int Shape;
        internal int PropertyHash;
    }

    /// <summary>
    /// While this is false, the next EnsureBound walks the hierarchy again and drops the bindings
    /// made from the old one.
    /// </summary>
    bool m_Bound;
    int m_BoneCount;
    Transform[] m_Bones = [];
    string[] m_Paths = [];
    /// <summary>
    /// The local transforms the bones had at binding time. They stand in wherever a clip has no
    /// curve or no lower layer drives a bone.
    /// </summary>
    Vector3[] m_DefP = [];
    Quaternion[] m_DefR = [];
    Vector3[] m_DefS = [];
    int m_RootBone = -1;
    readonly Dictionary<string, int> m_PathIndex = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, ClipBinding> m_ClipBindings = [];
    /// <summary>
    /// Mask results per bone, kept with the mask version they were worked out from.
    /// </summary>
    readonly Dictionary<AvatarMask, (int Version, bool[] Active)> m_MaskBindings = [];
    readonly List<Channel> m_Channels = [];
    /// <summary>
    /// Channel index by key. The prefixes "s:" and "p:" keep shapes and properties apart, and -1
    /// records a shape that could not be found.
    /// </summary>
    readonly Dictionary<string, int> m_ChannelIndex = new(StringComparer.Ordinal);
    float[] m_ChannelDefaults = [];
    float[] m_ChannelValues = [];
    /// <summary>
    /// A stack of reusable poses: the first m_Depth entries are in use and the rest are free.
    /// </summary>
    readonly List<Pose> m_Poses = [];
    int m_Depth;
    readonly List<Transform> m_Walk = [];

    void EnsureBound()
    {
        if (m_Bound)
            return;
        m_Bound = true;
        m_PathIndex.Clear();
        // Cached clip and mask tables hold indexes into the old bone and channel lists, so they
        // have to go together with those lists.
        m_ClipBindings.Clear();
        m_MaskBindings.Clear();
        m_Channels.Clear();
        m_ChannelIndex.Clear();
        m_Walk.Clear();
        var root = Transform;
        var paths = new List<string>();
        if (m_BindingSet is { } set)
            CollectSet(root, set, paths);
        else
            Collect(root, "", paths);
        // The walk lists and the paths were filled in step, so entry i of each describes the same
        // bone.
        m_BoneCount = m_Walk.Count;
        m_Bones = [.. m_Walk];
        m_Paths = [.. paths];
        m_DefP = new Vector3[m_BoneCount];
        m_DefR = new Quaternion[m_BoneCount];
        m_DefS = new Vector3[m_BoneCount];
        for (int i = 0; i < m_BoneCount; i++)
        {
            // Where siblings share a name, the first one keeps the path; a later one still has a
            // bone slot, but no clip track resolves to it.
            m_PathIndex.TryAdd(m_Paths[i], i);
            m_DefP[i] = m_Bones[i].LocalPosition;
            m_DefR[i] = m_Bones[i].LocalRotation;
            m_DefS[i] = m_Bones[i].LocalScale;
        }
        // The root bone setting is tried as a full path first and then as a bare object name; -1
        // means there is no root bone.
        m_RootBone = m_PathIndex.TryGetValue(m_RootBonePath, out int r)
            ? r
            : FindByName(m_RootBonePath);
        // Channels are not known yet: Bind adds them back clip by clip, which is also why the
        // pooled poses below get a channel count of 0 until Rent sizes them again.
        m_ChannelDefaults = [];
        m_ChannelValues = [];
        m_Walk.Clear();
        foreach (var p in m_Poses)
            p.EnsureSize(m_BoneCount, 0);
    }

    /// <summary>
    /// Returns the first match in bone order, or -1 for an empty name or no match.
    /// </summary>
    int FindByName(string name)
    {
        if (name.Length == 0)
            return -1;
        for (int i = 0; i < m_BoneCount; i++)
            if (m_Bones[i].SceneObject.Name == name)
                return i;
        return -1;
    }

    // The set's bones that are there, in its order; a path that names no object binds nothing.
    void CollectSet(Transform root, AnimatorBindingSet set, List<string> paths)
    {
        foreach (var path in set.Paths)
        {
            // Descends one child per path step, so "a/b" looks for a under the root and then b
            // under that a. The first child of a matching name is taken, with no return to a later
            // sibling of the same name if a deeper step fails.
            var t = root;
            foreach (var step in path.AsSpan().Split('/'))
            {
                t = ChildNamed(t, path.AsSpan(step));
                if (t is null)
                    break;
            }
            if (t is null)
                continue;
            m_Walk.Add(t);
            paths.Add(path);
        }

        static Transform? ChildNamed(Transform parent, ReadOnlySpan<char> name)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                if (name.SequenceEqual(child.SceneObject.Name))
                    return child;
            }
            return null;
        }
    }

    /// <summary>
    /// Adds descendants depth first with each parent before its children, for example "Hips" and
    /// then "Hips/Spine". The starting transform itself is not added.
    /// </summary>
    void Collect(Transform parent, string prefix, List<string> paths)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            string path =
                prefix.Length == 0 ? child.SceneObject.Name : prefix + "/" + child.SceneObject.Name;
            m_Walk.Add(child);
            paths.Add(path);
            Collect(child, path, paths);
        }
    }

    /// <summary>
    /// Returns the clip's tables, building them on first use or after a version change. Building
    /// can append channels, so it has to happen before poses are rented; the call in SampleClip
    /// then normally finds the tables ready.
    /// </summary>
    ClipBinding Bind(AnimationClip clip)
    {
        if (!m_ClipBindings.TryGetValue(clip, out var b))
            m_ClipBindings[clip] = b = new ClipBinding();
        if (b.Version == clip.Version)
            return b;
        b.Version = clip.Version;
        var bones = clip.Bones;
        b.BoneOfTrack = new int[bones.Count];
        b.RootTrack = -1;
        for (int i = 0; i < bones.Count; i++)
        {
            b.BoneOfTrack[i] = m_PathIndex.TryGetValue(bones[i].Path, out int bone) ? bone : -1;
            // A failed lookup leaves bone at 0, which could equal a root bone of index 0, so the
            // stored entry is checked as well.
            if (bone == m_RootBone && b.BoneOfTrack[i] >= 0)
                b.RootTrack = i;
        }
        var shapes = clip.BlendShapes;
        b.ChannelOfShape = new int[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
            b.ChannelOfShape[i] = ShapeChannel(shapes[i].RendererPath, shapes[i].Shape);
        var props = clip.Properties;
        b.ChannelOfProperty = new int[props.Count];
        for (int i = 0; i < props.Count; i++)
            b.ChannelOfProperty[i] = PropertyChannel(props[i].Property, props[i].Hash);
        return b;
    }

    /// <summary>
    /// Finds or creates the channel of a renderer's blend shape; an empty path means the animator's
    /// own object. A miss is cached as -1, so the search is not repeated until the next rebinding.
    /// The default is the weight the renderer has at this moment.
    /// </summary>
    int ShapeChannel(string rendererPath, string shape)
    {
        string key = "s:" + rendererPath + ":" + shape;
        if (m_ChannelIndex.TryGetValue(key, out int c))
            return c;
        var t = rendererPath.Length == 0 ? Transform : FindBone(rendererPath);
        var renderer = t != null ? t.SceneObject.GetComponent<SkinnedMeshRenderer>() : null;
        int index = renderer != null ? renderer.GetBlendShapeIndex(shape) : -1;
        if (renderer == null || index < 0)
        {
            m_ChannelIndex[key] = -1;
            return -1;
        }
        return AddChannel(
            key,
            new Channel { Renderer = renderer, Shape = index },
            renderer.GetBlendShapeWeight(index)
        );
    }

    /// <summary>
    /// Properties are keyed by name alone, so clips that animate the same property share one
    /// channel, which starts at 0.
    /// </summary>
    int PropertyChannel(string property, int hash)
    {
        string key = "p:" + property;
        return m_ChannelIndex.TryGetValue(key, out int c)
            ? c
            : AddChannel(key, new Channel { PropertyHash = hash }, 0f);
    }

    /// <summary>
    /// Appends a channel and grows both value arrays by one to stay parallel with m_Channels.
    /// Existing indexes do not move, so clip tables built earlier remain valid.
    /// </summary>
    int AddChannel(string key, Channel channel, float defaultValue)
    {
        int c = m_Channels.Count;
        m_Channels.Add(channel);
        m_ChannelIndex[key] = c;
        Array.Resize(ref m_ChannelDefaults, c + 1);
        Array.Resize(ref m_ChannelValues, c + 1);
        m_ChannelDefaults[c] = defaultValue;
        m_ChannelValues[c] = defaultValue;
        return c;
    }

    /// <summary>
    /// Returns the cached array itself, so callers must only read it. It is worked out again when
    /// the mask's version or the bone count has changed.
    /// </summary>
    bool[] MaskOf(AvatarMask mask)
    {
        if (
            m_MaskBindings.TryGetValue(mask, out var entry)
            && entry.Version == mask.Version
            && entry.Active.Length == m_BoneCount
        )
            return entry.Active;
        var active = new bool[m_BoneCount];
        for (int b = 0; b < m_BoneCount; b++)
            active[b] = mask.IsActive(m_Paths[b]);
        m_MaskBindings[mask] = (mask.Version, active);
        return active;
    }

    /// <summary>
    /// Takes the next pose of the stack, adding one when nesting goes deeper than before. Size and
    /// contents are set on each rent, because channels may have been added since and the last
    /// user's values are still in it.
    /// </summary>
    Pose Rent()
    {
        if (m_Depth == m_Poses.Count)
            m_Poses.Add(new Pose());
        var p = m_Poses[m_Depth++];
        p.EnsureSize(m_BoneCount, m_Channels.Count);
        p.Clear(m_BoneCount, m_Channels.Count);
        return p;
    }

    /// <summary>
    /// Releases the topmost pose, so rents and returns must nest strictly.
    /// </summary>
    void Return() => m_Depth--;

    /// <summary>Evaluates one output's node tree into a pose and writes it to the bones.</summary>
    internal void EvaluateOutput(AnimationPlayableOutput output, float deltaTime)
    {
        if (!IsAlive(this) || !output.Source.IsValid)
            return;
        EnsureBound();
        // Clips first bind (and may add channels) before any pose of this evaluation is sized.
        BindTree(output.Source.Node!);
        // Rented above the poses in use: a clip event handler may evaluate this animator while a pose of its own
        // is still being worked out, or waits on the job path for its bones to be written.
        int depth = m_Depth;
        // EvaluateRoot leaves its pose rented, and an exception can leave more; restoring the
        // saved depth releases them all.
        try
        {
            Apply(EvaluateRoot(output.Source.Node!, deltaTime), output.Weight);
        }
        finally
        {
            m_Depth = depth;
        }
    }

    /// <summary>Rents a pose and works out an output's whole tree into it; the pose stays rented.</summary>
    Pose EvaluateRoot(PlayableNode root, float deltaTime)
    {
        var pose = Rent();
        Evaluate(root, pose, deltaTime, 1f, additive: false);
        pose.Resolve(
            m_BoneCount,
            m_Channels.Count,
            m_DefP,
            m_DefR,
            m_DefS,
            m_ChannelDefaults,
            additive: false
        );
        return pose;
    }

    /// <summary>
    /// Inputs of zero weight are bound too, so a clip that fades in later already has its channels.
    /// </summary>
    void BindTree(PlayableNode node)
    {
        if (node.Kind == PlayableKind.Clip)
        {
            if (node.m_Clip is { } clip && IsAlive(clip))
                Bind(clip);
            return;
        }
        for (int i = 0; i < node.m_Inputs.Count; i++)
            if (node.m_Inputs[i].Node is { IsDestroyed: false } child)
                BindTree(child);
    }

    /// <summary>Advances a node's time; children advance by the node's own rate.</summary>
    static float Advance(PlayableNode node, float deltaTime)
    {
        // The result is the delta for the children: 0.02 s at speed 0.5 gives them 0.01, and a
        // paused node gives 0, which holds its subtree still. A time set by hand is used as it
        // stands for one step, though the children still receive their full delta.
        bool playing = node.PlayState == PlayState.Playing;
        if (playing && !node.m_TimeSetByHand)
            node.m_Time += deltaTime * node.Speed;
        node.m_TimeSetByHand = false;
        return playing ? (float)(deltaTime * node.Speed) : 0f;
    }

    /// <summary>Keeps the clocks of an unweighted subtree running, so that it joins in later without a jump.</summary>
    static void Touch(PlayableNode node, float deltaTime)
    {
        float childDelta = Advance(node, deltaTime);
        if (node.Kind == PlayableKind.Clip)
        {
            // Moving the previous time along as well means that root motion and events from the
            // unweighted stretch are not made up for once the clip gains weight.
            node.m_PreviousTime = node.m_Time;
            node.m_HasPrevious = node.m_Clip != null;
            return;
        }
        for (int i = 0; i < node.m_Inputs.Count; i++)
            if (node.m_Inputs[i].Node is { IsDestroyed: false } child)
                Touch(child, childDelta);
    }

    /// <summary>
    /// Advances the node and writes its result into pose. The weight is the product of the port
    /// weights down from the root and only decides whether clips raise events; blending uses each
    /// port's own weight. With additive set, clips give changes from their first frame instead of
    /// absolute values.
    /// </summary>
    void Evaluate(PlayableNode node, Pose pose, float deltaTime, float weight, bool additive)
    {
        float childDelta = Advance(node, deltaTime);
        switch (node.Kind)
        {
            case PlayableKind.Clip:
                SampleClip(node, pose, weight, additive);
                break;
            case PlayableKind.Mixer:
                for (int i = 0; i < node.m_Inputs.Count; i++)
                {
                    var port = node.m_Inputs[i];
                    if (port.Node is not { IsDestroyed: false } child)
                        continue;
                    if (port.Weight == 0f)
                    {
                        Touch(child, childDelta);
                        continue;
                    }
                    // Each input is worked out in a pose of its own and released before the next,
                    // so a mixer takes one extra pose per nesting level however many inputs it
                    // has.
                    var sub = Rent();
                    Evaluate(child, sub, childDelta, weight * port.Weight, additive);
                    pose.Accumulate(sub, port.Weight, m_BoneCount, m_Channels.Count);
                    Return();
                }
                break;
            case PlayableKind.LayerMixer:
                EvaluateLayers(node, pose, childDelta, weight, additive);
                break;
        }
    }

    /// <summary>
    /// Applies the inputs in order onto one pose, so each layer blends over the result of those
    /// below it.
    /// </summary>
    void EvaluateLayers(PlayableNode node, Pose pose, float deltaTime, float weight, bool additive)
    {
        int bones = m_BoneCount,
            channels = m_Channels.Count;
        for (int i = 0; i < node.m_Inputs.Count; i++)
        {
            var port = node.m_Inputs[i];
            if (port.Node is not { IsDestroyed: false } child)
                continue;
            if (i == 0)
            {
                // The base layer counts fully whatever its weight, as the layer mixer's first input always does.
                Evaluate(child, pose, deltaTime, weight, additive);
                // The layers above interpolate directly against these values, so the base has to
                // be resolved before them.
                pose.Resolve(bones, channels, m_DefP, m_DefR, m_DefS, m_ChannelDefaults, additive);
                continue;
            }
            float lw = port.Weight;
            if (lw <= 0f)
            {
                Touch(child, deltaTime);
                continue;
            }
            bool layerAdditive = node.m_LayerAdditive[i];
            var sub = Rent();
            Evaluate(child, sub, deltaTime, weight * lw, layerAdditive);
            sub.Resolve(bones, channels, m_DefP, m_DefR, m_DefS, m_ChannelDefaults, layerAdditive);
            // A null mask lets all bones through; a destroyed mask or one without entries is
            // treated the same way.
            var mask =
                node.m_LayerMasks[i] is { } m && IsAlive(m) && m.Count > 0 ? MaskOf(m) : null;
            // Interpolation stops at full strength, while additive positions and channels use the
            // uncapped weight: at 1.5 an added offset counts one and a half times, but an added
            // rotation just once.
            float t = Math.Min(lw, 1f);
            for (int b = 0; b < bones; b++)
            {
                if (sub.W[b] <= 0f || (mask != null && !mask[b]))
                    continue;
                // Nothing below drove this bone, so it starts from the default pose. Setting the
                // weight makes Apply write it.
                if (pose.W[b] <= 0f)
                {
                    pose.P[b] = m_DefP[b];
                    pose.R[b] = Pose.Q(m_DefR[b]);
                    pose.S[b] = m_DefS[b];
                    pose.W[b] = 1f;
                }
                var baseR = Pose.Q(pose.R[b]);
                var layerR = Pose.Q(sub.R[b]);
                if (layerAdditive)
                {
                    pose.P[b] += sub.P[b] * lw;
                    // The change is multiplied on the right, matching how SampleClip forms it
                    // (inverse of the first frame times the current one). On a base equal to that
                    // first frame, full strength gives exactly the clip's rotation.
                    pose.R[b] = Pose.Q(
                        Quaternion.Normalize(
                            baseR * Quaternion.Slerp(Quaternion.Identity, layerR, t)
                        )
                    );
                    // Additive scale is a factor: 1.2 at half strength multiplies the base by 1.1.
                    pose.S[b] *= Vector3.Lerp(Vector3.One, sub.S[b], t);
                }
                else
                {
                    pose.P[b] = Vector3.Lerp(pose.P[b], sub.P[b], t);
                    pose.R[b] = Pose.Q(Quaternion.Slerp(baseR, layerR, t));
                    pose.S[b] = Vector3.Lerp(pose.S[b], sub.S[b], t);
                }
            }
            // Channels are not bones, so the layer mask does not affect them. An override layer
            // moves the value part of the way: from 10 towards 30 at 0.25 gives 15.
            for (int c = 0; c < channels; c++)
            {
                if (sub.FW[c] <= 0f)
                    continue;
                if (pose.FW[c] <= 0f)
                {
                    pose.F[c] = m_ChannelDefaults[c];
                    pose.FW[c] = 1f;
                }
                pose.F[c] = layerAdditive
                    ? pose.F[c] + sub.F[c] * lw
                    : pose.F[c] + (sub.F[c] - pose.F[c]) * t;
            }
            Return();
        }
    }

    /// <summary>
    /// Writes the clip's values at the node's current time, marking what it drives with weight 1
    /// and leaving other bones and channels untouched. Afterwards it derives root motion and events
    /// from the time passed since the node's last evaluation.
    /// </summary>
    void SampleClip(PlayableNode node, Pose pose, float weight, bool additive)
    {
        var clip = node.m_Clip;
        if (clip == null || !IsAlive(clip))
            return;
        var binding = Bind(clip);
        float time = (float)node.m_Time;
        // Curves are read at the clip's local time, while root motion and events below use the
        // node's running time, which keeps counting across loops.
        float local = clip.LocalTime(time);
        var tracks = clip.Bones;
        for (int k = 0; k < tracks.Count; k++)
        {
            int b = binding.BoneOfTrack[k];
            if (b < 0)
                continue;
            var track = tracks[k];
            // A missing curve gives the default value. In the additive case the same default is
            // then taken away again, leaving no change.
            var p = track.Position?.Sample(local) ?? m_DefP[b];
            var r = track.Rotation?.Sample(local) ?? m_DefR[b];
            var s = track.Scale?.Sample(local) ?? m_DefS[b];
            if (additive)
            {
                // Additive clips add their change from their own first frame.
                p -= track.Position?.Sample(0f) ?? m_DefP[b];
                r = Quaternion.Inverse(track.Rotation?.Sample(0f) ?? m_DefR[b]) * r;
                var s0 = track.Scale?.Sample(0f) ?? m_DefS[b];
                s = new Vector3(s.X / NonZero(s0.X), s.Y / NonZero(s0.Y), s.Z / NonZero(s0.Z));
            }
            pose.P[b] = p;
            pose.R[b] = Pose.Q(r);
            pose.S[b] = s;
            pose.W[b] = 1f;
        }
        var shapes = clip.BlendShapes;
        for (int k = 0; k < shapes.Count; k++)
            WriteCurve(pose, binding.ChannelOfShape[k], shapes[k].Curve, local, additive);
        var props = clip.Properties;
        for (int k = 0; k < props.Count; k++)
            WriteCurve(pose, binding.ChannelOfProperty[k], props[k].Curve, local, additive);

        // Without a previous time there is no window to measure, so a node's first evaluation
        // yields neither root motion nor events.
        bool hadPrevious = node.m_HasPrevious;
        float from = (float)node.m_PreviousTime;
        // The node has passed this time before any handler runs: a handler that evaluates this animator again
        // sees no movement and no event a second time.
        node.m_PreviousTime = time;
        node.m_HasPrevious = true;
        if (binding.RootTrack >= 0 && hadPrevious && !additive)
        {
            pose.Root = clip.RootDelta(binding.RootTrack, from, time);
            pose.RootW = 1f;
        }
        // Playing backwards or standing still raises nothing. On the job path the window is stored
        // instead, because handlers may run game code and must wait for FinishStep on the frame's
        // thread.
        if (weight > 0f && hadPrevious && time > from && clip.Events.Count > 0)
        {
            if (m_DeferEvents)
                m_DeferredEvents.Add((clip, from, time));
            else
                FireEvents(clip, from, time);
        }
    }

    /// <summary>
    /// Keeps the additive scale division finite: a first frame of 0 divides by 1, so a scale of 0.5
    /// stays 0.5.
    /// </summary>
    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    static void WriteCurve(Pose pose, int c, AnimationCurve curve, float local, bool additive)
    {
        // Skips a target that was not found, and a channel that was added after this pose was
        // sized.
        if (c < 0 || c >= pose.F.Length)
            return;
        float v = curve.Evaluate(local);
        pose.F[c] = additive ? v - curve.Evaluate(0f) : v;
        pose.FW[c] = 1f;
    }

    /// <summary>
    /// Raises the events in the window after from, up to and including to. Consecutive windows
    /// share an edge, so an event lying on it is raised by one of them and not both.
    /// </summary>
    void FireEvents(AnimationClip clip, float from, float to)
    {
        var handler = EventFired;
        if (handler == null)
            return;
        var events = clip.Events;
        float length = clip.Length;
        if (!clip.IsLooping || length <= 0f)
        {
            foreach (var e in events)
                if (e.Time > from && e.Time <= to)
                    handler(this, e);
            return;
        }
        // Every loop that the window covers, at most a few, so a long jump does not flood the listeners.
        int first = (int)MathF.Floor(from / length);
        // Caps the window at five loops counted from the first. With a length of 2 and a window
        // from 1.5 to 4.5, loops 0 to 2 are tried, and an event at 1 falls on 1, 3 and 5, so it is
        // raised once, for 3.
        int last = Math.Min((int)MathF.Floor(to / length), first + 4);
        for (int loop = first; loop <= last; loop++)
            foreach (var e in events)
            {
                float at = loop * length + e.Time;
                if (at > from && at <= to)
                    handler(this, e);
            }
    }

    /// <summary>
    /// Writes a resolved pose to the scene. A weight of zero or less writes nothing and moves
    /// nothing, although the clocks have already advanced and clip events do not depend on this
    /// weight.
    /// </summary>
    void Apply(Pose pose, float weight)
    {
        if (weight <= 0f)
            return;
        float t = Math.Min(weight, 1f);
        for (int b = 0; b < m_BoneCount; b++)
        {
            if (pose.W[b] <= 0f)
                continue;
            var bone = m_Bones[b];
            // A bone may have been destroyed since binding; its slot remains but is passed over.
            if (!IsAlive(bone))
                continue;
            var p = pose.P[b];
            // With root motion on, the movement goes to the animator's own transform below, so the
            // root bone keeps its default position; otherwise the travel would count twice. Its
            // rotation and scale are still written.
            if (b == m_RootBone && ApplyRootMotion)
                p = m_DefP[b];
            var r = Pose.Q(pose.R[b]);
            var s = pose.S[b];
            // A partial weight blends from what the bone holds now, including what an earlier
            // output wrote in this step: from 0 towards 4 at 0.25 gives 1.
            if (t < 1f)
            {
                p = Vector3.Lerp(bone.LocalPosition, p, t);
                r = Quaternion.Slerp(bone.LocalRotation, r, t);
                s = Vector3.Lerp(bone.LocalScale, s, t);
            }
            bone.LocalPosition = p;
            bone.LocalRotation = r;
            bone.LocalScale = s;
        }
        for (int c = 0; c < m_Channels.Count; c++)
            if (pose.FW[c] > 0f)
                WriteChannel(c, pose.F[c]);
        if (ApplyRootMotion && pose.RootW > 0f)
        {
            // DeltaPosition sums the unrotated, unscaled movement over the step's outputs. The
            // transform's move is scaled and then turned into the parent's space: (0, 0, 1) at
            // scale 2, turned 90 degrees about Y, becomes (2, 0, 0).
            var delta = pose.Root * t;
            DeltaPosition += delta;
            var self = Transform;
            self.LocalPosition += Vector3.Transform(delta * self.LocalScale, self.LocalRotation);
        }
    }

    void WriteChannel(int c, float value)
    {
        // The value is recorded even when the channel has no renderer or its renderer has been
        // destroyed.
        m_ChannelValues[c] = value;
        var channel = m_Channels[c];
        if (channel.Renderer is { } r && IsAlive(r))
            r.SetBlendShapeWeight(channel.Shape, value);
    }
}
