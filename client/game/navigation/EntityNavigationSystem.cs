using System.Numerics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.Navigation;

/// <summary>
/// Hands each navigating object other than the player its next position and facing, each update, through
/// "onNaviUpdate"; the script moves the object.
/// </summary>
public sealed class EntityNavigationSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(16);

    public EntityNavigationSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AllOf(GameComponentsLookup.EntityNavigation)
        );

    /// <summary>The facing from <paramref name="from"/> to <paramref name="next"/> in degrees in [-180, 180); <paramref name="current"/> when they meet.</summary>
    public static float Yaw(Vector3 from, Vector3 next, float current)
    {
        float dx = next.X - from.X;
        float dz = next.Z - from.Z;
        float yaw = dx * dx + dz * dz < 1e-8f ? current : MathF.Atan2(dx, dz) * (180f / MathF.PI);
        float r = (yaw + 180f) % 360f;
        if (r < 0)
            r += 360f;
        return r - 180f;
    }

    protected override void OnExecute()
    {
        var nav = NavigationManager.Instance;
        int player = ViewObjectManager.Instance.PlayerViewId;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            var c = e.entityNavigation;
            var vo = c.ViewObject ?? ViewObjectManager.Instance.GetViewObject(c.ViewId);
            if (vo is not BaseViewObject bvo)
                continue;
            int id = bvo.GetId();
            if (id == player || !nav.CheckIsNavMoving(id))
                continue;
            var next = nav.GetNaviNextPosition(id);
            float yaw = Yaw(bvo.GetPosition(), next, bvo.GetRotation().Y);
            ScriptCalls.Call(NavigationManager.LUA_FUNCTION_NAVI_UPDATE, true, id, next, yaw);
        }
    }
}
