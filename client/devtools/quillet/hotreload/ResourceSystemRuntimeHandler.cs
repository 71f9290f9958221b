using System.Reflection;
using ViDizurevoz.Resource;
using VxEngine;
using VxGame.Quillet.Core;

#pragma warning disable CA1051, CA1707, CA1819, IDE1006 // Members named and shaped as the desktop tool reads them.

namespace VxGame.Quillet;

/// <summary>How full the asset loading's queues, maps and pools are at one moment, as the desktop tool shows it.</summary>
public sealed class QvWatchingResourceInfo : WatchingResourceCounts
{
    /// <summary>The library name the desktop tool knows this record by.</summary>
    public const string LibraryName = "VxGame.QuilletExtensions.Common";

    // The tool's name for the snapshot's loadAssetTask; its members are read by name.
    public int LoadAssetTask;
    public int pool;
    public int AssetPoolChunk;
    public int assetObjectPoolCount;
    public int subAssetObjectPoolCount;
    public int loadTaskPoolCount;
    public int loadAssetTaskPoolCount;

    static QvWatchingResourceInfo() => WireTypes.Add(typeof(QvWatchingResourceInfo), LibraryName);

    /// <summary>Lists the record on the wire (once; later calls do nothing more).</summary>
    public static void Register() { }

    /// <summary>The record of a resource system snapshot.</summary>
    public static QvWatchingResourceInfo From(WatchingResourceInfo info)
    {
        var record = new QvWatchingResourceInfo
        {
            LoadAssetTask = info.loadAssetTask,
            pool = info.pool,
            AssetPoolChunk = info.AssetPoolChunk,
            assetObjectPoolCount = info.assetObjectPoolCount,
            subAssetObjectPoolCount = info.subAssetObjectPoolCount,
            loadTaskPoolCount = info.loadTaskPoolCount,
            loadAssetTaskPoolCount = info.loadAssetTaskPoolCount,
        };
        info.CopyCountsTo(record);
        return record;
    }
}

/// <summary>Answers the desktop tool's request for a snapshot of the resource system; nothing in it changes.</summary>
[QuilletRpc]
public static class ResourceSystemRuntimeHandler
{
    [QuilletRpc]
    public static void RequestResourceInfo(int requestId)
    {
        QvWatchingResourceInfo.Register();
        QuilletPlayerConnection.ResponseEditor(
            requestId,
            QvWatchingResourceInfo.From(ResourceSystem.getQuilletResourceInfo())
        );
    }
}

/// <summary>Says at start-up that the resource watcher is there (its handlers register by their marker).</summary>
public static class ResourceSystemRuntimeLauncher
{
    [StartupHook(StartupPhase.AfterFirstScene)]
    public static void TryRegisterExtensionRuntimeRpcHandler() =>
        EngineLog.Info("[Runtime]TryRegisterExtensionsRuntime Register ResourceWatcher");
}

/// <summary>
/// Starts the scene statistics profiler on the desktop tool's request and, when it signals the end of a collection,
/// sends its mesh, material and texture statistics to the tool. The profiler's module is found by name, so the
/// developer tool works with or without it.
/// </summary>
[QuilletRpc]
public static class VistraxAnalyseResDataFileHandle
{
    /// <summary>The name the profiler's module has.</summary>
    public const string ManagerAssemblyName = "VxGame.Vistrax.Runtime";

    /// <summary>The call the desktop tool receives with the statistics.</summary>
    public const string CollectDataEndCall = "OnVistraxCollectDataEnd";

    static Type? m_StaticManagerType;
    static object? m_Instance;
    static readonly EventHandler s_OnCollectEvent = OnCollectEvent;

    /// <summary>The manager class the last request found, or null.</summary>
    internal static Type? ManagerType => m_StaticManagerType;

    [QuilletRpc]
    public static void ExecuteParseData()
    {
        EngineLog.Info("Vistrax start parse data");
        var assembly = FindManagerAssembly();
        if (assembly != null)
        {
            EngineLog.Info("Vistrax find fit assembly");
            m_StaticManagerType = null;
            foreach (var type in assembly.GetTypes())
            {
                if (type.Name.Contains("StaticDataManager", StringComparison.Ordinal))
                {
                    m_StaticManagerType = type;
                    break;
                }
            }
            if (m_StaticManagerType != null)
                Start(m_StaticManagerType);
        }
        EngineLog.Info("Vistrax end parse data");
    }

    static Assembly? FindManagerAssembly()
    {
        foreach (var assembly in StartupHooks.ProgramAssemblies())
        {
            if (IsVistraxManagerAssembly(assembly))
                return assembly;
        }
        return null;
    }

    internal static bool IsVistraxManagerAssembly(Assembly assembly) =>
        assembly.GetName().Name?.Contains(ManagerAssemblyName, StringComparison.Ordinal) == true;

    static void Start(Type type)
    {
        EngineLog.Info("Vistrax find fit type");
        m_Instance = type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)
            ?.GetValue(null);
        if (m_Instance == null)
            return;
        var start = type.GetMethod(
            "StartProfilerInPlayMode",
            BindingFlags.Public | BindingFlags.Instance,
            Type.EmptyTypes
        );
        if (start != null)
        {
            EngineLog.Info("Vistrax find methodInfo StartProfilerInPlayMode");
            start.Invoke(m_Instance, null);
        }
        var end = type.GetEvent("OnProfilerEnd", BindingFlags.Public | BindingFlags.Instance);
        if (end != null && end.EventHandlerType == typeof(EventHandler))
        {
            EngineLog.Info("Vistrax find eventInfo OnProfilerEnd");
            // Taken off first, so that however often the tool asks the handler is on once.
            end.RemoveEventHandler(m_Instance, s_OnCollectEvent);
            end.AddEventHandler(m_Instance, s_OnCollectEvent);
        }
    }

    // Raised by the profiler's code: a tool gone meanwhile is logged here rather than thrown into the profiler.
    static void OnCollectEvent(object? sender, EventArgs arguments)
    {
        try
        {
            OnCollectEndCallback();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error("Vistrax: the statistics were not sent: " + e.Message);
        }
    }

    static void OnCollectEndCallback()
    {
        EngineLog.Info("Vistrax OnCollectEndCallback");
        var type = m_StaticManagerType;
        if (type == null || m_Instance == null)
            return;
        var mesh = Getter(type, "GetMeshPackDatas");
        var material = Getter(type, "GetMaterialPackDatas");
        var texture = Getter(type, "GetTexturePackDatas");
        if (mesh == null || material == null || texture == null)
            return;
        EngineLog.Info("Vistrax find methodInfo GetMeshPackDatas GetMaterialPackDatas");
        QuilletPlayerConnection.CallEditor(
            CollectDataEndCall,
            mesh.Invoke(m_Instance, null) as List<string>,
            material.Invoke(m_Instance, null) as List<string>,
            texture.Invoke(m_Instance, null) as List<string>
        );
    }

    static MethodInfo? Getter(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
}
