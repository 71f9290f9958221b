using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// Lines drawn over the scene for a while, for seeing colliders, casts and paths while developing. In a development
/// build every camera draws them after its scene; a line with depth test off shows through what is in front of it.
/// </summary>
public static class DebugLines
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex(Vector3 position, Vector4 color)
    {
        internal Vector3 Position = position;
        internal Vector4 Color = color;
    }

    private readonly record struct Line(
        Vector3 From,
        Vector3 To,
        Vector4 Color,
        double Until,
        bool DepthTest
    );

    private static readonly List<Line> s_Lines = new(256);
    private static Vertex[] s_Vertices = new Vertex[512];
    private static GpuProgram? s_Program;
    private static uint s_Vao;
    private static uint s_Buffer;
    private static int s_Generation = -1;
    private static long s_PurgedFrame = -1;

    /// <summary>Whether lines are drawn at all; they are still collected while off.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The lines waiting to be drawn or still showing.</summary>
    public static int Count => s_Lines.Count;

    /// <summary>A line from <paramref name="from"/> to <paramref name="to"/>, shown for <paramref name="seconds"/> (0: one frame).</summary>
    public static void Draw(
        Vector3 from,
        Vector3 to,
        Color color,
        float seconds = 0f,
        bool depthTest = true
    )
    {
        if (!float.IsFinite(from.X + from.Y + from.Z + to.X + to.Y + to.Z))
            return;
        s_Lines.Add(
            new Line(from, to, color.Linear, Clock.UnscaledTime + Math.Max(0f, seconds), depthTest)
        );
    }

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/>, its length included.</summary>
    public static void Ray(
        Vector3 origin,
        Vector3 direction,
        Color color,
        float seconds = 0f,
        bool depthTest = true
    ) => Draw(origin, origin + direction, color, seconds, depthTest);

    /// <summary>The twelve edges of a box given by its centre, half extents and rotation.</summary>
    public static void Box(
        Vector3 center,
        Vector3 halfExtents,
        Quaternion rotation,
        Color color,
        float seconds = 0f
    )
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local =
                new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1)
                * halfExtents;
            c[i] = center + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
        for (int bit = 1; bit < 8; bit <<= 1)
            if ((i & bit) == 0)
                Draw(c[i], c[i | bit], color, seconds);
    }

    /// <summary>Three circles of a sphere.</summary>
    public static void Sphere(Vector3 center, float radius, Color color, float seconds = 0f)
    {
        const int Segments = 16;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            for (int i = 0; i <= Segments; i++)
            {
                float a = i * MathF.Tau / Segments;
                var (s, co) = MathF.SinCos(a);
                var p =
                    axis switch
                    {
                        0 => new Vector3(0, s, co),
                        1 => new Vector3(s, 0, co),
                        _ => new Vector3(s, co, 0),
                    } * radius
                    + center;
                if (i > 0)
                    Draw(prev, p, color, seconds);
                prev = p;
            }
        }
    }

    /// <summary>Removes every line at once, timed ones too.</summary>
    public static void Clear() => s_Lines.Clear();

    // Lines whose time is over go once per frame, before the first camera draws.
    private static void Purge()
    {
        if (s_PurgedFrame == Clock.FrameCount)
            return;
        s_PurgedFrame = Clock.FrameCount;
        double now = Clock.UnscaledTime;
        int kept = 0;
        for (int i = 0; i < s_Lines.Count; i++)
            if (s_Lines[i].Until >= now)
                s_Lines[kept++] = s_Lines[i];
        s_Lines.RemoveRange(kept, s_Lines.Count - kept);
    }

    /// <summary>Draws the lines for one camera; the renderer calls this after the camera's scene.</summary>
    internal static unsafe void Render(in Matrix4x4 viewProj)
    {
        // A shipped build collects what its code asks for but never shows it.
        if (s_Lines.Count == 0 || !App.IsDevelopmentBuild)
            return;
        var gl = Graphics.Gl;
        if (s_Program is null || !s_Program.IsCurrent || s_Generation != Graphics.Generation)
        {
            var vs = Path.Combine(Shader.Folder, "lines.vert");
            var fs = Path.Combine(Shader.Folder, "lines.frag");
            s_Program =
                GpuProgram.Build(File.ReadAllText(vs), vs, File.ReadAllText(fs), fs, out var error)
                ?? throw new InvalidOperationException(error);
            s_Vao = gl.CreateVertexArray();
            s_Buffer = gl.CreateBuffer();
            gl.VertexArrayVertexBuffer(s_Vao, 0, s_Buffer, 0, (uint)sizeof(Vertex));
            gl.EnableVertexArrayAttrib(s_Vao, 0);
            gl.VertexArrayAttribFormat(s_Vao, 0, 3, VertexAttribType.Float, false, 0);
            gl.VertexArrayAttribBinding(s_Vao, 0, 0);
            gl.EnableVertexArrayAttrib(s_Vao, 1);
            gl.VertexArrayAttribFormat(s_Vao, 1, 4, VertexAttribType.Float, false, 12);
            gl.VertexArrayAttribBinding(s_Vao, 1, 0);
            s_Generation = Graphics.Generation;
        }
        if (!Enabled)
            return;
        gl.UseProgram(s_Program.Handle);
        s_Program.Set(s_Program.ViewProjLocation, viewProj);
        gl.BindVertexArray(s_Vao);
        // Depth-tested lines first, then the ones that show through.
        for (int pass = 0; pass < 2; pass++)
        {
            bool depth = pass == 0;
            int n = 0;
            if (s_Vertices.Length < s_Lines.Count * 2)
                s_Vertices = new Vertex[s_Lines.Count * 4];
            foreach (var l in s_Lines)
            {
                if (l.DepthTest != depth)
                    continue;
                s_Vertices[n++] = new Vertex(l.From, l.Color);
                s_Vertices[n++] = new Vertex(l.To, l.Color);
            }
            if (n == 0)
                continue;
            if (depth)
                gl.Enable(EnableCap.DepthTest);
            else
                gl.Disable(EnableCap.DepthTest);
            fixed (Vertex* v = s_Vertices)
                gl.NamedBufferData(
                    s_Buffer,
                    (nuint)(n * sizeof(Vertex)),
                    v,
                    BufferUsageARB.StreamDraw
                );
            gl.DrawArrays(PrimitiveType.Lines, 0, (uint)n);
        }
        gl.Enable(EnableCap.DepthTest);
        gl.BindVertexArray(0);
    }

    /// <summary>Called by the renderer before its cameras draw.</summary>
    internal static void BeginFrame() => Purge();
}
