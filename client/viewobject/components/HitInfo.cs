using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace ViDizurevoz.PhysicsManagement.Model
{
    /// <summary>
    /// The result record of a physics query or a collision relay. Queries hand out records of a shared pool that
    /// the next query overwrites: a caller that keeps one copies it with <see cref="CopyTo"/>.
    /// </summary>
    [ScriptBound]
    public sealed class HitInfo
    {
        public bool IsHit;
        public int HitViewId;

        // A layer bit for casts (1 shifted by the layer); the overlap queries of the game manager store the layer
        // number itself. Scripts read both ways, so both stay.
        public int HitLayer;
        public int HitTagValue;
        public int HitMatId;
        public float Distance;
        private Vector3 m_HitPos;
        private float m_HitPosX;
        private float m_HitPosY;
        private float m_HitPosZ;
        private Vector3 m_HitNormal;
        private float m_HitNormalX;
        private float m_HitNormalY;
        private float m_HitNormalZ;

        public Vector3 HitPos
        {
            get => m_HitPos;
            set
            {
                m_HitPos = value;
                m_HitPosX = value.X;
                m_HitPosY = value.Y;
                m_HitPosZ = value.Z;
            }
        }

        public Vector3 HitNormal
        {
            get => m_HitNormal;
            set
            {
                m_HitNormal = value;
                m_HitNormalX = value.X;
                m_HitNormalY = value.Y;
                m_HitNormalZ = value.Z;
            }
        }

        public float HitPosX => m_HitPosX;
        public float HitPosY => m_HitPosY;
        public float HitPosZ => m_HitPosZ;
        public float HitNormalX => m_HitNormalX;
        public float HitNormalY => m_HitNormalY;
        public float HitNormalZ => m_HitNormalZ;

        public void Reset()
        {
            IsHit = false;
            HitViewId = 0;
            HitLayer = 0;
            HitTagValue = 0;
            HitMatId = 0;
            Distance = 0f;
            HitPos = Vector3.Zero;
            HitNormal = Vector3.Zero;
        }

        public void CopyTo(HitInfo target)
        {
            target.IsHit = IsHit;
            target.HitViewId = HitViewId;
            target.HitLayer = HitLayer;
            target.HitTagValue = HitTagValue;
            target.HitMatId = HitMatId;
            target.Distance = Distance;
            target.HitPos = m_HitPos;
            target.HitNormal = m_HitNormal;
        }
    }

    /// <summary>How a view object takes part in the simulation; kept after disabling so a later enable restores it.</summary>
    public sealed class DynamicAttributes
    {
        internal bool enabled;
        internal bool hasGravity;
        internal float mass = 1f;
        internal Vector3? centerOfMass;
        internal float linearDamp;
        internal float angularDamp;
    }

    /// <summary>The rigid body of a simulated view object and whether it was awake at the previous step.</summary>
    public sealed class MotionData
    {
        internal bool isAwakeLastFrame;
        internal Rigidbody? rigidbody;
    }
}

namespace ViDizurevoz.Runtime.PhysicsManagement
{
    /// <summary>Orders engine hits by distance, nearest first; a NaN distance orders first.</summary>
    public sealed class RaycastComparer : IComparer<RaycastHit>
    {
        private static RaycastComparer? s_Instance;

        public static RaycastComparer Instance => s_Instance ??= new RaycastComparer();

        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }
}
