using System.Globalization;
using System.Numerics;
using Game.SpawnPointGoManagement;
using ViDizurevoz;
using ViDizurevoz.Event;
using ViDizurevoz.Lua;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.SceneManagement;

/// <summary>
/// The game's scene manager: the scene manager with area triggers. Each frame it tests the player's position
/// against the triggers of the current space and calls the scripts once per event id of a trigger entered or left.
/// The box around all triggers is split into an 8 × 8 grid on the ground plane, and entry is tested only for the
/// triggers filed in the player's cell.
/// </summary>
[ScriptBound]
public sealed partial class GameSceneManager : SceneManager
{
    public const string LUA_FUNCTION_NAME_PLAYER_ENTER_TRIGGER = "OnMainPlayerEnterTrigger";
    public const string LUA_FUNCTION_NAME_PLAYER_EXIT_TRIGGER = "OnMainPlayerExitTrigger";
    public const int SPLIT_NUMS = 8;

    private int m_CurrentSpaceId = -1;
    private readonly List<TriggerInfo> m_AllShape = [];
    private readonly List<TriggerInfo> m_ToDeleteShape = [];
    private readonly List<TriggerInfo> m_TriggerIn = [];

    // Reports run scripts that may load or clear triggers, so the exit pass walks this copy of m_TriggerIn.
    private readonly List<TriggerInfo> m_TriggerInSnapshot = [];
    private readonly List<int> m_CellSnapshot = [];
    private Bounds m_TriggerBounds;
    private List<int>?[]? m_SplitAreaTriggers = new List<int>?[SPLIT_NUMS * SPLIT_NUMS];
    private bool isInDoor;

    // Counts clears and loads, so that a walk learns when a script callback replaced what it walks.
    private int m_Version;

    /// <summary>Where reports go: the scripts' functions by name, unless a test listens instead.</summary>
    internal Action<string, string, int>? Reporter;

    /// <summary>
    /// The single scene manager as the game's: made on first use and put in the scene manager's slot; none when
    /// that slot already holds a plain scene manager.
    /// </summary>
    public static new GameSceneManager? Instance
    {
        get
        {
            InstanceSlot ??= new GameSceneManager();
            return InstanceSlot as GameSceneManager;
        }
    }

    public override void OnAwake()
    {
        base.OnAwake();
        SpawnPointGoManager.RegisterTemplateComponent();
        VxGame.TresselStreaming.RegionConfigFile.Register();
        // Scripts ask the terrain's material under a point through the framework, which cannot call up.
        MatIdHelper.Lookup = VxGame.SectorEditor.TerrainEditor.MatIdManager.GetMatId;
        Game.Vehicle.VehicleEventListener.TerrainMatIdAt = VxGame
            .SectorEditor
            .TerrainEditor
            .MatIdManager
            .GetMatId;
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        UpdateTrigger();
    }

