using Mendrake.Core.Shared;

namespace Mendrake.Core;

public static partial class PatchManager
{
    /// <summary>The merge of every patch loaded through <see cref="LoadPatchMidFile(string)"/>; null before the first.</summary>
    public static PatchMidFile? currentPatchMidFile { get; private set; }

    /// <summary>
    /// The key that every patch must be signed with. While it is null nothing is checked, which only tests and the
    /// patch maker's own runs use; the client sets it from its settings before it loads anything.
    /// </summary>
    public static PatchSignature? Signatures { get; set; }

    /// <summary>Withdraws every installed wrapper and forgets the running merge, so that every method runs compiled again.</summary>
    public static void UnloadAll()
    {
        lock (removers)
        {
            EnvVar.WrappersInstalled = false;
            foreach (var remove in removers.Values)
                remove();
            removers.Clear();
        }
        currentPatchMidFile = null;
    }

    public static PatchMidFile? MergeMidPatchFile(
        PatchMidFile? patchMidFile1,
        PatchMidFile? patchMidFile2
    ) =>
        patchMidFile2 == null ? patchMidFile1
        : patchMidFile1 == null ? patchMidFile2
        : PatchTranslator.mergeMidPatch(patchMidFile1, patchMidFile2);

    /// <summary>Reads a patch file, merges it into the running merge and loads the merge; returns the patch read.</summary>
    public static PatchMidFile? LoadPatchMidFile(string patchMidPath)
    {
        if (!File.Exists(patchMidPath))
        {
            GameLog.Log("MendrakeProcess LoadPatchMidFile Path " + patchMidPath + " not exist");
            return null;
        }
        GameLog.Log("MendrakeProcess LoadPatchMidFile Path " + patchMidPath + " Exist");
        var bytes = ReadPatchBytes(patchMidPath);
        Signatures?.Check(bytes, PatchSignature.Beside(patchMidPath), patchMidPath);
        return Apply(PatchTranslator.LoadMidPatchFromByte(bytes, patchMidPath));
    }

    /// <summary>The same for patch bytes; with a key set, <paramref name="signature"/> must sign them.</summary>
    public static PatchMidFile? LoadPatchMidFile(byte[] midPatchContent, byte[]? signature = null)
    {
        Signatures?.Check(midPatchContent, signature, "patch bytes");
        return Apply(PatchTranslator.LoadMidPatchFromByte(midPatchContent));
    }

    // The running merge takes the new patch only once it has loaded: a refused patch leaves the last one running
    // and the base of the next merge as it was.
    static PatchMidFile? Apply(PatchMidFile? read)
    {
        var merged = MergeMidPatchFile(currentPatchMidFile, read);
        if (merged == null)
            return read;
        Load(PatchTranslator.transMidToPatch(merged));
        currentPatchMidFile = merged;
        return read;
    }

    /// <summary>
    /// Stores a received hot-fix patch as its ".diff" file, with its signature beside it. The bytes are checked as a
    /// patch first; the folder is created.
    /// </summary>
    public static void SerializeHotfixMidToFile(
        byte[] midPatchContent,
        string hotfixDirectory,
        string version,
        byte[]? signature = null
    )
    {
        string diff = HotfixFile(hotfixDirectory, version, ".diff");
        Signatures?.Check(midPatchContent, signature, diff);
        PatchTranslator.LoadMidPatchFromByte(midPatchContent, diff);
        Directory.CreateDirectory(hotfixDirectory);
        // The received bytes are kept as they came, so that their signature still fits them.
        WriteBeside(diff, midPatchContent);
        if (signature != null)
            WriteBeside(diff + PatchSignature.Extension, signature);
        else
            File.Delete(diff + PatchSignature.Extension);
    }

    /// <summary>Loads the merged patch of a version, made once from the last patch and the version's ".diff".</summary>
    public static PatchMidFile LoadHotfixMidFile(
        PatchMidFile? lastMidFile,
        string hotfixDirectory,
        string version
    )
    {
        string all = HotfixFile(hotfixDirectory, version, ".all");
        string diff = HotfixFile(hotfixDirectory, version, ".diff");
        PatchMidFile result;
        bool made = false;
        if (File.Exists(all))
        {
            GameLog.Log("MendrakeProcess LoadHotfixMidFile File All " + all + " Exist");
            // Written here, from patches that were checked when they arrived.
            result = PatchTranslator.LoadMidPatchFromFile(all);
        }
        else
        {
            if (!File.Exists(diff))
                throw new FileNotFoundException("Deserialize File not exist: " + diff, diff);
            var bytes = ReadPatchBytes(diff);
            Signatures?.Check(bytes, PatchSignature.Beside(diff), diff);
            var next = PatchTranslator.LoadMidPatchFromByte(bytes, diff);
            if (lastMidFile != null)
            {
                GameLog.Log("MendrakeProcess LoadHotfixMidFile File LastPatch " + diff + " Exist");
                result = PatchTranslator.mergeMidPatch(lastMidFile, next);
            }
            else
            {
                GameLog.Log(
                    "MendrakeProcess LoadHotfixMidFile File LastPatch " + diff + " Not Exist"
                );
                result = next;
            }
            made = true;
        }
        Load(PatchTranslator.transMidToPatch(result));
        // Only a merge that loaded is stored: a refused one would otherwise be read back on every later start.
        if (made)
            WriteBeside(all, SimpleSerializer.SerializeToBytes(result));
        return result;
    }

    /// <summary>The versioned hot-fix file, refused when the version would put it outside the folder.</summary>
    public static string HotfixFile(string hotfixDirectory, string version, string extension)
    {
        string name = "mendrake_" + version + extension;
        if (
            version.Length == 0
            || name.IndexOfAny(['/', '\\', '\0']) >= 0
            || version.Contains("..", StringComparison.Ordinal)
            || Path.IsPathRooted(name)
        )
            throw new ArgumentException(
                $"hot-fix version \"{version}\" is not a plain name",
                nameof(version)
            );
        string root = Path.GetFullPath(hotfixDirectory);
        string path = Path.GetFullPath(Path.Combine(root, name));
        if (Path.GetDirectoryName(path) != root.TrimEnd(Path.DirectorySeparatorChar))
            throw new ArgumentException(
                $"hot-fix version \"{version}\" leaves the folder {root}",
                nameof(version)
            );
        return path;
    }

    static byte[] ReadPatchBytes(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > SimpleSerializer.MaxBytes)
            throw new PatchFormatException(path, $"{length} bytes is more than a patch may hold");
        return File.ReadAllBytes(path);
    }

    static void WriteBeside(string path, byte[] bytes)
    {
        string temp = path + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
