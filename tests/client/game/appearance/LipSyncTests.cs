using VxEngine;
using VxEngine.Canvas;
using VxGame.AIAnimation;

namespace AppearanceTests;

/// <summary>Phoneme texts in the game's format become blended frames of the 32 mouth weights.</summary>
public sealed class LipSyncTests : IDisposable
{
    readonly List<(LogType Type, string Text)> m_Log = [];
    static readonly int JawOpen = Array.IndexOf(
        new PhonemeAnimationData().ModelMouthBlendShapeNames,
        "jawOpen"
    );

    public LipSyncTests() => EngineLog.MessageReceivedThreaded += Record;

    public void Dispose() => EngineLog.MessageReceivedThreaded -= Record;

    void Record(LogType type, string message, string stack) => m_Log.Add((type, message));

    static int Convert(string text, out List<float[]> frames, out List<float> times) =>
        PhonemeToBlendShape.GetBSDatasByPhoneme(ref text, out frames, out times);

    [Fact]
    public void The_tables_have_their_shapes_and_reductions()
    {
        var data = new PhonemeAnimationData();
        Assert.Equal(51, data.ModelBlendShapeNames.Length);
        Assert.Equal(32, data.ModelMouthBlendShapeNames.Length);
        Assert.Equal(160, data.PhonemeMapValues.Length);
        Assert.Equal(23, data.InitialsBS.Length);
        Assert.Equal(25, data.FinalsBS.Length);
        foreach (var t in data.InitialsBS)
            Assert.Equal(192, t.values.Length);
        foreach (var t in data.FinalsBS)
            Assert.Equal(192, t.values.Length);
        Assert.Equal(256, data.SpellBlendShape[0].values.Length);
        var map = data.PhonemeMapValues.ToDictionary(p => p.key, p => p.value);
        Assert.Equal("z", map["C0s"]);
        Assert.Equal("c", map["C0z"]);
        Assert.Equal("bz", map["？"]);
        // z, c and s share one table, so both reductions move the mouth alike.
        var initials = data.InitialsBS.ToDictionary(p => p.key, p => p.values);
        Assert.Equal(initials["z"], initials["c"]);
        Assert.Equal(data.FinalsBS.Single(f => f.key == "u").values, initials["w"]);
        // The "b" row that closes the lips, as authored.
        Assert.Equal(
            0.35f,
            initials["b"][Array.IndexOf(data.ModelMouthBlendShapeNames, "mouthClose") * 6 + 5]
        );
    }

    [Fact]
    public void A_lone_last_final_leaves_only_the_fade_to_rest()
    {
        Assert.Equal(0, Convert("[0.0,'a']", out var frames, out var times));
        var frame = Assert.Single(frames);
        Assert.All(frame, w => Assert.Equal(0f, w));
        Assert.Equal(0.12f, Assert.Single(times), 4);
    }

    [Fact]
    public void A_short_text_is_refused_with_empty_output()
    {
        Assert.Equal(101, Convert("[0,'a'", out var frames, out _));
        Assert.Empty(frames);
        Assert.Contains(m_Log, l => l.Text.Contains("error code 101") && l.Type == LogType.Log);
    }

    [Theory]
    // n + i reduce to d + i, a merge key of the whole "i" syllable; y + i is one itself.
    [InlineData("[0.0,'n',0.1,'i',0.3,'Idle']", "di", 8)]
    [InlineData("[0.0,'y',0.1,'i',0.3,'Idle']", "yi", 8)]
    // h + ao reduce to g + ao: an initial and a final, the initial held long enough to stay.
    [InlineData("[0.0,'h',0.1,'ao',0.5,'Idle']", "gao", 8)]
    // d shorter than 0.067 s is dropped, held longer it keeps its two frames; before "uo" it and g always go,
    // leaving the medial and the final.
    [InlineData("[0.0,'d',0.05,'ao',0.5,'Idle']", "dao", 6)]
    [InlineData("[0.0,'d',0.1,'ao',0.5,'Idle']", "dao", 8)]
    [InlineData("[0.0,'d',0.1,'uo',0.5,'Idle']", "duo", 4)]
    [InlineData("[0.0,'g',0.2,'uo',0.5,'Idle']", "guo", 4)]
    [InlineData("[0.0,'a',0.3,'Idle',0.6,'Idle']", "a", 2)]
    [InlineData("[0.0,'ang',0.3,'Idle',0.6,'Idle']", "ang", 6)]
    public void Syllables_become_characters_with_their_frames(string text, string name, int frames)
    {
        Assert.Equal(0, Convert(text, out _, out _));
        Assert.Equal(name, PhonemeToBlendShape.CharacterNames[0]);
        Assert.Equal(frames, PhonemeToBlendShape.CharacterFrameCounts[0]);
    }

