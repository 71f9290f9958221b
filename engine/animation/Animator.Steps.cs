using System.Runtime.ExceptionServices;
using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace VxEngine.Animation;

// The animation step split in three for the job path: what must run on the frame's thread first (visibility,
// binding), the poses worked out on any thread, and the bones written and the clip events raised on the frame's
// thread after.
public sealed partial class Animator
{
    /// <summary>How an animator takes part in a step on the job path.</summary>
    internal enum StepKind
    {
        /// <summary>Nothing to evaluate this frame.</summary>
        None,

        /// <summary>Its poses may be worked out on a worker.</summary>
        Pose,

        /// <summary>It was stepped in full on the frame's thread (a graph that drives more than one animator).</summary>
        Done,
    }

    struct PendingOutput
    {
        internal AnimationPlayableOutput Output;
        internal float DeltaTime;
        internal Pose? Pose;
    }

    readonly List<PendingOutput> m_Pending = [];
    readonly List<(AnimationClip Clip, float From, float To)> m_DeferredEvents = [];
    bool m_DeferEvents;
    Exception? m_StepFailure;

    /// <summary>
    /// Whether a graph of this animator drives another animator too: it advances shared clocks, so its step stays
    /// on the frame's thread, whole, clip events and all.
    /// </summary>
    internal bool SharesAGraph
    {
        get
        {
            for (int i = 0; i < m_Outputs.Count; i++)
                if (m_Outputs[i].Graph.OutputCount > 1)
                    return true;
            return false;
        }
    }

    /// <summary>Whether <see cref="FinishStep"/> raises clip events or throws, and so may run game code.</summary>
    internal bool FinishRunsGameCode => m_DeferredEvents.Count > 0 || m_StepFailure != null;

    /// <summary>
    /// On the frame's thread: decides which outputs this step evaluates and binds their clips, so that the pose
    /// work after touches nothing but this animator's own data and its graphs.
    /// </summary>
    internal StepKind BeginStep(float deltaTime, float unscaledDeltaTime)
    {
        m_Pending.Clear();
        if (CullingMode != AnimatorCullingMode.AlwaysAnimate && !IsVisible)
            return StepKind.None;
        if (SharesAGraph)
        {
            Step(deltaTime, unscaledDeltaTime);
            return StepKind.Done;
        }
        DeltaPosition = System.Numerics.Vector3.Zero;
        for (int i = 0; i < m_Outputs.Count; i++)
        {
            var o = m_Outputs[i];
            var g = o.Graph;
            if (!g.IsValid || !g.IsPlaying || g.TimeUpdateMode == DirectorUpdateMode.Manual)
                continue;
            if (!IsAlive(this) || !o.Source.IsValid)
                continue;
            EnsureBound();
            BindTree(o.Source.Node!);
            m_Pending.Add(
                new PendingOutput
                {
                    Output = o,
                    DeltaTime =
                        g.TimeUpdateMode == DirectorUpdateMode.UnscaledGameTime
                            ? unscaledDeltaTime
                            : deltaTime,
                }
            );
        }
        return m_Pending.Count > 0 ? StepKind.Pose : StepKind.None;
    }

    /// <summary>
    /// On any thread: advances the graphs' clocks and works out each pending output's pose; the clip events they
    /// pass wait for <see cref="FinishStep"/>. A failure is kept for it too.
    /// </summary>
    internal void EvaluatePoses()
    {
        m_Depth = 0;
        m_DeferEvents = true;
        try
        {
            var pending = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Pending);
            for (int i = 0; i < pending.Length; i++)
            {
                ref var p = ref pending[i];
                // Each output's pose stays rented until the bones are written: the next one rents above it.
                p.Pose = EvaluateRoot(p.Output.Source.Node!, p.DeltaTime);
            }
        }
        catch (Exception e)
        {
            m_StepFailure = e;
        }
        m_DeferEvents = false;
    }

    /// <summary>
    /// On the frame's thread: writes the poses to the bones in output order, then raises the clip events that the
    /// evaluation passed; throws what the evaluation threw.
    /// </summary>
    internal void FinishStep()
    {
        if (m_StepFailure is { } failure)
        {
            m_StepFailure = null;
            m_Pending.Clear();
            m_DeferredEvents.Clear();
            m_Depth = 0;
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
        // An animator destroyed by an earlier one's event handler writes nothing and raises nothing more.
        bool alive = IsAlive(this);
        // The root motion is this step's alone, also when a handler evaluated the animator by hand meanwhile.
        if (alive && m_Pending.Count > 0)
            DeltaPosition = System.Numerics.Vector3.Zero;
        for (int i = 0; alive && i < m_Pending.Count; i++)
            if (m_Pending[i].Pose is { } pose)
                Apply(pose, m_Pending[i].Output.Weight);
        m_Pending.Clear();
        m_Depth = 0;
        if (!alive)
            m_DeferredEvents.Clear();
        for (int i = 0; i < m_DeferredEvents.Count; i++)
        {
            var (clip, from, to) = m_DeferredEvents[i];
            FireEvents(clip, from, to);
        }
        m_DeferredEvents.Clear();
    }
}
