/*
 * Checks how a template's camera field sets a Camera's clear flags. Decode registers the camera
 * reader, then has TemplateDecoding build and instantiate a one-field template, so a refusal
 * surfaces as an exception from that call.
 */
using VxEngine.Rendering;

namespace VxEngine.Tests;

public class TemplateCameraTests
{
    static Camera Decode(string camera)
    {
        TemplateCameras.Register();
        return TemplateDecoding.Component<Camera>("lens", "camera", camera);
    }

    [Theory]
    [InlineData("""{ }""", CameraClearFlags.Skybox)]
    [InlineData("""{ "clearFlags": "solidColor" }""", CameraClearFlags.SolidColor)]
    [InlineData("""{ "clearFlags": "Depth" }""", CameraClearFlags.Depth)]
    public void A_camera_clears_as_its_template_says(string camera, CameraClearFlags expected) =>
        Assert.Equal(expected, Decode(camera).ClearFlags);

    /// <summary>
    /// The quoted "7" matters because .NET's enum parsing accepts numeric text, so a bare parse
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("""{ "clearFlags": "sky" }""")]
    [InlineData("""{ "clearFlags": 1 }""")]
    [InlineData("""{ "clearFlags": "7" }""")]
    public void A_clear_that_names_no_kind_is_refused_naming_the_field(string camera)
    {
        var e = Assert.ThrowsAny<Exception>(() => Decode(camera));
        Assert.Contains("models/lens.template", e.Message);
        Assert.Contains("clearFlags", e.Message);
    }
}
