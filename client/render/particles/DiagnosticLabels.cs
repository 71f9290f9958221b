using System.Globalization;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// A test scene's list of the particle shaders and whether this device runs each: one label a shader, its name
/// and True or False, drawn on every immediate-mode GUI pass.
/// </summary>
public sealed class ShaderSupportTest : Behaviour
{
    const float LineHeight = 20f;

    /// <summary>The shaders listed.</summary>
    public Shader?[] shaders = [];

    string?[] m_Lines = [];

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        if (m_Lines.Length != shaders.Length)
            m_Lines = new string?[shaders.Length];
        for (int i = 0; i < shaders.Length; i++)
        {
            var shader = shaders[i];
            // Built once a shader: the answer does not change while the scene runs.
            var line = m_Lines[i] ??= IsAlive(shader)
                ? shader.Name + " " + (shader.IsValid ? "True" : "False")
                : "None False";
            ImmediateGui.Label(new Rect(0f, i * LineHeight, 400f, LineHeight), line, Color.White);
        }
    }
}

/// <summary>
/// A test scene's frame rate, one over the smoothed frame time with one decimal: written into a text when one is
/// given, else drawn as a label at the top of the screen, from its middle.
/// </summary>
public sealed class ShowFrameRate : Behaviour
{
    /// <summary>The text that shows the rate; none draws a label instead.</summary>
    public Text? text;

    float m_Shown = float.NaN;
    string m_Text = "";

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        float dt = Clock.SmoothDeltaTime;
        float rate = dt > 0f ? 1f / dt : 0f;
        // The string is made again only when the rounded rate changes.
        if (MathF.Round(rate, 1) != m_Shown)
        {
            m_Shown = MathF.Round(rate, 1);
            m_Text = rate.ToString("f1", CultureInfo.InvariantCulture);
        }
        if (IsAlive(text))
        {
            if (text.Value != m_Text)
                text.Value = m_Text;
            return;
        }
        ImmediateGui.Label(new Rect(Device.ScreenWidth / 2f, 0f, 150f, 50f), m_Text, Color.White);
    }
}
