/*
 * Holds authored camera moves as keyed curves and samples them at a given time. A file's bytes
 * become a Parsed, which creates no engine object, and Build then turns that into the asset;
 * Register gives the file system these two steps separately, while Read runs both in one call. A
 * player stores its scales with SetAniCurveScale and then samples with GetCurveValue. The scales
 * sit on the asset, so everyone sampling the same asset gets those set last.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.CameraManagement;

/// <summary>
/// A short authored camera move: a position offset in the camera's axes, three angles and optionally the field of
/// view, over time. The scales of the last play request live on the shared asset.
/// </summary>
public sealed class CameraAnimationCurve : EngineObject
{
    /// <summary>The file extension of camera animations.</summary>
    public const string Extension = ".camanim";

    /// <summary>
    /// A null curve is a valid state: it lasts zero seconds and reads as 0, so an axis that was not
    /// authored adds no movement.
    /// </summary>
    internal CameraCurve? XCurve,
        YCurve,
        ZCurve;
    internal CameraCurve? YawCurve,
        PitchCurve,
        RollCurve;
    internal bool EnableFOVCurve;
    internal CameraCurve? FOVCurve;

    /// <summary>
    /// Build leaves the scales alone, so a freshly loaded asset plays at 1 until SetAniCurveScale
    /// is called.
    /// </summary>
    internal float m_xCurveScale = 1f,
        m_yCurveScale = 1f,
        m_zCurveScale = 1f;
    internal float m_yawCurveScale = 1f,
        m_pitchCurveScale = 1f,
        m_rollCurveScale = 1f;

    public CameraAnimationCurve()
        : base("CameraAnimationCurve") { }

    public CameraAnimationCurve(string name)
        : base(name) { }

    /// <summary>The longest of the six position and angle curves; the field of view does not count.</summary>
    public float Duration =>
        MathF.Max(
            MathF.Max(
                MathF.Max(AxisDuration(XCurve), AxisDuration(YCurve)),
                MathF.Max(AxisDuration(ZCurve), AxisDuration(YawCurve))
            ),
            MathF.Max(AxisDuration(PitchCurve), AxisDuration(RollCurve))
        );

    /// <summary>
    /// Measures from first key to last, which relies on the keys being in time order: keys at 0.5
    /// and 2 give 1.5. A single key spans no time and gives 0.
    /// </summary>
    public static float AxisDuration(CameraCurve? curve) =>
        curve is null || curve.Length < 2 ? 0f : curve.Keys[^1].Time - curve.Keys[0].Time;

    public static float AxisValue(CameraCurve? curve, float time) =>
        curve is null || curve.Length == 0 ? 0f : curve.Evaluate(time);

    /// <summary>
    /// The time goes to the curves as it is, neither clamped to Duration nor shifted to the first
    /// key. No scale touches the field of view.
    /// </summary>
    public void GetCurveValue(
        float timeSinceStart,
        out Vector3 pos,
        out Quaternion rot,
        out float fov
    )
    {
        float t = timeSinceStart;
        pos = new Vector3(
            AxisValue(XCurve, t) * m_xCurveScale,
            AxisValue(YCurve, t) * m_yCurveScale,
            AxisValue(ZCurve, t) * m_zCurveScale
        );
        // Crossed on purpose: rig assets were authored against the pitch curve taking the yaw scale and the yaw
        // curve the pitch scale.
        rot = VxMath.EulerToQuaternion(
            AxisValue(PitchCurve, t) * m_yawCurveScale,
            AxisValue(YawCurve, t) * m_pitchCurveScale,
            AxisValue(RollCurve, t) * m_rollCurveScale
        );
        // With the switch off the result is 0 even if a curve exists; a switch that is on with no
        // curve also gives 0.
        fov = EnableFOVCurve ? AxisValue(FOVCurve, t) : 0f;
    }

    /// <summary>
    /// Overwrites all six scales, and they stay until the next call, so a caller wanting the
    /// authored move must pass 1 for each.
    /// </summary>
    public void SetAniCurveScale(
        float xScale,
        float yScale,
        float zScale,
        float yawScale,
        float pitchScale,
        float rollScale
    )
    {
        m_xCurveScale = xScale;
        m_yCurveScale = yScale;
        m_zCurveScale = zScale;
        m_yawCurveScale = yawScale;
        m_pitchCurveScale = pitchScale;
        m_rollCurveScale = rollScale;
    }

    /// <summary>
    /// Replaces the six position and angle curves; passing null removes that axis. The field of
    /// view curve and its switch keep their values.
    /// </summary>
    public void SetCameraAnimCurve(
        CameraCurve? xCurve,
        CameraCurve? yCurve,
        CameraCurve? zCurve,
        CameraCurve? yawCurve,
        CameraCurve? pitchCurve,
        CameraCurve? rollCurve
    )
    {
        XCurve = Copy(XCurve, xCurve);
        YCurve = Copy(YCurve, yCurve);
        ZCurve = Copy(ZCurve, zCurve);
        YawCurve = Copy(YawCurve, yawCurve);
        PitchCurve = Copy(PitchCurve, pitchCurve);
        RollCurve = Copy(RollCurve, rollCurve);
    }

    /// <summary>
    /// Refills the existing curve where there is one, so whoever holds that object sees the new
    /// keys. The asset keeps its own key list, so adding keys to the source later does not change
    /// it.
    /// </summary>
    static CameraCurve? Copy(CameraCurve? into, CameraCurve? source)
    {
        if (source is null)
            return null;
        into ??= new CameraCurve();
        into.Keys.Clear();
        into.Keys.AddRange(source.Keys);
        return into;
    }

    /// <summary>
    /// Reads an animation file: a JSON object whose fields "X", "Y", "Z", "Yaw", "Pitch", "Roll" and "FOV" are
    /// curves of [time, value] keys, and "EnableFOVCurve" a switch. Unknown fields are skipped.
    /// </summary>
    public static CameraAnimationCurve Read(string path, ReadOnlySpan<byte> bytes) =>
        Build(path, Parse(path, bytes));

    /// <summary>The curves of a file, as an asset not yet made: parsing may run off the main thread.</summary>
    public sealed class Parsed
    {
        internal CameraCurve? XCurve,
            YCurve,
            ZCurve,
            YawCurve,
            PitchCurve,
            RollCurve,
            FOVCurve;
        /// <summary>
        /// Stays false when the file lacks the field, so an "FOV" curve alone has no effect on
        /// playback.
        /// </summary>
        internal bool EnableFOVCurve;
    }

    /// <summary>
    /// The curve objects are handed over, not copied: two assets built from one Parsed would share
    /// their keys.
    /// </summary>
    static CameraAnimationCurve Build(string path, Parsed p) =>
        new(Path.GetFileNameWithoutExtension(path))
        {
            XCurve = p.XCurve,
            YCurve = p.YCurve,
            ZCurve = p.ZCurve,
            YawCurve = p.YawCurve,
            PitchCurve = p.PitchCurve,
            RollCurve = p.RollCurve,
            FOVCurve = p.FOVCurve,
            EnableFOVCurve = p.EnableFOVCurve,
        };

    public static Parsed Parse(string path, ReadOnlySpan<byte> bytes)
    {
        const int MaxKeys = 4096;
        var asset = new Parsed();
        try
        {
            // Skipping comments keeps their tokens out of the loop below. A curve such as {"X":
            // [[0, 1]]} nests three deep, within the limit of 4; deeper nesting fails the file,
            // even inside an unknown field.
            var reader = new Utf8JsonReader(
                bytes,
                new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 4 }
            );
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new InvalidDataException("the file is not a JSON object");
            // Each pass starts on a field name and must leave the reader on the last token of its
            // value. The reader is a struct, hence the ref passing: a copy would not advance this
            // one. A repeated field overwrites the earlier one.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                    throw new InvalidDataException("expected a field name");
                string name = reader.GetString()!;
                // The result needs no check, because a file cut off here makes the reader throw.
                reader.Read();
                switch (name)
                {
                    case "X":
                        asset.XCurve = CameraCurve.Read(ref reader, name, MaxKeys);
                        break;
                    case "Y":
                        asset.YCurve = CameraCurve.Read(ref reader, name, MaxKeys);
                        break;
                    case "Z":
                        asset.ZCurve = CameraCurve.Read(ref reader, name, MaxKeys);
                        break;
                    case "Yaw":
                        asset.YawCurve = CameraCurve.Read(ref reader, name, MaxKeys);
                        break;
                    case "Pitch":
                        asset.PitchCurve = CameraCurve.Read(ref reader, name, MaxKeys);
                        break;
                    case "Roll":
                        asset.RollCurve = CameraCurve.Read(ref reader, name, MaxKeys);
                        break;
                    case "FOV":
                        asset.FOVCurve = CameraCurve.Read(ref reader, name, MaxKeys);
                        break;
                    case "EnableFOVCurve":
                        if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                            throw new InvalidDataException("EnableFOVCurve is not true or false");
                        asset.EnableFOVCurve = reader.GetBoolean();
                        break;
                    default:
                        // Jumps to the end of an object or array; on a plain value it does
                        // nothing, and the loop's next read moves on.
                        reader.Skip();
                        break;
                }
            }
        }
        catch (Exception e)
            when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            // Malformed JSON, the checks above and reads of the wrong token type all surface as
            // one exception type naming the file. Other exceptions pass through unchanged.
            throw new ContentFormatException(path, e.Message);
        }
        return asset;
    }

    /// <summary>Lets the file system load camera animations.</summary>
    public static void Register() =>
        VxFileSystem.RegisterLoader(
            Extension,
            (path, bytes) => Parse(path, bytes),
            (path, parsed) => [Build(path, (Parsed)parsed)]
        );
}
