using System.Numerics;
using Game.CameraManagement;
using Game.HUDManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Components;

namespace Game.ViewObject.Systems;

/// <summary>
/// Decides each frame how large every nameplate is and which of its name, title and health bar show, from the
/// character's distance to the player, its combat state and the rules scripts registered with the HUD.
/// </summary>
public sealed class TopLogoFollowSystem : BaseComponentSystem
{
    public const float HALF_DESIGNED_FOV = 0.41887903f;
    const float DesignedTan = 0.4452287f;

    Vector3 m_ScaleVector3;
    Camera? m_MainCamera;
    readonly Group<GameEntity> m_Group;
    readonly List<GameEntity> m_Buffer = new(64);

    public TopLogoFollowSystem(Contexts contexts)
        : base(contexts)
    {
        m_ScaleVector3 = Vector3.One * 0.0125f;
        m_Group = contexts.game.GetGroup(GameMatcher.TopLogoFollow);
    }

    protected override void OnExecute() => InnerExecute();

    void InnerExecute()
    {
        if (ViewObjectManager.Instance.GetPlayer() is not BaseViewObject player)
            return;
        var p = player.GetPosition();
        var hud = HUDManager.Instance;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            var c = e.topLogoFollow;
            if (c is null || e.view.ViewObject is not { } view)
                continue;
            var info = hud.GetToplogoInfo(e.view.ViewId);
            float distance = Vector3.Distance(p, view.GetPosition());
            c.Init();
            UpdateScale(c.PropScale, distance, info);
            UpdateVisibility(c, distance, info);
        }
    }

    /// <summary>The rules' scale, capped at what scale 1 would show at the designed field of view.</summary>
    public void UpdateScale(
        VxGame.UI.Runtime.Models.PropertyVxVector3? scaleProperty,
        float distance,
        ToplogoInfo? info
    )
    {
        if (info == null)
            return;
        float s = info.GetScale(distance);
        if (!EngineObject.IsAlive(m_MainCamera))
            m_MainCamera = GameCameraManager.Instance.GetMainCamera();
        // Without a camera, or a scale property, nothing is written.
        if (!EngineObject.IsAlive(m_MainCamera) || scaleProperty is null)
            return;
        float a = MathF.Tan(m_MainCamera!.FieldOfView * 0.5f * (MathF.PI / 180f)) / DesignedTan;
        float factor = s / a <= 1f ? s : a;
        scaleProperty.Value = m_ScaleVector3 * factor;
    }

    public static void UpdateVisibility(
        Game.ViewObject.Components.TopLogoFollowComponent c,
        float distance,
        ToplogoInfo? info
    )
    {
        if (info == null)
            return;
        c.Init();
        if (c.PropName is { } name)
            name.Value = info.GetShowRule(c.isInCombat, distance, 0);
        if (c.PropTitle is { } title)
            title.Value = info.GetShowRule(c.isInCombat, distance, 1);
        if (c.PropHp is { } hp)
            hp.Value = info.GetShowRule(c.isInCombat, distance, 2);
    }
}
