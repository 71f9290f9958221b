using System.Numerics;
using VxEngine;
using VxEngine.Worlds;
using VxGame.Vistrax.Vistra.Profiler.Data;

namespace VxGame.Vistrax.Vistra.Profiler;

/// <summary>
/// A system of the entity world that, once armed by <see cref="StartProfiler"/>, groups the world's rendered
/// entities by render mesh in its next update and hands the groups to <see cref="DelayCall"/>; one grouping per
/// start.
/// </summary>
public sealed class SceneProfiler : WorldSystem
{
#pragma warning disable CA1051, IDE1006 // Named as the report's tools read them.
    internal bool startFlag;
    internal readonly List<RenderMesh> m_LoadedSceneTags = [];
    internal readonly List<int> m_LoadedSceneTagIndex = [];
#pragma warning restore CA1051, IDE1006

    readonly List<WorldEntity> m_Entities = [];
    readonly Dictionary<RenderMesh, int> m_GroupIndex = [];
    readonly List<EntityRenderMeshData> m_Groups = [];

    /// <summary>Called with the groups after each armed update, when set.</summary>
    public Action<List<EntityRenderMeshData>>? DelayCall { get; set; }

    /// <summary>Arms the next update's grouping.</summary>
    public void StartProfiler()
    {
        startFlag = true;
        m_LoadedSceneTags.Clear();
        m_LoadedSceneTagIndex.Clear();
    }

    /// <summary>Groups the rendered entities when armed, then disarms.</summary>
    protected override void OnUpdate()
    {
        if (!startFlag)
            return;
        var manager = EntityManager;
        manager.GetAllEntities(m_Entities);
        m_GroupIndex.Clear();
        var groups = new List<EntityRenderMeshData>();
        foreach (var entity in m_Entities)
        {
            if (!manager.HasComponent<RenderMesh>(entity))
                continue;
            var mesh = manager.GetSharedComponentData<RenderMesh>(entity);
            var matrix = manager.HasComponent<LocalToWorld>(entity)
                ? manager.GetComponentData<LocalToWorld>(entity).Value
                : Matrix4x4.Identity;
            if (!m_GroupIndex.TryGetValue(mesh, out int index))
            {
                index = groups.Count;
                m_GroupIndex.Add(mesh, index);
                groups.Add(new EntityRenderMeshData { renderMesh = mesh });
                m_LoadedSceneTags.Add(mesh);
                m_LoadedSceneTagIndex.Add(index);
            }
            var (m, position, rotation, scale) = ProfilerDataUtil.ParseLocalToWorld(matrix);
            groups[index]
                .entityInfos.Add(
                    new EntityInfo
                    {
                        matrix = m,
                        position = position,
                        rotation = rotation,
                        scale = scale,
                    }
                );
        }
        m_Entities.Clear();
        DelayCall?.Invoke(groups);
        startFlag = false;
    }
}

/// <summary>Helpers and tables of the scene statistics.</summary>
public static class ProfilerDataUtil
{
#pragma warning disable IDE1006 // Named as the report's tools read them.
    /// <summary>The level-of-detail name endings, in the order they are tried.</summary>
    public static readonly IReadOnlyList<string> s_LodName =
    [
        "_LOD0",
        "_LOD1",
        "_LOD2",
        "_lod0",
        "_lod1",
        "_lod2",
    ];

    /// <summary>The short names of the categories, in category order.</summary>
    public static readonly IReadOnlyList<string> s_TypeNames =
    [
        "Common",
        "Interact",
        "Grass",
        "Plant",
        "Tree",
        "Rock",
        "River",
        "Cliff",
        "Road",
        "Portal",
        "Building",
        "Barrier",
        "Decal",
        "Industrial",
        "Interior",
        "Traffic",
        "Various",
        "Vehicle",
        "HLOD",
        "Others",
    ];

    /// <summary>The phone platforms by the engine's names, to the names the report shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> s_RuntimePlatform2StringDict =
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["IPhonePlayer"] = "iPhone",
            ["Android"] = "Android",
        };
#pragma warning restore IDE1006

    /// <summary>The matrix, its translation, the rotation it describes and the lengths of its axes.</summary>
    public static (
        Matrix4x4 Matrix,
        Vector3 Position,
        Quaternion Rotation,
        Vector3 Scale
    ) ParseLocalToWorld(Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        var scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length()
        );
        var rotation = Quaternion.Identity;
        if (scale.X > 1e-6f && scale.Y > 1e-6f && scale.Z > 1e-6f)
        {
            var r = new Matrix4x4(
                m.M11 / scale.X,
                m.M12 / scale.X,
                m.M13 / scale.X,
                0f,
                m.M21 / scale.Y,
                m.M22 / scale.Y,
                m.M23 / scale.Y,
                0f,
                m.M31 / scale.Z,
                m.M32 / scale.Z,
                m.M33 / scale.Z,
                0f,
                0f,
                0f,
                0f,
                1f
            );
            rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
        }
        return (m, m.Translation, rotation, scale);
    }
}

/// <summary>Puts the scene grouping into the default entity world once the first scene is up.</summary>
public static class SceneProfilerLauncher
{
    /// <summary>The grouping system of the default world, or null before it is added.</summary>
    public static SceneProfiler? Profiler { get; private set; }

    [StartupHook(StartupPhase.AfterFirstScene)]
    public static void AddToDefaultWorld() =>
        Profiler = World.DefaultWorld.GetOrCreateSystem<SceneProfiler>();
}
