namespace VxEngine;

/// <summary>A file loaded as it is: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private string? m_Text;

    public TextAsset(string name, byte[] bytes)
        : base(name) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => m_Text ??= System.Text.Encoding.UTF8.GetString(Bytes);
}
