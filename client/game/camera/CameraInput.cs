/*
 * Turns drags into yaw and pitch changes through per-type sensitivities, and plays one camera
 * animation at a time from a cache keyed by resource id. PlayAnimation registers a path and passes
 * on to PlayAnimationByResId, which starts a cached curve at once or begins an async load that
 * ends in OnAnimationLoadFinish. m_WaitLoadAnimationResId names the load that may still start
 * playing; one that arrives under another id is only cached. UpdateAnimationDeltaTime moves the
 * play time on, and GetExtraValue samples the curve there and combines it with the extra roll and
 * depth.
 */
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxGame.Log;

namespace ViDizurevoz.CameraManagement;

/// <summary>Extra camera motion that the offset extension adds after the rig placed the camera.</summary>
public interface ICameraInput
{
    /// <summary>A position offset in camera space, a rotation and a field of view (0 or less leaves the lens).</summary>
    void GetExtraValue(out Vector3 pos, out Quaternion rot, out float fov);
}

/// <summary>
/// A camera's drag settings (sensitivities, limits, lerp scales, the pitch table), and the player of its short
/// camera animations with the script-set extra roll and depth.
/// </summary>
public class CameraInput : Behaviour, ICameraInput
{
    protected const string Module = "CameraInput";

    /// <summary>How strongly a drag turns the camera: degrees of yaw and axis units of pitch per unit of drag.</summary>
    public sealed class Sensitivity
    {
        public float yaw;
        public float pitch;

        public Sensitivity() { }

        public Sensitivity(float yaw, float pitch)
        {
            this.yaw = yaw;
            this.pitch = pitch;
        }
    }

    /// <summary>A play request's scales, carried through the load.</summary>
    public readonly record struct CameraAnimationCurveInfo(
        float xScale,
        float yScale,
        float zScale,
        float yawScale,
        float pitchScale,
        float rollScale
    );

    internal bool AllowYaw = true;
    internal bool AllowPitch = true;
    public float YawLerpScale = 1f;
    public float PitchLerpScale = 1f;
    public float AutoAimLerpScale = 10f;
    internal CameraPitchData? PitchToYAxisData;
    internal bool EnableAnimationCurve = true;
    public float MinPitch = 0f;
    public float MaxPitch = 1f;
    internal bool CanYawWrap = true;
    public float MinYaw = -180f;
    public float MaxYaw = 180f;

    /// <summary>
    /// Loaded curves by resource id. Each entry stands for one load that Clear gives back. The
    /// value is null when the loaded asset was not a CameraAnimationCurve; such an entry still
    /// counts as cached, so the id is not loaded again.
    /// </summary>
    protected readonly Dictionary<long, CameraAnimationCurve?> m_AnimationCurveDict = new(8);
    protected CameraAnimationCurve? m_CurAnimation;
    protected float m_CurAnimationDuration;
    /// <summary>
    /// Infinity means nothing is playing: no finite duration exceeds it, so the time does not
    /// advance and sampling gives neutral values.
    /// </summary>
    protected float m_CurAnimationPlayTime = float.PositiveInfinity;
    /// <summary>
    /// The id whose arrival starts playback; 0 when no load is awaited.
    /// </summary>
    protected long m_WaitLoadAnimationResId;
    protected float m_ExtraRoll;
    protected float m_ExtraPosZ;
    /// <summary>
    /// Divides a sensitivity when it is set and multiplies it when it is read. With a ratio of 100,
    /// setting 40 stores 0.4 and reading gives 40 again. CalcDragData uses the stored 0.4, and
    /// changing the ratio does not rescale what is already stored.
    /// </summary>
    protected int m_SensitivityRatio = 1;

    internal Dictionary<int, Sensitivity> Sensitivities = new()
    {
        [1] = new Sensitivity(0.4f, 0.002f),
    };

    public float CurrentPlayTime => m_CurAnimationPlayTime;

    public CameraAnimationCurve? CurrentAnimation => m_CurAnimation;

    public long WaitLoadAnimationResId => m_WaitLoadAnimationResId;

    protected override void Awake()
    {
        PitchToYAxisData?.GenDict();
        m_CurAnimation = null;
        m_CurAnimationDuration = 0f;
        m_CurAnimationPlayTime = float.PositiveInfinity;
    }

    protected override void OnDestroy() => Clear();

    /// <summary>Gives back every cached animation and ends the current one, so nothing unloaded is read later.</summary>
    public virtual void Clear()
    {
        // Unloading is skipped once the resource system is no longer valid, but the cache and the
        // playback state are reset either way.
        foreach (var (resId, asset) in m_AnimationCurveDict)
            if (ResourceSystem.IsValid)
                ResourceSystem.UnloadAsset(resId, false, PoolType.UseEnable);
        m_AnimationCurveDict.Clear();
        SetAnimationCurve(null, float.PositiveInfinity);
        m_CurAnimationDuration = 0f;
        m_WaitLoadAnimationResId = 0;
    }

