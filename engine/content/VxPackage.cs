namespace VxEngine.Content;

/// <summary>
/// One package opened to read its index or to change it in place: files are added or replaced by appending their
/// bytes to the data file and removed by dropping their entry, so the bytes of every other file stay where they
/// are while the package is mounted and read. <see cref="FinalizeWrite"/> writes the index beside the old one and
/// renames it over; until then the old index stays valid. Safe to use from a worker thread; one user at a time.
/// </summary>
public sealed class VxPackage : IDisposable
{
    private PackageIndex? m_Index;
    private string? m_Path;
    private FileStream? m_Data;
    private long m_DataEnd;

    /// <summary>The package path without extension, once opened.</summary>
    public string? PackagePath => m_Path;

    /// <summary>The files of the opened index.</summary>
    public IEnumerable<PackageEntry> Entries => m_Index?.Entries ?? [];

    /// <summary>Opens the index <paramref name="path"/> + ".idx" for reading; the data file need not exist.</summary>
    public bool InitializeReadFromPath(string path)
    {
        CloseData();
        try
        {
            m_Index = PackageIndex.Read(path + PackageIndex.IndexExtension);
            m_Path = path;
            return true;
        }
        catch (ContentFormatException e)
        {
            ContentLog.Error(e.Message);
            m_Index = null;
            return false;
        }
    }

