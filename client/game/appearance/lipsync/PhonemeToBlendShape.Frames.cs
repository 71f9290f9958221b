/*
 * Turns phoneme text into timed mouth frames. The game format is parsed into parallel arrays of
 * labels and times, then walked one character at a time: each step picks a syllable, initial with
 * final, lone final, compound final or single frame, and a matching builder appends frames and
 * writes their times. The two list formats share one parser that makes one frame per item. Results
 * go to shared static lists, where frames and times must stay in step and the game format also
 * records each character's frame count for smoothing and blending. The scratch buffers are static
 * too, so conversions must run one at a time.
 */
using VxEngine;

namespace VxGame.AIAnimation;

// Parsing the three text formats and building the frames of each character.
#pragma warning disable IDE1006 // As in PhonemeToBlendShape.cs.
public static partial class PhonemeToBlendShape
{
    // The generated frames of one conversion come from here and are refilled by the next one: the blend copies
    // what it hands out, so no caller keeps one. Frames asked for outside a conversion are new.
    static readonly List<float[]> s_FramePool = [];
    /// <summary>
    /// Negative outside a conversion, when NewFrame allocates; otherwise the number of pool frames
    /// already handed out.
    /// </summary>
    static int s_FramesUsed = -1;

    // One character's frames and their times, refilled for each character.
    static readonly List<float[]> s_CharacterFrames = [];
    /// <summary>
    /// Must hold one time for each frame of the longest character. An initial, a medial and a
    /// six-frame final need 2 + 2 + 6 = 10; a syllable table may not exceed 18 frames.
    /// </summary>
    static readonly float[] s_CharacterTimes = new float[18];
    /// <summary>
    /// Frame times gather here because m_TimeStampArray holds the label times until the walk is
    /// complete.
    /// </summary>
    static readonly List<float> s_FrameTimes = [];

    // A label with its "C0" prefix, built here to find the table's own key without making a string.
    static char[] s_Key = new char[16];

    // Two table keys joined, made once for each pair (both come from the tables, so the pairs are few).
    static readonly Dictionary<(string, string), string> s_Joined = [];

    static float[] NewFrame()
    {
        if (s_FramesUsed < 0)
            return new float[m_BsNum];
        if (s_FramesUsed == s_FramePool.Count)
            s_FramePool.Add(new float[m_BsNum]);
        // A pooled frame still carries the weights of the last conversion, so it is cleared before
        // use; callers may rely on zeros, as the rest frames do.
        var frame = s_FramePool[s_FramesUsed++];
        Array.Clear(frame);
        return frame;
    }

    static string Joined(string a, string b)
    {
        // With no second part the first key is returned as it is, which also keeps such pairs out
        // of the cache.
        if (b.Length == 0)
            return a;
        if (!s_Joined.TryGetValue((a, b), out var joined))
            s_Joined[(a, b)] = joined = a + b;
        return joined;
    }

    // The table's key for a label of the text: "bz" for silence, else the label with its "C0" prefix.
    static string LabelKey(ReadOnlySpan<char> label)
    {
        // The map lists "bz" without a prefix, so these two must not get one. Other labels do: "a"
        // becomes "C0a", and "_" becomes "C0_", which is silence as well.
        if (label is "Idle" or "bz")
            return "bz";
        if (s_Key.Length < label.Length + 2)
            s_Key = new char[label.Length + 2];
        s_Key[0] = 'C';
        s_Key[1] = '0';
        label.CopyTo(s_Key.AsSpan(2));
        var key = s_Key.AsSpan(0, label.Length + 2);
        // The span lookup hands back the map's own key string, so a known label allocates nothing.
        // An unknown one becomes a new string, which later fails the map lookup and is treated as
        // unknown there.
        return m_PhonemeMapDictionary
            .GetAlternateLookup<ReadOnlySpan<char>>()
            .TryGetValue(key, out var known, out _)
            ? known
            : key.ToString();
    }

