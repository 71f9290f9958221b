/*
 * Shows floating numbers, each built from a kind that SetDamageTextConfigInfo must have registered
 * first. CreateDamageText draws a random scale and takes a parked number of that kind, or starts a
 * load that OnDamageTextLoadFinish completes; both paths first let UpdateEarliestDamageText hurry
 * out an older number. UpdateDamageText then carries playing numbers to the other live list, parks
 * ended ones in their kind's pool and flips the index. InitDamageText has to create the two lists
 * beforehand, since the load callback releases its object when there is none.
 */
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.UI.Core.Models;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Scripting;

namespace Game.HUDManagement;

// Damage numbers: configs by id, two live lists, one pool per config; all timed on real time.
public sealed partial class HUDManager
{
    /// <summary>What a damage-number load was asked for, handed back to its load callback.</summary>
    public struct LoadDamageTextInfo
    {
        /// <summary>
        /// The settings below are copied at the request, with the scales already drawn, so the
        /// callback needs no further look at the config.
        /// </summary>
        internal int ConfigId;
        internal string Value;
        internal float AdjustScaleX;
        internal float AdjustScaleY;
        internal int StartFastFadeOutNum;
        internal bool FixedOnScreen;
        internal Vector3 AssignPos;
        internal float OffsetX;
        internal float OffsetY;
    }

    readonly Dictionary<int, DamageTextConfigInfo> m_DamageTextConfigInfo = new(8);
    /// <summary>
    /// Index, 0 or 1, of the list that holds the live numbers; UpdateDamageText flips it.
    /// </summary>
    int m_CurDamageTextListIdx;
    List<DamageText>?[] m_CurDamageTextList = new List<DamageText>?[2];
    /// <summary>
    /// Keyed by config id because each kind has its own resource, so a parked number can only stand
    /// in for one of the same kind.
    /// </summary>
    readonly Dictionary<int, Stack<DamageText>> m_DamageTextPools = new(8);
    readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnDamageTextLoadFinish;
    readonly Random m_DamageRandom = GameRandom.Create("damage numbers");

    void InitDamageText()
    {
        // The 16 is a starting capacity, not a limit; the lists grow when more numbers are live.
        m_CurDamageTextList[0] ??= new List<DamageText>(16);
        m_CurDamageTextList[1] ??= new List<DamageText>(16);
        m_CurDamageTextListIdx = 0;
    }

    /// <summary>Registers a kind of number; the first registration of an id wins.</summary>
    public void SetDamageTextConfigInfo(
        int id,
        long resId,
        float adjustScaleX,
        float adjustScaleX2,
        float adjustScaleY,
        float adjustScaleY2,
        int startFastFadeOutNum
    )
    {
        // A repeated id is ignored in full, even with other values. ResetDamageText leaves the
        // registrations in place, so this holds after a reset too.
        if (m_DamageTextConfigInfo.ContainsKey(id))
            return;
        m_DamageTextConfigInfo[id] = new DamageTextConfigInfo
        {
            Id = id,
            ResId = resId,
            AdjustScaleX = adjustScaleX,
            AdjustScaleX2 = adjustScaleX2,
            AdjustScaleY = adjustScaleY,
            AdjustScaleY2 = adjustScaleY2,
            StartFastFadeOutNum = startFastFadeOutNum,
        };
    }

    /// <summary>The numbers on screen now (the current live list).</summary>
    [ScriptHidden]
    public IReadOnlyList<DamageText> LiveDamageTexts =>
        m_CurDamageTextList[m_CurDamageTextListIdx] ?? (IReadOnlyList<DamageText>)[];

