using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace VxEngine.Content;

/// <summary>The view of one opened table, at a fixed address for as long as its set lives.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct TableView
{
    /// <summary>
    /// Always 0: the tables are owned by their set, not by a file handle. Kept so that the layout matches the reader's
    /// view handle.
    /// </summary>
    internal nint FileHandle;

    /// <summary>The table file's first byte.</summary>
    internal byte* BaseAddress;

    /// <summary>The first row.</summary>
    public byte* Address;

    /// <summary>Bytes of the whole table file, from <see cref="BaseAddress"/>.</summary>
    public int Length;
}

/// <summary>
/// An opened set of tables: an index and the table files it names, each checked when it opens and then held at a
/// fixed address (mapped from its package when allowed, else copied into unmanaged memory), so that rows are read
/// in place through pointers. Lookups run on the main thread; the memory never changes while the set lives.
/// </summary>
public sealed unsafe class TableSet : IDisposable
{
    private sealed class OpenTable(TableLayout layout, byte* memory, int length, IDisposable? owner)
    {
        internal readonly TableLayout Layout = layout;
        internal readonly byte* Memory = memory;
        internal readonly int Length = length;
        internal IDisposable? Owner = owner;
        internal TableView* View;
    }

    private readonly List<TableIndexEntry> m_Index = [];
    private readonly Dictionary<string, int> m_ByName = new(StringComparer.Ordinal);
    private OpenTable?[] m_Tables = [];
    private bool m_IndexLoaded;

    private readonly IReadOnlyDictionary<string, TableRowSchema> m_Schemas;

    /// <summary>An empty set, which opens nothing until its index is loaded.</summary>
    /// <param name="enableMmap">Whether tables of packages are mapped in place rather than copied.</param>
    /// <param name="useVfs">Whether file paths name files of the virtual file system rather than of the disk.</param>
    /// <param name="schemas">
    /// The row types that read tables at fixed offsets, by table name: such a table opens only when its layout
    /// matches, so a reader never reads a cell that is not there.
    /// </param>
    public TableSet(
        bool enableMmap,
        bool useVfs,
        IReadOnlyDictionary<string, TableRowSchema>? schemas = null
    )
    {
        EnableMmap = enableMmap;
        UseVfs = useVfs;
        m_Schemas = schemas ?? new Dictionary<string, TableRowSchema>();
    }

    /// <summary>Whether tables of packages are mapped in place rather than copied into unmanaged memory.</summary>
    public bool EnableMmap { get; }

    /// <summary>Whether file paths name files of the virtual file system rather than of the disk.</summary>
    public bool UseVfs { get; }

    /// <summary>Whether the set has been disposed; lookups then find nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Number of tables that the index names.</summary>
    public int IndexedTableCount => m_Index.Count;

    /// <summary>
    /// Reads the index from <paramref name="filePath"/> at <paramref name="offset"/>; false, with an error naming
    /// the file, when it is missing or broken. <paramref name="indexFileName"/> is its name in messages.
    /// </summary>
    public bool InitIndex(string indexFileName, string filePath, int offset)
    {
        try
        {
            byte[]? bytes = ReadBytes(filePath, offset);
            if (bytes == null)
                return false;
            var tables = TableIndexFile.Parse(bytes, filePath);
            m_Index.Clear();
            m_ByName.Clear();
            ReleaseTables();
            m_Index.AddRange(tables);
            for (int i = 0; i < tables.Count; i++)
                m_ByName[tables[i].Name] = i;
            m_Tables = new OpenTable?[tables.Count];
            m_IndexLoaded = true;
            return true;
        }
        catch (ContentFormatException e)
        {
            ContentLog.Error(e.Message);
            return false;
        }
    }

    /// <summary>Opens every table that the index names, below <paramref name="rootPath"/>; a broken one is logged and left closed.</summary>
    public void OpenAllFiles(string rootPath)
    {
        for (int i = 0; i < m_Index.Count; i++)
            OpenFile(m_Index[i].File, JoinPath(rootPath, m_Index[i].File), 0);
    }

