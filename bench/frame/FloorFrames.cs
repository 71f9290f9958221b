/*
 * Measures the GL cost of a bare draw by timing swap to swap in a window opened only for this. Run
 * does the work in order: it builds the shader program and the grid's buffers, sets the GL state
 * once, then loops over frames in which only the bound framebuffer changes. The multisampled
 * target is made before the clock starts, so its creation falls outside the timings. The helpers
 * take the GL of that window and leave what they create to Run, which deletes it before the window
 * is disposed. GL failures found on the way are thrown as InvalidOperationException.
 */
using System.Diagnostics;
using Silk.NET.OpenGL;
using VxEngine;
using VxEngine.Desktop;

namespace Vx.Bench.Frame;

/// <summary>
/// The floor under the client's frame: a window of the same size on the same GL, one program, one vertex buffer and
/// one draw of a given number of triangles, lit and depth-tested, in a grid that covers the screen as the world does.
/// What it takes is what those triangles cost this GL with nothing around them. In turns with it, the same draw goes
/// into a multisampled target of the client's scene format (16-bit float colour, 24-bit depth) that is resolved into
/// the window by one blit a frame: what those triangles cost at the client's sample count, under the same load.
/// </summary>
static unsafe class FloorFrames
{
    /// <summary>
    /// The attribute locations 0 and 1 must match the vertex array's attributes set up in Run, and
    /// the matrix is looked up there by the name u_ViewProj.
    /// </summary>
    const string VertexSource = """
        #version 450 core
        layout(location = 0) in vec3 a_Position;
        layout(location = 1) in vec3 a_Normal;
        uniform mat4 u_ViewProj;
        out vec3 v_Normal;
        void main()
        {
            v_Normal = a_Normal;
            gl_Position = u_ViewProj * vec4(a_Position, 1.0);
        }
        """;

    /// <summary>
    /// The clamped light term keeps each channel between its 0.2 ambient and at most 0.9. With the
    /// grid's straight-up normal the dot product is 0.8 / 0.99, about 0.81, so red comes to 0.2 +
    /// 0.7 * 0.81 = 0.77.
    /// </summary>
    const string FragmentSource = """
        #version 450 core
        in vec3 v_Normal;
        out vec4 o_Color;
        void main()
        {
            float light = max(dot(normalize(v_Normal), normalize(vec3(0.3, 0.8, -0.5))), 0.0);
            o_Color = vec4(vec3(0.2) + vec3(0.7, 0.65, 0.6) * light, 1.0);
        }
        """;

