/*
 * Finds rows of the res-configs table in the default table set and reads their columns straight
 * from table memory. On first use ResConfigTable registers InitTableInternal with VxConfigSystem;
 * that action stores the table's index, row count and address in static fields. Lookups ask the
 * current default handle for an address and wrap it in a ResConfigRowData or a RefArray of them.
 * The engine's reset hook clears the fields, and row lookups then fail until the registered action
 * runs again.
 */
namespace ViDizurevoz.Config;

/// <summary>The reader types of the table classes, by the type id in their rows' header word.</summary>
public static class ConfigSystemReaderIndex
{
    public const int READER_VERSION = 0;
    public const int TableDesc = 0;
    public const int RefArray = 1000;
    public const int IntArray = 1001;

    /// <summary>
    /// Key 1 is also the first argument of ResConfigRowData.Schema, so the two numbers have to
    /// change together.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Type> ReaderMap = new Dictionary<int, Type>
    {
        [1] = typeof(ResConfigRowData),
    };

    /// <summary>The layouts that the row types above read at fixed offsets, by table name.</summary>
    public static readonly IReadOnlyDictionary<string, VxEngine.Content.TableRowSchema> Schemas =
        new Dictionary<string, VxEngine.Content.TableRowSchema>(StringComparer.Ordinal)
        {
            [ResConfigTable.TableName] = ResConfigRowData.Schema,
        };
}

/// <summary>One row of "res-configs" (44 bytes), read in place; a view of no row when its pointer is none.</summary>
public readonly unsafe struct ResConfigRowData
{
    /// <summary>
    /// Only an address is held, so a row must not outlive the table memory it points into. The
    /// column accessors dereference it untested: check IsValid first.
    /// </summary>
    private readonly byte* m_Data;

    static ResConfigRowData() => ReaderConstructor<ResConfigRowData>.RegisterDelegate(Constructor);

    public ResConfigRowData(void* data) => m_Data = (byte*)data;

    /// <summary>What the accessors below read: header, id, path, assetName, then six int32 columns.</summary>
    public static readonly VxEngine.Content.TableRowSchema Schema = new(
        1,
        [
            "id",
            "path",
            "assetName",
            "assetNameHash",
            "logicId",
            "loadChannel",
            "unloadChannel",
            "resType",
            "platform",
        ],
        VxEngine.Content.TableColumnKind.Int64,
        VxEngine.Content.TableColumnKind.String,
        VxEngine.Content.TableColumnKind.String,
        VxEngine.Content.TableColumnKind.Int32,
        VxEngine.Content.TableColumnKind.Int32,
        VxEngine.Content.TableColumnKind.Int32,
        VxEngine.Content.TableColumnKind.Int32,
        VxEngine.Content.TableColumnKind.Int32,
        VxEngine.Content.TableColumnKind.Int32
    );

    public static ResConfigRowData Constructor(void* data) => new(data);

    public bool IsValid => m_Data != null;

    public int Meta => *(int*)m_Data;

    /// <summary>
    /// Columns are packed without padding: 4 header bytes, 8 for the id and 4 for each text
    /// reference put the first int32 at 4 + 8 + 4 + 4 = 20. Changing a column's width or place in
    /// Schema means moving the offsets after it.
    /// </summary>
    public long Id => *(long*)(m_Data + 4);

    /// <summary>
    /// The row stores a reference, not the text itself; CastAddress resolves it with the row's
    /// start as base.
    /// </summary>
    public CString* RefPath => ((RefValue*)(m_Data + 12))->CastAddress<CString>(m_Data);

    public string Path => RefPath->ToString();

    public CString* RefAssetName => ((RefValue*)(m_Data + 16))->CastAddress<CString>(m_Data);

    public string AssetName => RefAssetName->ToString();

    public int AssetNameHash => *(int*)(m_Data + 20);

    public int logicId => *(int*)(m_Data + 24);

    public int LoadChannel => *(int*)(m_Data + 28);

    public int UnLoadChannel => *(int*)(m_Data + 32);

    public int ResType => *(int*)(m_Data + 36);
}

/// <summary>The resource config table: every resource that game data names by logic id.</summary>
public static unsafe class ResConfigTable
{
    public const string TableName = "res-configs";

    private static void* m_Address;
    private static int m_TableIndex = -1;
    private static int m_Count;

    static ResConfigTable()
    {
        // Field initialisers have already run here, so the -1 index cannot overwrite what
        // InitTable fills in when the set is already loaded.
        InitTable();
        // The table lies in the set of one engine run; a later run finds it again when its own set loads.
        VxEngine.Engine.AddResetHook(Forget);
    }

    private static void Forget()
    {
        // An index of -1 makes Handle null, so no lookup reaches a set with the old run's index.
        m_TableIndex = -1;
        m_Count = 0;
        m_Address = null;
    }

    public static int Count => m_Count;

    public static void InitTable() => VxConfigSystem.RegisterTable(TableName, InitTableInternal);

    /// <summary>
    /// Runs at once from RegisterTable if the set is loaded, and from InitAllTable after a
    /// successful load. Count and address are cleared before the early return, so a missing table
    /// reads as empty.
    /// </summary>
    public static void InitTableInternal()
    {
        var handle = VxConfigSystem.Instance?.DefaultHandle;
        m_TableIndex = handle?.GetTableIndex(TableName) ?? -1;
        m_Count = 0;
        m_Address = null;
        if (m_TableIndex == -1)
        {
            VxLog.Error("DEFAULT", "res-configs配置表初始化时未找到表的索引", false);
            return;
        }
        m_Count = handle!.GetTableCount(m_TableIndex);
        m_Address = handle.GetTableAddress(m_TableIndex);
        if (m_Address == null)
            VxLog.Error("DEFAULT", "res-configs配置表初始化时未获得配置表初始地址", false);
    }

    /// <summary>
    /// A miss returns false without logging, unlike the other lookups.
    /// </summary>
    public static bool GetRowById(long id, out ResConfigRowData rowData)
    {
        rowData = new ResConfigRowData(Handle?.ByProperty(m_TableIndex, 0, id));
        return rowData.IsValid;
    }

    public static bool GetRowByLogicId(long id, out ResConfigRowData rowData)
    {
        rowData = new ResConfigRowData(Handle?.ByProperty(m_TableIndex, 1, id));
        if (rowData.IsValid)
            return true;
        VxLog.Error("DEFAULT", string.Format("try get config data failed {0}", id), false);
        return false;
    }

    public static bool GetArrayByPathId(long pathId, out RefArray<ResConfigRowData> array)
    {
        array = new RefArray<ResConfigRowData>(Handle?.ByProperty(m_TableIndex, 2, pathId));
        if (array.Length > 0)
            return true;
        VxLog.Error("DEFAULT", string.Format("try get array by path id failed {0}", pathId), false);
        return false;
    }

    public static bool GetRowByIndex(int index, out ResConfigRowData rowData)
    {
        rowData = default;
        // With 3 rows, indexes 0 to 2 pass and 3 fails; before initialisation the count is 0, so
        // no index passes.
        if (index >= 0 && index < m_Count)
        {
            rowData = new ResConfigRowData(Handle?.ByIndex(m_TableIndex, index));
            if (rowData.IsValid)
                return true;
        }
        VxLog.Error("DEFAULT", string.Format("try get config data failed {0}", index), false);
        return false;
    }

    /// <summary>
    /// Fetched anew for each lookup, so a handle replaced by a later load is not kept here.
    /// </summary>
    private static ConfigHandle? Handle =>
        m_TableIndex < 0 ? null : VxConfigSystem.Instance?.DefaultHandle;
}
