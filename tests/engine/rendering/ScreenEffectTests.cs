using System.Numerics;
using Silk.NET.OpenGL;
using VxEngine;

namespace VxEngine.Tests;

/// <summary>Screen effects over the scene image, multisampled or not.</summary>
public sealed class ScreenEffectTests : RenderTest
{
    sealed class EffectsFeature(params RenderPass[] passes) : RendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
        {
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
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(4, 4, 8, 8);
            var c = color.Linear;
            gl.ClearColor(c.X, c.Y, c.Z, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            gl.Disable(EnableCap.ScissorTest);
        }
    }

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

            AssertPixel(frame, Width / 2, Height / 2, new Color(1f, 0f, 0f), tolerance: 40);
            AssertPixel(frame, Width - 3, Height - 3, Color.Green);
            AssertPixel(frame, Width / 2, Height - 3, Color.Blue);
            AssertPixel(frame, 8, 8, Color.White);
            Assert.Empty(Errors);
        }
        finally
        {
            Renderer.Multisampling = true;
        }
    }
}
