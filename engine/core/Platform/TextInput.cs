using System.Numerics;

namespace VxEngine;

/// <summary>What the platform gives text fields: the clipboard, and the area and life of text entry (for an input method's window).</summary>
public interface ITextInputPlatform
{
    string GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Text entry is wanted in this area of the window (pixels from the bottom left), with the caret at that offset.</summary>
    void StartTextInput(Vector4 area, int cursor);

    void StopTextInput();
}

/// <summary>
/// Text entry beyond typed characters: the clipboard and the input method's composition (the text being
/// composed, not yet committed). The desktop layer fills <see cref="Platform"/> and reports compositions;
/// without a platform the clipboard lives in memory.
/// </summary>
public static class TextInput
{
    static string s_Clipboard = "";

    public static ITextInputPlatform? Platform { get; set; }

    /// <summary>The text the input method is composing; empty when none.</summary>
    public static string Composition { get; private set; } = "";

    /// <summary>Where the input method's caret is within <see cref="Composition"/>.</summary>
    public static int CompositionCursor { get; private set; }

    /// <summary>Raised when the composition changes.</summary>
    public static event Action<string>? CompositionChanged;

    /// <summary>Whether a text field asked for text entry.</summary>
    public static bool IsActive { get; private set; }

    public static string Clipboard
    {
        get => Platform?.GetClipboardText() ?? s_Clipboard;
        set
        {
            value ??= "";
            if (Platform != null)
                Platform.SetClipboardText(value);
            else
                s_Clipboard = value;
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

    public static void Start(Vector4 area, int cursor)
    {
        IsActive = true;
        Platform?.StartTextInput(area, cursor);
    }

    public static void Stop()
    {
        IsActive = false;
        SetComposition("", 0);
        Platform?.StopTextInput();
    }

    internal static void Reset()
    {
        s_Clipboard = "";
        Composition = "";
        CompositionCursor = 0;
        CompositionChanged = null;
        IsActive = false;
    }
}
