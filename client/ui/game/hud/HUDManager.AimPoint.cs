using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Scripting;
using VxGame;

namespace Game.HUDManagement;

// The crosshair: one built aim point per style, the one of the last requested style on screen.
public sealed partial class HUDManager
{
    /// <summary>What a crosshair load was asked for, handed back to its load callback.</summary>
    public struct LoadAimPointInfo
    {
        internal int AimPointStyle;
        internal float MinSpread;
        internal int ScopeViewId;
        internal bool IsInIronSight;
        internal int AmmoInClip;
        internal int AmmoClipMax;
    }

    AimPoint? m_CurAimPoint;
    int m_CurAimPointStyle;
    string m_CurAimColor = "";
    readonly Dictionary<int, AimPoint> m_AimPointPool = new(3);
    readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> m_OnAimPointLoadFinish;

    /// <summary>The crosshair on screen, or null; the camera's aim ray follows it in iron-sight mode.</summary>
    [ScriptHidden]
    public AimPoint? GetCurAimPoint() => m_CurAimPoint;

    /// <summary>Shows the crosshair of a style, built the first time it is asked for; the same style again changes nothing.</summary>
    public void ChangeAimPointStyle(
        int styleId,
        long resourceId,
        float minSpread,
        int scopeViewId,
        bool isInIronSight,
        int ammoInClip,
        int ammoClipMax
    )
    {
        InitContainer(CONTAINER_AIM_POINT);
        if (!Alive(m_AimPointContainer))
            return;
        m_CurAimPointStyle = styleId;
        if (m_CurAimPoint != null && m_CurAimPoint.GetAimPointStyle() == styleId)
            return;
        if (m_AimPointPool.TryGetValue(styleId, out var pooled))
        {
            m_CurAimPoint?.SetActive(false);
            m_CurAimPoint = pooled;
            pooled.SetActive(true);
            pooled.SetMinSpread(minSpread);
            pooled.SetTgtSpread(minSpread);
            pooled.SetScopeViewId(scopeViewId);
            pooled.SetIsInIronSight(isInIronSight);
            pooled.SetColor(m_CurAimColor);
            pooled.SetExtraAmmoInfo(ammoInClip, ammoClipMax);
            return;
        }
        LoadById(
            new ResourceId(resourceId),
            m_OnAimPointLoadFinish,
            new LoadAimPointInfo
            {
                AimPointStyle = styleId,
                MinSpread = minSpread,
                ScopeViewId = scopeViewId,
                IsInIronSight = isInIronSight,
                AmmoInClip = ammoInClip,
                AmmoClipMax = ammoClipMax,
            }
        );
    }

    void OnAimPointLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? obj,
        object? userData
    )
    {
        if (errCode != StatusCode.Complete)
        {
            LoadFailed(nameof(OnAimPointLoadFinish), errCode, resId);
            return;
        }
        if (obj is not SceneObject so || userData is not LoadAimPointInfo info)
            return;
        InitContainer(CONTAINER_AIM_POINT);
        if (!Alive(m_AimPointContainer))
        {
            ReleaseObject(so);
            return;
        }
        var parent = m_AimPointContainer!;
        AimPoint aim = info.AimPointStyle switch
        {
            SHOT_GUN_AIM_POINT_STYLE => new ShotGunAimPoint(
                so,
                parent,
                info.MinSpread,
                info.AmmoInClip,
                info.AmmoClipMax
            ),
            BOW_AIM_POINT_STYLE => new BowAimPoint(so, parent, info.MinSpread),
            _ => new AimPoint(
                so,
                parent,
                info.AimPointStyle,
                info.MinSpread,
                info.ScopeViewId,
                info.IsInIronSight
            ),
        };
        // A second load of a style replaces the first: the first is given back, not left in the scene.
        if (m_AimPointPool.TryGetValue(info.AimPointStyle, out var previous))
        {
            if (ReferenceEquals(previous, m_CurAimPoint))
                m_CurAimPoint = null;
            previous.Unload();
        }
        m_AimPointPool[info.AimPointStyle] = aim;
        if (info.AimPointStyle == m_CurAimPointStyle)
        {
            m_CurAimPoint?.SetActive(false);
            m_CurAimPoint = aim;
            aim.SetActive(true);
        }
        else
            aim.SetActive(false);
        ScriptCalls.Call(LUA_FUNCTION_NAME_AIM_POINT_LOAD_FINISH, true);
        LogicInterface.FrameCountResolutionDirty = 0;
    }

    public void SetAimPointActive(bool active) => m_CurAimPoint?.SetActive(active);

    public void SetAimPointMinSpread(float minSpread) => m_CurAimPoint?.SetMinSpread(minSpread);

    public void SetAimSpreadTime(float spreadTime) => m_CurAimPoint?.SetAimSpreadTime(spreadTime);

    public void SetAimPointScopeViewId(int scopeViewId) =>
        m_CurAimPoint?.SetScopeViewId(scopeViewId);

    // The misspelt name is the one scripts call.
    public void SetAinPointIsInIronSight(bool isIronSight) =>
        m_CurAimPoint?.SetIsInIronSight(isIronSight);

    public void SetAimPointTgtSpread(float tgtSpread) => m_CurAimPoint?.SetTgtSpread(tgtSpread);

    /// <summary>Colours the current crosshair and remembers the colour for style switches; with none on screen nothing is kept.</summary>
    public void SetAimPointColor(string color)
    {
        if (m_CurAimPoint == null)
            return;
        m_CurAimColor = color ?? "";
        m_CurAimPoint.SetColor(m_CurAimColor);
    }

    public void SetExtraAmmoInfo(int ammoInClip, int ammoClipMax) =>
        m_CurAimPoint?.SetExtraAmmoInfo(ammoInClip, ammoClipMax);

    void ResetAimPoint()
    {
        m_CurAimPoint = null;
        m_CurAimPointStyle = 0;
        m_CurAimColor = "";
        foreach (var aim in m_AimPointPool.Values)
            aim.Unload();
        m_AimPointPool.Clear();
    }
}