    [Fact]
    public void A_final_lasting_a_while_is_laid_out_evenly()
    {
        Convert("[0.0,'ang',0.3,'Idle',0.6,'Idle']", out _, out _);
        var t = PhonemeToBlendShape.FrameTimes;
        for (int k = 0; k < 6; k++)
            Assert.Equal(0.05f * k, t[k], 4);
    }

    [Fact]
    public void A_syllable_ending_the_text_fails_and_keeps_the_last_good_output()
    {
        Assert.Equal(0, Convert("[0.0,'a',0.2,'o',0.4,'Idle']", out var before, out _));
        Assert.Equal(199, Convert("[0.0,'n',0.2,'a']", out var after, out _));
        Assert.Same(before, after);
        Assert.Contains(
            m_Log,
            l => l.Text.StartsWith("[ERROR] VxGAI error code 199,GetBSValueListByPhoneme，")
        );
    }

    [Fact]
    public void A_one_frame_character_between_others_becomes_four_frames()
    {
        // The lone initial "b" before silence is one frame between "a" and the pause.
        Assert.Equal(
            0,
            Convert("[0.0,'a',0.2,'b',0.4,'Idle',0.6,'Idle']", out var frames, out var times)
        );
        Assert.Equal(4, PhonemeToBlendShape.CharacterFrameCounts[1]);
        // Two frames of "a", the four of "b" spread inside its 0.2 s, four of the pause, then the faded frame and rest.
        Assert.Equal(2 + 4 + 4 + 2, frames.Count);
        float g = 0.2f * 0.5f;
        Assert.Equal(0.2f + g / 2f, times[2], 4);
        Assert.Equal(0.4f - g / 2f, times[5], 4);
    }

    [Theory]
    // The shorter the span, the earlier its frames start moving toward the next character.
    [InlineData(0.151f, new[] { 0f, 0f, 1f / 5, 2f / 5, 3f / 5, 4f / 5 })]
    [InlineData(0.3f, new[] { 0f, 0f, 0f, 1f / 4, 2f / 4, 3f / 4 })]
    public void A_character_blends_into_the_next_by_its_span(float span, float[] weights)
    {
        // "ang" of six frames, then the two-frame "o".
        string text = string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"[0.0,'ang',{span},'o',{span + 0.3f},'Idle',{span + 0.6f},'Idle']"
        );
        Assert.Equal(0, Convert(text, out var output, out _));
        var unblended = PhonemeToBlendShape.DataFrameBSList!;
        for (int j = 0; j < 6; j++)
        {
            float own = unblended[j][JawOpen],
                next = unblended[6][JawOpen];
            Assert.Equal(own + weights[j] * (next - own), output[j][JawOpen], 4);
        }
    }

    [Theory]
    [InlineData("[0.0,'a',0.3,'b',0.6,'o',0.9,'b',1.2,'a',1.5,'Idle',1.8,'Idle']")]
    // Spelled syllables, an initial with its final, a compound final and a dropped initial.
    [InlineData(
        "[0.0,'n',0.1,'i',0.3,'h',0.4,'ao',0.8,'ang',1.2,'d',1.25,'uo',1.6,'Idle',1.9,'Idle']"
    )]
    public void A_line_converted_into_kept_lists_matches_new_lists_and_makes_no_garbage_again(
        string line
    )
    {
        var frames = new List<float[]>();
        var times = new List<float>();
        // Kept lists that held a longer line, and then a shorter one, are refilled to the line's own frames.
        Assert.Equal(0, PhonemeToBlendShape.GetBSDatasByPhoneme(LongLine, frames, times));
        Assert.Equal(0, PhonemeToBlendShape.GetBSDatasByPhoneme(line, frames, times));
        Assert.Equal(0, Convert(line, out var fresh, out var freshTimes));
        Assert.Equal(freshTimes, times);
        Assert.Equal(fresh, frames);
        Assert.DoesNotContain(frames, f => fresh.Any(g => ReferenceEquals(f, g)));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            PhonemeToBlendShape.GetBSDatasByPhoneme(line, frames, times);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(fresh, frames);
    }

    const string LongLine =
        "[0.0,'a',0.3,'b',0.6,'o',0.9,'b',1.2,'a',1.5,'n',1.6,'i',1.8,'h',1.9,'ao',2.3,'ang',2.7,'Idle',3.0,'Idle']";

    [Fact]
    public void Unknown_labels_are_held_silent_with_one_warning()
    {
        Assert.Equal(0, Convert("[0.0,'qq',0.1,'a',0.3,'qq',0.5,'zz',0.7,'Idle']", out _, out _));
        Assert.Equal("Idle", PhonemeToBlendShape.CharacterNames[0]);
        var warning = Assert.Single(m_Log, l => l.Type == LogType.Warning);
        Assert.Contains("C0qq, C0zz", warning.Text);
    }
}
