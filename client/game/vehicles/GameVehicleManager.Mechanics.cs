/*
 * Poses the moving parts of a vehicle's suspension and steering to match its simulated wheels.
 * AddVehicleMecPerformData resolves node names from a settings asset and records each part's rest
 * pose, then stores the result on the vehicle data. PoseMechanics later turns that record and the
 * wheels' current state into node transforms, handling joints first, then springs, then handles.
 * Both move the vehicle root to the origin while they work and put it back afterwards, so stored
 * and computed poses share one frame. FromTo supplies the swing between a rest direction and a
 * current one.
 */
using System.Numerics;
using ViDizurevoz.Resource;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;
using Settings = Game.Vehicle.VehicleMechanicalPerformanceSettings;

namespace Game.Vehicle;

/// <summary>The visible mechanics of one vehicle, resolved to transforms and their rest poses in the vehicle's frame.</summary>
public sealed class VehicleMechanicalPerformanceData
{
    internal SpringPart[]? springs;
    internal SingleJointPart[]? joints;
    internal SymmetryJointPart[]? symmetryJoints;
    internal HandlePart[]? handles;

    /// <summary>
    /// Two nodes that are kept facing each other: each turns from its rest rotation by the swing of
    /// the line between them.
    /// </summary>
    public sealed class SpringPart
    {
        internal Transform UpNode = null!;
        internal Transform DownNode = null!;
        internal Quaternion InitUpRot;
        internal Quaternion InitDownRot;
        /// <summary>
        /// Points from the up node to the down node at rest; the down node uses its negation.
        /// </summary>
        internal Vector3 InitUpDir;
    }

    /// <summary>
    /// Rest measurements of one joint. As a struct it is copied on assignment, so Joint fills a
    /// local and must store it back into the part.
    /// </summary>
    public struct JointWorkspace
    {
        /// <summary>
        /// Distance from the joint root to the named axis node, or to the wheel's visual when no
        /// axis is named.
        /// </summary>
        internal float RodLength;
        internal Quaternion InitRootRot;
        internal Vector3 InitRootDir;
        internal Quaternion InitAxisRot;
        internal Vector3 InitAxisDir;
        /// <summary>
        /// In the local space of the wheel's visual, so the point follows the visual when it moves
        /// or turns.
        /// </summary>
        internal Vector3 InitWheelAxisOffset;
        /// <summary>
        /// Relative to the joint root's rotation, and so is the right one; the pose multiplies it
        /// back onto the root's current rotation.
        /// </summary>
        internal Quaternion InitWheelLeftAxisRot;
        internal Quaternion InitWheelRightAxisRot;
    }

    public abstract class JointPart
    {
        internal Transform RootNode = null!;
        internal float AxisWeight;
        /// <summary>
        /// The live wheel record, not a copy: its current model position is read again at each
        /// pose.
        /// </summary>
        internal WheelData WheelNode = null!;
        internal bool IsSteerJoint;
        internal RotationAixs SteerAxis;
        internal bool IsReverse;
        internal JointWorkspace Workspace;
    }

    public sealed class SingleJointPart : JointPart
    {
        internal Transform? AxisNode;
        internal Transform WheelAxisNode = null!;
    }

    public struct SymmetryNodes
    {
        internal Transform LeftNode;
        internal Transform RightNode;
    }

    public sealed class SymmetryJointPart : JointPart
    {
        /// <summary>
        /// Null unless the settings name both the left and the right node.
        /// </summary>
        internal SymmetryNodes? AxisNode;
        internal SymmetryNodes WheelAxisNode;
    }

    public sealed class HandlePart
    {
        internal Transform HandleNode = null!;
        internal bool IsVertical;
        internal bool IsStopOnFront;
        internal bool IsStopOnBack;
        internal bool IsStopOnLeft;
        internal bool IsStopOnRight;
        internal RotationAixs SteerAxis;
        internal bool IsReverse;
        /// <summary>
        /// X scales negative input and Y positive input, so the two directions can have different
        /// travel.
        /// </summary>
        internal Vector2 ReferenceAngle;
        /// <summary>
        /// Largest change of angle per second; zero or less lets the handle jump straight to its
        /// target.
        /// </summary>
        internal float AngularSpeed;
        internal Quaternion InitRot;
        /// <summary>
        /// Angle reached at the previous pose, from which the next one is eased.
        /// </summary>
        internal float LastAngle;
    }
}

