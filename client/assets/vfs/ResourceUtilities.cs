using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Resource;

/// <summary>
/// The registry of resources that callers name by path: id to path, sub-asset name and channels. It supplies the
/// default resolution hooks and backs the game's own hooks for ids that its tables do not hold.
/// </summary>
public sealed class ResourceUtilities : Singleton<ResourceUtilities>, IAwake, IDestroy
{
    private struct Data
    {
        internal string path;
        internal string assetName;
        internal int loadChannel;
        internal int unloadChannel;
    }

    private Dictionary<ResourceId, Data> mapping = null!;
    private HashSet<ResourceId> combinePathMapping = null!;

    /// <summary>True when the game installs hooks of its own, so <see cref="RegisterProject"/> installs nothing.</summary>
    internal bool UseCustom;

    /// <summary>True when the tables answer everything, so <see cref="RegisterResource"/> records nothing.</summary>
    internal bool UseConfig;

    public void Awake()
    {
        mapping = [];
        combinePathMapping = [];
    }

    public void Destroy() { }

    public void RegisterResource(
        ResourceId resource,
        string path,
        int loadChannel,
        int unloadChannel,
        string? subAssetName
    )
    {
        if (UseConfig)
            return;
        subAssetName ??= "";
        if (
            mapping.TryGetValue(resource, out var known)
            && known.path == path
            && known.assetName == subAssetName
        )
            return;
        if (subAssetName.Length > 0 && !EditorNetworkingFileSystem.IsUsingEditorNFS())
        {
            var file = UnsafePath.Create();
            try
            {
                file.Append(path);
                file.Append(".");
                file.Append(subAssetName);
                if (ResourceSystem.AssetExists(file.ToString()))
                    combinePathMapping.Add(resource);
            }
            finally
            {
                file.Dispose();
            }
        }
        mapping[resource] = new Data
        {
            path = path,
            assetName = subAssetName,
            loadChannel = loadChannel,
            unloadChannel = unloadChannel,
        };
    }

    /// <summary>The registered path (with ".assetName" when that is a file of its own); empty when unknown.</summary>
    public UnsafePath GetPath(ResourceId resource)
    {
        var path = UnsafePath.Create();
        if (mapping.TryGetValue(resource, out var data))
        {
            path.Append(data.path);
            if (
                combinePathMapping.Contains(resource)
                && !EditorNetworkingFileSystem.IsUsingEditorNFS()
            )
            {
                path.Append(".");
                path.Append(data.assetName);
            }
        }
        return path;
    }

    public int GetAssetName(ResourceId resource)
    {
        if (combinePathMapping.Contains(resource) && !EditorNetworkingFileSystem.IsUsingEditorNFS())
            return 0;
        if (mapping.TryGetValue(resource, out var data) && data.assetName.Length > 0)
            return EngineObject.GetNameHashCode(data.assetName);
        return 0;
    }

    public int GetLoadChannel(ResourceId resource) =>
        mapping.TryGetValue(resource, out var data) ? data.loadChannel : 0;

    public int GetUnloadChannel(ResourceId resource) =>
        mapping.TryGetValue(resource, out var data) ? data.unloadChannel : 0;

    /// <summary>Installs this registry as the resource system's resolution, unless the game has its own.</summary>
    public void RegisterProject()
    {
        if (UseCustom)
            return;
        ResourceSystem.ProjectCustom(GetPath, GetAssetName, GetLoadChannel, GetUnloadChannel, []);
    }
}

/// <summary>Whether files come from an editor over the network; this client always reads its own mounts.</summary>
public static class EditorNetworkingFileSystem
{
    public static bool IsUsingEditorNFS() => false;

    public static void Update() { }
}
