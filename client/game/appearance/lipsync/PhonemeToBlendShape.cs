using System.Globalization;
using VxEngine;

namespace VxGame.AIAnimation;

/// <summary>The text formats of timed phoneme labels.</summary>
public enum VxGAIPhonemeType
{
    VPhonemeData = 0,
    GamePhonemeData = 1,
    NetPhonemeData = 2,
}

/// <summary>
/// Turns a text of timed phoneme labels into key frames of the 32 mouth blend-shape weights: syllables become
/// frames from the tables, the weights are smoothed, and neighbouring syllables blend into each other. One
/// conversion at a time, on the main thread; each conversion hands out new output lists, or refills the lists a
/// caller keeps (a talking face converts every line into the same ones).
/// </summary>
#pragma warning disable IDE1006 // The converter's shared state keeps the names its tuning notes use.
public static partial class PhonemeToBlendShape
{
    public static PhonemeAnimationData PhoneAnimation = new();
    public static Dictionary<int, string> ModelMouthBSDictionary = [];
    public static Dictionary<int, string> ModelBSDictionary = [];
    public static List<float[]>? DataFrameBSList = [];
    public static List<float[]> BlendFrameBSList = [];
    public static List<float> BlendTimeStampList = [];

    static string[] m_PhonemeArray = [];

    // The times of the frames before blending; kept and refilled, as are the labels' own times.
    static readonly List<float> m_TimeStampArray = [];
    static float[] s_LabelTimes = [];
    static List<int>? m_CharacterIndexList = [];
    static readonly List<string> m_CharacterStr = [];
    static int m_BsNum;
    static float m_CharacterBlendRatio;
    static readonly float m_CharacterInBlendRatio = 0.8f;
    static readonly float m_CharacterInBlendValueRatio = 0.35f;
    static readonly float m_CharacterInBlendBorder = 0.12f;
    static readonly Dictionary<string, string> m_PhonemeMapDictionary = [];
    static string[] m_InitialsKeyFrameFive = [];
    static string[] m_InitialsDelKey = [];
    static string[] m_SingleFinals = [];
    static readonly Dictionary<string, float[]> m_PhonemeBlendShapeValue = [];
    static readonly Dictionary<string, float[]> m_InitialsBS = [];
    static readonly Dictionary<string, float[]> m_FinalsBS = [];
    static readonly Dictionary<string, float[]> m_SpellBlendShape = [];
    static readonly Dictionary<string, string> m_SpellMerge = [];
    static readonly Dictionary<string, string> m_ThreeSyllable = [];
    static VxGAIPhonemeType m_PhonemeDataType = VxGAIPhonemeType.GamePhonemeData;
    static readonly float m_EndBlendingTime = 0.12f;
    static readonly float m_AmplitudeParameter = 0.78f;
    static readonly string[] m_uoInifals =
    [
        "c",
        "s",
        "z",
        "zh",
        "ch",
        "sh",
        "r",
        "g",
        "d",
        "t",
        "n",
        "l",
        "k",
        "h",
    ];
    static readonly string[] m_scalePhoneme = ["ang", "ai", "ong", "o", "a", "u", "an", "ao"];
    static readonly float m_ratioMax = 1f;
    static readonly float m_ratioMin = 0.42f;
    static string m_PhonemeData = "";

    // Labels that no table knows, gathered during one conversion and reported once.
    static readonly List<string> s_Unknown = [];

    static PhonemeToBlendShape()
    {
        var data = PhoneAnimation;
        for (int i = 0; i < data.ModelMouthBlendShapeNames.Length; i++)
            ModelMouthBSDictionary[i] = data.ModelMouthBlendShapeNames[i];
        for (int i = 0; i < data.ModelBlendShapeNames.Length; i++)
            ModelBSDictionary[i] = data.ModelBlendShapeNames[i];
        foreach (var item in data.PhonemeMapValues)
            m_PhonemeMapDictionary[item.key] = item.value;
        m_InitialsKeyFrameFive = data.InitialsKeyFrameFive;
        m_InitialsDelKey = data.InitialsDelKey;
        m_SingleFinals = data.SingleFinals;
        foreach (var item in data.InitialsBS)
            m_InitialsBS[item.key] = item.values;
        foreach (var item in data.FinalsBS)
            m_FinalsBS[item.key] = (float[])item.values.Clone();
        foreach (var item in data.SpellBlendShape)
            m_SpellBlendShape[item.key] = item.values;
        foreach (var item in data.SpellMerge)
            m_SpellMerge[item.key] = item.value;
        foreach (var item in data.ThreeSyllable)
            m_ThreeSyllable[item.key] = item.value;
        // The open finals are toned down once: at full weight they read as shouting.
        foreach (var final in m_scalePhoneme)
            if (m_FinalsBS.TryGetValue(final, out var values))
                for (int i = 0; i < values.Length; i++)
                    values[i] *= 0.7f;
        m_BsNum = ModelMouthBSDictionary.Count;
        m_PhonemeBlendShapeValue["bz"] = new float[m_BsNum];
    }

