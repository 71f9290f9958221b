/*
 * Turns a script table of area triggers into TriggerInfo objects for the manager's per-frame
 * position test. Each entry is read, checked and boxed by BuildTrigger, then Enclose widens the
 * shared grid box, and AddOrdered files the finished batch and rebuilds the grid. Enclose must
 * come before AddOrdered, because the cell sizes are computed from that box. Tables taken from the
 * script are disposed as soon as they are read, so the finished triggers hold only plain values.
 */
using System.Globalization;
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.SceneManagement;

/// <summary>The area triggers that scripts hand over as a table.</summary>
public sealed partial class GameSceneManager
{
    private readonly List<KeyValuePair<object, object?>> m_Pairs = [];
    /// <summary>
    /// Separate from m_Pairs because BuildTrigger fills it while the outer loop still walks
    /// m_Pairs; changing a list during its own foreach throws.
    /// </summary>
    private readonly List<KeyValuePair<object, object?>> m_CornerPairs = [];

    /// <summary>
    /// Loads the triggers of a script table as space <paramref name="newSpaceId"/>: keys are trigger ids, each value
    /// a table with "type", "height", "parameter" (with "basePoint", "rotation", "points", and "radius" or "size"),
    /// optional "enterAreaEvent" and "leaveAreaEvent" (comma-separated ids) and "priorityLevel". An entry without a
    /// required value raises an error to the calling script and drops the triggers read so far.
    /// </summary>
    public void LoadSceneTriggerByLua(int newSpaceId, LuaTable? triggerData)
    {
        // A missing or dead table is only logged, leaving the current space id and the loaded
        // triggers as they were.
        if (triggerData is null || !triggerData.IsAlive)
        {
            VxLog.Error("SceneManager", "fenn@触发器数据错误!", false);
            return;
        }
        m_CurrentSpaceId = newSpaceId;
        triggerData.GetPairs(m_Pairs);
        // Collected apart from m_AllShape, so an entry that throws adds nothing to the live list.
        var fresh = new List<TriggerInfo>(m_Pairs.Count);
        try
        {
            foreach (var (key, value) in m_Pairs)
            {
                var trigger = BuildTrigger(key, value as LuaTable);
                fresh.Add(trigger);
                Enclose(trigger);
            }
        }
        finally
        {
            DisposeAll(m_Pairs);
        }
        // Appends to the triggers already held rather than replacing them, and raises m_Version so
        // that a running walk stops.
        AddOrdered(fresh);
    }

