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

    private readonly FallingWatch<MoveUnit, GroundOnly> m_Falling = new();

    [ScriptHidden]
    public int FallingCount => m_Falling.Count;

    public void StartFalling(int viewId, float radius, Vector3 speed, float gravity)
    {
        var vo = ViewObjectManager.Instance.GetViewObject(viewId);
        if (vo is null || m_Falling.Contains(viewId))
            return;
        m_Falling.Add(
            new MoveUnit
            {
                viewId = viewId,
                radius = radius,
                layerMask = PhysicsManager.Instance.GetViewObjectLayerMask(vo),
                speed = speed,
                gravity = gravity,
            }
        );
    }

    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() => m_Falling.Clear();

    public void OnDispose() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
        m_Falling.Run(elapseSeconds, default(GroundOnly));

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
