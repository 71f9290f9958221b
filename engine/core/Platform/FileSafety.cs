using System.Text;

namespace VxEngine;

/// <summary>Writes files that must survive a crash: beside the old one first, then renamed over it.</summary>
internal static class FileSafety
{
    public static void WriteAllTextReplacing(string path, string text) =>
        WriteAllBytesReplacing(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytesReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        // A name of this write's own: two clients sharing one persistent folder each write their own file and the
        // last rename wins, where a shared name made the second fail on the first's open file.
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.new";
        try
        {
            using (
                var stream = new FileStream(
                    temporary,
                    FileMode.CreateNew,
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
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
