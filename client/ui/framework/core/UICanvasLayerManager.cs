using System.Numerics;
using System.Reflection;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// The UI root with one canvas for each layer, cloned from the root's template canvas and drawn in the layers'
/// order, a hundred sorting orders apart; hidden layers take no input.
/// </summary>
public sealed class UICanvasLayerManager : UISingleton<UICanvasLayerManager>
{
    /// <summary>The object template of the UI root, without the template extension.</summary>
    public const string UIRootPath = "GUI/UIRoot";

    /// <summary>The sorting orders between one layer's canvas and the next.</summary>
    public const int LayerSortingStep = 100;

    readonly Dictionary<int, RectTransform> m_LayerCanvasRectTrans = [];
    readonly Dictionary<int, List<Transform>> m_SubPanelParents = [];
    Canvas? m_CanvasPool;
    Template? m_UIRootAsset;

    /// <summary>The camera that draws the UI; screen positions of elements are measured with it. None for overlay canvases.</summary>
    public Camera? UICamera { get; set; }

    public SceneObject? UIRootInstance { get; private set; }

    /// <summary>The layers in drawing order, back to front: entry i holds the layer whose order is i + 1.</summary>
    public UILayer[] CanvasLayers { get; private set; } = [];

    /// <summary>Each layer's group, by layer number; made by <see cref="Start"/>, none after <see cref="Reset"/>.</summary>
    public Dictionary<int, UILayerGroup>? CanvasLayerMap { get; set; }

    /// <summary>The image that shows the world camera's render target, once <see cref="SetMainCameraRT"/> found it.</summary>
    public RawImage? MainCameraRawImage { get; private set; }

    /// <summary>A layer's drawing position, 1 drawn first; 0 and below for the bounds that have no canvas.</summary>
    public static int OrderOf(UILayer layer) =>
        typeof(UILayer).GetField(layer.ToString())?.GetCustomAttribute<LayerOrderAttribute>()?.Order
        ?? 0;

    /// <summary>The sorting order of a layer's canvas: 1 for the first drawn, a hundred more for each after it.</summary>
    public static int SortingOrderOf(UILayer layer) => 1 + LayerSortingStep * (OrderOf(layer) - 1);

    /// <summary>Builds the UI root and one layer group per layer.</summary>
    public override void Start()
    {
        CanvasLayerMap ??= [];
        SetLayersRange(typeof(UILayer));
        InitLayers();
    }

    /// <summary>Rebuilds <see cref="CanvasLayers"/> from the constants of a layer enumeration and their drawing orders.</summary>
    public void SetLayersRange(Type layerType)
    {
        var fields = layerType.GetFields(BindingFlags.Public | BindingFlags.Static);
        // The two bounds (order 0 and below) get no canvas.
        var layers = new UILayer[Math.Max(0, fields.Length - 2)];
        foreach (var field in fields)
        {
            int order = field.GetCustomAttribute<LayerOrderAttribute>()?.Order ?? 0;
            if (order > 0 && order <= layers.Length)
                layers[order - 1] = (UILayer)Convert.ToInt32(field.GetValue(null));
        }
        CanvasLayers = layers;
    }

    void InitLayers()
    {
        if (UIRootInstance != null && EngineObject.IsAlive(UIRootInstance))
            return;
        var root = SceneObject.Find("UIRoot");
        // The start-up root shares the name but carries only the start-up canvases: the layers' template, the
        // canvas named "Canvas", and the camera then come from the UI's own root template, moved under it.
        if (root == null || TemplateCanvas(root) == null)
        {
            m_UIRootAsset = UIAssetLoader.Instance.LoadAsset<Template>(
                UIRootPath + TemplateAssets.Extension
            );
            if (m_UIRootAsset == null)
                return;
            var loaded = EngineObject.Instantiate(m_UIRootAsset);
            loaded.Transform.Position = Vector3.Zero;
            loaded.Transform.Rotation = Quaternion.Identity;
            loaded.Name = "UIRoot";
            if (root == null)
                root = loaded;
            else
            {
                while (loaded.Transform.ChildCount > 0)
                    loaded.Transform.GetChild(0).SetParent(root.Transform, false);
                EngineObject.DestroyNow(loaded);
            }
        }
        UIRootInstance = root;
        SceneObject.KeepAlive(root);
        m_CanvasPool = TemplateCanvas(root);
        UICamera = root.GetComponentInChildren<Camera>(true);
        if (m_CanvasPool == null)
        {
            UILog.Error("UIRoot has no canvas named \"Canvas\": no layers");
            return;
        }
        for (int i = 0; i < CanvasLayers.Length; i++)
        {
            var layer = CanvasLayers[i];
            int sortingOrder = 1 + LayerSortingStep * i;
            var clone = EngineObject.Instantiate(m_CanvasPool.SceneObject, root.Transform);
            clone.SetActive(true);
            clone.Transform.LocalPosition = Vector3.Zero;
            clone.Transform.LocalScale = Vector3.One;
            clone.Transform.LocalRotation = Quaternion.Identity;
            var canvas = clone.GetComponent<Canvas>()!;
            canvas.SortingOrder = sortingOrder;
            canvas.SortingLayerName = SortingLayer.UiName;
            var rect = clone.GetComponent<RectTransform>();
            var group = new UILayerGroup(canvas, (int)layer, i, sortingOrder);
            CanvasLayerMap![(int)layer] = group;
            if (rect != null)
                m_LayerCanvasRectTrans[(int)layer] = rect;
        }
        EngineObject.DestroyNow(m_CanvasPool.SceneObject);
        m_CanvasPool = null;
        FitLayers();
    }

