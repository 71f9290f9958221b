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

    public static void Bytes(string target, ReadOnlySpan<byte> bytes)
    {
        string temp = target + Suffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            stream.Write(bytes);
        File.Move(temp, target, overwrite: true);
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