    /// <summary>The mouth blend-shape names by weight position, for the player.</summary>
    public static string[] MouthShapeNames()
    {
        var names = new string[ModelMouthBSDictionary.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = ModelMouthBSDictionary[i];
        return names;
    }

    /// <summary>
    /// Converts <paramref name="paramPhonemeData"/> and hands out the current output lists whatever the result;
    /// use them only when it is 0.
    /// </summary>
    public static int GetBSDatasByPhoneme(
        ref string paramPhonemeData,
        out List<float[]> blendFrameBSList,
        out List<float> blendTimeStampList
    )
    {
        int result = GetBSValueListByPhoneme(paramPhonemeData);
        blendFrameBSList = BlendFrameBSList;
        blendTimeStampList = BlendTimeStampList;
        return result;
    }

    /// <summary>
    /// Converts <paramref name="paramPhonemeData"/> into <paramref name="blendFrameBSList"/> and
    /// <paramref name="blendTimeStampList"/>, which the caller keeps: their frames are refilled and only frames
    /// beyond what they held are new. They are written whatever the result; use them only when it is 0.
    /// </summary>
    public static int GetBSDatasByPhoneme(
        string paramPhonemeData,
        List<float[]> blendFrameBSList,
        List<float> blendTimeStampList
    ) => Convert(paramPhonemeData, blendFrameBSList, blendTimeStampList);

    /// <summary>The conversion: parse, generate, smooth and blend. Returns the result code.</summary>
    public static int GetBSValueListByPhoneme(string paramPhonemeData) =>
        Convert(paramPhonemeData, null, null);

    // Blends into the given lists, or into new ones when there are none.
    static int Convert(string paramPhonemeData, List<float[]>? frames, List<float>? times)
    {
        try
        {
            return ConvertWithKeptFrames(paramPhonemeData, frames, times);
        }
        finally
        {
            s_FramesUsed = -1;
        }
    }

    static int ConvertWithKeptFrames(
        string paramPhonemeData,
        List<float[]>? frames,
        List<float>? times
    )
    {
        m_PhonemeData = paramPhonemeData ?? "";
        s_Unknown.Clear();
        s_FramesUsed = 0;
        int code;
        try
        {
            code = m_PhonemeDataType switch
            {
                VxGAIPhonemeType.VPhonemeData => PhonemeToBlendshapeFrameArray(m_PhonemeData),
                VxGAIPhonemeType.GamePhonemeData => GamePhonemeToBlendshapeFrameArray(
                    m_PhonemeData
                ),
                _ => NetPhonemeToBlendshapeFrameArray(m_PhonemeData),
            };
        }
        catch (Exception e)
        {
            EngineLog.Info("[ERROR] VxGAI error code 199,GetBSValueListByPhoneme，" + e.Message);
            return 199;
        }
        finally
        {
            ReportUnknown();
        }
        try
        {
            if (frames == null || times == null)
                BlendingProcess();
            else
                BlendInto(frames, times);
        }
        catch (Exception e)
        {
            EngineLog.Info("[ERROR] VxGAI error code 106,GetBSValueListByPhoneme，" + e.Message);
            return 106;
        }
        return code;
    }

    /// <summary>The format the converter reads; the game's own by default.</summary>
    public static VxGAIPhonemeType PhonemeDataType
    {
        get => m_PhonemeDataType;
        set => m_PhonemeDataType = value;
    }

    /// <summary>The frames per character of the last game-format conversion.</summary>
    public static IReadOnlyList<int> CharacterFrameCounts => m_CharacterIndexList ?? [];

    /// <summary>The name of each character of the last game-format conversion.</summary>
    public static IReadOnlyList<string> CharacterNames => m_CharacterStr;

    /// <summary>The frames before blending and their times, of the last conversion.</summary>
    public static IReadOnlyList<float> FrameTimes => m_TimeStampArray;

    static void ReportUnknown()
    {
        if (s_Unknown.Count == 0)
            return;
        // One warning for the whole text: a script that sends an odd symbol in every line would flood the log.
        EngineLog.Warning(
            "lip sync: phoneme labels without a mouth shape were held silent: "
                + string.Join(", ", s_Unknown)
        );
        s_Unknown.Clear();
    }

    static void NoteUnknown(string label)
    {
        if (!s_Unknown.Contains(label))
            s_Unknown.Add(label);
    }

    static float ParseTime(ReadOnlySpan<char> text) =>
        float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    static float InBlendTime(float t, float duration) =>
        t + (1f - m_CharacterInBlendRatio) * MathF.Min(duration, m_CharacterInBlendBorder);
}
