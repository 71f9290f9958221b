namespace ViDizurevoz.Resource;

public sealed partial class ResourceSystem
{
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
