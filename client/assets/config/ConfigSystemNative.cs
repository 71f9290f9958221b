/*
 * Wraps each TableSet in a GCHandle and passes the handle's integer form around as the set's
 * identity. ConfigSystemCreate allocates it, most other calls turn it back into the object through
 * Set, and DestoryConfigSystem disposes the set and frees it. On handle 0 those calls do nothing
 * or return a plain failure value (0, false, -1 or null) instead of throwing. The two version
 * calls answer without looking at the handle.
 */
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Config;

/// <summary>
/// The table entry points of the client library, one method each, over the engine's table sets: a set is handed
/// out as an opaque handle and rows as pointers into its table memory.
/// </summary>
internal static unsafe class ConfigSystemNative
{
    /// <summary>
    /// GCHandle.FromIntPtr throws on zero, hence the test first. A non-zero handle must come from
    /// ConfigSystemCreate and not have been freed yet.
    /// </summary>
    private static TableSet? Set(nint handle) =>
        handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as TableSet;

    /// <summary>
    /// The GCHandle keeps the set reachable while callers hold only a number, so each create needs
    /// one DestoryConfigSystem.
    /// </summary>
    public static nint ConfigSystemCreate(bool enableMmap, bool useVFS) =>
        GCHandle.ToIntPtr(
            GCHandle.Alloc(new TableSet(enableMmap, useVFS, ConfigSystemReaderIndex.Schemas))
        );

    /// <summary>The index descriptor (the set itself) when the index reads, none otherwise.</summary>
    public static nint ConfigSystemInitIndex(
        nint handle,
        string indexFileName,
        string filePath,
        int offset
    ) => Set(handle)?.InitIndex(indexFileName, filePath, offset) == true ? handle : 0;

    public static void ConfigSystemOpenAllFileByIndex(nint handle, string rootPath) =>
        Set(handle)?.OpenAllFiles(rootPath);

    /// <summary>
    /// With no set the conditional call gives null, which the comparison turns into false.
    /// </summary>
    public static bool ConfigSystemInitConfigs(nint handle) => Set(handle)?.InitConfigs() == true;

    public static bool ConfigSystemOpenFile(
        nint handle,
        string fileName,
        string filePath,
        int offset
    ) => Set(handle)?.OpenFile(fileName, filePath, offset) == true;

    public static void DestoryConfigSystem(nint handle)
    {
        if (handle == 0)
            return;
        // The target has to be read and disposed before Free, after which the handle no longer
        // leads to the set.
        var gc = GCHandle.FromIntPtr(handle);
        (gc.Target as TableSet)?.Dispose();
        gc.Free();
    }

    public static int ConfigSystemGetTableIndex(nint handle, string tableName) =>
        Set(handle)?.GetTableIndex(tableName) ?? -1;

    public static int ConfigSystemGetTableCount(nint handle, int tableIndex) =>
        Set(handle)?.GetTableCount(tableIndex) ?? 0;

    public static MMapViewHandle* ConfigSystemGetTableViewHandle(nint handle, int tableIndex) =>
        Set(handle) is { } set ? (MMapViewHandle*)set.GetTableView(tableIndex) : null;

    public static void* ConfigSystemByProperty(
        nint handle,
        int tableIndex,
        int property,
        long id
    ) => Set(handle) is { } set ? set.ByProperty(tableIndex, property, id) : null;

    public static void* ConfigSystemByGroup(nint handle, int tableIndex, int property, int id) =>
        Set(handle) is { } set ? set.ByGroup(tableIndex, property, id) : null;

    public static void* ConfigSystemByIndex(nint handle, int tableIndex, int index) =>
        Set(handle) is { } set ? set.ByIndex(tableIndex, index) : null;

    public static bool ConfigSystemCheckVersion(nint handle, int version, int fileVersion) =>
        version == fileVersion;

    public static int ConfigSystemGetFileVersion(nint handle) => TableFormat.Version;
}
