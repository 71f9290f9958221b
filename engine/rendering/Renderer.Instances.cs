using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Batches that carry their own instance matrices (entity worlds) write them into the shared instance buffer just
// before they draw: the opaque pass has issued its draws by then, and GL orders the write after them.
public static partial class Renderer
{
    internal static unsafe void UploadInstances(Matrix4x4[] modelAndNormal, int instances)
    {
        if (instances <= 0)
            return;
        var gl = Graphics.Gl;
        EnsureInstanceBuffer();
        var bytes = (nuint)(instances * 2 * sizeof(Matrix4x4));
        if (bytes > s_InstanceBufferBytes)
        {
            s_InstanceBufferBytes = Math.Max(bytes, s_InstanceBufferBytes * 2);
            gl.NamedBufferData(
                s_InstanceBuffer,
                s_InstanceBufferBytes,
                null,
                BufferUsageARB.StreamDraw
            );
        }
        fixed (Matrix4x4* p = modelAndNormal)
            gl.NamedBufferSubData(s_InstanceBuffer, 0, bytes, p);
    }
}
