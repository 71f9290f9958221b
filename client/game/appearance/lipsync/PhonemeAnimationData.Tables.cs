/*
 * Holds the mouth poses for speech sounds as sparse rows, each pairing a face shape's name with
 * its weight per frame, and turns them into float arrays on request. Initials and finals sit in
 * two dictionaries that are filled once when the type initialises. Initial and Final look a sound
 * up by key and pass its rows to Table with a frame count of six. SyllableI goes to Table
 * directly, because its rows have eight frames and so can't share the six-frame lookups. Shape
 * names are written without the "blendShape1." prefix, as in FaceShapeNames, and all of them are
 * among its Mouth shapes.
 */
namespace VxGame.AIAnimation;

// The authored key frames of the face rig: six frames of each shape that moves, from the onset of the sound to
// its held pose. Rows left out stay at rest.
public sealed partial class PhonemeAnimationData
{
    /// <summary>
    /// Rows for the initials, keyed by a lower-case sound; the key match is case-sensitive. A
    /// repeated key would not fail here: the indexer form of the initialiser lets the later entry
    /// replace the earlier one. Each _L row has an _R twin with equal numbers, so change both or
    /// the mouth turns lopsided. The "b" rows are written out frame by frame, and must keep six
    /// values to agree with the count Initial passes. Weights there may go below zero:
    /// mouthRollUpper runs from 0.10 down to -0.24 while mouthRollLower falls from 0.51 to 0, so
    /// code reading these tables can't assume a range of 0 to 1.
    /// </summary>
    static readonly Dictionary<string, (string, float[])[]> s_InitialRows = new()
    {
        ["y"] =
        [
            ("jawOpen", Ease(0.08f, 0.12f)),
            ("mouthStretch_L", Ease(0.20f, 0.35f)),
            ("mouthStretch_R", Ease(0.20f, 0.35f)),
            ("mouthSmile_L", Ease(0.10f, 0.20f)),
            ("mouthSmile_R", Ease(0.10f, 0.20f)),
        ],
        ["d"] =
        [
            ("jawOpen", Ease(0.10f, 0.18f)),
            ("mouthUpperUp_L", Ease(0.05f, 0.12f)),
            ("mouthUpperUp_R", Ease(0.05f, 0.12f)),
            ("mouthShrugLower", Ease(0.00f, 0.10f)),
        ],
        ["zh"] =
        [
            ("jawOpen", Ease(0.06f, 0.10f)),
            ("mouthFunnel", Ease(0.20f, 0.40f)),
            ("mouthPucker", Ease(0.10f, 0.25f)),
            ("mouthUpperUp_L", Ease(0.10f, 0.20f)),
            ("mouthUpperUp_R", Ease(0.10f, 0.20f)),
        ],
        ["f"] =
        [
            ("jawOpen", Ease(0.05f, 0.08f)),
            ("mouthRollLower", Ease(0.30f, 0.55f)),
            ("mouthUpperUp_L", Ease(0.10f, 0.25f)),
            ("mouthUpperUp_R", Ease(0.10f, 0.25f)),
        ],
        ["j"] =
        [
            ("jawOpen", Ease(0.05f, 0.10f)),
            ("mouthStretch_L", Ease(0.15f, 0.30f)),
            ("mouthStretch_R", Ease(0.15f, 0.30f)),
            ("mouthFunnel", Ease(0.05f, 0.15f)),
        ],
        ["z"] =
        [
            ("jawOpen", Ease(0.04f, 0.08f)),
            ("mouthStretch_L", Ease(0.20f, 0.40f)),
            ("mouthStretch_R", Ease(0.20f, 0.40f)),
            ("mouthUpperUp_L", Ease(0.05f, 0.15f)),
            ("mouthUpperUp_R", Ease(0.05f, 0.15f)),
        ],
        ["b"] =
        [
            ("jawOpen", [0.09f, 0.10f, 0.12f, 0.15f, 0.17f, 0.18f]),
            ("mouthClose", [0.10f, 0.13f, 0.19f, 0.26f, 0.32f, 0.35f]),
            ("mouthLowerDown_L", [0.00f, 0.01f, 0.03f, 0.05f, 0.07f, 0.07f]),
            ("mouthLowerDown_R", [0.00f, 0.01f, 0.03f, 0.05f, 0.07f, 0.07f]),
            ("mouthRollLower", [0.51f, 0.45f, 0.33f, 0.18f, 0.05f, 0.00f]),
            ("mouthRollUpper", [0.10f, 0.06f, -0.02f, -0.12f, -0.20f, -0.24f]),
            ("mouthShrugUpper", [0.00f, 0.05f, 0.18f, 0.32f, 0.45f, 0.50f]),
        ],
    };

