namespace VxEngine.Content;

/// <summary>A file loaded as it is: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private string? m_Text;

    /// <summary>
    /// A text asset named <paramref name="name"/> over <paramref name="bytes"/>, which it keeps without copying.
    /// </summary>
    public TextAsset(string name, byte[] bytes)
        : base(name) => Bytes = bytes;

    /// <summary>The file's bytes as read.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8 on first use (invalid bytes become U+FFFD), then kept.</summary>
    public string Text => m_Text ??= System.Text.Encoding.UTF8.GetString(Bytes);
}
