namespace ViDizurevoz.PatchManagement;

/// <summary>
/// The folders that the patch step empties and fills in the persistent folder (ResTemp, IndexTemp and the others).
/// One found to be a symbolic link is removed as a link and made a folder again: what it names lies outside the
/// game's folder, and is neither emptied nor written to.
/// </summary>
public static class PatchFolders
{
    /// <summary>Removes the folder and what it holds, or only the link when it is one.</summary>
    public static void Remove(string path)
    {
        string folder = Path.TrimEndingDirectorySeparator(path);
        if (RemoveLink(folder))
            return;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>Makes the folder, first removing a link that stands in its place.</summary>
    public static void Make(string path)
    {
        string folder = Path.TrimEndingDirectorySeparator(path);
        RemoveLink(folder);
        Directory.CreateDirectory(folder);
    }

    private static bool RemoveLink(string folder)
    {
        // A link's own entry, whether or not what it names exists.
        var entry = new FileInfo(folder);
        if (entry.LinkTarget == null)
            return false;
        entry.Delete();
        return true;
    }
}
