using ViDizurevoz.Utilities;

namespace ViDizurevoz.Resource;

/// <summary>The resource system: identifiers and path text here; loading lives with the rest of the system.</summary>
public sealed partial class ResourceSystem
{
    /// <summary>The process-wide resource system, once created.</summary>
    internal static ResourceSystem? s_Instance { get; set; }

    /// <summary>The path hook installed by the game (<see cref="ProjectCustom"/>), or none.</summary>
    internal DelegateFunc<ResourceId, UnsafePath>? resourcePathFunc;

    /// <summary>The identifier of "path" or "path.assetName", with A-Z lower-cased, computed without allocating.</summary>
    public static ResourceId GenerateResourceID(string path, string? assetName)
    {
        var buffer = UnsafePath.Create();
        try
        {
            buffer.Append(path);
            if (!string.IsNullOrEmpty(assetName))
            {
                buffer.Append(".");
                buffer.Append(assetName);
            }
            buffer.ToLow();
            return HashCodeExtension.HashCodeEx4(buffer.AsSpan());
        }
        finally
        {
            buffer.Dispose();
        }
    }

    /// <summary>The path text of a resource, for messages; empty without a resource system.</summary>
    public static string GetAssetPath(ResourceId resource)
    {
        var func = s_Instance?.resourcePathFunc;
        if (func == null)
            return "";
        var path = func(resource);
        try
        {
            return path.CloneString();
        }
        finally
        {
            path.Dispose();
        }
    }

    /// <summary>Installs the four resolution hooks and the mount list of the game.</summary>
    public static void ProjectCustom(
        DelegateFunc<ResourceId, UnsafePath> pathFunc,
        DelegateFunc<ResourceId, int> assetNameFunc,
        DelegateFunc<ResourceId, int> loadChannelFunc,
        DelegateFunc<ResourceId, int> unloadChannelFunc,
        IReadOnlyList<string> mounts
    )
    {
        // TODO(assets): the resource system proper keeps the other three hooks and mounts the list.
        if (s_Instance != null)
            s_Instance.resourcePathFunc = pathFunc;
    }

    /// <summary>Whether the virtual file system holds the file.</summary>
    public static bool AssetExists(string path) => new VxFSLoadProxy().AssetExists(path);
}
