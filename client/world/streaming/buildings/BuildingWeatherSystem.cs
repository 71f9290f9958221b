using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>
/// Keeps the buildings' rain-shadow caster set in step with which rain-shadow-casting building entities are
/// visible: each flagged flip adds or removes the entity, and the flag is taken off.
/// </summary>
[UpdateAfter(typeof(BuildingSimpleCullingSystem))]
public sealed class BuildingWeatherSystem : WorldSystem
{
    BuildingRainShadowCaster? m_BuildingRainShadowCaster;
    EntityQuery? m_ShadowRainCasterBuilding;
    EntityManager? m_EntityManager;
    readonly List<WorldEntity> m_Flagged = [];

    /// <summary>The buildings' caster set.</summary>
    public BuildingRainShadowCaster Casters => m_BuildingRainShadowCaster!;

    /// <summary>Builds the query and the caster set.</summary>
    protected override void OnCreate()
    {
        m_ShadowRainCasterBuilding = GetEntityQuery(
            ComponentType.ReadOnly<BuildingCullingData>(),
            ComponentType.ReadOnly<LocalToWorld>(),
            ComponentType.ReadOnly<RenderMesh>(),
            ComponentType.ReadOnly<RenderVisible>(),
            ComponentType.ReadOnly<RenderEnable>(),
            ComponentType.ReadOnly<VisibilityChanged>(),
            ComponentType.ReadOnly<BuildingShadowRainCaster>()
        );
        m_EntityManager = EntityManager;
        m_BuildingRainShadowCaster = new BuildingRainShadowCaster();
        VxGame.TresselStreaming.RainShadowHooks.AddCasters?.Invoke(m_BuildingRainShadowCaster);
    }

    /// <summary>
    /// Adds visible flagged casters, removes hidden ones, and takes the flags off; listed casters that were
    /// destroyed leave the set and moved ones take their new place, so no rain shadow stays behind.
    /// </summary>
    protected override void OnUpdate()
    {
        RefreshListed();
        if (m_ShadowRainCasterBuilding!.IsEmpty)
            return;
        var m = m_EntityManager!;
        m_ShadowRainCasterBuilding.ToEntityList(m_Flagged);
        foreach (var e in m_Flagged)
        {
            if (m.GetComponentData<RenderVisible>(e).Value)
                m_BuildingRainShadowCaster!.AddRainShadowCaster(
                    e,
                    m.GetSharedComponentData<RenderMesh>(e),
                    m.HasComponent<WorldRenderBounds>(e)
                        ? m.GetComponentData<WorldRenderBounds>(e).Value
                        : new Bounds(m.GetComponentData<LocalToWorld>(e).Position, Vector3.Zero),
                    m.GetComponentData<LocalToWorld>(e).Value
                );
            else
                m_BuildingRainShadowCaster!.RemoveRainShadowCaster(e);
        }
        foreach (var e in m_Flagged)
            m.RemoveComponent<VisibilityChanged>(e);
        m_Flagged.Clear();
    }

    void RefreshListed()
    {
        var m = m_EntityManager!;
        var set = m_BuildingRainShadowCaster!;
        for (int i = set.Count - 1; i >= 0; i--)
        {
            var e = set.EntityAt(i);
            if (!m.Exists(e) || !m.HasComponent<LocalToWorld>(e))
            {
                set.RemoveRainShadowCaster(e);
                continue;
            }
            var l2w = m.GetComponentData<LocalToWorld>(e).Value;
            if (l2w == set.MatrixAt(i))
                continue;
            var bounds = m.HasComponent<WorldRenderBounds>(e)
                ? m.GetComponentData<WorldRenderBounds>(e).Value
                : new Bounds(l2w.Translation, Vector3.Zero);
            set.Refresh(i, bounds, l2w);
        }
    }
}

/// <summary>
/// The buildings' additional rain-shadow casters: the visible rain-shadow-casting building entities, copied when
/// they enter (mesh, material, bounds and matrix), whose meshes the rain shadow renderer draws into its map.
/// </summary>
public sealed class BuildingRainShadowCaster : VxGame.TresselStreaming.AdditionalRainShadowCasters
{
    readonly List<WorldEntity> m_ShadowCasterBuildings = [];
    readonly List<Bounds> m_BuildingWorldBounds = [];
    readonly List<Matrix4x4> m_BuildingLocalToWorlds = [];
    readonly List<RenderMesh> m_BuildingRenderMeshes = [];
    Bounds? m_ShadowCastersBounds;
    Bounds m_WorldRenderBound;

    /// <summary>Number of listed casters.</summary>
    public int Count => m_ShadowCasterBuildings.Count;

    /// <summary>The entity of caster <paramref name="i"/>.</summary>
    public WorldEntity EntityAt(int i) => m_ShadowCasterBuildings[i];

    /// <summary>The stored bounds of caster <paramref name="i"/>.</summary>
    public Bounds BoundsAt(int i) => m_BuildingWorldBounds[i];

    /// <summary>The stored matrix of caster <paramref name="i"/>.</summary>
    public Matrix4x4 MatrixAt(int i) => m_BuildingLocalToWorlds[i];

    /// <summary>The union of the listed casters' bounds, once <see cref="IsAnyShadowCasterChanged"/> has computed it.</summary>
    public Bounds? ShadowCastersBounds => m_ShadowCastersBounds;

