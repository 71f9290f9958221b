namespace VxEngine;

/// <summary>
/// A light that casts a shadow map of its own for chosen objects (casters) onto chosen objects (receivers), each
/// named by its root transform. A root added twice is listed twice; removing takes out one occurrence.
/// </summary>
public sealed class PerObjectShadowedLight : Behaviour
{
    readonly List<Transform> m_Casters = [];
    readonly List<Transform> m_Receivers = [];

    /// <summary>The caster roots, in the order they were added.</summary>
    public IReadOnlyList<Transform> Casters => m_Casters;

    /// <summary>The receiver roots, in the order they were added.</summary>
    public IReadOnlyList<Transform> Receivers => m_Receivers;

    /// <summary>Adds a caster root.</summary>
    public void AddCasters(Transform root) => m_Casters.Add(root);

    /// <summary>Removes one occurrence of a caster root.</summary>
    public void RemoveCasters(Transform root) => m_Casters.Remove(root);

    /// <summary>Adds a receiver root.</summary>
    public void AddReceivers(Transform root) => m_Receivers.Add(root);

    /// <summary>Removes one occurrence of a receiver root.</summary>
    public void RemoveReceivers(Transform root) => m_Receivers.Remove(root);
}

/// <summary>Asks for the materials a renderer draws with now, for a pass that draws it again.</summary>
public delegate void GetMaterialsByRendererAction(
    MaterialRenderer renderer,
    List<Material> materials
);

/// <summary>The per-object shadow map pass's hooks.</summary>
public static class PerObjectShadowmapPass
{
    // TODO(client/render): the pass that draws each shadowed light's casters into its map and onto its receivers.

    /// <summary>Where the pass asks for a renderer's current materials; handlers are combined into it.</summary>
    public static GetMaterialsByRendererAction? GetMaterialsByRenderer { get; set; }
}
