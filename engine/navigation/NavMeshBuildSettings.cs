namespace VxEngine.Navigation;

/// <summary>
/// One agent type: the size and reach of what walks a mesh, and how finely its meshes are baked. Every type has a
/// mesh of its own; <see cref="NavMesh.GetSettingsByIndex"/> lists the <see cref="NavMesh.SettingsCount"/> types.
/// </summary>
public record struct NavMeshBuildSettings
{
    /// <summary>The defaults: a person half a metre wide and two tall who steps 0.4 m and climbs 45 degrees.</summary>
    public NavMeshBuildSettings() { }

    /// <summary>The id that agents, surfaces and data name the type by.</summary>
    public int AgentTypeID { get; set; }

    /// <summary>How far the mesh keeps from walls, metres.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>The headroom the agent needs, metres.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>The highest step the agent takes, metres.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>The steepest slope it walks, degrees.</summary>
    public float AgentSlope { get; set; } = 45f;

    /// <summary>Whether <see cref="VoxelSize"/> is used instead of a third of the radius.</summary>
    public bool OverrideVoxelSize { get; set; }

    /// <summary>The width of the voxels the mesh is baked from, metres.</summary>
    public float VoxelSize { get; set; } = 0.5f / 3f;

    /// <summary>Whether <see cref="TileSize"/> is used instead of 64 m.</summary>
    public bool OverrideTileSize { get; set; }

    /// <summary>The width of one tile of the mesh, metres: the unit a rebake replaces.</summary>
    public float TileSize { get; set; } = 64f;

    /// <summary>Islands smaller than this (square metres) are left out.</summary>
    public float MinRegionArea { get; set; } = 2f;

    /// <summary>The voxel width a bake uses.</summary>
    public readonly float EffectiveVoxelSize =>
        OverrideVoxelSize && VoxelSize > 0 ? VoxelSize : MathF.Max(AgentRadius / 3f, 0.05f);

    /// <summary>The tile width a bake uses.</summary>
    public readonly float EffectiveTileSize => OverrideTileSize && TileSize > 0 ? TileSize : 64f;
}