    /// <summary>
    /// Rows for the finals, with the same key and left-right rules as the initials. Where a final
    /// glides between two vowels, the number pairs of its shapes move in opposite directions: "iu"
    /// gives mouthStretch 0.35 and 0.00 against mouthPucker 0.00 and 0.60, while "ui" gives
    /// mouthPucker 0.60 and 0.05 against mouthStretch 0.00 and 0.40. Swapping the two arguments of
    /// one Ease call would therefore break the glide, not just its strength. Equal arguments, as
    /// for mouthStretch in "ing", are deliberate data and not a slip to tidy away. Ease and Flat
    /// run during static initialisation, so they must not rely on static fields that are assigned
    /// later.
    /// </summary>
    static readonly Dictionary<string, (string, float[])[]> s_FinalRows = new()
    {
        ["a"] =
        [
            ("jawForward", Flat(0.60f)),
            ("jawOpen", [0.50f, 0.51f, 0.54f, 0.56f, 0.59f, 0.60f]),
            ("mouthRollLower", [0.10f, 0.15f, 0.21f, 0.25f, 0.29f, 0.30f]),
        ],
        ["o"] =
        [
            ("jawOpen", Ease(0.30f, 0.42f)),
            ("mouthFunnel", Ease(0.35f, 0.60f)),
            ("mouthPucker", Ease(0.20f, 0.40f)),
        ],
        ["e"] =
        [
            ("jawOpen", Ease(0.25f, 0.32f)),
            ("mouthStretch_L", Ease(0.10f, 0.25f)),
            ("mouthStretch_R", Ease(0.10f, 0.25f)),
            ("mouthShrugUpper", Ease(0.05f, 0.15f)),
        ],
        ["i"] =
        [
            ("jawOpen", Ease(0.10f, 0.14f)),
            ("mouthStretch_L", Ease(0.30f, 0.50f)),
            ("mouthStretch_R", Ease(0.30f, 0.50f)),
            ("mouthSmile_L", Ease(0.15f, 0.30f)),
            ("mouthSmile_R", Ease(0.15f, 0.30f)),
        ],
        ["u"] =
        [
            ("jawOpen", Ease(0.12f, 0.16f)),
            ("mouthPucker", Ease(0.45f, 0.75f)),
            ("mouthFunnel", Ease(0.25f, 0.40f)),
        ],
        ["v"] =
        [
            ("jawOpen", Ease(0.08f, 0.12f)),
            ("mouthPucker", Ease(0.55f, 0.80f)),
            ("mouthStretch_L", Ease(0.05f, 0.10f)),
            ("mouthStretch_R", Ease(0.05f, 0.10f)),
        ],
        ["ai"] =
        [
            ("jawOpen", Ease(0.48f, 0.20f)),
            ("mouthStretch_L", Ease(0.05f, 0.35f)),
            ("mouthStretch_R", Ease(0.05f, 0.35f)),
        ],
        ["an"] =
        [
            ("jawOpen", Ease(0.45f, 0.25f)),
            ("mouthShrugUpper", Ease(0.00f, 0.15f)),
            ("mouthUpperUp_L", Ease(0.05f, 0.15f)),
            ("mouthUpperUp_R", Ease(0.05f, 0.15f)),
        ],
        ["ang"] =
        [
            ("jawOpen", Ease(0.50f, 0.40f)),
            ("jawForward", Flat(0.30f)),
            ("mouthRollLower", Ease(0.10f, 0.20f)),
        ],
        ["ao"] =
        [
            ("jawOpen", Ease(0.52f, 0.30f)),
            ("mouthFunnel", Ease(0.05f, 0.45f)),
            ("mouthPucker", Ease(0.00f, 0.35f)),
        ],
        ["ei"] =
        [
            ("jawOpen", Ease(0.25f, 0.12f)),
            ("mouthStretch_L", Ease(0.15f, 0.40f)),
            ("mouthStretch_R", Ease(0.15f, 0.40f)),
        ],
        ["en"] =
        [
            ("jawOpen", Ease(0.25f, 0.18f)),
            ("mouthShrugUpper", Ease(0.05f, 0.15f)),
            ("mouthStretch_L", Ease(0.10f, 0.15f)),
            ("mouthStretch_R", Ease(0.10f, 0.15f)),
        ],
        ["eng"] =
        [
            ("jawOpen", Ease(0.28f, 0.24f)),
            ("mouthStretch_L", Ease(0.10f, 0.20f)),
            ("mouthStretch_R", Ease(0.10f, 0.20f)),
        ],
        ["er"] =
        [
            ("jawOpen", Ease(0.25f, 0.20f)),
            ("mouthFunnel", Ease(0.10f, 0.30f)),
            ("mouthUpperUp_L", Ease(0.05f, 0.15f)),
            ("mouthUpperUp_R", Ease(0.05f, 0.15f)),
        ],
        ["ie"] =
        [
            ("jawOpen", Ease(0.12f, 0.30f)),
            ("mouthStretch_L", Ease(0.40f, 0.25f)),
            ("mouthStretch_R", Ease(0.40f, 0.25f)),
        ],
        ["in"] =
        [
            ("jawOpen", Ease(0.12f, 0.10f)),
            ("mouthStretch_L", Ease(0.35f, 0.30f)),
            ("mouthStretch_R", Ease(0.35f, 0.30f)),
            ("mouthShrugUpper", Ease(0.00f, 0.10f)),
        ],
        ["ing"] =
        [
            ("jawOpen", Ease(0.12f, 0.16f)),
            ("mouthStretch_L", Ease(0.35f, 0.35f)),
            ("mouthStretch_R", Ease(0.35f, 0.35f)),
        ],
        ["iu"] =
        [
            ("jawOpen", Ease(0.12f, 0.16f)),
            ("mouthStretch_L", Ease(0.35f, 0.00f)),
            ("mouthStretch_R", Ease(0.35f, 0.00f)),
            ("mouthPucker", Ease(0.00f, 0.60f)),
        ],
        ["ong"] =
        [
            ("jawOpen", Ease(0.30f, 0.26f)),
            ("mouthFunnel", Ease(0.40f, 0.50f)),
            ("mouthPucker", Ease(0.30f, 0.45f)),
        ],
        ["ou"] =
        [
            ("jawOpen", Ease(0.32f, 0.16f)),
            ("mouthFunnel", Ease(0.30f, 0.40f)),
            ("mouthPucker", Ease(0.15f, 0.55f)),
        ],
        ["ui"] =
        [
            ("jawOpen", Ease(0.14f, 0.12f)),
            ("mouthPucker", Ease(0.60f, 0.05f)),
            ("mouthStretch_L", Ease(0.00f, 0.40f)),
            ("mouthStretch_R", Ease(0.00f, 0.40f)),
        ],
        ["un"] =
        [
            ("jawOpen", Ease(0.14f, 0.18f)),
            ("mouthPucker", Ease(0.60f, 0.20f)),
            ("mouthShrugUpper", Ease(0.00f, 0.12f)),
        ],
        ["ve"] =
        [
            ("jawOpen", Ease(0.10f, 0.30f)),
            ("mouthPucker", Ease(0.70f, 0.20f)),
            ("mouthStretch_L", Ease(0.00f, 0.20f)),
            ("mouthStretch_R", Ease(0.00f, 0.20f)),
        ],
        ["vn"] =
        [
            ("jawOpen", Ease(0.10f, 0.14f)),
            ("mouthPucker", Ease(0.70f, 0.35f)),
            ("mouthShrugUpper", Ease(0.00f, 0.10f)),
        ],
        ["ng"] =
        [
            ("jawOpen", Ease(0.18f, 0.20f)),
            ("mouthClose", Ease(0.00f, 0.08f)),
            ("mouthShrugLower", Ease(0.05f, 0.10f)),
        ],
    };

