using VxEngine;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// Counts, while a recording runs, the scene objects that view objects create and destroy per resource path and
/// frame, so that a QA run can see where creation spikes come from.
/// </summary>
public static class VxGameObjectLifeRecorder
{
    private sealed class Tables
    {
        public readonly Dictionary<string, Dictionary<long, int>> AsyncCreates = new(
            StringComparer.Ordinal
        );
        public readonly Dictionary<string, Dictionary<long, int>> SyncCreates = new(
            StringComparer.Ordinal
        );
        public readonly Dictionary<string, Dictionary<long, int>> AsyncDestroys = new(
            StringComparer.Ordinal
        );
        public readonly Dictionary<string, Dictionary<long, int>> SyncDestroys = new(
            StringComparer.Ordinal
        );
        public readonly HashSet<string> NotFromPool = new(StringComparer.Ordinal);

        public void Clear()
        {
            AsyncCreates.Clear();
            SyncCreates.Clear();
            AsyncDestroys.Clear();
            SyncDestroys.Clear();
            NotFromPool.Clear();
        }
    }

    private static Tables? s_Tables;
    private static string? s_Tag;

    /// <summary>The tag of the running recording; none when nothing records.</summary>
    public static string? RunningTag => s_Tag;

    /// <summary>Raised when a recording stops, with its tag and a text summary of its tables.</summary>
    // TODO(devtools): hand the tables to the log upload of the remote inspection service.
    public static event Action<string, string>? Uploaded;

    public static void InitRecorder() => s_Tables = new Tables();

    public static void Clear() => s_Tables?.Clear();

    public static void StartRecorder(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            VxLog.Error("DEFAULT", "GameObjectRecorder input tag is null or empty", false);
            return;
        }
        if (s_Tag is not null)
        {
            VxLog.Error("DEFAULT", "GameObjectRecorder is Running, current tag:" + s_Tag, false);
            return;
        }
        s_Tables ??= new Tables();
        s_Tag = tag;
    }

    public static void StopRecordGameObjectLife()
    {
        if (s_Tag is null || s_Tables is null)
        {
            VxLog.Error("DEFAULT", "GameObjectRecorder not Running", false);
            return;
        }
        Uploaded?.Invoke(s_Tag, Summary(s_Tables));
        s_Tables.Clear();
        s_Tag = null;
    }

    public static void RecordCreate(string? resPath, bool isAsyncLoad, bool isNotLoadFromPool)
    {
        if (s_Tag is null || s_Tables is null || string.IsNullOrEmpty(resPath))
            return;
        Count(isAsyncLoad ? s_Tables.AsyncCreates : s_Tables.SyncCreates, resPath);
        if (isNotLoadFromPool)
            s_Tables.NotFromPool.Add(resPath);
    }

    public static void RecordDestroy(string? resPath, bool isAsyncDestroy)
    {
        if (s_Tag is null || s_Tables is null || string.IsNullOrEmpty(resPath))
            return;
        Count(isAsyncDestroy ? s_Tables.AsyncDestroys : s_Tables.SyncDestroys, resPath);
    }

    /// <summary>The count recorded for a path in the current recording (async creations, or destructions).</summary>
    public static int CountOf(string resPath, bool creations, bool async)
    {
        if (s_Tables is null)
            return 0;
        var table = creations
            ? async
                ? s_Tables.AsyncCreates
                : s_Tables.SyncCreates
            : async
                ? s_Tables.AsyncDestroys
                : s_Tables.SyncDestroys;
        if (!table.TryGetValue(resPath, out var frames))
            return 0;
        int n = 0;
        foreach (var c in frames.Values)
            n += c;
        return n;
    }

    private static void Count(Dictionary<string, Dictionary<long, int>> table, string path)
    {
        if (!table.TryGetValue(path, out var frames))
            table.Add(path, frames = new Dictionary<long, int>());
        long frame = Clock.FrameCount;
        frames[frame] = frames.GetValueOrDefault(frame) + 1;
    }

    private static string Summary(Tables t)
    {
        var sb = new System.Text.StringBuilder();
        void Write(string title, Dictionary<string, Dictionary<long, int>> table)
        {
            foreach (var (path, frames) in table)
            foreach (var (frame, count) in frames)
                sb.Append(title)
                    .Append(' ')
                    .Append(path)
                    .Append(" frame ")
                    .Append(frame)
                    .Append(": ")
                    .Append(count)
                    .Append('\n');
        }
        Write("async create", t.AsyncCreates);
        Write("sync create", t.SyncCreates);
        Write("async destroy", t.AsyncDestroys);
        Write("sync destroy", t.SyncDestroys);
        foreach (var path in t.NotFromPool)
            sb.Append("not from pool ").Append(path).Append('\n');
        return sb.ToString();
    }
}
