using VxEngine;
using VxEngine.Physics.Format;

namespace VxTools.ContentBuilder;

/// <summary>A point or direction in double precision: cutting a mesh with many planes needs more than floats.</summary>
public readonly record struct D3(double X, double Y, double Z)
{
    public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static D3 Cross(D3 a, D3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double Length => Math.Sqrt(Dot(this, this));

    public static D3 Min(D3 a, D3 b) =>
        new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));

    public static D3 Max(D3 a, D3 b) =>
        new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
}

/// <summary>A closed triangle mesh in the engine's space: corners and three indices a triangle.</summary>
public sealed record TriangleMesh(D3[] Corners, int[] Triangles);

/// <summary>
/// One convex piece of a fractured mesh: its hull (corners in the mesh's space), volume, and centre of volume.
/// </summary>
public sealed record FracturePiece(ConvexHull Hull, double Volume, D3 Centre)
{
    public D3 Corner(int i) =>
        new(Hull.Corners[i * 3], Hull.Corners[i * 3 + 1], Hull.Corners[i * 3 + 2]);
}

/// <summary>Two pieces that touch: the centre and area of the face they share.</summary>
public readonly record struct FractureBond(int A, int B, D3 Centre, double Area);

/// <summary>
/// Cuts a closed mesh into convex pieces by a Voronoi split: seeds scattered inside the mesh from a seeded
/// generator, each seed's cell the part of space nearer to it than to any other, and each piece the convex hull of
/// the mesh's part inside a cell (the collision library's hull computer builds every hull). A convex mesh splits
/// exactly: its pieces fill it without gaps or overlaps. A concave one gives pieces that still lie each in its own
/// cell, so they never overlap, and together cover the mesh. Touching pieces share a face on the plane between their
/// seeds; that face becomes the bond between them.
/// </summary>
public static class VoronoiFracture
{
    /// <summary>The most pieces one mesh may be cut into (the fracture file holds up to 4096 chunks).</summary>
    public const int MaxPieces = 1024;

    // Distances below this fraction of the mesh's size count as on a plane.
    private const double Tolerance = 1e-6;

    /// <summary>
    /// The pieces of <paramref name="mesh"/> split around <paramref name="count"/> seeds from <paramref name="seed"/>,
    /// and the bonds between those that touch. Fails with <see cref="ArgumentException"/> when the mesh has no volume
    /// or the seeds do not fit inside it.
    /// </summary>
    public static (List<FracturePiece> Pieces, List<FractureBond> Bonds) Split(
        TriangleMesh mesh,
        int count,
        int seed
    )
    {
        if (count < 1 || count > MaxPieces)
            throw new ArgumentException($"{count} pieces: expected 1 to {MaxPieces}");
        if (mesh.Corners.Length < 4 || mesh.Triangles.Length < 12 || mesh.Triangles.Length % 3 != 0)
            throw new ArgumentException(
                "the mesh is not a closed surface: it has fewer than four triangles"
            );
        var lo = mesh.Corners[0];
        var hi = lo;
        foreach (var c in mesh.Corners)
        {
            lo = D3.Min(lo, c);
            hi = D3.Max(hi, c);
        }
        double size = (hi - lo).Length;
        double eps = size * Tolerance;
        var hull =
            ConvexHull.Compute(Flatten(mesh.Corners))
            ?? throw new ArgumentException("the mesh has no volume: its corners lie in one plane");
        var hullPlanes = Planes(hull);
        double meshVolume = Math.Abs(SignedVolume(mesh));
        double hullVolume = Measure(hull).Volume;
        // A mesh that fills its hull is convex: cells are cut by the hull's own planes and need no inside tests.
        bool convex = meshVolume >= hullVolume * 0.995;
        var bounds = convex
            ? hullPlanes
            : BoxPlanes(lo - new D3(eps, eps, eps), hi + new D3(eps, eps, eps));

        var seeds = Seeds(mesh, convex, hullPlanes, lo, hi, count, seed);
        var pieces = new List<FracturePiece>(seeds.Length);
        var pieceOf = new int[seeds.Length];
        var neighbours = new List<int>[seeds.Length];
        for (int i = 0; i < seeds.Length; i++)
        {
            var (cell, near) = Cell(seeds, i, bounds, eps);
            neighbours[i] = near;
            var shape =
                cell is null ? null
                : convex ? cell
                : Clip(mesh, cell, eps);
            pieceOf[i] = -1;
            if (shape is null)
                continue;
            var (volume, centre) = Measure(shape);
            if (volume <= eps * eps * eps)
                continue;
            pieceOf[i] = pieces.Count;
            pieces.Add(new FracturePiece(shape, volume, centre));
        }
        var bonds = new List<FractureBond>();
        for (int i = 0; i < seeds.Length; i++)
        {
            if (pieceOf[i] < 0)
                continue;
            foreach (int j in neighbours[i])
            {
                if (j <= i || pieceOf[j] < 0 || !neighbours[j].Contains(i))
                    continue;
                var (normal, offset) = Bisector(seeds[i], seeds[j]);
                var a = FaceOn(pieces[pieceOf[i]], normal, offset, eps);
                var b = FaceOn(pieces[pieceOf[j]], normal, offset, eps);
                if (a.Area <= eps * size || b.Area <= eps * size)
                    continue;
                // Both sides see the same face when the mesh is convex; a concave one may trim one side more.
                var (face, area) = a.Area <= b.Area ? a : b;
                bonds.Add(new FractureBond(pieceOf[i], pieceOf[j], face, area));
            }
        }
        return (pieces, bonds);
    }

