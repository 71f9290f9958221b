using System.Numerics;
using Game.ComponentManagement;
using Game.Movement;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Worlds;
using GameLog = VxGame.Log.Log;

namespace Game.Effects;

/// <summary>
/// Keeps effects on the view objects they follow, after those have moved in the frame: on the object, one of its
/// nodes, or at an offset from either; optionally turned with it, or pinned to a water surface. An effect whose
/// node cannot be found loses its follow component, with an error.
/// </summary>
public sealed class FXFollowSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);
    private readonly List<GameEntity> m_InvalidComponents = [];

    public FXFollowSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.FXFollow);

    protected override void OnExecute()
    {
        // Nothing to follow: the view-object manager is not even asked (a world without the game's manager runs too).
        if (m_Group.Count == 0)
            return;
        var views = GameViewObjectManager.Instance;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            var c = e.fXFollow;
            if (
                e.view.ViewObject is not { } effect
                || views.GetViewObject(c.ViewBeFollowedId) is not { } followed
            )
                continue;
            bool noOffset = Vector3.Distance(c.Offset, Vector3.Zero) < 1e-5f;
            bool noNode = string.IsNullOrEmpty(c.Node);
            var target = (noOffset, noNode) switch
            {
                (true, true) => followed.GetPosition(),
                (true, false) => followed.GetNodePosition(c.Node!),
                (false, true) => followed.GetPositionByOffset(c.Offset),
                _ => followed.GetNodePositionByOffset(c.Node!, c.Offset),
            };
            if ((int)c.WaterSurfaceHeight != -1)
            {
                target.Y = c.WaterSurfaceHeight;
                if (
                    EntityWorldManager.Instance.GetSystem("PlayerMoveSystem")
                    is PlayerMoveSystem move
                )
                {
                    var d = move.playerMoveDir;
                    GameComponentManager.Instance.ParticleSystemSetMaterialVectorProperty(
                        e.view.ViewId,
                        "_SwimmingDir",
                        d.X,
                        d.Y,
                        d.Z,
                        0f
                    );
                }
            }
            if (
                Vector3.Distance(target, Vector3.Zero) < 1e-5f
                && followed.GetNode(c.Node ?? "") == null
            )
            {
                m_InvalidComponents.Add(e);
                GameLog.Error(
                    "FXFollowSystem",
                    string.Format(
                        System.Globalization.CultureInfo.InvariantCulture,
                        "FxFollowSystem execute fail by cannt find node: {0}, {1}, {2}, {3}",
                        c.ViewBeFollowedId,
                        FollowedName(followed),
                        c.Node,
                        effect is BaseViewObject b ? b.AssetId : 0
                    ),
                    false
                );
                continue;
            }
            effect.SetPosition(target);
            if (c.IsFollowBone)
            {
                var r = noNode ? followed.GetRotation() : followed.GetNodeRotation(c.Node!);
                effect.SetRotation(r + c.Rotation);
            }
        }
        m_Buffer.Clear();
        foreach (var e in m_InvalidComponents)
            if (e.IsEnabled && e.hasFXFollow)
                e.RemoveFXFollow();
        m_InvalidComponents.Clear();
    }

    // A character's name is its model's, the first child below its "ActorRoot".
    static string FollowedName(AbstractViewObject followed)
    {
        if (followed is not BaseViewObject { Transform: { } root })
            return "";
        if (
            root.SceneObject.Name.Contains("ActorRoot", StringComparison.Ordinal)
            && root.ChildCount > 0
        )
            return root.GetChild(0).SceneObject.Name;
        return root.SceneObject.Name;
    }
}

/// <summary>
/// Stretches a line-shaped effect from a point on one view object to a point on another: it stands on the start,
/// looks at the end and scales its length to the distance. Either end can stay where it was last taken.
/// </summary>
public sealed class FXConnectLineSystem : BaseComponentSystem
{
    private readonly Group<GameEntity> m_Group;
    private readonly List<GameEntity> m_Buffer = new(8);

    public FXConnectLineSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(
            Matcher<GameEntity>.AllOf(
                GameComponentsLookup.FXConnectLine,
                GameComponentsLookup.FXFollowPointSwitch
            )
        );

    static BaseViewObject? Loaded(int viewId) =>
        GameViewObjectManager.Instance.GetViewObject(viewId)
            is BaseViewObject { Transform: { } t } vo
        && EngineObject.IsAlive(t)
            ? vo
            : null;

    protected override void OnExecute()
    {
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (
                e.view.ViewObject is not BaseViewObject { Transform: { } self } effect
                || !EngineObject.IsAlive(self)
            )
                continue;
            var c = e.fXConnectLine;
            var sw = e.fXFollowPointSwitch;
            var start = Loaded(c.ViewStartId);
            var end = Loaded(c.ViewTargetId);
            if (start == null || end == null)
            {
                if (effect.GameObject is { ActiveSelf: true })
                    effect.SetActive(false);
                continue;
            }
            if (effect.GameObject is { ActiveSelf: false })
                effect.SetActive(true);
            if (sw.isFollowStartPoint)
                c.CurStartPos = string.IsNullOrEmpty(c.SourceNode)
                    ? start.GetPosition()
                    : start.GetNodePosition(c.SourceNode);
            if (sw.isFollowEndPoint)
                c.CurTargetPos = string.IsNullOrEmpty(c.TargetNode)
                    ? end.GetPosition()
                    : end.GetNodePosition(c.TargetNode);
            effect.SetPosition(c.CurStartPos);
            var scale = effect.GetLocalScale();
            float length =
                c.OriginalSize > 0f
                    ? Vector3.Distance(c.CurTargetPos, c.CurStartPos) / c.OriginalSize
                    : 0f;
            effect.SetScale(new Vector3(scale.X, scale.Y, length));
            effect.LookAt(c.CurTargetPos);
        }
        m_Buffer.Clear();
    }
}