    /// <summary>Opens one table file: <paramref name="fileName"/> as the index names it, read from <paramref name="filePath"/>.</summary>
    public bool OpenFile(string fileName, string filePath, int offset)
    {
        int slot = m_Index.FindIndex(t =>
            string.Equals(t.File, fileName, StringComparison.OrdinalIgnoreCase)
        );
        if (slot < 0)
        {
            ContentLog.Error($"{filePath}: the table index names no table file \"{fileName}\"");
            return false;
        }
        try
        {
            var table = Map(filePath, offset);
            if (table == null)
            {
                ContentLog.Error($"{filePath}: table file \"{m_Index[slot].Name}\" not found");
                return false;
            }
            string name = m_Index[slot].Name;
            if (
                m_Schemas.TryGetValue(name, out var schema)
                && table.Layout.Mismatch(schema) is { } problem
            )
            {
                Release(table);
                ContentLog.Error(
                    $"{filePath}: table \"{name}\" cannot be read by its row type: {problem}"
                );
                return false;
            }
            Release(m_Tables[slot]);
            m_Tables[slot] = table;
            return true;
        }
        catch (ContentFormatException e)
        {
            ContentLog.Error(e.Message);
            return false;
        }
    }

    /// <summary>Whether lookups may start: the index is loaded. Tables that failed to open stay absent.</summary>
    public bool InitConfigs() => m_IndexLoaded && !IsDisposed;

    /// <summary>The table's number, or -1 when the index does not name it or it failed to open.</summary>
    public int GetTableIndex(string tableName) =>
        m_ByName.TryGetValue(tableName, out int i) && m_Tables[i] != null ? i : -1;

    /// <summary>The row count of table <paramref name="tableIndex"/>; 0 when the number names no open table.</summary>
    public int GetTableCount(int tableIndex) => Table(tableIndex)?.Layout.RowCount ?? 0;

    /// <summary>
    /// The checked layout of table <paramref name="tableIndex"/>; null when the number names no open table.
    /// </summary>
    public TableLayout? GetLayout(int tableIndex) => Table(tableIndex)?.Layout;

    /// <summary>
    /// The view of table <paramref name="tableIndex"/>, allocated on first use and fixed until the set is disposed;
    /// null when the number names no open table.
    /// </summary>
    public TableView* GetTableView(int tableIndex)
    {
        var t = Table(tableIndex);
        if (t == null)
            return null;
        if (t.View == null)
        {
            t.View = (TableView*)NativeMemory.AllocZeroed((nuint)sizeof(TableView));
            t.View->BaseAddress = t.Memory;
            t.View->Address = t.Memory + t.Layout.RowsOffset;
            t.View->Length = t.Length;
        }
        return t.View;
    }

    /// <summary>The row (unique index) or row array (array index) of the key in index <paramref name="property"/>.</summary>
    public byte* ByProperty(int tableIndex, int property, long id)
    {
        var t = Table(tableIndex);
        if (t == null || (uint)property >= (uint)t.Layout.Indexes.Length)
            return null;
        var index = t.Layout.Indexes[property];
        return index.Kind == TableIndexKind.Group ? null : Find(t, index, id);
    }

    /// <summary>The group record of the key in group index <paramref name="property"/>.</summary>
    public byte* ByGroup(int tableIndex, int property, int id)
    {
        var t = Table(tableIndex);
        if (t == null || (uint)property >= (uint)t.Layout.Indexes.Length)
            return null;
        var index = t.Layout.Indexes[property];
        return index.Kind == TableIndexKind.Group ? Find(t, index, id) : null;
    }

    /// <summary>
    /// Whether <paramref name="row"/> is the start of a row of the table: the check that lets pointers handed to
    /// scripts come back safely.
    /// </summary>
    public bool IsRow(int tableIndex, byte* row)
    {
        var t = Table(tableIndex);
        if (t == null || row == null)
            return false;
        long relative = row - (t.Memory + t.Layout.RowsOffset);
        return relative >= 0
            && relative < (long)t.Layout.RowCount * t.Layout.RowSize
            && relative % t.Layout.RowSize == 0;
    }

    /// <summary>
    /// The row at <paramref name="index"/> (0-based) of the table; null when either number is out of range.
    /// </summary>
    public byte* ByIndex(int tableIndex, int index)
    {
        var t = Table(tableIndex);
        if (t == null || (uint)index >= (uint)t.Layout.RowCount)
            return null;
        return t.Memory + t.Layout.RowsOffset + (long)index * t.Layout.RowSize;
    }

