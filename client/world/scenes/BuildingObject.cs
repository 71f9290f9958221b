using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.BuildingStreaming;
using PlacedBuilding = VxGame.BuildingStreaming.BuildingStreamingManager.Building;

namespace Game.Building;

/// <summary>
/// A building that scripts own by view id: its template path, the pose last asked for, its culling ids, and the
/// placed building once it has arrived.
/// </summary>
public sealed class BuildingObject : IIDAble
{
    readonly int m_InstanceId;
    internal int IsRoot;
    internal int CustomTag;
    internal Vector3 Position;
    internal Vector3 Rotation;
    internal Vector3 Scale = Vector3.One;
    byte m_BuildingId;
    byte m_TypeId;
    LuaFunction? m_LuaCallback;
    Action<int, PlacedBuilding>? m_CsCallback;
    internal string? TemplatePath;
    public PlacedBuilding? Building;
    bool m_Destroyed;

    /// <summary>Heard with the view id when the load failed, so that the manager removes the building.</summary>
    internal Action<int>? Failed;

    /// <summary>A building of view id <paramref name="viewId"/>; nonzero <paramref name="isRoot"/> makes it a root.</summary>
    public BuildingObject(int viewId, int isRoot)
    {
        m_InstanceId = viewId;
        IsRoot = isRoot;
    }

    /// <summary>The building's view id.</summary>
    public int GetId() => m_InstanceId;

    /// <summary>Whether the placed building has arrived.</summary>
    public bool IsLoaded => Building is not null;

    /// <summary>Stores what the load needs; <paramref name="callback"/> hears the view id (0 when the load failed).</summary>
    public void Initialize(
        string templatePath,
        LuaFunction? callback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale,
        byte buildingId,
        byte typeId
    )
    {
        Store(templatePath, position, rotation, scale, buildingId, typeId);
        m_LuaCallback = callback;
    }

    /// <summary>Stores what the load needs; <paramref name="callback"/> hears the view id and building on success.</summary>
    public void Initialize(
        string templatePath,
        Action<int, PlacedBuilding>? callback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale,
        byte buildingId,
        byte typeId
    )
    {
        Store(templatePath, position, rotation, scale, buildingId, typeId);
        m_CsCallback = callback;
    }

    void Store(
        string templatePath,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale,
        byte buildingId,
        byte typeId
    )
    {
        TemplatePath = templatePath;
        SetPosition(position);
        SetRotation(rotation);
        Scale = scale;
        m_BuildingId = buildingId;
        m_TypeId = typeId;
    }

    /// <summary>The load's end: null when the building could not be made.</summary>
    public void OnBuildingLoad(PlacedBuilding? building)
    {
        if (m_Destroyed)
        {
            // Arrived after the script let it go: it belongs to nobody, so it goes at once.
            if (building is not null)
                BuildingStreamingManager.Instance.Destroy(building);
            return;
        }
        if (building is null)
        {
            var lua = m_LuaCallback;
            m_LuaCallback = null;
            if (lua is not null)
            {
                ScriptCalls.Call(lua, 0);
                lua.Dispose();
            }
            m_CsCallback = null;
            Failed?.Invoke(m_InstanceId);
            return;
        }
        Building = building;
        SetPosition(Position);
        SetRotation(Rotation);
        var held = m_LuaCallback;
        m_LuaCallback = null;
        if (held is not null)
        {
            ScriptCalls.Call(held, m_InstanceId);
            held.Dispose();
        }
        var cs = m_CsCallback;
        m_CsCallback = null;
        cs?.Invoke(m_InstanceId, building);
    }

    /// <summary>Stores the position and moves the placed building there.</summary>
    public void SetPosition(Vector3 pos)
    {
        Position = pos;
        BuildingStreamingManager.Instance.SetPosition(Building, pos);
    }

