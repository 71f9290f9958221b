using System.Numerics;
using Game.Physics;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace Game.Movement;

/// <summary>
/// Watches the view objects that scripts start falling, integrates their vertical speed each frame and tells the
/// script where each reaches water or ground. It predicts the landing only: the script moves the object.
/// </summary>
[ScriptBound]
public sealed class GameMovementManager : BaseManager<GameMovementManager>, IGameManager, IUpdater
{
    public const string LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND = "onAvatarFallToGround";

    /// <summary>The answer of the water height query when there is no water.</summary>
    public const float NO_WATER = -1f;

    public sealed class MoveUnit
    {
        public int viewId;
        public float radius;
        public int layerMask;
        public Vector3 speed;
        public float gravity;
        public float enterWaterOffset;
    }

    private readonly Dictionary<int, MoveUnit> m_FallingVOList = new();
    private readonly List<int> m_GroundedVOList = new();
    private KeyValuePair<int, MoveUnit>[] m_Snapshot = new KeyValuePair<int, MoveUnit>[8];

    /// <summary>The water surface height at a point, or <see cref="NO_WATER"/>; the plug-in manager installs its probe.</summary>
    [Hook(Default = nameof(NoWater))]
    public static Func<Vector3, float> GetWaterSurfaceHeight = NoWater;

    /// <summary>The default of <see cref="GetWaterSurfaceHeight"/>: the start-up check tells an unset hook by it.</summary>
    internal static float NoWater(Vector3 position) => NO_WATER;

    public int FallingCount => m_FallingVOList.Count;

    public void StartFalling(
        int viewId,
        float radius,
        Vector3 speed,
        float gravity,
        float enterWaterOffset
    )
    {
        var vo = ViewObjectManager.Instance.GetViewObject(viewId);
        if (vo is null || m_FallingVOList.ContainsKey(viewId))
            return;
        m_FallingVOList[viewId] = new MoveUnit
        {
            viewId = viewId,
            radius = radius,
            layerMask = GamePhysicsManager.Instance.GetViewObjectLayerMask(vo),
            speed = speed,
            gravity = gravity,
            enterWaterOffset = enterWaterOffset,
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
            float y = p.Y;
            float fall = v * dt;
            // "No water" is not a water level: only a real surface is tested.
            float water = GetWaterSurfaceHeight(p);
            if (water != NO_WATER)
            {
                float w = water - unit.enterWaterOffset;
                if (p.Y + fall < w)
                {
                    ScriptCalls.Call(
                        LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND,
                        true,
                        unit.viewId,
                        new Vector3(p.X, w, p.Z)
                    );
                    m_GroundedVOList.Add(unit.viewId);
                    y = w;
                }
            }
            var from = new Vector3(p.X, y + unit.radius + 1f, p.Z);
            var to = new Vector3(p.X, y + unit.radius + fall, p.Z);
            if (
                GamePhysicsManager.Instance.SphereSweep(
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
