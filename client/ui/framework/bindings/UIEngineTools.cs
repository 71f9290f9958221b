namespace VxGame.UI.Runtime;

/// <summary>
/// The script-facing UI tools under the names the engine-tools scripts call: the same operations as <see
/// cref="UISceneTools"/> (nodes by a slash-separated path below the UI root, and a canvas layer's canvas, scaler and
/// raycaster), in the order the script binding registers them. A path or layer that does not resolve does nothing.
/// </summary>
public static class UIEngineTools
{
    public static void SetGraphics(string nodePath, bool active) =>
        UISceneTools.SetGraphics(nodePath, active);

    public static void SetTransformActive(string nodePath, bool active) =>
        UISceneTools.SetTransformActive(nodePath, active);

    public static void DestroyTransform(string nodePath) => UISceneTools.DestroyTransform(nodePath);

    public static void SetTextValue(string nodePath, string value) =>
        UISceneTools.SetTextValue(nodePath, value);

    public static void SetSdfTextValue(string nodePath, string value) =>
        UISceneTools.SetSdfTextValue(nodePath, value);

    public static void SetTransformLocalPosition(string nodePath, float x, float y, float z) =>
        UISceneTools.SetTransformLocalPosition(nodePath, x, y, z);

    public static void SetTransformRotationByEuler(string nodePath, float x, float y, float z) =>
        UISceneTools.SetTransformRotationByEuler(nodePath, x, y, z);

    public static void SetTransformScale(string nodePath, float x, float y, float z) =>
        UISceneTools.SetTransformScale(nodePath, x, y, z);

    public static void SetRectNodeAnchorPosition(string nodePath, float x, float y) =>
        UISceneTools.SetRectTransformAnchorPosition(nodePath, x, y);

    public static void SetRectNodeAnchors(
        string nodePath,
        float xMin,
        float xMax,
        float yMin,
        float yMax
    ) => UISceneTools.SetRectTransformAnchors(nodePath, xMin, xMax, yMin, yMax);

    public static void SetRectNodePivot(string nodePath, float x, float y) =>
        UISceneTools.SetRectTransformPivot(nodePath, x, y);

    public static void SetCanvasEnable(int layer, bool enabled) =>
        UISceneTools.SetCanvasEnable(layer, enabled);

    /// <summary>The horizontal reference resolution is whole pixels, the vertical one a float, as scripts pass them.</summary>
    public static void SetScreenScaler(
        int layer,
        int resolutionX,
        float resolutionY,
        float match,
        float ppu
    ) => UISceneTools.SetCanvasScaler(layer, resolutionX, resolutionY, match, ppu);

    public static void SetRaycasterEnable(int layer, bool enabled) =>
        UISceneTools.SetGraphicRaycasterEnable(layer, enabled);
}
