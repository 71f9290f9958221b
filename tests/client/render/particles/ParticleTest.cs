using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>
/// A fresh engine on the shared offscreen window with a camera looking at the origin from 10 m back, and
/// helpers that build a particle system the way an effect asset does (settings first, then enabled) and read its
/// state back.
/// </summary>
public abstract class ParticleTest : OffscreenTest
{
    protected const int Width = 96;
    protected const int Height = 64;
    protected readonly Camera Camera;

    protected ParticleTest()
        : base(Width, Height)
    {
        GPUParticleSystem.EditMode = false;
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        eye.Transform.LookAt(Vector3.Zero, VxMath.WorldUp);
        Camera = eye.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.ClearColor = Color.Black;
    }

    /// <summary>A system set up by <paramref name="setup"/> before it is enabled, stepping 1/30 s a frame.</summary>
    protected static GPUParticleSystem AddSystem(
        Action<GPUParticleSystem> setup,
        Vector3? position = null,
        int side = 16
    )
    {
        var holder = new SceneObject("Effect");
        holder.SetActive(false);
        holder.Transform.Position = position ?? Vector3.Zero;
        var system = holder.AddComponent<GPUParticleSystem>();
        system.bufferWidth = side;
        system.bufferHeight = side;
        system.useFixedDeltaTime = true;
        system.fixedDeltaTime = 1f / 30f;
        setup(system);
        holder.SetActive(true);
        return system;
    }

    /// <summary>Runs frames of 1/30 s.</summary>
    protected static void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Engine.Frame(1.0 / 30.0);
    }

    /// <summary>The current texels of a state texture, four floats each.</summary>
    protected static float[] Read(RenderTexture texture) => texture.ReadFloatPixels()!;

    /// <summary>Particles alive now (lifetime above age).</summary>
    protected static int Alive(GPUParticleSystem system)
    {
        var meta = Read(system.particleData!.metaBuffer_1);
        int n = 0;
        for (int i = 0; i < meta.Length; i += 4)
            if (meta[i + 1] > 0f && meta[i] < meta[i + 1])
                n++;
        return n;
    }

    /// <summary>World positions of the live particles (state plus the emitter offset of the last step).</summary>
    protected static List<Vector3> Positions(GPUParticleSystem system)
    {
        var meta = Read(system.particleData!.metaBuffer_1);
        var pos = Read(system.particleData.positionBuffer_1);
        var list = new List<Vector3>();
        for (int i = 0; i < meta.Length; i += 4)
            if (meta[i + 1] > 0f && meta[i] < meta[i + 1])
                list.Add(new Vector3(pos[i], pos[i + 1], pos[i + 2]) + system.nextPosOffset);
        return list;
    }

    protected static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>The summed brightness of a frame.</summary>
    protected static float Light(FrameImage frame)
    {
        float sum = 0f;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            sum += Brightness(frame.GetPixel(x, y));
        return sum;
    }
}
