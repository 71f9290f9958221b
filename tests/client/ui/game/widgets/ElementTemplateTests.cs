/*
 * Feeds JSON templates to the registered widget readers and inspects the objects that come out.
 * Good templates must give components whose fields match the JSON, with names of other objects
 * resolved to those objects. Bad ones must leave the component out, or fall back, and log an error
 * naming the template. Make gives each template the same path, which is the path the error checks
 * look for, while Errors comes from the base class and collects what was logged.
 */
using System.Text;
using System.Text.Json;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests;

/// <summary>The readers of the world-space texts, the irregular button, the distance-field input and the render effect.</summary>
public sealed class ElementTemplateTests() : TemplateReaderTest(WidgetTemplates.Register)
{
    /// <summary>
    /// Fixes the template path, so that a test can look for "probe/reader.template" in a logged
    /// error.
    /// </summary>
    static SceneObject Make(string json) => Make("probe/reader.template", json);

    /// <summary>
    /// One panel holds a child for each component type, so a failed check points to one reader.
    /// "Go" refers to its sibling "Shape" by name, which makes the reader resolve a reference
    /// across objects.
    /// </summary>
    [Fact]
    public void World_texts_irregular_buttons_sdf_inputs_and_render_effects_read_their_fields()
    {
        var so = Make(
            """
            { "name": "panel", "rect": { "size": [200, 100] }, "children": [
                { "name": "Label", "components": [ { "type": "UIMeshText", "text": "Harbour", "fontSize": 24, "color": "#ff8000" } ] },
                { "name": "Plate", "components": [ { "type": "UISdfMeshText", "text": "Ferry", "wrapAutoAlign": true, "wrapAlignment": "UpperLeft" } ] },
                { "name": "Shape", "rect": { "size": [64, 64] }, "components": [ { "type": "UITexture" } ] },
                { "name": "Go", "rect": { "size": [64, 64] }, "components": [
                    { "type": "UIIrregularButton", "alphaHitTest": 0.5, "targetTexture": "Shape", "index": 3 } ] },
                { "name": "Name", "rect": { "size": [120, 30] }, "components": [ { "type": "UISdfInput" } ] },
                { "name": "Portrait", "rect": { "size": [64, 64] }, "components": [
                    { "type": "UIRenderEffect", "effect": "effects/portrait.template", "autoLoad": false, "targetName": "Screen",
                      "customProperties": [ { "key": "figureCamera", "type": "RTCameraViewId" } ] } ] } ] }
            """
        );

        // The words and font size are read from the TextMesh beside the UIMeshText, since that is
        // the component that holds what is drawn.
        var label = so.Transform.Find("Label")!.SceneObject.GetComponent<TextMesh>()!;
        Assert.Equal(("Harbour", 24), (label.Text, label.FontSize));
        Assert.NotNull(so.Transform.Find("Label")!.SceneObject.GetComponent<UIMeshText>());
        var plate = so.Transform.Find("Plate")!.SceneObject.GetComponent<UISdfMeshText>()!;
        // The JSON names differ from the fields: wrapAutoAlign sets the switch, and wrapAlignment
        // sets the alignment used with it.
        Assert.True(plate.m_EnableWrapAutoAlign);
        Assert.Equal(BoxAlignment.UpperLeft, plate.m_WrapAutoAlign);
        Assert.Equal("Ferry", plate.TextMesh.Text);
        var button = so.Transform.Find("Go")!.SceneObject.GetComponent<UIIrregularButton>()!;
        Assert.Equal((0.5f, 3), (button.m_AlphaHitTest, button.index));
        // The reference has to be the very component on "Shape", not another one with equal
        // settings.
        Assert.Same(
            so.Transform.Find("Shape")!.SceneObject.GetComponent<UITexture>(),
            button.m_TargetTexture
        );
        Assert.NotNull(so.Transform.Find("Name")!.SceneObject.GetComponent<UISdfInput>());
        // Both strings must be kept as written: targetName as the name to look for and effect as
        // the template path.
        var portrait = so.Transform.Find("Portrait")!.SceneObject.GetComponent<UIRenderEffect>()!;
        Assert.Equal(
            ("Screen", "effects/portrait.template"),
            (portrait.m_TargetGOName, portrait.m_EffectPath)
        );
        // The camera it shows is bound like a camera picture's: by a custom property of the template.
        var camera = Assert.Single(portrait.m_BindInfo!.m_Properties);
        Assert.Equal(
            ("figureCamera", (int)VxGame.UI.Runtime.UICustomPropertyType.RTCameraViewId),
            (camera.Key, camera.PropType)
        );
    }

