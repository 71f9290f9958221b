using System.Numerics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Cameras;

/// <summary>
/// A virtual camera made of the virtual cameras below it: it shows one live child, or a blend between two, and its
/// own extensions then act on that result.
/// </summary>
public abstract class ParentCamera : VirtualCameraBase
{
    readonly List<VirtualCameraBase> m_Children = [];
    bool m_ChildrenValid;
    int m_RoundRobin;

    /// <summary>Used when no custom blend names the pair.</summary>
    public BlendDefinition DefaultBlend { get; set; } = new(BlendStyle.EaseInOut, 0.5f);

    /// <summary>
    /// Blends for particular pairs of children, searched before <see cref="DefaultBlend"/>; null for none.
    /// </summary>
    public CustomBlends? CustomBlends { get; set; }

    /// <summary>The live child, or null.</summary>
    public VirtualCameraBase? LiveChild { get; protected set; }

    /// <summary>The blend in progress, or null.</summary>
    public CameraBlend? ActiveBlend { get; protected set; }

    /// <summary>Whether the parent is blending between two children now.</summary>
    public bool IsBlending => ActiveBlend is not null;

    /// <summary>The enabled virtual cameras directly below this one (nested ones belong to their own parent), in child order.</summary>
    public IReadOnlyList<VirtualCameraBase> ChildCameras
    {
        get
        {
            if (!m_ChildrenValid)
            {
                m_Children.Clear();
                CollectChildren(Transform);
                m_ChildrenValid = true;
            }
            return m_Children;
        }
    }

    void CollectChildren(Transform node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var camera = child.SceneObject.GetComponent<VirtualCameraBase>();
            if (camera is not null && EngineObject.IsAlive(camera) && camera.IsActiveAndEnabled)
                m_Children.Add(camera);
            else if (camera is null)
                CollectChildren(child);
        }
    }

    internal void InvalidateChildren() => m_ChildrenValid = false;

    /// <summary>Whether a child is the live one or takes part in the blend.</summary>
    public bool IsLiveChild(VirtualCameraBase child) =>
        LiveChild == child || (ActiveBlend is not null && ActiveBlend.Uses(child));

    /// <summary>The child that should be live now; called once per update before the blend is worked out.</summary>
    protected abstract VirtualCameraBase? ChooseCurrentChild(float deltaTime);

    /// <summary>The blend to a new child, from the custom blends when they name the pair.</summary>
    protected virtual BlendDefinition LookUpBlend(VirtualCameraBase? from, VirtualCameraBase to)
    {
        if (from is null)
            return BlendDefinition.Cut;
        if (
            CustomBlends is not null
            && CustomBlends.TryFind(from.SceneObject.Name, to.SceneObject.Name, out var blend)
        )
            return blend;
        return DefaultBlend;
    }

    /// <summary>
    /// Picks the live child, starts a blend when it changes, updates the children and takes their (blended) pose.
    /// </summary>
    protected override void InternalUpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        var previous = LiveChild;
        var next = ChooseCurrentChild(deltaTime);
        if (next != previous && next is not null)
        {
            var blend = LookUpBlend(previous, next);
            ICameraStateSource? from = ActiveBlend ?? (ICameraStateSource?)previous;
            if (deltaTime < 0f || blend.IsCut || from is null)
                ActiveBlend = null;
            else
                ActiveBlend = new CameraBlend(from, next, blend);
            next.OnTransitionFromCamera(from, worldUp, deltaTime);
            LiveChild = next;
        }
        else if (ActiveBlend is not null)
            ActiveBlend.Advance(deltaTime);

        if (ActiveBlend is not null && ActiveBlend.IsComplete)
            ActiveBlend = null;

        UpdateStandbyChildren(worldUp, deltaTime);
        var state = CameraState.Default;
        if (ActiveBlend is not null)
        {
            ActiveBlend.UpdateCameras(worldUp, deltaTime);
            state = ActiveBlend.State;
        }
        else if (LiveChild is not null)
        {
            LiveChild.UpdateCameraState(worldUp, deltaTime);
            state = LiveChild.State;
        }
        else
        {
            state.RawPosition = Transform.Position;
            state.RawOrientation = Transform.Rotation;
        }
        InvokeAllStages(ref state, deltaTime);
        State = state;
    }

    // Children that are not live update by their standby mode: always, one of them each frame, or never.
    void UpdateStandbyChildren(Vector3 worldUp, float deltaTime)
    {
        var children = ChildCameras;
        int roundRobinCount = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (IsLiveChild(c))
                continue;
            if (c.StandbyUpdate == StandbyUpdateMode.Always)
                c.UpdateCameraState(worldUp, deltaTime);
            else if (c.StandbyUpdate == StandbyUpdateMode.RoundRobin)
                roundRobinCount++;
        }
        if (roundRobinCount == 0)
            return;
        m_RoundRobin = (m_RoundRobin + 1) % roundRobinCount;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (IsLiveChild(c) || c.StandbyUpdate != StandbyUpdateMode.RoundRobin)
                continue;
            if (k++ == m_RoundRobin)
            {
                c.UpdateCameraState(worldUp, deltaTime);
                break;
            }
        }
    }

    /// <summary>Finds the children again and starts with no live child.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        m_ChildrenValid = false;
        LiveChild = null;
        ActiveBlend = null;
    }
}

/// <summary>Reads which state an animator is in, so that a state-driven camera can follow it.</summary>
public interface IAnimatorStateSource
{
    /// <summary>The hash of the current state of a layer; false when the animator cannot say.</summary>
    bool TryGetCurrentState(int layer, out int stateHash);
}

