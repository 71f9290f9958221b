namespace VxEngine.Rendering;

public sealed partial class Material
{
    /// <summary>Opaque geometry: drawn first, in any order.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>From here up, materials draw after opaque geometry, blended and sorted with canvases.</summary>
    public const int SortedQueue = 2990;

    /// <summary>The queue that blended materials and canvases use.</summary>
    public const int TransparentQueue = 3000;

    int m_RenderQueue = GeometryQueue;
    static int s_NextSortId;

    /// <summary>A small number of this material, the middle part of an opaque draw's sort key.</summary>
    internal readonly int SortId = Interlocked.Increment(ref s_NextSortId) & 0xFFFFF;

    /// <summary>When the material draws: below <see cref="SortedQueue"/> with the opaque geometry, otherwise blended in the sorted pass.</summary>
    public int RenderQueue
    {
        get
        {
            ThrowIfDestroyed();
            return m_RenderQueue;
        }
        set
        {
            ThrowIfDestroyed();
            m_RenderQueue = value;
        }
    }
}
