/*
 * Checks what a template's renderer node gives its MeshRenderer: the two shadow flags and the
 * built-in mesh chosen by name. Each test goes through Renderer, which registers the readers
 * before decoding a template called post.
 */
using VxEngine.Rendering;

namespace VxEngine.Tests;

public class TemplateShadowTests
{
    static MeshRenderer Renderer(string renderer)
    {
        TemplateRenderers.Register();
        return TemplateDecoding.Component<MeshRenderer>("post", "renderer", renderer);
    }

    /// <summary>
    /// The flags are independent: leaving both out gives casting on and static off, and the last
    /// case keeps the static mark though casting is off.
    /// </summary>
    [Theory]
    [InlineData("""{ "mesh": "cube" }""", true, false)]
    [InlineData("""{ "mesh": "cube", "staticShadowCaster": true }""", true, true)]
    [InlineData("""{ "mesh": "cube", "staticShadowCaster": false }""", true, false)]
    [InlineData(
        """{ "mesh": "cube", "castShadows": false, "staticShadowCaster": true }""",
        false,
        true
    )]
    public void A_renderer_casts_into_the_cached_static_tiles_only_when_its_node_says_so(
        string renderer,
        bool casts,
        bool cached
    )
    {
        var r = Renderer(renderer);
        Assert.Equal(casts, r.CastShadows);
        Assert.Equal(cached, r.StaticShadowCaster);
    }

    [Fact]
    public void A_static_caster_mark_that_is_not_true_or_false_is_refused_naming_the_field()
    {
        var e = Assert.ThrowsAny<Exception>(() =>
            Renderer("""{ "mesh": "cube", "staticShadowCaster": "yes" }""")
        );
        Assert.Contains("models/post.template", e.Message);
        Assert.Contains("staticShadowCaster", e.Message);
    }

    [Fact]
    public void A_coarse_sphere_is_the_sphere_s_far_level_in_far_fewer_triangles()
    {
        var coarse = Renderer("""{ "mesh": "coarseSphere" }""").Mesh!;
        var fine = Renderer("""{ "mesh": "sphere" }""").Mesh!;

        Assert.Same(Mesh.CoarseSphere, coarse);
        // A triangle takes three indices, so comparing index counts compares triangles: the coarse
        // mesh must have under a fifth of them.
        Assert.True(coarse.Indices.Length * 5 < fine.Indices.Length, "far fewer triangles");
        // Equal bounds keep the coarse level the same size as the full sphere.
        Assert.Equal(fine.Bounds.Size, coarse.Bounds.Size);
    }
}
