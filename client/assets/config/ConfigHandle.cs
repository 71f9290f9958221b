/*
 * Wraps the pointer of one table set and passes each request on to ConfigSystemNative. A set is
 * made with CreateConfigHandle, given its RootPath, and filled by LoadConfigMap, which reads the
 * index, opens the table files and then prepares the tables. After that the lookups give raw
 * pointers into table memory, which stay usable until Dispose.
 */
namespace ViDizurevoz.Config;

/// <summary>One opened table set of the client library, with its lookups by property, group and position.</summary>
public sealed unsafe class ConfigHandle : IDisposable
{
    private nint m_Handle;
    private nint m_DescHandle;
    /// <summary>
    /// Put before file names as it stands, so it has to end with a separator: "config/" and
    /// "index.tidx" give "config/index.tidx".
    /// </summary>
    private string m_RootPath = "";
    private readonly bool m_EnableMmap;
    private readonly bool m_UseVFS;

    private ConfigHandle(nint handle, bool enableMmap, bool useVfs)
    {
        m_Handle = handle;
        m_EnableMmap = enableMmap;
        m_UseVFS = useVfs;
    }

    /// <summary>The file to open and the byte offset inside it.</summary>
    public struct VFSInfo
    {
        internal string RealPath;
        internal int Offset;
    }

    public static ConfigHandle CreateConfigHandle(bool enable_mmap_, bool use_ufs) =>
        new(ConfigSystemNative.ConfigSystemCreate(enable_mmap_, use_ufs), enable_mmap_, use_ufs);

    public string RootPath
    {
        get => m_RootPath;
        set => m_RootPath = value ?? "";
    }

    public bool EnableMmap => m_EnableMmap;

    public bool UseVFS => m_UseVFS;

    /// <summary>
    /// Zero after Dispose. The script libraries hand this value to scripts and compare it with what
    /// comes back.
    /// </summary>
    public nint GetHandlePtr => m_Handle;

    public bool IsVaild => m_Handle != 0;

    public bool IsInVaild => m_Handle == 0;

    /// <summary>
    /// The offset is 0 because the path names a whole file; backslashes in the root or the name
    /// become forward slashes.
    /// </summary>
    public VFSInfo GetVFSFileInfo(string fileName) =>
        new() { RealPath = GetPlatformFilePath(fileName).Replace('\\', '/'), Offset = 0 };

    public string GetPlatformFilePath(string fileName) => m_RootPath + fileName;

    public bool OpenFile(string fileName, string filePath, int offset)
    {
        if (IsInVaild || string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(filePath))
            return false;
        return ConfigSystemNative.ConfigSystemOpenFile(m_Handle, fileName, filePath, offset);
    }

    public bool LoadConfigMap(bool loadAllFile = true) =>
        LoadConfigMap(ConfigSystemConst.INDEX_FILE_NAME, loadAllFile);

    /// <summary>
    /// The order matters: the index says which files to open, and the tables are prepared last.
    /// With loadAllFile false no table file is opened here. The result is false for a disposed set,
    /// an empty name or a failed index (logged), and otherwise that of the last step.
    /// </summary>
    public bool LoadConfigMap(string fileName, bool loadAllFile = true)
    {
        if (IsInVaild || string.IsNullOrEmpty(fileName))
            return false;
        var info = GetVFSFileInfo(fileName);
        m_DescHandle = ConfigSystemNative.ConfigSystemInitIndex(
            m_Handle,
            fileName,
            info.RealPath,
            info.Offset
        );
        if (m_DescHandle == 0)
        {
            Resource.AssetsLog.Error(
                string.Format(
                    "tesp@LoadConfigIndex failed {0} {1} {2}",
                    fileName,
                    info.RealPath,
                    info.Offset
                )
            );
            return false;
        }
        if (loadAllFile)
            loadAllFileByIndex();
        return ConfigSystemNative.ConfigSystemInitConfigs(m_Handle);
    }

    /// <summary>
    /// The result is true whatever the library did, so it tells a caller nothing about the files.
    /// </summary>
    public bool loadAllFileByIndex()
    {
        ConfigSystemNative.ConfigSystemOpenAllFileByIndex(m_Handle, m_RootPath);
        return true;
    }

    public int GetTableIndex(string tableName) =>
        ConfigSystemNative.ConfigSystemGetTableIndex(m_Handle, tableName);

    public int GetTableCount(int tableIndex) =>
        ConfigSystemNative.ConfigSystemGetTableCount(m_Handle, tableIndex);

    public void* GetTableAddress(int tableIndex)
    {
        var view = ConfigSystemNative.ConfigSystemGetTableViewHandle(m_Handle, tableIndex);
        return view == null ? null : view->address;
    }

    /// <summary>
    /// The pointer is not a row for each kind of index: an array index answers an array of rows, so
    /// the caller must know the kind before casting it.
    /// </summary>
    public void* ByProperty(int tableIndex, int property, long id) =>
        ConfigSystemNative.ConfigSystemByProperty(m_Handle, tableIndex, property, id);

    public void* ByGroup(int tableIndex, int property, int id) =>
        ConfigSystemNative.ConfigSystemByGroup(m_Handle, tableIndex, property, id);

    public void* ByIndex(int tableIndex, int idx) =>
        ConfigSystemNative.ConfigSystemByIndex(m_Handle, tableIndex, idx);

    /// <summary>Destroys the native set once; every pointer it gave out is invalid afterwards.</summary>
    public void Dispose()
    {
        // The zeroed handle makes a second call do nothing, and makes OpenFile and LoadConfigMap
        // return false from then on.
        if (m_Handle != 0)
            ConfigSystemNative.DestoryConfigSystem(m_Handle);
        m_Handle = 0;
        m_DescHandle = 0;
    }
}
