/*
 * Takes a panel from creation to its first showing. Open and Preload record the wanted state and
 * call Load, whose result reaches OnPanelObjectLoaded on both the async and the direct path.
 * MakeObject then builds and binds the object, and OpeningSteps reads PanelState to either show
 * the panel or park it in the hide layer. m_Loading blocks a second request, and m_IsDestroyed
 * makes a late result go straight back to the loader. Scripts hear of the opening through the
 * panel's own dispatcher function or else through the root node's event handler.
 */
using System.Globalization;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// One panel: its id, layer, template, state and the view-model data the scripts fill for it. It loads and
/// instantiates its template, binds it, shows and hides it with sound and clip, and tells the scripts.
/// </summary>
public sealed partial class VxPanel
{
    /// <summary>
    /// These codes are name hashes used in two ways: as keys into DataSource and as the event code
    /// passed to the scripts.
    /// </summary>
    public static readonly int KEY_ON_PANEL_UI_EVENT_CODE = UIRuntimeTools.GetHashCode(
        UIConstant.KEY_ON_PANEL_UI_EVENT
    );
    public static readonly int KEY_ON_PANEL_SHOW_CODE = UIRuntimeTools.GetHashCode(
        UIConstant.KEY_ON_PANEL_SHOW
    );
    public static readonly int KEY_ON_PANEL_CLOSE_CODE = UIRuntimeTools.GetHashCode(
        UIConstant.KEY_ON_PANEL_CLOSE_UI_BY_ID
    );
    public static readonly int KEY_PANEL_DATA_CODE = UIRuntimeTools.GetHashCode(
        UIConstant.KEY_PANEL_DATA
    );
    public static readonly int KEY_ON_PANEL_STATE_CHANGE_CODE = UIRuntimeTools.GetHashCode(
        UIConstant.KEY_ON_PANEL_STATE_CHANGE
    );

    /// <summary>Raised for every state change of a panel that has an object: (object name, shown).</summary>
    public static event Action<string, bool>? OnStateChangeEvent;

    /// <summary>
    /// Exists from construction, so values can be set before the object is loaded; MakeObject binds
    /// it later.
    /// </summary>
    internal readonly BindDataSource DataSource = new();
    /// <summary>
    /// When set, SetParent uses this transform and ignores the parent passed to it.
    /// </summary>
    internal Transform? ParentTransform;
    internal PanelState PanelState;
    internal SceneObject? PanelObject;
    internal Action<VxPanel>? OnPanelOpenAction;
    internal UIPanelDataBinding? PanelDataBinding;
    internal RectTransform? Background;
    internal UIEventHandler? EventDispatcher;
    internal BindingNodeData? RootNodeData;

    Dictionary<int, BindDataSource>? m_LibBindSources;
    /// <summary>
    /// Kept so that Destroy or ReleaseAsset can unload it; both clear it afterwards, which prevents
    /// a second unload.
    /// </summary>
    Template? m_PrefabAsset;
    ClipPlayer? m_Animation;
    Canvas? m_PanelCanvas;
    GraphicRaycaster? m_Raycaster;
    /// <summary>
    /// When the object has one, SetActive hides the panel through alpha and input flags and leaves
    /// the object active.
    /// </summary>
    CanvasGroup? m_FadeGroup;
    /// <summary>
    /// Set by Destroy and never reset, so a closed record cannot build an object from a later load
    /// result.
    /// </summary>
    bool m_IsDestroyed;
    bool m_Loading;
    Dictionary<int, BindingNodeData>? m_NodeDatas;
    Dictionary<int, UIDataSource>? m_SourceDatas;
    readonly Action<int> m_OnNodeDataRemove;
    readonly Action<int> m_OnDataSourceRemove;

