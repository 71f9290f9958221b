using System.Numerics;

namespace VxEngine;

/// <summary>What a sorted draw needs of the pass: the camera (null for the screen overlay) and its matrices.</summary>
public readonly struct SortedDrawContext
{
    public SortedDrawContext(Camera? camera, Matrix4x4 viewProj, int width, int height)
    {
        Camera = camera;
        ViewProj = viewProj;
        Width = width;
        Height = height;
    }

    /// <summary>The camera drawing, or null for the pass over the whole screen after every camera.</summary>
    public Camera? Camera { get; }

    public Matrix4x4 ViewProj { get; }

    /// <summary>The size of the drawn area in pixels.</summary>
    public int Width { get; }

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

    int SortingOrder { get; }

    int RenderQueue { get; }

    /// <summary>Breaks the remaining ties: lower draws first.</summary>
    int HierarchyOrder { get; }

    /// <summary>Whether it draws in this camera's pass; null asks for the screen overlay pass.</summary>
    bool DrawsIn(Camera? camera);

    void Draw(in SortedDrawContext context);
}