    static Canvas? TemplateCanvas(SceneObject root) =>
        root.Transform.Find("Canvas")?.SceneObject.GetComponent<Canvas>();

    /// <summary>Scales every layer canvas to the design resolution, by height on screens at least as wide as it, else by width.</summary>
    public void FitLayers()
    {
        if (CanvasLayerMap == null)
            return;
        foreach (var group in CanvasLayerMap.Values)
            group.FitToScreen();
    }

    /// <summary>A layer's group; null, logged, when the layer has none.</summary>
    public UILayerGroup? TryGetLayerGroup(int layer)
    {
        if (CanvasLayerMap == null)
            return null;
        if (CanvasLayerMap.TryGetValue(layer, out var group))
            return group;
        UILog.Error("not exist layer = " + layer);
        return null;
    }

    internal bool HasGroup(int layer) => CanvasLayerMap?.ContainsKey(layer) == true;

    /// <summary>
    /// A component of the layer's canvas object (its canvas, scaler, hit tester, canvas group, rectangle or
    /// transform); null when the layer has no object or no such component.
    /// </summary>
    public T? GetCanvasComponent<T>(UILayer layer)
        where T : Component
    {
        if (CanvasLayerMap == null || !CanvasLayerMap.TryGetValue((int)layer, out var group))
            return null;
        var transform = group.GetCanvasTransform();
        return EngineObject.IsAlive(transform) ? transform.SceneObject.GetComponent<T>() : null;
    }

    /// <summary>The canvas of a layer by its number, or null; the form the game's UI manager calls.</summary>
    public Canvas? GetCanvasComponent(int layer) => GetCanvasComponent<Canvas>((UILayer)layer);

    /// <summary>The rectangle of a layer's canvas, or null.</summary>
    public RectTransform? GetLayerCanvasRectTrans(UILayer layer) =>
        m_LayerCanvasRectTrans.TryGetValue((int)layer, out var rect) ? rect : null;

    /// <summary>Shows a render target in the image at a path below the UI root; nothing when no node has that path.</summary>
    public void SetMainCameraRT(string uiPath, Texture2D? rtTexture)
    {
        if (UIRootInstance == null || UIRootInstance.Transform.Find(uiPath) is not { } node)
            return;
        MainCameraRawImage = node.SceneObject.GetComponent<RawImage>();
        if (MainCameraRawImage == null)
            return;
        MainCameraRawImage.Texture = rtTexture;
        MainCameraRawImage.Enabled = true;
    }

    /// <summary>Places the panel's content under <paramref name="transform"/> instead of its layer, until unregistered.</summary>
    public void RegisterSubPanelParent(int panelId, Transform transform)
    {
        if (!m_SubPanelParents.TryGetValue(panelId, out var list))
            m_SubPanelParents[panelId] = list = new List<Transform>(1);
        list.Add(transform);
    }

    public void UnRegisterSubPanelParent(int panelId, Transform transform)
    {
        if (!m_SubPanelParents.TryGetValue(panelId, out var list))
            return;
        list.Remove(transform);
        if (list.Count == 0)
            m_SubPanelParents.Remove(panelId);
    }

    /// <summary>The most recently registered sub-panel parent of a panel still registered, or null.</summary>
    public Transform? TryGetPanelTransformParent(int panelId)
    {
        if (!m_SubPanelParents.TryGetValue(panelId, out var list))
            return null;
        // A parent destroyed without unregistering (its scene went) cannot take the panel.
        for (int i = list.Count - 1; i >= 0; i--)
            if (EngineObject.IsAlive(list[i]))
                return list[i];
        return null;
    }

    /// <summary>Destroys the UI root and its layers and returns the root's template; the sub-panel parents stay.</summary>
    public override void Reset()
    {
        CanvasLayerMap?.Clear();
        CanvasLayerMap = null;
        MainCameraRawImage = null;
        if (UIRootInstance != null && EngineObject.IsAlive(UIRootInstance))
            EngineObject.DestroyNow(UIRootInstance);
        UIRootInstance = null;
        UICamera = null;
        if (m_UIRootAsset != null)
            UIAssetLoader.Instance.UnloadAsset(m_UIRootAsset);
        m_UIRootAsset = null;
        m_LayerCanvasRectTrans.Clear();
    }

    public override void Dispose()
    {
        Reset();
        m_SubPanelParents.Clear();
    }
}