    /// <summary>The game's format: [time,'label',time,'label',...], times in seconds.</summary>
    public static int GamePhonemeToBlendshapeFrameArray(string data)
    {
        if (DataFrameBSList == null || m_CharacterIndexList == null)
        {
            EngineLog.Info(
                "[ERROR] VxGAI error code 105,GamePhonemeToBlendshapeFrameArray,data frame BS list memory error."
            );
            return 105;
        }
        DataFrameBSList.Clear();
        m_CharacterIndexList.Clear();
        m_CharacterStr.Clear();
        // Seven characters is the length of the shortest usable text, such as [0,'a'].
        if (data.Length < 7)
        {
            EngineLog.Info(
                "[ERROR] VxGAI error code 101,GamePhonemeToBlendshapeFrameArray,no enough data,input data length:"
                    + data.Length
            );
            return 101;
        }
        var trimmed = data.AsSpan().Trim();
        // Too short for its brackets: refused with the error the string's own cut gives.
        if (trimmed.Length < 2)
            _ = data.Trim().Substring(1, trimmed.Length - 2);
        // The first and last characters are cut off as brackets without checking what they are.
        var inner = trimmed.Slice(1, trimmed.Length - 2);
        // Pieces between commas, empty ones skipped, in pairs of a time and a label; an unpaired last one is left.
        int n = 0;
        // Four pieces make two pairs; three make one, and the time left over is ignored, so it
        // does not give the last label an end.
        foreach (var range in inner.Split(','))
            if (range.End.GetOffset(inner.Length) > range.Start.GetOffset(inner.Length))
                n++;
        n /= 2;
        if (n == 0)
        {
            EngineLog.Info(
                "[ERROR] VxGAI error code 102,GamePhonemeToBlendshapeFrameArray,too little phoneme data was analyzed, input phoneme data:"
                    + inner.ToString()
            );
            return 102;
        }
        // Both arrays grow to the same length, so this one check covers the times as well.
        // Doubling keeps later, slightly longer texts from reallocating.
        if (m_PhonemeArray.Length < n)
        {
            m_PhonemeArray = new string[Math.Max(n, 2 * m_PhonemeArray.Length)];
            s_LabelTimes = new float[m_PhonemeArray.Length];
        }
        // Until the frames are built, the frame times are the labels' (what a failure below leaves).
        m_TimeStampArray.Clear();
        // A list cannot be assigned past its count, so it is filled to n entries before the times
        // are stored by index.
        for (int i = 0; i < n; i++)
            m_TimeStampArray.Add(0f);
        int piece = 0;
        foreach (var range in inner.Split(','))
        {
            var text = inner[range];
            if (text.IsEmpty)
                continue;
            int i = piece / 2;
            if (i == n)
                break;
            // Even pieces are times and odd ones labels, counted after empty pieces are skipped,
            // so a doubled comma does not shift the pairs.
            if (piece % 2 == 0)
                m_TimeStampArray[i] = s_LabelTimes[i] = ParseTime(text.Trim("'\""));
            else
                m_PhonemeArray[i] = LabelKey(text.Trim("'\""));
            piece++;
        }

        // Cut to the text's own labels: a syllable that looks past the last one fails as it always has.
        ReadOnlySpan<string> labels = m_PhonemeArray.AsSpan(0, n);
        ReadOnlySpan<float> t = s_LabelTimes.AsSpan(0, n);
        var frameTimes = s_FrameTimes;
        frameTimes.Clear();
        var times = s_CharacterTimes;
        var frames = s_CharacterFrames;
        int j = 0;
        // Each pass consumes one label, or two when an initial and its final form a syllable. The
        // branch order matters: "d" with "i" also fits the initial and final case, so the syllable
        // tables are tried first.
        while (j < n)
        {
            // Empty when there is no next label or the map does not know it; the initial and final
            // case below relies on this to refuse both.
            string q =
                j + 1 < n && m_PhonemeMapDictionary.TryGetValue(labels[j + 1], out var next)
                    ? next
                    : "";
            // A label lasts until the next one starts, so the last label has length 0.
            float duration = j + 1 < n ? t[j + 1] - t[j] : 0f;
            float duration2 = j + 2 < n ? t[j + 2] - t[j + 1] : 0f;
            string name;
            int step;
            frames.Clear();
            if (!m_PhonemeMapDictionary.TryGetValue(labels[j], out var p))
            {
                // An unknown label still takes one rest frame at its own time, so the timeline has
                // no hole.
                NoteUnknown(labels[j]);
                frames.Add(NewFrame());
                times[0] = t[j];
                name = "Idle";
                step = 1;
            }
            else if (IsSpell(Joined(p, q)) && duration + duration2 > 0f)
            {
                // The span covers both labels: "d" at 0, "i" at 0.1 and a next label at 0.3 play
                // "di" over 0.3 s. If "i" is the last label, only the 0.1 s before it counts.
                name = Joined(p, q);
                SpellFrames(frames, name, duration + duration2, t[j], times);
                step = 2;
            }
            else if (
                m_InitialsBS.ContainsKey(p)
                && q != ""
                && q != "bz"
                && !m_InitialsBS.ContainsKey(q)
            )
            {
                // The label after the final gives the syllable's end; a final that is the last label has none.
                SingleCharacterFrames(frames, p, q, t[j], t[j + 1], t[j + 2], times);
                name = Joined(p, q);
                step = 2;
            }
            else if (m_FinalsBS.ContainsKey(p))
            {
                // The last label arrives here with a duration of 0 and takes the short form of two
                // frames.
                FinalsFrames(frames, p, duration, t[j], times);
                name = p;
                step = 1;
            }
            else if (m_ThreeSyllable.ContainsKey(p) && j != n - 1)
            {
                // The end time is the next label's start, which is why the last label is kept out
                // of this branch.
                ThreeSyllableFrames(frames, p, t[j], t[j + 1], times);
                name = p;
                step = 1;
            }
            else
            {
                // A lone initial shows the first frame of its table; silence and keys without a
                // table here show the rest pose.
                frames.Add(
                    m_InitialsBS.TryGetValue(p, out var initial)
                        ? Animation(initial, 0, initial.Length / 32)
                        : NewFrame()
                );
                times[0] = t[j];
                name = p;
                step = 1;
            }
            for (int f = 0; f < frames.Count; f++)
            {
                DataFrameBSList.Add(frames[f]);
                frameTimes.Add(times[f]);
            }
            // These counts and the names are added in step, one each per character. The counts sum
            // to the number of frames, which is how smoothing and blending find where a character
            // begins.
            m_CharacterIndexList.Add(frames.Count);
            m_CharacterStr.Add(name);
            j += step;
        }
        frames.Clear();
        // From here on the list holds one time per frame instead of one per label, matching
        // DataFrameBSList index for index.
        m_TimeStampArray.Clear();
        m_TimeStampArray.AddRange(frameTimes);
        if (DataFrameBSList.Count == 0)
        {
            EngineLog.Info(
                "[ERROR] VxGAI error code 103, GamePhonemeToBlendshapeFrameArray,output blendshape data is too little, data length:"
                    + DataFrameBSList.Count
            );
            return 103;
        }
        // The smoothed weights are written back one weight at a time, so a failure partway leaves
        // the frames in place with some weights smoothed and others not.
        try
        {
            DataFilter();
        }
        catch (Exception e)
        {
            EngineLog.Info(
                "[ERROR] VxGAI error code 104,GamePhonemeToBlendshapeFrameArray,filter error,"
                    + e.Message
            );
            return 104;
        }
        return 0;
    }

