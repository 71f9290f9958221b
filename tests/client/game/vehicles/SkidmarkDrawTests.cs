using System.Numerics;
using Game.Vehicle;
using Game.Vehicle.Skidmark;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace VehicleClientTests;

/// <summary>Skid marks as the player sees them: the sample's mark templates, laid on a lit ground and drawn.</summary>
public sealed class SkidmarkDrawTests : IDisposable
{
    const int Width = 64;
    const int Height = 48;

    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-skidmarks-" + Guid.NewGuid().ToString("N")
    );

    public SkidmarkDrawTests()
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Folder, "persist"),
                ConsoleEcho = false,
            }
        );
        OffscreenWindow.Attach(Width, Height);
        RenderSettings.Reset();
        VehicleTemplates.Register();
    }

    public void Dispose()
    {
        Engine.Reset();
        if (Directory.Exists(m_Folder))
            Directory.Delete(m_Folder, true);
    }

    static Template SampleTemplate(string file) =>
        (Template)
            TemplateAssets.Decode(
                "models/" + file,
                File.ReadAllBytes(Repository.Sample("models/" + file))
            )[0];

    static Color Centre()
    {
        // Marks laid in a frame reach the mesh at its end, and show in the next.
        Engine.Frame(1.0 / 30);
        Engine.Frame(1.0 / 30);
        return Screenshot.ReadPixels().GetPixel(Width / 2, Height / 2);
    }

    static Color Trail(Skidmarks marks, float opacity)
    {
        int last = -1;
        for (float z = -2f; z <= 2f; z += 0.5f)
            last = marks.AddSkidMark(new Vector3(0f, 0f, z), VxMath.WorldUp, opacity, last, 1f);
        return Centre();
    }

    [Theory]
    [InlineData("skidmarks.template")]
    [InlineData("dirt_skidmarks.template")]
    public void A_trail_laid_across_the_ground_leaves_a_black_mark_where_the_wheel_ran(string file)
    {
        var eye = new SceneObject("camera").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0f, 3f, 0f);
        eye.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        eye.ClearFlags = CameraClearFlags.SolidColor;
        eye.ClearColor = Color.Black;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        sun.AddComponent<Light>();
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        ground.Transform.LocalScale = new Vector3(20f, 0.1f, 20f);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit) { Color = new Color(0.3f, 0.6f, 0.25f) };
        var bare = Centre();

        var marks = EngineObject.Instantiate(SampleTemplate(file)).GetComponent<Skidmarks>()!;
        var marked = Trail(marks, 1f);
        // The mesh carries the marks' tangents, across the trail, for the shaders that read them.
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), marks.MarksMesh!.Tangents[4]);
        // Each vehicle's marks are a mesh of their own, not the template's shared by all.
        var faintMarks = EngineObject.Instantiate(SampleTemplate(file)).GetComponent<Skidmarks>()!;
        Assert.NotSame(marks.MarksMesh, faintMarks.MarksMesh);
        EngineObject.Destroy(marks.SceneObject);
        // A faint mark (a wheel barely slipping) lets the ground show through it.
        var faint = Trail(faintMarks, 0.3f);

        Assert.True(
            marked.G < bare.G * 0.6f,
            $"{file}: the ground {bare} shows no mark where the trail runs: {marked}"
        );
        // Marks laid by opacity are black whatever the template's colour.
        Assert.True(
            MathF.Max(marked.R, MathF.Max(marked.G, marked.B)) < 0.02f,
            $"{file}: the mark {marked} is not black"
        );
        Assert.True(
            faint.G > marked.G + 0.05f && faint.G < bare.G - 0.02f,
            $"{file}: a mark of opacity 0.3 ({faint}) is not between the ground {bare} and a full one {marked}"
        );
    }
}
