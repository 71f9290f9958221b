using Game.Physics;
using ViDizurevoz;
using ViDizurevoz.PhysicsManagement.Model;
using VxEngine;
using VxEngine.Physics;

namespace Game.Vehicle;

/// <summary>Relays the vehicle body's collisions and its crush trigger to scripts, through the manager's hit records.</summary>
public sealed class VehicleEventListener : Behaviour, ICollisionHandler, ITriggerHandler
{
    public const string LUA_COLLISION_ENTER = "onVehicleCollisionEnter";
    public const string LUA_COLLISION_EXIT = "onVehicleCollisionExit";
    public const string LUA_COLLISION_STAY = "onVehicleCollisionStay";
    public const string LUA_TRIGGER_ENTER = "onVehicleTriggerEnter";

    internal int OwnerViewId;

    /// <summary>The body touched something since the manager's last pass.</summary>
    internal bool CurrentHit;

    /// <summary>The terrain material id under a point, which the world installs when it starts; -1 before.</summary>
    [Hook(Default = nameof(NoTerrain))]
    public static Func<System.Numerics.Vector3, int> TerrainMatIdAt = NoTerrain;

    /// <summary>The material id before the world installs its own: none.</summary>
    public static int NoTerrain(System.Numerics.Vector3 point) => -1;

    public void OnCollisionEnter(Collision collision)
    {
        CurrentHit = true;
        Relay(collision, LUA_COLLISION_ENTER);
    }

    public void OnCollisionStay(Collision collision)
    {
        CurrentHit = true;
        Relay(collision, LUA_COLLISION_STAY);
    }

    public void OnCollisionExit(Collision collision) => Relay(collision, LUA_COLLISION_EXIT);

    public void OnTriggerEnter(Collider other) =>
        ScriptCalls.Call(
            LUA_TRIGGER_ENTER,
            true,
            OwnerViewId,
            GamePhysicsManager.Instance.GetViewIdByCollider(other)
        );

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    private void Relay(Collision collision, string function)
    {
        var records = GameVehicleManager.Instance.CollisionHitInfos;
        int count = Math.Min(GameVehicleManager.MAX_HIT_COUNT, collision.ContactCount);
        var physics = GamePhysicsManager.Instance;
        var other = collision.Collider;
        for (int i = 0; i < count; i++)
        {
            var c = collision.GetContact(i);
            var r = records[i];
            r.IsHit = true;
            r.HitPos = c.Point;
            r.HitNormal = c.Normal;
            r.HitMatId = other is TerrainCollider ? TerrainMatIdAt(c.Point) : other.Option;
            r.HitViewId = physics.GetViewIdByCollider(other);
            r.HitLayer = 1 << (other.SceneObject.Layer % 32);
        }
        ScriptCalls.Call(function, true, OwnerViewId, count);
    }
}
