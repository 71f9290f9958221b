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
    public const string LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND =
        LandingPass.LUA_FUNCTION_NAME_AVATAR_FALL_TO_GROUND;

    public sealed class MoveUnit : FallingUnit { }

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

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
        LandingPass.Run(
            m_FallingVOList,
            m_GroundedVOList,
            ref m_Snapshot,
            elapseSeconds,
            default(GroundOnly)
        );

    // The framework knows no water: only ground is tested.
    private readonly struct GroundOnly : ILandingTests<MoveUnit>
    {
        public bool SweepGround(
            Vector3 from,
            Vector3 to,
            float radius,
            int layerMask,
            out Vector3 hitPos
        ) => PhysicsManager.Instance.SphereSweep(from, to, radius, layerMask, out hitPos);

        public float BeforeGround(MoveUnit unit, Vector3 position, float fall, List<int> landed) =>
            position.Y;
    }
}
