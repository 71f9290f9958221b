using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;
using static Game.Vehicle.GameVehicleManager;

namespace Game.Vehicle;

/// <summary>Status rules and helpers shared by the vehicle manager, the driving model and the presentation.</summary>
public static class VehicleUtils
{
    public const float VEHICLE_LOW_SPEED = 1.4f;
    public const float VEHICLE_HIGH_SPEED = 5.0f;
    public const float WHEEL_STUCK_TIME = 1.0f;
    public const float MPS_TO_KPH = 3.6f;
    public const float VEHICLE_MIN_SPEED = 0.05f;

    private static readonly List<Collider> s_Colliders = new(32);

    /// <summary>Load callback of a wheel effect: put it under the wheel's effect node unless it went stale meanwhile.</summary>
    public static void AttachWheelEffect(int effectViewId, object? wheel)
    {
        if (wheel is not WheelData w || w.EffectViewId != effectViewId)
            return;
        var views = Game.ViewObject.GameViewObjectManager.Instance;
        if (
            views.GetViewObject(effectViewId) is ViDizurevoz.ViewObject.BaseViewObject effect
            && views.GetViewObject(w.VehicleData.VehicleViewId)
                is ViDizurevoz.ViewObject.BaseViewObject vehicle
        )
            effect.SetParent(vehicle, false, w.ComponentData.EffectNodeName, null);
    }

    public static bool IsVehicleDriving(VehicleData? data) =>
        data is not null
        && data.Status
            is VehicleStatus.Driving
                or VehicleStatus.Accelerating
                or VehicleStatus.Braking;

    public static bool IsVehicleStop(VehicleData? data, Rigidbody body)
    {
        if (data is not null && MathF.Abs(data.Input.Y) > VEHICLE_MIN_SPEED)
            return false;
        return !EngineObject.IsAlive(body) || body.Velocity.Length() <= VEHICLE_MIN_SPEED;
    }

    public static bool IsVehicleStuck(VehicleData data)
    {
        float speed = EngineObject.IsAlive(data.Rigidbody) ? data.Rigidbody.Velocity.Length() : 0f;
        WheelData? airborne = null;
        if (data.MotorWheels is { } motors)
            foreach (var w in motors)
                if (!w.IsGrounded)
                {
                    airborne = w;
                    break;
                }
        if (speed > VEHICLE_LOW_SPEED || airborne is null)
        {
            data.m_StuckTime = -1f;
            return false;
        }
        float now = (float)Clock.Time;
        if (data.m_StuckTime > 0)
            return now - data.m_StuckTime > WHEEL_STUCK_TIME;
        data.m_StuckTime = now;
        return false;
    }

    public static float GetWheelSpeed(VehicleData data, WheelData? wheel)
    {
        if (wheel is not null && !wheel.IsGrounded)
            return 0f;
        return EngineObject.IsAlive(data.Rigidbody) ? data.Rigidbody.Velocity.Length() : 0f;
    }

    /// <summary>
    /// The box around the vehicle's solid colliders in the root's own frame. The root is put at the origin for the
    /// reading and back after it; the colliders' bounds come from their transforms, so physics is never told of
    /// the move and the body keeps its velocity. No qualifying collider gives an empty box at the origin.
    /// </summary>
    public static Bounds CalcCollisionBounds(Transform root, Rigidbody? hitBody)
    {
        var p = root.Position;
        var r = root.Rotation;
        root.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        bool any = false;
        root.SceneObject.GetComponentsInChildren(s_Colliders);
        foreach (var c in s_Colliders)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            bool kind =
                c
                is BoxCollider
                    or SphereCollider
                    or CapsuleCollider
                    or MeshCollider { Convex: true };
            var body = c.AttachedRigidbody;
            if (!kind || body is null || body == hitBody)
                continue;
            var b = LocalBounds(c);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        s_Colliders.Clear();
        root.SetPositionAndRotation(p, r);
        // Without any collider the start values would give an infinite box: zero serves the trigger and the queries.
        return any ? Bounds.FromMinMax(min, max) : default;
    }

    // A collider's world box from its transform, so that no physics sync is needed.
    private static Bounds LocalBounds(Collider c)
    {
        var t = c.Transform;
        Bounds local = c switch
        {
            BoxCollider b => new Bounds(b.Center, b.Size),
            SphereCollider s => new Bounds(s.Center, new Vector3(s.Radius * 2)),
            CapsuleCollider k => new Bounds(
                k.Center,
                k.Direction switch
                {
                    0 => new Vector3(MathF.Max(k.Height, 2 * k.Radius), 2 * k.Radius, 2 * k.Radius),
                    2 => new Vector3(2 * k.Radius, 2 * k.Radius, MathF.Max(k.Height, 2 * k.Radius)),
                    _ => new Vector3(2 * k.Radius, MathF.Max(k.Height, 2 * k.Radius), 2 * k.Radius),
                }
            ),
            _ => c.Bounds,
        };
        if (c is MeshCollider)
            return local;
        return local.Transformed(t.LocalToWorldMatrix);
    }
}