    /// <summary>
    /// The entry table stays owned by m_Pairs and is disposed there; only the tables fetched from
    /// it are disposed here.
    /// </summary>
    private TriggerInfo BuildTrigger(object key, LuaTable? entry)
    {
        // A double passes only if whole and below 2^53 in magnitude, where doubles hold integers
        // exactly: 3.0 gives 3, while 3.5, NaN and text keys throw.
        long id = key switch
        {
            double d when d == Math.Floor(d) && Math.Abs(d) < 9.007199254740992e15 => (long)d,
            long l => l,
            _ => throw new ArgumentException($"trigger key {key} is not a whole number"),
        };
        if (entry is null)
            throw new ArgumentException($"trigger {id}: its value is not a table");
        var type = (TriggerShapeType)(int)Number(entry, "type", id);
        float height = (float)Math.Truncate(Number(entry, "height", id));
        using var parameter = Table(entry, "parameter", id);
        using var basePoint = Table(parameter, "basePoint", id);
        var origin = Point(basePoint, id);
        float rotation = (float)Number(parameter, "rotation", id);
        float width = 0f,
            depth = 0f;
        switch (type)
        {
            case TriggerShapeType.Circle:
                // Stored as a diameter, since Radius halves the box width again: radius 2.5 gives
                // width 5.
                width = depth = 2f * (float)Number(parameter, "radius", id);
                break;
            case TriggerShapeType.Rect:
                using (var size = Table(parameter, "size", id))
                {
                    width = (float)Number(size, "x", id);
                    depth = (float)Number(size, "y", id);
                }
                break;
        }
        // The base point is the bottom of the box, so the centre rises by half the height: base y
        // 10 and height 4 span 10 to 14.
        var bound = new Bounds(
            origin + new Vector3(0f, height / 2f, 0f),
            new Vector3(width, height, depth)
        );
        var corners = new List<Vector3>();
        // Required for circles and rectangles too. Corner order matters for polygons, because
        // Inside joins neighbours in list order and the last to the first.
        using (var points = Table(parameter, "points", id))
        {
            points.GetPairs(m_CornerPairs);
            try
            {
                foreach (var (_, corner) in m_CornerPairs)
                {
                    if (corner is not LuaTable c)
                        throw new ArgumentException($"trigger {id}: a corner is not a table");
                    var p = Point(c, id);
                    corners.Add(p);
                    // A polygon's box starts with no width or depth at the base point and grows to
                    // each corner, so it covers both.
                    if (type == TriggerShapeType.Polygon)
                        bound.Encapsulate(p);
                }
            }
            finally
            {
                DisposeAll(m_CornerPairs);
            }
        }
        int priority = 0;
        try
        {
            // A missing or non-double level leaves 0, and a fraction is cut: 2.9 gives 2.
            if (entry.Get<object?>("priorityLevel") is double level)
                priority = (int)level;
        }
        catch (Exception e) when (e is LuaArgumentException or InvalidCastException)
        {
            priority = 0;
        }
        return new TriggerInfo
        {
            id = id,
            type = type,
            rotation = rotation,
            bound = bound,
            points = corners,
            pointsArray = [.. corners],
            enterAreaEventID = ParseEventIds(entry.Get<object?>("enterAreaEvent") as string),
            exitAreaEventID = ParseEventIds(entry.Get<object?>("leaveAreaEvent") as string),
            priorityLevel = priority,
        };
    }

    /// <summary>
    /// Comma-separated decimal event ids; none gives the single id 0, and a piece that does not parse stays 0 and is
    /// logged.
    /// </summary>
    public static int[] ParseEventIds(string? text)
    {
        // The single 0 makes Report call the script once, with event id 0, even for a trigger that
        // names no events.
        if (string.IsNullOrEmpty(text))
            return [0];
        var pieces = text.Split(',');
        var ids = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            // TryParse writes 0 on failure, so positions are kept: "12,,x" gives 12, 0, 0 and two
            // log lines. Spaces around a number are accepted.
            if (
                !int.TryParse(
                    pieces[i],
                    NumberStyles.Integer,
                    CultureInfo.InvariantCulture,
                    out ids[i]
                )
            )
                VxLog.Error(
                    "SceneManager",
                    "lorch@ 进入/离开区域事件加载失败，事件id是" + pieces[i],
                    false
                );
        }
        return ids;
    }

    private static double Number(LuaTable t, string key, long id) =>
        t.Get<object?>(key) switch
        {
            double d => d,
            long l => l,
            null => throw new ArgumentException($"trigger {id}: no \"{key}\""),
            var other => throw new ArgumentException(
                $"trigger {id}: \"{key}\" is {other.GetType().Name}, not a number"
            ),
        };

    /// <summary>
    /// The caller owns the returned table and must dispose it.
    /// </summary>
    private static LuaTable Table(LuaTable t, string key, long id) =>
        t.Get<object?>(key) switch
        {
            LuaTable table => table,
            null => throw new ArgumentException($"trigger {id}: no \"{key}\""),
            var other => throw new ArgumentException(
                $"trigger {id}: \"{key}\" is {other.GetType().Name}, not a table"
            ),
        };

    private static Vector3 Point(LuaTable t, long id) =>
        new((float)Number(t, "x", id), (float)Number(t, "y", id), (float)Number(t, "z", id));

    /// <summary>
    /// Values are checked at run time because numbers, strings and nulls need no disposal. Clearing
    /// afterwards keeps disposed tables out of the reused list.
    /// </summary>
    private static void DisposeAll(List<KeyValuePair<object, object?>> pairs)
    {
        foreach (var (k, v) in pairs)
        {
            (k as IDisposable)?.Dispose();
            (v as IDisposable)?.Dispose();
        }
        pairs.Clear();
    }
}
