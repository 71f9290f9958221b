namespace VxGame.AIAnimation;

// Smoothing every weight over time, then blending each character into the next.
#pragma warning disable IDE1006 // As in PhonemeToBlendShape.cs.
public static partial class PhonemeToBlendShape
{
    // The series of one weight and its smoothed copy, and the frames that stay sharp: kept between conversions.
    static float[] s_Series = [];
    static float[] s_Smoothed = [];
    static bool[] s_Kept = [];

    /// <summary>Smooths the series of every mouth weight across the generated frames.</summary>
    public static void DataFilter()
    {
        var frames = DataFrameBSList!;
        int count = frames.Count;
        if (count < 2)
            return;
        if (s_Series.Length < count)
        {
            int size = Math.Max(count, 2 * s_Series.Length);
            s_Series = new float[size];
            s_Smoothed = new float[size];
            s_Kept = new bool[size];
        }
        var series = s_Series.AsSpan(0, count);
        var smoothed = s_Smoothed.AsSpan(0, count);
        for (int s = 0; s < m_BsNum; s++)
        {
            for (int f = 0; f < count; f++)
                series[f] = frames[f][s];
            Preprocess(series, smoothed, s_Kept.AsSpan(0, count));
            for (int f = 0; f < count; f++)
                frames[f][s] = smoothed[f];
        }
    }

    /// <summary>One weight's series, smoothed; the first frame of a closing character ("b", silence) stays sharp.</summary>
    public static float[] DataPreprocess(float[] inputData)
    {
        var output = new float[inputData.Length];
        Preprocess(inputData, output, new bool[inputData.Length]);
        return output;
    }

    static void Preprocess(ReadOnlySpan<float> inputData, Span<float> output, Span<bool> kept)
    {
        int count = inputData.Length;
        inputData.CopyTo(output);
        if (count < 2)
            return;
        kept.Clear();
        var counts = m_CharacterIndexList!;
        int start = 0;
        for (int c = 0; c < counts.Count && c < m_CharacterStr.Count; c++)
        {
            if (start < count && m_CharacterStr[c].Contains('b'))
                kept[start] = true;
            start += counts[c];
        }
        for (int f = 2; f < count - 2; f++)
        {
            float x = inputData[f];
            if (MathF.Abs(x) <= 0.001f || kept[f])
                continue;
            output[f] =
                0.4f * x
                + 0.2f * (inputData[f - 1] + inputData[f + 1])
                + 0.1f * (inputData[f - 2] + inputData[f + 2]);
        }
    }

    /// <summary>Blends the characters into new output lists, ending on a fade to rest.</summary>
    public static void BlendingProcess() => BlendInto([], []);

    // Blends the characters into the given lists, which become the output: the frames they hold are written over
    // (none of them is one of the generated frames, which the next conversion refills), and only frames past
    // their end are new.
    static void BlendInto(List<float[]> output, List<float> outputTimes)
    {
        int written = 0;
        outputTimes.Clear();
        var frames = DataFrameBSList!;
        var t = m_TimeStampArray;
        var counts = m_CharacterIndexList!;
        int i = 0;
        for (int c = 0; c < counts.Count; c++)
        {
            int n = counts[c];
            bool last = c == counts.Count - 1;
            if (last)
            {
                float tl = t[^1];
                if (i > 0 && written > 0)
                {
                    Scale(output[written - 1], 0.32f, Next(output, ref written));
                    outputTimes.Add(tl + m_EndBlendingTime / 2f);
                }
                Array.Clear(Next(output, ref written));
                outputTimes.Add(tl + m_EndBlendingTime);
                break;
            }
            if (n == 1)
            {
                float g = MathF.Min(t[i + 1] - t[i], 0.24f) * 0.5f;
                if (i == 0)
                    frames[i].CopyTo(Next(output, ref written), 0);
                else
                    Lerp(frames[i], frames[i - 1], 0.4f, Next(output, ref written));
                outputTimes.Add(t[i] + g / 2f);
                frames[i].CopyTo(Next(output, ref written), 0);
                outputTimes.Add(t[i] + g);
                frames[i].CopyTo(Next(output, ref written), 0);
                outputTimes.Add(t[i + 1] - g);
                Lerp(frames[i], frames[i + 1], 0.4f, Next(output, ref written));
                outputTimes.Add(t[i + 1] - g / 2f);
                counts[c] = 4;
                i += 1;
                continue;
            }
            if (n >= 2)
            {
                float span = t[i + n] - t[i];
                float r = Math.Clamp(
                    m_ratioMin + (span - 0.17f) * (m_ratioMax - m_ratioMin) / -0.12f,
                    m_ratioMin,
                    m_ratioMax
                );
                m_CharacterBlendRatio = r;
                int a = n > 3 ? (int)((1f - r) * n) : n - 1;
                bool blends =
                    counts[c + 1] >= 2
                    && m_CharacterStr.Count > c
                    && m_CharacterStr[c] is not ("bu" or "jian");
                for (int j = 0; j < n; j++)
                {
                    float w = blends && j >= a ? (float)(j - a + 1) / (n - a + 1) : 0f;
                    Lerp(frames[i + j], frames[i + n], w, Next(output, ref written));
                    outputTimes.Add(t[i + j]);
                }
                i += n;
            }
        }
        output.RemoveRange(written, output.Count - written);
        BlendFrameBSList = output;
        BlendTimeStampList = outputTimes;
    }

    // The output's next frame to write: the one it holds there, or a new one past its end.
    static float[] Next(List<float[]> output, ref int written)
    {
        if (written == output.Count)
            output.Add(new float[m_BsNum]);
        else if (output[written].Length != m_BsNum)
            output[written] = new float[m_BsNum];
        return output[written++];
    }

    static void Lerp(float[] a, float[] b, float w, float[] r)
    {
        for (int s = 0; s < r.Length; s++)
            r[s] = a[s] + w * (b[s] - a[s]);
    }

    static void Scale(float[] a, float k, float[] r)
    {
        for (int s = 0; s < r.Length; s++)
            r[s] = a[s] * k;
    }
}