    // ---- drag settings ----

    public void SetDragSensitivity(int type, bool isYaw, float value)
    {
        // A new type starts with both axes at 0, so the axis not set by this call leaves the
        // camera unturned until it gets a value of its own.
        if (!Sensitivities.TryGetValue(type, out var s))
            Sensitivities[type] = s = new Sensitivity(0f, 0f);
        if (isYaw)
            s.yaw = value / m_SensitivityRatio;
        else
            s.pitch = value / m_SensitivityRatio;
    }

    /// <summary>A missing type is an error of the caller: the key-not-found error reaches it.</summary>
    public float GetDragSensitivity(int type, bool isYaw)
    {
        var s = Sensitivities[type];
        return (isYaw ? s.yaw : s.pitch) * m_SensitivityRatio;
    }

    public void SetRotationLerpScale(bool isYaw, float scale)
    {
        if (isYaw)
            YawLerpScale = scale;
        else
            PitchLerpScale = scale;
    }

    public float GetRotationLerpScale(bool isYaw) => isYaw ? YawLerpScale : PitchLerpScale;

    /// <summary>A drag as yaw and pitch changes; dragging up lowers the pitch axis.</summary>
    public void CalcDragData(
        int type,
        float deltaX,
        float deltaY,
        out float deltaYaw,
        out float deltaPitch
    )
    {
        // An unknown type throws here too, as in GetDragSensitivity. With the default type 1, a
        // drag of (100, 50) gives a yaw change of 40 and a pitch change of -0.1. A disallowed axis
        // gives 0.
        var s = Sensitivities[type];
        deltaYaw = AllowYaw ? s.yaw * deltaX : 0f;
        deltaPitch = AllowPitch ? -(s.pitch * deltaY) : 0f;
    }

    public float GetPitchByYAxis(float yAxis) =>
        PitchToYAxisData is not null && PitchToYAxisData.GetNearestPitch(yAxis, out float pitch)
            ? pitch
            : 0f;

    /// <summary>
    /// Without a table, or when the lookup fails, the answer is 0.5, halfway between the default
    /// MinPitch and MaxPitch.
    /// </summary>
    public float GetYAxisByPitch(float pitch) =>
        PitchToYAxisData is not null && PitchToYAxisData.GetNearestYAxis(pitch, out float y)
            ? y
            : 0.5f;

    /// <summary>
    /// Converts the axis value to a pitch, adds the change there and converts back, so deltaPitch
    /// is in the table's pitch units and not in axis units. If either lookup fails, the axis value
    /// comes back unchanged.
    /// </summary>
    public float GetNewYAxisByDeltaPitch(float yAxis, float deltaPitch)
    {
        if (PitchToYAxisData is null || !PitchToYAxisData.GetNearestPitch(yAxis, out float pitch))
            return yAxis;
        return PitchToYAxisData.GetNearestYAxis(pitch + deltaPitch, out float y) ? y : yAxis;
    }

    public float GetAutoAimLerpScale() => AutoAimLerpScale;

    public void SetSensitivityRatio(int ratio) => m_SensitivityRatio = ratio;

    public void SetExtraRoll(float roll) => m_ExtraRoll = roll;

    public void SetExtraPosZ(float posZ) => m_ExtraPosZ = posZ;

    // ---- animation ----

    public void PlayAnimation(
        string aniPath,
        float xScale,
        float yScale,
        float zScale,
        float yawScale,
        float pitchScale,
        float rollScale
    ) =>
        PlayAnimationByResId(
            ResourceSystem.Register(aniPath, ""),
            xScale,
            yScale,
            zScale,
            yawScale,
            pitchScale,
            rollScale
        );

    public void PlayAnimationByResId(
        long resId,
        float xScale,
        float yScale,
        float zScale,
        float yawScale,
        float pitchScale,
        float rollScale
    )
    {
        if (m_AnimationCurveDict.TryGetValue(resId, out var cached))
        {
            // Forgetting the awaited load keeps an earlier request that is still loading from
            // replacing this animation when it arrives.
            m_WaitLoadAnimationResId = 0;
            // The scales are written to the cached curve itself, so they stay on it until the next
            // request for this id sets others.
            cached?.SetAniCurveScale(xScale, yScale, zScale, yawScale, pitchScale, rollScale);
            SetAnimationCurve(cached, 0f);
            return;
        }
        // Set before the load starts, so that the callback finds the id whenever it runs. The
        // current animation ends right away, and nothing plays until the load completes.
        m_WaitLoadAnimationResId = resId;
        SetAnimationCurve(null, float.PositiveInfinity);
        var info = new CameraAnimationCurveInfo(
            xScale,
            yScale,
            zScale,
            yawScale,
            pitchScale,
            rollScale
        );
        ResourceSystem.LoadAsset<CameraAnimationCurve>(
            resId,
            new AssetCallBack(OnAnimationLoadFinish, info),
            LoadOperate.Async,
            100000
        );
    }

