using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// The mesh a graphic fills: vertices in the graphic's local space and triangles over them. Mesh effects
/// change it after the graphic filled it.
/// </summary>
public sealed class MeshBuilder
{
    UiVertex[] m_Vertices = new UiVertex[64];
    int[] m_Indices = new int[96];

    /// <summary>Vertices added since the last <see cref="Clear"/>.</summary>
    public int CurrentVertCount { get; private set; }

    /// <summary>Triangle indices added since the last <see cref="Clear"/>: three a triangle.</summary>
    public int CurrentIndexCount { get; private set; }

    /// <summary>The vertices added, valid until the next change.</summary>
    public ReadOnlySpan<UiVertex> Vertices => m_Vertices.AsSpan(0, CurrentVertCount);

    /// <summary>The triangle indices added, three a triangle, valid until the next change.</summary>
    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, CurrentIndexCount);

    /// <summary>Empties the mesh, keeping its buffers.</summary>
    public void Clear()
    {
        CurrentVertCount = 0;
        CurrentIndexCount = 0;
    }

    /// <summary>Adds a vertex.</summary>
    public void AddVert(in UiVertex v)
    {
        if (CurrentVertCount == m_Vertices.Length)
            Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        m_Vertices[CurrentVertCount++] = v;
    }

    /// <summary>
    /// Adds a vertex at <paramref name="position"/> (local units) with a colour and texture coordinates, the other
    /// channels left at their defaults.
    /// </summary>
    public void AddVert(Vector3 position, Color color, Vector2 uv0)
    {
        var v = UiVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = new Vector4(uv0, 0f, 0f);
        AddVert(v);
    }

    /// <summary>Adds a triangle over three vertices by their indices, which are not checked.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (CurrentIndexCount + 3 > m_Indices.Length)
            Array.Resize(ref m_Indices, m_Indices.Length * 2);
        m_Indices[CurrentIndexCount++] = a;
        m_Indices[CurrentIndexCount++] = b;
        m_Indices[CurrentIndexCount++] = c;
    }

    /// <summary>Adds a quad of four vertices given bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(in UiVertex bl, in UiVertex tl, in UiVertex tr, in UiVertex br)
    {
        int start = CurrentVertCount;
        AddVert(bl);
        AddVert(tl);
        AddVert(tr);
        AddVert(br);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// The vertex at <paramref name="index"/>; an index outside the mesh throws <see
    /// cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public UiVertex GetVertex(int index)
    {
        if ((uint)index >= (uint)CurrentVertCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return m_Vertices[index];
    }

    /// <summary>
    /// Replaces the vertex at <paramref name="index"/>; an index outside the mesh throws <see
    /// cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public void SetVertex(int index, in UiVertex v)
    {
        if ((uint)index >= (uint)CurrentVertCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        m_Vertices[index] = v;
    }

    /// <summary>Copies the triangles out as a flat stream: three vertices a triangle.</summary>
    public void GetTriangleStream(List<UiVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < CurrentIndexCount; i++)
            stream.Add(m_Vertices[m_Indices[i]]);
    }

    /// <summary>Replaces the mesh by a flat triangle stream: three vertices a triangle.</summary>
    public void SetTriangleStream(List<UiVertex> stream)
    {
        Clear();
        for (int i = 0; i < stream.Count; i++)
            AddVert(stream[i]);
        for (int i = 0; i + 2 < stream.Count; i += 3)
            AddTriangle(i, i + 1, i + 2);
    }
}

/// <summary>Changes a graphic's mesh after it was filled: shadows, outlines, gradients.</summary>
public interface IMeshEffect
{
    /// <summary>
    /// Changes the mesh a graphic filled (outlines, shadows, gradients); called after the graphic, before it is drawn.
    /// </summary>
    void ChangeMesh(MeshBuilder vh);
}

/// <summary>Gives a graphic another material to draw with (a mask or a grey look).</summary>
public interface IMaterialOverride
{
    /// <summary>
    /// The material to draw with instead of <paramref name="baseMaterial"/>, or <paramref name="baseMaterial"/> itself.
    /// </summary>
    Material? OverrideMaterial(Material? baseMaterial);
}

/// <summary>A component that changes the mesh of the graphic on its object; the graphic rebuilds when it changes.</summary>
public abstract class MeshEffect : UIBehaviour, IMeshEffect
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>Changes the mesh that the graphic on the same object filled.</summary>
    public abstract void ChangeMesh(MeshBuilder vh);

    /// <summary>Makes the graphic refill its mesh with the effect.</summary>
    protected override void OnEnable() => Graphic?.SetMeshDirty();

    /// <summary>Makes the graphic refill its mesh without the effect.</summary>
    protected override void OnDisable() => Graphic?.SetMeshDirty();

    /// <summary>Makes the graphic refill its mesh after an animation changed the effect.</summary>
    protected internal override void OnDidApplyAnimationProperties() => Graphic?.SetMeshDirty();
}
