namespace VxGame.AIAnimation;

// Smoothing every weight over time, then blending each character into the next.
#pragma warning disable IDE1006 // As in PhonemeToBlendShape.cs.
public static partial class PhonemeToBlendShape
{
    /// <summary>Smooths the series of every mouth weight across the generated frames.</summary>
    public static void DataFilter()
    {
        var frames = DataFrameBSList!;
        int count = frames.Count;
        if (count < 2)
            return;
        var series = new float[count];
        for (int s = 0; s < m_BsNum; s++)
        {
            for (int f = 0; f < count; f++)
                series[f] = frames[f][s];
            var smoothed = DataPreprocess(series);
            for (int f = 0; f < count; f++)
                frames[f][s] = smoothed[f];
        }
    }

    /// <summary>One weight's series, smoothed; the first frame of a closing character ("b", silence) stays sharp.</summary>
    public static float[] DataPreprocess(float[] inputData)
    {
        int count = inputData.Length;
        var output = (float[])inputData.Clone();
        if (count < 2)
            return output;
        var kept = new bool[count];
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
        return output;
    }

    /// <summary>Blends the characters into new output lists, ending on a fade to rest.</summary>
    public static void BlendingProcess()
    {
        var output = new List<float[]>();
        var outputTimes = new List<float>();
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
                if (i > 0 && output.Count > 0)
                {
                    output.Add(Scale(output[^1], 0.32f));
                    outputTimes.Add(tl + m_EndBlendingTime / 2f);
                }
                output.Add(new float[m_BsNum]);
                outputTimes.Add(tl + m_EndBlendingTime);
                break;
            }
            if (n == 1)
            {
                float g = MathF.Min(t[i + 1] - t[i], 0.24f) * 0.5f;
                output.Add(i == 0 ? frames[i] : Lerp(frames[i], frames[i - 1], 0.4f));
                outputTimes.Add(t[i] + g / 2f);
                output.Add(frames[i]);
                outputTimes.Add(t[i] + g);
                output.Add(frames[i]);
                outputTimes.Add(t[i + 1] - g);
                output.Add(Lerp(frames[i], frames[i + 1], 0.4f));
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
                    output.Add(Lerp(frames[i + j], frames[i + n], w));
                    outputTimes.Add(t[i + j]);
                }
                i += n;
            }
        }
        BlendFrameBSList = output;
        BlendTimeStampList = outputTimes;
    }

    static float[] Lerp(float[] a, float[] b, float w)
    {
        var r = new float[a.Length];
        for (int s = 0; s < r.Length; s++)
            r[s] = a[s] + w * (b[s] - a[s]);
        return r;
    }

    static float[] Scale(float[] a, float k)
    {
        var r = new float[a.Length];
        for (int s = 0; s < r.Length; s++)
            r[s] = a[s] * k;
        return r;
    }
}
