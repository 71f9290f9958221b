using Game.CameraManagement;
using Game.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.HUDManagement;

/// <summary>
/// What the HUD lends the layers below it: the scope node the camera's aim ray follows, and its entity systems'
/// places in the root lists. Installed when the HUD manager is made, before any manager wakes.
/// </summary>
static class HudHooks
{
    static bool s_Installed;

    public static void Install(HUDManager hud)
    {
        GameCameraManager.AimNode = () => AimNodeOf(hud);
        if (s_Installed)
            return;
        s_Installed = true;
        HudSystems.SmallMap = c => new Game.ViewObject.Systems.SmallMapSystem(c);
        HudSystems.SmallMapTrackArrow = c => new Game.ViewObject.Systems.SmallMapTrackArrowSystem(
            c
        );
        HudSystems.TopLogoFollow = c => new Game.ViewObject.Systems.TopLogoFollowSystem(c);
        HudSystems.UIFollow = c => new Game.ViewObject.Systems.UIFollowSystem(c);
        HudSystems.UIDistanceText = c => new Game.ViewObject.Components.UIDistanceTextSystem(c);
        HudSystems.PositionNotify = c => new Game.ViewObject.Systems.PositionNotifySystem(c);
        HudSystems.TextBoxEffect = c => new Game.ViewObject.Systems.TextBoxEffectSystem(c);
        HudSystems.UILimitShowPosition = c => new Game.ViewObject.Systems.UILimitShowPositionSystem(
            c
        );
    }

    static Transform? AimNodeOf(HUDManager hud) =>
        hud.GetCurAimPoint() is { m_IsFollowNode: true } aim ? aim.GetNodeForAimOnScope() : null;
}
