using System.Numerics;
using VxEngine.Rendering;

namespace VxEngine.Navigation;

/// <summary>Draws meshes, paths and agents with <see cref="DebugLines"/>, for seeing navigation while developing.</summary>
public static unsafe class NavMeshDebug
{
    private static float[] s_Segments = new float[7 * 1024];

    /// <summary>
    /// The edges of <paramref name="data"/>'s polygons: inner edges in <paramref name="inner"/>, the mesh's border in
    /// <paramref name="border"/>, off-mesh links in <paramref name="links"/>; answers the lines drawn.
    /// </summary>
    public static int DrawMesh(
        NavMeshData data,
        Color inner,
        Color border,
        Color links,
        float seconds = 0f
    )
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.m_Mesh == 0)
            return 0;
        int n;
        while (true)
        {
            fixed (float* s = s_Segments)
                n = NavigationNative.nav_mesh_edges(data.m_Mesh, s, s_Segments.Length / 7);
            if (n <= s_Segments.Length / 7)
                break;
            s_Segments = new float[n * 7];
        }
        // Lifted a little, so that the lines are not lost in the ground they lie on.
        var lift = new Vector3(0, 0.05f, 0);
        for (int i = 0; i < n; i++)
        {
            int k = i * 7;
            var a =
                data.ToWorld(new Vector3(s_Segments[k], s_Segments[k + 1], s_Segments[k + 2]))
                + lift;
            var b =
                data.ToWorld(new Vector3(s_Segments[k + 3], s_Segments[k + 4], s_Segments[k + 5]))
                + lift;
            var kind = s_Segments[k + 6];
            DebugLines.Draw(
                a,
                b,
                kind == 0 ? inner
                    : kind == 1 ? border
                    : links,
                seconds
            );
        }
        return n;
    }

    /// <summary>The corners of <paramref name="path"/>, joined.</summary>
    public static void DrawPath(NavMeshPath path, Color color, float seconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(path);
        var c = path.CornerSpan;
        for (int i = 1; i < c.Length; i++)
            DebugLines.Draw(c[i - 1], c[i], color, seconds, depthTest: false);
    }

    /// <summary>An agent: its simulated position, its velocity and the line to its path's end.</summary>
    public static void DrawAgent(NavMeshAgent agent, Color color, float seconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(agent);
        var p = agent.NextPosition;
        DebugLines.Sphere(p, 0.25f, color, seconds);
        DebugLines.Ray(p, agent.Velocity, color, seconds);
        if (agent.HasPath)
            DebugLines.Draw(p, agent.PathEndPosition, color, seconds, depthTest: false);
    }
}
