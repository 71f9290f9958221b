/*
 * Runs the two diagnostic components for a few frames and reads back what they put on screen. Both
 * draw through the immediate-mode GUI, whose labels are ordinary Text components below one scene
 * object, so Shown can collect them after a Step.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>The test scenes' labels: which shaders this device runs, and the frame rate.</summary>
public sealed class DiagnosticLabelTests : ParticleTest
{
    // What the immediate-mode GUI shows now, top to bottom.
    static List<string> Shown()
    {
        var texts = new List<Text>();
        SceneObject.Find("ImmediateGui")?.GetComponentsInChildren(texts);
        var shown = new List<string>();
        // Labels that are inactive or empty are left out, so a label no longer in use doesn't
        // count as shown. Without a GUI object the list is simply empty.
        foreach (var t in texts)
            if (t.IsActiveAndEnabled && t.Value.Length > 0)
                shown.Add(t.Value);
        return shown;
    }

    [Fact]
    public void The_shader_list_names_each_shader_and_whether_it_runs_here()
    {
        // The fragment stage uses an undeclared name, so it can't compile; the source still yields
        // a Shader object that the list can ask about.
        var broken = Shader.FromSource(
            "broken",
            "#version 450 core\nvoid main() { gl_Position = vec4(0.0); }\n",
            "#version 450 core\nout vec4 o; void main() { o = undefined; }\n"
        );
        var list = new SceneObject("Shaders").AddComponent<ShaderSupportTest>();
        list.shaders = [Shader.Lit, broken];

        Step(2);

        Assert.Equal(["lit True", "broken False"], Shown());
    }

    [Fact]
    public void The_frame_rate_goes_into_its_text_or_else_onto_a_label()
    {
        var rate = new SceneObject("Rate").AddComponent<ShowFrameRate>();
        Step(3);
        Assert.Equal(["30.0"], Shown());

        var text = new SceneObject("Readout").AddComponent<Text>();
        rate.text = text;
        Step(1);
        Assert.Equal("30.0", text.Value);
        // With a text assigned the component stops drawing its label. The readout isn't below the
        // GUI object, so Shown doesn't pick it up.
        Assert.Empty(Shown());
    }
}