    /// <summary>
    /// The median frames in milliseconds, from one swap to the next: drawn straight into the window, and drawn with
    /// <paramref name="samples"/> samples a pixel, in turns of <see cref="ClientFrames.AlternateRun"/> frames.
    /// </summary>
    public static (double Plain, double Multisampled) Run(long triangles, int frames, int samples)
    {
        using var window = new DesktopWindow(
            new WindowOptions
            {
                Width = ClientFrames.Width,
                Height = ClientFrames.Height,
                Headless = true,
                Resizable = false,
                VSync = false,
            }
        );
        var gl = GL.GetApi(window.GetProcAddress);
        uint program = Program(gl);
        // A square grid of cells, two triangles each, rolling like ground seen from a standing height.
        int cells = (int)Math.Max(1, Math.Ceiling(Math.Sqrt(triangles / 2.0)));
        // A row of cells needs one more vertex than it has cells, and neighbours share theirs. For
        // 1,000,000 triangles the square root of 500,000 rounds up to 708 cells a side, so 709 *
        // 709 = 502,681 vertices.
        int vertices = (cells + 1) * (cells + 1);
        var data = new float[vertices * 6];
        for (int z = 0, v = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++, v++)
        {
            // x runs from -100 to 100 and z from 0 to 200, with the height held within 2 of zero.
            float px = (x / (float)cells - 0.5f) * 200f;
            float pz = z / (float)cells * 200f;
            float py = MathF.Sin(px * 0.15f) * MathF.Cos(pz * 0.11f) * 2f;
            data[v * 6 + 0] = px;
            data[v * 6 + 1] = py;
            data[v * 6 + 2] = pz;
            // Slots 3 and 5 keep the zeros of the new array, so the normal is (0, 1, 0) at every
            // vertex, whatever the slope.
            data[v * 6 + 4] = 1f;
        }
        // Rounding the side up leaves spare cells: 708 * 708 * 2 is 1,002,528, and only the
        // 1,000,000 asked for get indices.
        long wanted = Math.Min(triangles, (long)cells * cells * 2);
        var indices = new uint[wanted * 3];
        long t = 0;
        // Rows are filled in order of growing z, away from the camera, so the spare cells fall at
        // the far edge.
        for (int z = 0; z < cells && t < wanted; z++)
        for (int x = 0; x < cells && t < wanted; x++)
        {
            // The cell's corners: a and b on its near row, d and e behind them. With 2 cells a
            // side, the cell at x = 1, z = 1 has a = 4, b = 5, d = 7, e = 8, giving triangles 4,
            // 7, 5 and 5, 7, 8, which share an edge and wind the same way.
            uint a = (uint)(z * (cells + 1) + x),
                b = a + 1,
                d = a + (uint)(cells + 1),
                e = d + 1;
            indices[t * 3 + 0] = a;
            indices[t * 3 + 1] = d;
            indices[t * 3 + 2] = b;
            t++;
            // An odd count ends halfway through a cell. Without this check the second triangle
            // would be written past the end of the array.
            if (t == wanted)
                break;
            indices[t * 3 + 0] = b;
            indices[t * 3 + 1] = d;
            indices[t * 3 + 2] = e;
            t++;
        }
        uint vao = gl.CreateVertexArray();
        uint vbo = gl.CreateBuffer();
        uint ibo = gl.CreateBuffer();
        // The array is pinned only for the call, which copies it. The storage is immutable, and
        // with no flags it can be neither mapped nor updated from the CPU afterwards.
        fixed (float* p = data)
            gl.NamedBufferStorage(
                vbo,
                (nuint)(data.Length * sizeof(float)),
                p,
                BufferStorageMask.None
            );
        fixed (uint* p = indices)
            gl.NamedBufferStorage(
                ibo,
                (nuint)(indices.Length * sizeof(uint)),
                p,
                BufferStorageMask.None
            );
        gl.VertexArrayVertexBuffer(vao, 0, vbo, 0, 6 * sizeof(float));
        gl.VertexArrayElementBuffer(vao, ibo);
        // Both attributes read three floats from binding 0: the position at byte 0 and the normal
        // at byte 12 of each 24-byte vertex.
        for (uint a = 0; a < 2; a++)
        {
            gl.EnableVertexArrayAttrib(vao, a);
            gl.VertexArrayAttribFormat(
                vao,
                a,
                3,
                VertexAttribType.Float,
                false,
                a * 3 * sizeof(float)
            );
            gl.VertexArrayAttribBinding(vao, a, 0);
        }
        var view = System.Numerics.Matrix4x4.CreateLookAtLeftHanded(
            new System.Numerics.Vector3(0f, 8f, -4f),
            new System.Numerics.Vector3(0f, 0f, 40f),
            new System.Numerics.Vector3(0f, 1f, 0f)
        );
        var projection = System.Numerics.Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            MathF.PI / 3f,
            ClientFrames.Width / (float)ClientFrames.Height,
            0.3f,
            500f
        );
        // System.Numerics multiplies row vectors, so the view comes first. Uploaded without a
        // transpose, its rows are read as GLSL columns, which is why the shader puts the matrix on
        // the left.
        var viewProj = view * projection;
        // UniformMatrix4 writes to the program in use, so this has to come before it.
        gl.UseProgram(program);
        gl.UniformMatrix4(
            gl.GetUniformLocation(program, "u_ViewProj"),
            1,
            false,
            (float*)&viewProj
        );
        gl.Enable(EnableCap.DepthTest);
        gl.Viewport(0, 0, ClientFrames.Width, ClientFrames.Height);
        gl.BindVertexArray(vao);
        var multisampled = Multisampled(gl, samples);
        var clock = Stopwatch.StartNew();
        var plainTimes = new List<double>();
        var multisampledTimes = new List<double>();
        double last = 0;
        // Whole pairs of turns, each side at least as many frames as asked.
        int turns = Math.Max(
            1,
            (frames + ClientFrames.AlternateRun - 1) / ClientFrames.AlternateRun
        );
        // If a turn were 10 frames and 60 were asked for, there would be 6 turns a side: 30 + 2 *
        // 6 * 10 = 150 frames, of which each side records 6 * 9 = 54.
        for (int f = 0; f < 30 + 2 * turns * ClientFrames.AlternateRun; f++)
        {
            // Warm-up frames draw both ways; after it, the first frame of each turn pays for the switch: left out.
            int turn = f < 30 ? f % 2 : (f - 30) / ClientFrames.AlternateRun % 2;
            // The default tuple has framebuffer 0, which is the window itself, so plain turns need
            // no blit.
            var target = turn == 1 ? multisampled : default;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
            gl.ClearColor(0.5f, 0.6f, 0.7f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            gl.DrawElements(
                PrimitiveType.Triangles,
                (uint)indices.Length,
                DrawElementsType.UnsignedInt,
                null
            );
            // Source and destination rectangles are equal, as resolving samples requires. The blit
            // lies inside the timed interval, so its cost counts towards the multisampled figure.
            if (target.Framebuffer != 0)
                gl.BlitNamedFramebuffer(
                    target.Framebuffer,
                    0,
                    0,
                    0,
                    ClientFrames.Width,
                    ClientFrames.Height,
                    0,
                    0,
                    ClientFrames.Width,
                    ClientFrames.Height,
                    ClearBufferMask.ColorBufferBit,
                    BlitFramebufferFilter.Nearest
                );
            // Frame 0 is drawn plain and frame 1 multisampled, so each path is checked once,
            // during warm-up. GL keeps an error until it is read, so one raised during set-up also
            // surfaces here.
            if (f < 2 && gl.GetError() is var error && error != GLEnum.NoError)
                throw new InvalidOperationException(
                    $"frame.floor: the GL failed frame {f} ({error})"
                );
            window.SwapBuffers();
            double now = clock.Elapsed.TotalMilliseconds;
            if (f >= 30 && (f - 30) % ClientFrames.AlternateRun != 0)
                (turn == 1 ? multisampledTimes : plainTimes).Add(now - last);
            // Updated on unrecorded frames too, so that the next interval covers one frame only.
            last = now;
        }
        gl.DeleteFramebuffer(multisampled.Framebuffer);
        gl.DeleteRenderbuffer(multisampled.Color);
        gl.DeleteRenderbuffer(multisampled.Depth);
        gl.DeleteVertexArray(vao);
        gl.DeleteBuffer(vbo);
        gl.DeleteBuffer(ibo);
        gl.DeleteProgram(program);
        return (ClientFrames.Median(plainTimes), ClientFrames.Median(multisampledTimes));
    }

