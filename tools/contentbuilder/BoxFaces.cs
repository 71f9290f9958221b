using System.Numerics;

namespace VxTools.ContentBuilder;

/// <summary>The six faces of an axis-aligned box as seeded models write it: four corners and two triangles a face.</summary>
static class BoxFaces
{
    static readonly Vector3 s_Right = new(1, 0, 0);
    static readonly Vector3 s_Up = new(0, 1, 0);
    static readonly Vector3 s_Forward = new(0, 0, 1);

    // Each face: its normal and two axes across it, so that its corners go clockwise seen from outside.
    static readonly (Vector3 N, Vector3 U, Vector3 V)[] s_Faces =
    [
        (s_Forward, -s_Right, s_Up),
        (-s_Forward, s_Right, s_Up),
        (s_Right, s_Forward, s_Up),
        (-s_Right, -s_Forward, s_Up),
        (s_Up, s_Right, s_Forward),
        (-s_Up, s_Right, -s_Forward),
    ];

    /// <summary>
    /// Adds the box's 24 corners (position and normal to <paramref name="rest"/>, a 0..1 square of texture
    /// coordinates a face to <paramref name="uv"/>) and its 36 indices, numbered after the corners already there.
    /// </summary>
    public static void Add(
        Vector3 centre,
        Vector3 half,
        List<float> rest,
        List<Vector2> uv,
        List<ushort> indices
    )
    {
        foreach (var (n, u, v) in s_Faces)
        {
            int first = uv.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = (k == 1 || k == 2) ? 1f : -1f,
                    sv = k >= 2 ? 1f : -1f;
                var p = centre + (n + u * su + v * sv) * half;
                rest.AddRange([p.X, p.Y, p.Z, n.X, n.Y, n.Z]);
                uv.Add(new Vector2((su + 1f) * 0.5f, (sv + 1f) * 0.5f));
            }
            // Corners 0 (-u -v), 1 (+u -v), 2 (+u +v), 3 (-u +v); u × v points along -n, so this order is clockwise
            // seen from outside.
            indices.AddRange([
                (ushort)first,
                (ushort)(first + 1),
                (ushort)(first + 2),
                (ushort)first,
                (ushort)(first + 2),
                (ushort)(first + 3),
            ]);
        }
    }
}
