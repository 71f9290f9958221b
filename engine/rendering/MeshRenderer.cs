namespace VxEngine;

/// <summary>How a renderer casts shadows; the numbers are stored in content.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>Draws a mesh at its transform: sub-mesh i with material i (the last material serves the rest).</summary>
public sealed partial class MeshRenderer : MaterialRenderer
{
    internal int m_RegisteredIndex = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>Whether the renderer casts shadows (any mode but <see cref="ShadowCastingMode.Off"/>).</summary>
    public bool CastShadows
    {
        get => ShadowCastingMode != ShadowCastingMode.Off;
        set => ShadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    /// <summary>How the renderer takes part in the shadow map; <see cref="ShadowCastingMode.ShadowsOnly"/> is not drawn in view.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Marks a renderer of static scenery whose shadow the game may switch off as a whole.</summary>
    public bool StaticShadowCaster { get; set; }

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds =>
        IsAlive(Mesh)
            ? Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix)
            : new Bounds(Transform.Position, default);

    protected override void OnEnable() => Renderer.Register(this);

    protected override void OnDisable() => Renderer.Unregister(this);
}
