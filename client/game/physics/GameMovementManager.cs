using System.Numerics;
using Game.Physics;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using ViDizurevoz.Movement;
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
    public const string LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND =
        LandingPass.LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND;

    /// <summary>The answer of the water height query when there is no water.</summary>
    public const float NO_WATER = -1f;

    public sealed class MoveUnit : FallingUnit
    {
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

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
        LandingPass.Run(
            m_FallingVOList,
            m_GroundedVOList,
            ref m_Snapshot,
            elapseSeconds,
            default(WaterThenGround)
        );

    // Water is met before the ground under it: a fall that passes the surface lands there, and the ground below
    // is still tested from the surface.
    private readonly struct WaterThenGround : ILandingTests<MoveUnit>
    {
        public bool SweepGround(
            Vector3 from,
            Vector3 to,
            float radius,
            int layerMask,
            out Vector3 hitPos
        ) => GamePhysicsManager.Instance.SphereSweep(from, to, radius, layerMask, out hitPos);

        public float BeforeGround(MoveUnit unit, Vector3 p, float fall, List<int> landed)
        {
            // "No water" is not a water level: only a real surface is tested.
            float water = GetWaterSurfaceHeight(p);
            if (water == NO_WATER)
                return p.Y;
            float w = water - unit.enterWaterOffset;
            if (p.Y + fall >= w)
                return p.Y;
            ScriptCalls.Call(
                LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND,
                true,
                unit.viewId,
                new Vector3(p.X, w, p.Z)
            );
            landed.Add(unit.viewId);
            return w;
        }
    }
}
