using System.Text.Json;
using ViDizurevoz.Common;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;

namespace Game.SpawnPointGoManagement;

/// <summary>
/// The pre-placed scene objects of the last scene whose spawn point recorder woke, by spawn point id, for the view
/// objects that scripts make of them; and the two layers that interactive collider groups switch between.
/// </summary>
[ScriptBound]
public sealed class SpawnPointGoManager : Singleton<SpawnPointGoManager>
{
    private List<int>? m_Ids;
    private List<SceneObject>? m_GameObjects;

    /// <summary>Keeps the recorder's two lists (shared, not copied), replacing those of an earlier scene.</summary>
    [ScriptHidden]
    public void RecorderMonoGo(List<int> ids, List<SceneObject> gos)
    {
        m_Ids = ids;
        m_GameObjects = gos;
    }

    /// <summary>
    /// The object recorded at the first occurrence of the id (it may have been destroyed since); none before any
    /// recorder woke. An id that is not recorded, or has no object, is the caller's error.
    /// </summary>
    [ScriptHidden]
    public SceneObject? GetGameObjectById(int spawnPointId)
    {
        if (m_Ids is null || m_GameObjects is null)
            return null;
        int index = m_Ids.IndexOf(spawnPointId);
        if (index < 0 || index >= m_GameObjects.Count)
            throw new ArgumentOutOfRangeException(
                nameof(spawnPointId),
                spawnPointId,
                "no spawn point object is recorded under this id"
            );
        return m_GameObjects[index];
    }

    /// <summary>The layers that streamed interactive collider groups take when shown and when hidden.</summary>
    public void SetSpawnPointDefaultLayer(int enabledLayer, int disabledLayer)
    {
        InteractiveManager.ColliderInstance.EnabledLayer = enabledLayer;
        InteractiveManager.ColliderInstance.DisabledLayer = disabledLayer;
    }

    /// <summary>
    /// Lets scene files carry a recorder: <c>{ "type": "SceneSpawnPointRecorder", "spawnPoints": [ { "id": 7,
    /// "object": "Gate/Guard" } ] }</c>, the object a path from the file's object ("" is that object itself).
    /// </summary>
    public static void RegisterTemplateComponent() =>
        TemplateComponents.Register(
            nameof(SceneSpawnPointRecorder),
            (node, data, context) =>
            {
                if (
                    data.ValueKind != JsonValueKind.Object
                    || !data.TryGetProperty("spawnPoints", out var points)
                    || points.ValueKind != JsonValueKind.Array
                )
                    throw new FormatException("must be an object with a \"spawnPoints\" array");
                if (points.GetArrayLength() > SceneSpawnPointRecorder.MaxSpawnPoints)
                    throw new FormatException(
                        $"more than {SceneSpawnPointRecorder.MaxSpawnPoints} spawn points"
                    );
                var recorder =
                    node.GetComponent<SceneSpawnPointRecorder>()
                    ?? node.AddComponent<SceneSpawnPointRecorder>();
                var ids = new List<int>(SceneSpawnPointRecorder.INIT_CAPACITY);
                var paths = new List<string>(SceneSpawnPointRecorder.INIT_CAPACITY);
                foreach (var p in points.EnumerateArray())
                {
                    if (
                        p.ValueKind != JsonValueKind.Object
                        || !p.TryGetProperty("id", out var id)
                        || !id.TryGetInt32(out int value)
                        || !p.TryGetProperty("object", out var path)
                        || path.ValueKind != JsonValueKind.String
                    )
                        throw new FormatException(
                            "each spawn point must give a whole-number \"id\" and an \"object\" path"
                        );
                    ids.Add(value);
                    paths.Add(path.GetString()!);
                }
                string self = context.NodePath;
                context.Defer(root =>
                {
                    var objects = new List<SceneObject>(SceneSpawnPointRecorder.INIT_CAPACITY);
                    var kept = new List<int>(SceneSpawnPointRecorder.INIT_CAPACITY);
                    var owner = self.Length == 0 ? root : context.Find(self) ?? root;
                    for (int i = 0; i < ids.Count; i++)
                    {
                        var go =
                            paths[i].Length == 0
                                ? owner
                                : owner.Transform.Find(paths[i])?.SceneObject;
                        if (go is null)
                        {
                            context.Error($"spawn point {ids[i]}: no object \"{paths[i]}\"");
                            continue;
                        }
                        kept.Add(ids[i]);
                        objects.Add(go);
                    }
                    recorder.RecordSpawnPointData(kept, objects);
                });
            }
        );
}

/// <summary>Hands the scene's spawn point ids and objects to the spawn point manager when its object wakes.</summary>
public sealed class SceneSpawnPointRecorder : Behaviour
{
    public static int INIT_CAPACITY = 128;

    /// <summary>Most spawn points one recorder reads from a scene file.</summary>
    public const int MaxSpawnPoints = 65536;

    private List<int> m_SpawnPointIds = new(INIT_CAPACITY);
    private List<SceneObject> m_SpawnPointGos = new(INIT_CAPACITY);

    public IReadOnlyList<int> SpawnPointIds => m_SpawnPointIds;

    public IReadOnlyList<SceneObject> SpawnPointGos => m_SpawnPointGos;

    protected override void Awake() =>
        SpawnPointGoManager.Instance.RecorderMonoGo(m_SpawnPointIds, m_SpawnPointGos);

    /// <summary>Replaces the two parallel lists (entry i of each belongs together).</summary>
    public void RecordSpawnPointData(List<int> spawnPointIds, List<SceneObject> spawnPointGos)
    {
        m_SpawnPointIds = spawnPointIds;
        m_SpawnPointGos = spawnPointGos;
    }
}
