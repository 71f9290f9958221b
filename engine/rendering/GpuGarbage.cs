using System.Collections.Concurrent;

namespace VxEngine.Rendering;

/// <summary>
/// GPU objects whose owners were collected without being destroyed. Finalizers cannot call OpenGL (wrong
/// thread), so they queue the names here and the renderer deletes them at the start of its next frame.
/// </summary>
internal static class GpuGarbage
{
    public enum Kind
    {
        Buffer,
        VertexArray,
        Texture,
        Program,
    }

    static readonly ConcurrentQueue<(Kind Kind, uint Name, int Generation)> s_Queue = new();

    public static void Enqueue(Kind kind, uint name, int generation)
    {
        if (name != 0)
            s_Queue.Enqueue((kind, name, generation));
    }

    /// <summary>Deletes what was queued; names from an earlier context died with it.</summary>
    public static void Drain()
    {
        if (!Graphics.IsReady)
            return;
        var gl = Graphics.Gl;
        while (s_Queue.TryDequeue(out var item))
        {
            if (item.Generation != Graphics.Generation)
                continue;
            switch (item.Kind)
            {
                case Kind.Buffer:
                    gl.DeleteBuffer(item.Name);
                    break;
                case Kind.VertexArray:
                    gl.DeleteVertexArray(item.Name);
                    break;
                case Kind.Texture:
                    gl.DeleteTexture(item.Name);
                    break;
                case Kind.Program:
                    gl.DeleteProgram(item.Name);
                    break;
            }
        }
    }
}