    public VxPanel(
        int canvasLayer,
        int panelId,
        string filePath,
        int backType,
        int backAlpha,
        UIEventHandler? eventDispatcher
    )
    {
        CanvasLayer = canvasLayer;
        PanelId = panelId;
        FilePath = filePath;
        // Only backType 1 asks for the dark background. backAlpha is a percentage: 60 becomes 0.6.
        AlphaBackgroud = backType == 1;
        BackAlpha = backAlpha * 0.01f;
        // Both delegates must be set before SetEventHandler below receives them.
        m_OnNodeDataRemove = OnNodeDataRemove;
        m_OnDataSourceRemove = OnDataSourceRemove;
        // Without a dispatcher there is no root node, so CreateNodeData returns null for parent 0
        // and BindAllData does nothing.
        if (eventDispatcher == null)
            return;
        EventDispatcher = eventDispatcher;
        RootNodeData = UIRecyclePool<BindingNodeData>.Get();
        RootNodeData.SetEventHandler(eventDispatcher, m_OnDataSourceRemove, m_OnNodeDataRemove);
    }

    public VxPanel(int canvasLayer, int panelId, string filePath, UIEventHandler? eventDispatcher)
        : this(canvasLayer, panelId, filePath, 0, 0, eventDispatcher) { }

    public Transform? Transform { get; private set; }
    public int CanvasLayer { get; }
    public int PanelId { get; }
    public string FilePath { get; }
    public bool AlphaBackgroud { get; }
    public float BackAlpha { get; }
    public int OrderInLayer { get; set; }
    public bool HasCanvas => m_PanelCanvas != null;
    public bool IsDestroyed => m_IsDestroyed;

    public string GetFilePath() => FilePath;

    public T? GetComponent<T>()
        where T : Component => PanelObject?.GetComponent<T>();

    public void Open(Action<VxPanel>? callback, bool active, bool async)
    {
        OnPanelOpenAction = callback;
        // Read before the overwrite below; otherwise the check for a running preload could not
        // succeed.
        var previous = PanelState;
        PanelState = PanelState.Opened;
        if (PanelObject != null)
        {
            OpeningSteps();
            return;
        }
        // A preload still loading opens the panel when it ends; a failed one left nothing to wait for.
        if (previous == PanelState.Preload && m_Loading)
            return;
        // If a load is already running, Load returns at once and its result will use the callback
        // stored above.
        Load(async);
    }

    public void Preload(bool async)
    {
        PanelState = PanelState.Preload;
        Load(async);
    }

    public void Load(bool async)
    {
        if (PanelObject != null || m_Loading)
            return;
        // Set before the request because the direct path clears it inside this call; setting it
        // afterwards would leave it true and block later loads.
        m_Loading = true;
        if (async)
            UIAssetLoader.Instance.LoadAssetAsync<Template>(
                FilePath,
                OnPanelObjectLoaded,
                "",
                FilePath
            );
        else
            OnPanelObjectLoaded(
                UIAssetLoader.StatusComplete,
                0,
                UIAssetLoader.Instance.LoadAsset<Template>(FilePath, ""),
                FilePath
            );
    }

    /// <summary>
    /// Only asset decides the outcome here; code, resId and arg are not read.
    /// </summary>
    public void OnPanelObjectLoaded(int code, int resId, EngineObject? asset, object? arg)
    {
        m_Loading = false;
        if (m_IsDestroyed)
        {
            // Destroy ran before m_PrefabAsset was set and had nothing to unload, so the asset is
            // returned here.
            if (asset != null)
                UIAssetLoader.Instance.UnloadAsset(asset);
            return;
        }
        if (PanelObject == null && asset != null && !MakeObject(asset))
            return;
        if (PanelObject == null)
            UILog.Error(
                "panel "
                    + PanelId.ToString(CultureInfo.InvariantCulture)
                    + ": "
                    + FilePath
                    + " did not load"
            );
        // Runs after a failed load too, so an open callback can receive a panel whose PanelObject
        // is null.
        OpeningSteps();
    }

    /// <summary>
    /// DestroyPanelObject does not empty these lists, so code that walks them must test each entry
    /// with IsAlive.
    /// </summary>
    readonly List<UINestedCanvas> m_NestedCanvasArray = [];
    readonly List<UISortingGroup> m_SortingGroupArray = [];
    readonly List<UISortingOrder> m_SortingOrderArray = [];

