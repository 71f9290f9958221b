/*
 * Loads panels from JSON templates, instantiates them and checks the live objects. Load registers
 * the component types and decodes the text; EngineObject.Instantiate then makes a copy whose nodes
 * are found by path. Templates that name the "ui/frame" sprite need RegisterFrameAtlas to run
 * first. The tests cover references and stored callbacks, two copies of one template, pieces with
 * faults, and a clip that plays from the template. Touches go in through Engine.Input for one
 * frame at a time.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>Counts the calls that templates' stored callbacks make.</summary>
public sealed class PanelHandler : Behaviour
{
    public int Pressed;
    public float LastValue;

    /// <summary>
    /// The templates name this method and OnVolume as strings, so renaming either here breaks the
    /// stored callbacks without a compile error.
    /// </summary>
    public void OnPressed() => Pressed++;

    public void OnVolume(float value) => LastValue = value;
}

/// <summary>Panels written as templates: their canvas components, references, stored callbacks and faults.</summary>
public sealed class TemplateTests : CanvasTest
{
    /// <summary>
    /// Targets and rectangle references are paths from the template's root, which is why the slider
    /// writes "Volume/Fill" for its own child. The "Ok" button covers 10..90 by 10..50, and the tap
    /// at (25, 25) relies on that.
    /// </summary>
    const string Panel = """
        {
          "name": "Panel",
          "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 150] },
          "components": [
            { "type": "Canvas", "renderMode": "overlay", "sortingLayer": "UI", "sortingOrder": 3 },
            { "type": "GraphicRaycaster" },
            { "type": "Image", "sprite": "ui/frame", "imageType": "sliced", "color": "#FFFFFF" }
          ],
          "children": [
            { "name": "Handler", "components": [ { "type": "PanelHandler" } ] },
            {
              "name": "Ok",
              "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [80, 40], "anchoredPosition": [10, 10] },
              "components": [
                { "type": "Image", "color": [0.2, 0.4, 0.8, 1] },
                { "type": "Button", "onClick": [ { "target": "Handler", "method": "OnPressed" } ] }
              ],
              "children": [
                { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
                  "components": [ { "type": "Text", "text": "OK", "fontSize": 18, "alignment": "middleCenter" } ] }
              ]
            },
            {
              "name": "Volume",
              "rect": { "sizeDelta": [100, 20], "anchoredPosition": [0, 30] },
              "components": [
                { "type": "Slider", "minValue": 0, "maxValue": 10, "value": 4, "fillRect": "Volume/Fill",
                  "onValueChanged": [ { "target": "Handler", "method": "OnVolume" } ] }
              ],
              "children": [ { "name": "Fill", "components": [ { "type": "Image" } ] } ]
            }
          ]
        }
        """;

    static Template Load(string json, string path = "ui/panel.template")
    {
        // The types must be known before the decoding and instantiating that look them up by name.
        // PanelHandler exists only in these tests, so it is registered here; its factory ignores
        // the JSON node, as it has no settings.
        CanvasTemplates.Register();
        TemplateComponents.Register(
            "PanelHandler",
            (node, _, _) => node.AddComponent<PanelHandler>()
        );
        // The path names no file on disk, since the bytes are passed in. It matters for the fault
        // messages, which begin with it.
        return (Template)TemplateAssets.Decode(path, Encoding.UTF8.GetBytes(json))[0];
    }

    static void RegisterFrameAtlas()
    {
        // Twelve by twelve pixels of four bytes, all 255: opaque white. The border of 3 on each
        // side leaves a 6 by 6 middle, which gives the sliced image something to stretch.
        var rgba = new byte[12 * 12 * 4];
        Array.Fill(rgba, (byte)255);
        CanvasTemplates.RegisterAtlas(
            SpriteAtlas.Pack(
                "ui",
                [new AtlasPacking.Entry("frame", 12, 12, rgba, new Vector4(3f, 3f, 3f, 3f))]
            )
        );
    }

    [Fact]
    public void A_panel_template_builds_its_canvas_widgets_and_references()
    {
        RegisterFrameAtlas();
        var copy = EngineObject.Instantiate(Load(Panel));

        var canvas = copy.GetComponent<Canvas>()!;
        Assert.Equal("UI", canvas.SortingLayerName);
        Assert.Equal(3, canvas.SortingOrder);
        var image = copy.GetComponent<Image>()!;
        Assert.Equal("frame", image.Sprite!.Name);
        Assert.Equal(Image.ImageType.Sliced, image.Type);
        var slider = copy.Transform.Find("Volume")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal(4f, slider.Value);
        // Same, not Equal: the reference must be the very component inside this copy.
        Assert.Same(
            copy.Transform.Find("Volume/Fill")!.SceneObject.GetComponent<RectTransform>(),
            slider.FillRect
        );
        Assert.Equal(
            BoxAlignment.MiddleCenter,
            copy.Transform.Find("Ok/Label")!.SceneObject.GetComponent<Text>()!.Alignment
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_copy_of_a_template_calls_its_own_handler()
    {
        RegisterFrameAtlas();
        var template = Load(Panel);
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The copies lie on top of each other. Switching the first off leaves only the second to
        // take the tap, so a callback still bound to the first copy or to the template would show
        // up as a wrong count.
        first.SetActive(false);
        Touch(25f, 25f, TouchPhase.Began);
        Touch(25f, 25f, TouchPhase.Ended);

        Assert.Equal(
            0,
            first.Transform.Find("Handler")!.SceneObject.GetComponent<PanelHandler>()!.Pressed
        );
        Assert.Equal(
            1,
            second.Transform.Find("Handler")!.SceneObject.GetComponent<PanelHandler>()!.Pressed
        );

        // Setting the value from code raises the callback too. 7 lies within the slider's 0 to 10,
        // so it arrives unclamped.
        second.Transform.Find("Volume")!.SceneObject.GetComponent<Slider>()!.Value = 7f;
        Assert.Equal(
            7f,
            second.Transform.Find("Handler")!.SceneObject.GetComponent<PanelHandler>()!.LastValue
        );
        _ = events;
    }

    static void Touch(float x, float y, TouchPhase phase)
    {
        // A named local function, so that the same handler can be removed after the frame and the
        // touch is not injected again in later ones.
        void Inject() => Input.SetTouch(new Touch(0, new Vector2(x, y), Vector2.Zero, phase));
        Engine.Input += Inject;
        Engine.Frame(1.0 / 30.0);
        Engine.Input -= Inject;
    }

    /// <summary>
    /// Each case pairs one component for the "Broken" node with a part of the message it must log:
    /// unknown type, sprite, enum value, material, method, target, rectangle and font.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Glow" }""", "no component type \"Glow\"")]
    [InlineData("""{ "type": "Image", "sprite": "ui/nothing" }""", "no sprite \"ui/nothing\"")]
    [InlineData("""{ "type": "Image", "imageType": "wavy" }""", "\"imageType\" must be one of")]
    [InlineData("""{ "type": "Image", "material": "shiny" }""", "no material \"shiny\"")]
    [InlineData(
        """{ "type": "Button", "onClick": [ { "target": "Handler", "method": "Vanish" } ] }""",
        "no component of \"Handler\" has a method \"Vanish\""
    )]
    [InlineData(
        """{ "type": "Button", "onClick": [ { "target": "Nobody", "method": "OnPressed" } ] }""",
        "no node \"Nobody\""
    )]
    [InlineData(
        """{ "type": "Slider", "handleRect": "Missing" }""",
        "\"handleRect\": no RectTransform at \"Missing\""
    )]
    [InlineData("""{ "type": "Text", "font": "NoSuchFont" }""", "font \"NoSuchFont\": not found")]
    public void A_faulty_piece_is_left_out_with_the_template_node_and_fault_logged_and_the_rest_loads(
        string component,
        string fault
    )
    {
        RegisterFrameAtlas();
        // The two dollar signs make single braces plain JSON, and only the doubled ones insert the
        // component.
        string json = $$"""
            {
              "name": "Root",
              "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Handler", "components": [ { "type": "PanelHandler" } ] },
                { "name": "Broken", "components": [ {{component}} ] },
                { "name": "Fine", "components": [ { "type": "Image", "color": "red" } ] }
              ]
            }
            """;

        var copy = EngineObject.Instantiate(Load(json, "ui/broken.template"));

        // Exactly one logged error may contain the fault, so a message repeated for the same piece
        // fails the test.
        var error = Assert.Single(Errors, e => e.Contains(fault, StringComparison.Ordinal));
        // The font message is not held to the prefix with the template and node.
        if (!fault.StartsWith("font", StringComparison.Ordinal))
            Assert.StartsWith("ui/broken.template: node \"Broken\": ", error);
        Assert.Equal(
            Color.Red,
            copy.Transform.Find("Fine")!.SceneObject.GetComponent<Image>()!.Color
        );
        var broken = copy.Transform.Find("Broken")!.SceneObject;
        // A bad enum value drops the whole component. The other faults are not checked for this,
        // as a component may survive without the piece that failed.
        if (fault.Contains("must be one of", StringComparison.Ordinal))
            Assert.Null(broken.GetComponent<Image>());
        // No case may leave a callback store behind, including the two whose target or method
        // cannot be found.
        Assert.Null(broken.GetComponent<StoredCallbacks>());
    }

    [Fact]
    public void A_template_clip_player_plays_its_default_clip_and_freezes_while_inactive()
    {
        const string json = """
            {
              "name": "Root",
              "components": [
                { "type": "Canvas" },
                { "type": "ClipPlayer", "defaultClip": "fade", "updateMode": "scaled", "clips": [
                  { "name": "fade", "wrap": "once", "curves": [
                    { "path": "Icon", "property": "alpha", "linear": true, "keys": [[0, 0], [1, 1]] } ] } ] }
              ],
              "children": [ { "name": "Icon", "components": [ { "type": "Image" } ] } ]
            }
            """;
        var copy = EngineObject.Instantiate(Load(json));
        var icon = copy.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;
        var player = copy.GetComponent<ClipPlayer>()!;

        // Nothing calls Play: the default clip starts by itself. Fifteen frames of 1/30 s are half
        // a second, and the linear curve from 0 to 1 over one second gives an alpha of 0.5.
        for (int i = 0; i < 15; i++)
            Engine.Frame(1.0 / 30.0);
        Assert.Equal(0.5f, icon.Color.A, 2);

        copy.SetActive(false);
        // One second passes while the panel is inactive. The clip's time must still be 0.5
        // afterwards, neither moved on nor started over.
        for (int i = 0; i < 30; i++)
            Engine.Frame(1.0 / 30.0);
        copy.SetActive(true);
        Assert.Equal(0.5f, player["fade"]!.Time, 2);

        // Another second takes the clip to 1.5, past its end at 1. Wrapping "once" stops it there
        // and holds the last key, alpha 1.
        for (int i = 0; i < 30; i++)
            Engine.Frame(1.0 / 30.0);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, icon.Color.A, 3);
        Assert.Empty(Errors);
    }
}
