using System.Numerics;
using VxEngine.Canvas;

namespace VxEngine.Tests;

/// <summary>A line that had to break inside a word: the rest wraps between words, or at characters when asked.</summary>
public sealed class CharacterWrappingTests : CanvasTest
{
    const string Words = "aaaaaaaaaaaaaaaa bbb ccc ddd eee";

    static List<int> LineStarts(bool keepCharacterWrapping)
    {
        var settings = new TextSettings
        {
            Font = Font.Default,
            FontSize = 20,
            Color = Color.White,
            ScaleFactor = 1f,
            LineSpacing = 1f,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            Extents = new Vector2(1000f, 400f),
        };
        var layout = new TextLayouter();
        // As wide as six of the long word's letters: the word must break inside.
        layout.Build("aaaaaa", settings);
        settings.Extents = new Vector2(layout.ContentSize.X + 0.5f, 400f);
        settings.HorizontalOverflow = HorizontalWrapMode.Wrap;
        settings.KeepCharacterWrapping = keepCharacterWrapping;
        layout.Build(Words, settings);
        var starts = new List<int>();
        foreach (var line in layout.Lines)
            starts.Add(layout.Characters[line.StartCharIndex].SourceIndex);
        return starts;
    }

    [Fact]
    public void Word_wrapping_comes_back_after_a_break_inside_a_word_unless_characters_are_kept()
    {
        var byWords = LineStarts(keepCharacterWrapping: false);
        var byCharacters = LineStarts(keepCharacterWrapping: true);

        Assert.Equal([0, 6, 12], byWords.Take(3));
        Assert.Equal([0, 6, 12], byCharacters.Take(3));
        // After the long word, lines start at words again ...
        Assert.All(byWords.Skip(3), start => Assert.Equal(' ', Words[start - 1]));
        // ... or run on at characters, a line starting inside a word.
        Assert.Contains(byCharacters.Skip(3), start => Words[start - 1] != ' ');
        Assert.True(
            byCharacters.Count < byWords.Count,
            $"was {byCharacters.Count} against {byWords.Count}, expected <"
        );
        Assert.Empty(Errors);
    }
}
