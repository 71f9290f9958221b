using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxTools.ContentBuilder.Tests;

/// <summary>Folders of pictures packed into atlas pages, and the canvas parts of templates checked at cook time.</summary>
[Collection("file system")]
public sealed class AtlasCookTests : IDisposable
{
    readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        "vx-atlas-" + Guid.NewGuid().ToString("N")
    );

    public void Dispose()
    {
        VxFileSystem.Cleanup();
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, true);
    }

    void Picture(string relative, int w, int h, byte r, byte g, byte b)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        Write(relative, PngCodec.Encode(w, h, rgba));
    }

    void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(m_Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    Cooker Cooker() =>
        new(Path.Combine(m_Root, "sample"), Path.Combine(m_Root, "out"), TextWriter.Null);

    [Fact]
    public void An_atlas_folder_cooks_into_shared_pages_and_an_index_that_places_every_sprite()
    {
        Picture("sample/ui/icons.atlas/red.png", 20, 10, 255, 0, 0);
        Picture("sample/ui/icons.atlas/green.png", 8, 30, 0, 255, 0);
        Picture("sample/ui/icons.atlas/blue.png", 12, 12, 0, 0, 255);
        Write(
            "sample/ui/icons.atlas/sprites.json",
            """{ "blue": { "border": [2, 3, 4, 5], "pivot": [0, 1] } }"""
        );

        Cooker().Cook();

        Assert.True(VxFileSystem.SetVxfsPackage(Path.Combine(m_Root, "out/datas/data")));
        Assert.False(VxFileSystem.Exists("ui/icons.atlas/red.png"));
        var index = VxFileSystem.ReadAll("ui/icons.atlas.json")!;
        var pages = new Dictionary<string, (int W, int H, byte[] Rgba)>();
        var atlas = SpriteAtlas.Load(
            "ui/icons.atlas.json",
            index,
            page =>
            {
                var decoded = PngCodec.Decode(VxFileSystem.ReadAll("ui/" + page)!, page);
                pages[page] = decoded;
                var texture = new Texture2D(decoded.Width, decoded.Height, page);
                texture.SetPixels(decoded.Rgba);
                return texture;
            }
        );
        var (w, _, rgba) = pages["icons_0.png"];
        Assert.Single(pages);
        Assert.Equal(3, atlas.SpriteCount);
        var blue = atlas.GetSprite("blue");
        Assert.Equal(new System.Numerics.Vector4(2, 3, 4, 5), blue.Border);
        Assert.Equal(new System.Numerics.Vector2(0, 1), blue.Pivot);
        // The index places each sprite over its own pixels on the page.
        foreach (var (name, channel) in new[] { ("red", 0), ("green", 1), ("blue", 2) })
        {
            var s = atlas.GetSprite(name);
            int at = (((int)s.Rect.Y + 1) * w + (int)s.Rect.X + 1) * 4;
            Assert.Equal(255, rgba[at + channel]);
        }
    }

    [Theory]
    [InlineData("""{ "type": "Image", "sprite": "icons/none" }""", "no sprite \"icons/none\"")]
    [InlineData(
        """{ "type": "Slider", "fillRect": "Nowhere" }""",
        "\"fillRect\" names no node \"Nowhere\""
    )]
    [InlineData(
        """{ "type": "Button", "onClick": [ { "target": "Ghost", "method": "Go" } ] }""",
        "callback \"onClick\" names no node \"Ghost\""
    )]
    [InlineData(
        """{ "type": "UIFrameAnimation", "frames": ["icons/red", "icons/none"] }""",
        "\"frames\" [1]: no sprite \"icons/none\""
    )]
    [InlineData(
        """{ "type": "UIFrameAnimation", "frames": ["icons/red", 3] }""",
        "\"frames\" [1] must be the name of a sprite"
    )]
    [InlineData(
        """{ "type": "UIFrameAnimation", "frames": "icons/red" }""",
        "\"frames\" must be a list of sprites"
    )]
    public void A_template_with_a_bad_reference_stops_the_cook_naming_the_file_and_node(
        string component,
        string fault
    )
    {
        Picture("sample/ui/icons.atlas/red.png", 4, 4, 255, 0, 0);
        Write(
            "sample/ui/panel.template",
            $$"""
            { "name": "Panel", "children": [ { "name": "Bad", "components": [ {{component}} ] } ] }
            """
        );

        var e = Assert.Throws<ContentSourceException>(() => Cooker().Cook());

        Assert.Contains("panel.template", e.Message);
        Assert.Contains($"node \"Bad\": {fault}", e.Message);
    }

    [Theory]
    [InlineData("\"tag\": \"Nope\"", "\"tag\" names no tag \"Nope\"")]
    [InlineData("\"tag\": 20013", "\"tag\" must be the name of a tag")]
    [InlineData("\"model\": \"models/hero.template\"", "\"model\" must name a cooked model")]
    public void A_template_with_a_bad_tag_or_model_stops_the_cook_naming_the_file_node_and_field(
        string fields,
        string fault
    )
    {
        Picture("sample/ui/icons.atlas/red.png", 4, 4, 255, 0, 0);
        Write(
            "sample/models/stand.template",
            $$"""
            { "name": "Stand", "children": [ { "name": "Bad", {{fields}} } ] }
            """
        );

        var e = Assert.Throws<ContentSourceException>(() => Cooker().Cook());

        Assert.Contains("stand.template", e.Message);
        Assert.Contains($"node \"Bad\": {fault}", e.Message);
    }

    [Fact]
    public void A_template_of_good_references_cooks()
    {
        Picture("sample/ui/icons.atlas/red.png", 4, 4, 255, 0, 0);
        Write(
            "sample/ui/panel.template",
            """
            { "name": "Panel", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Icon", "tag": "Puppet", "components": [ { "type": "Image", "sprite": "icons/red" } ] },
              { "name": "Go", "components": [ { "type": "Button", "targetGraphic": "Icon", "onClick": [ { "target": "", "method": "Open" } ] } ] } ] }
            """
        );

        Cooker().Cook();

        Assert.True(VxFileSystem.SetVxfsPackage(Path.Combine(m_Root, "out/datas/data")));
        Assert.True(VxFileSystem.Exists("ui/panel.template"));
    }
}
