using System.Numerics;

namespace VxGame.Regions;

/// <summary>The point-in-polygon test of the region detection.</summary>
public static class RuntimeRegionUtility
{
    /// <summary>
    /// Whether the outline holds the point in the horizontal plane (even-odd rule, p.y ignored). Each entry is a
    /// vertex (x, z) and, in its z, the inverse slope of the edge to the next vertex, so a crossing costs one
    /// multiply and add. An edge includes its lower end in z and excludes its upper end.
    /// </summary>
    public static bool IsContainsPoint(List<Vector3> pointList, Vector3 point)
    {
        int count = pointList.Count;
        if (count == 0)
            return false;
        float px = point.X;
        float pz = point.Z;
        bool c = false;
        int j = count - 1;
        for (int i = 0; i < count; i++)
        {
            var vj = pointList[j];
            var vi = pointList[i];
            if ((vj.Y <= pz && pz < vi.Y) || (pz < vj.Y && vi.Y <= pz))
            {
                float x = vj.X + (pz - vj.Y) * vj.Z;
                if (px < x)
                    c = !c;
            }
            j = i;
        }
        return c;
    }
}
