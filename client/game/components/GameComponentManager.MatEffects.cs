using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Lua;
using ViDizurevoz.PoolSystem.Enums;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using GameLog = VxGame.Log.Log;

namespace Game.ComponentManagement;

// Material effects: scripts play an effect asset on a registered view under an instance id of their choosing; the
// player loads each asset once, drives its enter curves, its timed end with exit curves and a fade-out on request,
// reverts the materials when it stops and tells the script. Assets no play uses are released after a timeout.
public sealed partial class GameComponentManager
{
    public const float MAT_EFFECT_RELEASE_CHECK_INTERVAL = 1.0f;
    public const int MAX_REFRESH_USE_TIME_COUNT = 10;
    public const float EPSILON = 0.001f;
    const string ON_REMOVE_MAT_EFFECT = "onRemoveMatEffect";

    readonly string m_Duration = "_Duration";
    readonly List<string> m_KeywordList =
    [
        "_PIXELIZATION_ON",
        "_DISSOLVE_ON",
        "_SCROLL_ON",
        "_FULL_MATCAP_ON",
        "_HOLOGRAPHY_ON",
        "_DITHER",
    ];
    readonly Dictionary<long, MatEffect> m_MatEffectCache = [];
    readonly Dictionary<long, float> m_MatEffectLastUseTime = [];
    readonly Dictionary<int, MatEffectPlayInfo> m_PlayingMatEffects = [];
    readonly List<MatEffectPlayInfo> m_FadeoutMatEffects = [];
    readonly List<int> m_NeedRemoveEffectIds = [];
    readonly long[] m_RefreshTimeMatCache = new long[MAX_REFRESH_USE_TIME_COUNT];
    float m_MatEffectReleaseTimeout = 60f;
    float m_MatEffectReleaseCheckTimer;
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnMatEffectLoadFinish;

    // Scripts are told inside the walks below and may play or remove effects there: each walk reads a copy.
    readonly List<MatEffectPlayInfo> m_PlayingWalk = [];
    readonly List<MatEffectPlayInfo> m_FadeoutWalk = [];
    readonly List<long> m_LastUseWalk = [];

    /// <summary>The user data of an effect load.</summary>
    public sealed class MatEffectLoadInfo
    {
        internal int matEffectInstanceId;
        internal int viewId;
        internal List<int>? materialIndexes;
        internal MatEffectArgs? matEffectArgs;
    }

    /// <summary>Plays running with a timeline, for tests and the benchmark.</summary>
    [ScriptHidden]
    public int PlayingMatEffectCount => m_PlayingMatEffects.Count;

    /// <summary>Plays fading out.</summary>
    [ScriptHidden]
    public int FadingMatEffectCount => m_FadeoutMatEffects.Count;

    /// <summary>Loaded effects held in the cache.</summary>
    [ScriptHidden]
    public int CachedMatEffectCount => m_MatEffectCache.Count;

    /// <summary>Instance ids waiting to be dropped.</summary>
    [ScriptHidden]
    public IReadOnlyList<int> NeedRemoveEffectIds => m_NeedRemoveEffectIds;

    /// <summary>The game level picks slots, and its immediate sets record per renderer.</summary>
    public override void RendererSetFloatValue(
        int viewId,
        string property,
        float startValue,
        float endValue,
        float duration,
        List<int>? materialIndexes
    ) =>
        SetFloat(
            viewId,
            property,
            startValue,
            endValue,
            duration,
            materialIndexes,
            perRendererWhenImmediate: true
        );

    public void SetMatEffectReleaseTimeout(float timeout)
    {
        if (Finite(nameof(SetMatEffectReleaseTimeout), timeout))
            m_MatEffectReleaseTimeout = timeout;
    }

    public void PlayMatEffect(
        int viewId,
        string matEffectPath,
        int matEffectInstanceId,
        List<int>? materialIndexes,
        MatEffectArgs? matEffectArgs
    ) =>
        PlayMatEffectByResId(
            viewId,
            PathResId(matEffectPath),
            matEffectInstanceId,
            materialIndexes,
            matEffectArgs
        );

    public void PlayMatEffectByResId(
        int viewId,
        long matEffectResId,
        int matEffectInstanceId,
        List<int>? materialIndexes,
        MatEffectArgs? matEffectArgs
    )
    {
        if (m_MatEffectCache.TryGetValue(matEffectResId, out var cached) && IsAlive(cached))
        {
            m_MatEffectLastUseTime[matEffectResId] = Now;
            PlayMatEffect(matEffectInstanceId, viewId, cached, materialIndexes, matEffectArgs);
            return;
        }
        m_OnMatEffectLoadFinish ??= OnMatEffectLoadFinish;
        var info = new MatEffectLoadInfo
        {
            matEffectInstanceId = matEffectInstanceId,
            viewId = viewId,
            materialIndexes = materialIndexes,
            matEffectArgs = matEffectArgs,
        };
        s_LoadAsync(
            matEffectResId,
            typeof(MatEffect),
            new AssetCallBack(m_OnMatEffectLoadFinish, info)
        );
    }