    /// <summary>The signed volume that a closed mesh encloses (positive when its triangles face out, clockwise).</summary>
    public static double SignedVolume(TriangleMesh mesh)
    {
        double v = 0;
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Corners[mesh.Triangles[t]];
            var b = mesh.Corners[mesh.Triangles[t + 1]];
            var c = mesh.Corners[mesh.Triangles[t + 2]];
            v += D3.Dot(a, D3.Cross(b, c));
        }
        return v / 6;
    }

    /// <summary>Whether <paramref name="p"/> lies inside the closed mesh: its winding number about the point.</summary>
    public static bool Inside(TriangleMesh mesh, D3 p)
    {
        double total = 0;
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Corners[mesh.Triangles[t]] - p;
            var b = mesh.Corners[mesh.Triangles[t + 1]] - p;
            var c = mesh.Corners[mesh.Triangles[t + 2]] - p;
            double la = a.Length,
                lb = b.Length,
                lc = c.Length;
            double num = D3.Dot(a, D3.Cross(b, c));
            double den = la * lb * lc + D3.Dot(a, b) * lc + D3.Dot(a, c) * lb + D3.Dot(b, c) * la;
            total += 2 * Math.Atan2(num, den);
        }
        // The solid angles sum to 4 pi inside a closed surface and to 0 outside; its facing only sets the sign.
        return Math.Abs(total) > 2 * Math.PI;
    }

    /// <summary>The volume of a convex hull and its centre of volume.</summary>
    public static (double Volume, D3 Centre) Measure(ConvexHull hull)
    {
        var o = Corner(hull, 0);
        double volume = 0;
        var moment = new D3(0, 0, 0);
        foreach (var face in hull.Faces)
        {
            var a = Corner(hull, face[0]);
            for (int k = 1; k + 1 < face.Length; k++)
            {
                var b = Corner(hull, face[k]);
                var c = Corner(hull, face[k + 1]);
                double v = Math.Abs(D3.Dot(a - o, D3.Cross(b - o, c - o))) / 6;
                volume += v;
                moment += (o + a + b + c) * (v / 4);
            }
        }
        return (volume, volume > 0 ? moment * (1 / volume) : o);
    }

    private static D3 Corner(ConvexHull hull, int i) =>
        new(hull.Corners[i * 3], hull.Corners[i * 3 + 1], hull.Corners[i * 3 + 2]);

    private static double[] Flatten(IReadOnlyList<D3> points)
    {
        var flat = new double[points.Count * 3];
        for (int i = 0; i < points.Count; i++)
        {
            flat[i * 3] = points[i].X;
            flat[i * 3 + 1] = points[i].Y;
            flat[i * 3 + 2] = points[i].Z;
        }
        return flat;
    }

    /// <summary>
    /// The planes that bound a hull, as (outward normal, offset): a point p is inside when normal . p &lt;= offset.
    /// The hull computer finds faces on a grid of its own, so a sliver of a face can tilt once its corners are the
    /// exact points again; a plane that cuts off any corner of the hull is such a sliver and is left out.
    /// </summary>
    public static List<(D3 Normal, double Offset)> Planes(ConvexHull hull)
    {
        var planes = new List<(D3, double)>(hull.Faces.Length);
        var (_, centre) = Measure(hull);
        double reach = 0;
        for (int c = 0; c < hull.CornerCount; c++)
            reach = Math.Max(reach, (Corner(hull, c) - centre).Length);
        double slack = reach * 1e-3;
        foreach (var face in hull.Faces)
        {
            var a = Corner(hull, face[0]);
            var n = new D3(0, 0, 0);
            for (int k = 1; k + 1 < face.Length; k++)
                n += D3.Cross(Corner(hull, face[k]) - a, Corner(hull, face[k + 1]) - a);
            double length = n.Length;
            if (length <= 0)
                continue;
            n *= 1 / length;
            if (D3.Dot(n, centre - a) > 0)
                n *= -1;
            double offset = D3.Dot(n, a);
            bool supports = true;
            for (int c = 0; c < hull.CornerCount && supports; c++)
                supports = D3.Dot(n, Corner(hull, c)) <= offset + slack;
            if (supports)
                planes.Add((n, offset));
        }
        return planes;
    }

    private static List<(D3 Normal, double Offset)> BoxPlanes(D3 lo, D3 hi) =>
        [
            (new D3(1, 0, 0), hi.X),
            (new D3(-1, 0, 0), -lo.X),
            (new D3(0, 1, 0), hi.Y),
            (new D3(0, -1, 0), -lo.Y),
            (new D3(0, 0, 1), hi.Z),
            (new D3(0, 0, -1), -lo.Z),
        ];

    private static (D3 Normal, double Offset) Bisector(D3 from, D3 to)
    {
        var d = to - from;
        var n = d * (1 / d.Length);
        return (n, D3.Dot(n, (from + to) * 0.5));
    }

    private static D3[] Seeds(
        TriangleMesh mesh,
        bool convex,
        List<(D3 Normal, double Offset)> hullPlanes,
        D3 lo,
        D3 hi,
        int count,
        int seed
    )
    {
        var random = new Random(seed);
        var extent = hi - lo;
        double volume = Math.Abs(SignedVolume(mesh));
        // Seeds closer than a fifth of the mean spacing would cut slivers.
        double spacing = Math.Cbrt(volume / count) * 0.2;
        var seeds = new List<D3>(count);
        for (int attempt = 0; seeds.Count < count && attempt < count * 200; attempt++)
        {
            var p =
                lo
                + new D3(
                    random.NextDouble() * extent.X,
                    random.NextDouble() * extent.Y,
                    random.NextDouble() * extent.Z
                );
            bool inside = convex ? InsideAll(hullPlanes, p, 0) : Inside(mesh, p);
            if (!inside)
                continue;
            bool crowded = false;
            foreach (var s in seeds)
                if ((s - p).Length < spacing)
                {
                    crowded = true;
                    break;
                }
            if (!crowded)
                seeds.Add(p);
        }
        if (seeds.Count < count)
            throw new ArgumentException(
                $"only {seeds.Count} of {count} pieces found room inside the mesh; ask for fewer"
            );
        return [.. seeds];
    }

    private static bool InsideAll(List<(D3 Normal, double Offset)> planes, D3 p, double eps)
    {
        foreach (var (n, d) in planes)
            if (D3.Dot(n, p) > d + eps)
                return false;
        return true;
    }

    // The cell of seed i inside the bounds, and the seeds whose bisectors were among its planes. The nearest seeds
    // first; then every seed within twice the cell's reach, which is all that can cut it, until none is added.
    private static (ConvexHull? Cell, List<int> Near) Cell(
        D3[] seeds,
        int i,
        List<(D3 Normal, double Offset)> bounds,
        double eps
    )
    {
        var order = new int[seeds.Length];
        var distance = new double[seeds.Length];
        for (int j = 0; j < seeds.Length; j++)
        {
            order[j] = j;
            distance[j] = (seeds[j] - seeds[i]).Length;
        }
        Array.Sort(distance, order);
        int taken = Math.Min(seeds.Length, 17);
        while (true)
        {
            var planes = new List<(D3 Normal, double Offset)>(bounds);
            var near = new List<int>(taken);
            for (int k = 0; k < taken; k++)
            {
                int j = order[k];
                if (j == i)
                    continue;
                planes.Add(Bisector(seeds[i], seeds[j]));
                near.Add(j);
            }
            var corners = Corners(planes, eps);
            var cell = corners.Count >= 4 ? ConvexHull.Compute(Flatten(corners)) : null;
            if (cell is null)
                return (null, near);
            double reach = 0;
            for (int c = 0; c < cell.CornerCount; c++)
                reach = Math.Max(reach, (Corner(cell, c) - seeds[i]).Length);
            int more = taken;
            while (more < seeds.Length && distance[more] < 2 * reach + eps)
                more++;
            if (more == taken)
                return (cell, near);
            taken = more;
        }
    }

    // The corners of the convex region the planes bound: every point where three of them meet that none cuts away.
    private static List<D3> Corners(List<(D3 Normal, double Offset)> planes, double eps)
    {
        var corners = new List<D3>();
        int n = planes.Count;
        for (int a = 0; a < n; a++)
        for (int b = a + 1; b < n; b++)
        {
            var ab = D3.Cross(planes[a].Normal, planes[b].Normal);
            if (ab.Length < 1e-9)
                continue;
            for (int c = b + 1; c < n; c++)
            {
                double det = D3.Dot(ab, planes[c].Normal);
                if (Math.Abs(det) < 1e-9)
                    continue;
                var p =
                    (
                        D3.Cross(planes[b].Normal, planes[c].Normal) * planes[a].Offset
                        + D3.Cross(planes[c].Normal, planes[a].Normal) * planes[b].Offset
                        + ab * planes[c].Offset
                    ) * (1 / det);
                if (InsideAll(planes, p, eps))
                    corners.Add(p);
            }
        }
        return corners;
    }

    // The convex hull of the mesh's part inside a cell: the mesh's corners inside it, where the mesh's edges cross
    // the cell's faces and the cell's edges cross the mesh, and the cell's corners inside the mesh.
    private static ConvexHull? Clip(TriangleMesh mesh, ConvexHull cell, double eps)
    {
        var planes = Planes(cell);
        var points = new List<D3>();
        foreach (var p in mesh.Corners)
            if (InsideAll(planes, p, eps))
                points.Add(p);
        for (int c = 0; c < cell.CornerCount; c++)
            if (Inside(mesh, Corner(cell, c)))
                points.Add(Corner(cell, c));
        var t = mesh.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        for (int e = 0; e < 3; e++)
        {
            var a = mesh.Corners[t[k + e]];
            var b = mesh.Corners[t[k + (e + 1) % 3]];
            foreach (var (n, d) in planes)
            {
                double da = D3.Dot(n, a) - d,
                    db = D3.Dot(n, b) - d;
                if ((da < 0) == (db < 0))
                    continue;
                var x = a + (b - a) * (da / (da - db));
                if (InsideAll(planes, x, eps))
                    points.Add(x);
            }
        }
        var edges = new HashSet<(int, int)>();
        foreach (var face in cell.Faces)
            for (int k = 0; k < face.Length; k++)
            {
                int a = face[k],
                    b = face[(k + 1) % face.Length];
                edges.Add((Math.Min(a, b), Math.Max(a, b)));
            }
        foreach (var (ea, eb) in edges)
        {
            var a = Corner(cell, ea);
            var b = Corner(cell, eb);
            for (int k = 0; k < t.Length; k += 3)
                if (
                    Crossing(
                        a,
                        b,
                        mesh.Corners[t[k]],
                        mesh.Corners[t[k + 1]],
                        mesh.Corners[t[k + 2]]
                    )
                    is D3 x
                )
                    points.Add(x);
        }
        return points.Count >= 4 ? ConvexHull.Compute(Flatten(points)) : null;
    }

    // Where segment a-b passes through triangle p-q-r, if it does.
    private static D3? Crossing(D3 a, D3 b, D3 p, D3 q, D3 r)
    {
        var dir = b - a;
        var e1 = q - p;
        var e2 = r - p;
        var h = D3.Cross(dir, e2);
        double det = D3.Dot(e1, h);
        if (Math.Abs(det) < 1e-12)
            return null;
        var s = a - p;
        double u = D3.Dot(s, h) / det;
        if (u < 0 || u > 1)
            return null;
        var qv = D3.Cross(s, e1);
        double v = D3.Dot(dir, qv) / det;
        if (v < 0 || u + v > 1)
            return null;
        double along = D3.Dot(e2, qv) / det;
        return along is >= 0 and <= 1 ? a + dir * along : null;
    }

    // The faces of a piece lying on a plane (a face whose corners are only nearly in one plane may come in parts):
    // their centre and area, zero when the piece only touches the plane at an edge.
    private static (D3 Centre, double Area) FaceOn(
        FracturePiece piece,
        D3 normal,
        double offset,
        double eps
    )
    {
        var hull = piece.Hull;
        double area = 0;
        var moment = new D3(0, 0, 0);
        foreach (var face in hull.Faces)
        {
            bool on = true;
            foreach (int c in face)
                if (Math.Abs(D3.Dot(normal, Corner(hull, c)) - offset) > eps * 10)
                {
                    on = false;
                    break;
                }
            if (!on)
                continue;
            var a = Corner(hull, face[0]);
            for (int k = 1; k + 1 < face.Length; k++)
            {
                var b = Corner(hull, face[k]);
                var c = Corner(hull, face[k + 1]);
                double t = D3.Cross(b - a, c - a).Length / 2;
                area += t;
                moment += (a + b + c) * (t / 3);
            }
        }
        return area > 0 ? (moment * (1 / area), area) : (new D3(0, 0, 0), 0);
    }
}
