namespace Vx.Bench.Frame;

/// <summary>
/// The kinds of work the frame's steps are summed into for its split: each step of the main camera (its passes,
/// not their parts), each step of the frame outside the cameras, and every other camera whole.
/// </summary>
static class FrameSplit
{
    /// <summary>The parts, in the order the report prints them.</summary>
    public static readonly string[] Parts =
    [
        "culling",
        "shadows",
        "depth pre-passes",
        "opaque",
        "transparents and effects",
        "post",
        "other cameras",
        "frame set-up",
    ];

    // The main camera's passes by name; a pass named in none of these is the picture's post-processing.
    static readonly Dictionary<string, string> s_ByPass = new()
    {
        ["Cull"] = "culling",
        ["DepthPrepass"] = "depth pre-passes",
        ["UI DepthOnlyPass"] = "depth pre-passes",
        ["Clear"] = "opaque",
        ["VirtualTexture"] = "opaque",
        ["HIMR"] = "opaque",
        ["DrawOpaqueObjects"] = "opaque",
        ["AfterOpaqueCommandLists"] = "opaque",
        ["CopyDepth"] = "opaque",
        ["DrawSkybox"] = "opaque",
        ["CopyColor"] = "opaque",
        ["GPU Rain Particle Simulate"] = "transparents and effects",
        ["DrawTransparentObjects"] = "transparents and effects",
        ["AfterTransparentCommandLists"] = "transparents and effects",
        ["Draw Fake Light Pass"] = "transparents and effects",
        ["DebugLines"] = "transparents and effects",
        ["FaceGen"] = "transparents and effects",
    };

    /// <summary>
    /// The part <paramref name="step"/> is counted in, or null when it is counted in a step around it (a pass's
    /// parts, the camera's own step, or a step of another camera under that camera's whole).
    /// </summary>
    public static string? PartOf(PassLine step, string mainCamera)
    {
        string pass = step.Pass.Trim();
        if (step.Camera.Length == 0)
            return step.Depth != 0 ? null
                : pass == "Prepare" ? "frame set-up"
                : "post";
        if (step.Camera != mainCamera)
            return step.Depth == 0 ? "other cameras" : null;
        if (step.Depth != 1)
            return null;
        if (s_ByPass.TryGetValue(pass, out var part))
            return part;
        return pass.Contains("Shadow", StringComparison.Ordinal) ? "shadows" : "post";
    }
}
