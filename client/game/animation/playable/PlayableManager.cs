using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using GameLog = VxGame.Log.Log;

namespace VxGame.PlayableController;

/// <summary>One use-counted object.</summary>
public sealed class ReferenceCount<T>(T obj)
{
    internal T refObj = obj;
    internal int refCount = 1;

    public void IncRef() => refCount++;

    public void DecRef() => refCount = Math.Max(0, refCount - 1);

    public bool HasRef => refCount > 0;
}

/// <summary>A loaded controller asset with its parameter map and flattened data, shared by every controller of it.</summary>
public sealed class ControllerConstantSet : IDisposable
{
    public ControllerConstantSet(ControllerConstant constant)
    {
        Constant = constant;
        var map = new Dictionary<int, int>(constant.parameters?.Length ?? 0);
        for (int i = 0; i < (constant.parameters?.Length ?? 0); i++)
            map.TryAdd(constant.parameters![i].id, i);
        ParametersMap = map;
        JobConstant = new ControllerJobConstant(constant, map);
    }

    public ControllerConstant Constant { get; }
    public Dictionary<int, int> ParametersMap { get; }
    public ControllerJobConstant JobConstant { get; }

    public void Dispose()
    {
        JobConstant.Dispose();
        ParametersMap.Clear();
    }
}

/// <summary>
/// The hub of the playable animation library: its switches, the camera position for distance detail, the host
/// operations through which it loads clips and masks (it has no asset system of its own), the shared controller
/// assets, and the live animators and controllers, which <see cref="Update"/> drives once a frame.
/// </summary>
public static class PlayableManager
{
    public static bool EnablePlayable = true;
    public static bool ForceSyncLoad;
    public static bool EnableFullLog;
    public static bool EnableBakedBindings = true;
    public static bool EnableAnimationQuality = true;
    public static bool EnableStateMachineJobs;
    public static Vector3 MainCameraPosition;

    // The game's clip and mask loaders fill these as it starts (GamePlayableManager); until then each holds its
    // do-nothing default, which the start-up check counts as empty.
    [Hook(Default = nameof(NoCachedClip))]
    internal static Func<int, AnimationClip?> GetClipFromCache = NoCachedClip;

    [Hook(Default = nameof(NoPreload))]
    internal static Action<int, bool> PreLoadClip = NoPreload;

    [Hook(Default = nameof(NoClip))]
    internal static Func<int, bool, AnimationClip?> LoadClip = NoClip;

    [Hook(Default = nameof(NoClipLater))]
    internal static Action<int, bool, Action<AnimationClip?>> LoadClipAsync = NoClipLater;

    [Hook(Default = nameof(NoUnload))]
    internal static Action<AnimationClip?> UnloadClip = NoUnload;

    [Hook(Default = nameof(NoMask))]
    internal static Func<int, AvatarMask?> LoadMask = NoMask;

    /// <summary>Reads a controller asset's bytes by resource id; none when it is missing. Installed by the game.</summary>
    [Hook(Default = nameof(NoControllerBytes))]
    internal static Func<long, byte[]?> LoadControllerBytes = NoControllerBytes;

    /// <summary>Where the main camera is, when there is one.</summary>
    [Hook]
    internal static Func<Vector3?> MainCamera = MainCameraInScene;

    static AnimationClip? NoCachedClip(int clipId) => null;

    static void NoPreload(int clipId, bool keepLong) { }

    static AnimationClip? NoClip(int clipId, bool keepLong) => null;

    static void NoClipLater(int clipId, bool keepLong, Action<AnimationClip?> done) { }

    static void NoUnload(AnimationClip? clip) { }

    static AvatarMask? NoMask(int logicId) => null;

    static byte[]? NoControllerBytes(long resourceId) => null;

    static Vector3? MainCameraInScene() =>
        Camera.Main is { } c && EngineObject.IsAlive(c) ? c.Transform.Position : null;

    static readonly HashSet<PlayableController> m_Controllers = [];
    public static PlayableController[] ControllerArray { get; private set; } = [];
    static readonly HashSet<VxAnimator> m_Animators = [];
    static VxAnimator[] s_AnimatorArray = [];
    static readonly Dictionary<long, ReferenceCount<ControllerConstantSet>> m_Constants = [];
    static readonly Dictionary<int, AvatarMask?> m_MaskCache = [];

