using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace VxGame.UI.Runtime;

public static partial class UIRuntimeTools
{
    /// <summary>The largest size a size tag of player text may ask for; 0 or less leaves sizes alone.</summary>
    /// <remarks>Kept in the text package's settings (<see cref="Controls.UITextSettings"/>); setting it installs them.</remarks>
    public static int RichTextMaxSize
    {
        get => Controls.UITextSettings.Current?.RichTextMaxSize ?? 0;
        set => (Controls.UITextSettings.Current ??= new()).RichTextMaxSize = value;
    }

    /// <summary>Whether player input may carry rich-text tags; when not, <see cref="GetNoRichText"/> strips them.</summary>
    public static bool InputRichTextAllowed
    {
        get => Controls.UITextSettings.Current?.InputRichTextAllowed ?? false;
        set => (Controls.UITextSettings.Current ??= new()).InputRichTextAllowed = value;
    }

    static readonly Regex m_RichRegex = new(@"<[\s\S]+=[\s\S]+>", RegexOptions.CultureInvariant);

    // One size tag at a time: a tag ends at its own ">", so the text between tags is never touched.
    static readonly Regex m_TextSizeRegex = new(
        @"<size=[^>]*>",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant
    );

    static readonly Regex m_NumberRegex = new(@"[1-9]\d*", RegexOptions.CultureInvariant);

    /// <summary>
    /// Caps every size tag of a text at <see cref="RichTextMaxSize"/> and drops the signs of relative sizes,
    /// tag by tag: x&lt;size=+60&gt;y&lt;/size&gt; becomes x&lt;size=40&gt;y&lt;/size&gt; with a cap of 40.
    /// </summary>
    public static string? GetRuleText(string? text)
    {
        if (string.IsNullOrEmpty(text) || RichTextMaxSize <= 0 || !m_TextSizeRegex.IsMatch(text))
            return text;
        return m_TextSizeRegex.Replace(text, tag => RuleTag(tag.Value));
    }

    static string RuleTag(string tag)
    {
        var number = m_NumberRegex.Match(tag);
        if (
            !number.Success
            || !float.TryParse(
                number.Value,
                NumberStyles.Float,
                CultureInfo.InvariantCulture,
                out float size
            )
        )
            return tag;
        var result = new StringBuilder(tag.Length);
        result.Append(tag, 0, number.Index);
        result.Append(
            size > RichTextMaxSize
                ? RichTextMaxSize.ToString(CultureInfo.InvariantCulture)
                : number.Value
        );
        result.Append(tag, number.Index + number.Length, tag.Length - number.Index - number.Length);
        return result.Replace("+", "").Replace("-", "").ToString();
    }

    /// <summary>Player input without the angle brackets of its tags, unless input may carry rich text.</summary>
    public static string? GetNoRichText(string? text)
    {
        if (string.IsNullOrEmpty(text) || InputRichTextAllowed || !m_RichRegex.IsMatch(text))
            return text;
        return text.Replace(">", "").Replace("<", "");
    }
}
