using System.Text;

namespace VxEngine;

/// <summary>Writes files that must survive a crash: beside the old one first, then renamed over it.</summary>
internal static class FileSafety
{
    public static void WriteAllTextReplacing(string path, string text) =>
        WriteAllBytesReplacing(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytesReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = path + ".new";
        using (
            var stream = new FileStream(
                temporary,
                FileMode.Create,
                FileAccess.Write,
                FileShare.None
            )
        )
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