public sealed partial class GameVehicleManager
{
    /// <summary>Builds the vehicle's mechanical parts from a settings asset, replacing the previous ones.</summary>
    public void AddVehicleMecPerformData(int vehicleViewId, string dataPath)
    {
        if (!VehiclesData.TryGetValue(vehicleViewId, out var data))
        {
            Error($"ravix@AddVehicleMechPerformData: There is no vehicle data {vehicleViewId}.");
            return;
        }
        if (!WheelsData.TryGetValue(vehicleViewId, out var wheels))
        {
            Error(
                $"ravix@AddVehicleMechPerformData: There is no vehicle wheels data {vehicleViewId}."
            );
            return;
        }
        var settings = Load<Settings>(dataPath);
        if (settings is null)
        {
            Error(
                "ravix@AddVehicleMechPerformData: Failed to load vehicle mechanical performance settings "
                    + dataPath
                    + "."
            );
            return;
        }
        if (Views.GetViewObject(vehicleViewId) is not BaseViewObject vo || vo.Transform is null)
        {
            // From here on the loaded settings belong to this method, so a path that gives up has
            // to unload them.
            ResourceSystem.UnloadAsset(settings, false);
            return;
        }
        var t = vo.Transform;
        var p = t.Position;
        var r = t.Rotation;
        // With the root at the origin and unrotated, the world positions and rotations read below
        // are already in the vehicle's frame. The saved pose goes back before the result is
        // judged, so a failed build also leaves the vehicle where it was.
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        bool ok = true;
        // Returns null for a missing node despite its return type, and clears ok. The build runs
        // on after a failure so that one call reports further missing nodes too, which is why the
        // callers below still test for null.
        Transform Node(string? name)
        {
            var n = FindDepthFirst(t, name);
            if (n is null)
            {
                Error("ravix@AddVehicleMechPerformData: Failed to find node " + name + ".");
                ok = false;
            }
            return n!;
        }
        var built = new VehicleMechanicalPerformanceData();
        var steered = new List<WheelData>();
        if (settings.springs is { } springs)
        {
            built.springs = new VehicleMechanicalPerformanceData.SpringPart[springs.Length];
            for (int i = 0; i < springs.Length; i++)
            {
                var up = Node(springs[i].UpNode);
                var down = Node(springs[i].DownNode);
                // The fallback values just keep the loop going after a missing node; ok is false
                // by then and the whole build is dropped.
                built.springs[i] = new()
                {
                    UpNode = up,
                    DownNode = down,
                    InitUpRot = up?.Rotation ?? Quaternion.Identity,
                    InitDownRot = down?.Rotation ?? Quaternion.Identity,
                    InitUpDir =
                        up is null || down is null ? VxMath.WorldUp : down.Position - up.Position,
                };
            }
        }
        // Fills what single and symmetric joints have in common: root, wheel, steering and the
        // rest measurements. It replaces the whole workspace at its end, so values of one kind of
        // joint must be written after it returns.
        void Joint(
            VehicleMechanicalPerformanceData.JointPart j,
            Settings.BaseJointPart b,
            string axisName,
            Transform? wheelAxis
        )
        {
            j.RootNode = Node(b.RootNode);
            // The cast to uint turns a negative id into a huge one, -1 into 4294967295, so a
            // single comparison rejects ids on both sides of the range.
            if ((uint)b.WheelNodeId >= (uint)wheels.Length)
            {
                Error(
                    $"ravix@AddVehicleMechPerformData: WheelNodeId {b.WheelNodeId} is not a wheel of {vehicleViewId}."
                );
                ok = false;
                return;
            }
            var wheel = wheels[b.WheelNodeId];
            j.WheelNode = wheel;
            // Both the settings and the wheel must say it steers. The wheel is just noted here,
            // because its flag may change only once the whole build has succeeded.
            if (b.IsSteerJoint && wheel.IsSteer)
            {
                j.IsSteerJoint = true;
                j.SteerAxis = b.SteerAxis;
                j.IsReverse = b.IsReverse;
                steered.Add(wheel);
            }
            if (j.RootNode is null || wheel.VisualTransform is null)
                return;
            var visual = wheel.VisualTransform;
            var ws = new VehicleMechanicalPerformanceData.JointWorkspace
            {
                InitRootRot = j.RootNode.Rotation,
            };
            if (wheelAxis is not null)
            {
                ws.InitWheelAxisOffset = visual.InverseTransformPoint(wheelAxis.Position);
                ws.InitWheelLeftAxisRot =
                    Quaternion.Inverse(j.RootNode.Rotation) * wheelAxis.Rotation;
            }
            // The rod ends at the wheel's visual by default and at the axis node when one is
            // named. Length and rest direction are both measured to that same point.
            Vector3 reference = visual.Position;
            if (!string.IsNullOrEmpty(axisName) && Node(axisName) is { } axis)
            {
                j.AxisWeight = b.AxisWeight;
                ws.InitAxisRot = axis.Rotation;
                ws.InitAxisDir = visual.Position - axis.Position;
                reference = axis.Position;
            }
            ws.RodLength = Vector3.Distance(j.RootNode.Position, reference);
            ws.InitRootDir = reference - j.RootNode.Position;
            j.Workspace = ws;
        }
        if (settings.joints is { } joints)
        {
            built.joints = new VehicleMechanicalPerformanceData.SingleJointPart[joints.Length];
            for (int i = 0; i < joints.Length; i++)
            {
                var j = new VehicleMechanicalPerformanceData.SingleJointPart();
                j.WheelAxisNode = Node(joints[i].WheelAxisNode);
                // Looked up without a report of its own; Joint resolves the same name through Node
                // when it measures the rod.
                if (!string.IsNullOrEmpty(joints[i].AxisNode))
                    j.AxisNode = FindDepthFirst(t, joints[i].AxisNode);
                Joint(j, joints[i].Base, joints[i].AxisNode, j.WheelAxisNode);
                built.joints[i] = j;
            }
        }
        if (settings.symmetryJoints is { } sym)
        {
            built.symmetryJoints = new VehicleMechanicalPerformanceData.SymmetryJointPart[
                sym.Length
            ];
            for (int i = 0; i < sym.Length; i++)
            {
                var j = new VehicleMechanicalPerformanceData.SymmetryJointPart();
                var left = Node(sym[i].WheelAxisNode.LeftNode);
                var right = Node(sym[i].WheelAxisNode.RightNode);
                j.WheelAxisNode = new() { LeftNode = left, RightNode = right };
                // A pair with one name missing counts as no pair, and the empty name passed to
                // Joint then makes the rod run to the wheel's visual.
                bool pair =
                    !string.IsNullOrEmpty(sym[i].AxisNode.LeftNode)
                    && !string.IsNullOrEmpty(sym[i].AxisNode.RightNode);
                if (pair)
                    j.AxisNode = new()
                    {
                        LeftNode = Node(sym[i].AxisNode.LeftNode),
                        RightNode = Node(sym[i].AxisNode.RightNode),
                    };
                Joint(j, sym[i].Base, pair ? sym[i].AxisNode.LeftNode : "", left);
                // Has to follow Joint, whose assignment of the workspace would otherwise wipe this
                // rotation.
                if (right is not null && j.RootNode is not null)
                    j.Workspace.InitWheelRightAxisRot =
                        Quaternion.Inverse(j.RootNode.Rotation) * right.Rotation;
                built.symmetryJoints[i] = j;
            }
        }
        if (settings.handles is { } handles)
        {
            built.handles = new VehicleMechanicalPerformanceData.HandlePart[handles.Length];
            for (int i = 0; i < handles.Length; i++)
            {
                var h = handles[i];
                var node = Node(h.HandleNode);
                built.handles[i] = new()
                {
                    HandleNode = node,
                    IsVertical = h.IsVertical,
                    IsStopOnFront = h.IsStopOnFront,
                    IsStopOnBack = h.IsStopOnBack,
                    IsStopOnLeft = h.IsStopOnLeft,
                    IsStopOnRight = h.IsStopOnRight,
                    SteerAxis = h.SteerAxis,
                    IsReverse = h.IsReverse,
                    ReferenceAngle = h.ReferenceAngle,
                    AngularSpeed = h.AngularSpeed,
                    InitRot = node?.Rotation ?? Quaternion.Identity,
                };
            }
        }
        t.SetPositionAndRotation(p, r);
        // A failed build gives back the new settings and leaves the vehicle's previous parts and
        // wheel flags in force.
        if (!ok)
        {
            ResourceSystem.UnloadAsset(settings, false);
            return;
        }
        if (data.MecPerformSettings is not null)
            ResourceSystem.UnloadAsset(data.MecPerformSettings, false);
        // Cleared on all wheels first, since the parts being replaced may have flagged wheels that
        // the new ones do not steer. A flagged wheel is skipped by ProcessWheelPresentation and
        // has its visual placed by PoseJoint.
        foreach (var w in wheels)
            w.HasSteerJoint = false;
        foreach (var w in steered)
            w.HasSteerJoint = true;
        data.MecPerformSettings = settings;
        data.MecPerformData = built;
    }

