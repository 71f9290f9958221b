using System.Text.RegularExpressions;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.MendrakeEx;

namespace VxGame.Quillet.Core;

/// <summary>A kind of engine object that uploaded files can stand in for in the live game.</summary>
public interface IHotfixResourceHandler
{
    void Handle(List<EngineObject> objects);
}

/// <summary>
/// Hot reload while the desktop tool is connected: the patches of the patch folder are loaded into the interpreter,
/// uploaded shaders and textures take the place of the old ones in every loaded material, and everything uploaded
/// can be deleted. The uploads themselves arrive through the tool's file handling.
/// </summary>
[QuilletRpc]
public static partial class QuilletUploadFileHandle
{
    /// <summary>Where the tool's uploads for the running process begin; anything else is not an upload here.</summary>
    public const string TempUploadPrefix = "reload/temp/vxfs/";

    public static string QUILLET_PATH { get; private set; } = "";
    public static string QUILLET_PERSIST_PATH { get; private set; } = "";
    public static string QUILLET_TEMP_PATH { get; private set; } = "";

    static readonly List<(Type Type, IHotfixResourceHandler Handler)> m_HotfixResourceHandlers = [];

    /// <summary>The handlers by the asset type they take, in registration order.</summary>
    public static IReadOnlyList<(Type Type, IHotfixResourceHandler Handler)> Handlers =>
        m_HotfixResourceHandlers;

    [GeneratedRegex("__hotfix[0-9]*__", RegexOptions.CultureInvariant)]
    private static partial Regex HotfixMark();

    /// <summary>The name with every hot-fix mark ("__hotfix3__") taken out; names are compared so.</summary>
    public static string StripHotfixSignature(string name) => HotfixMark().Replace(name, "");

    public static void Init()
    {
        EngineLog.Info("[Runtime]Quillet@Hotfix Init");
        if (PipelineEntrance.Instance == null)
        {
            EngineLog.Error(
                "[Runtime]Quillet@HotfixOnLoad PipelineEntrance.Instance is null, Hotfix startup failed"
            );
            return;
        }
        QUILLET_PATH = Path.Combine(App.PersistentDataPath, "quillet").Replace('\\', '/');
        QUILLET_PERSIST_PATH = QUILLET_PATH + "/reload/persist";
        QUILLET_TEMP_PATH = QUILLET_PATH + "/reload/temp";
        if (Directory.Exists(QUILLET_TEMP_PATH))
            Directory.Delete(QUILLET_TEMP_PATH, recursive: true);
        HotfixShaderFile.Register();
        m_HotfixResourceHandlers.Add((typeof(Shader), new HotfixShaderHandler()));
        m_HotfixResourceHandlers.Add((typeof(Texture2D), new HotfixTextureHandler()));
    }

    /// <summary>Forgets the folders and handlers, as before <see cref="Init"/>.</summary>
    internal static void Reset()
    {
        QUILLET_PATH = QUILLET_PERSIST_PATH = QUILLET_TEMP_PATH = "";
        m_HotfixResourceHandlers.Clear();
    }

    [QuilletRpc]
    public static void LoadHotfixPatch()
    {
        var folder = App.PersistentDataPath + "/Mendrake/Patches/patch";
        bool loaded = MendrakeLoader.TryLoadMendrakePatch(folder, out var message);
        _ = StaticTools.QuilletDataReporter.Report(
            loaded ? "quillet_mendrake_load_patch_success" : "quillet_mendrake_load_patch_error",
            new Dictionary<string, object?> { ["message"] = message }
        );
        QuilletRuntimeGUI.PopInfo(loaded ? "Mendrake Patch已生效!" : "Mendrake Patch加载失败!");
    }

    /// <summary>Fails on purpose, so that the desktop tool can try its error display.</summary>
    [QuilletRpc]
    public static void DoSomethingWrong() =>
        throw new InvalidOperationException("this exception is intentionally thrown");

    [QuilletRpc]
    public static void ClearAllUploadedFiles()
    {
        EngineLog.Info("Quillet@ClearAllUploadedFiles QUILLET_PATH = " + QUILLET_PATH);
        if (QUILLET_PATH.Length > 0 && Directory.Exists(QUILLET_PATH))
        {
            Directory.Delete(QUILLET_PATH, recursive: true);
            // The folder's build mark goes with it; without it the next start would not know the folder is this
            // build's and the tool would wipe uploads made after this.
            FileHandler.WriteMarker();
        }
        QuilletRuntimeGUI.PopInfo("热更新资源已清除，请重启游戏!");
    }

    [QuilletRpc]
    public static void HotfixResources(List<string> paths)
    {
        EngineLog.Info(
            string.Format(CultureInfoInvariant, "hotfix resources, file count: {0}", paths.Count)
        );
        if (QUILLET_TEMP_PATH.Length > 0 && Directory.Exists(QUILLET_TEMP_PATH))
            VxFileSystem.SetVxfsDirectory(QUILLET_TEMP_PATH);
        var groups = new List<(Type Type, List<EngineObject> Objects)>();
        foreach (var uploaded in paths)
        {
            var path = VfsPathOf(uploaded);
            if (path == null)
            {
                EngineLog.Error(
                    "quillet cannot hotfix \""
                        + uploaded
                        + "\": not an upload under "
                        + TempUploadPrefix
                );
                continue;
            }
            EngineLog.Info("loading new resource from " + path);
            var loaded = PipelineEntrance.Instance.LoadAsset<EngineObject>(path, "");
            EngineLog.Info(string.Format(CultureInfoInvariant, "new resource loaded: {0}", loaded));
            if (loaded == null)
                continue;
            int at = groups.FindIndex(g => g.Type == loaded.GetType());
            if (at < 0)
                groups.Add((loaded.GetType(), [loaded]));
            else
                groups[at].Objects.Add(loaded);
        }
        foreach (var (type, objects) in groups)
        {
            var found = m_HotfixResourceHandlers.Find(h => h.Type.IsAssignableFrom(type));
            if (found.Handler == null)
                EngineLog.Error("quillet cannot hotfix resource with type " + type.FullName);
            else
                found.Handler.Handle(objects);
        }
        QuilletRuntimeGUI.PopInfo("finished hotfix resources");
    }

    /// <summary>
    /// The path to load an upload by, or null: uploads for the running process begin with the temporary folder's
    /// prefix, and none may climb out of it.
    /// </summary>
    internal static string? VfsPathOf(string? uploaded)
    {
        if (uploaded == null)
            return null;
        var path = uploaded.Replace('\\', '/');
        if (!path.StartsWith(TempUploadPrefix, StringComparison.Ordinal))
            return null;
        var rest = path[TempUploadPrefix.Length..];
        foreach (var segment in rest.Split('/'))
            if (segment is ".." or ".")
                return null;
        return rest.Length == 0 || rest.Contains('\0') ? null : rest;
    }

    static readonly System.Globalization.CultureInfo CultureInfoInvariant = System
        .Globalization
        .CultureInfo
        .InvariantCulture;
}
