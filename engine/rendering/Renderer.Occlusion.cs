using System.Numerics;

namespace VxEngine.Rendering;

// Occlusion culling by a camera's depth pyramid: its renderers hidden behind what its last frame drew, and the sun's
// shadow casters whose shadow could fall only on what that frame hid.
public static partial class Renderer
{
    // The pyramid the sun's casters are tested against while its map is drawn; empty when nothing culls them.
    static DepthPyramidView s_ShadowOcclusion;

    // How far the shadow map reaches along the light, beyond which no caster's shadow is drawn.
    static float s_ShadowDepthRange = 100f;

    /// <summary>Mesh renderers left out of a camera's frame because its depth pyramid hid them, since the run began.</summary>
    public static long OcclusionCulled { get; private set; }

    /// <summary>Shadow casters left out of the sun's map because their shadow could fall only on hidden ground, since the run began.</summary>
    public static long ShadowCastersOcclusionCulled { get; private set; }

    /// <summary>The pyramid <paramref name="camera"/> culls its renderers by, or the empty view while it culls none.</summary>
    static DepthPyramidView OcclusionViewOf(Camera camera) =>
        camera.UseOcclusionCulling && DepthPyramid.Of(camera) is { IsValid: true } pyramid
            ? pyramid.View
            : default;

    /// <summary>
    /// The pyramid the sun's casters are culled by while <paramref name="camera"/>'s map is drawn: its own, when it
    /// culls by occlusion and its pipeline data also culls shadows so.
    /// </summary>
    static DepthPyramidView ShadowOcclusionViewOf(Camera camera) =>
        PipelineCameraData.CullsShadowsByOcclusion(camera) ? OcclusionViewOf(camera) : default;

    // A caster's shadow lies in its bounds swept along the light to the end of the map: when all of that is hidden
    // from the camera, so is every point the shadow could darken.
    static bool ShadowMayShow(in Bounds b)
    {
        var far = b.Center + s_LightDir * s_ShadowDepthRange;
        var min = Vector3.Min(b.Center - b.Extents, far - b.Extents);
        var max = Vector3.Max(b.Center + b.Extents, far + b.Extents);
        if (s_ShadowOcclusion.IsVisible((min + max) * 0.5f, (max - min) * 0.5f))
            return true;
        ShadowCastersOcclusionCulled++;
        return false;
    }
}