    internal void ProcessMecPerform(VehicleData vehicle) => PoseMechanics(vehicle, restore: false);

    /// <summary>
    /// Sets springs and handles back to their rest rotations and takes the steering turn out of the
    /// joints, which still follow the wheels' current positions.
    /// </summary>
    internal void RestoreMecPerform(VehicleData vehicle) => PoseMechanics(vehicle, restore: true);

    private static void PoseMechanics(VehicleData vehicle, bool restore)
    {
        if (vehicle.MecPerformData is not { } m || vehicle.RootVo.Transform is not { } root)
            return;
        // All of it in the vehicle's frame: the root sits at the origin for the work. Physics never sees this move.
        var p = root.Position;
        var r = root.Rotation;
        root.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (m.joints is { } joints)
            foreach (var j in joints)
            {
                float steer = restore ? 0 : SteerOf(vehicle, j.WheelNode);
                PoseJoint(j, steer);
                // The position comes from the wheel's visual but the rotation from the joint root,
                // so the axis node does not take on the visual's own rotation.
                if (j.WheelNode.VisualTransform is { } v)
                    j.WheelAxisNode.SetPositionAndRotation(
                        v.TransformPoint(j.Workspace.InitWheelAxisOffset),
                        j.RootNode.Rotation * j.Workspace.InitWheelLeftAxisRot
                    );
            }
        if (m.symmetryJoints is { } sym)
            foreach (var j in sym)
            {
                float steer = restore ? 0 : SteerOf(vehicle, j.WheelNode);
                PoseJoint(j, steer);
                if (j.WheelNode.VisualTransform is { } v)
                {
                    var q = v.TransformPoint(j.Workspace.InitWheelAxisOffset);
                    j.WheelAxisNode.LeftNode.SetPositionAndRotation(
                        q,
                        j.RootNode.Rotation * j.Workspace.InitWheelLeftAxisRot
                    );
                    // Mirrors the left point through the visual's centre: with the centre at x = 1
                    // and the left node at 0.8, the right node lands at 2 * 1 - 0.8 = 1.2.
                    j.WheelAxisNode.RightNode.SetPositionAndRotation(
                        2 * v.Position - q,
                        j.RootNode.Rotation * j.Workspace.InitWheelRightAxisRot
                    );
                }
            }
        if (m.springs is { } springs)
            foreach (var s in springs)
            {
                if (restore)
                {
                    s.UpNode.Rotation = s.InitUpRot;
                    s.DownNode.Rotation = s.InitDownRot;
                    continue;
                }
                // Read after the joints have been posed, so end nodes that hang from a joint are
                // already at their new places.
                var d = s.DownNode.Position - s.UpNode.Position;
                s.UpNode.Rotation = FromTo(s.InitUpDir, d) * s.InitUpRot;
                s.DownNode.Rotation = FromTo(-s.InitUpDir, -d) * s.InitDownRot;
            }
        if (m.handles is { } handles)
            foreach (var h in handles)
            {
                // Back to rest first, because Turn adds to the current rotation and would
                // otherwise pile up from one pose to the next.
                h.HandleNode.Rotation = h.InitRot;
                if (restore)
                    continue;
                var input = vehicle.Input;
                const float Tiny = float.Epsilon;
                // Input toward a blocked side aims the handle at zero; it still eases there at its
                // angular speed.
                bool held =
                    (h.IsStopOnFront && input.Y > Tiny)
                    || (h.IsStopOnBack && input.Y < -Tiny)
                    || (h.IsStopOnRight && input.X > Tiny)
                    || (h.IsStopOnLeft && input.X < -Tiny);
                float target = 0;
                if (!held)
                {
                    float i = Math.Clamp(h.IsVertical ? input.Y : input.X, -1f, 1f);
                    // With a reference of (30, 40), input -0.5 gives -15 and input 0.5 gives 20; a
                    // reversed handle swaps the signs.
                    target = i * (i < 0 ? h.ReferenceAngle.X : h.ReferenceAngle.Y);
                    if (h.IsReverse)
                        target = -target;
                }
                // At 90 per second and a 0.02 s frame the step is 1.8, so a handle at 0 with
                // target 20 reaches 1.8 in this pose.
                float step = h.AngularSpeed * Clock.DeltaTime;
                if (h.AngularSpeed > 0 && MathF.Abs(target - h.LastAngle) > step)
                    target = h.LastAngle + MathF.Sign(target - h.LastAngle) * step;
                h.LastAngle = target;
                if (target != 0)
                    Turn(h.HandleNode, h.SteerAxis, target);
            }
        root.Rotation = r;
        root.Position = p;
    }

