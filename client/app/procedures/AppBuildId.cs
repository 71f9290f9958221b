using System.Reflection;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The identifier of this build of the application: it changes with every build whose code changed (the compilers
/// build deterministically, so the same code keeps its identifier). A new one marks a new installation.
/// </summary>
public static class AppBuildId
{
    private static string? s_Current;

    /// <summary>The identifier; tests and tools may set another (null: this build's own again).</summary>
    public static string Current
    {
        get => s_Current ??= Compute();
        set => s_Current = value;
    }

    private static string Compute()
    {
        var client = typeof(AppBuildId).Assembly.ManifestModule.ModuleVersionId;
        var entry = Assembly.GetEntryAssembly()?.ManifestModule.ModuleVersionId ?? Guid.Empty;
        Span<byte> bytes = stackalloc byte[32];
        client.TryWriteBytes(bytes);
        entry.TryWriteBytes(bytes[16..]);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
    }
}
