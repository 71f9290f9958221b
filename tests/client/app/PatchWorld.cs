using System.Text;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Download;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using VxTools.Publisher;

namespace ViDizurevoz.App.Tests;

/// <summary>
/// A client with patching on, a base build packaged, newer builds published by the publisher and served by nginx
/// (through the fault proxy), and the start-up chain run to the end frame by frame.
/// </summary>
public sealed class PatchWorld : IDisposable
{
    public readonly StartupWorld World = new();
    public readonly ContentServer Server;
    public readonly FaultProxy Proxy;
    public readonly List<PatchDialogInfo> Dialogs = new();
    public readonly string Builds;
    public readonly string KeyFile;
    public bool GameStarted;

    public string ServerRoot => Path.Combine(Builds, "out", "server");

    /// <summary>The base build: the files the installed client ships with.</summary>
    public static readonly Dictionary<string, string> BaseFiles = new()
    {
        ["scripts/hello.lua"] = "return 'old script'",
        ["textures/crate.png"] = "old texture " + new string('c', 3000),
        ["models/keep.bin"] = new string('k', 70000),
        ["startup/ui/tips.asset"] = "{ \"Items\": [] }",
    };

    public PatchWorld()
    {
        Builds = Path.Combine(World.Folder, "builds");
        KeyFile = Path.Combine(Builds, "key.der");
        Directory.CreateDirectory(ServerRoot);
        Server = new ContentServer(ServerRoot, Path.Combine(World.Folder, "nginx"));
        Proxy = new FaultProxy(Server.Port);
        WriteBuild("base", BaseFiles, new() { ["strings/hello.txt"] = "ni hao" });
        NetworkReachability.Override = () => NetworkReachability.ViaLocalAreaNetwork;
        DownloadGroup.IsCarrierDataNetworkAllowed = false;
        DownloadManager.Instance.Clear();
    }

    /// <summary>Writes a cooked build: the data package and the language package.</summary>
    public string WriteBuild(
        string name,
        Dictionary<string, string> data,
        Dictionary<string, string> language
    )
    {
        string folder = Path.Combine(Builds, name);
        WritePackage(Path.Combine(folder, "datas", "data"), data);
        WritePackage(Path.Combine(folder, "languages", "zh_cn"), language);
        return folder;
    }

    private static void WritePackage(string path, Dictionary<string, string> files)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var package = new VxPackage();
        Assert.True(package.InitializeWriteFromPath(path));
        foreach (var (key, text) in files)
            Assert.True(package.UpdateFile(key, Encoding.UTF8.GetBytes(text)));
        Assert.True(package.FinalizeWrite());
    }

    /// <summary>Publishes <paramref name="build"/> as patch version <paramref name="version"/>, addressed through the proxy.</summary>
    public Publisher Publish(string build, long version, string lua = "")
    {
        var publisher = new Publisher(
            new PublishOptions
            {
                BaseFolder = Path.Combine(Builds, "base"),
                NewFolder = Path.Combine(Builds, build),
                Output = Path.Combine(Builds, "out"),
                Url = Proxy.Url,
                PatchVersion = version,
                ResVersion = (int)version + 1,
                KeyFile = KeyFile,
                LuaCode = lua,
            },
            TextWriter.Null
        );
        publisher.Publish();
        return publisher;
    }

    /// <summary>Installs the base build with what the publisher packaged beside it.</summary>
    public void Install()
    {
        CopyTree(Path.Combine(Builds, "base"), World.Packaged);
        CopyTree(Path.Combine(Builds, "out", "packaged"), World.Packaged);
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Starts the chain; the game start-up mounts what the client would, base first.</summary>
    public void Start()
    {
        Dialogs.Clear();
        GameStarted = false;
        Lua.LuaManager.LuaHeadCodeString = "";
        AppProcedureEvent.OnGameStartUp = () =>
        {
            GameStarted = true;
            VxFileSystem.SetVxfsPackage(Path.Combine(World.Packaged, "datas", "data"));
            VxFileSystem.SetVxfsPackage(Path.Combine(World.Packaged, "languages", "zh_cn"));
            for (int i = 0; i < 10; i++)
                Resource.VxFile.SetPersistentVxfsPackage("patch", i);
            for (int i = 0; i < 10; i++)
                Resource.VxFile.SetPersistentVxfsPackage("languages/zh_cn", i);
        };
        PatchProxy.DisplayDialog = Dialogs.Add;
        Preferences.SetString(Localization.LocalizationManager.PreferredLanguageKey, "zh_cn");
        AppManager.StartProcedure();
    }

    /// <summary>As a new process would: the chain and its statics go, the folders and preferences stay.</summary>
    public void Restart()
    {
        AppManager.Destroy();
        DownloadManager.Instance.Clear();
        StartupWorld.Forget();
        ViDizurevozSettings.Reset();
        VxFileSystem.Cleanup();
        Start();
    }

    public static bool ChainDone =>
        AppManager.CurrentProcedure == null && AppManager.Procedures.Count > 0;

    /// <summary>
    /// Steps frames of <paramref name="seconds"/> until the condition holds. Transfers run on real sockets, so a
    /// frame also gives them a moment; the cap is on frames, and no figure of time is asserted.
    /// </summary>
    public void RunUntil(Func<bool> condition, double seconds = 0.02, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            World.Frames(1, seconds);
            Thread.Sleep(1);
        }
        Assert.Fail(
            "gave up waiting; state "
                + PatchManager.Instance.CurrentStateKey
                + ", dialogs: "
                + string.Join(" | ", Dialogs.Select(d => d.Message))
                + ", errors: "
                + string.Join(" | ", World.Errors)
        );
    }

    /// <summary>Agrees to the last question.</summary>
    public void Agree()
    {
        var dialog = Dialogs[^1];
        Dialogs.Clear();
        dialog.OnUserConfirmOK!();
    }

    public string? Read(string path) =>
        VxFileSystem.ReadAll(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public void Dispose()
    {
        DownloadManager.Instance.Clear();
        NetworkReachability.Override = null;
        Proxy.Dispose();
        Server.Dispose();
        VxFileSystem.Cleanup();
        World.Dispose();
    }
}