    protected void OnAnimationLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? parm
    )
    {
        if (errCode != StatusCode.Complete)
        {
            Log.Error(
                Module,
                $"CameraInput.OnAnimationLoadFinish Fail: errCode:{(int)errCode} resId:{resId}",
                false
            );
            ResourceSystem.UnloadAsset(resId, true);
            // Cleared only if it is still this id; a newer request for another animation keeps
            // waiting for its own load.
            if (m_WaitLoadAnimationResId == resId)
                m_WaitLoadAnimationResId = 0;
            return;
        }
        // The component can be destroyed while the load runs. Its cache has been cleared by then
        // and nothing would give the asset back later, so it is given back here.
        if (!EngineObject.IsAlive(this))
        {
            ResourceSystem.UnloadAsset(resId, false, PoolType.UseEnable);
            return;
        }
        // An earlier load of the same id has already filled the cache. Clear unloads once per
        // entry, so this additional load has to be given back now.
        if (m_AnimationCurveDict.ContainsKey(resId))
        {
            ResourceSystem.UnloadAsset(resId, false, PoolType.UseEnable);
            return;
        }
        var curve = asset as CameraAnimationCurve;
        m_AnimationCurveDict[resId] = curve;
        // If A is requested and then B before A arrives, the awaited id is B: A is cached without
        // playing, and B starts from 0 with its own scales from parm.
        if (resId == m_WaitLoadAnimationResId)
        {
            m_WaitLoadAnimationResId = 0;
            if (parm is CameraAnimationCurveInfo i)
                curve?.SetAniCurveScale(
                    i.xScale,
                    i.yScale,
                    i.zScale,
                    i.yawScale,
                    i.pitchScale,
                    i.rollScale
                );
            SetAnimationCurve(curve, 0f);
        }
    }

    /// <summary>Makes an animation current from a play time.</summary>
    public void SetAnimationCurve(CameraAnimationCurve? animationCurve, float playTime)
    {
        m_CurAnimation = animationCurve;
        // Without a curve the duration is 0, so the play time stands still at 0 as well as at
        // infinity.
        m_CurAnimationDuration = animationCurve?.Duration ?? 0f;
        m_CurAnimationPlayTime = playTime;
    }

    /// <summary>
    /// Ends the animation. The load being waited for is forgotten too, so that it does not start playing when it
    /// arrives after the stop; it is only cached.
    /// </summary>
    public void StopAnimation()
    {
        m_WaitLoadAnimationResId = 0;
        SetAnimationCurve(null, 0f);
    }

    public void UpdateAnimationDeltaTime(float deltaTime)
    {
        // The last step may carry the time past the end, which is what finishes the animation:
        // with duration 1, time 0.95 and a step of 0.1 the time becomes 1.05, and sampling turns
        // neutral.
        if (m_CurAnimationDuration > m_CurAnimationPlayTime)
            m_CurAnimationPlayTime += deltaTime;
    }

    /// <summary>
    /// Samples at the given time without changing any state. Turning EnableAnimationCurve off
    /// silences the output only; the play time still advances, so turning it on again resumes
    /// further along.
    /// </summary>
    public void GetAnimationValue(
        float timeSinceStart,
        out Vector3 pos,
        out Quaternion rot,
        out float fov
    )
    {
        if (
            EnableAnimationCurve
            && m_CurAnimation is not null
            && timeSinceStart <= m_CurAnimationDuration
        )
        {
            m_CurAnimation.GetCurveValue(timeSinceStart, out pos, out rot, out fov);
            return;
        }
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        fov = 0f;
    }

    public void GetExtraValue(out Vector3 pos, out Quaternion rot, out float fov)
    {
        pos = new Vector3(0f, 0f, m_ExtraPosZ);
        rot = VxMath.EulerToQuaternion(0f, 0f, m_ExtraRoll);
        GetAnimationValue(m_CurAnimationPlayTime, out var apos, out var arot, out float afov);
        pos += apos;
        // The animation's rotation is multiplied onto the extra roll from the right. Quaternion
        // products depend on their order, so swapping the two changes the result whenever both
        // turn about different axes.
        rot *= arot;
        // Anything not above 0 becomes 0, the value that tells the reader of ICameraInput to leave
        // the lens alone.
        fov = afov > 0f ? afov : 0f;
    }
}