    public static int ConstantCount => m_Constants.Count;

    public static int AnimatorCount => m_Animators.Count;

    public static ControllerConstantSet? GetConstant(long resourceId)
    {
        if (resourceId == 0)
            return null;
        if (m_Constants.TryGetValue(resourceId, out var cached))
        {
            cached.IncRef();
            return cached.refObj;
        }
        var bytes = LoadControllerBytes(resourceId);
        if (bytes == null)
            return null;
        ControllerConstant constant;
        try
        {
            constant = ControllerFile.Read($"controller {resourceId}", bytes);
        }
        catch (ControllerFormatException e)
        {
            GameLog.Error("PlayableManager", e.Message, false);
            return null;
        }
        var set = new ControllerConstantSet(constant);
        m_Constants[resourceId] = new ReferenceCount<ControllerConstantSet>(set);
        return set;
    }

    public static void ReleaseConstant(long resourceId)
    {
        if (!m_Constants.TryGetValue(resourceId, out var entry))
            return;
        entry.DecRef();
        if (entry.HasRef)
            return;
        entry.refObj.Dispose();
        m_Constants.Remove(resourceId);
    }

    public static void PreloadConstant(long resourceId, bool keepLong)
    {
        if (m_Constants.ContainsKey(resourceId))
            return;
        var set = GetConstant(resourceId);
        if (set == null)
            return;
        foreach (int clip in set.Constant.animationClips ?? [])
            PreLoadClip(clip, keepLong);
    }

    public static AvatarMask? GetAvatarMask(int logicId)
    {
        if (m_MaskCache.TryGetValue(logicId, out var mask))
            return mask;
        mask = LoadMask(logicId);
        m_MaskCache[logicId] = mask;
        return mask;
    }

    public static void AddVxAnimator(VxAnimator animator)
    {
        if (animator != null && m_Animators.Add(animator))
            s_AnimatorArray = [.. m_Animators];
    }

    public static void DeleteVxAnimator(VxAnimator animator)
    {
        if (animator != null && m_Animators.Remove(animator))
            s_AnimatorArray = [.. m_Animators];
    }

    public static void AddPlayableController(PlayableController? controller)
    {
        if (controller != null && m_Controllers.Add(controller))
            ControllerArray = [.. m_Controllers];
    }

    public static void DeletePlayableController(PlayableController? controller)
    {
        if (controller == null || !m_Controllers.Remove(controller))
            return;
        controller.DestroyAll();
        ControllerArray = [.. m_Controllers];
    }

    /// <summary>Once a frame: the camera position, every animator's step, then every controller's due update.</summary>
    public static void Update(float elapsedSeconds)
    {
        // The job path covers the engine's pose step that follows this update too.
        AnimationSystem.PoseJobs = EnableStateMachineJobs;
        if (MainCamera() is { } camera)
            MainCameraPosition = camera;
        // Both arrays are replaced, never changed, so a callback that adds or removes keeps this walk whole.
        var animators = s_AnimatorArray;
        foreach (var a in animators)
        {
            a.OnUpdate(elapsedSeconds);
            if (EnableFullLog)
                PrintVxAnimatorInfo(a);
        }
        var controllers = ControllerArray;
        // The state machines of every due character are made ready first and run after as one batch, spread over
        // the workers with the main thread taking part; each controller's graph step still follows its own state
        // machine update.
        s_JobCount = 0;
        foreach (var c in controllers)
        {
            if (!c.IsInitialized)
                continue;
            c.PreUpdate(elapsedSeconds);
            if (c.NeedUpdate)
            {
                if (c.BeginUpdateStateMachine(c.m_UpdateTime))
                    QueueJob(c);
                c.m_UpdateTime = 0f;
            }
            if (!c.UsesJobs)
                c.PostUpdate();
        }
        if (s_JobCount == 0 && !HasJobControllers(controllers))
            return;
        RunQueuedJobs();
        foreach (var c in controllers)
        {
            if (!c.IsInitialized || !c.UsesJobs)
                continue;
            c.CompleteUpdateStateMachine();
            c.PostUpdate();
        }
    }

