using System.Numerics;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// Controls that <c>OnGUI</c> callbacks draw by calling, anew each pass, on a canvas above every game panel:
/// rectangles are in screen pixels from the top left. The canvas objects behind the calls are made once and reused;
/// what a pass does not draw again leaves the screen at its end, so with the callbacks switched off
/// (<see cref="GuiCallbacks.Enabled"/>) nothing of them shows.
/// </summary>
public static class ImmediateGui
{
    /// <summary>The sorting order of the canvas: above the developer tools' overlays.</summary>
    public const int SortingOrder = 32500;

    static readonly List<GuiSlot> s_Slots = [];
    static readonly Action s_Begin = Begin;
    static readonly Action s_End = End;
    static SceneObject? s_Root;
    static int s_Used;
    static int s_LastPass;

    /// <summary>The controls the last finished pass drew.</summary>
    public static int DrawnLastPass => s_LastPass;

    /// <summary>A filled box with its text in the upper left; a clear <paramref name="background"/> draws text only.</summary>
    public static void Box(
        Rect rect,
        string text,
        Color background,
        Color textColor,
        int fontSize = 14
    )
    {
        var slot = NextSlot();
        slot.Show(rect, text, fontSize, textColor);
        slot.Back.Enabled = background.A > 0f;
        if (slot.Back.Color != background)
            slot.Back.Color = background;
    }

    /// <summary>Text without a background.</summary>
    public static void Label(Rect rect, string text, Color color, int fontSize = 14) =>
        Box(rect, text, new Color(0f, 0f, 0f, 0f), color, fontSize);

    static GuiSlot NextSlot()
    {
        if (!EngineObject.IsAlive(s_Root))
            CreateRoot();
        var slot = s_Used < s_Slots.Count ? s_Slots[s_Used] : NewSlot();
        s_Used++;
        return slot;
    }

    static void CreateRoot()
    {
        s_Slots.Clear();
        s_Used = 0;
        s_Root = new SceneObject("ImmediateGui");
        SceneObject.KeepAlive(s_Root);
        var canvas = s_Root.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer.UiName;
        canvas.SortingOrder = SortingOrder;
        GuiCallbacks.PassBegan += s_Begin;
        GuiCallbacks.PassEnded += s_End;
    }

    static void Begin() => s_Used = 0;

    static void End()
    {
        for (int i = s_Used; i < s_Slots.Count; i++)
            s_Slots[i].Hide();
        s_LastPass = s_Used;
    }

    static GuiSlot NewSlot()
    {
        var slot = GuiSlot.Create(s_Root!.Transform, new Vector2(8f, 4f));
        slot.Text.Alignment = BoxAlignment.UpperLeft;
        s_Slots.Add(slot);
        return slot;
    }
}
