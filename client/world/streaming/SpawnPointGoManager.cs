using VxEngine;

namespace ViDizurevoz.WorldStreaming;

/// <summary>The scene objects that world streaming recorded for spawn point ids, in parallel lists.</summary>
// TODO(world/streaming): record the spawn points of streamed scenes as they load.
public static class SpawnPointGoManager
{
    private static readonly List<int> s_Ids = new();
    private static readonly List<SceneObject> s_Objects = new();

    /// <summary>Records the scene object of a spawn point id.</summary>
    public static void Record(int spawnPointId, SceneObject go)
    {
        s_Ids.Add(spawnPointId);
        s_Objects.Add(go);
    }

    public static void Clear()
    {
        s_Ids.Clear();
        s_Objects.Clear();
    }

    /// <summary>
    /// The scene object recorded for the id (it may have been destroyed since); none when nothing is recorded.
    /// An id that is not recorded fails with a range error.
    /// </summary>
    public static SceneObject? GetGameObjectById(int spawnPointId)
    {
        if (s_Ids.Count == 0)
            return null;
        int index = s_Ids.IndexOf(spawnPointId);
        if (index < 0)
            throw new ArgumentOutOfRangeException(
                nameof(spawnPointId),
                spawnPointId,
                "no spawn point is recorded under this id"
            );
        return s_Objects[index];
    }
}