    /// <summary>
    /// Each case breaks one rule: a number out of range, an unknown colour, an unknown alignment or
    /// a missing required name. "1" and " -3" are there because .NET enum parsing accepts numbers
    /// in text, while a template has to use the alignment's name.
    /// </summary>
    [Theory]
    [InlineData(
        """{ "type": "UIIrregularButton", "alphaHitTest": 2 }""",
        "\"alphaHitTest\" must lie between 0 and 1"
    )]
    [InlineData(
        """{ "type": "UIMeshText", "color": "sea" }""",
        "\"color\": \"sea\" is not a colour"
    )]
    [InlineData("""{ "type": "UISdfMeshText", "wrapAlignment": "Sideways" }""", "wrapAlignment")]
    [InlineData("""{ "type": "UISdfMeshText", "wrapAlignment": "1" }""", "not \"1\"")]
    [InlineData("""{ "type": "UISdfMeshText", "wrapAlignment": " -3" }""", "not \" -3\"")]
    [InlineData("""{ "type": "UIRenderEffect" }""", "\"targetName\" must name the renderers")]
    public void A_bad_field_is_refused_naming_the_template_and_the_field(
        string component,
        string problem
    )
    {
        // With two dollar signs only double braces are filled in, so the single braces stay as
        // JSON.
        var so = Make($$"""{ "name": "panel", "components": [ {{component}} ] }""");

        // The component is left out and the fault logged, naming the file and the field.
        string type = JsonDocument.Parse(component).RootElement.GetProperty("type").GetString()!;
        // The whole tree is gathered, so a leftover on any child would be found as well as one on
        // the panel itself.
        var left = new List<Component>();
        so.GetComponentsInChildren(left, true);
        Assert.DoesNotContain(left, c => c.GetType().Name == type);
        // Nor is anything it added as it woke or read: a text mesh and its renderer would show an orphaned text.
        Assert.DoesNotContain(left, c => c is TextMesh or MeshRenderer);
        // Exactly one logged error may contain the problem text; a fault reported twice fails as
        // well.
        var error = Assert.Single(Errors, e => e.Contains(problem));
        Assert.Contains("probe/reader.template", error);
    }

    /// <summary>
    /// Builds one line with a known material and one with an unknown name, then checks that the
    /// first has a private copy and that the second is reported without losing the component.
    /// </summary>
    [Fact]
    public void A_curve_line_draws_through_its_own_copy_of_the_material_its_template_names()
    {
        var so = Make(
            """
            { "name": "Tide", "rect": { "size": [300, 120] }, "components": [
                { "type": "Image" },
                { "type": "BezierLineMono", "effectMaterial": "ui-curve", "points": ["P0"] } ],
              "children": [ { "name": "P0", "rect": { "size": [8, 8] } } ] }
            """
        );
        // The material name is the only thing wrong here, so the line must still be created; this
        // differs from the bad fields above, which remove their component.
        var bad = Make(
            """{ "name": "Tide", "components": [ { "type": "Image" }, { "type": "BezierLineMono", "effectMaterial": "ui-tide" } ] }"""
        );

        var line = so.GetComponent<BezierLineMono>()!;
        var drawn = line.LineMaterial!;
        Assert.Equal("ui-curve", drawn.Shader.Name);
        // Same shader but another object: a value written for this line must not reach other users
        // of the shared material.
        Assert.NotSame(CanvasTemplates.FindMaterial("ui-curve"), drawn);
        // The count is read back from the copy, which shows that the line writes to the material
        // it draws with.
        line.OnPointCount(1);
        Assert.Equal(1f, drawn.GetFloat("_PointCount"));
        // A material that does not exist is named, and the line keeps the image's own.
        var error = Assert.Single(Errors, e => e.Contains("\"ui-tide\""));
        Assert.Contains("probe/reader.template", error);
        // The null-conditional access allows for an image without a material; the check only
        // requires that the line did not end up with the curve shader.
        Assert.NotEqual("ui-curve", bad.GetComponent<BezierLineMono>()!.LineMaterial?.Shader.Name);
    }
}