/// <summary>
/// Which child goes live in an animator state: after a wait, and then for at least a minimum time. An instruction
/// whose camera is missing keeps the camera that was live.
/// </summary>
public sealed record StateInstruction(
    int StateHash,
    VirtualCameraBase? Camera,
    float ActivateAfter = 0f,
    float MinDuration = 0f
);

/// <summary>
/// A parent camera whose live child follows the state of an animator: each instruction names a state and the child
/// for it. Without an animator, or in a state no instruction names, the child with the highest priority is live.
/// </summary>
public sealed class StateDrivenCamera : ParentCamera
{
    /// <summary>The animator whose state picks the live child; null makes the highest-priority child live.</summary>
    public IAnimatorStateSource? AnimatedTarget { get; set; }

    /// <summary>The animator layer whose state is read.</summary>
    public int LayerIndex { get; set; }

    /// <summary>
    /// Which child each animator state makes live, with the wait before it goes live and the least time it stays.
    /// </summary>
    public List<StateInstruction> Instructions { get; } = [];

    VirtualCameraBase? m_Pending;
    float m_PendingTime;
    float m_LiveTime;

    /// <summary>
    /// The child for the animator's current state, after its wait; the highest-priority child when no instruction names
    /// the state.
    /// </summary>
    protected override VirtualCameraBase? ChooseCurrentChild(float deltaTime)
    {
        var children = ChildCameras;
        if (children.Count == 0)
            return null;
        float dt = MathF.Max(0f, deltaTime);
        m_LiveTime += dt;

        StateInstruction? instruction = null;
        var live = LiveChild;
        if (
            AnimatedTarget is not null
            && AnimatedTarget.TryGetCurrentState(LayerIndex, out int hash)
        )
        {
            foreach (var i in Instructions)
                if (i.StateHash == hash)
                {
                    instruction = i;
                    break;
                }
        }
        bool missing =
            instruction is not null
            && (
                !EngineObject.IsAlive(instruction.Camera) || !instruction.Camera!.IsActiveAndEnabled
            );
        if (missing && EngineObject.IsAlive(live) && live!.IsActiveAndEnabled)
            return live;
        var wanted = missing
            ? HighestPriority(children)
            : instruction?.Camera ?? HighestPriority(children);
        if (
            deltaTime < 0f
            || live is null
            || !EngineObject.IsAlive(live)
            || !live.IsActiveAndEnabled
        )
        {
            m_Pending = null;
            m_LiveTime = 0f;
            return wanted;
        }
        if (wanted == live)
        {
            m_Pending = null;
            return live;
        }
        if (wanted != m_Pending)
        {
            m_Pending = wanted;
            m_PendingTime = 0f;
        }
        else
            m_PendingTime += dt;
        float after = instruction?.ActivateAfter ?? 0f;
        float minDuration = MinDurationOf(live);
        if (m_PendingTime < after || m_LiveTime < minDuration)
            return live;
        m_Pending = null;
        m_LiveTime = 0f;
        return wanted;
    }

    float MinDurationOf(VirtualCameraBase camera)
    {
        foreach (var i in Instructions)
            if (i.Camera == camera)
                return i.MinDuration;
        return 0f;
    }

    static VirtualCameraBase? HighestPriority(IReadOnlyList<VirtualCameraBase> children)
    {
        // By index: a foreach over the interface boxes the list's enumerator, every frame of a live rig.
        VirtualCameraBase? best = null;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (best is null || c.Priority > best.Priority)
                best = c;
        }
        return best;
    }
}

/// <summary>One step of a blend-list camera: the child, the blend into it, and how long it holds before the next.</summary>
public sealed record BlendListInstruction(
    VirtualCameraBase Camera,
    float Hold,
    BlendDefinition Blend
);

/// <summary>A parent camera that plays its children one after another, blending between them, from when it goes live.</summary>
public sealed class BlendListCamera : ParentCamera
{
    /// <summary>The children in the order they play, each with its hold and its blend.</summary>
    public List<BlendListInstruction> Instructions { get; } = [];

    /// <summary>Whether the list starts over after its last camera's hold.</summary>
    public bool Loop { get; set; }

    float m_Time;
    int m_Current = -1;

    /// <summary>The child whose turn it is, moving to the next once the current one's hold has passed.</summary>
    protected override VirtualCameraBase? ChooseCurrentChild(float deltaTime)
    {
        if (Instructions.Count == 0)
            return null;
        if (deltaTime < 0f || m_Current < 0)
        {
            m_Current = 0;
            m_Time = 0f;
            return Instructions[0].Camera;
        }
        m_Time += deltaTime;
        float total = 0f;
        foreach (var i in Instructions)
            total += MathF.Max(0f, i.Hold);
        while (m_Current < Instructions.Count - 1 || (Loop && total > 0f))
        {
            float hold = Instructions[m_Current].Hold;
            if (m_Time < hold)
                break;
            m_Time -= hold;
            m_Current = (m_Current + 1) % Instructions.Count;
        }
        return Instructions[m_Current].Camera;
    }

    /// <summary>Blends into a child by its instruction's blend.</summary>
    protected override BlendDefinition LookUpBlend(VirtualCameraBase? from, VirtualCameraBase to)
    {
        if (from is null)
            return BlendDefinition.Cut;
        foreach (var i in Instructions)
            if (i.Camera == to)
                return i.Blend;
        return DefaultBlend;
    }

    /// <summary>Starts the list from its first step when the camera is enabled.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        m_Current = -1;
        m_Time = 0f;
    }
}