    /// <summary>Tells the game the player moved to another scene's space (event 303).</summary>
    public void ChangePlayerSpace(int sceneId) =>
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_PLAYER_SCENE_CHANGE,
            new IntEvent(sceneId)
        );

    public int GetSceneShapeCount() => m_AllShape.Count;

    public void SetInDoor(bool inDoor) => isInDoor = inDoor;

    public bool IsIndoor() => isInDoor;

    public bool IsTriggerNotLoaded(int newSpaceId) => newSpaceId != m_CurrentSpaceId;

    public void ClearCurrentSceneTrigger()
    {
        m_TriggerIn.Clear();
        m_AllShape.Clear();
        m_TriggerBounds = default;
        m_SplitAreaTriggers = null;
        m_CurrentSpaceId = -1;
        m_Version++;
    }

    public override void OnDispose()
    {
        base.OnDispose();
        m_CurrentSpaceId = -1;
        m_AllShape.Clear();
        m_ToDeleteShape.Clear();
        m_TriggerIn.Clear();
        m_Version++;
    }

    /// <summary>Loads the triggers of <paramref name="sceneId"/> from the area trigger files as space <paramref name="newSpaceId"/>.</summary>
    public void LoadSceneTriggerBySceneId(int sceneId, int newSpaceId)
    {
        m_CurrentSpaceId = newSpaceId;
        var triggers = AreaTriggerFile.LoadTriggerFromFile(sceneId);
        foreach (var t in triggers)
            Enclose(t);
        AddOrdered(triggers);
    }

    /// <summary>Adds triggers already built (by the script table reader or by tools) as space <paramref name="newSpaceId"/>.</summary>
    public void LoadSceneTriggers(int newSpaceId, List<TriggerInfo> triggers)
    {
        m_CurrentSpaceId = newSpaceId;
        foreach (var t in triggers)
            Enclose(t);
        AddOrdered(triggers);
    }

    // The grid box takes in the trigger's box and, for a turned rectangle, the extent it is filed by.
    private void Enclose(TriggerInfo t)
    {
        // The id text is made now, so that a frame that reports builds none.
        t.IdText ??= t.id.ToString(CultureInfo.InvariantCulture);
        m_TriggerBounds.Encapsulate(t.bound);
        var (min, max) = Extent(t);
        m_TriggerBounds.Encapsulate(min);
        m_TriggerBounds.Encapsulate(max);
    }

    // The highest priority is appended first, and the whole list is then reversed, so it is tested last;
    // scripts rely on this order.
    private void AddOrdered(List<TriggerInfo> fresh)
    {
        while (fresh.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < fresh.Count; i++)
                if (fresh[i].priorityLevel > fresh[best].priorityLevel)
                    best = i;
            if (fresh[best].priorityLevel == 0)
            {
                m_AllShape.AddRange(fresh);
                fresh.Clear();
                break;
            }
            m_AllShape.Add(fresh[best]);
            fresh.RemoveAt(best);
        }
        m_AllShape.Reverse();
        m_Version++;
        BuildGrid();
        // Sized once here, so that the frames that test the player never grow a list.
        int overlap = Math.Min(m_AllShape.Count, 64);
        m_TriggerIn.EnsureCapacity(overlap);
        m_TriggerInSnapshot.EnsureCapacity(overlap);
        m_ToDeleteShape.EnsureCapacity(overlap);
        foreach (var cell in m_SplitAreaTriggers!)
            if (cell != null)
                m_CellSnapshot.EnsureCapacity(cell.Count);
    }

    private void BuildGrid()
    {
        m_SplitAreaTriggers = new List<int>?[(SPLIT_NUMS + 1) * (SPLIT_NUMS + 1)];
        var size = m_TriggerBounds.Size;
        if (MathF.Abs(size.X) < 0.01f || MathF.Abs(size.Z) < 0.01f)
            return;
        float cellWidth = size.X / SPLIT_NUMS;
        float cellDepth = size.Z / SPLIT_NUMS;
        var origin = m_TriggerBounds.Min;
        for (int i = 0; i < m_AllShape.Count; i++)
        {
            var (min, max) = Extent(m_AllShape[i]);
            int x0 = (int)((min.X - origin.X) / cellWidth);
            int x1 = (int)((max.X - origin.X) / cellWidth);
            int z0 = (int)((min.Z - origin.Z) / cellDepth);
            int z1 = (int)((max.Z - origin.Z) / cellDepth);
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, SPLIT_NUMS); x++)
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, SPLIT_NUMS); z++)
                (m_SplitAreaTriggers[x * SPLIT_NUMS + z] ??= []).Add(i);
        }
    }

    /// <summary>
    /// The ground-plane extent a trigger is filed by: its box, or for a rotated rectangle the box around the turned
    /// rectangle, so that every cell it reaches lists it.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Extent(TriggerInfo t)
    {
        var b = t.bound;
        if (t.type != TriggerShapeType.Rect || MathF.Abs(t.rotation) < float.Epsilon)
            return (b.Min, b.Max);
        double theta = t.rotation * Math.PI / 180.0;
        float c = (float)Math.Abs(Math.Cos(theta));
        float s = (float)Math.Abs(Math.Sin(theta));
        var e = b.Extents;
        var reach = new Vector3(e.X * c + e.Z * s, e.Y, e.X * s + e.Z * c);
        return (b.Center - reach, b.Center + reach);
    }

    /// <summary>The frame's trigger test; the per-frame hook calls it after the scene manager's own update.</summary>
    public void UpdateTrigger()
    {
        if (m_Player is null)
            return;
        UpdateTrigger(m_Player.GetPosition());
    }

    /// <summary>Tests one position as the player's.</summary>
    public void UpdateTrigger(Vector3 p)
    {
        // The exit pass runs wherever the player is: one who leaves the grid box must still leave its triggers.
        int version = m_Version;
        m_TriggerInSnapshot.Clear();
        m_TriggerInSnapshot.AddRange(m_TriggerIn);
        foreach (var t in m_TriggerInSnapshot)
        {
            if (version != m_Version)
                break;
            bool left = t.type switch
            {
                TriggerShapeType.Circle => CircleDistance(t, p) > Radius(t),
                TriggerShapeType.Rect or TriggerShapeType.Polygon => !Inside(t, p),
                _ => false,
            };
            if (left)
            {
                m_ToDeleteShape.Add(t);
                Report(t, exit: true);
            }
        }
        if (version != m_Version)
        {
            // A script cleared or reloaded the triggers while hearing of an exit: this frame's work is stale.
            m_ToDeleteShape.Clear();
            return;
        }
        foreach (var t in m_ToDeleteShape)
        {
            t.isTriggerIn = false;
            if (!m_TriggerIn.Remove(t))
                VxLog.Error("SceneManager", "fenn@触发删除异常", false);
        }
        m_ToDeleteShape.Clear();

        var size = m_TriggerBounds.Size;
        if (
            size.X == 0
            || size.Z == 0
            || !m_TriggerBounds.Contains(p)
            || m_SplitAreaTriggers is null
        )
            return;
        float cellWidth = size.X / SPLIT_NUMS;
        float cellDepth = size.Z / SPLIT_NUMS;
        int cx = (int)((p.X - m_TriggerBounds.Min.X) / cellWidth);
        int cz = (int)((p.Z - m_TriggerBounds.Min.Z) / cellDepth);
        int cell = cx * SPLIT_NUMS + cz;
        if (
            cell < 0
            || cell >= m_SplitAreaTriggers.Length
            || m_SplitAreaTriggers[cell] is not { } list
        )
            return;
        m_CellSnapshot.Clear();
        m_CellSnapshot.AddRange(list);
        foreach (int index in m_CellSnapshot)
        {
            if (version != m_Version)
                break;
            var t = m_AllShape[index];
            if (t.isTriggerIn)
                continue;
            bool entered = t.type switch
            {
                TriggerShapeType.Circle => CircleDistance(t, p) < Radius(t),
                TriggerShapeType.Rect or TriggerShapeType.Polygon => Inside(t, p),
                _ => false,
            };
            if (!entered)
                continue;
            t.isTriggerIn = true;
            m_TriggerIn.Add(t);
            Report(t, exit: false);
        }
    }

    private static float Radius(TriggerInfo t) => t.bound.Size.X / 2f;

    private static float CircleDistance(TriggerInfo t, Vector3 p)
    {
        var c = t.bound.Center;
        return new Vector2(p.X - c.X, p.Z - c.Z).Length();
    }

    /// <summary>The shape test of rectangles and polygons; a circle or a shape of no known type is never inside.</summary>
    internal static bool Inside(TriggerInfo t, Vector3 p)
    {
        switch (t.type)
        {
            case TriggerShapeType.Rect when MathF.Abs(t.rotation) < float.Epsilon:
                return t.bound.Contains(p);
            case TriggerShapeType.Rect:
            {
                var c = t.bound.Center;
                var s = t.bound.Size;
                double theta = t.rotation * Math.PI / 180.0;
                double cos = Math.Cos(theta);
                double sin = Math.Sin(theta);
                double x = c.X + (p.X - c.X) * cos - (p.Z - c.Z) * sin;
                double z = c.Z + (p.Z - c.Z) * cos + (p.X - c.X) * sin;
                return c.X - s.X / 2 <= x
                    && x <= c.X + s.X / 2
                    && c.Z - s.Z / 2 <= z
                    && z <= c.Z + s.Z / 2;
            }
            case TriggerShapeType.Polygon:
            {
                var corners = t.pointsArray;
                if (corners is null || corners.Length == 0)
                    return false;
                bool inside = false;
                for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
                {
                    var a = corners[i];
                    var b = corners[j];
                    if (
                        ((a.Z < p.Z && p.Z <= b.Z) || (b.Z < p.Z && p.Z <= a.Z))
                        && a.X + (p.Z - a.Z) / (b.Z - a.Z) * (b.X - a.X) < p.X
                    )
                        inside = !inside;
                }
                return inside;
            }
            default:
                return false;
        }
    }

    private void Report(TriggerInfo t, bool exit)
    {
        var ids = exit ? t.exitAreaEventID : t.enterAreaEventID;
        if (ids is null)
            return;
        string name = exit
            ? LUA_FUNCTION_NAME_PLAYER_EXIT_TRIGGER
            : LUA_FUNCTION_NAME_PLAYER_ENTER_TRIGGER;
        string id = t.IdText ??= t.id.ToString(CultureInfo.InvariantCulture);
        foreach (int eventId in ids)
        {
            if (Reporter != null)
                Reporter(name, id, eventId);
            else
                ScriptCalls.Call(name, true, id, eventId);
        }
    }
}
