using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>
/// One light a camera sees, as the pipeline writes it for the shaders: the light, its kind, the colour it shades
/// with (linear, intensity applied; a hook may dim it) and its local-to-world matrix.
/// </summary>
public struct VisibleLight
{
    /// <summary>The light.</summary>
    public Light Light;

    /// <summary>Its kind when it was culled.</summary>
    public LightType LightType;

    /// <summary>The colour it shades with: linear, times its intensity.</summary>
    public Vector4 FinalColor;

    /// <summary>Its transform's local-to-world matrix when it was culled.</summary>
    public Matrix4x4 LocalToWorldMatrix;
}

/// <summary>
/// Edits the camera's culled lights before they are written for the shaders: it may replace
/// <paramref name="visibleLights"/> (with a list of its own that stays valid until the next call) and
/// <paramref name="mainLightIndex"/> (-1: no main light in the list), and keep at most
/// <paramref name="maxLightNum"/> records. Returns whether it replaced anything.
/// </summary>
public delegate bool SortAndTruncateVisibleLightsCallback(
    Camera camera,
    int maxLightNum,
    ref ArraySegment<VisibleLight> visibleLights,
    ref int mainLightIndex
);