    /// <summary>
    /// Fetches the stored rows and has Table build the result from them at six frames; for "b" that
    /// means seven rows of six values each. The argument must be a key of s_InitialRows, since the
    /// dictionary indexer throws KeyNotFoundException for an unknown sound and there is no fallback
    /// to a resting mouth. The row arrays belong to the static dictionary and are handed over
    /// uncopied, so writing into one would alter that sound for later calls.
    /// </summary>
    static float[] Initial(string table) => Table(6, s_InitialRows[table]);

    /// <summary>
    /// Works as Initial does, but on the finals, and throws in the same way for an unknown key. The
    /// two tables have no key in common, so asking the wrong one fails at once instead of giving a
    /// wrong pose: Final("b") throws, as does Initial("a"). The key "i" here gives the six-frame
    /// final; the eight-frame version for the syllable on its own comes from SyllableI, and the two
    /// differ in length as well as in weights.
    /// </summary>
    static float[] Final(string key) => Table(6, s_FinalRows[key]);

    // The whole syllable "i": a slower, eight-frame spread of the lips.
    static float[] SyllableI() =>
        Table(
            8,
            [
                ("jawOpen", [0.10f, 0.11f, 0.12f, 0.13f, 0.14f, 0.14f, 0.13f, 0.12f]),
                ("mouthStretch_L", [0.20f, 0.28f, 0.36f, 0.44f, 0.50f, 0.52f, 0.52f, 0.50f]),
                ("mouthStretch_R", [0.20f, 0.28f, 0.36f, 0.44f, 0.50f, 0.52f, 0.52f, 0.50f]),
                ("mouthSmile_L", [0.10f, 0.15f, 0.20f, 0.25f, 0.28f, 0.30f, 0.30f, 0.28f]),
                ("mouthSmile_R", [0.10f, 0.15f, 0.20f, 0.25f, 0.28f, 0.30f, 0.30f, 0.28f]),
            ]
        );
}
