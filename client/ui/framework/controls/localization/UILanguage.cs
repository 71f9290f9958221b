namespace VxGame.UI.Runtime.Localization;

/// <summary>
/// Language ids as the game's localization stores them: a language code compared without case (A-Z lower-cased),
/// hashed over its bytes, each UTF-16 unit encoded on its own in one to three bytes, h = h * 31 - b from 0. Text
/// tables and the host's current language id use it, so it must never change (nor become a run-dependent hash).
/// </summary>
public static class UILanguage
{
    public static int Id(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return 0;
        int h = 0;
        foreach (char raw in code)
        {
            char c = (uint)(raw - 'A') <= 'Z' - 'A' ? (char)(raw + 0x20) : raw;
            if (c < 0x80)
                h = unchecked(h * 31 - c);
            else if (c < 0x800)
            {
                h = unchecked(h * 31 - (0xC0 | (c >> 6)));
                h = unchecked(h * 31 - (0x80 | (c & 0x3F)));
            }
            else
            {
                h = unchecked(h * 31 - (0xE0 | (c >> 12)));
                h = unchecked(h * 31 - (0x80 | ((c >> 6) & 0x3F)));
                h = unchecked(h * 31 - (0x80 | (c & 0x3F)));
            }
        }
        return h;
    }
}