    /// <summary>
    /// Any position other than Left takes the right angle.
    /// </summary>
    private static float SteerOf(VehicleData v, WheelData w) =>
        w.PositionType == DirectionType.Left ? v.CurrentLeftSteerAngle : v.CurrentRightSteerAngle;

    private static void PoseJoint(VehicleMechanicalPerformanceData.JointPart j, float steer)
    {
        var wheel = j.WheelNode;
        var w = wheel.CurrentModelPosition;
        var rp = j.RootNode.Position;
        if (j.IsSteerJoint)
        {
            // The root returns to rest before the visual's rotation is set. A visual that sits
            // below the root is then carried along by the swing and the steering turn that follow.
            j.RootNode.Rotation = j.Workspace.InitRootRot;
            if (wheel.VisualTransform is { } vt)
                vt.Rotation =
                    Quaternion.CreateFromAxisAngle(
                        VxMath.WorldUp,
                        -wheel.LastSteerAngle * (MathF.PI / 180f)
                    )
                    * wheel.CurrentModelRotation
                    * wheel.InitModelRotation;
        }
        // Keeps the direction to the wheel but fixes the length: a rod of 0.5 toward a wheel at
        // (0.6, 0, 0.8) from the root gives (0.3, 0, 0.4).
        var v = j.Workspace.RodLength * VxMath.SafeNormalize(w - rp);
        j.RootNode.Rotation = FromTo(j.Workspace.InitRootDir, v) * j.Workspace.InitRootRot;
        // The cast yields null for a symmetric joint, so its visual is placed at the rod's end as
        // well. A single joint with an axis node leaves the visual's position alone.
        if (
            wheel.VisualTransform is { } visual
            && (j as VehicleMechanicalPerformanceData.SingleJointPart)?.AxisNode is null
        )
            visual.Position = rp + v;
        // Comes after the swing, which overwrites the root's rotation and would discard an earlier
        // turn.
        if (j.IsSteerJoint && MathF.Abs(steer) > float.Epsilon)
            Turn(j.RootNode, j.SteerAxis, j.IsReverse ? -steer : steer);
    }

    private static void Turn(Transform t, RotationAixs axis, float degrees)
    {
        var e = axis switch
        {
            RotationAixs.Y => new Vector3(0, degrees, 0),
            RotationAixs.Z => new Vector3(0, 0, degrees),
            _ => new Vector3(degrees, 0, 0),
        };
        // Multiplied on the right, so the turn is about the node's own axis as it now stands, not
        // the parent's.
        t.LocalRotation *= VxMath.EulerToQuaternion(e);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = VxMath.SafeNormalize(from);
        var b = VxMath.SafeNormalize(to);
        // A direction without length defines no turn, so the node keeps its rest rotation.
        if (a == Vector3.Zero || b == Vector3.Zero)
            return Quaternion.Identity;
        float d = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (d > 0.999999f)
            return Quaternion.Identity;
        // Opposite directions have a cross product near zero and so no axis of their own. Any
        // perpendicular one serves for the half turn: X crossed with the direction, or world up
        // when the direction lies along X.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(VxMath.WorldUp, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product with 1 + dot as w, once normalized, is the half-angle form. From X to
        // Y it is (0, 0, 1, 1), which becomes (0, 0, 0.707, 0.707), a quarter turn about Z.
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
