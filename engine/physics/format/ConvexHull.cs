using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VxEngine.Physics;

namespace VxEngine.Physics.Format;

/// <summary>
/// The convex hull of a set of points, from the collision library's hull computer: its corners and its faces, each
/// a loop of corner indices whose turn, <c>(b - a) x (c - a)</c>, points out of the hull. Coordinates are doubles
/// so that tools cutting shapes with many planes keep their precision up to the call.
/// </summary>
public sealed class ConvexHull
{
    private ConvexHull(double[] corners, int[][] faces)
    {
        Corners = corners;
        Faces = faces;
    }

    /// <summary>The corners, three numbers (x, y, z) each.</summary>
    public double[] Corners { get; }

    /// <summary>The faces, each a loop of indices into the corners.</summary>
    public int[][] Faces { get; }

    /// <summary>Number of corners.</summary>
    public int CornerCount => Corners.Length / 3;

    /// <summary>
    /// The hull of <paramref name="points"/> (x, y, z a point), or null when they span no volume (fewer than four,
    /// or all in one plane).
    /// </summary>
    public static unsafe ConvexHull? Compute(ReadOnlySpan<double> points)
    {
        if (points.Length % 3 != 0)
            throw new ArgumentException("points come as x, y, z triples", nameof(points));
        int count = points.Length / 3;
        if (count < 4)
            return null;
        int maxCorners = Math.Max(16, count),
            maxLoop = maxCorners * 8,
            maxFaces = maxCorners * 2;
        Span<int> counts = stackalloc int[3];
        while (true)
        {
            var corners = new double[maxCorners * 3];
            var loops = new int[maxLoop];
            var sizes = new int[maxFaces];
            int result;
            fixed (double* p = points)
            fixed (double* c = corners)
            fixed (int* l = loops)
            fixed (int* s = sizes)
            fixed (int* n = counts)
                result = HullNative.vxp_hull_compute(
                    p,
                    count,
                    c,
                    maxCorners,
                    l,
                    maxLoop,
                    s,
                    maxFaces,
                    n
                );
            if (result < 0)
                return null;
            if (result > 0)
            {
                // Too little room: ask again with what the hull said it needs.
                maxCorners = Math.Max(maxCorners, counts[0]);
                maxLoop = Math.Max(maxLoop, counts[1]);
                maxFaces = Math.Max(maxFaces, counts[2]);
                continue;
            }
            var faces = new int[counts[2]][];
            int at = 0;
            for (int f = 0; f < faces.Length; f++)
            {
                faces[f] = loops.AsSpan(at, sizes[f]).ToArray();
                at += sizes[f];
            }
            return new ConvexHull(corners.AsSpan(0, counts[0] * 3).ToArray(), faces);
        }
    }
}

/// <summary>The hull computer in vxnative.</summary>
internal static unsafe class HullNative
{
    private const string Lib = "vxnative";

#pragma warning disable CA2255 // a module initializer is the one place early enough for the resolver
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => VxNativeLibrary.ResolveFor(typeof(HullNative).Assembly);

    [DllImport(Lib)]
    internal static extern int vxp_hull_compute(
        double* points,
        int count,
        double* corners,
        int maxCorners,
        int* loops,
        int maxLoop,
        int* sizes,
        int maxFaces,
        int* counts
    );
}