    /// <summary>Unmaps or frees every table; pointers handed out before are no longer valid.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        ReleaseTables();
    }

    private OpenTable? Table(int tableIndex) =>
        (uint)tableIndex < (uint)m_Tables.Length ? m_Tables[tableIndex] : null;

    private static byte* Find(OpenTable t, TableIndexDesc index, long key)
    {
        byte* entries = t.Memory + index.EntriesOffset;
        int lo = 0,
            hi = index.Count - 1;
        while (lo <= hi)
        {
            int mid = (int)((uint)(lo + hi) >> 1);
            byte* e = entries + (long)mid * TableFormat.IndexEntrySize;
            long k = *(long*)e;
            if (k == key)
                return t.Memory + *(int*)(e + 8);
            if (k < key)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return null;
    }

    private byte[]? ReadBytes(string filePath, int offset)
    {
        if (offset < 0)
            throw new ContentFormatException(filePath, $"negative offset {offset}");
        byte[]? all;
        if (UseVfs)
            all = VxFileSystem.ReadAll(filePath);
        else
        {
            try
            {
                all = File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;
            }
            catch (IOException e)
            {
                throw new ContentFormatException(filePath, $"cannot read: {e.Message}");
            }
        }
        if (all == null)
            return null;
        if (offset > all.Length)
            throw new ContentFormatException(
                filePath,
                $"offset {offset} lies past the end of the {all.Length}-byte file"
            );
        return offset == 0 ? all : all[offset..];
    }

    private OpenTable? Map(string filePath, int offset)
    {
        if (offset < 0)
            throw new ContentFormatException(filePath, $"negative offset {offset}");
        // Only package data is mapped: it never shrinks below what its index uses, while a loose file being
        // edited could shrink under a mapping and fault the reader.
        if (
            EnableMmap
            && UseVfs
            && VxFileSystem.TryGetLocation(filePath, out var location)
            && location.IsPackage
        )
        {
            if (offset > location.Size)
                throw new ContentFormatException(
                    filePath,
                    $"offset {offset} lies past the end of the {location.Size}-byte file"
                );
            int length = location.Size - offset;
            if (length == 0)
                throw new ContentFormatException(filePath, "table file is empty");
            var file = MemoryMappedFile.CreateFromFile(
                new FileStream(
                    location.FilePath,
                    FileMode.Open,
                    FileAccess.Read,
                    FileShare.ReadWrite | FileShare.Delete
                ),
                null,
                0,
                MemoryMappedFileAccess.Read,
                HandleInheritability.None,
                false
            );
            var view = file.CreateViewAccessor(
                location.Offset + offset,
                length,
                MemoryMappedFileAccess.Read
            );
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            pointer += view.PointerOffset;
            var owner = new MappedOwner(file, view);
            try
            {
                var layout = TableLayout.Check(new ReadOnlySpan<byte>(pointer, length), filePath);
                return new OpenTable(layout, pointer, length, owner);
            }
            catch
            {
                owner.Dispose();
                throw;
            }
        }

        byte[]? bytes = ReadBytes(filePath, offset);
        if (bytes == null)
            return null;
        var checkedLayout = TableLayout.Check(bytes, filePath);
        byte* memory = (byte*)NativeMemory.AlignedAlloc((nuint)Math.Max(bytes.Length, 1), 16);
        bytes.CopyTo(new Span<byte>(memory, bytes.Length));
        return new OpenTable(checkedLayout, memory, bytes.Length, null);
    }

    private void ReleaseTables()
    {
        for (int i = 0; i < m_Tables.Length; i++)
        {
            Release(m_Tables[i]);
            m_Tables[i] = null;
        }
    }

    private static void Release(OpenTable? t)
    {
        if (t == null)
            return;
        if (t.View != null)
        {
            NativeMemory.Free(t.View);
            t.View = null;
        }
        if (t.Owner != null)
            t.Owner.Dispose();
        else
            NativeMemory.AlignedFree(t.Memory);
        t.Owner = null;
    }

    private static string JoinPath(string root, string file)
    {
        if (root.Length == 0)
            return file;
        return root.EndsWith('/') || root.EndsWith('\\') ? root + file : root + "/" + file;
    }

    private sealed class MappedOwner(MemoryMappedFile file, MemoryMappedViewAccessor view)
        : IDisposable
    {
        public void Dispose()
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            file.Dispose();
        }
    }
}
