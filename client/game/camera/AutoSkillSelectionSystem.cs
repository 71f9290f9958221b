using System.Numerics;
using Game.Common;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;

namespace Game.CameraManagement;

/// <summary>
/// The targets a skill would lock on to, slot by slot, as the heads-up display shows them: the HUD's
/// AutoLockCount, AutoLockViewIds and AutoLockNodeNames are these slots.
/// </summary>
public static class AutoLockTargets
{
    public const int MAX_COUNT = 16;

    public static int AutoLockCount;
    public static readonly int[] AutoLockViewIds = new int[MAX_COUNT];
    public static readonly string?[] AutoLockNodeNames = new string?[MAX_COUNT];
}

/// <summary>
/// Picks up to 16 targets in front of the camera, nearest to the crosshair line first, that are in view, of the
/// wanted camp and not blocked, writes them into the lock-on slots and tells the scripts whenever the selection
/// changes. It never moves the camera.
/// </summary>
public sealed class AutoSkillSelectionSystem : BaseComponentSystem
{
    public const int AUTO_LOCK_TGT_TYPE_ENEMY = 1;
    public const int AUTO_LOCK_TGT_TYPE_FRIEND = 2;
    public const int CAMP_ENEMY_RELATION = 1;
    public const int CAMP_FRIEND_RELATION = 2;
    public const int CAMP_NEUTRAL_RELATION = 3;
    public const string LUA_FUNCTION_NAME_SKILL_SELECTION_UPDATE = "onSkillSelectionUpdate";
    public const string AUTO_SKILL_SELECTION_ON_EXECUTE = "AutoSkillSelectionSystem.OnExecute";

    /// <summary>What the system keeps of one candidate.</summary>
    public struct TargetInfo
    {
        internal float Distance;
        internal int TargetViewId;
        internal string? NodeName;
        internal Vector3 NodePos;
    }

    // Less when the distance is smaller, greater otherwise: never equal, as the reference orders them. One shared
    // delegate, sorting the list's span in place: a comparer object would be wrapped in a new delegate each sort.
    private static Comparison<TargetInfo>? s_Order;

    private static int CompareDistance(TargetInfo a, TargetInfo b) =>
        a.Distance < b.Distance ? -1 : 1;

    private readonly Group<GameEntity> m_Group;
    private readonly Group<GameEntity> m_BoundGroup;
    private readonly List<GameEntity> m_Buffer = new(4);
    private readonly List<GameEntity> m_BoundBuffer = new(64);
    private int m_LastAutoLockCount = -1;
    private readonly int[] m_LastAutoLockViewIds = new int[AutoLockTargets.MAX_COUNT];
    private readonly string?[] m_LastAutoLockNodeNames = new string?[AutoLockTargets.MAX_COUNT];
    private readonly HashSet<int> m_SelectedViewIds = new();
    private readonly List<TargetInfo> m_TargetInfos = new(32);
    private readonly List<Transform> m_TaggedNodes = new(8);

    public AutoSkillSelectionSystem(Contexts contexts)
        : base(contexts)
    {
        m_Group = contexts.game.GetGroup(GameMatcher.AutoSkillSelection);
        m_BoundGroup = contexts.game.GetGroup(GameMatcher.Bound);
    }

