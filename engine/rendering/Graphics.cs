using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// The one OpenGL context that rendering draws with. The window owns the context and hands over only a function
/// loader, so nothing here knows how the context was made.
/// </summary>
internal static class Graphics
{
    static GL? s_Gl;
    static DebugProc? s_DebugProc;

    public static bool IsReady => s_Gl != null;

    /// <summary>Counts contexts, so that GPU objects made in an earlier one are known to be stale.</summary>
    public static int Generation { get; private set; }

    public static GL Gl =>
        s_Gl
        ?? throw new InvalidOperationException(
            "rendering: no OpenGL context (Renderer.Initialize was not called)"
        );

    public static string Version { get; private set; } = "";
    public static string RendererName { get; private set; } = "";

    /// <summary>The most samples a pixel of a multisampled buffer can take on this device.</summary>
    public static int MaxSamples { get; private set; } = 1;

    public static void Initialize(Func<string, nint> getProcAddress)
    {
        var load = GLObjects.Counting(getProcAddress);
        var gl = GL.GetApi(name => load(name));
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        if (major < 4 || (major == 4 && minor < 5))
        {
            throw new InvalidOperationException(
                $"rendering: OpenGL 4.5 core is needed, the context gives {major}.{minor}"
            );
        }
        s_Gl = gl;
        Generation++;
        Version = gl.GetStringS(StringName.Version) ?? "";
        RendererName = gl.GetStringS(StringName.Renderer) ?? "";
        gl.GetInteger((GetPName)GLEnum.MaxSamples, out int maxSamples);
        MaxSamples = Math.Max(1, maxSamples);

        // Left-handed space with clockwise front faces, depth 0..1 as the projection matrices produce it.
        gl.ClipControl(ClipControlOrigin.LowerLeft, ClipControlDepth.ZeroToOne);
        gl.FrontFace(FrontFaceDirection.CW);
        gl.CullFace(TriangleFace.Back);
        gl.Enable(EnableCap.CullFace);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        // Rows of texels are packed in every upload and read-back (an R8 row of 3 texels is 3 bytes): nothing
        // changes these afterwards, or an upload would read past the end of its texels.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);

        s_DebugProc = OnDebugMessage;
        gl.Enable(EnableCap.DebugOutput);
        gl.Enable(EnableCap.DebugOutputSynchronous);
        unsafe
        {
            gl.DebugMessageCallback(s_DebugProc, null);
        }
    }

    public static void Shutdown()
    {
        s_Gl = null;
        s_DebugProc = null;
    }

    static void OnDebugMessage(
        GLEnum source,
        GLEnum type,
        int id,
        GLEnum severity,
        int length,
        nint message,
        nint userParam
    )
    {
        // Compile errors are reported with their file by the shader that failed.
        if (type != GLEnum.DebugTypeError || source == GLEnum.DebugSourceShaderCompiler)
        {
            return;
        }
        var text = Marshal.PtrToStringUTF8(message, length);
        EngineLog.Error($"OpenGL: {text}");
    }
}