    /// <summary>Lists an entity with copies of its render data; an entity already listed keeps its first copies.</summary>
    public void AddRainShadowCaster(
        WorldEntity building,
        RenderMesh renderMesh,
        Bounds renderBounds,
        Matrix4x4 localToWorld
    )
    {
        if (m_ShadowCasterBuildings.Contains(building))
            return;
        m_ShadowCasterBuildings.Add(building);
        m_BuildingRenderMeshes.Add(renderMesh);
        m_BuildingWorldBounds.Add(renderBounds);
        m_BuildingLocalToWorlds.Add(localToWorld);
        m_ShadowCastersBounds = null;
    }

    /// <summary>Takes an entity out of the set; the last caster moves into its place.</summary>
    public void RemoveRainShadowCaster(WorldEntity building)
    {
        int i = m_ShadowCasterBuildings.IndexOf(building);
        if (i < 0)
            return;
        RemoveAtIndex(m_ShadowCasterBuildings, i);
        RemoveAtIndex(m_BuildingRenderMeshes, i);
        RemoveAtIndex(m_BuildingWorldBounds, i);
        RemoveAtIndex(m_BuildingLocalToWorlds, i);
        m_ShadowCastersBounds = null;
    }

    /// <summary>Gives caster <paramref name="i"/> new bounds and a new matrix (it moved).</summary>
    public void Refresh(int i, Bounds bounds, Matrix4x4 localToWorld)
    {
        m_BuildingWorldBounds[i] = bounds;
        m_BuildingLocalToWorlds[i] = localToWorld;
        m_ShadowCastersBounds = null;
    }

    /// <summary>Moves the last element into <paramref name="index"/> and drops the last slot.</summary>
    public static void RemoveAtIndex<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>Marks the union for recomputing.</summary>
    public void OnShadowCasterBoundsChanged() => m_ShadowCastersBounds = null;

    /// <summary>
    /// Whether the set changed since the last question: recomputes the union then and answers true once.
    /// </summary>
    public override bool IsAnyShadowCasterChanged()
    {
        if (m_ShadowCastersBounds.HasValue)
            return false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < m_ShadowCasterBuildings.Count; i++)
        {
            if (m_ShadowCasterBuildings[i].IsNull)
                continue;
            var b = m_BuildingWorldBounds[i];
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        m_ShadowCastersBounds = min.X <= max.X ? Bounds.FromMinMax(min, max) : default(Bounds);
        return true;
    }

    /// <summary>Whether the union touches the rain shadow map under <paramref name="worldToShadowMatrix"/>.</summary>
    public override bool NeedDrawShadowCasters(Matrix4x4 worldToShadowMatrix) =>
        m_ShadowCasterBuildings.Count > 0
        && m_ShadowCastersBounds is { } union
        && IsBoundsIntersectsShadowMap(union, worldToShadowMatrix);

    /// <summary>Records one draw per sub-mesh of every caster that touches the map and has a shadow pass.</summary>
    public override int DrawShadowCasters(CommandList cmd, Matrix4x4 worldToShadowMatrix)
    {
        int draws = 0;
        for (int i = 0; i < m_ShadowCasterBuildings.Count; i++)
        {
            var b = m_BuildingWorldBounds[i];
            m_WorldRenderBound = Bounds.FromMinMax(b.Min, b.Max);
            if (!IsBoundsIntersectsShadowMap(m_WorldRenderBound, worldToShadowMatrix))
                continue;
            var r = m_BuildingRenderMeshes[i];
            if (r.Mesh is not Mesh mesh || r.Material is not Material material)
                continue;
            if (!EngineObject.IsAlive(mesh) || !EngineObject.IsAlive(material))
                continue;
            if (!ShaderPasses.IsEnabled(material, ShaderPass.ShadowCaster))
                continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                cmd.DrawMesh(
                    mesh,
                    m_BuildingLocalToWorlds[i],
                    material,
                    s,
                    ShaderPass.ShadowCaster
                );
                draws++;
            }
        }
        return draws;
    }

    /// <summary>
    /// Whether a box touches the rain shadow map: its map rectangle overlaps the map's 0..1 square.
    /// </summary>
    public static bool IsBoundsIntersectsShadowMap(Bounds bounds, Matrix4x4 worldToShadowMatrix) =>
        VxGame.TresselStreaming.RainShadowMapTest.IsBoundsIntersectsShadowMap(
            bounds,
            worldToShadowMatrix
        );
}

/// <summary>Shader passes switched off per material (a highlighted building casts no shadow).</summary>
public static class ShaderPasses
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<
        Material,
        HashSet<ShaderPass>
    > s_Disabled = [];

    /// <summary>Switches a pass of a material on or off.</summary>
    public static void SetEnabled(Material material, ShaderPass pass, bool enabled)
    {
        var set = s_Disabled.GetOrCreateValue(material);
        if (enabled)
            set.Remove(pass);
        else
            set.Add(pass);
    }

    /// <summary>Whether a material draws in a pass (every lit material has the shadow caster pass until it is switched off).</summary>
    public static bool IsEnabled(Material material, ShaderPass pass) =>
        !s_Disabled.TryGetValue(material, out var set) || !set.Contains(pass);
}
