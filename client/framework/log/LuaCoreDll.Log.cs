using System.Globalization;
using System.Text;

namespace ViDizurevoz;

/// <summary>Where a record of the core log comes from; callbacks subscribe to sources by a mask of these bits.</summary>
public enum CoreLogSource
{
    /// <summary>The script core (stepping, timing).</summary>
    Core = 0,

    /// <summary>The scripts themselves.</summary>
    Script = 1,

    /// <summary>The client's own records, written through <see cref="LuaCoreDll.coreEngineLog"/>.</summary>
    Client = 2,

    /// <summary>The config tables.</summary>
    Config = 3,
}

/// <summary>Receives the core log's records of the subscribed sources, on the thread that wrote them.</summary>
public delegate int CoreLogPrinter(int source, int level, ReadOnlySpan<byte> text);

// The core log of the client library: one file in the persistent data folder that every record of the client and of
// the script core goes into, whole, from any thread.
public static partial class LuaCoreDll
{
    /// <summary>The log folder below the folder given to <see cref="coreLogOpen"/>, where the log tools look.</summary>
    public const string CoreLogDirectory = "logs";

    /// <summary>The name of the log file in the log folder.</summary>
    public const string CoreLogFileName = "core.log";

    /// <summary>The previous run's log, kept beside it.</summary>
    public const string PreviousCoreLogFileName = "core.previous.log";

    private static readonly object s_LogLock = new();
    private static FileStream? s_LogFile;
    private static string? s_LogPath;

    // The folder of the last open log: a record written after a close (managers still log while the client
    // shuts down, and a reboot never opens the log again) reopens the file there, appending.
    private static string? s_ReopenDirectory;
    private static uint s_LogLevel;
    private static CoreLogPrinter? s_Printer;
    private static uint s_PrinterMask;

    // Encoded records; grown on demand, reused under the lock.
    private static byte[] s_LineBytes = new byte[4096];
    private static char[] s_LineChars = new char[64];

    // Asynchronous writing: records gather in a pending buffer that a writer thread swaps out and writes.
    private static bool s_Async;
    private static byte[] s_Pending = new byte[16384];
    private static int s_PendingCount;
    private static Thread? s_Writer;
    private static bool s_Closing;

    /// <summary>The full path of the open log file, or null.</summary>
    public static string? CoreLogPath
    {
        get
        {
            lock (s_LogLock)
                return s_LogPath;
        }
    }

    /// <summary>
    /// Opens the log file in the log folder of <paramref name="directory"/>, keeping the previous run's file beside it. With
    /// <paramref name="async"/> on, records are written by a background thread; otherwise each is written before the
    /// call returns. False when the file cannot be opened (the reason goes to standard error).
    /// </summary>
    public static bool coreLogOpen(string directory, bool async)
    {
        coreLogClose();
        lock (s_LogLock)
        {
            try
            {
                var folder = Path.Combine(directory, CoreLogDirectory);
                Directory.CreateDirectory(folder);
                var path = Path.GetFullPath(Path.Combine(folder, CoreLogFileName));
                if (File.Exists(path))
                    File.Move(path, Path.Combine(folder, PreviousCoreLogFileName), overwrite: true);
                // Unbuffered: every record reaches the file in one write, so a crash loses nothing already logged.
                s_LogFile = new FileStream(
                    path,
                    FileMode.Create,
                    FileAccess.Write,
                    FileShare.Read,
                    bufferSize: 0
                );
                s_LogPath = path;
                s_ReopenDirectory = directory;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(
                    $"core log: cannot open {Path.Combine(directory, CoreLogDirectory, CoreLogFileName)}: {e.Message}"
                );
                return false;
            }
            s_Async = async;
            if (async)
            {
                s_Writer = new Thread(WriteLoop) { IsBackground = true, Name = "core log writer" };
                s_Writer.Start();
            }
            return true;
        }
    }

    /// <summary>Writes what is pending and closes the log file.</summary>
    public static void coreLogClose()
    {
        Thread? writer;
        lock (s_LogLock)
        {
            writer = s_Writer;
            s_Closing = true;
            Monitor.PulseAll(s_LogLock);
        }
        writer?.Join();
        lock (s_LogLock)
        {
            CloseLocked();
            s_Closing = false;
        }
    }

    /// <summary>Subscribes <paramref name="printer"/> to the records of the sources whose bits are set in the mask.</summary>
    public static void coreLogRegCallback(CoreLogPrinter? printer, uint sourceMask)
    {
        lock (s_LogLock)
        {
            s_Printer = printer;
            s_PrinterMask = sourceMask;
        }
    }

    /// <summary>Records below <paramref name="level"/> are dropped.</summary>
    public static void coreLogSetLevel(uint level) => Volatile.Write(ref s_LogLevel, level);

    /// <summary>The level below which records are dropped.</summary>
    public static uint coreLogGetLevel() => Volatile.Read(ref s_LogLevel);

    /// <summary>Writes one record of the client.</summary>
    public static void coreEngineLog(int level, ReadOnlySpan<char> text) =>
        Write(CoreLogSource.Client, level, text);

