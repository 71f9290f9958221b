/*
 * Turns a scene's baked light settings from JSON into a GIConfig and back, beside grid sizes that
 * are constants and that no settings file can change. Load reads the bytes and passes them to
 * Parse, which starts from the defaults, overwrites them one property at a time through Number and
 * Numbers, and throws at the first bad value, so a caller gets a complete config or none. Load
 * turns that exception into a log line and null, while a direct caller of Parse has to handle it.
 * ToJson writes the same names Parse accepts, so a new setting needs a place in both.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.GI;

/// <summary>
/// The baked light's fixed sizes, and a scene's settings for it ("Scene/NAME/ReleaseData/GIConfig.asset", JSON).
/// Lengths are metres, counts cells.
/// </summary>
public sealed class GIConfig
{
    public const float CubeSize = 2.0f;
    public const int TexWidth = 128;
    public const int TexHeight = 100;
    /// <summary>
    /// Metres covered by the whole grid: 2 * 128 = 256 across and, below, 2 * 100 = 200 high.
    /// </summary>
    public const float GIWidth = CubeSize * TexWidth;
    public const float GIHeight = CubeSize * TexHeight;
    public const int BlockWidth = 32;
    public const int BlockHeight = 100;
    /// <summary>
    /// The footprint is square, so the width counts twice: 32 * 32 * 100 = 102400 cells.
    /// SectorBytes follows from it as 819200, so changing a block dimension also changes the
    /// expected file size.
    /// </summary>
    public const int BlockSize = BlockWidth * BlockWidth * BlockHeight;
    public const int BlockNum = 5;
    /// <summary>
    /// A sector is 2 * 32 = 64 m wide, so four of them span GIWidth; its 200 m height equals
    /// GIHeight.
    /// </summary>
    public const float SectorWidth = CubeSize * BlockWidth;
    public const float SectorHeight = CubeSize * BlockHeight;

    /// <summary>Not read by the client.</summary>
    public const float IndirectIntensity = 5.0f;

    /// <summary>Not read by the client.</summary>
    public const float AOIntensity = 0.0f;

    /// <summary>Bytes of one sector file: <see cref="BlockSize"/> cells of 8 bytes.</summary>
    public const int SectorBytes = BlockSize * 8;

#pragma warning disable CA1051, IDE1006 // The stored settings, named as in the files.
    internal float normalOffset = 1.0f;

    /// <summary>The baked map's extent in metres: (min x, min z, max x, max z).</summary>
    public Vector4 mapRange = new(0, 0, 512, 512);
    internal float minColor = 0.05f;
    internal Vector2 aoRemap = new(0, 1);
    internal Vector2 indirectRemap = new(0, 1);
    internal float minHeight;
    internal bool enableExport = true;
    /// <summary>
    /// Read independently of interiorBox: Parse accepts either one without the other.
    /// </summary>
    internal bool enableInteriorVolume;

    /// <summary>
    /// The brightness (luminance) of the main light the bounce was baked under; the bounce is scaled by the main
    /// light's brightness now against it. 0: not recorded, and the bounce shows as baked.
    /// </summary>
    internal float bakedLight;

    /// <summary>The bake's interior, where interior light applies; null when the bake names none.</summary>
    public Bounds? interiorBox;
#pragma warning restore CA1051, IDE1006

    /// <summary>The settings in <paramref name="json"/>; a field left out keeps its default. Throws naming the file.</summary>
    public static GIConfig Parse(ReadOnlySpan<byte> json, string file)
    {
        var config = new GIConfig();
        try
        {
            // The document is disposed when the try block ends, so each case copies plain numbers
            // and booleans out of it; a JsonElement kept in the config would be unusable
            // afterwards.
            using var doc = JsonText.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{file}: the settings are not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "normalOffset":
                        config.normalOffset = Number(file, p);
                        break;
                    case "mapRange":
                        var r = Numbers(file, p, 4);
                        config.mapRange = new Vector4(r[0], r[1], r[2], r[3]);
                        break;
                    case "minColor":
                        config.minColor = Number(file, p);
                        break;
                    case "aoRemap":
                        var a = Numbers(file, p, 2);
                        config.aoRemap = new Vector2(a[0], a[1]);
                        break;
                    case "indirectRemap":
                        var i = Numbers(file, p, 2);
                        config.indirectRemap = new Vector2(i[0], i[1]);
                        break;
                    case "minHeight":
                        config.minHeight = Number(file, p);
                        break;
                    case "enableExport":
                        // GetBoolean accepts only true and false; a value such as 1 or "true"
                        // raises InvalidOperationException, which the catch below rewords with the
                        // file name.
                        config.enableExport = p.Value.GetBoolean();
                        break;
                    case "enableInteriorVolume":
                        config.enableInteriorVolume = p.Value.GetBoolean();
                        break;
                    case "interiorBox":
                        var b = Numbers(file, p, 6);
                        var low = new Vector3(b[0], b[1], b[2]);
                        var high = new Vector3(b[3], b[4], b[5]);
                        // Each axis needs a positive extent, so a box that is flat in just one
                        // direction is refused too.
                        if (high.X <= low.X || high.Y <= low.Y || high.Z <= low.Z)
                            throw new InvalidDataException($"{file}: \"interiorBox\" is empty");
                        // Bounds takes centre and size, while the file holds two corners: [0, 0,
                        // 0, 10, 4, 6] becomes centre (5, 2, 3) and size (10, 4, 6). ToJson writes
                        // the corners back from Min and Max.
                        config.interiorBox = new Bounds((low + high) * 0.5f, high - low);
                        break;
                    case "bakedLight":
                        config.bakedLight = Number(file, p);
                        // Zero passes because it marks a bake with no recorded brightness.
                        if (config.bakedLight < 0)
                            throw new InvalidDataException($"{file}: \"bakedLight\" is below zero");
                        break;
                    default:
                        // An unknown name fails the whole file, so a misspelt setting, or one in
                        // different letter case, can't silently leave its default in place.
                        throw new InvalidDataException($"{file}: no setting \"{p.Name}\"");
                }
            }
        }
        catch (JsonException e)
        {
            // Only the parser's own errors are converted here; the InvalidDataExceptions thrown
            // inside the try match neither catch and leave with their more exact message.
            throw new InvalidDataException($"{file}: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}");
        }
        // Z and W hold the maximum x and z, so each is compared with X and Y. Checking after the
        // loop covers the final range, wherever the setting stands in the file.
        if (config.mapRange.Z <= config.mapRange.X || config.mapRange.W <= config.mapRange.Y)
            throw new InvalidDataException($"{file}: \"mapRange\" is empty");
        return config;
    }

    /// <summary>The settings as the content builder writes them.</summary>
    public string ToJson() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{{ \"normalOffset\": {0}, \"mapRange\": [{1}, {2}, {3}, {4}], \"minColor\": {5}, \"aoRemap\": [{6}, {7}], "
                + "\"indirectRemap\": [{8}, {9}], \"minHeight\": {10}, \"enableExport\": {11}, \"enableInteriorVolume\": {12}, "
                + "\"bakedLight\": {13}{14} }}\n",
            normalOffset,
            mapRange.X,
            mapRange.Y,
            mapRange.Z,
            mapRange.W,
            minColor,
            aoRemap.X,
            aoRemap.Y,
            indirectRemap.X,
            indirectRemap.Y,
            minHeight,
            enableExport ? "true" : "false",
            enableInteriorVolume ? "true" : "false",
            bakedLight,
            interiorBox is { } box
                ? string.Format(
                    CultureInfo.InvariantCulture,
                    ", \"interiorBox\": [{0}, {1}, {2}, {3}, {4}, {5}]",
                    box.Min.X,
                    box.Min.Y,
                    box.Min.Z,
                    box.Max.X,
                    box.Max.Y,
                    box.Max.Z
                )
                : ""
        );

    /// <summary>The scene's settings, or null (logged by the caller) when the file is missing or damaged.</summary>
    public static GIConfig? Load(string path)
    {
        var bytes = VxFileSystem.ReadAll(path);
        // No bytes gives null without a log line here, unlike damaged settings, which are logged
        // below.
        if (bytes == null)
            return null;
        try
        {
            return Parse(bytes, path);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    static float Number(string file, JsonProperty p)
    {
        // The kind is tested first because GetSingle throws on a non-number, and that message
        // would not name the setting. The finite test catches numbers too large for a float, such
        // as 1e40, which read as infinity.
        if (p.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(p.Value.GetSingle()))
            throw new InvalidDataException($"{file}: \"{p.Name}\" is not a number");
        return p.Value.GetSingle();
    }

    static float[] Numbers(string file, JsonProperty p, int count)
    {
        // Requiring the exact length keeps the index below inside the array and lets callers read
        // every element unchecked: "aoRemap": [0, 1, 2] fails here instead of losing its third
        // number.
        if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != count)
            throw new InvalidDataException($"{file}: \"{p.Name}\" is not {count} numbers");
        var values = new float[count];
        int i = 0;
        foreach (var v in p.Value.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
                throw new InvalidDataException($"{file}: \"{p.Name}\" is not {count} numbers");
            values[i++] = v.GetSingle();
        }
        return values;
    }
}
