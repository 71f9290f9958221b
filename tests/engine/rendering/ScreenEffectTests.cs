/*
 * Runs full-screen effects over a drawn scene and checks the pixels in the window, once with
 * multisampling and once without. Each test wraps its passes in an EffectsFeature and adds that to
 * the pipeline's first renderer; Draw then lets the feature queue the passes for the frame. One
 * test checks that effects build on each other's output and that a later pass can still draw on
 * top. The other checks that an effect can read the scene's colour and depth.
 */
using System.Numerics;
using Silk.NET.OpenGL;
using VxEngine;
using VxEngine.Rendering;
using Shader = VxEngine.Rendering.Shader;

namespace VxEngine.Tests;

/// <summary>Screen effects over the scene image, multisampled or not.</summary>
public sealed class ScreenEffectTests : RenderTest
{
    sealed class EffectsFeature(params RenderPass[] passes) : RendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
        {
            // Queued in the order given, which the chained effects rely on: each has to find the
            // picture the one before it left.
            foreach (var p in passes)
                renderer.EnqueuePass(p);
        }
    }

    /// <summary>Fills a square of the picture after the effects, as an overlay pass would draw.</summary>
    sealed class SquarePass(Color color) : RenderPass("Square", RenderPassEvent.AfterRendering)
    {
        public override void Execute(RenderingData data)
        {
            var gl = Graphics.Gl;
            data.BindTarget();
            // A clear ignores the viewport but obeys the scissor, so only pixels 4 to 11 each way
            // are filled.
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(4, 4, 8, 8);
            var c = color.Linear;
            gl.ClearColor(c.X, c.Y, c.Z, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            // The scissor test is context state: left on, it would cut later draws and clears down
            // to this square.
            gl.Disable(EnableCap.ScissorTest);
        }
    }

    /// <summary>
    /// The effects differ only in name, colour and intensity, so the colour found at a pixel tells
    /// which of them reached it.
    /// </summary>
    static FullScreenEffectPass Vignette(string name, Color color, float intensity)
    {
        var material = new Material(Shader.Find("postfx-vignette"));
        material.SetVector("_Color", new Vector4(color.R, color.G, color.B, 1f));
        material.SetVector("_Center", new Vector4(0.5f, 0.5f, 0f, 0f));
        material.SetFloat("_Intensity", intensity);
        material.SetFloat("_Smoothness", 0.01f);
        return new FullScreenEffectPass(name) { Material = material };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Effects_chain_over_the_scene_and_later_passes_still_draw(bool multisampled)
    {
        Renderer.Multisampling = multisampled;
        try
        {
            AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
            AddSun(Vector3.Zero);
            RenderSettings.AmbientColor = Color.Black;
            AddMesh("Cube", Mesh.Cube, Color.Red, Vector3.Zero, 1.5f);
            // The first turns the corners blue; the second, at no intensity, passes on what it reads; the third
            // turns only the far corners green, over the blue it must find there.
            RenderPipeline
                .Asset.Renderers[0]
                .AddFeature(
                    new EffectsFeature(
                        Vignette("Blue", Color.Blue, 1.6f),
                        Vignette("Through", Color.White, 0f),
                        Vignette("Green", Color.Green, 0.9f),
                        new SquarePass(Color.White)
                    )
                );

            var frame = Draw();

            // The cube is shaded by the sun rather than painted in a flat colour, hence 40 instead
            // of the usual 6.
            AssertPixel(frame, Width / 2, Height / 2, new Color(1f, 0f, 0f), tolerance: 40);
            AssertPixel(frame, Width - 3, Height - 3, Color.Green);
            // The middle of the top edge is nearer the centre than the corner is, so the weaker
            // green stops short of it. Blue here means that the first effect's output came through
            // both later ones.
            AssertPixel(frame, Width / 2, Height - 3, Color.Blue);
            // Pixel (8, 8) is inside the square and also in a corner the effects colour, so white
            // shows that the square was drawn after them.
            AssertPixel(frame, 8, 8, Color.White);
            Assert.Empty(Errors);
        }
        finally
        {
            Renderer.Multisampling = true;
        }
    }

    // Red from the colour copy, the depth copy as it reads in green.
    const string CopiesFragment = """
        #version 450 core
        uniform sampler2D _PostSource;
        uniform sampler2D _PostDepth;
        uniform vec4 _PostTexelSize;
        out vec4 o_Color;
        void main()
        {
            vec2 uv = gl_FragCoord.xy * _PostTexelSize.xy;
            o_Color = vec4(texture(_PostSource, uv).r, texture(_PostDepth, uv).r, 0.0, 1.0);
        }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_reads_the_picture_s_colour_and_depth_as_the_scene_left_them(
        bool multisampled
    )
    {
        // The fragment shader reads through sampler2D, which cannot sample a multisampled texture,
        // so with multisampling on, colour and depth must both be resolved before the effect runs.
        Renderer.Multisampling = multisampled;
        try
        {
            AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
            AddSun(Vector3.Zero);
            RenderSettings.AmbientColor = Color.Black;
            AddMesh("Cube", Mesh.Cube, Color.Red, Vector3.Zero, 1.5f);
            var copies = new Material(
                Shader.FromSource("copies-test", FullScreenVertex, CopiesFragment)
            );
            RenderPipeline
                .Asset.Renderers[0]
                .AddFeature(
                    new EffectsFeature(new FullScreenEffectPass("Copies") { Material = copies })
                );

            var frame = Draw();

            var cube = frame.GetPixel(Width / 2, Height / 2);
            // Close to a corner and clear of the cube, so it holds what the clear left: black, and
            // the farthest depth.
            var clear = frame.GetPixel(4, Height - 4);
            Assert.True(
                cube.R > 0.8f && clear.R < 0.05f,
                $"colour copy: {cube} on the cube, {clear} beside it"
            );
            // The cube lies in front of the far plane the clear leaves.
            Assert.True(
                clear.G - cube.G > 0.01f,
                $"depth copy: {cube.G} on the cube, {clear.G} beside it"
            );
            Assert.Empty(Errors);
        }
        finally
        {
            // Put back in finally, so a failed assertion does not leave multisampling off.
            Renderer.Multisampling = true;
        }
    }
}
