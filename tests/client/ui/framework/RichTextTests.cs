/*
 * Checks the text helpers of UIRuntimeTools, which read two static settings that each test sets
 * before its call, and the listing of custom property types.
 */
namespace VxGame.UI.Tests;

/// <summary>Player text with rich-text tags: sizes capped tag by tag, tags stripped from input.</summary>
public sealed class RichTextTests : UITest
{
    protected override void TearDown()
    {
        // Both settings are static and would carry over into later tests; 0 switches the size cap
        // off.
        UIRuntimeTools.RichTextMaxSize = 0;
        UIRuntimeTools.InputRichTextAllowed = false;
    }

    /// <summary>
    /// Relative sizes come out as plain ones: under a cap of 40, +60 becomes 40 and -20 becomes 20.
    /// Tag names match in either case.
    /// </summary>
    [Theory]
    [InlineData(40, "x<size=+60>y</size>", "x<size=40>y</size>")]
    [InlineData(0, "x<size=+60>y</size>", "x<size=+60>y</size>")]
    // Every tag is capped, and the signs of the text between them stay.
    [InlineData(
        40,
        "<size=60>a-b</size> <SIZE=80>c+d</size>",
        "<size=40>a-b</size> <SIZE=40>c+d</size>"
    )]
    [InlineData(40, "<size=-20>a</size>", "<size=20>a</size>")]
    [InlineData(40, "plain - text", "plain - text")]
    public void Size_tags_are_capped_one_by_one(int max, string text, string ruled)
    {
        UIRuntimeTools.RichTextMaxSize = max;

        Assert.Equal(ruled, UIRuntimeTools.GetRuleText(text));
    }

    /// <summary>
    /// With rich input off, bold tags survive, while a colour tag loses only its angle brackets and
    /// leaves its words in the text.
    /// </summary>
    [Theory]
    [InlineData(false, "<b>bold</b>", "<b>bold</b>")]
    [InlineData(false, "<color=red>x</color>", "color=redx/color")]
    [InlineData(true, "<color=red>x</color>", "<color=red>x</color>")]
    [InlineData(false, "", "")]
    public void Input_loses_its_tags_unless_rich_input_is_allowed(
        bool allowed,
        string text,
        string shown
    )
    {
        UIRuntimeTools.InputRichTextAllowed = allowed;

        Assert.Equal(shown, UIRuntimeTools.GetNoRichText(text));
    }

    [Fact]
    public void Custom_property_types_list_as_value_and_name()
    {
        // Pairs follow the order of the input, each with the enum's number first.
        Assert.Equal(
            [(1002, "Progress"), (1015, "ChatBubbleChaneleType")],
            UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([
                UICustomPropertyType.Progress,
                UICustomPropertyType.ChatBubbleChaneleType,
            ])
        );
        Assert.Empty(UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([]));
    }
}
