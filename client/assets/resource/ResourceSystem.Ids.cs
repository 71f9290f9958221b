using VxEngine;

namespace ViDizurevoz.Resource;

public sealed partial class ResourceSystem
{
    /// <summary>The identifier of "path" or "path.assetName", with A-Z lower-cased, computed without allocating.</summary>
    public static ResourceId GenerateResourceID(string path, string? assetName)
    {
        if (path == null)
        {
            // Said as the path buffer says a null text, and hashed as an empty path.
            EngineLog.Error("逻辑传入参数错误，value参数为null");
            path = "";
        }
        return VxGame.TresselStreaming.StreamingResourceIds.Of(path, assetName);
    }

    /// <summary>The path text of a resource, for messages; empty without a resource system.</summary>
    public static string GetAssetPath(ResourceId resource)
    {
        var s = system;
        if (s == null)
            return "";
        var path = s.resourcePathFunc(resource);
        try
        {
            return path.CloneString();
        }
        finally
        {
            path.Dispose();
        }
    }
}
