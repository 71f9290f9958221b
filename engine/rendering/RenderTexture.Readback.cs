using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>Receives the texels of a read-back: four floats each, bottom row first; valid only during the call.</summary>
public delegate void FloatReadbackCallback(ReadOnlySpan<float> texels, int width, int height);

// Reads a render texture back without waiting for the GPU: the copy goes into a pixel buffer behind a fence and the
// callback runs on the main thread at the start of the first frame drawn after the GPU finished it.
public sealed partial class RenderTexture
{
    sealed class Readback
    {
        internal uint Buffer;
        internal int Generation;
        internal nint Fence;
        internal int Width;
        internal int Height;
        internal FloatReadbackCallback? Done;
    }

    static readonly List<Readback> s_PendingReadbacks = [];
    static readonly List<Readback> s_FreeReadbacks = [];
    static float[] s_Texels = [];

    /// <summary>Read-backs requested and not yet delivered.</summary>
    public static int PendingReadbacks => s_PendingReadbacks.Count;

    /// <summary>
    /// Asks for the texels as four floats each; <paramref name="done"/> runs on the main thread once the GPU has
    /// copied them, a frame or more later. False, and no call, when there is nothing to read (no device, nothing
    /// drawn yet, or a depth or 3D texture).
    /// </summary>
    public unsafe bool RequestFloatReadback(FloatReadbackCallback done)
    {
        ArgumentNullException.ThrowIfNull(done);
        ThrowIfDestroyed();
        if (m_Target is null || !Graphics.IsReady || IsDepthFormat || IsVolume)
            return false;
        var gl = Graphics.Gl;
        var r = TakeReadback(Width * Height * 4 * sizeof(float));
        r.Width = Width;
        r.Height = Height;
        r.Done = done;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, m_Target.Framebuffer);
        gl.BindBuffer(BufferTargetARB.PixelPackBuffer, r.Buffer);
        gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.Float, null);
        gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        r.Fence = gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        s_PendingReadbacks.Add(r);
        return true;
    }

    static unsafe Readback TakeReadback(int bytes)
    {
        var gl = Graphics.Gl;
        Readback r;
        if (s_FreeReadbacks.Count > 0)
        {
            r = s_FreeReadbacks[^1];
            s_FreeReadbacks.RemoveAt(s_FreeReadbacks.Count - 1);
        }
        else
            r = new Readback();
        if (r.Buffer == 0 || r.Generation != Graphics.Generation)
        {
            r.Buffer = gl.CreateBuffer();
            r.Generation = Graphics.Generation;
        }
        gl.NamedBufferData(r.Buffer, (nuint)bytes, null, BufferUsageARB.StreamRead);
        return r;
    }

    /// <summary>Delivers the read-backs the GPU has finished, in the order they were asked for.</summary>
    internal static unsafe void DeliverReadbacks()
    {
        if (s_PendingReadbacks.Count == 0 || !Graphics.IsReady)
            return;
        var gl = Graphics.Gl;
        while (s_PendingReadbacks.Count > 0)
        {
            var r = s_PendingReadbacks[0];
            if (r.Generation != Graphics.Generation)
            {
                // The context that held the copy is gone: nothing to deliver.
                s_PendingReadbacks.RemoveAt(0);
                continue;
            }
            var state = gl.ClientWaitSync(r.Fence, (SyncObjectMask)0, 0);
            if (state is not (GLEnum.AlreadySignaled or GLEnum.ConditionSatisfied))
                return;
            s_PendingReadbacks.RemoveAt(0);
            gl.DeleteSync(r.Fence);
            r.Fence = 0;
            int count = r.Width * r.Height * 4;
            if (s_Texels.Length < count)
                s_Texels = new float[count];
            fixed (float* p = s_Texels)
                gl.GetNamedBufferSubData(r.Buffer, 0, (nuint)(count * sizeof(float)), p);
            var done = r.Done!;
            r.Done = null;
            s_FreeReadbacks.Add(r);
            try
            {
                done(s_Texels.AsSpan(0, count), r.Width, r.Height);
            }
            catch (Exception e)
            {
                EngineLog.Error($"rendering: a read-back listener failed: {e}");
            }
        }
    }
}
