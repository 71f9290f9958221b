using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// What the canvas draws a graphic with: its materials (none draws nothing; the graphic can still be hit), its
/// texture, an extra alpha and whether it is culled. A graphic fills it in <see cref="Graphic.UpdateMaterial"/>;
/// subclasses that want nothing drawn clear it there.
/// </summary>
public sealed class CanvasRenderer
{
    Material?[] m_Materials = new Material?[1];

    /// <summary>How many materials it draws with; 0 draws nothing.</summary>
    public int MaterialCount { get; set; }

    /// <summary>The texture the graphic's mesh samples; null samples white.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Multiplies the alpha of every vertex, on top of canvas groups.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>A culled graphic is not drawn.</summary>
    public bool Cull { get; set; }

    /// <summary>
    /// Sets the material at <paramref name="index"/> (0 or more; a negative index throws <see
    /// cref="ArgumentOutOfRangeException"/>), growing the list as needed.
    /// </summary>
    public void SetMaterial(Material? material, int index)
    {
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= m_Materials.Length)
            Array.Resize(ref m_Materials, index + 1);
        m_Materials[index] = material;
    }

    /// <summary>The material at <paramref name="index"/>, or null when there is none.</summary>
    public Material? GetMaterial(int index = 0) =>
        (uint)index < (uint)m_Materials.Length ? m_Materials[index] : null;

    /// <summary>Sets the texture the graphic's mesh samples.</summary>
    public void SetTexture(Texture2D? texture) => Texture = texture;

    /// <summary>No materials and no texture: nothing is drawn until the graphic fills it again.</summary>
    public void Clear()
    {
        MaterialCount = 0;
        Array.Clear(m_Materials);
        Texture = null;
    }

    /// <summary>The material and texture a batch of this graphic uses, or false when it draws nothing.</summary>
    internal bool TryGetDraw(out Material material, out Texture2D? texture)
    {
        material = null!;
        texture = Texture;
        if (Cull || MaterialCount <= 0 || m_Materials[0] is not { } m || !EngineObject.IsAlive(m))
            return false;
        material = m;
        return true;
    }
}