    /// <summary>Shows one number of a registered kind over a world point (or fixed where it first appears).</summary>
    public void CreateDamageText(
        bool fixedOnScreen,
        Vector3 assignPos,
        float offsetX,
        float offsetY,
        int configId,
        string value
    )
    {
        InitContainer(CONTAINER_DAMAGE_TEXT);
        if (!Alive(m_DamageTextContainer))
            return;
        // Turned away before any scale is drawn or load started, so a bad position costs no
        // object.
        if (!Finite(assignPos, nameof(CreateDamageText)))
            return;
        if (!m_DamageTextConfigInfo.TryGetValue(configId, out var config))
        {
            VxLog.Error(
                "DEFAULT",
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "CreateDamageText Fail: id {0} cannot get config!",
                    configId
                ),
                false
            );
            return;
        }
        // The two config values are the ends of a range: with 0.8 and 1.2 the span is 0.4, and a
        // draw of 0.5 gives 0.8 + 0.2 = 1.0. Equal ends give a fixed scale. X and Y are drawn
        // separately, so the proportions can vary.
        float sx = config.AdjustScaleX + Range(config.AdjustScaleX2 - config.AdjustScaleX);
        float sy = config.AdjustScaleY + Range(config.AdjustScaleY2 - config.AdjustScaleY);
        if (!m_DamageTextPools.TryGetValue(configId, out var pool))
            m_DamageTextPools[configId] = pool = new Stack<DamageText>(8);
        var list = m_CurDamageTextList[m_CurDamageTextListIdx];
        // Without a live list the pooled number stays parked, as there would be nowhere to track
        // it once shown.
        if (pool.Count > 0 && list != null)
        {
            float now = (float)Clock.RealTimeSinceStartup;
            var info = new DamageTextInfo
            {
                Id = configId,
                Value = value,
                AdjustScaleX = sx,
                AdjustScaleY = sy,
                StartFastFadeOutNum = config.StartFastFadeOutNum,
            };
            // Must run before the new number joins the list, so that it is neither counted nor
            // picked itself.
            UpdateEarliestDamageText(now, list, info);
            var text = pool.Pop();
            text.SetActive(true);
            text.SetInfo(now, fixedOnScreen, assignPos, offsetX, offsetY, info);
            list.Add(text);
            return;
        }
        // Each request that finds the pool empty starts its own load; the pool fills only as shown
        // numbers end.
        LoadById(
            new ResourceId(config.ResId),
            m_OnDamageTextLoadFinish,
            new LoadDamageTextInfo
            {
                ConfigId = configId,
                Value = value,
                AdjustScaleX = sx,
                AdjustScaleY = sy,
                StartFastFadeOutNum = config.StartFastFadeOutNum,
                FixedOnScreen = fixedOnScreen,
                AssignPos = assignPos,
                OffsetX = offsetX,
                OffsetY = offsetY,
            }
        );
    }

    /// <summary>Uniform between 0 and span, both ends included; a negative span draws between it and 0.</summary>
    float Range(float span) => span * m_DamageRandom.NextSingle();

    /// <summary>Once a kind has its limit on screen, the oldest number of it not yet fading fades out quickly.</summary>
    [ScriptHidden]
    public static void UpdateEarliestDamageText(
        float now,
        List<DamageText> list,
        DamageTextInfo info
    )
    {
        // With a limit of 3 and three numbers of this kind live, the arrival of a fourth sends one
        // into fast fade. Each call starts at most one fade.
        int count = 0;
        DamageText? earliest = null;
        // Also a cut-off: a number whose start time is now + 1 or later is not picked. With now at
        // 10, start times of 10.6, 10.2 and 11 lead to the one at 10.2.
        float earliestTime = now + 1f;
        foreach (var text in list)
        {
            if (text.GetId() != info.Id)
                continue;
            // Numbers already fading fast are counted before they are skipped, so they still fill
            // the limit but are not chosen again.
            count++;
            if (text.InFastFadeOutMode())
                continue;
            float t = text.GetFastFadeOutStartTime();
            // The strict comparison leaves the first in the list chosen when two times are equal.
            if (t < earliestTime)
            {
                earliestTime = t;
                earliest = text;
            }
        }
        // The second test covers a list where no number qualifies, for instance when all of this
        // kind are already fading; then nothing happens.
        if (count >= info.StartFastFadeOutNum && earliest != null)
            earliest.StartFastFadeOut(now);
    }

    void OnDamageTextLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? obj,
        object? userData
    )
    {
        if (errCode != StatusCode.Complete)
        {
            LoadFailed(nameof(OnDamageTextLoadFinish), errCode, resId);
            return;
        }
        if (obj is not SceneObject so || userData is not LoadDamageTextInfo record)
            return;
        InitContainer(CONTAINER_DAMAGE_TEXT);
        // Read at completion, as the index may have flipped since the request.
        var list = m_CurDamageTextList[m_CurDamageTextListIdx];
        if (!Alive(m_DamageTextContainer) || list == null)
        {
            ReleaseObject(so);
            return;
        }
        // The time is taken now and not at the request, so a slow load does not eat into the time
        // the number is shown.
        float now = (float)Clock.RealTimeSinceStartup;
        var info = new DamageTextInfo
        {
            Id = record.ConfigId,
            Value = record.Value,
            AdjustScaleX = record.AdjustScaleX,
            AdjustScaleY = record.AdjustScaleY,
            StartFastFadeOutNum = record.StartFastFadeOutNum,
        };
        // The limit is applied at arrival, against the numbers live at this moment, which may
        // differ from those at the request.
        UpdateEarliestDamageText(now, list, info);
        var text = new DamageText(so, m_DamageTextContainer!);
        text.SetInfo(
            now,
            record.FixedOnScreen,
            record.AssignPos,
            record.OffsetX,
            record.OffsetY,
            info
        );
        list.Add(text);
    }

    /// <summary>
    /// Moves playing numbers to the other list and ended ones to their pool, so nothing is removed
    /// from a list while it is walked. The order in the list is kept.
    /// </summary>
    void UpdateDamageText()
    {
        var from = m_CurDamageTextList[m_CurDamageTextListIdx];
        int o = (m_CurDamageTextListIdx + 1) % 2;
        var to = m_CurDamageTextList[o];
        if (from == null || to == null)
            return;
        foreach (var text in from)
        {
            if (text.IsPlaying())
            {
                text.Update();
                to.Add(text);
            }
            else
            {
                // Hidden before parking; CreateDamageText activates it again when it pops it.
                text.SetActive(false);
                // The pool is looked up by the number's own id, which its last SetInfo gave it,
                // and is made here if the kind has none yet.
                if (!m_DamageTextPools.TryGetValue(text.GetId(), out var pool))
                    m_DamageTextPools[text.GetId()] = pool = new Stack<DamageText>(8);
                pool.Push(text);
            }
        }
        // The numbers have all moved on, so the old list is emptied before the flip and becomes
        // the empty target of the next update.
        from.Clear();
        m_CurDamageTextListIdx = o;
    }

    /// <summary>
    /// The caller's now has to come from the same real-time clock that stamped the numbers in
    /// SetInfo, or their ages would be wrong.
    /// </summary>
    void LateUpdateDamageText(float now)
    {
        var list = m_CurDamageTextList[m_CurDamageTextListIdx];
        // The list is null until InitDamageText has run; the index goes into the message to show
        // which of the two is missing.
        if (list == null)
        {
            VxLog.Error(
                "HUDManager.DamageText",
                "curDamageTextList is null! " + m_CurDamageTextListIdx,
                true
            );
            return;
        }
        foreach (var text in list)
            text.LateUpdate(now);
    }

    /// <summary>
    /// Unloads live and parked numbers alike. The config registrations, the two lists and the
    /// emptied pools remain, so numbers can be created again without further setup.
    /// </summary>
    void ResetDamageText()
    {
        m_CurDamageTextListIdx = 0;
        foreach (var list in m_CurDamageTextList)
        {
            if (list == null)
                continue;
            foreach (var text in list)
                text.Unload();
            list.Clear();
        }
        foreach (var pool in m_DamageTextPools.Values)
        {
            foreach (var text in pool)
                text.Unload();
            pool.Clear();
        }
    }

    /// <summary>Numbers parked for reuse, over every kind.</summary>
    [ScriptHidden]
    public int PooledDamageTextCount
    {
        // Counted afresh on each read from the pools; live numbers and loads under way are not
        // included.
        get
        {
            int n = 0;
            foreach (var pool in m_DamageTextPools.Values)
                n += pool.Count;
            return n;
        }
    }
}
