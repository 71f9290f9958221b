using Mendrake.Core;
using Mendrake.Core.Shared;

namespace VxGame.MendrakeEx;

/// <summary>
/// Decides when hot-fix patches load and from where: the patch folder at start-up, patch bytes and versioned hot-fix
/// patches that the patch and update manager hands over later, and the hot-fix files an update brought.
/// </summary>
public static class MendrakeLoader
{
    static PatchMidFile? m_LastPatchMidFile;

    /// <summary>What the loader needs of the client; the client fills it before the start-up step runs.</summary>
    public static class Host
    {
        /// <summary>The engine's persistent data folder, below which every hot-fix folder lies.</summary>
        public static string PersistentDataPath = "";

        /// <summary>The engine's log at information level.</summary>
        [Hook(Default = nameof(Dropped))]
        public static Action<string> Info = Dropped;

        /// <summary>The framework log at error level.</summary>
        [Hook(Default = nameof(Dropped))]
        public static Action<string> Error = Dropped;

        /// <summary>A whole file of the virtual file system, or null.</summary>
        [Hook(Default = nameof(NoFile))]
        public static Func<string, byte[]?> ReadFile = NoFile;

        /// <summary>
        /// Hands the patch and update manager the loader's three callbacks: patch bytes, hot-fix bytes with their
        /// version, and the files an update brought.
        /// </summary>
        [Hook(Default = nameof(NoCallbacks))]
        public static Action<
            Action<byte[]>,
            Action<byte[], string>,
            Action<List<string>>
        > SetCallbacks = NoCallbacks;

        // The defaults until the client connects: the start-up check tells them from an installed hook.
        internal static void Dropped(string message) { }

        internal static byte[]? NoFile(string path) => null;

        internal static void NoCallbacks(
            Action<byte[]> content,
            Action<byte[], string> hotfix,
            Action<List<string>> afterPatch
        ) { }
    }

    public static bool PatchLoaded => EnvVar.PatchLoaded;
    public static bool HasBeenHijacked => EnvVar.HasBeenHijacked;
    public static bool PatchEnabled => EnvVar.PatchEnable;

    /// <summary>The name-keyed patch the last folder load read, or the merge of the last hot-fix version.</summary>
    public static PatchMidFile? LastPatchMidFile => m_LastPatchMidFile;

    public static string GetMendrakeRootPath() =>
        Path.Combine(Host.PersistentDataPath, "Mendrake", "Patches");

    public static string GetPatchRootPath() => Path.Combine(GetMendrakeRootPath(), "patch");

    public static string GetHotfixRootPath() => Path.Combine(GetMendrakeRootPath(), "hotfix");

    /// <summary>The start-up step: called once after the first scene has loaded.</summary>
    public static void TryLoadMendrakePatchOnStartUp()
    {
        Host.Info("MendrakeProcess: TryLoadMendrakePatchOnStartUp");
        EnvVar.HasBeenHijacked = PrepareEntryChecks();
        Host.SetCallbacks(
            bytes => SetMendrakeContent(bytes),
            (bytes, version) => SetMendrakeHotfixContent(bytes, version),
            LoadMendrakeAfterPatch
        );
        GameLog.LogFunction = message => Host.Info(message.ToString() ?? "");
        GameLog.ErrorFunction = message => Host.Error(message);
        TryLoadMendrakePatch(GetPatchRootPath(), out _);
    }

