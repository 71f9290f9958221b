using System.Globalization;
using System.Text.RegularExpressions;

namespace VxGame.UI.Runtime;

// Rich-text size tags in texts the game does not control (names, chat) are capped to the largest allowed size.
public static partial class UIRuntimeTools
{
    /// <summary>The largest rich-text size a text may ask for; 0 or less leaves sizes alone.</summary>
    public static int MaxRichTextSize = 0;

    static readonly Regex s_SizeTag = new(
        @"<size=[\s\S]+>",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant
    );
    static readonly Regex s_Number = new(@"[1-9]\d*", RegexOptions.CultureInvariant);

    public static string GetRuleText(string text)
    {
        if (string.IsNullOrEmpty(text) || MaxRichTextSize <= 0 || !s_SizeTag.IsMatch(text))
            return text;
        return s_SizeTag.Replace(
            text,
            m =>
            {
                var tag = m.Value;
                var number = s_Number.Match(tag);
                if (
                    number.Success
                    && int.TryParse(
                        number.Value,
                        NumberStyles.None,
                        CultureInfo.InvariantCulture,
                        out int size
                    )
                    && size > MaxRichTextSize
                )
                    tag =
                        tag[..number.Index]
                        + MaxRichTextSize.ToString(CultureInfo.InvariantCulture)
                        + tag[(number.Index + number.Length)..];
                return tag.Replace("+", "").Replace("-", "");
            }
        );
    }
}
