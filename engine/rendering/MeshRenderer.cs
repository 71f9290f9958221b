namespace VxEngine;

/// <summary>Draws a mesh at its transform: sub-mesh i with material i (the last material serves the rest).</summary>
public sealed class MeshRenderer : Behaviour
{
    internal int m_RegisteredIndex = -1;
    Material[] m_Materials = [];

    public Mesh? Mesh { get; set; }

    /// <summary>The first material; null draws with <see cref="Material.Default"/>.</summary>
    public Material? Material
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set => m_Materials = value == null ? [] : [value];
    }

    /// <summary>One material per sub-mesh. The array is the renderer's: set a new one to change it.</summary>
    public Material[] Materials
    {
        get => m_Materials;
        set => m_Materials = value ?? [];
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds =>
        IsAlive(Mesh)
            ? Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix)
            : new Bounds(Transform.Position, default);

    internal Material MaterialFor(int subMesh)
    {
        if (m_Materials.Length == 0)
            return Material.Default;
        var m = m_Materials[Math.Min(subMesh, m_Materials.Length - 1)];
        return IsAlive(m) ? m : Material.Default;
    }

    protected override void OnEnable() => Renderer.Register(this);

    protected override void OnDisable() => Renderer.Unregister(this);
}
