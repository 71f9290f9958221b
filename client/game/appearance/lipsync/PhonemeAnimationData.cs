/*
 * Supplies the fixed tables that turn speech labels into mouth movement. Each instance fills its
 * fields from static lists and builders: BuildMap flattens the reductions into label pairs, while
 * BuildInitials and BuildFinals attach a weight table to each key. Table, Ease and Flat are the
 * tools for writing such tables, which are stored weight by weight, not frame by frame. The lists
 * depend on each other: a compound final needs both its medial and its remainder among the final
 * keys, and a merged syllable needs its target among the syllable tables.
 */
namespace VxGame.AIAnimation;

/// <summary>A phoneme label and what it stands for.</summary>
public sealed class PhonemeItem
{
    internal string key = "";
    internal string value = "";

    public PhonemeItem() { }

    public PhonemeItem(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>
/// Key frames of the 32 mouth weights: the weight of mouth position s in frame k is <c>values[s × F + k]</c>, F frames.
/// </summary>
public sealed class PhonemeBSItem
{
    internal string key = "";
    /// <summary>
    /// The length is 32 × F, so a reader recovers the frame count as Length / 32; 192 values make
    /// six frames.
    /// </summary>
    internal float[] values = [];

    public PhonemeBSItem() { }

    public PhonemeBSItem(string key, float[] values)
    {
        this.key = key;
        this.values = values;
    }
}

/// <summary>
/// Everything lip sync knows about phonemes: the face and mouth blend-shape names, how every label reduces to a
/// Mandarin initial or final, the key frames of each, and the lists that steer the converter's special cases.
/// </summary>
public sealed partial class PhonemeAnimationData
{
    // The head meshes' face shapes; the content builder names a head's shapes from the same list.
    internal string[] ModelBlendShapeNames = [.. FaceShapeNames.All];

    /// <summary>
    /// The spread makes a separate array for each instance, so changing it cannot disturb the row
    /// lookup in Table.
    /// </summary>
    internal string[] ModelMouthBlendShapeNames = [.. s_Mouth];

    /// <summary>
    /// Initials that the converter both opens and holds on frame 5 of their table, skipping the
    /// movement in frames 0 to 4.
    /// </summary>
    internal string[] InitialsKeyFrameFive = ["w", "f", "zh", "r", "j", "c", "z"];

    /// <summary>
    /// Initials that stay on frame 0 and are left out altogether when they last under 0.067 s,
    /// their time going to the vowel.
    /// </summary>
    internal string[] InitialsDelKey = ["d", "g"];

    /// <summary>
    /// Finals shown as two frames, an onset and a held pose, however long they last.
    /// </summary>
    internal string[] SingleFinals = ["a", "o", "e", "i", "u", "v"];

    internal PhonemeItem[] PhonemeMapValues = BuildMap();

    /// <summary>
    /// Silence is a single frame of 32 zero weights, so it is read with a step of 1, unlike the
    /// six-frame tables.
    /// </summary>
    internal PhonemeBSItem[] PhonemeBlendShapeValue = [new("bz", new float[32])];

    internal PhonemeBSItem[] InitialsBS = BuildInitials();

    internal PhonemeBSItem[] FinalsBS = BuildFinals();

    /// <summary>
    /// Tables played once across an initial and its final together, in place of separate frames for
    /// each. The keys are the targets that SpellMerge points to.
    /// </summary>
    internal PhonemeBSItem[] SpellBlendShape =
    [
        new("i", SyllableI()),
        new("u", Final("u")),
        new("v", Final("v")),
    ];

    /// <summary>
    /// Keys are a reduced initial joined to a reduced final. "C0t" reduces to "d", so the labels
    /// "C0t" and "C0i" also give "di" and play the "i" table.
    /// </summary>
    internal PhonemeItem[] SpellMerge =
    [
        new("di", "i"),
        new("yi", "i"),
        new("ji", "i"),
        new("du", "u"),
        new("yu", "v"),
        new("ju", "v"),
    ];

    /// <summary>
    /// Compound finals and the medial they open with. Cutting the medial off must leave a key of
    /// s_FinalKeys: "iang" without "i" leaves "ang", "uei" without "u" leaves "ei".
    /// </summary>
    internal PhonemeItem[] ThreeSyllable =
    [
        new("ia", "i"),
        new("ian", "i"),
        new("iang", "i"),
        new("iao", "i"),
        new("io", "i"),
        new("iou", "i"),
        new("iong", "i"),
        new("ua", "u"),
        new("uo", "u"),
        new("uai", "u"),
        new("uan", "u"),
        new("uang", "u"),
        new("uen", "u"),
        new("uei", "u"),
        new("van", "v"),
    ];

    // The mouth positions 0 to 31, the weight positions of every frame.
    static readonly string[] s_Mouth = [.. FaceShapeNames.Mouth];

    // Each reduced phoneme and the labels that reduce to it.
    static readonly (string Reduced, string[] Labels)[] s_Reductions =
    [
        ("bz", ["bz", "sil", "_", "~", "pau", "：", "sp", "，", "？", "！", "。", "C0_"]),
        ("a", ["C0a", "C0ar", "E0aa", "E0ah"]),
        ("ai", ["C0ai", "C0air", "E0ae", "E0ay", "E0eh"]),
        ("an", ["C0an", "C0anr"]),
        ("ang", ["C0ang", "C0angr"]),
        ("ao", ["C0ao", "C0aor", "E0ao", "E0aw", "E0oy"]),
        ("b", ["C0b", "C0m", "C0p", "E0b", "E0m", "E0p"]),
        ("c", ["C0c", "C0z", "E0s", "E0z"]),
        ("z", ["C0s"]),
        ("zh", ["C0ch", "C0r", "C0sh", "C0zh", "E0ch", "E0sh", "E0th", "E0zh"]),
        ("d", ["C0d", "C0l", "C0n", "C0t", "E0d", "E0l", "E0n", "E0t"]),
        ("e", ["C0e", "E0ax", "E0dh", "E0er", "E0ey", "E0ehr"]),
        ("ei", ["C0ei", "C0eir"]),
        ("en", ["C0en", "C0enr"]),
        ("eng", ["C0eng", "C0engr"]),
        ("er", ["C0er"]),
        ("f", ["C0f", "E0f"]),
        ("g", ["C0g", "C0h", "C0k", "E0g", "E0h", "E0hh"]),
        ("i", ["C0i", "C0ii", "C0iii", "C0ir", "C0iir", "C0iiir", "E0ih", "E0iy", "E0iyr"]),
        ("ia", ["C0ia", "C0iar"]),
        ("ian", ["C0ian", "C0ianr"]),
        ("iang", ["C0iang", "C0iangr"]),
        ("iao", ["C0iao", "C0iaor"]),
        ("ie", ["C0ie", "C0ier"]),
        ("in", ["C0in", "C0inr"]),
        ("ing", ["C0ing", "C0ingr"]),
        ("io", ["C0io"]),
        ("iong", ["C0iong", "C0iongr"]),
        ("iou", ["C0iou", "C0iour"]),
        ("iu", ["C0iu"]),
        ("j", ["C0j", "C0q", "C0x", "E0jh"]),
        ("k", ["E0k"]),
        ("ng", ["C0ng", "E0ng"]),
        ("o", ["C0o", "C0or", "E0ow", "E0oh"]),
        ("ong", ["C0ong", "C0ongr"]),
        ("ou", ["C0ou", "C0our"]),
        ("r", ["E0r"]),
        ("u", ["C0u", "C0ur", "E0uh", "E0uw", "E0uwr"]),
        ("ua", ["C0ua", "C0uar"]),
        ("uai", ["C0uai", "C0uair"]),
        ("uan", ["C0uan", "C0uanr"]),
        ("uang", ["C0uang", "C0uangr"]),
        ("ue", ["C0uer"]),
        ("uei", ["C0uei", "C0ueir"]),
        ("uen", ["C0uen", "C0uenr"]),
        ("ueng", ["C0ueng", "C0uengr"]),
        ("ui", ["C0ui"]),
        ("un", ["C0un"]),
        ("uo", ["C0uo", "C0uor"]),
        ("v", ["C0v", "C0vr", "E0v"]),
        ("van", ["C0van", "C0vanr"]),
        ("ve", ["C0ve", "C0ver"]),
        ("vn", ["C0vn", "C0vnr"]),
        ("w", ["C0w", "E0w"]),
        ("y", ["C0y", "E0y"]),
    ];

    /// <summary>
    /// Turns each reduction inside out, one item per label, so that a label can be looked up
    /// directly: the "ng" row becomes "C0ng" to "ng" and "E0ng" to "ng".
    /// </summary>
    static PhonemeItem[] BuildMap()
    {
        var list = new List<PhonemeItem>(160);
        foreach (var (reduced, labels) in s_Reductions)
        foreach (var label in labels)
            list.Add(new PhonemeItem(label, reduced));
        return [.. list];
    }

    static PhonemeBSItem[] BuildInitials()
    {
        var list = new List<PhonemeBSItem>(23);
        // Gives each key of a group the weights of one shared mouth pose, through its own call to
        // Initial; "d", "t" and "k" therefore move the mouth alike.
        void Group(string table, params string[] keys)
        {
            foreach (var k in keys)
                list.Add(new PhonemeBSItem(k, Initial(table)));
        }
        Group("y", "y");
        Group("d", "d", "t", "n", "l", "g", "k", "h");
        Group("zh", "zh", "ch", "sh", "r");
        Group("f", "f");
        Group("j", "j", "q", "x");
        // "w" is the one initial that takes its weights from a final, the rounded "u".
        list.Add(new PhonemeBSItem("w", Final("u")));
        Group("z", "z", "c", "s");
        Group("b", "b", "m", "p");
        return [.. list];
    }

    /// <summary>
    /// Finals with a table of their own. Compound finals such as "iang" are absent because they are
    /// played as a medial followed by one of these.
    /// </summary>
    static readonly string[] s_FinalKeys =
    [
        "ai",
        "an",
        "ang",
        "ao",
        "ei",
        "en",
        "eng",
        "er",
        "ie",
        "in",
        "ing",
        "iu",
        "ong",
        "ou",
        "ui",
        "un",
        "ve",
        "vn",
        "e",
        "i",
        "a",
        "ng",
        "o",
        "u",
        "v",
    ];

    static PhonemeBSItem[] BuildFinals()
    {
        var list = new PhonemeBSItem[s_FinalKeys.Length];
        for (int i = 0; i < list.Length; i++)
            list[i] = new PhonemeBSItem(s_FinalKeys[i], Final(s_FinalKeys[i]));
        return list;
    }

    /// <summary>A table of <paramref name="frames"/> frames from rows of one mouth shape each; other weights are 0.</summary>
    static float[] Table(int frames, (string Shape, float[] Values)[] rows)
    {
        var values = new float[32 * frames];
        foreach (var (shape, row) in rows)
        {
            // A misspelt shape gives -1 and a row of the wrong length would spill into the next
            // weight's values, so both stop the build with an exception.
            int s = Array.IndexOf(s_Mouth, shape);
            if (s < 0 || row.Length != frames)
                throw new InvalidOperationException($"lip-sync table: bad row \"{shape}\"");
            // Rows are contiguous per weight: with six frames, the shape at position 2 fills
            // indexes 12 to 17.
            row.CopyTo(values, s * frames);
        }
        return values;
    }

    /// <summary>A row easing from <paramref name="from"/> to <paramref name="to"/> over six frames.</summary>
    static float[] Ease(float from, float to)
    {
        var row = new float[6];
        for (int k = 0; k < 6; k++)
        {
            // Smoothstep, which starts and ends with no slope. Ease(0, 1) gives 0, 0.104, 0.352,
            // 0.648, 0.896 and 1, so both end values are reached exactly.
            float t = k / 5f;
            row[k] = from + (to - from) * t * t * (3f - 2f * t);
        }
        return row;
    }

    /// <summary>
    /// Holds one weight steady, with the six values that a six-frame table requires of each row.
    /// </summary>
    static float[] Flat(float v) => [v, v, v, v, v, v];
}
