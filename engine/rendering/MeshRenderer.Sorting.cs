/*
 * Gives the sorted pass a mesh renderer's ordering keys and camera test, and hands its draw to
 * Renderer.
 */
namespace VxEngine.Rendering;

public sealed partial class MeshRenderer : ISortedDrawable
{
    int ISortedDrawable.SortingLayerValue => SortingLayer.ValueOf(SortingLayerId);

    /// <summary>
    /// Material 0 alone sets the queue, whatever other sub-meshes use.
    /// </summary>
    int ISortedDrawable.RenderQueue => MaterialFor(0).RenderQueue;

    int ISortedDrawable.HierarchyOrder => 0;

    bool ISortedDrawable.TryGetSortPoint(out System.Numerics.Vector3 point)
    {
        point = Bounds.Center;
        return true;
    }

    /// <summary>
    /// Layer 3 tests mask value 8 (1 &lt;&lt; 3); a null camera gives false.
    /// </summary>
    bool ISortedDrawable.DrawsIn(Camera? camera) =>
        camera != null && (camera.CullingMask & (1 << SceneObject.Layer)) != 0;

    void ISortedDrawable.Draw(in SortedDrawContext context) =>
        Renderer.DrawSortedRenderer(this, context);
}