    /// <summary>
    /// Opens the package <paramref name="path"/> (".idx" and ".data") for changes, creating both when absent.
    /// A broken index is refused rather than overwritten.
    /// </summary>
    public bool InitializeWriteFromPath(string path)
    {
        CloseData();
        string indexFile = path + PackageIndex.IndexExtension;
        string dataFile = path + PackageIndex.DataExtension;
        try
        {
            m_Index = File.Exists(indexFile) ? PackageIndex.Read(indexFile) : new PackageIndex();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(dataFile));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            m_Data = new FileStream(
                dataFile,
                FileMode.OpenOrCreate,
                FileAccess.ReadWrite,
                FileShare.Read
            );
            if (m_Data.Length < m_Index.DataLength)
                throw new ContentFormatException(
                    dataFile,
                    $"data file is {m_Data.Length} bytes but its index uses {m_Index.DataLength}: truncated"
                );
            // Bytes past the index's data length were left by an unfinished write and are reused.
            m_DataEnd = m_Index.DataLength;
            m_Path = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error(
                e is ContentFormatException
                    ? e.Message
                    : $"{dataFile}: cannot open the package for writing: {e.Message}"
            );
            CloseData();
            m_Index = null;
            return false;
        }
    }

    /// <summary>Adds or replaces <paramref name="internalPath"/> with <paramref name="size"/> bytes at <paramref name="offset"/> of a file.</summary>
    public bool UpdateFile(
        string internalPath,
        string actualPath,
        ulong offset,
        int size,
        bool outputErrorMessage
    )
    {
        if (!CanWrite(internalPath, size, outputErrorMessage))
            return false;
        try
        {
            using var source = new FileStream(
                actualPath,
                FileMode.Open,
                FileAccess.Read,
                FileShare.Read
            );
            if (offset + (ulong)size > (ulong)source.Length)
                return Fail(
                    outputErrorMessage,
                    $"{actualPath}: {size} bytes at offset {offset} run past its end ({source.Length} bytes)"
                );
            source.Position = (long)offset;
            m_Data!.Position = m_DataEnd;
            var buffer = new byte[Math.Min(size, 1 << 20)];
            int left = size;
            while (left > 0)
            {
                int read = source.Read(buffer, 0, Math.Min(left, buffer.Length));
                if (read <= 0)
                    return Fail(
                        outputErrorMessage,
                        $"{actualPath}: ended early while copying {internalPath}"
                    );
                m_Data.Write(buffer, 0, read);
                left -= read;
            }
            Commit(internalPath, size);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(
                outputErrorMessage,
                $"{actualPath}: cannot copy into {m_Path}{PackageIndex.DataExtension} as {internalPath}: {e.Message}"
            );
        }
    }

    /// <summary>Adds or replaces <paramref name="internalPath"/> with the given bytes.</summary>
    public bool UpdateFile(string internalPath, ReadOnlySpan<byte> content)
    {
        if (!CanWrite(internalPath, content.Length, true))
            return false;
        try
        {
            m_Data!.Position = m_DataEnd;
            m_Data.Write(content);
            Commit(internalPath, content.Length);
            return true;
        }
        catch (IOException e)
        {
            return Fail(
                true,
                $"{m_Path}{PackageIndex.DataExtension}: cannot write {internalPath}: {e.Message}"
            );
        }
    }

    /// <summary>Removes one file from the index; its bytes stay in the data file, unused.</summary>
    public bool RemoveFile(string internalPath, bool outputErrorMessage)
    {
        if (m_Index == null || m_Data == null)
            return Fail(outputErrorMessage, $"{internalPath}: the package is not open for writing");
        if (m_Index.Remove(internalPath))
            return true;
        return Fail(
            outputErrorMessage,
            $"{m_Path}{PackageIndex.IndexExtension}: no file \"{internalPath}\" to remove"
        );
    }

    /// <summary>Where the file's bytes begin in the data file; 0 for a file the index does not hold.</summary>
    public uint GetOffset(string internalPath)
    {
        if (m_Index != null && m_Index.TryGet(internalPath, out var entry))
            return entry.Offset;
        return 0;
    }

    /// <summary>Whether the opened index holds the file, and where.</summary>
    public bool TryGetEntry(string internalPath, out PackageEntry entry)
    {
        entry = default;
        return m_Index != null && m_Index.TryGet(internalPath, out entry);
    }

    /// <summary>Flushes the data and writes the index: to a file beside the old one, then renamed over it.</summary>
    public bool FinalizeWrite()
    {
        if (m_Index == null || m_Data == null || m_Path == null)
            return Fail(true, "the package is not open for writing");
        string indexFile = m_Path + PackageIndex.IndexExtension;
        try
        {
            m_Data.SetLength(m_DataEnd);
            m_Data.Flush(true);
            m_Index.DataLength = (uint)m_DataEnd;
            string temp = indexFile + ".new";
            using (
                var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None)
            )
            {
                stream.Write(m_Index.ToBytes());
                stream.Flush(true);
            }
            File.Move(temp, indexFile, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(true, $"{indexFile}: cannot write the package index: {e.Message}");
        }
    }

    /// <summary>
    /// Closes the data file without writing the index; call <c>FinalizeWrite</c> first to keep what was written.
    /// </summary>
    public void Dispose()
    {
        CloseData();
        m_Index = null;
        m_Path = null;
    }

    private bool CanWrite(string internalPath, int size, bool outputErrorMessage)
    {
        if (m_Index == null || m_Data == null)
            return Fail(outputErrorMessage, $"{internalPath}: the package is not open for writing");
        if (size < 0)
            return Fail(outputErrorMessage, $"{internalPath}: negative size {size}");
        if (PackageIndex.CheckPath(internalPath) is { } problem)
            return Fail(
                outputErrorMessage,
                $"{m_Path}{PackageIndex.IndexExtension}: \"{EngineLog.Printable(internalPath)}\" {problem}"
            );
        if (m_DataEnd + size > uint.MaxValue)
            return Fail(
                outputErrorMessage,
                $"{m_Path}{PackageIndex.DataExtension}: adding {internalPath} would pass the 4 GiB that 32-bit offsets reach"
            );
        return true;
    }

    private void Commit(string internalPath, int size)
    {
        m_Index!.Set(internalPath, (uint)m_DataEnd, (uint)size);
        m_DataEnd += size;
    }

    private static bool Fail(bool report, string message)
    {
        if (report)
            ContentLog.Error(message);
        return false;
    }

    private void CloseData()
    {
        m_Data?.Dispose();
        m_Data = null;
    }
}