    static (uint Framebuffer, uint Color, uint Depth) Multisampled(GL gl, int samples)
    {
        gl.GetInteger((GetPName)GLEnum.MaxSamples, out int most);
        // A count above the GL's limit is lowered to it: 8 asked for where the limit is 4 gives 4.
        samples = Math.Min(samples, most);
        uint color = gl.CreateRenderbuffer();
        uint depth = gl.CreateRenderbuffer();
        gl.NamedRenderbufferStorageMultisample(
            color,
            (uint)samples,
            InternalFormat.Rgba16f,
            ClientFrames.Width,
            ClientFrames.Height
        );
        // Depth takes the same sample count as colour, since a framebuffer whose renderbuffers
        // differ in it is incomplete.
        gl.NamedRenderbufferStorageMultisample(
            depth,
            (uint)samples,
            InternalFormat.DepthComponent24,
            ClientFrames.Width,
            ClientFrames.Height
        );
        uint framebuffer = gl.CreateFramebuffer();
        gl.NamedFramebufferRenderbuffer(
            framebuffer,
            FramebufferAttachment.ColorAttachment0,
            RenderbufferTarget.Renderbuffer,
            color
        );
        gl.NamedFramebufferRenderbuffer(
            framebuffer,
            FramebufferAttachment.DepthAttachment,
            RenderbufferTarget.Renderbuffer,
            depth
        );
        var status = gl.CheckNamedFramebufferStatus(framebuffer, FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
            throw new InvalidOperationException(
                $"frame.floor_msaa: the multisampled target is incomplete ({status})"
            );
        return (framebuffer, color, depth);
    }

    static uint Program(GL gl)
    {
        uint vs = Compile(gl, ShaderType.VertexShader, VertexSource);
        uint fs = Compile(gl, ShaderType.FragmentShader, FragmentSource);
        uint program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        // A shader deleted while attached lives on until its program is deleted, so Run has only
        // the program to delete.
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
            throw new InvalidOperationException("frame.floor: " + gl.GetProgramInfoLog(program));
        return program;
    }

    static uint Compile(GL gl, ShaderType type, string source)
    {
        uint shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        // A failed compile raises nothing by itself, so the status is read and the driver's log
        // goes into the exception.
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
            throw new InvalidOperationException("frame.floor: " + gl.GetShaderInfoLog(shader));
        return shader;
    }
}
