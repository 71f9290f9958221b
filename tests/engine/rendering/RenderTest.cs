using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxEngine.Tests;

/// <summary>
/// A rendering test on the shared offscreen window: helpers place a camera, a sun and meshes, and check the
/// pixels drawn.
/// </summary>
public abstract class RenderTest : OffscreenTest
{
    protected const int Width = 160;
    protected const int Height = 120;

    protected RenderTest()
        : base(Width, Height) { }

    /// <summary>A vertex stage that needs no mesh: three vertices make one triangle over the whole screen.</summary>
    protected const string FullScreenVertex = """
        #version 450 core
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>A vertex stage that places a mesh by the engine's model and view-projection matrices.</summary>
    protected const string PlacedVertex = """
        #version 450 core
        uniform mat4 vx_Model;
        uniform mat4 vx_ViewProj;
        layout(location = 0) in vec3 a_Position;
        void main() { gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0)); }
        """;

    protected static Camera AddCamera(Vector3 position, Vector3 lookAt, Color? clear = null)
    {
        var so = new SceneObject("Camera");
        so.Transform.Position = position;
        so.Transform.LookAt(lookAt, new Vector3(0f, 1f, 0f));
        var camera = so.AddComponent<Camera>();
        camera.ClearColor = clear ?? Color.Black;
        return camera;
    }

    protected static Light AddSun(
        Vector3 eulerDegrees,
        float intensity = 1f,
        LightShadows shadows = LightShadows.None
    )
    {
        var so = new SceneObject("Sun");
        so.Transform.EulerAngles = eulerDegrees;
        var light = so.AddComponent<Light>();
        light.Intensity = intensity;
        light.Shadows = shadows;
        return light;
    }

    protected static MeshRenderer AddMesh(
        string name,
        Mesh mesh,
        Color color,
        Vector3 position,
        float scale = 1f
    )
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.LocalScale = new Vector3(scale);
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(Shader.Lit) { Color = color };
        return renderer;
    }

    /// <summary>Asserts a pixel's colour within a tolerance per channel (0..255).</summary>
    protected static void AssertPixel(
        FrameImage frame,
        int x,
        int y,
        Color expected,
        int tolerance = 6
    ) => AssertPixelWithin(frame, x, y, expected, tolerance);

    protected static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;
}
