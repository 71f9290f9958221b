/*
 * Keeps tables that lead from a view id to the engine components of that camera's rig: the camera,
 * its brain, its state-driven camera, the collider and the named virtual cameras. RegisterCamera
 * fills the tables by searching the view object's scene tree, and the lookups, switches and pose
 * queries read them, so an id must be registered before they find anything. The main camera is
 * also held in fields of its own, which registering and unregistering update by comparing with
 * m_MainCameraViewId. Engine objects can die while still in a table, so the component lookups
 * check for that and answer null.
 */
using System.Numerics;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.Log;

namespace ViDizurevoz.CameraManagement;

/// <summary>
/// The one owner of the game's cameras. A camera is named by the view id of the view object that carries it; a
/// virtual camera of its rig by the path of scene object names below the rig's state-driven camera, joined with "_".
/// </summary>
[ScriptBound]
public partial class CameraManager
    : BaseManager<CameraManager>,
        IGameManager,
        IUpdater,
        ViDizurevoz.Utility.IScreenCameras
{
    protected const string Module = "CameraManager";

    /// <summary>
    /// Zero stands for no main camera. RegisterCamera and UnregisterCamera compare their id with
    /// this one to decide whether the two fields below change as well.
    /// </summary>
    protected int m_MainCameraViewId;
    protected Camera? m_MainCamera;
    protected AbstractViewObject? m_MainCameraVO;
    protected CameraRotationInfo m_MainCameraTargetRotationInfo = new();
    protected int m_UIModelCameraViewId;
    /// <summary>
    /// This table and the four after it share the view id as key. The 2 is a starting capacity, not
    /// a limit.
    /// </summary>
    protected readonly Dictionary<int, Camera> m_Cameras = new(2);
    protected readonly Dictionary<int, CameraBrain> m_CameraBrains = new(2);
    protected readonly Dictionary<int, StateDrivenCamera> m_StateDrivenCameras = new(2);
    /// <summary>
    /// A rig with a state-driven camera but no collider has an entry holding null; a rig without a
    /// state-driven camera has no entry.
    /// </summary>
    protected readonly Dictionary<int, CameraCollider?> m_CameraColliders = new(2);
    protected readonly Dictionary<int, Dictionary<string, VirtualCameraBase>> m_ChildCameras = new(
        2
    );
    protected float m_RecordYawAxisValue;
    protected float m_RecordPitchAxisValue;
    protected int m_TargetViewId;
    /// <summary>
    /// Zero means that no camera has priority, and GetPriorityCamera then answers with the main
    /// one.
    /// </summary>
    protected int m_PriorityViewId;

    [ScriptHidden]
    public CameraManager() { }

    /// <summary>
    /// The one camera manager. Asked here first, it is still made as the game's class, so that the game's accessor
    /// never finds a framework-only manager in the slot.
    /// </summary>
    public static new CameraManager Instance => Game.CameraManagement.GameCameraManager.Instance;

    // ---- life cycle ----

    public virtual void OnAwake()
    {
        // Code that knows only the IScreenCameras interface can reach this manager through the
        // static member set here.
        ViDizurevoz.Utility.AdapterUtils.Cameras = this;
        m_MainCameraViewId = 0;
        m_MainCameraTargetRotationInfo = new CameraRotationInfo();
    }

    public virtual void OnStart() { }

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public virtual void OnReset()
    {
        // Runs before the tables are emptied, while cameras can still be looked up by view id.
        ReleaseMadeTargets();
        m_MainCameraViewId = 0;
        m_UIModelCameraViewId = 0;
        m_TargetViewId = 0;
        m_Cameras.Clear();
        m_CameraBrains.Clear();
        m_StateDrivenCameras.Clear();
        m_CameraColliders.Clear();
        m_ChildCameras.Clear();
    }

    public virtual void OnDispose() => OnReset();

    /// <summary>Updates once every active brain set to manual update; the camera core system calls it in the late update.</summary>
    [ScriptHidden]
    public void CustomUpdate()
    {
        // This enumerates the table itself, so a ManualUpdate must not lead to a new brain being
        // registered: adding a key makes the next step of the enumeration throw.
        foreach (var brain in m_CameraBrains.Values)
        {
            if (
                !EngineObject.IsAlive(brain)
                || !brain.IsActiveAndEnabled
                || brain.UpdateMethod != BrainUpdateMethod.ManualUpdate
            )
                continue;
            brain.ManualUpdate();
        }
    }

    // ---- registration ----

    public virtual void RegisterCamera(int cameraViewId)
    {
        // Both error paths return before any table is touched, so a failed registration leaves an
        // earlier one under the same id as it was.
        var vo = ViewObjectManager.Instance.GetViewObject(cameraViewId) as BaseViewObject;
        if (vo is null || !EngineObject.IsAlive(vo.GameObject))
        {
            Log.Error(Module, $"No camera viewObject found, {cameraViewId}", false);
            return;
        }
        var root = vo.GameObject!;
        var camera = root.GetComponentInChildren<Camera>(true);
        if (camera is null)
        {
            Log.Error(Module, $"No <Camera> component found, {cameraViewId}", false);
            return;
        }
        m_Cameras[cameraViewId] = camera;
        var children = new Dictionary<string, VirtualCameraBase>(2, StringComparer.Ordinal);
        // The empty table must be stored before CacheChildCamera runs, because that method looks
        // it up by view id and returns at once without one. Registering an id again starts from a
        // fresh table, so names of the earlier rig do not linger.
        m_ChildCameras[cameraViewId] = children;
        var brain = root.GetComponentInChildren<CameraBrain>(true);
        // An id can be registered again with a different rig. A missing component therefore
        // removes the old entry, or CustomUpdate would go on driving the previous rig's brain.
        if (brain is not null)
            m_CameraBrains[cameraViewId] = brain;
        else
            m_CameraBrains.Remove(cameraViewId);
        var stateDriven = root.GetComponentInChildren<StateDrivenCamera>(true);
        if (stateDriven is not null)
        {
            m_StateDrivenCameras[cameraViewId] = stateDriven;
            m_CameraColliders[cameraViewId] =
                stateDriven.SceneObject.GetComponent<CameraCollider>();
            CacheChildCamera(stateDriven.Transform, "", cameraViewId);
        }
        else
        {
            m_StateDrivenCameras.Remove(cameraViewId);
            m_CameraColliders.Remove(cameraViewId);
        }
        // Holds when RegisterMainCamera has set the id beforehand, and also when the main camera's
        // id is registered again directly, which refreshes both fields.
        if (cameraViewId == m_MainCameraViewId)
        {
            m_MainCamera = camera;
            m_MainCameraVO = vo;
        }
    }

    /// <summary>Files every virtual camera below <paramref name="root"/> under its path of names joined with "_".</summary>
    [ScriptHidden]
    public void CacheChildCamera(Transform root, string preName, int cameraViewId)
    {
        if (!m_ChildCameras.TryGetValue(cameraViewId, out var children))
            return;
        // Depth first, and each object adds its name to the path whether or not it carries a
        // virtual camera. A child "Run" with a child "Near" gives the keys "Run" and "Run_Near".
        // The starting root is not filed itself, and of two cameras with the same path the later
        // one stays.
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            string key = preName + child.SceneObject.Name;
            var camera = child.SceneObject.GetComponent<VirtualCameraBase>();
            if (camera is not null)
                children[key] = camera;
            CacheChildCamera(child, key + "_", cameraViewId);
        }
    }

    public virtual void UnregisterCamera(int cameraViewId)
    {
        m_Cameras.Remove(cameraViewId);
        m_CameraBrains.Remove(cameraViewId);
        m_StateDrivenCameras.Remove(cameraViewId);
        m_CameraColliders.Remove(cameraViewId);
        m_ChildCameras.Remove(cameraViewId);
        // The id itself is kept, so registering the same view id again makes it the main camera
        // once more.
        if (cameraViewId == m_MainCameraViewId)
        {
            m_MainCamera = null;
            m_MainCameraVO = null;
        }
    }

    public virtual void RegisterMainCamera(int cameraViewId)
    {
        // The id must be set first: RegisterCamera compares against it to fill the main camera
        // fields. A failed registration still leaves the id set.
        m_MainCameraViewId = cameraViewId;
        RegisterCamera(cameraViewId);
    }

    public virtual void UnregisterMainCamera(int cameraViewId)
    {
        // The reverse order of registering: the id has to be in place while UnregisterCamera runs,
        // or the main camera fields would keep their old values.
        UnregisterCamera(cameraViewId);
        m_MainCameraViewId = 0;
    }

    public void RegisterUIModelCamera(int cameraViewId)
    {
        m_UIModelCameraViewId = cameraViewId;
        RegisterCamera(cameraViewId);
        // Looked up after registering, because the lookup reads the table filled there. It passes
        // null when no live camera is on record for the id.
        UseUIModelRenderer(GetCamera(cameraViewId));
    }

    public void UnregisterUIModelCamera(int cameraViewId)
    {
        m_UIModelCameraViewId = 0;
        UnregisterCamera(cameraViewId);
    }

    // ---- lookups ----

    [ScriptHidden]
    public AbstractViewObject? GetMainCameraVo() => m_MainCameraVO;

    [ScriptHidden]
    public Camera? GetMainCamera() => EngineObject.IsAlive(m_MainCamera) ? m_MainCamera : null;

    public int GetMainCameraViewId() => m_MainCameraViewId;

    public int GetUIModelCameraViewId() => m_UIModelCameraViewId;

    [ScriptHidden]
    public CameraRotationInfo GetMainCameraTargetRotationInfo() => m_MainCameraTargetRotationInfo;

    [ScriptHidden]
    public AbstractViewObject? GetUIModelCameraVo() =>
        ViewObjectManager.Instance.GetViewObject(m_UIModelCameraViewId);

    [ScriptHidden]
    public Camera? GetCamera(int cameraViewId)
    {
        // The main camera's own field wins while it is filled; other ids, or a main id whose field
        // is still empty, go through the table.
        var camera =
            cameraViewId == m_MainCameraViewId && m_MainCamera is not null
                ? m_MainCamera
                : m_Cameras.GetValueOrDefault(cameraViewId);
        return EngineObject.IsAlive(camera) ? camera : null;
    }

    /// <summary>
    /// Falls back to the main camera when the priority id is zero or not registered. An id that is
    /// registered but whose camera has died gives null, not the main camera.
    /// </summary>
    [ScriptHidden]
    public Camera? GetPriorityCamera() =>
        m_PriorityViewId != 0 && m_Cameras.ContainsKey(m_PriorityViewId)
            ? GetCamera(m_PriorityViewId)
            : GetMainCamera();

    public void setPriorityCamera(int cameraViewId) => m_PriorityViewId = cameraViewId;

    [ScriptHidden]
    public StateDrivenCamera? GetStateDrivenCamera(int cameraViewId) =>
        Alive(m_StateDrivenCameras.GetValueOrDefault(cameraViewId));

    [ScriptHidden]
    public CameraBrain? GetCameraBrain(int cameraViewId) =>
        Alive(m_CameraBrains.GetValueOrDefault(cameraViewId));

    [ScriptHidden]
    public CameraCollider? GetCameraCollider(int cameraViewId) =>
        Alive(m_CameraColliders.GetValueOrDefault(cameraViewId));

    [ScriptHidden]
    public VirtualCameraBase? GetChildCamera(int cameraViewId, string childCameraName) =>
        m_ChildCameras.TryGetValue(cameraViewId, out var children)
            ? Alive(children.GetValueOrDefault(childCameraName))
            : null;

    [ScriptHidden]
    public Transform? GetCameraTransform(int cameraViewId) => GetCamera(cameraViewId)?.Transform;

    /// <summary>
    /// Zero is also a real position, so the result alone does not tell a missing camera from one at
    /// the origin.
    /// </summary>
    public virtual Vector3 GetCameraPosition(int cameraViewId) =>
        GetCamera(cameraViewId)?.Transform.Position ?? Vector3.Zero;

    public Vector3 GetCameraRotation(int cameraViewId) =>
        GetCamera(cameraViewId)?.Transform.EulerAngles ?? Vector3.Zero;

    /// <summary>The camera's forward vector; (1, 1, 1) for an unknown camera, which callers recognise.</summary>
    public Vector3 GetForward(int cameraViewId) =>
        GetCamera(cameraViewId)?.Transform.Forward ?? Vector3.One;

    [ScriptHidden]
    public AbstractViewObject? GetTargetFollowVO() =>
        ViewObjectManager.Instance.GetViewObject(m_TargetViewId) as BaseViewObject;

    [ScriptHidden]
    public Transform? GetStateDrivenCameraLookAt(int cameraViewId) =>
        GetStateDrivenCamera(cameraViewId)?.LiveChild?.LookAt;

    /// <summary>
    /// The depth along the view direction, not the straight distance. With the camera at the origin
    /// and a forward of (0, 0, 1), a target at (3, 0, 4) gives 4, although it is 5 away. A target
    /// behind the camera gives a negative number, and a missing camera gives 0.
    /// </summary>
    public float CalcFocusDistance(int cameraViewId, Vector3 targetPos)
    {
        var camera = GetCamera(cameraViewId);
        return camera is null
            ? 0f
            : Vector3.Dot(targetPos - camera.Transform.Position, camera.Transform.Forward);
    }

    /// <summary>
    /// Turns a dead object into a real null, so that callers can rely on "?." and "is not null".
    /// </summary>
    protected static T? Alive<T>(T? o)
        where T : EngineObject => EngineObject.IsAlive(o) ? o : null;

    // ---- cameras and brains ----

    public void SetCameraActive(int cameraViewId, bool active)
    {
        var camera = GetCamera(cameraViewId);
        if (camera is not null)
            camera.Enabled = active;
    }

    public bool GetCameraActive(int cameraViewId) => GetCamera(cameraViewId)?.Enabled ?? false;

    public void SetMainCameraActive(bool active)
    {
        var camera = GetMainCamera();
        if (camera is not null)
            camera.Enabled = active;
    }

    public void SetActiveBrain(int cameraViewId, bool disableOthers)
    {
        EnableAmong(m_StateDrivenCameras, cameraViewId, disableOthers);
        EnableAmong(m_CameraBrains, cameraViewId, disableOthers);
    }

    /// <summary>
    /// With the keys 1, 2 and 3 and the id 2, disableOthers leaves just 2 enabled; without it, 2 is
    /// enabled and the others keep their setting. If the id is not in the table, disableOthers
    /// switches off every live entry.
    /// </summary>
    static void EnableAmong<T>(Dictionary<int, T> map, int id, bool disableOthers)
        where T : Behaviour
    {
        foreach (var (key, behaviour) in map)
        {
            if (!EngineObject.IsAlive(behaviour))
                continue;
            if (key == id)
            {
                behaviour.Enabled = true;
                // Keys are unique, so nothing is left to do once the entry is found, unless the
                // others must still be visited.
                if (!disableOthers)
                    return;
            }
            else if (disableOthers)
                behaviour.Enabled = false;
        }
    }

    public void SetBrainEnable(int cameraViewId, bool enable)
    {
        var sd = GetStateDrivenCamera(cameraViewId);
        if (sd is not null)
            sd.Enabled = enable;
        var brain = GetCameraBrain(cameraViewId);
        if (brain is not null)
            brain.Enabled = enable;
    }

    [ScriptHidden]
    public void SetCameraBrainUpdateMethod(int cameraViewId, int method)
    {
        // The method arrives as a plain number; one that names no BrainUpdateMethod is ignored and
        // the brain keeps its setting.
        var brain = GetCameraBrain(cameraViewId);
        if (brain is not null && Enum.IsDefined((BrainUpdateMethod)method))
            brain.UpdateMethod = (BrainUpdateMethod)method;
    }

    /// <summary>Gives the source camera the destination camera's pose (the source moves), and its "Empty" child too.</summary>
    public void CopyCamera(int srcCameraViewId, int destCameraViewId)
    {
        var src = GetCamera(srcCameraViewId);
        var dest = GetCamera(destCameraViewId);
        if (src is null || dest is null)
            return;
        // The pose is read in full before anything moves, so both targets get the same values even
        // if moving the source affects the destination.
        var position = dest.Transform.Position;
        var rotation = dest.Transform.Rotation;
        src.Transform.SetPositionAndRotation(position, rotation);
        // Follows the camera's own move, so that the child ends at this pose even if that move
        // carried it along. The key "Empty" matches only a direct child of the state-driven
        // camera.
        GetChildCamera(srcCameraViewId, "Empty")
            ?.Transform.SetPositionAndRotation(position, rotation);
    }
}
