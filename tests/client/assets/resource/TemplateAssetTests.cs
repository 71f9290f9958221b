/*
 * Checks how JSON templates turn into scene objects, and how bad input is reported. Most tests
 * hand bytes straight to the decoder under one made-up path, then look at the decoded template, a
 * copy made from it, or the exception. The last test takes the longer way: it writes files into
 * the folder of the shared ResourceWorld, mounts it, requests the assets asynchronously and reads
 * the recorded answers after stepping. There a bad file shows up as a status and not as an
 * exception.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace ViDizurevoz.Tests;

public sealed class TemplateAssetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// a world. The initializer runs before the constructor body.
    /// </summary>
    private readonly ResourceWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    public TemplateAssetTests()
    {
        // These registrations are static and repeat for every test case, so Register has to bear
        // being called more than once in a process.
        TemplateRenderers.Register();
        TemplateColliders.Register();
    }

    /// <summary>
    /// Goes through a .NET string, so the bytes are always valid UTF-8; a test of malformed bytes
    /// has to call the decoder itself. The template is the first element of the returned array.
    /// </summary>
    private static Template Decode(string json) =>
        (Template)TemplateAssets.Decode("models/x.template", Encoding.UTF8.GetBytes(json))[0];

    [Fact]
    public void A_template_keeps_its_named_parts_poses_and_renderers_and_its_copies_can_find_them()
    {
        var template = Decode(
            """
            { "name": "lamp", "layer": 3, "children": [
                { "name": "post", "position": [0, 1.5, 0], "scale": 2, "renderer": { "mesh": "cube", "color": [1, 0, 0] } },
                { "name": "head", "rotation": [0, 90, 0], "active": false, "children": [ { "name": "socket" } ] } ] }
            """
        );

        // The asserts below read the copy and not the template, so they cover both decoding and
        // instantiation.
        var copy = EngineObject.Instantiate(template);

        Assert.Equal(3, copy.Layer);
        var post = copy.Transform.Find("post")!;
        Assert.Equal(1.5f, post.LocalPosition.Y);
        // A single number stands for a uniform scale: 2 gives 2 on X. An array of three numbers is
        // the other accepted form.
        Assert.Equal(2f, post.LocalScale.X);
        Assert.Equal(
            new Color(1, 0, 0),
            post.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color
        );
        // The socket has no "active" key of its own. It is inactive in the hierarchy because its
        // parent "head" is, and Find still reaches it by its slash-separated path.
        var socket = copy.Transform.Find("head/socket")!;
        Assert.False(socket.SceneObject.ActiveInHierarchy);
        Assert.Equal(90f, copy.Transform.Find("head")!.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// Each row pairs a JSON text with a fragment of the expected message, which usually starts
    /// with the path to the bad value, counting array elements from 0. Nine position numbers make
    /// three corners, so the highest valid index is 2 and the 3 at indices[2] fails. 1e39 fits a
    /// double but exceeds the float maximum of about 3.4e38, so it counts as not finite, as does
    /// 1e999. In the last row the repeated key is reported, not its text value.
    /// </summary>
    [Theory]
    [InlineData(
        "{ \"children\": 3 }",
        "children: expected an array of objects, found the number 3"
    )]
    [InlineData("{ \"renderer\": { \"mesh\": \"teapot\" } }", "renderer.mesh: \"teapot\"")]
    [InlineData(
        "{ \"renderer\": { \"mesh\": { \"positions\": [0, 0, 0, 1, 0, 0, 0, 1, 0], \"indices\": [0, 1, 3] } } }",
        "renderer.mesh.indices[2]: expected a corner index below 3"
    )]
    [InlineData(
        "{ \"renderer\": { \"mesh\": { \"positions\": [0, 0, 0, 1, 0], \"indices\": [0, 1, 2] } } }",
        "renderer.mesh.positions: 5 numbers"
    )]
    [InlineData(
        "{ \"renderer\": { \"mesh\": { \"positions\": [0, 0, 0, 1, 0, 0, 0, 1, 0] } } }",
        "renderer.mesh: a mesh of its own has"
    )]
    [InlineData(
        "{ \"position\": [0, \"up\", 0] }",
        "position[1]: expected a finite number, found text"
    )]
    [InlineData(
        "{ \"layer\": 40 }",
        "layer: expected a whole number from 0 to 31, found the number 40"
    )]
    [InlineData(
        "{ \"layer\": \"top\" }",
        "layer: expected a whole number from 0 to 31, found text"
    )]
    [InlineData("{ \"name\": 5 }", "name: expected text, found the number 5")]
    [InlineData("{ \"active\": \"no\" }", "active: expected true or false, found text")]
    [InlineData(
        "{ \"renderer\": { \"mesh\": 5 } }",
        "renderer.mesh: expected text, found the number 5"
    )]
    [InlineData(
        "{ \"renderer\": { \"color\": [1, 1] } }",
        "renderer.color: expected an array of 3 or 4 numbers"
    )]
    [InlineData("{ \"scale\": 1e39 }", "scale: expected a finite number, found the number 1e39")]
    [InlineData(
        "{ \"children\": [ {}, { \"scale\": \"big\" } ] }",
        "children[1].scale: expected a number or an array of 3 numbers, found text"
    )]
    [InlineData("{ \"name\": \"\\ud800\" }", "not valid Unicode")]
    [InlineData("[1, 2", "not a template")]
    [InlineData(
        "{ \"scale\": [{ \"mesh\": 5 }, 1, 0.7] }",
        "scale[0]: expected a finite number, found an object"
    )]
    [InlineData(
        "{ \"renderer\": { \"mesh\": \"cube\", \"color\": [0.5, 0.5, [1, 2, 3, 4]] } }",
        "renderer.color[2]: expected a finite number, found an array"
    )]
    [InlineData(
        "{ \"layer\": [{ \"x\": 1 }] }",
        "layer: expected a whole number from 0 to 31, found an array"
    )]
    [InlineData(
        "{ \"rotation\": [0, 1e999, 0] }",
        "rotation[1]: expected a finite number, found the number 1e999"
    )]
    [InlineData(
        "{ \"children\": [ { \"scale\": 1, \"scale\": \"big\" } ] }",
        "children[0].scale: the key is given twice"
    )]
    public void A_broken_template_fails_with_an_error_that_names_the_file(
        string json,
        string problem
    )
    {
        // Assert.Throws accepts only this exact type, so a raw parser exception escaping the
        // decoder would fail the row.
        var e = Assert.Throws<ContentFormatException>(() => Decode(json));

        Assert.StartsWith("models/x.template: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_name_that_is_not_utf8_fails_naming_the_file()
    {
        // The byte 0xFF never occurs in valid UTF-8. It sits inside an otherwise well-formed
        // nested name, so the encoding is the only thing wrong.
        byte[] bytes = [.. "{ \"children\": [ { \"name\": \""u8, 0xFF, .. "\" } ] }"u8];
        var e = Assert.Throws<ContentFormatException>(() =>
            TemplateAssets.Decode("models/x.template", bytes)
        );

        Assert.StartsWith("models/x.template: ", e.Message);
        Assert.Contains("not valid Unicode", e.Message);
    }

    [Fact]
    public void A_renderer_draws_a_mesh_written_in_the_template_with_normals_out_of_its_front_faces()
    {
        // One triangle in the xy plane, clockwise seen from -z: its front faces -z.
        var template = Decode(
            "{ \"renderer\": { \"mesh\": { \"positions\": [0, 0, 0, 0, 1, 0, 1, 0, 0], \"indices\": [0, 1, 2] } } }"
        );

        var mesh = template.Root.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(3, mesh.Positions.Length);
        Assert.Equal([0, 1, 2], mesh.Indices);
        // The JSON gives no normals, so they are worked out from the corners: the edges (0, 1, 0)
        // and (1, 0, 0) have the cross product (0, 0, -1). Swapping two indices would flip the
        // sign.
        Assert.All(mesh.Normals, n => Assert.Equal(-1f, n.Z, 4));
    }

    [Fact]
    public void Nesting_too_deep_is_refused()
    {
        // Forty wrappers around an empty object give balanced JSON, so depth is the only ground
        // for refusal.
        string json =
            string.Concat(Enumerable.Repeat("{ \"children\": [", 40))
            + "{}"
            + string.Concat(Enumerable.Repeat("] }", 40));

        Assert.Throws<ContentFormatException>(() => Decode(json));
    }

    [Fact]
    public void Templates_and_textures_load_asynchronously_through_their_worker_stage_and_a_broken_file_is_a_load_error()
    {
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        TextureAssets.Register();
        // Comes before File.WriteAllText, which creates no directories and needs "models" to
        // exist; it then replaces the file's content.
        m_World.Write("models/box.template");
        File.WriteAllText(
            Path.Combine(m_World.Files, "models", "box.template"),
            "{ \"name\": \"box\", \"children\": [ { \"name\": \"bone\" } ] }"
        );
        // Two pixels in one row at four bytes each: an opaque red one, then an opaque blue one.
        byte[] png = PngCodec.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        Directory.CreateDirectory(Path.Combine(m_World.Files, "textures"));
        File.WriteAllBytes(Path.Combine(m_World.Files, "textures", "red.png"), png);
        // Three bytes are shorter than the eight-byte PNG signature, so this cannot be decoded as
        // an image.
        File.WriteAllBytes(Path.Combine(m_World.Files, "textures", "broken.png"), [1, 2, 3]);
        // Mounted once all three files are written, because a mount lists the files present when
        // it is made.
        VxFileSystem.SetVxfsDirectory(m_World.Files);

        Resource.ResourceSystem.LoadAsset<SceneObject>(
            ResourceWorld.Register("models/box.template"),
            m_World.Answer(),
            Resource.LoadOperate.Async
        );
        Resource.ResourceSystem.LoadAsset<Texture2D>(
            ResourceWorld.Register("textures/red.png"),
            m_World.Answer(),
            Resource.LoadOperate.Async
        );
        Resource.ResourceSystem.LoadAsset<Texture2D>(
            ResourceWorld.Register("textures/broken.png"),
            m_World.Answer(),
            Resource.LoadOperate.Async
        );
        m_World.Step(2);

        // Calls is read in the order of the requests: box, red, broken.
        var box = Assert.IsType<SceneObject>(m_World.Calls[0].asset);
        Assert.NotNull(box.Transform.Find("bone"));
        var red = Assert.IsType<Texture2D>(m_World.Calls[1].asset);
        Assert.Equal((2, 1), (red.Width, red.Height));
        Assert.Equal(Resource.StatusCode.LoadError, m_World.Calls[2].status);
    }
}