    /// <summary>The network format: a "lab_list" of items "start end \tlabel", times in milliseconds.</summary>
    public static int NetPhonemeToBlendshapeFrameArray(string data) =>
        ListFormat(data, "NetPhonemeToBlendshapeFrameArray", network: true);

    /// <summary>The plain list format: like the network one, labels after a tab, each time its own start.</summary>
    public static int PhonemeToBlendshapeFrameArray(string data) =>
        ListFormat(data, "PhonemeToBlendshapeFrameArray", network: false);

    static int ListFormat(string data, string parser, bool network)
    {
        if (DataFrameBSList == null)
        {
            EngineLog.Info(
                $"[ERROR] VxGAI error code 105,{parser},data frame BS list memory error."
            );
            return 105;
        }
        DataFrameBSList.Clear();
        if (data.Length < 7)
        {
            EngineLog.Info(
                $"[ERROR] VxGAI error code 101,{parser},no enough data,input data length:{data.Length}"
            );
            return 101;
        }
        // Takes the text between the first and second marker, or to the end. It needs some text
        // before the marker; without that or without the marker, the index throws instead of
        // returning a code.
        var body = data.Split("lab_list", StringSplitOptions.RemoveEmptyEntries)[1];
        // The list's opening and the four characters before its closing one are framing, not items.
        body = body.Substring(3, body.Length - 3 - 5) + body[^1];
        var items = body.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (items.Length == 0)
        {
            EngineLog.Info(
                $"[ERROR] VxGAI error code 102,{parser},too little phoneme data was analyzed, input phoneme data:{data}"
            );
            return 102;
        }
        // Filled for each item before its label is looked up, so times and frames stay equal in
        // number even for unknown labels.
        var times = new float[items.Length];
        float sum = 0f;
        for (int i = 0; i < items.Length; i++)
        {
            // An item splits at spaces into start, end and label; the quote before the start is
            // removed separately.
            var parts = items[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int start = int.Parse(
                parts[0].Split('"', StringSplitOptions.RemoveEmptyEntries)[0],
                System.Globalization.CultureInfo.InvariantCulture
            );
            int end = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // The network text holds a backslash followed by the letter t, the plain one a real
            // tab character. The label is then looked up as written, with no "C0" added.
            string label = network
                ? parts[2].Split("\\t", StringSplitOptions.RemoveEmptyEntries)[0]
                : parts[2].Split('\t', StringSplitOptions.RemoveEmptyEntries)[0];
            if (network)
            {
                // Adding up lengths closes any gaps and gives the time at which each item ends: 0
                // to 100 and 150 to 250 give 0.1 and 0.2 s, where the plain format would give the
                // starts, 0 and 0.15 s.
                sum += end - start;
                times[i] = sum / 1000f;
            }
            else
                times[i] = start / 1000f;
            if (!m_PhonemeMapDictionary.TryGetValue(label, out var reduced))
            {
                // The plain format notes the unknown label and adds a rest frame; the network
                // format plays it as silence without a note.
                if (!network)
                {
                    NoteUnknown(label);
                    DataFrameBSList.Add(new float[m_BsNum]);
                    continue;
                }
                reduced = m_PhonemeMapDictionary["sil"];
            }
            // Offset 0 and step 1 read the table as a single frame, weight s at index s.
            DataFrameBSList.Add(Animation(m_PhonemeBlendShapeValue[reduced], 0, 1));
        }
        m_TimeStampArray.Clear();
        m_TimeStampArray.AddRange(times);
        if (DataFrameBSList.Count == 0)
        {
            EngineLog.Info(
                (network ? "[ERROR]  VxGAI" : "[ERROR] VxGAI")
                    + $" error code 103, {parser},output blendshape data is too little, data length:0"
            );
            return 103;
        }
        // Only the network format goes on to smoothing; plain frames are left as read from the
        // tables.
        if (!network)
            return 0;
        try
        {
            DataFilter();
        }
        catch (Exception e)
        {
            EngineLog.Info($"[ERROR] VxGAI error code 104,{parser},filter error,{e.Message}");
            return 104;
        }
        return 0;
    }

    /// <summary>
    /// Testing the merged target as well means that a key accepted here can be looked up by
    /// SpellFrames without throwing.
    /// </summary>
    static bool IsSpell(string key) =>
        m_SpellBlendShape.ContainsKey(key)
        || (m_SpellMerge.TryGetValue(key, out var merged) && m_SpellBlendShape.ContainsKey(merged));

    /// <summary>Frame <paramref name="offset"/> of a table of <paramref name="step"/> frames, times the amplitude.</summary>
    public static float[] GetAnimationData(float[] values, int offset, int step) =>
        Animation(new float[m_BsNum], values, offset, step);

    /// <summary>
    /// Draws from the pool, whereas the public GetAnimationData passes a new array that its caller
    /// may keep.
    /// </summary>
    static float[] Animation(float[] values, int offset, int step) =>
        Animation(NewFrame(), values, offset, step);

    static float[] Animation(float[] frame, float[] values, int offset, int step)
    {
        // With a step of 6 and an offset of 5, weight 2 is read from index 2 × 6 + 5 = 17.
        for (int s = 0; s < m_BsNum; s++)
            frame[s] = values[s * step + offset] * m_AmplitudeParameter;
        return frame;
    }

    /// <summary>
    /// Copies a table frame without the amplitude, so the lip closure of "b" keeps its full
    /// strength however low the amplitude is set.
    /// </summary>
    static float[] Raw(float[] values, int offset, int step)
    {
        var frame = NewFrame();
        for (int s = 0; s < m_BsNum; s++)
            frame[s] = values[s * step + offset];
        return frame;
    }

    // (from[f] + 0.35 × (toward[0] − from[f])), times the amplitude.
    static float[] Toward(float[] from, int f, float[] toward)
    {
        // The two tables may differ in frame count, so each gets its own step. At a ratio of 0.35,
        // a weight of 0.2 heading for 0.6 becomes 0.34 before the amplitude.
        int fs = from.Length / 32,
            ts = toward.Length / 32;
        var frame = NewFrame();
        for (int s = 0; s < m_BsNum; s++)
        {
            float a = from[s * fs + f];
            frame[s] =
                (a + m_CharacterInBlendValueRatio * (toward[s * ts] - a)) * m_AmplitudeParameter;
        }
        return frame;
    }

    static void Even(
        List<float[]> frames,
        float[] table,
        float start,
        float duration,
        float[] times
    )
    {
        int f = table.Length / 32;
        // Frames mark the starts of equal slices, so none falls on the end, where the next
        // character begins: six frames over 0.3 s from 1.0 run from 1.0 to 1.25.
        for (int k = 0; k < f; k++)
        {
            times[frames.Count] = start + duration / f * k;
            frames.Add(Animation(table, k, f));
        }
    }

    /// <summary>A whole syllable from its own table, evenly over its span.</summary>
    public static List<float[]> GetSpellBSArr(
        string phonemeFinals,
        float durationTime,
        float startTime,
        float[] paramTimeArray
    )
    {
        // Times are written from index 0, one per returned frame, so the caller's array needs at
        // least as many places as the table has frames.
        var frames = new List<float[]>(8);
        SpellFrames(frames, phonemeFinals, durationTime, startTime, paramTimeArray);
        return frames;
    }

    static void SpellFrames(
        List<float[]> frames,
        string phonemeFinals,
        float durationTime,
        float startTime,
        float[] paramTimeArray
    )
    {
        // A table under the syllable's own name wins over a merged one; a name found in neither
        // dictionary throws.
        var table = m_SpellBlendShape.TryGetValue(phonemeFinals, out var own)
            ? own
            : m_SpellBlendShape[m_SpellMerge[phonemeFinals]];
        Even(frames, table, startTime, durationTime, paramTimeArray);
    }

    /// <summary>A final on its own: its onset and held pose when short or simple, else all six frames.</summary>
    public static List<float[]> GetFinalsBSArr(
        string phonemeFinals,
        float durationTime,
        float startTime,
        float[] paramTimeArray
    )
    {
        var frames = new List<float[]>(6);
        FinalsFrames(frames, phonemeFinals, durationTime, startTime, paramTimeArray);
        return frames;
    }

    static void FinalsFrames(
        List<float[]> frames,
        string phonemeFinals,
        float durationTime,
        float startTime,
        float[] paramTimeArray
    )
    {
        var table = m_FinalsBS[phonemeFinals];
        // "ang" over 0.3 s plays all six frames 0.05 s apart, while "a" over the same time takes
        // two.
        if (durationTime <= 0.15f || Array.IndexOf(m_SingleFinals, phonemeFinals) >= 0)
        {
            paramTimeArray[0] = startTime;
            frames.Add(Animation(table, 0, 6));
            // At 0.034 s or less the mouth has no time to open, so frame 0 is repeated; otherwise
            // the second frame is the table's last.
            paramTimeArray[1] = InBlendTime(startTime, durationTime);
            frames.Add(Animation(table, durationTime <= 0.034f ? 0 : 5, 6));
            return;
        }
        Even(frames, table, startTime, durationTime, paramTimeArray);
    }

    /// <summary>A compound final without an initial: its medial, then the rest.</summary>
    public static List<float[]> GenerateThreeSyllableCharacter(
        string finals,
        float startTime,
        float endTime,
        float[] outTimeArr
    )
    {
        var frames = new List<float[]>(8);
        ThreeSyllableFrames(frames, finals, startTime, endTime, outTimeArr);
        return frames;
    }

    static void ThreeSyllableFrames(
        List<float[]> frames,
        string finals,
        float startTime,
        float endTime,
        float[] outTimeArr
    )
    {
        float duration = endTime - startTime;
        var medial = m_ThreeSyllable[finals];
        // For "iang" the medial is "i" and the rest "ang"; both must have a final table, or the
        // lookups below throw.
        var rest = Rest(finals, medial);
        var m = m_FinalsBS[medial];
        var r = m_FinalsBS[rest];
        // The medial takes the first fifth. "iang" over 0.5 s gives "i" 0.1 s in two frames and
        // "ang" the other 0.4 s in six.
        float d = duration / 5f;
        // The fixed indexes 0 and 1 assume that the frame list arrives empty; later times use its
        // count.
        outTimeArr[0] = startTime;
        frames.Add(Animation(m, 0, 6));
        outTimeArr[1] = InBlendTime(startTime, d);
        // The medial's second frame already leans towards the first frame of the rest, which
        // softens the join. A medial of 0.07 s or less leans from its onset instead of its full
        // pose.
        frames.Add(Toward(m, d > 0.07f ? 5 : 0, r));
        startTime += d;
        duration -= d;
        if (duration <= 0.19f || Array.IndexOf(m_SingleFinals, rest) >= 0)
        {
            outTimeArr[frames.Count] = startTime;
            frames.Add(Animation(r, 0, 6));
            outTimeArr[frames.Count] = InBlendTime(startTime, duration);
            frames.Add(Animation(r, duration <= 0.09f ? 0 : 4, 6));
        }
        else
            Even(frames, r, startTime, duration, outTimeArr);
    }

    /// <summary>An initial from <paramref name="startTime"/> and its final from <paramref name="initialsEndTime"/> to <paramref name="endTime"/>.</summary>
    public static List<float[]> GenerateSingleCharacter(
        string initials,
        string finals,
        float startTime,
        float initialsEndTime,
        float endTime,
        float[] outTimeArr
    )
    {
        var frames = new List<float[]>(10);
        SingleCharacterFrames(
            frames,
            initials,
            finals,
            startTime,
            initialsEndTime,
            endTime,
            outTimeArr
        );
        return frames;
    }

    static void SingleCharacterFrames(
        List<float[]> frames,
        string initials,
        string finals,
        float startTime,
        float initialsEndTime,
        float endTime,
        float[] outTimeArr
    )
    {
        float dI = initialsEndTime - startTime,
            dF = endTime - initialsEndTime;
        string? medial = null;
        string rest = finals;
        if (m_ThreeSyllable.TryGetValue(finals, out var med))
        {
            medial = med;
            rest = Rest(finals, med);
        }
        // A final without a table is logged and skipped, leaving the frames of the initial and of
        // any medial.
        float[]? r = m_FinalsBS.GetValueOrDefault(rest);
        float[]? m = medial != null ? m_FinalsBS.GetValueOrDefault(medial) : null;
        if (r == null)
            EngineLog.Error("[ERROR] VxGAI finals error:" + rest);
        var i = m_InitialsBS[initials];
        // Table frames for the initial's onset (o) and hold (a). "b" uses 0 and 5 so that it
        // visibly closes, and "y" stays on 0.
        int o = 0,
            a = 5;
        bool dropped = false;
        if (initials == "b") { }
        else if (initials == "y")
            a = 0;
        else if (Array.IndexOf(m_InitialsKeyFrameFive, initials) >= 0)
            o = 5;
        else if (Array.IndexOf(m_InitialsDelKey, initials) >= 0)
        {
            a = 0;
            dropped = dI < 0.067f;
        }
        else
        {
            dropped = true;
            EngineLog.Error("[ERROR] VxGAI initials error:" + initials);
        }
        // For the listed initials before "uo", the rounded vowel replaces the initial from the
        // start of the syllable.
        if (medial == "u" && rest == "o" && Array.IndexOf(m_uoInifals, initials) >= 0)
            dropped = true;

        // Where the vowel part starts and how long it lasts, settled by whether the initial is
        // shown.
        float s0,
            duration;
        if (!dropped)
        {
            outTimeArr[0] = startTime;
            frames.Add(Animation(i, o, 6));
            outTimeArr[1] = InBlendTime(startTime, dI);
            // The initial leans towards what comes next: the medial if there is one, else the
            // final. "b" ignores it and keeps its own closed pose.
            var v = m ?? r;
            frames.Add(initials == "b" || v == null ? Raw(i, a, 6) : Toward(i, a, v));
            s0 = initialsEndTime;
            duration = dF;
        }
        else
        {
            // With the initial left out, the vowel starts at once, so the syllable opens without a
            // gap.
            s0 = startTime;
            duration = dI + dF;
        }
        if (m != null)
        {
            float d = duration / 5f;
            // The medial leans from frame 4 when it lasts over 0.07 s, otherwise from its onset.
            int f = d > 0.07f ? 4 : 0;
            outTimeArr[frames.Count] = s0;
            frames.Add(Animation(m, 0, 6));
            outTimeArr[frames.Count] = InBlendTime(s0, d);
            frames.Add(r != null ? Toward(m, f, r) : Raw(m, f, 6));
            s0 += d;
            duration = dF - d;
        }
        if (r != null)
        {
            // Short or simple finals take two frames, others their whole table. "zh" for 0.1 s
            // with "uang" for 0.4 s gives 2 frames, then 2 for "u" over 0.08 s, then 6 for "ang"
            // over 0.32 s.
            if (duration < 0.19f || Array.IndexOf(m_SingleFinals, rest) >= 0)
            {
                int x,
                    y;
                // A very short "iu" shows frame 4 twice, so its later pose is what remains; other
                // finals that short repeat their onset.
                if (rest == "iu" && duration <= 0.09f)
                    x = y = 4;
                else
                {
                    x = 0;
                    y = duration > 0.09f ? 4 : 0;
                }
                outTimeArr[frames.Count] = s0;
                frames.Add(Animation(r, x, 6));
                outTimeArr[frames.Count] = InBlendTime(s0, duration);
                frames.Add(Animation(r, y, 6));
            }
            else
                Even(frames, r, s0, duration, outTimeArr);
        }
    }

    // What is left of a compound final without its medial, found once for each final.
    static readonly Dictionary<string, string> s_Rest = [];

    static string Rest(string finals, string medial)
    {
        // The cache is keyed by the final alone, which works because each final has one medial.
        // "uo" split at "u" leaves "o"; a final equal to its medial would leave nothing and throw.
        if (!s_Rest.TryGetValue(finals, out var rest))
            s_Rest[finals] = rest = finals.Split(medial, StringSplitOptions.RemoveEmptyEntries)[0];
        return rest;
    }
}
