using System.Numerics;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using ViDizurevoz.PhysicsManagement;
using ViDizurevoz.ViewObject;
using VxEngine.Scripting;

[assembly: ScriptBoundType(typeof(BaseManager<ViDizurevoz.Movement.MovementManager>))]

namespace ViDizurevoz.Movement;

/// <summary>
/// The framework's falling watch: the view objects that scripts start falling have their vertical speed
/// integrated each frame, and the script is told where each reaches ground. It knows no water (the game's
/// manager adds that) and predicts the landing only: the script moves the object.
/// </summary>
[ScriptBound]
public sealed class MovementManager : BaseManager<MovementManager>, IGameManager, IUpdater
{
    public const string LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND = "onAvatarFallToGround";

    public sealed class MoveUnit
    {
        public int viewId;
        public float radius;
        public int layerMask;
        public Vector3 speed;
        public float gravity;
    }

    private readonly Dictionary<int, MoveUnit> m_FallingVOList = new();
    private readonly List<int> m_GroundedVOList = new();
    private KeyValuePair<int, MoveUnit>[] m_Snapshot = new KeyValuePair<int, MoveUnit>[8];

    [ScriptHidden]
    public int FallingCount => m_FallingVOList.Count;

    public void StartFalling(int viewId, float radius, Vector3 speed, float gravity)
    {
        var vo = ViewObjectManager.Instance.GetViewObject(viewId);
        if (vo is null || m_FallingVOList.ContainsKey(viewId))
            return;
        m_FallingVOList[viewId] = new MoveUnit
        {
            viewId = viewId,
            radius = radius,
            layerMask = PhysicsManager.Instance.GetViewObjectLayerMask(vo),
            speed = speed,
            gravity = gravity,
        };
        if (m_GroundedVOList.Capacity < m_FallingVOList.Count)
            m_GroundedVOList.Capacity = m_FallingVOList.Count;
    }

    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() => m_FallingVOList.Clear();

    public void OnDispose() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        float dt = elapseSeconds;
        int n = m_FallingVOList.Count;
        if (n == 0)
            return;
        if (m_Snapshot.Length < n)
            m_Snapshot = new KeyValuePair<int, MoveUnit>[n * 2];
        int k = 0;
        foreach (var kv in m_FallingVOList)
            m_Snapshot[k++] = kv;
        // The landing calls run scripts, which may start or end falls: the pass walks a snapshot.
        for (int i = 0; i < n; i++)
        {
            var unit = m_Snapshot[i].Value;
            m_Snapshot[i] = default;
            var vo = ViewObjectManager.Instance.GetViewObject(unit.viewId);
            if (vo is null)
            {
                m_GroundedVOList.Add(unit.viewId);
                continue;
            }
            float u = unit.speed.Y;
            unit.speed.Y = u + unit.gravity * dt;
            float v = u + unit.gravity * dt * 0.5f;
            if (v > 0)
                continue;
            var p = vo.GetPosition();
            float fall = v * dt;
            // From one unit above, so that ground the object sank into during the frame is still found.
            var from = new Vector3(p.X, p.Y + unit.radius + 1f, p.Z);
            var to = new Vector3(p.X, p.Y + unit.radius + fall, p.Z);
            if (
                PhysicsManager.Instance.SphereSweep(
                    from,
                    to,
                    unit.radius,
                    unit.layerMask,
                    out var hitPos
                )
            )
            {
                ScriptCalls.Call(
                    LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND,
                    true,
                    unit.viewId,
                    hitPos
                );
                m_GroundedVOList.Add(unit.viewId);
            }
        }
        foreach (var id in m_GroundedVOList)
            m_FallingVOList.Remove(id);
        m_GroundedVOList.Clear();
    }
}
