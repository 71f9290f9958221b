using System.Globalization;
using System.Numerics;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime;

namespace Game.UI;

/// <summary>
/// The registry of custom controls and their saved layout, with the layout editor that rearranges them. Each
/// saved value is one player preference keyed by the control's object name, the value's name and a suffix; the
/// suffix and the odd spellings are the stored keys, which installed games already hold.
/// </summary>
public partial class UICustomControlManage : UIBehaviour
{
    public const string FIRST_CHOOSE_NAME = "BtnFight";
    public const float SIZE_LARGE_TEMP = 30;
    public const string SAVE_CONST = "@20210717";
    public const string CREAT_NAME = "_CustomControlCreate";
    public const float INIT_SIZE_VALUE = 1;
    public const float INIT_COLOR_ALPHA = 1;

    /// <summary>Every control that woke, in awake order; pruned when the editor opens.</summary>
    public static List<ControlData> controls = [];

    static readonly string[] s_PropNames = ["PosX", "PosY", "Size", "Alpha", "Disable", "IsBind"];
    static readonly HashSet<string> s_ReportedDamage = new(StringComparer.Ordinal);

    public static string GetSaveString(string name, SavePropType type) =>
        string.Concat(name, s_PropNames[(int)type], SAVE_CONST);

    public static float GetSaveFloatValue(string name, SavePropType type, float defaultValue) =>
        Preferences.GetFloat(GetSaveString(name, type), defaultValue);

    public static int GetSaveIntValue(string name, SavePropType type, int defaultValue) =>
        Preferences.GetInt(GetSaveString(name, type), defaultValue);

    public static void SetSaveFloatValue(string name, SavePropType type, float setValue) =>
        Preferences.SetFloat(GetSaveString(name, type), setValue);

    public static void SetSaveIntValue(string name, SavePropType type, int setValue) =>
        Preferences.SetInt(GetSaveString(name, type), setValue);

    /// <summary>A control counts as saved when its x position is.</summary>
    public static bool HasSaved(string name) =>
        Preferences.HasKey(GetSaveString(name, SavePropType.PosX));

    /// <summary>
    /// Whether a control's saved values are ones the editor could have written: finite, scale and alpha in
    /// their slider ranges, and the control's centre on the canvas. A layout that fails is reported once, naming
    /// the preferences file, and the control keeps its layout default.
    /// </summary>
    public static bool SavedLayoutIsSound(string name, Transform control)
    {
        float x = GetSaveFloatValue(name, SavePropType.PosX, 0);
        float y = GetSaveFloatValue(name, SavePropType.PosY, 0);
        string? fault = null;
        if (!float.IsFinite(x) || !float.IsFinite(y))
            fault = "a position that is not a number";
        else if (Saved(name, SavePropType.Size) is { } size && !InRange(size, 0.5f, 3f))
            fault = "a size outside 0.5 to 3";
        else if (Saved(name, SavePropType.Alpha) is { } alpha && !InRange(alpha, 0.1f, 1f))
            fault = "an alpha outside 0.1 to 1";
        else if (!CentreOnCanvas(control, new Vector2(x, y)))
            fault = "a position off the screen";
        if (fault == null)
            return true;
        if (s_ReportedDamage.Add(name))
            EngineLog.Warning(
                $"{Preferences.FilePath}: the saved layout of control \"{name}\" has {fault}; its default applies"
            );
        return false;
    }

    static float? Saved(string name, SavePropType type) =>
        Preferences.HasKey(GetSaveString(name, type))
            ? GetSaveFloatValue(name, type, float.NaN)
            : null;

    // The tolerance keeps values the slider mapping writes (0.1 from 0 x 0.9 + 0.1) inside their range.
    static bool InRange(float v, float min, float max) =>
        float.IsFinite(v) && v >= min - 1e-4f && v <= max + 1e-4f;

    // Where the anchored position would put the control's pivot, tested against the root canvas's rectangle: a
    // control whose pivot leaves the canvas could not be reached to move it back.
    static bool CentreOnCanvas(Transform control, Vector2 anchored)
    {
        var rect = control.SceneObject.GetComponent<RectTransform>();
        var parent = rect?.ParentRectTransform;
        Canvas? canvas = null;
        for (var t = control; t != null && canvas == null; t = t.Parent)
            canvas = t.SceneObject.GetComponent<Canvas>();
        if (rect == null || parent == null || canvas == null)
            return true;
        var root = canvas.RootCanvas.SceneObject.GetComponent<RectTransform>();
        if (root == null || root.Rect.Width <= 0 || root.Rect.Height <= 0)
            return true;
        var now = rect.AnchoredPosition;
        var local = control.LocalPosition + new Vector3(anchored.X - now.X, anchored.Y - now.Y, 0);
        var world = parent.Transform.TransformPoint(local);
        Span<Vector3> corners = stackalloc Vector3[4];
        root.GetWorldCorners(corners);
        float minX = MathF.Min(corners[0].X, corners[2].X),
            maxX = MathF.Max(corners[0].X, corners[2].X);
        float minY = MathF.Min(corners[0].Y, corners[2].Y),
            maxY = MathF.Max(corners[0].Y, corners[2].Y);
        return world.X >= minX - 1
            && world.X <= maxX + 1
            && world.Y >= minY - 1
            && world.Y <= maxY + 1;
    }

    /// <summary>Opens the panel of a UI part through the script function the editor was given.</summary>
    public static void OpenUI(int id) => OpenUIFunction?.Call(id);

    public static void CloseUI(int id) => CloseUIFunction?.Call(id);

    /// <summary>Re-applies the fade of the first living control whose name has this hash.</summary>
    public static void ResponseInitColor(int nameHashCode)
    {
        for (int i = 0; i < controls.Count; i++)
        {
            var data = controls[i];
            if (data.nameHash != nameHashCode || !EngineObject.IsAlive(data.controlBody))
                continue;
            if (data.Control is { } control)
                control.ChangeImageColor(control.setColor);
            return;
        }
    }

    /// <summary>Forgets every control and the editor's state, as a new process starts.</summary>
    public static void ResetStatics()
    {
        controls = [];
        FIRST_CHOOSE_INDEX = 3;
        selectTarget = null;
        selectTargetRealSelf = null;
        s_SelectdControl = null;
        OpenUIFunction = null;
        CloseUIFunction = null;
        parentTransformTarget = null;
        needChangeSelect = false;
        needResetData = false;
        needUpdateFrame = false;
        Instance = null;
        s_ReportedDamage.Clear();
    }

    internal static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
}
