using System.Numerics;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Rendering;

namespace VxEngine.Animation;

/// <summary>Whether an animator keeps animating while none of its renderers is seen.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Animate whether or not a renderer below is seen.</summary>
    AlwaysAnimate = 0,

    /// <summary>Skip the animation step while no renderer below was drawn in the last frame.</summary>
    CullUpdateTransforms = 1,

    /// <summary>
    /// Skip the animation step while no renderer below was drawn in the last frame (the same as <see
    /// cref="CullUpdateTransforms"/> here).
    /// </summary>
    CullCompletely = 2,
}

/// <summary>
/// Moves the bones below its scene object from the playable graphs whose outputs target it, in the engine's
/// animation step (after the routines, before late update). Bones are named by their path below the animator
/// ("Hips/Spine"); clips bind to them by that path once. With <see cref="ApplyRootMotion"/> the root bone's
/// movement is taken off the bone and added to the animator's own local position.
/// </summary>
public sealed partial class Animator : Behaviour
{
    readonly List<AnimationPlayableOutput> m_Outputs = [];
    readonly List<SkinnedMeshRenderer> m_Renderers = [];
    internal int m_RegisteredIndex = -1;

    /// <summary>Whether the animator skips its step while none of its renderers is seen.</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>
    /// Whether the root bone's movement is taken off the bone and moves the animator's own object instead.
    /// </summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Multiplies the time by which graphs advance their own clocks; times set by hand are not scaled.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The path of the bone whose movement becomes root motion.</summary>
    public string RootBonePath
    {
        get => m_RootBonePath;
        set
        {
            m_RootBonePath = value ?? "";
            m_Bound = false;
        }
    }
    string m_RootBonePath = "Root";

    /// <summary>The engine's own controller: named clips that <see cref="CrossFade"/> plays when no graph drives this animator.</summary>
    public AnimatorController? RuntimeController
    {
        get => m_Controller;
        set => SetController(value);
    }

    /// <summary>The root motion of the last evaluation, in the animator's local space.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Raised for every clip event that a weighted clip passed in this frame's evaluation.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    /// <summary>Whether a renderer below was drawn in the last frame, or no renderer decides it.</summary>
    public bool IsVisible
    {
        get
        {
            CollectRenderers();
            if (m_Renderers.Count == 0)
                return true;
            foreach (var r in m_Renderers)
                if (IsAlive(r) && r.IsVisible)
                    return true;
            return false;
        }
    }

    /// <summary>Whether a valid graph output with a valid source targets this animator.</summary>
    public bool HasBoundGraph
    {
        get
        {
            foreach (var o in m_Outputs)
                if (o.IsOutputValid && o.Source.IsValid)
                    return true;
            return false;
        }
    }

    /// <summary>The bones found below, after binding.</summary>
    public int BoneCount
    {
        get
        {
            EnsureBound();
            return m_BoneCount;
        }
    }

    /// <summary>
    /// The bone at <paramref name="path"/> below the animator ("Hips/Spine"), or null when there is none.
    /// </summary>
    public Transform? FindBone(string path)
    {
        EnsureBound();
        return m_PathIndex.TryGetValue(path, out int i) ? m_Bones[i] : null;
    }

    AnimatorBindingSet? m_BindingSet;

    /// <summary>Whether a binding set is loaded: the animator then drives only the bones it names.</summary>
    public bool HasBindingSet => m_BindingSet != null;

    /// <summary>The binding set loaded, or null.</summary>
    public AnimatorBindingSet? BindingSet => m_BindingSet;

    /// <summary>Binds the bones that <paramref name="set"/> names, instead of every object below, from the next evaluation.</summary>
    public void LoadBindingSet(AnimatorBindingSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (ReferenceEquals(m_BindingSet, set))
            return;
        m_BindingSet = set;
        m_Bound = false;
    }

    /// <summary>Drops the binding set: every object below is bound again, from the next evaluation.</summary>
    public void UnloadBindingSet()
    {
        if (m_BindingSet is null)
            return;
        m_BindingSet = null;
        m_Bound = false;
    }

    /// <summary>Finds the bones again, after objects were added or removed below the animator.</summary>
    public void Rebind()
    {
        m_Bound = false;
        m_RenderersCollected = false;
        EnsureBound();
    }

    /// <summary>Puts every bone back to the pose it had when the animator bound it.</summary>
    public void WriteDefaultValues()
    {
        EnsureBound();
        for (int b = 0; b < m_BoneCount; b++)
        {
            var t = m_Bones[b];
            if (!IsAlive(t))
                continue;
            t.LocalPosition = m_DefP[b];
            t.LocalRotation = m_DefR[b];
            t.LocalScale = m_DefS[b];
        }
        for (int c = 0; c < m_Channels.Count; c++)
            WriteChannel(c, m_ChannelDefaults[c]);
    }

    /// <summary>The value a clip's named float curve gave in the last evaluation, by name hash; 0 when none did.</summary>
    public float GetCurveValue(int propertyHash)
    {
        for (int c = 0; c < m_Channels.Count; c++)
            if (m_Channels[c].Renderer is null && m_Channels[c].PropertyHash == propertyHash)
                return m_ChannelValues[c];
        return 0f;
    }

    internal void AddOutput(AnimationPlayableOutput o)
    {
        if (!m_Outputs.Contains(o))
            m_Outputs.Add(o);
    }

    internal void RemoveOutput(AnimationPlayableOutput o) => m_Outputs.Remove(o);

    void CollectRenderers()
    {
        if (m_RenderersCollected || !IsAlive(this))
            return;
        m_Renderers.Clear();
        SceneObject.GetComponentsInChildren(m_Renderers, includeInactive: true);
        m_RenderersCollected = true;
    }

    bool m_RenderersCollected;

    /// <summary>Joins the engine's animation step.</summary>
    protected override void OnEnable() => AnimationSystem.Register(this);

    /// <summary>Leaves the engine's animation step; bones keep their last pose.</summary>
    protected override void OnDisable() => AnimationSystem.Unregister(this);

    /// <summary>Destroys the outputs that target the animator and the engine controller's graph.</summary>
    protected override void OnDestroy()
    {
        foreach (var o in m_Outputs.ToArray())
            o.Graph.DestroyOutput(o);
        m_ControllerGraph?.Destroy();
        m_ControllerGraph = null;
    }

    /// <summary>Evaluates the animator now, advancing its graphs by <paramref name="deltaTime"/>, outside the animation step.</summary>
    public void Evaluate(float deltaTime)
    {
        StepController(deltaTime);
        Step(deltaTime * Speed, deltaTime * Speed);
    }

    /// <summary>One animation step: every playing graph that targets this animator, advanced by the frame's time.</summary>
    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (CullingMode != AnimatorCullingMode.AlwaysAnimate && !IsVisible)
            return;
        DeltaPosition = Vector3.Zero;
        for (int i = 0; i < m_Outputs.Count; i++)
        {
            var o = m_Outputs[i];
            var g = o.Graph;
            if (!g.IsValid || !g.IsPlaying || g.TimeUpdateMode == DirectorUpdateMode.Manual)
                continue;
            float dt =
                g.TimeUpdateMode == DirectorUpdateMode.UnscaledGameTime
                    ? unscaledDeltaTime
                    : deltaTime;
            EvaluateOutput(o, dt);
            if (i >= m_Outputs.Count || m_Outputs[i] != o)
                break; // an event handler changed the outputs; the rest wait for the next frame
        }
    }
}
