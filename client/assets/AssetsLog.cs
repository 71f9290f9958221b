namespace ViDizurevoz.Resource;

/// <summary>The error records of the file helpers and config tables, under the framework's default module.</summary>
internal static class AssetsLog
{
    private const string Module = "DEFAULT";

    public static void Error(string message) => VxLog.Error(Module, message, false);
}
