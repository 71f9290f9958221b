using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.IO;

/// <summary>
/// Keys that scripts press, for scenarios that drive the whole client: a queued change is applied at the start of
/// the next frame's input, as if the key had gone down or up on the keyboard, and every reader of the keyboard sees
/// it that frame. Keys are named as the engine names them: "F", "Tab", "C", "W", "LeftShift", "Space", ...
/// Typed text arrives the same way, as the keyboard's text events would bring it while a field takes text.
/// </summary>
[ScriptBound]
public static class KeyInjection
{
    static readonly List<(Key Key, bool Down)> s_Queued = [];
    static readonly List<(Key Key, bool Down)> s_Later = [];
    static readonly List<(Key Key, bool Down)> s_Applying = [];
    static string s_Typed = "";

    /// <summary>Presses a key: down in the next frame, up in the frame after it.</summary>
    public static void Press(string key)
    {
        var k = Parse(key);
        s_Queued.Add((k, true));
        s_Later.Add((k, false));
    }

    /// <summary>Puts a key down from the next frame on, until <see cref="Up"/>.</summary>
    public static void Down(string key) => s_Queued.Add((Parse(key), true));

    /// <summary>Lets a key up in the next frame.</summary>
    public static void Up(string key) => s_Queued.Add((Parse(key), false));

    /// <summary>
    /// Types text in the next frame, as the keyboard's text events bring it: the field being edited takes it
    /// through its content type and character limit, and with no field being edited nothing takes it.
    /// </summary>
    public static void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        s_Typed += text;
    }

    static Key Parse(string key)
    {
        if (
            string.IsNullOrEmpty(key)
            || !Enum.TryParse<Key>(key, ignoreCase: false, out var k)
            || k == Key.None
            || !Enum.IsDefined(k)
            || char.IsDigit(key[0])
        )
            throw new ArgumentException(
                $"no key \"{key}\": keys are named as the engine names them, such as \"F\", \"Tab\", \"W\" or \"Space\"",
                nameof(key)
            );
        return k;
    }

    internal static void Apply()
    {
        if (s_Typed.Length > 0)
        {
            Input.AddText(s_Typed);
            s_Typed = "";
        }
        if (s_Queued.Count == 0 && s_Later.Count == 0)
            return;
        s_Applying.Clear();
        s_Applying.AddRange(s_Queued);
        s_Queued.Clear();
        s_Queued.AddRange(s_Later);
        s_Later.Clear();
        foreach (var (key, down) in s_Applying)
            Input.SetKey(key, down);
        s_Applying.Clear();
    }

    /// <summary>Forgets what is queued (a fresh engine in tests).</summary>
    internal static void Clear()
    {
        s_Queued.Clear();
        s_Later.Clear();
        s_Typed = "";
    }
}
