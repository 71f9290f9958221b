using System.Numerics;

namespace VxGame.HIMR;

/// <summary>Culling planes in packed form, four tested together, and the box test against them.</summary>
public static class FrustumCulling
{
    /// <summary>A filler lane's plane distance: every box whose centre x is above its negative passes it.</summary>
    public const float FillerDistance = 32786.0f;

    /// <summary>
    /// Packs <paramref name="planes"/> four to a packet; the remaining lanes of the last packet get the plane
    /// (1, 0, 0) at <see cref="FillerDistance"/>. Gives the number of packets written.
    /// </summary>
    public static int BuildSOAPlanePackets(ReadOnlySpan<Vector4> planes, Span<PlanePacket4> packets)
    {
        int count = (planes.Length + 3) / 4;
        for (int p = 0; p < count; p++)
        {
            var packet = new PlanePacket4();
            for (int lane = 0; lane < 4; lane++)
            {
                int i = p * 4 + lane;
                var plane = i < planes.Length ? planes[i] : new Vector4(1f, 0f, 0f, FillerDistance);
                packet.Xs[lane] = plane.X;
                packet.Ys[lane] = plane.Y;
                packet.Zs[lane] = plane.Z;
                packet.Distances[lane] = plane.W;
            }
            packets[p] = packet;
        }
        return count;
    }

    /// <summary>Packs a managed plane array into a new packet array.</summary>
    public static PlanePacket4[] BuildSOAPlanePackets(Vector4[] planes)
    {
        var packets = new PlanePacket4[(planes.Length + 3) / 4];
        BuildSOAPlanePackets(planes, packets);
        return packets;
    }

    /// <summary>Lane by lane: xs·mx + ys·my + zs·mz.</summary>
    public static Vector4 dot4(
        Vector4 xs,
        Vector4 ys,
        Vector4 zs,
        Vector4 mx,
        Vector4 my,
        Vector4 mz
    ) => xs * mx + ys * my + zs * mz;

    /// <summary>How a box (centre and extents) lies against packed planes; with no packets, wholly inside.</summary>
    public static AABBCullResult IntersectAABB(ReadOnlySpan<PlanePacket4> packets, AABB box)
    {
        var c = box.center;
        var e = box.extents;
        int inside = 0;
        for (int p = 0; p < packets.Length; p++)
        {
            ref readonly var k = ref packets[p];
            var d =
                dot4(k.Xs, k.Ys, k.Zs, new Vector4(c.X), new Vector4(c.Y), new Vector4(c.Z))
                + k.Distances;
            var r = dot4(
                Vector4.Abs(k.Xs),
                Vector4.Abs(k.Ys),
                Vector4.Abs(k.Zs),
                new Vector4(e.X),
                new Vector4(e.Y),
                new Vector4(e.Z)
            );
            var sum = d + r;
            if (sum.X <= 0f || sum.Y <= 0f || sum.Z <= 0f || sum.W <= 0f)
                return AABBCullResult.Culled;
            inside +=
                (d.X > r.X ? 1 : 0)
                + (d.Y > r.Y ? 1 : 0)
                + (d.Z > r.Z ? 1 : 0)
                + (d.W > r.W ? 1 : 0);
        }
        return inside == 4 * packets.Length
            ? AABBCullResult.FullyInside
            : AABBCullResult.PartiallyInside;
    }
}
