using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// How the cook replaces what a client may be reading at that moment (a client started while it cooks): each file is
/// written beside its old self and renamed over it, so that a reader sees the old file or the new one, whole, and a
/// reader holding the old one open keeps reading it.
/// </summary>
public static class ReaderSafeWrite
{
    const string Suffix = ".writing";

    /// <summary>
    /// Puts <paramref name="bytes"/> in place of <paramref name="target"/>; an <see cref="IOException"/> that names it
    /// when that cannot be done.
    /// </summary>
    public static void Bytes(string target, ReadOnlySpan<byte> bytes)
    {
        string temp = target + Suffix;
        // A folder there is someone's: left alone, and named.
        if (new FileInfo(temp).LinkTarget is null && Directory.Exists(temp))
            throw new IOException(
                $"{target}: cannot be written: {temp} is a folder; remove it and cook again"
            );
        bool made = false;
        try
        {
            using (var stream = CreateTemporary(temp))
            {
                made = true;
                stream.Write(bytes);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (made)
                File.Delete(temp);
            throw new IOException($"{target}: cannot be written: {e.Message}", e);
        }
    }

    // A new file, never one that is there already: a link left at the temporary name would have the bytes written
    // wherever it points, and then itself renamed into the target's place. What a stopped cook left there, a file
    // or a link, is removed first (a link itself, not what it names).
    private static FileStream CreateTemporary(string temp)
    {
        var there = new FileInfo(temp);
        if (there.Exists || there.LinkTarget is not null)
            File.Delete(temp);
        // Created only if nothing is there, whatever appears in between: the system follows no link for it.
        return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    public static void Text(string target, string text) =>
        Bytes(target, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Lines(string target, IEnumerable<string> lines) =>
        Text(target, string.Concat(lines.Select(l => l + Environment.NewLine)));

    /// <summary>
    /// Puts the package written at <paramref name="temp"/> in place of <paramref name="package"/>. Its two files
    /// cannot be renamed in one step, so the old index goes first: a client that read it before sees it gone or
    /// changed once it has opened the data (the file system's mount checks this), and never pairs the old index
    /// with the new data.
    /// </summary>
    public static void Package(string temp, string package)
    {
        File.Delete(package + PackageIndex.IndexExtension);
        File.Move(temp + PackageIndex.DataExtension, package + PackageIndex.DataExtension, true);
        File.Move(temp + PackageIndex.IndexExtension, package + PackageIndex.IndexExtension, true);
    }
}
