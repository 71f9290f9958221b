using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

/// <summary>What a sorted draw needs of the pass: the camera (null for the screen overlay) and its matrices.</summary>
public readonly struct SortedDrawContext
{
    /// <summary>
    /// The context of one sorted pass of <paramref name="camera"/> (null for the overlay) over <paramref name="width"/>
    /// by <paramref name="height"/> pixels.
    /// </summary>
    public SortedDrawContext(Camera? camera, Matrix4x4 viewProj, int width, int height)
    {
        Camera = camera;
        ViewProj = viewProj;
        Width = width;
        Height = height;
    }

    /// <summary>The camera drawing, or null for the pass over the whole screen after every camera.</summary>
    public Camera? Camera { get; }

    /// <summary>World space to clip space for this pass (row vectors: p' = p * M).</summary>
    public Matrix4x4 ViewProj { get; }

    /// <summary>The size of the drawn area in pixels.</summary>
    public int Width { get; }

    /// <summary>The height of the drawn area in pixels.</summary>
    public int Height { get; }
}

/// <summary>
/// Something drawn blended after the opaque geometry, in the order of its sorting layer, its order in the layer,
/// its queue and then its place in the hierarchy: canvases, and renderers whose material is in a sorted queue.
/// </summary>
public interface ISortedDrawable
{
    /// <summary>The place of its sorting layer (<see cref="SortingLayer.ValueOf"/>).</summary>
    int SortingLayerValue { get; }

    /// <summary>The order within the sorting layer: higher draws later, on top.</summary>
    int SortingOrder { get; }

    /// <summary>The material's queue: lower draws first (2000 opaque, 3000 transparent).</summary>
    int RenderQueue { get; }

    /// <summary>Breaks the remaining ties: lower draws first.</summary>
    int HierarchyOrder { get; }

    /// <summary>
    /// Where a drawable in the world stands for its distance from the camera: within one sorting layer, order and
    /// queue such drawables draw back to front. False (the default) keeps the drawable at its place in the
    /// hierarchy, as canvases are.
    /// </summary>
    bool TryGetSortPoint(out Vector3 point)
    {
        point = default;
        return false;
    }

    /// <summary>Whether it draws in this camera's pass; null asks for the screen overlay pass.</summary>
    bool DrawsIn(Camera? camera);

    /// <summary>
    /// Draws now, with the pass's matrices; called on the main thread with the graphics context current.
    /// </summary>
    void Draw(in SortedDrawContext context);
}