    /// <summary>
    /// Returns false only when the object lacks a UIPanelDataBinding, which stops the opening. An
    /// asset that is no Template gives true with PanelObject still null, so the caller logs the
    /// failed load.
    /// </summary>
    bool MakeObject(EngineObject asset)
    {
        m_PrefabAsset = asset as Template;
        if (m_PrefabAsset == null)
            return true;
        PanelObject = EngineObject.Instantiate(m_PrefabAsset);
        PanelObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        PanelDataBinding = PanelObject.GetComponent<UIPanelDataBinding>();
        if (PanelDataBinding == null)
        {
            UILog.Error(
                "please use UIPanelDataBinding instead of UIDataBinding " + PanelObject.Name
            );
            return false;
        }
        Transform = PanelObject.Transform;
        m_FadeGroup ??= PanelObject.GetComponent<CanvasGroup>();
        PanelObject.GetComponentsInChildren(m_NestedCanvasArray, true);
        PanelObject.GetComponentsInChildren(m_SortingGroupArray, true);
        PanelObject.GetComponentsInChildren(m_SortingOrderArray, true);
        // With panel id 12, "Shop(Clone)" becomes "Shop_12"; OnStateChangeEvent reports this name.
        PanelObject.Name = PanelObject.Name.Replace(
            "(Clone)",
            "_" + PanelId.ToString(CultureInfo.InvariantCulture)
        );
        // Bind connects the data already present; the handlers set next carry later property and
        // list changes to the binding.
        PanelDataBinding.Bind(DataSource, true);
        DataSource.DataSourcePropertyChangeEvent = PanelDataBinding.ChangeHandler;
        DataSource.OnListItemAddDelegate = PanelDataBinding.InvokeListItemAdd;
        DataSource.OnListItemRemoveDelegate = PanelDataBinding.InvokeListItemRemove;
        var libs = new List<UILib>();
        PanelObject.GetComponentsInChildren(libs, true);
        foreach (var lib in libs)
        {
            // Returns the source already filled under this hash, or a new one, so earlier values
            // are kept.
            var source = GetLibDataBase(UIRuntimeTools.GetHashCode(lib.FieldKey ?? ""));
            lib.Bind(source, true);
            source.DataSourcePropertyChangeEvent = lib.ChangeHandler;
        }
        m_Animation = PanelObject.GetComponent<ClipPlayer>();
        return true;
    }

    void OpeningSteps()
    {
        // Open during a preload has already changed the state to Opened, so that load ends in the
        // showing branch. An untouched preload goes to the other one, and SetActive turns its
        // state into Hide when there is an object.
        bool active = PanelState == PanelState.Opened;
        SetActive(active, active);
        if (active)
        {
            CreateBackgroud();
            // The callback runs before OnPanelOpen, so data it fills is included in BindData and
            // is ready when the scripts get the show event.
            OnPanelOpenAction?.Invoke(this);
            OnPanelOpen();
        }
        else
        {
            UICanvasLayerManager
                .Instance.TryGetLayerGroup((int)UILayer.Hide)
                ?.ShowPanelInLayer(this);
            CreateBackgroud();
        }
    }

    /// <summary>
    /// HasCanvas, SetCanvasEnable and ReSetCanvasOrder rely on the canvas given here; MakeObject
    /// does not look for one.
    /// </summary>
    public void InitCanvas(Canvas? canvas) => m_PanelCanvas = canvas;

    public void OnPanelOpen()
    {
        PanelState = PanelState.Opened;
        // Values go out before the show event. In panel mode the method then returns without
        // binding the node tree.
        BindData();
        if (PanelDispatcher(out var dispatcher))
        {
            dispatcher?.InvokeLuaFunction(KEY_ON_PANEL_SHOW_CODE);
            return;
        }
        BindAllData(PanelObject);
        if (RootNodeData?.EventHandler is { } handler)
            handler.Call(KEY_ON_PANEL_SHOW_CODE, RootNodeData.Id);
    }

    /// <summary>Panel mode: the "vxData" source, with its "eventDispatcher" function when it has one.</summary>
    bool PanelDispatcher(out PropertyLuaFunction? dispatcher)
    {
        // The result tells the mode, not whether a function exists: true with a null dispatcher
        // means the source is there but has no function. Callers then notify nobody and do not
        // fall back to the root node.
        dispatcher = null;
        var data = DataSource.GetDataSource(KEY_PANEL_DATA_CODE);
        if (data == null)
            return false;
        dispatcher = (PropertyLuaFunction?)data.GetProperty(KEY_ON_PANEL_UI_EVENT_CODE);
        return true;
    }
}
