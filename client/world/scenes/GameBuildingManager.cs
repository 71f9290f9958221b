using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.BuildingStreaming;

namespace Game.Building;

/// <summary>
/// Scripts' buildings by view id: creates them from building templates, answers the script's callback when a
/// building has arrived (0 when it could not be made), forwards moves, turns, parenting and activation, and
/// drives the building streaming once per frame after the first root building.
/// </summary>
[ScriptBound]
public sealed partial class GameBuildingManager
    : BaseManager<GameBuildingManager>,
        IGameManager,
        IUpdater
{
    readonly Dictionary<int, BuildingObject> m_Buildings = [];
    bool m_Inited;
    int m_NumRoots;

    /// <summary>Root buildings created and not destroyed one by one.</summary>
    public int NumRoots => m_NumRoots;

    /// <summary>Whether the building streaming has been started.</summary>
    public bool IsInited => m_Inited;

    /// <summary>Number of buildings by view id.</summary>
    public int BuildingCount => m_Buildings.Count;

    /// <summary>
    /// Asks for a building from its template path; returns its view id at once, and <paramref name="callback"/>
    /// hears that id once the building has arrived, or 0 when it could not be made.
    /// </summary>
    public int CreateBuilding(
        string templatePath,
        LuaFunction? callback,
        int isRoot,
        byte buildingId,
        byte typeId,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        int viewId = VxUtility.IdGenerater.GenerateIntId();
        var building = new BuildingObject(viewId, isRoot) { Failed = OnLoadFailed };
        m_Buildings[viewId] = building;
        if (isRoot != 0)
        {
            if (!m_Inited)
            {
                BuildingStreamingManager.Instance.Initialize();
                m_Inited = true;
            }
            m_NumRoots++;
        }
        building.Initialize(templatePath, callback, position, rotation, scale, buildingId, typeId);
        building.LoadAsync();
        return viewId;
    }

    void OnLoadFailed(int viewId) => DestroyBuilding(viewId);

    /// <summary>Removes a building; its registered collision, renderers and animation stay until unregistered.</summary>
    public void DestroyBuilding(int viewId)
    {
        if (!m_Buildings.Remove(viewId, out var building))
            return;
        building.Destroy();
        if (building.IsRoot != 0)
            m_NumRoots--;
    }

    /// <summary>Removes every building at once.</summary>
    public void DestroyAllBuilding()
    {
        foreach (var (_, building) in m_Buildings)
            building.Destroy();
        m_Buildings.Clear();
    }

    /// <summary>Destroys every animated building instance.</summary>
    public void DestroyAnimationInstance() =>
        BuildingStreamingManager.Instance.ClearAnimationBuildingInstance();

    /// <summary>Sets the tag that camera rays can filter on.</summary>
    public void SetCustomTag(int viewId, int tag)
    {
        if (m_Buildings.TryGetValue(viewId, out var b))
            b.CustomTag = tag;
    }

    /// <summary>Moves a building.</summary>
    public void SetPosition(int viewId, float x, float y, float z)
    {
        if (m_Buildings.TryGetValue(viewId, out var b))
            b.SetPosition(new Vector3(x, y, z));
    }

    /// <summary>Turns a building to Euler angles in degrees.</summary>
    public void SetRotation(int viewId, float x, float y, float z)
    {
        if (m_Buildings.TryGetValue(viewId, out var b))
            b.SetRotation(new Vector3(x, y, z));
    }

    /// <summary>Switches a building between dynamic (active) and frozen rendering.</summary>
    public void SetActive(int viewId, bool active)
    {
        if (m_Buildings.TryGetValue(viewId, out var b))
            b.SetActive(active);
    }

    /// <summary>Hangs building <paramref name="sourceId"/> under building <paramref name="targetId"/> and view object <paramref name="targetViewId"/>.</summary>
    public void SetParent(int sourceId, int targetId, int targetViewId, bool worldStay)
    {
        if (!m_Buildings.TryGetValue(sourceId, out var source))
        {
            VxLog.Error(
                "GameBuildingManager",
                $"sulbor@GameBuildingManager: source building not found {sourceId}",
                false
            );
            return;
        }
        var view = ViewObjectManager.Instance.GetViewObject(targetViewId) as BaseViewObject;
        m_Buildings.TryGetValue(targetId, out var target);
        source.SetParent(target, view?.GameObject, worldStay);
    }

    /// <summary>Whether <paramref name="pos"/> lies behind the building's front plane; true for an id that is not a building.</summary>
    public bool IsOutSideDoor(Vector3 pos, int buildingViewId)
    {
        if (!m_Buildings.TryGetValue(buildingViewId, out var b))
            return true;
        float theta = b.Rotation.Y * 0.017453292f;
        var front = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
        return Vector3.Dot(pos - b.Position, front) < 0;
    }

    /// <summary>Whether the id is a building.</summary>
    public bool IsBuildingObject(int viewId) => m_Buildings.ContainsKey(viewId);

    /// <summary>The building of a view id, or null.</summary>
    [ScriptHidden]
    public BuildingObject? GetBuilding(int viewId) => m_Buildings.GetValueOrDefault(viewId);

    /// <summary>A building's camera focus point in world space; false (and zeros) for an id that is not one.</summary>
    public bool GetCameraFocusData(
        int viewId,
        out Vector3 worldPos,
        out Vector3 worldNormal,
        out float height
    )
    {
        if (m_Buildings.TryGetValue(viewId, out var b))
            return b.GetCameraFocusData(out worldPos, out worldNormal, out height);
        worldPos = worldNormal = Vector3.Zero;
        height = 0;
        return false;
    }

    /// <summary>Removes every building and fills the hit record pool.</summary>
    public void OnAwake()
    {
        // Animated buildings' templates carry clip players: the field is known before any template loads.
        BuildingTemplates.Register();
        BuildingComponents.Register();
        DestroyAllBuilding();
        FillHitInfos();
        // The camera layer lies below this one: it reaches the buildings through these two hooks.
        GameCameraManager.BuildingFocus = GetCameraFocusData;
        GameCameraManager.MainCameraChanged = camera =>
            BuildingStreamingManager.Instance.MainCamera = camera;
    }

    /// <summary>Nothing to start.</summary>
    public void OnStart() { }

    /// <summary>Runs the building streaming once it has been started.</summary>
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!m_Inited)
            return;
        var streaming = BuildingStreamingManager.Instance;
        // The camera manager hands over its main camera as scripts register it; before that the engine's main
        // camera measures the distances.
        if (!EngineObject.IsAlive(streaming.MainCamera))
            streaming.MainCamera = Camera.Main;
        BuildingStreamingManager.Update?.Invoke();
    }

    /// <summary>Removes every building and clears the registries and shared materials.</summary>
    public void OnReset()
    {
        DestroyAllBuilding();
        ClearPhysicsRegistry();
        ClearRenderRegistry();
        BuildingAssetLoader.Instance.CleanUpAssets();
    }

    /// <summary>
    /// As <see cref="OnReset"/>, and the building streaming is let go: the templates it loaded belong to this
    /// game's resources, which a reboot releases, so the next game starts the streaming afresh.
    /// </summary>
    public void OnDispose()
    {
        OnReset();
        if (m_Inited)
            BuildingStreamingManager.ResetInstance();
        m_Inited = false;
        m_NumRoots = 0;
        GameCameraManager.BuildingFocus = null;
        GameCameraManager.MainCameraChanged = null;
    }
}
