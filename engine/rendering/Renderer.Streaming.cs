namespace VxEngine.Rendering;

public static partial class Renderer
{
    /// <summary>The mesh renderers drawn now, for the texture streaming's measure of need.</summary>
    internal static List<MeshRenderer> MeshRenderersForStreaming => s_MeshRenderers;
}
