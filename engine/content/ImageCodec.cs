namespace VxEngine.Content;

/// <summary>
/// Reads a picture that may be PNG or JPEG, as pictures from the network come, into RGBA8 rows stored bottom row
/// first. It touches no engine state, so a worker thread can decode while the frame goes on.
/// </summary>
public static class ImageCodec
{
    /// <summary>
    /// Decodes PNG or JPEG bytes. Images wider or taller than <paramref name="maxSide"/> are refused before their
    /// pixels are decoded. Throws <see cref="InvalidDataException"/> naming <paramref name="name"/> for bytes that
    /// are neither, or broken.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Decode(
        ReadOnlySpan<byte> bytes,
        string name,
        int maxSide = PngCodec.MaxSide
    )
    {
        if (JpegCodec.IsJpeg(bytes))
            return JpegCodec.Decode(bytes, name, maxSide);
        var (w, h) = PngCodec.ReadSize(bytes, name);
        if (w > maxSide || h > maxSide)
            throw new InvalidDataException(
                $"{name}: image of {w}x{h} is larger than {maxSide}x{maxSide}"
            );
        return PngCodec.Decode(bytes, name);
    }
}