    /// <summary>
    /// Whether any loaded assembly carries the generated wrapper class of the redirection scheme, looked up by the
    /// name the build step gives it (as good as walking every type and far quicker at start-up). Each one found has
    /// its class constructor run now: an entry check optimised before its wrapper class was ready keeps a call to
    /// ready it beside the check, and the registers that call costs made a client without a patch pay nearly twice
    /// for every small patchable method.
    /// </summary>
    public static bool PrepareEntryChecks()
    {
        bool found = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || assembly.GetName().Name is not { } name)
                continue;
            string stem = name.Replace(".", "", StringComparison.Ordinal);
            var wrapper = assembly.GetType(
                "Mendrake" + stem + ".DynamicMethodWrapper" + stem,
                throwOnError: false
            );
            if (wrapper == null)
                continue;
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(wrapper.TypeHandle);
            found = true;
        }
        return found;
    }

    /// <summary>Loads every patch file of a folder, in name order; says whether the folder held any file.</summary>
    public static bool TryLoadMendrakePatch(string patchPath, out string retString)
    {
        try
        {
            Host.Info("MendrakeProcess: LoadMendrakePatch Start");
            if (!EnvVar.HasBeenHijacked)
            {
                retString = "MendrakeProcess: dll hasn't been hijacked, patch not loaded";
                Host.Info(retString);
                return false;
            }
            if (!Directory.Exists(patchPath))
            {
                retString = "MendrakeProcess: LoadMendrakePatch End, nothing loaded";
                Host.Info(retString);
                return false;
            }
            var files = Directory.GetFiles(patchPath);
            // Sorted by name: the merge order must not depend on how the file system lists a folder.
            Array.Sort(files, StringComparer.Ordinal);
            int loaded = 0;
            foreach (var path in files)
            {
                if (
                    path.EndsWith(".json", StringComparison.Ordinal)
                    || path.EndsWith(PatchSignature.Extension, StringComparison.Ordinal)
                )
                    continue;
                m_LastPatchMidFile = PatchManager.LoadPatchMidFile(path);
                EnvVar.PatchLoaded = true;
                loaded++;
            }
            retString = $"MendrakeProcess: LoadMendrakePatch End, {loaded} patch loaded";
            Host.Info(retString);
            return files.Length > 0;
        }
        catch (Exception e)
        {
            retString =
                $"[MendrakeProcess] TryLoadMendrakePatch failed e={e.GetType().FullName}: {e.Message}";
            // A refusal names the file and says why in one line; any other failure is a fault, and its stack is what
            // finds it.
            Host.Error(
                e is InvalidDataException or Mendrake.Core.Shared.PatchFormatException
                    ? retString
                    : retString + "\n" + e
            );
            return false;
        }
    }

    /// <summary>Loads one name-keyed patch from bytes, which must carry their signature when a key is set.</summary>
    public static void SetMendrakeContent(byte[] content, byte[]? signature = null)
    {
        Host.Info("MendrakeProcess: SetMendrakeContent Start");
        if (!EnvVar.HasBeenHijacked)
        {
            Host.Info(
                "MendrakeProcess: SetMendrakeContent dll hasn't been hijacked, patch not loaded"
            );
            return;
        }
        PatchManager.LoadPatchMidFile(content, signature);
        Host.Info("MendrakeProcess: SetMendrakeContent End");
    }

    /// <summary>Stores a hot-fix patch under its version and loads that version.</summary>
    public static void SetMendrakeHotfixContent(
        byte[] content,
        string version,
        byte[]? signature = null
    )
    {
        PatchManager.SerializeHotfixMidToFile(content, GetHotfixRootPath(), version, signature);
        LoadMendrakeHotfix(version);
    }

    public static void LoadMendrakeHotfix(string version) =>
        m_LastPatchMidFile = PatchManager.LoadHotfixMidFile(
            m_LastPatchMidFile,
            GetHotfixRootPath(),
            version
        );

    /// <summary>
    /// Copies the hot-fix files an update brought into "Hotfix/CSharp". They are not loaded here: they take effect
    /// at the next start.
    /// </summary>
    public static void LoadMendrakeAfterPatch(List<string> pathFileList)
    {
        const string Prefix = "mendrake/";
        Host.Info("MendrakeProcess: LoadMendrakeAfterPatch Start");
        string target = Path.GetFullPath(Path.Combine(Host.PersistentDataPath, "Hotfix", "CSharp"));
        Directory.CreateDirectory(target);
        Exception? failure = null;
        foreach (var entry in pathFileList)
        {
            Host.Info("MendrakeProcess: LoadMendrakeAfterPatch FileName: " + entry);
            if (!entry.StartsWith(Prefix, StringComparison.Ordinal))
                continue;
            try
            {
                var bytes = Host.ReadFile(entry);
                if (bytes is { Length: > 0 })
                {
                    Host.Info("MendrakeProcess: LoadMendrakeAfterPatch CopyFile " + entry);
                    string path = Path.GetFullPath(Path.Combine(target, entry[Prefix.Length..]));
                    // An entry is a name from the update's file list: it may not reach outside the copy target.
                    if (
                        !path.StartsWith(
                            target + Path.DirectorySeparatorChar,
                            StringComparison.Ordinal
                        )
                    )
                        throw new IOException(
                            $"hot-fix file \"{entry}\" would be written outside {target}"
                        );
                    File.WriteAllBytes(path, bytes);
                }
            }
            catch (Exception e)
            {
                failure ??= e;
            }
            Host.Info("MendrakeProcess: LoadMendrakeAfterPatch End");
        }
        if (failure != null)
            throw failure;
    }
}
