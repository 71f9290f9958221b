using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Draws with no vertex data, made inside a camera's pass: quads from vertex ids.</summary>
public sealed class ProceduralNowTests : RenderTest
{
    // Quad q covers a tenth of the screen's width from x = -1 + 0.2 q, the full height; corners from the id.
    const string QuadVertex = """
        #version 450 core
        void main()
        {
            int q = gl_VertexID / 4, c = gl_VertexID % 4;
            vec2 corner = vec2(c & 1, c >> 1);
            gl_Position = vec4(-1.0 + 0.2 * float(q) + corner.x * 0.1, corner.y * 2.0 - 1.0, 0.5, 1.0);
        }
        """;

    const string FlatFragment = """
        #version 450 core
        uniform vec4 _Tint;
        out vec4 o_Color;
        void main() { o_Color = _Tint; }
        """;

    sealed class QuadPass(Material material, int vertices)
        : RenderPass("Quads", RenderPassEvent.AfterRenderingTransparents)
    {
        public override void Execute(RenderingData data)
        {
            var block = new MaterialPropertyBlock();
            block.SetVector(Shader.PropertyToID("_Tint"), new Vector4(0f, 1f, 0f, 1f));
            Renderer.DrawProceduralNow(data, material, ProceduralTopology.Quads, vertices, block);
        }
    }

    sealed class QuadFeature(RenderPass pass) : RendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) =>
            renderer.EnqueuePass(pass);
    }

    [Fact]
    public void Every_four_vertex_ids_make_one_quad_and_a_partial_quad_is_dropped()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        var material = new Material(Shader.FromSource("quads-test", QuadVertex, FlatFragment));
        var feature = new QuadFeature(new QuadPass(material, 4 * 3 + 2)) { Name = "Quads" };
        var renderer = RenderPipeline.Asset.Renderers[0];
        renderer.AddFeature(feature);
        long before = Renderer.ProceduralDraws;
        try
        {
            var image = Draw();

            // Quads 0, 1 and 2 start at pixels 0, 16 and 32 of 160 and are 8 wide; the fourth was not whole.
            foreach (int x in new[] { 4, 20, 36 })
                AssertPixel(image, x, Height / 2, new Color(0f, 1f, 0f));
            foreach (int x in new[] { 12, 28, 52 })
                AssertPixel(image, x, Height / 2, Color.Black);
            Assert.Equal(before + 1, Renderer.ProceduralDraws);
        }
        finally
        {
            renderer.RemoveFeature(feature);
        }
    }

    const string CopyFragment = """
        #version 450 core
        uniform sampler2D vx_CameraOpaqueTexture;
        out vec4 o_Color;
        void main() { o_Color = vec4(texture(vx_CameraOpaqueTexture, vec2(0.5)).rgb, 1.0); }
        """;

    // Draws quad 0, leaves the opaque copy's unit pointing elsewhere (as a kernel or another program's draw may),
    // then draws quads 0 and 1 with the same program.
    sealed class TwiceOverPass(Material material)
        : RenderPass("TwiceOver", RenderPassEvent.AfterRenderingTransparents)
    {
        public override void Execute(RenderingData data)
        {
            Renderer.DrawProceduralNow(data, material, ProceduralTopology.Quads, 4);
            Graphics.Gl.BindTextureUnit(13, 0);
            Renderer.DrawProceduralNow(data, material, ProceduralTopology.Quads, 8);
        }
    }

    [Fact]
    public void A_program_drawn_again_in_its_pass_reads_the_pass_textures_whatever_its_units_were_pointed_at()
    {
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, new Color(1f, 0f, 0f));
        camera.RequiresOpaqueTexture = true;
        var material = new Material(Shader.FromSource("copy-test", QuadVertex, CopyFragment));
        var feature = new QuadFeature(new TwiceOverPass(material)) { Name = "TwiceOver" };
        var renderer = RenderPipeline.Asset.Renderers[0];
        renderer.AddFeature(feature);
        try
        {
            var image = Draw();

            // The red of the opaque copy in the first quad and in the one only the second draw made.
            AssertPixel(image, 4, Height / 2, new Color(1f, 0f, 0f));
            AssertPixel(image, 20, Height / 2, new Color(1f, 0f, 0f));
        }
        finally
        {
            renderer.RemoveFeature(feature);
        }
    }
}