    // The batch: chains queued this frame, and the counter by which threads take them. The counter stands past any
    // count while no batch is open, so that a worker waking late takes nothing; a slot it read just before a batch
    // closed names a controller whose chain runs at most once whoever takes it.
    const int Closed = int.MaxValue / 2;

    // A chain is a few microseconds of work, less than waking a worker costs: every worker woken for a small batch
    // spins beside the main thread and slows it more than it helps, so one is woken for each this many chains.
    const int ChainsPerWorker = 32;
    static PlayableController[] s_Jobs = new PlayableController[64];
    static int s_JobCount;
    static int s_NextJob = Closed;
    static readonly JobHelpers s_Helpers = new(static _ => TakeJobs());

    static void QueueJob(PlayableController c)
    {
        if (s_JobCount == s_Jobs.Length)
            Array.Resize(ref s_Jobs, s_Jobs.Length * 2);
        s_Jobs[s_JobCount++] = c;
    }

    /// <summary>
    /// Runs the queued chains: the main thread takes them one by one from a shared counter, and so does a worker
    /// for every <see cref="ChainsPerWorker"/> chains. The main thread never waits for a worker to wake: it closes
    /// the batch once every chain is taken, and a chain a worker still runs is waited for by its own completion.
    /// </summary>
    static void RunQueuedJobs()
    {
        int count = s_JobCount;
        if (count == 0)
            return;
        Volatile.Write(ref s_NextJob, 0);
        int helpers = Math.Min(Jobs.WorkerCount, count / ChainsPerWorker);
        s_Helpers.Wake(helpers);
        TakeJobs();
        Interlocked.Exchange(ref s_NextJob, Closed);
        s_JobCount = 0;
    }

    static void TakeJobs()
    {
        int i;
        while ((i = Interlocked.Increment(ref s_NextJob) - 1) < Volatile.Read(ref s_JobCount))
            s_Jobs[i].m_JobChain!.TryRun();
    }

    static bool HasJobControllers(PlayableController[] controllers)
    {
        foreach (var c in controllers)
            if (c.UsesJobs)
                return true;
        return false;
    }

    public static void ClearAll()
    {
        foreach (var c in m_Controllers)
            c.DestroyAll();
        m_Controllers.Clear();
        ControllerArray = [];
    }

    /// <summary>Writes, for an animator's weighted layers, its current and next states and their weighted clips to the log.</summary>
    public static void PrintVxAnimatorInfo(VxAnimator animator)
    {
        var c = animator.controller;
        if (c == null || !c.IsInitialized)
            return;
        for (int layer = 0; layer < c.layerCount; layer++)
        {
            if (c.GetLayerMixerWeight(layer) == 0f)
                continue;
            var current = c.GetCurrentAnimatorStateInfo(layer);
            var next = c.GetNextAnimatorStateInfo(layer);
            GameLog.Info(
                "PlayableManager",
                $"{animator.Name} layer {layer}: current {current.shortNameHash} at {current.normalizedTime:0.###}, next {next.shortNameHash} at {next.normalizedTime:0.###}, clips {c.DescribeClips(layer)}",
                false
            );
        }
    }

    /// <summary>Puts every switch, delegate and registry back to its first state, for tests.</summary>
    public static void Reset()
    {
        ClearAll();
        foreach (var e in m_Constants.Values)
            e.refObj.Dispose();
        m_Constants.Clear();
        m_MaskCache.Clear();
        m_Animators.Clear();
        s_AnimatorArray = [];
        EnablePlayable = true;
        ForceSyncLoad = false;
        EnableFullLog = false;
        EnableBakedBindings = true;
        EnableAnimationQuality = true;
        EnableStateMachineJobs = false;
        AnimationSystem.PoseJobs = false;
        MainCameraPosition = Vector3.Zero;
        GetClipFromCache = NoCachedClip;
        PreLoadClip = NoPreload;
        LoadClip = NoClip;
        LoadClipAsync = NoClipLater;
        UnloadClip = NoUnload;
        LoadMask = NoMask;
        LoadControllerBytes = NoControllerBytes;
        MainCamera = MainCameraInScene;
    }
}