    protected override void OnExecute()
    {
        var cameras = GameCameraManager.Instance;
        if (cameras.GetInEyeMode())
        {
            if (m_LastAutoLockCount != 0)
                ReportCount(0);
            return;
        }
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (!e.hasView || !e.hasAutoSkillSelection || e.view.ViewObject is not BaseViewObject)
                continue;
            if (
                ViewObjectManager.Instance.GetPlayer() is not BaseViewObject player
                || !EngineObject.IsAlive(player.GameObject)
            )
                continue;
            if (cameras.GetCameraTransform(e.view.ViewId) is not { } camera)
                continue;
            Select(cameras, e.autoSkillSelection, camera, player);
        }
        m_Buffer.Clear();
    }

    private void Select(
        GameCameraManager cameras,
        AutoSkillSelectionComponent config,
        Transform camera,
        BaseViewObject player
    )
    {
        var c = camera.Position;
        var f = camera.Forward;
        m_SelectedViewIds.Clear();
        m_TargetInfos.Clear();
        var world = EntityWorldManager.Instance;
        foreach (var b in m_BoundGroup.GetEntities(m_BoundBuffer))
        {
            if (!b.hasView || !b.hasBound)
                continue;
            int id = b.view.ViewId;
            if (
                !cameras.IsVoInView(id, false)
                || m_SelectedViewIds.Contains(id)
                || b.view.ViewObject is not BaseViewObject vo
                || world.GetEntity(id) is not { } owner
            )
                continue;
            int camp = owner.hasCampRelation ? owner.campRelation.Value : 0;
            bool wanted = config.AutoLockTgtType switch
            {
                AUTO_LOCK_TGT_TYPE_ENEMY => camp != CAMP_FRIEND_RELATION,
                AUTO_LOCK_TGT_TYPE_FRIEND => camp != CAMP_ENEMY_RELATION
                    && camp != CAMP_NEUTRAL_RELATION,
                _ => false,
            };
            if (!wanted)
                continue;
            AimPoint(vo, b.bound, config, c, out var nodeName, out var aim);
            if (Vector3.Distance(aim, c) > config.CheckDistance)
                continue;
            var d = VxMath.SafeNormalize(aim - c);
            if (
                MathF.Abs(VxUtility.MathUtil.CalcHorizontalAngle(f, d)) > config.MaxYawDiff
                || MathF.Abs(VxUtility.MathUtil.CalcVerticalAngle(f, d)) > config.MaxPitchDiff
            )
                continue;
            m_SelectedViewIds.Add(id);
            m_TargetInfos.Add(
                new TargetInfo
                {
                    Distance = DisPoint2Line(aim, c, c + f * config.CheckDistance),
                    TargetViewId = id,
                    NodeName = nodeName,
                    NodePos = aim,
                }
            );
        }
        m_BoundBuffer.Clear();
        var p = player.GetPosition() + player.GetForward() * 0.3f;
        int count = 0;
        bool changed = false;
        if (m_TargetInfos.Count > 0)
        {
            System
                .Runtime.InteropServices.CollectionsMarshal.AsSpan(m_TargetInfos)
                .Sort(s_Order ??= CompareDistance);
            for (int i = 0; i < m_TargetInfos.Count; i++)
            {
                var t = m_TargetInfos[i];
                if (IsBlocked(config, c, p, t))
                    continue;
                AutoLockTargets.AutoLockViewIds[count] = t.TargetViewId;
                AutoLockTargets.AutoLockNodeNames[count] = t.NodeName;
                if (
                    m_LastAutoLockViewIds[count] != t.TargetViewId
                    || m_LastAutoLockNodeNames[count] != t.NodeName
                )
                {
                    m_LastAutoLockViewIds[count] = t.TargetViewId;
                    m_LastAutoLockNodeNames[count] = t.NodeName;
                    changed = true;
                }
                count++;
                if (count >= config.AutoLockCount || count == AutoLockTargets.MAX_COUNT)
                    break;
            }
        }
        if (config.FirstTick)
        {
            config.FirstTick = false;
            changed = true;
        }
        if (count != m_LastAutoLockCount)
            ReportCount(count);
        else if (changed)
            ScriptCalls.Call(LUA_FUNCTION_NAME_SKILL_SELECTION_UPDATE, true, count);
    }

    // Kept as scripts rely on it: clearing slot 0 makes a count change show again in the next step.
    private void ReportCount(int count)
    {
        m_LastAutoLockCount = count;
        AutoLockTargets.AutoLockCount = count;
        m_LastAutoLockViewIds[0] = 0;
        ScriptCalls.Call(LUA_FUNCTION_NAME_SKILL_SELECTION_UPDATE, true, count);
    }

    private void AimPoint(
        BaseViewObject vo,
        BoundComponent bound,
        AutoSkillSelectionComponent config,
        Vector3 c,
        out string? nodeName,
        out Vector3 aim
    )
    {
        if (config.IsSelectWeakPoint)
            foreach (var tag in s_WeakPointTags)
            {
                CollectTagged(vo, tag);
                if (GetNearestNode(m_TaggedNodes, c) is { } node)
                {
                    nodeName = node.SceneObject.Name;
                    aim = node.Position;
                    m_TaggedNodes.Clear();
                    return;
                }
            }
        m_TaggedNodes.Clear();
        nodeName = string.IsNullOrEmpty(bound.OriginNode) ? config.DefaultNode : bound.OriginNode;
        aim = vo.GetNodePosition(nodeName ?? "");
    }

    private static readonly string[] s_WeakPointTags =
    [
        TagDefine.WeakPointLevel1,
        TagDefine.WeakPointLevel2,
    ];

    // The nodes of a view object carrying a tag; none while its scene object is not loaded.
    private void CollectTagged(BaseViewObject vo, string tag)
    {
        m_TaggedNodes.Clear();
        if (EngineObject.IsAlive(vo.GameObject))
            Collect(vo.GameObject!.Transform, tag, m_TaggedNodes);
    }

    private static void Collect(Transform t, string tag, List<Transform> into)
    {
        if (t.SceneObject.CompareTag(tag))
            into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), tag, into);
    }

    // The target is hidden when the ray to it meets a collider of another view object and another game entity.
    private static bool IsBlocked(
        AutoSkillSelectionComponent config,
        Vector3 c,
        Vector3 player,
        TargetInfo t
    )
    {
        Vector3 s;
        if (config.SrcViewId == 0 || config.SrcNodeName == "")
        {
            float hp = Horizontal(player - c);
            float ht = Horizontal(t.NodePos - c);
            s = ht > 0 ? c + (t.NodePos - c) * (hp / ht) : c;
        }
        else
        {
            s =
                ViewObjectManager
                    .Instance.GetViewObject(config.SrcViewId)
                    ?.GetNodePosition(config.SrcNodeName ?? "")
                ?? Vector3.Zero;
        }
        var d = t.NodePos - s;
        var hit = GamePhysicsManager.Instance.Raycast(
            s,
            d,
            d.Length(),
            config.BlockLayerMask,
            false
        );
        if (!hit.IsHit || hit.HitViewId == t.TargetViewId)
            return false;
        var objects = GameViewObjectManager.Instance;
        var hitEntity = objects.GetEntityIdByViewId(hit.HitViewId);
        return hitEntity is null || hitEntity != objects.GetEntityIdByViewId(t.TargetViewId);
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The node nearest to <paramref name="position"/>; the first among equals; none for an empty list.</summary>
    public static Transform? GetNearestNode(List<Transform> nodes, Vector3 position)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var n in nodes)
        {
            float d = Vector3.DistanceSquared(n.Position, position);
            if (d < bestD)
            {
                bestD = d;
                best = n;
            }
        }
        return best;
    }

    /// <summary>The distance of <paramref name="point"/> from the line through the two points.</summary>
    public static float DisPoint2Line(Vector3 point, Vector3 linePoint1, Vector3 linePoint2)
    {
        var v = point - linePoint1;
        var line = linePoint2 - linePoint1;
        float l2 = line.LengthSquared();
        float proj2 = l2 > 0 ? Vector3.Dot(v, line) * Vector3.Dot(v, line) / l2 : 0f;
        // Rounding can leave the difference a hair below zero for a point on the line.
        return MathF.Sqrt(MathF.Max(v.LengthSquared() - proj2, 0f));
    }
}