    static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    static float Now => (float)Clock.Time;

    [ScriptHidden]
    public void OnMatEffectLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? parm
    )
    {
        if (Failed("OnMatEffectLoadFinish", errCode, resId))
            return;
        MatEffect effect;
        if (m_MatEffectCache.TryGetValue(resId, out var cached) && IsAlive(cached))
        {
            // An earlier load of the same effect finished first: this reference goes back.
            if (asset != null)
                s_ReleaseAsset(asset, false);
            effect = cached;
        }
        else if (asset is MatEffect loaded)
            effect = loaded;
        else
            return;
        m_MatEffectCache[resId] = effect;
        m_MatEffectLastUseTime[resId] = Now;
        if (parm is MatEffectLoadInfo info)
            PlayMatEffect(
                info.matEffectInstanceId,
                info.viewId,
                effect,
                info.materialIndexes,
                info.matEffectArgs
            );
    }

    /// <summary>One play of a loaded effect.</summary>
    [ScriptHidden]
    public void PlayMatEffect(
        int matEffectInstanceId,
        int viewId,
        MatEffect matEffect,
        List<int>? materialIndexes,
        MatEffectArgs? matEffectArgs
    )
    {
        // Scripts rely on this: removing an id that is still loading drops its play.
        if (m_NeedRemoveEffectIds.Remove(matEffectInstanceId))
            return;
        if (!m_Renderers.ContainsKey(viewId))
        {
            ScriptCalls.Call(ON_REMOVE_MAT_EFFECT, true, matEffectInstanceId);
            return;
        }
        if (
            matEffectArgs != null
            && matEffectArgs.FloatArgs.TryGetValue(m_Duration, out float duration)
        )
            matEffect.Duration = duration;
        matEffect.RefCount++;
        if (
            (matEffect.IsLoop || matEffect.Duration > 0f)
            && !m_PlayingMatEffects.ContainsKey(matEffectInstanceId)
        )
        {
            var info = MatEffectPlayInfo.Create(
                viewId,
                matEffectInstanceId,
                matEffect,
                materialIndexes
            );
            PlayEnterCurve(info);
            m_PlayingMatEffects.Add(matEffectInstanceId, info);
        }
        ReplaceMatEffectArgs(matEffect, matEffectArgs);
        ApplyMatEffect(matEffectInstanceId, viewId, matEffect, materialIndexes);
    }

    [ScriptHidden]
    public void PlayEnterCurve(MatEffectPlayInfo playingMatEffect)
    {
        var effect = playingMatEffect.MatEffect;
        if (effect == null || playingMatEffect.PlayedTime >= effect.EnterCurveEnd)
            return;
        foreach (var curve in effect.EnterCurves)
            CurveStep(playingMatEffect, curve, playingMatEffect.PlayedTime);
    }

    void CurveStep(MatEffectPlayInfo info, MatFloatPropertyCurve curve, float t)
    {
        if (curve.Value == null)
            return;
        float value = curve.Value.Evaluate(t);
        if (Math.Abs(value) <= EPSILON)
            value = 0f;
        RendererSetFloatValue(info.ViewId, curve.Name, value, value, -1f, info.materialIndexes);
    }

    public void RemoveMatEffect(int matEffectInstanceId, bool immediate)
    {
        if (m_PlayingMatEffects.TryGetValue(matEffectInstanceId, out var info))
        {
            if (m_NeedRemoveEffectIds.Contains(matEffectInstanceId) || info.MatEffect == null)
                return;
            if (immediate || info.MatEffect.ExitCurves.Count == 0)
                StopMatEffect(info);
            else
            {
                info.PlayedTime = 0f;
                m_FadeoutMatEffects.Add(info);
            }
        }
        m_NeedRemoveEffectIds.Add(matEffectInstanceId);
    }

    public void RealRemoveMatEffect(int matEffectInstanceId) =>
        RemoveMatEffect(matEffectInstanceId, true);

    /// <summary>
    /// Ends a play: reverts the materials and tells the script when the view still has renderers, and gives the
    /// record back. The play's table entry goes with the record, so that a later play never shares a pooled one.
    /// </summary>
    [ScriptHidden]
    public void StopMatEffect(MatEffectPlayInfo matEffectPlayInfo)
    {
        var info = matEffectPlayInfo;
        int instanceId = info.InstanceId;
        int viewId = info.ViewId;
        if (info.MatEffect is { } effect)
        {
            if (m_Renderers.ContainsKey(viewId))
            {
                RevertMatEffect(instanceId, viewId, effect, info.materialIndexes);
            }
            else if (effect.RefCount > 0)
            {
                // The view went away: nothing to revert, but this play no longer keeps the asset.
                effect.RefCount--;
            }
        }
        if (
            m_PlayingMatEffects.TryGetValue(instanceId, out var entry)
            && ReferenceEquals(entry, info)
        )
        {
            m_PlayingMatEffects.Remove(instanceId);
            m_ReleasedIds.Add(instanceId);
        }
        m_FadeoutMatEffects.Remove(info);
        bool tell = info.MatEffect != null && m_Renderers.ContainsKey(viewId);
        info.Release();
        if (tell)
            ScriptCalls.Call(ON_REMOVE_MAT_EFFECT, true, instanceId, viewId);
    }

    /// <summary>The per-frame step: playing effects, fading effects, then the release check.</summary>
    [ScriptHidden]
    public void UpdateMatEffect(float elapseSeconds, float realElapseSeconds)
    {
        UpdatePlayingMatEffect(elapseSeconds);
        UpdateFadeoutMatEffect(elapseSeconds);
        UpdateUnloadMatEffectCache(elapseSeconds);
    }

    void UpdatePlayingMatEffect(float dt)
    {
        m_PlayingWalk.Clear();
        foreach (var info in m_PlayingMatEffects.Values)
            m_PlayingWalk.Add(info);
        foreach (var info in m_PlayingWalk)
        {
            // A record stopped earlier in this walk is back in the pool.
            if (info.MatEffect is not { } effect)
                continue;
            info.PlayedTime += dt;
            if (!effect.IsLoop && info.PlayedTime > effect.Duration)
            {
                m_NeedRemoveEffectIds.Add(info.InstanceId);
                StopMatEffect(info);
                continue;
            }
            PlayEnterCurve(info);
            if (!effect.IsLoop)
                foreach (var curve in effect.ExitCurves)
                {
                    float t =
                        info.PlayedTime - (effect.Duration - MatEffect.AxisDuration(curve.Value));
                    if (t > 0f)
                        CurveStep(info, curve, t);
                }
        }
        m_PlayingWalk.Clear();
        for (int i = m_NeedRemoveEffectIds.Count - 1; i >= 0; i--)
        {
            int id = m_NeedRemoveEffectIds[i];
            if (m_PlayingMatEffects.Remove(id) || m_ReleasedIds.Contains(id))
                m_NeedRemoveEffectIds.RemoveAt(i);
        }
        m_ReleasedIds.Clear();
    }

    // Ids whose table entry left with its record since the last purge: the purge drops them from the queue as it
    // would have dropped the entry.
    readonly HashSet<int> m_ReleasedIds = [];

    void UpdateFadeoutMatEffect(float dt)
    {
        m_FadeoutWalk.Clear();
        m_FadeoutWalk.AddRange(m_FadeoutMatEffects);
        for (int i = m_FadeoutWalk.Count - 1; i >= 0; i--)
        {
            var info = m_FadeoutWalk[i];
            if (info.MatEffect is not { } effect || !m_FadeoutMatEffects.Contains(info))
                continue;
            info.PlayedTime += dt;
            if (info.PlayedTime > effect.ExitCurveDuration)
            {
                m_FadeoutMatEffects.Remove(info);
                StopMatEffect(info);
                continue;
            }
            foreach (var curve in effect.ExitCurves)
                CurveStep(info, curve, info.PlayedTime);
        }
        m_FadeoutWalk.Clear();
    }

    void UpdateUnloadMatEffectCache(float dt)
    {
        if (m_MatEffectReleaseTimeout <= 0f || m_MatEffectLastUseTime.Count == 0)
            return;
        m_MatEffectReleaseCheckTimer += dt;
        if (m_MatEffectReleaseCheckTimer < MAT_EFFECT_RELEASE_CHECK_INTERVAL)
            return;
        m_MatEffectReleaseCheckTimer = 0f;
        float now = Now;
        int remembered = 0;
        long chosen = 0;
        bool found = false;
        m_LastUseWalk.Clear();
        foreach (var (id, last) in m_MatEffectLastUseTime)
        {
            if (
                !(m_MatEffectReleaseTimeout < now - last)
                || !m_MatEffectCache.TryGetValue(id, out var effect)
            )
                continue;
            if (effect.RefCount == 0)
            {
                chosen = id;
                found = true;
                break;
            }
            if (remembered < MAX_REFRESH_USE_TIME_COUNT)
                m_RefreshTimeMatCache[remembered++] = id;
        }
        for (int i = 0; i < remembered; i++)
            m_MatEffectLastUseTime[m_RefreshTimeMatCache[i]] = now;
        if (!found)
            return;
        if (m_MatEffectCache.Remove(chosen, out var released) && IsAlive(released))
            s_ReleaseAsset(released, false);
        m_MatEffectLastUseTime.Remove(chosen);
    }

    /// <summary>Forgets every play without reverting it and releases every cached effect.</summary>
    [ScriptHidden]
    public void ClearMatEffects()
    {
        m_PlayingMatEffects.Clear();
        m_FadeoutMatEffects.Clear();
        m_NeedRemoveEffectIds.Clear();
        foreach (var effect in m_MatEffectCache.Values)
            if (IsAlive(effect))
                s_ReleaseAsset(effect, false);
        m_MatEffectCache.Clear();
        m_MatEffectLastUseTime.Clear();
    }

    protected override void OnRendererDataCleared()
    {
        ClearMatEffects();
        m_LodDistance.Clear();
    }
}
