using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace VxEngine.Desktop;

// The clipboard and the input method's composition, for text fields.
public sealed unsafe partial class DesktopWindow : ITextInputPlatform
{
    /// <summary>The text on the system clipboard; "" when it holds none.</summary>
    public string GetClipboardText() => SDL_GetClipboardText() ?? "";

    /// <summary>Puts the text on the system clipboard; a refusal is logged as a warning.</summary>
    public void SetClipboardText(string text)
    {
        if (!SDL_SetClipboardText(text))
            EngineLog.Warning($"desktop: the clipboard did not take the text: {SDL_GetError()}");
    }

    /// <summary>Opens the input method for a text field: its candidate window is placed by the field's area (left, bottom, right, top in screen pixels from the bottom left) and the cursor position.</summary>
    public void StartTextInput(Vector4 area, int cursor)
    {
        // SDL measures from the top left.
        var rect = new SDL_Rect
        {
            x = (int)area.X,
            y = (int)(Device.ScreenHeight - area.W),
            w = (int)(area.Z - area.X),
            h = (int)(area.W - area.Y),
        };
        SDL_SetTextInputArea(m_Window, &rect, cursor);
        SDL_StartTextInput(m_Window);
    }

    /// <summary>Closes the input method's window when a text field loses focus.</summary>
    public void StopTextInput()
    {
        // Typed characters still reach the input state; only the input method's window goes.
        SDL_SetTextInputArea(m_Window, null, 0);
    }

    static void HandleTextEditing(in SDL_TextEditingEvent edit)
    {
        var text = Marshal.PtrToStringUTF8((nint)edit.text) ?? "";
        TextInput.SetComposition(text, Math.Max(0, edit.start));
    }
}
