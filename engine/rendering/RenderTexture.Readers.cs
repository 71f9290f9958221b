namespace VxEngine.Rendering;

// Whether a camera's picture in this texture is wanted. A texture set on a material is shown by the renderers that
// draw with it, so its camera need not draw while none of them was drawn (a monitor behind the player). What decides
// is only what was drawn, never time: a run with a fixed frame time gives the same pictures whatever the load.
public sealed partial class RenderTexture
{
    bool m_ShownByMaterials;
    long m_ShownFrame = -1;

    /// <summary>
    /// Whether a material samples this texture, so that its camera draws only after a frame that drew with it. A
    /// texture no material was given (one only read back, say) keeps its camera drawing every frame.
    /// </summary>
    public bool IsShownByMaterials => m_ShownByMaterials;

    internal void MarkShownByMaterials() => m_ShownByMaterials = true;

    // Called when a draw binds the picture, in the frame being drawn.
    internal void NoteShown() => m_ShownFrame = Renderer.FrameIndex;

    // Drawn with last frame, or earlier in this one (by a camera drawn before the one that fills it).
    internal bool IsWanted(long frame) => !m_ShownByMaterials || m_ShownFrame >= frame - 1;
}
