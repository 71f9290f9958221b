using System.Numerics;
using System.Reflection;
using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// The UI root with one canvas for each layer, drawn in the layers' order; hidden layers take no input.
/// </summary>
public sealed class UICanvasLayerManager : UISingleton<UICanvasLayerManager>
{
    // Each layer's canvases sort within a band of this many orders above the layer's base.
    internal const int LayerBand = 1000;

    readonly Dictionary<int, UILayerGroup> m_Groups = [];
    readonly Dictionary<int, List<Transform>> m_SubPanelParents = [];
    static readonly UILayer[] s_CanvasLayers = BuildCanvasLayers();

    /// <summary>The camera that draws the UI; screen positions of elements are measured with it.</summary>
    public Camera? UICamera { get; set; }

    public SceneObject? UIRootInstance { get; private set; }

    /// <summary>The layers in drawing order, back to front.</summary>
    public static IReadOnlyList<UILayer> CanvasLayers => s_CanvasLayers;

    static UILayer[] BuildCanvasLayers()
    {
        var layers = new UILayer[12];
        foreach (var field in typeof(UILayer).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            int order = field.GetCustomAttribute<LayerOrderAttribute>()!.Order;
            if (order > 0)
                layers[order - 1] = (UILayer)field.GetValue(null)!;
        }
        return layers;
    }

    public static int OrderOf(UILayer layer) =>
        typeof(UILayer)
            .GetField(layer.ToString())!
            .GetCustomAttribute<LayerOrderAttribute>()!
            .Order;

    /// <summary>Builds the UI root and one layer group per layer.</summary>
    public override void Start()
    {
        if (UIRootInstance != null)
            return;
        UIRootInstance = new SceneObject("UIRoot");
        SceneObject.KeepAlive(UIRootInstance);
        foreach (var layer in s_CanvasLayers)
        {
            var so = new SceneObject(layer.ToString());
            so.Transform.SetParent(UIRootInstance.Transform, false);
            Canvas? canvas = null;
            // The parking and part layers have no canvas of their own.
            if (layer is not (UILayer.Hide or UILayer.Part))
            {
                canvas = so.AddComponent<Canvas>();
                canvas.SortingOrder = OrderOf(layer) * LayerBand;
                canvas.PlaneDistance = 100f;
                var scaler = so.AddComponent<CanvasScaler>();
                scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
                scaler.ReferenceResolution = UIManager.Instance.CanvasResolution;
                so.AddComponent<GraphicRaycaster>();
            }
            else
            {
                var rect = so.AddComponent<RectTransform>();
                rect.SetLayout(
                    Vector2.Zero,
                    Vector2.One,
                    new Vector2(0.5f, 0.5f),
                    Vector2.Zero,
                    Vector2.Zero
                );
            }
            m_Groups[(int)layer] = new UILayerGroup(layer, so.Transform, canvas);
        }
        FitLayers();
    }

    /// <summary>Scales every layer canvas to the design resolution, by height on screens at least as wide as it, else by width.</summary>
    public void FitLayers()
    {
        float match = UIScreenAdapter.GetAdaptRate();
        foreach (var group in m_Groups.Values)
        {
            var scaler = group.Canvas?.SceneObject.GetComponent<CanvasScaler>();
            if (scaler == null)
                continue;
            scaler.ReferenceResolution = UIManager.Instance.CanvasResolution;
            scaler.MatchWidthOrHeight = match;
        }
    }

    public UILayerGroup? GetLayerGroup(int layer)
    {
        if (m_Groups.TryGetValue(layer, out var group))
            return group;
        UILog.Error("not exist layer = " + layer);
        return null;
    }

    internal bool HasGroup(int layer) => m_Groups.ContainsKey(layer);

    /// <summary>The image that shows the world camera's render target, once <see cref="SetMainCameraRT"/> found it.</summary>
    public RawImage? MainCameraRawImage { get; private set; }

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

    public Canvas? GetCanvasComponent(int layer) =>
        m_Groups.TryGetValue(layer, out var g) ? g.Canvas : null;

    public void RegisterSubPanelParent(int panelId, Transform parent)
    {
        if (!m_SubPanelParents.TryGetValue(panelId, out var list))
            m_SubPanelParents[panelId] = list = [];
        list.Add(parent);
    }

    public void UnRegisterSubPanelParent(int panelId, Transform parent)
    {
        if (!m_SubPanelParents.TryGetValue(panelId, out var list))
            return;
        list.Remove(parent);
        if (list.Count == 0)
            m_SubPanelParents.Remove(panelId);
    }

    internal Transform? SubPanelParent(int panelId) =>
        m_SubPanelParents.TryGetValue(panelId, out var list) && list.Count > 0 ? list[^1] : null;

    public override void Reset()
    {
        if (UIRootInstance != null && EngineObject.IsAlive(UIRootInstance))
            EngineObject.DestroyNow(UIRootInstance);
        UIRootInstance = null;
        MainCameraRawImage = null;
        m_Groups.Clear();
        m_SubPanelParents.Clear();
    }

    public override void Dispose() => Reset();
}
