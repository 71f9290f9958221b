namespace VxEngine.Rendering;

/// <summary>How a renderer casts shadows; the numbers are stored in content.</summary>
public enum ShadowCastingMode
{
    /// <summary>Drawn, casting no shadow.</summary>
    Off = 0,

    /// <summary>Drawn, casting a shadow.</summary>
    On = 1,

    /// <summary>Drawn, casting a shadow from both faces (drawn as <see cref="On"/> here).</summary>
    TwoSided = 2,

    /// <summary>Cast a shadow only; not drawn in the view.</summary>
    ShadowsOnly = 3,
}

/// <summary>Draws a mesh at its transform: sub-mesh i with material i (the last material serves the rest).</summary>
public sealed partial class MeshRenderer : SortedRenderer
{
    internal int m_RegisteredIndex = -1;

    /// <summary>The mesh drawn at the transform; nothing is drawn while it is null or destroyed.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Whether the renderer casts shadows (any mode but <see cref="ShadowCastingMode.Off"/>).</summary>
    public bool CastShadows
    {
        get => ShadowCastingMode != ShadowCastingMode.Off;
        set => ShadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    /// <summary>How the renderer takes part in the shadow map; <see cref="ShadowCastingMode.ShadowsOnly"/> is not drawn in view.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>
    /// Called with each camera that is about to draw the renderer, after it passed that camera's culling: the last
    /// moment to change what it draws with for that camera.
    /// </summary>
    public Action<Camera>? WillRender { get; set; }

    /// <summary>Values drawn over the materials' own for this renderer alone, in the sorted pass; null for none.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; set; }

    /// <summary>Marks a renderer of static scenery whose shadow the game may switch off as a whole.</summary>
    public bool StaticShadowCaster { get; set; }

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds =>
        IsAlive(Mesh)
            ? Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix)
            : new Bounds(Transform.Position, default);

    /// <summary>Starts drawing the renderer.</summary>
    protected override void OnEnable() => Renderer.Register(this);

    /// <summary>Stops drawing the renderer.</summary>
    protected override void OnDisable() => Renderer.Unregister(this);
}
