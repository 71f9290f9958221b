namespace VxGame.AIAnimation;

/// <summary>
/// The 51 face shapes of a head, in the order lip sync numbers them. A head mesh names each one under the
/// "blendShape1." prefix; the content builder makes heads with exactly these.
/// </summary>
public static class FaceShapeNames
{
    /// <summary>The shape names, without the prefix. Callers that keep a list of their own copy it.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        "browDown_L",
        "browDown_R",
        "browInnerUp",
        "browOuterUp_L",
        "browOuterUp_R",
        "cheekPuff",
        "cheekSquint_L",
        "cheekSquint_R",
        "eyeBlink_L",
        "eyeBlink_R",
        "eyeLookDown_L",
        "eyeLookDown_R",
        "eyeLookIn_L",
        "eyeLookIn_R",
        "eyeLookOut_L",
        "eyeLookOut_R",
        "eyeLookUp_L",
        "eyeLookUp_R",
        "eyeSquint_L",
        "eyeSquint_R",
        "eyeWide_L",
        "eyeWide_R",
        "jawForward",
        "jawLeft",
        "jawOpen",
        "jawRight",
        "mouthClose",
        "mouthDimple_L",
        "mouthDimple_R",
        "mouthFrown_L",
        "mouthFrown_R",
        "mouthFunnel",
        "mouthLeft",
        "mouthLowerDown_L",
        "mouthLowerDown_R",
        "mouthPress_L",
        "mouthPress_R",
        "mouthPucker",
        "mouthRight",
        "mouthRollLower",
        "mouthRollUpper",
        "mouthShrugLower",
        "mouthShrugUpper",
        "mouthSmile_L",
        "mouthSmile_R",
        "mouthStretch_L",
        "mouthStretch_R",
        "mouthUpperUp_L",
        "mouthUpperUp_R",
        "noseSneer_L",
        "noseSneer_R",
    ];

    /// <summary>
    /// The 32 shapes lip sync moves, in the order of its frames' weights: every shape but the brows' and the eyes'.
    /// </summary>
    public static readonly IReadOnlyList<string> Mouth = WithoutBrowsAndEyes();

    static string[] WithoutBrowsAndEyes()
    {
        var mouth = new List<string>(All.Count);
        foreach (var name in All)
            if (
                !name.StartsWith("brow", StringComparison.Ordinal)
                && !name.StartsWith("eye", StringComparison.Ordinal)
            )
                mouth.Add(name);
        return [.. mouth];
    }
}
