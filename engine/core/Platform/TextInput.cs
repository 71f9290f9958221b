using System.Numerics;

namespace VxEngine;

/// <summary>What the platform gives text fields: the clipboard, and the area and life of text entry (for an input method's window).</summary>
public interface ITextInputPlatform
{
    /// <summary>The clipboard's text; "" when it holds none.</summary>
    string GetClipboardText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>Text entry is wanted in this area of the window (pixels from the bottom left), with the caret at that offset.</summary>
    void StartTextInput(Vector4 area, int cursor);

    /// <summary>Text entry ended: close the input method's window.</summary>
    void StopTextInput();
}

/// <summary>
/// Text entry beyond typed characters: the clipboard and the input method's composition (the text being
/// composed, not yet committed). The desktop layer fills <see cref="Platform"/> and reports compositions;
/// without a platform the clipboard lives in memory.
/// </summary>
public static class TextInput
{
    static string s_clipboard = "";

    /// <summary>
    /// The platform's clipboard and input method, set by the desktop layer; null keeps the clipboard in memory.
    /// </summary>
    public static ITextInputPlatform? Platform { get; set; }

    /// <summary>The text the input method is composing; empty when none.</summary>
    public static string Composition { get; private set; } = "";

    /// <summary>Where the input method's caret is within <see cref="Composition"/>.</summary>
    public static int CompositionCursor { get; private set; }

    /// <summary>Raised when the composition changes.</summary>
    public static event Action<string>? CompositionChanged;

    /// <summary>Whether a text field asked for text entry.</summary>
    public static bool IsActive { get; private set; }

    /// <summary>
    /// The clipboard's text; writing null writes "". Through the platform when one is set, else in memory.
    /// </summary>
    public static string Clipboard
    {
        get => Platform?.GetClipboardText() ?? s_clipboard;
        set
        {
            value ??= "";
            if (Platform != null)
                Platform.SetClipboardText(value);
            else
                s_clipboard = value;
        }
    }

    /// <summary>The desktop layer reports the input method's composition here.</summary>
    public static void SetComposition(string text, int cursor)
    {
        text ??= "";
        if (text == Composition && cursor == CompositionCursor)
            return;
        Composition = text;
        CompositionCursor = Math.Clamp(cursor, 0, text.Length);
        CompositionChanged?.Invoke(text);
    }

    /// <summary>
    /// A text field wants text: opens the input method at <paramref name="area"/> (left, bottom, right, top in pixels
    /// from the bottom left) with the caret at <paramref name="cursor"/>.
    /// </summary>
    public static void Start(Vector4 area, int cursor)
    {
        IsActive = true;
        Platform?.StartTextInput(area, cursor);
    }

    /// <summary>The text field is done: clears the composition and closes the input method.</summary>
    public static void Stop()
    {
        IsActive = false;
        SetComposition("", 0);
        Platform?.StopTextInput();
    }

    internal static void Reset()
    {
        s_clipboard = "";
        Composition = "";
        CompositionCursor = 0;
        CompositionChanged = null;
        IsActive = false;
    }
}