    /// <summary>Stores the Euler angles (degrees) and turns the placed building.</summary>
    public void SetRotation(Vector3 rot)
    {
        Rotation = rot;
        BuildingStreamingManager.Instance.SetRotation(Building, rot);
    }

    /// <summary>Hangs the building under another building and a view object's transform.</summary>
    public void SetParent(BuildingObject? targetBuilding, SceneObject? targetObject, bool worldStay)
    {
        var placed = Loaded();
        var parent = EngineObject.IsAlive(targetObject) ? targetObject!.Transform : null;
        var manager = BuildingStreamingManager.Instance;
        manager.SetEntityCollisionParent(placed.EntityBuilding, parent, worldStay);
        if (placed.AnimationBuilding is { } so && EngineObject.IsAlive(so))
            so.Transform.SetParent(parent, worldStay);
        manager.SetEntityParent(
            placed.EntityBuilding,
            targetBuilding?.Building?.EntityBuilding ?? WorldEntity.Null,
            worldStay
        );
    }

    /// <summary>Active buildings render dynamically; inactive ones go back to frozen rendering.</summary>
    public void SetActive(bool active)
    {
        var placed = Loaded();
        if (active)
            BuildingStreamingManager.Instance.MarkEntityDynamic(placed.EntityBuilding);
        else
            BuildingStreamingManager.Instance.MarkEntityFrozen(placed.EntityBuilding);
    }

    PlacedBuilding Loaded() =>
        Building
        ?? throw new InvalidOperationException(
            $"building {m_InstanceId} ({TemplatePath}) has not loaded yet"
        );

    /// <summary>The building's camera focus point in world space; false (and zeros) without one.</summary>
    public bool GetCameraFocusData(out Vector3 worldPos, out Vector3 worldNormal, out float height)
    {
        if (Building is null)
        {
            worldPos = worldNormal = Vector3.Zero;
            height = 0;
            return false;
        }
        return BuildingStreamingManager.Instance.GetCameraFocusData(
            Building.EntityBuilding,
            out worldPos,
            out worldNormal,
            out height
        );
    }

    /// <summary>The colliders of the animated half and its children, then those of the collision objects.</summary>
    public List<Collider> GetCollidersInChildren()
    {
        var list = new List<Collider>();
        var placed = Loaded();
        if (placed.AnimationBuilding is { } so && EngineObject.IsAlive(so))
            so.GetComponentsInChildren(list);
        if (BuildingStreamingManager.Instance.GetEntityColliders(placed.EntityBuilding) is { } more)
            list.AddRange(more);
        return list;
    }

    /// <summary>The entities of the building that carry a collider.</summary>
    public List<WorldEntity>? GetRaycastInChildren() =>
        BuildingStreamingManager.Instance.GetEntityRaycasts(Loaded().EntityBuilding);

    /// <summary>Removes the placed building and drops the callbacks; a load still running is abandoned.</summary>
    public void Destroy()
    {
        m_Destroyed = true;
        CustomTag = 0;
        if (Building is not null)
        {
            BuildingStreamingManager.Instance.Destroy(Building);
            Building = null;
        }
        else if (m_Pending is not null)
            BuildingStreamingManager.Instance.Destroy(m_Pending);
        m_CsCallback = null;
        TemplatePath = null;
        m_LuaCallback?.Dispose();
        m_LuaCallback = null;
    }

    // The building asked for, while it loads: destroying it drops the work still pending for it.
    PlacedBuilding? m_Pending;

    /// <summary>Asks the building streaming manager for the building.</summary>
    public void LoadAsync()
    {
        BuildingStreamingManager.Instance.CreateBuilding(
            TemplatePath!,
            OnBuildingLoad,
            Position,
            Rotation,
            Scale,
            new BuildingCullingData
            {
                BuildingIndex = m_BuildingId,
                FloorIndex = 0,
                TypeIndex = m_TypeId,
            },
            out var pending
        );
        m_Pending = pending;
    }
}
