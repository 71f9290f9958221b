/*
 * Gives each test a temp folder of baked light data, mounted in the file system, and a scene for
 * that light to fall on. A test writes config and sectors, then calls AddManager, then Settle. The
 * files lie under the active scene's name, and the streaming position comes from a delegate that
 * reads the Player field at each call, so moving the player is a plain assignment. Cleanup resets
 * the process-wide state that the constructor set.
 */
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.GI;
using VxGame.WeatherSystem.Tests;

namespace VxGame.GI.Tests;

/// <summary>
/// A scene whose baked light lies in a folder of its own: the settings file and the sector files that the test
/// writes, a camera looking at a grey ball, and the player wherever the test walks it.
/// </summary>
public abstract class GIWorld : WeatherTest
{
    protected readonly string Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-gi-" + Guid.NewGuid().ToString("N")
    );
    protected readonly string SceneName;
    protected Vector3 Player = new(140f, 1f, 140f);
    protected readonly MeshRenderer Ball;

    protected GIWorld()
    {
        Directory.CreateDirectory(Folder);
        VxFileSystem.SetVxfsDirectory(Folder);
        LogicInterface.StreamingRefPosition = () => Player;
        GIManager.EnableGI = true;
        SceneName = Scenes.Active.Name;
        Camera.Transform.Position = new Vector3(140f, 1.2f, 137f);
        Camera.Transform.LookAt(new Vector3(140f, 1f, 140f), VxMath.WorldUp);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(140f, 1f, 140f);
        Ball = ball.AddComponent<MeshRenderer>();
        Ball.Mesh = Mesh.CreateSphere(0.8f, 24, 16);
        Ball.Material = new Material(Shader.Lit) { Color = new Color(0.6f, 0.6f, 0.6f) };
    }

    /// <summary>
    /// The delegate, the switch and the mounted folder are process-wide and would otherwise reach
    /// the next test. The file system is cleaned up before the folder is deleted, and an
    /// IOException there only leaves a temp folder behind.
    /// </summary>
    protected override void Cleanup()
    {
        LogicInterface.StreamingRefPosition = null!;
        GIManager.EnableGI = true;
        VxFileSystem.Cleanup();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>One cell: bounce colour, sky occlusion and the bounce's direction, as the baker writes them.</summary>
    protected static ulong Cell(Color bounce, float occlusion = 0f, Vector3 direction = default)
    {
        static ulong B(float v) => (ulong)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        // Maps -1, 0 and 1 to 1, 128 and 255, so an unset direction is stored as 128 in each
        // component, not as zero.
        static ulong D(float v) => (ulong)Math.Clamp((int)MathF.Round(v * 127f) + 128, 0, 255);
        // Bits 56 to 63 stay zero because SparseArray keeps the run length there. Full red from +x
        // without occlusion packs to 0x008080FF000000FF.
        return B(bounce.R)
            | B(bounce.G) << 8
            | B(bounce.B) << 16
            | B(occlusion) << 24
            | D(direction.X) << 32
            | D(direction.Y) << 40
            | D(direction.Z) << 48;
    }

    protected void WriteConfig(
        float maxX,
        float maxZ,
        float bakedLight = 0f,
        Bounds? interiorBox = null
    ) =>
        Write(
            $"Scene/{SceneName}/ReleaseData/GIConfig.asset",
            System.Text.Encoding.UTF8.GetBytes(
                new GIConfig
                {
                    mapRange = new Vector4(0, 0, maxX, maxZ),
                    bakedLight = bakedLight,
                    interiorBox = interiorBox,
                }.ToJson()
            )
        );

    /// <summary>Writes sector (sx, sz), its cells given by absolute cell (x, level, z).</summary>
    protected void WriteSector(int sx, int sz, Func<int, int, int, ulong> cell)
    {
        // A level takes 32 × 32 = 1024 cells of 8 bytes. In sector (1, 2), level 3, x 4, z 5 lies
        // at (3072 + 128 + 5) × 8 = 25640, and the callback is asked for cell (36, 3, 69).
        var bytes = new byte[GIConfig.SectorBytes];
        for (int level = 0; level < 100; level++)
        for (int x = 0; x < 32; x++)
        for (int z = 0; z < 32; z++)
            BitConverter.TryWriteBytes(
                bytes.AsSpan((level * 1024 + x * 32 + z) * 8),
                cell(sx * 32 + x, level, sz * 32 + z)
            );
        Write(SectorPath(sx, sz), bytes);
    }

    protected string SectorPath(int sx, int sz) =>
        $"Scene/{SceneName}/ReleaseData/SHData~/Sector_{sx:00}_{sz:00}.bin";

    protected void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        // Mounts the folder again after each write, so the file system works from the files as
        // they now stand.
        VxFileSystem.SetVxfsDirectory(Folder);
    }

    protected static GIManager AddManager() => new SceneObject("GI").AddComponent<GIManager>();

    /// <summary>Steps until the manager has nothing left to read or upload.</summary>
    protected static void Settle(GIManager gi, int most = 400)
    {
        // Steps before it looks, so a change made just before the call is noticed first. A null
        // Loader does not match the pattern, so a manager that never started runs out of frames
        // and fails here instead of passing as settled.
        for (int i = 0; i < most; i++)
        {
            Step();
            if (gi.Loader is { QueuedCount: 0 } && gi.PendingSlices == 0)
            {
                Step();
                return;
            }
        }
        Assert.Fail(
            $"still {gi.PendingSlices} slices and {gi.Loader?.QueuedCount} sectors to go after {most} frames"
        );
    }
}