    /// <summary>Writes one record of the script core, the scripts or the config tables (UTF-8 text).</summary>
    public static void coreLogWrite(CoreLogSource source, int level, ReadOnlySpan<byte> text)
    {
        if ((uint)level < coreLogGetLevel())
            return;
        lock (s_LogLock)
        {
            ReopenLocked();
            if (s_LogFile != null)
            {
                var prefix = BuildPrefix(source, level);
                var need = prefix + text.Length + 1;
                EnsureLine(need);
                text.CopyTo(s_LineBytes.AsSpan(prefix));
                s_LineBytes[need - 1] = (byte)'\n';
                Emit(need);
            }
        }
        Notify(source, level, text);
    }

    private static void Write(CoreLogSource source, int level, ReadOnlySpan<char> text)
    {
        if ((uint)level < coreLogGetLevel())
            return;
        lock (s_LogLock)
        {
            ReopenLocked();
            if (s_LogFile == null)
                return;
            var prefix = BuildPrefix(source, level);
            var need = prefix + Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            EnsureLine(need);
            var length = prefix + Encoding.UTF8.GetBytes(text, s_LineBytes.AsSpan(prefix));
            s_LineBytes[length++] = (byte)'\n';
            Emit(length);
        }
        // Client records are not handed back: they came from the client.
    }

    private static void Notify(CoreLogSource source, int level, ReadOnlySpan<byte> text)
    {
        CoreLogPrinter? printer;
        uint mask;
        lock (s_LogLock)
        {
            printer = s_Printer;
            mask = s_PrinterMask;
        }
        if (printer != null && (mask & (1u << (int)source)) != 0)
            printer((int)source, level, text);
    }

    // Writes "yyyy-MM-dd HH:mm:ss.fff L source " into the line buffer and returns its length.
    private static int BuildPrefix(CoreLogSource source, int level)
    {
        var chars = s_LineChars.AsSpan();
        DateTime.Now.TryFormat(
            chars,
            out var n,
            "yyyy-MM-dd HH:mm:ss.fff",
            CultureInfo.InvariantCulture
        );
        chars[n++] = ' ';
        chars[n++] = level switch
        {
            0 => 'D',
            1 => 'I',
            2 => 'W',
            3 => 'E',
            4 => 'F',
            _ => '?',
        };
        chars[n++] = ' ';
        var name = source switch
        {
            CoreLogSource.Core => "core",
            CoreLogSource.Script => "script",
            CoreLogSource.Client => "client",
            _ => "config",
        };
        name.AsSpan().CopyTo(chars[n..]);
        n += name.Length;
        chars[n++] = ' ';
        EnsureLine(n);
        return Encoding.ASCII.GetBytes(chars[..n], s_LineBytes);
    }

    private static void EnsureLine(int length)
    {
        if (s_LineBytes.Length >= length)
            return;
        var grown = new byte[Math.Max(length, s_LineBytes.Length * 2)];
        Array.Copy(s_LineBytes, grown, s_LineBytes.Length);
        s_LineBytes = grown;
    }

    private static void Emit(int length)
    {
        if (!s_Async)
        {
            try
            {
                s_LogFile!.Write(s_LineBytes, 0, length);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"core log: cannot write {s_LogPath}: {e.Message}");
            }
            return;
        }
        if (s_Pending.Length - s_PendingCount < length)
        {
            var grown = new byte[Math.Max(s_Pending.Length * 2, s_PendingCount + length)];
            Array.Copy(s_Pending, grown, s_PendingCount);
            s_Pending = grown;
        }
        Array.Copy(s_LineBytes, 0, s_Pending, s_PendingCount, length);
        s_PendingCount += length;
        Monitor.PulseAll(s_LogLock);
    }

    private static void WriteLoop()
    {
        var writing = new byte[s_Pending.Length];
        while (true)
        {
            int count;
            FileStream? file;
            lock (s_LogLock)
            {
                while (s_PendingCount == 0 && !s_Closing)
                    Monitor.Wait(s_LogLock);
                if (s_PendingCount == 0)
                    return;
                (writing, s_Pending) = (s_Pending, writing);
                count = s_PendingCount;
                s_PendingCount = 0;
                file = s_LogFile;
            }
            try
            {
                file?.Write(writing, 0, count);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"core log: cannot write {s_LogPath}: {e.Message}");
            }
        }
    }

    private static void ReopenLocked()
    {
        if (s_LogFile != null || s_ReopenDirectory == null)
            return;
        var path = Path.GetFullPath(
            Path.Combine(s_ReopenDirectory, CoreLogDirectory, CoreLogFileName)
        );
        try
        {
            s_LogFile = new FileStream(
                path,
                FileMode.Append,
                FileAccess.Write,
                FileShare.Read,
                bufferSize: 0
            );
            s_LogPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried once per close: a folder that has gone stays unwritable.
            s_ReopenDirectory = null;
            Console.Error.WriteLine($"core log: cannot reopen {path}: {e.Message}");
        }
    }

    private static void CloseLocked()
    {
        if (s_PendingCount > 0 && s_LogFile != null)
            s_LogFile.Write(s_Pending, 0, s_PendingCount);
        s_PendingCount = 0;
        s_LogFile?.Dispose();
        s_LogFile = null;
        s_LogPath = null;
        s_Writer = null;
        s_Async = false;
    }
}
