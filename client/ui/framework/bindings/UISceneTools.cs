using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime;

/// <summary>
/// Lets scripts change UI objects without binding: nodes by a slash-separated path below the UI root, and the
/// canvas, canvas scaler and raycaster of a canvas layer. A path or layer that does not resolve does nothing.
/// </summary>
public static class UISceneTools
{
    static Transform? Node(string nodePath) =>
        string.IsNullOrEmpty(nodePath)
            ? null
            : UICanvasLayerManager.Instance.UIRootInstance?.Transform.Find(nodePath);

    public static void SetGraphics(string nodePath, bool active)
    {
        if (Node(nodePath) is not { } node)
            return;
        var graphics = new List<Graphic>();
        node.SceneObject.GetComponentsInChildren(graphics, true);
        foreach (var g in graphics)
            g.Material = active ? null : Graphic.GreyMaterial;
    }

    public static void SetTransformActive(string nodePath, bool active) =>
        Node(nodePath)?.SceneObject.SetActive(active);

    public static void DestroyTransform(string nodePath)
    {
        if (Node(nodePath) is { } node)
            EngineObject.DestroyNow(node.SceneObject);
    }

    public static void SetTextValue(string nodePath, string value)
    {
        if (Node(nodePath)?.SceneObject.GetComponent<Text>() is { } text)
            text.Value = value;
    }

    public static void SetSdfTextValue(string nodePath, string value)
    {
        if (Node(nodePath)?.SceneObject.GetComponent<SdfText>() is { } text)
            text.Value = value;
    }

    public static void SetTransformLocalPosition(string nodePath, float x, float y, float z)
    {
        if (Node(nodePath) is { } node)
            node.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetTransformRotationByEuler(string nodePath, float x, float y, float z)
    {
        if (Node(nodePath) is { } node)
            node.EulerAngles = new Vector3(x, y, z);
    }

    public static void SetTransformScale(string nodePath, float x, float y, float z)
    {
        if (Node(nodePath) is { } node)
            node.LocalScale = new Vector3(x, y, z);
    }

    public static void SetRectTransformAnchorPosition(string nodePath, float x, float y)
    {
        if (Node(nodePath)?.SceneObject.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetRectTransformAnchors(
        string nodePath,
        float xMin,
        float xMax,
        float yMin,
        float yMax
    )
    {
        if (Node(nodePath)?.SceneObject.GetComponent<RectTransform>() is not { } rect)
            return;
        rect.AnchorMin = new Vector2(xMin, yMin);
        rect.AnchorMax = new Vector2(xMax, yMax);
    }

    public static void SetRectTransformPivot(string nodePath, float x, float y)
    {
        if (Node(nodePath)?.SceneObject.GetComponent<RectTransform>() is { } rect)
            rect.Pivot = new Vector2(x, y);
    }

    /// <summary>
    /// Starts a drag on the UI's drag layer: a copy of the node follows the finger there, and the drop targets
    /// receive <paramref name="carried"/>. Nothing happens without a live drag layer.
    /// </summary>
    public static void BeginDrag(string nodePath, PropertyObject? carried)
    {
        var layer = DragAndDropHandler.Instance;
        if (EngineObject.IsAlive(layer) && Node(nodePath) is { } node)
            layer.BeginDrag(node.SceneObject, carried);
    }

    /// <summary>Takes the drag layer's copy away; what the drag carried stays for the drop it ended in.</summary>
    public static void EndDrag()
    {
        var layer = DragAndDropHandler.Instance;
        if (EngineObject.IsAlive(layer))
            layer.EndDrag();
    }

    /// <summary>Whether the drag layer shows a dragged copy now.</summary>
    public static bool IsDragging() =>
        EngineObject.IsAlive(DragAndDropHandler.Instance)
        && DragAndDropHandler.Instance.DragProxy != null;

    public static void SetCanvasEnable(int layer, bool enabled)
    {
        if (UICanvasLayerManager.Instance.GetCanvasComponent<Canvas>((UILayer)layer) is { } canvas)
            canvas.Enabled = enabled;
    }

    /// <summary>The horizontal reference resolution is whole pixels, as scripts pass it.</summary>
    public static void SetCanvasScaler(
        int layer,
        int resolutionX,
        float resolutionY,
        float match,
        float ppu
    )
    {
        if (
            UICanvasLayerManager.Instance.GetCanvasComponent<CanvasScaler>((UILayer)layer)
            is not { } scaler
        )
            return;
        scaler.ReferenceResolution = new Vector2(resolutionX, resolutionY);
        scaler.MatchWidthOrHeight = match;
        scaler.ReferencePixelsPerUnit = ppu;
    }

    public static void SetGraphicRaycasterEnable(int layer, bool enabled)
    {
        if (
            UICanvasLayerManager.Instance.GetCanvasComponent<GraphicRaycaster>((UILayer)layer) is
            { } raycaster
        )
            raycaster.Enabled = enabled;
    }
}
