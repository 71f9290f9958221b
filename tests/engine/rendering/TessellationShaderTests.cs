/*
 * Checks that Shader.Load finds tessellation stages by itself. The test writes a small vertex and
 * fragment shader to a temporary folder, adds a control stage, an evaluation stage or both, and
 * passes only the first two paths to the loader. What the shader then reports must match the files
 * present.
 */
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>A shader's tessellation stages are read beside its vertex file, both or none.</summary>
public sealed class TessellationShaderTests : RenderTest
{
    [Theory]
    [InlineData(true, true, null)]
    [InlineData(true, false, ".tese")]
    [InlineData(false, true, ".tesc")]
    public void Both_stages_make_a_tessellated_shader_and_one_alone_is_refused_naming_the_other(
        bool control,
        bool evaluation,
        string? missing
    )
    {
        // A fresh folder for each case keeps one case's stage files from being found by another.
        string folder = Path.Combine(Path.GetTempPath(), "vx-tess-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string vert = Path.Combine(folder, "t.vert"),
                frag = Path.Combine(folder, "t.frag");
            File.WriteAllText(
                vert,
                "#version 450 core\nlayout(location = 0) in vec3 a_Position;\nvoid main() { gl_Position = vec4(a_Position, 1.0); }\n"
            );
            File.WriteAllText(
                frag,
                "#version 450 core\nout vec4 o;\nvoid main() { o = vec4(1.0); }\n"
            );
            // The stage shares the vertex file's folder and base name, t, which is all that links
            // them.
            if (control)
                File.WriteAllText(
                    Path.Combine(folder, "t.tesc"),
                    "#version 450 core\nlayout(vertices = 3) out;\nvoid main() { gl_out[gl_InvocationID].gl_Position = gl_in[gl_InvocationID].gl_Position;\n"
                        + " gl_TessLevelOuter[0] = gl_TessLevelOuter[1] = gl_TessLevelOuter[2] = gl_TessLevelInner[0] = 2.0; }\n"
                );
            if (evaluation)
                File.WriteAllText(
                    Path.Combine(folder, "t.tese"),
                    "#version 450 core\nlayout(triangles, equal_spacing, ccw) in;\nvoid main() { vec3 b = gl_TessCoord;\n"
                        + " gl_Position = b.x * gl_in[0].gl_Position + b.y * gl_in[1].gl_Position + b.z * gl_in[2].gl_Position; }\n"
                );

            var shader = Shader.Load("t", vert, frag);

            Assert.Equal(missing == null, shader.IsValid);
            Assert.Equal(missing == null, shader.HasTessellation);
            // With only t.tesc written, missing is ".tese" and the error must contain "t.tese".
            // Load reports this through the shader's Error and IsValid instead of throwing.
            if (missing != null)
                Assert.Contains("t" + missing, shader.Error);
            else
                Assert.Empty(Errors);
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(folder, true);
        }
    }
}
