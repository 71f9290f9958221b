/*
 * Tests ScriptSources, which replaces packaged script paths in messages by their source paths, and
 * ScriptConsole, which echoes log records to the terminal with those names. The constructor writes
 * a small source list into a fresh folder and loads it into static state; Dispose clears that
 * state and switches the console off again. Tests that look at the output swap the Console writers
 * while they echo and put them back in a finally block.
 */
using System.Text;

namespace ViDizurevoz.Lua.Tests;

/// <summary>What a development run shows of its scripts on the terminal, and how it names their files.</summary>
public sealed class ScriptConsoleTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-sources-" + Guid.NewGuid().ToString("N")
    );

    public ScriptConsoleTests()
    {
        Directory.CreateDirectory(m_Folder);
        // A line holds the packaged path, a tab and the source path, without the vxfs/ prefix that
        // messages carry. The last line has no tab and must be skipped without spoiling the other
        // two.
        File.WriteAllText(
            Path.Combine(m_Folder, ScriptSources.FileName),
            "lua/game.lua\tsample/scripts/game.lua\nlua/sample/views.lua\tsample/scripts/sample/views.lua\nbroken line\n"
        );
        ScriptSources.Load(m_Folder);
    }

    public void Dispose()
    {
        ScriptSources.Clear();
        ScriptConsole.Enabled = false;
        Directory.Delete(m_Folder, true);
    }

    /// <summary>
    /// The first replaced path also keeps its packaged name, in brackets at the end of that line;
    /// paths further down the trace are only replaced. Lookup ignores case. A path that is not in
    /// the list, or has no line number after it, stays as it was.
    /// </summary>
    [Theory]
    [InlineData(
        "vxfs/lua/sample/views.lua:34: attempt to index a nil value\nstack traceback:\n\tvxfs/lua/sample/views.lua:34: in function 'Update'\n\tvxfs/lua/game.lua:42: in function <vxfs/lua/game.lua:38>",
        "sample/scripts/sample/views.lua:34: attempt to index a nil value [vxfs/lua/sample/views.lua]\nstack traceback:\n\tsample/scripts/sample/views.lua:34: in function 'Update'\n\tsample/scripts/game.lua:42: in function <sample/scripts/game.lua:38>"
    )]
    [InlineData("vxfs/LUA/Game.lua:3: boom", "sample/scripts/game.lua:3: boom [vxfs/LUA/Game.lua]")]
    [InlineData(
        "vxfs/lua/patched.lua:3: not from the cook",
        "vxfs/lua/patched.lua:3: not from the cook"
    )]
    [InlineData("vxfs/lua/game.lua: no line", "vxfs/lua/game.lua: no line")]
    [InlineData("plain message", "plain message")]
    [InlineData("ends with vxfs/", "ends with vxfs/")]
    public void A_packaged_script_is_named_by_its_source_file(string message, string named) =>
        Assert.Equal(named, ScriptSources.Name(message));

    [Fact]
    public void Prints_go_to_standard_output_and_errors_of_any_source_to_standard_error_only_when_enabled()
    {
        var (output, errors) = Capture(() =>
        {
            // Echoed while the console is still off, so it must be missing from the output below.
            ScriptConsole.Echo(CoreLogSource.Script, (int)CLogType.ELogInfo, "before"u8);
            ScriptConsole.Enabled = true;
            ScriptConsole.Echo(CoreLogSource.Script, (int)CLogType.ELogInfo, "hello 世界"u8);
            // Information is shown only from the Script source, while errors and fatal records
            // come through from Script and Config alike, with the same prefix.
            ScriptConsole.Echo(CoreLogSource.Core, (int)CLogType.ELogInfo, "core chatter"u8);
            ScriptConsole.Echo(
                CoreLogSource.Script,
                (int)CLogType.ELogError,
                "vxfs/lua/game.lua:7: bad"u8
            );
            ScriptConsole.Echo(CoreLogSource.Config, (int)CLogType.ELogFatal, "table broken"u8);
        });

        Assert.Equal("hello 世界\n", output);
        Assert.Equal(
            "[script error] sample/scripts/game.lua:7: bad [vxfs/lua/game.lua]\n[script error] table broken\n",
            errors
        );
    }

    [Fact]
    public void Lines_printed_again_and_again_reach_standard_output_whole_without_garbage()
    {
        // A game prints as it plays (a count that changed, the hour, where a stone fell): every line new.
        var lines = new byte[200][];
        // The lines are built before the measurement starts, so their own strings and arrays do
        // not count.
        for (int i = 0; i < lines.Length; i++)
            lines[i] = Encoding.UTF8.GetBytes(
                $"quality: static shadow tiles drawn {i}, per-object shadow maps {i * 3} at {i / 30.0:F1} s 影"
            );
        var output = new KeptLineWriter();
        var oldOut = Console.Out;
        Console.SetOut(output);
        try
        {
            ScriptConsole.Enabled = true;
            // The first echo pays for one-time set-up outside the measurement. It is also the
            // extra write in lines.Length + 1 below.
            ScriptConsole.Echo(CoreLogSource.Script, (int)CLogType.ELogInfo, "warm"u8);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var line in lines)
                ScriptConsole.Echo(CoreLogSource.Script, (int)CLogType.ELogInfo, line);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;

            // Zero bytes over 200 different lines: echoing may not create a single managed object,
            // so a game that prints constantly gives the collector no work.
            Assert.Equal(0, made);
            // One write per line means that text and line break go out together; a separate write
            // for the break would double the count.
            Assert.Equal(lines.Length + 1, output.Writes);
            Assert.Equal(Encoding.UTF8.GetString(lines[^1]) + "\n", output.Last);
        }
        finally
        {
            Console.SetOut(oldOut);
        }
    }

    /// <summary>Keeps only the last write, in a buffer of its own, so that writing makes nothing.</summary>
    private sealed class KeptLineWriter : TextWriter
    {
        /// <summary>
        /// Holds one write of up to 1024 characters; CopyTo throws on a longer one.
        /// </summary>
        readonly char[] m_Last = new char[1024];
        int m_Length;

        public KeptLineWriter() => NewLine = "\n";

        public override Encoding Encoding => Encoding.UTF8;

        public int Writes { get; private set; }

        public string Last => new(m_Last, 0, m_Length);

        /// <summary>
        /// Sends single characters through the span overload, so that they too are counted and
        /// replace the last write.
        /// </summary>
        public override void Write(char value) => Write([value]);

        public override void Write(ReadOnlySpan<char> buffer)
        {
            buffer.CopyTo(m_Last);
            m_Length = buffer.Length;
            Writes++;
        }
    }

    [Fact]
    public void A_damaged_source_list_and_odd_messages_never_throw()
    {
        // Seeds as the cook writes them, mutated: bytes flipped, cut short, lines doubled.
        byte[] seed = File.ReadAllBytes(Path.Combine(m_Folder, ScriptSources.FileName));
        // The fixed seed repeats the same mutations in every run, so a failing round can be
        // reproduced.
        var random = new Random(2718);
        for (int round = 0; round < 300; round++)
        {
            var bytes = seed.ToList();
            // Makes one to five mutations, but stops once a cut has left the list empty, since
            // there is then no byte to change.
            for (int m = random.Next(1, 6); m > 0 && bytes.Count > 0; m--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(3))
                {
                    case 0:
                        bytes[at] = (byte)random.Next(256);
                        break;
                    case 1:
                        bytes.RemoveRange(at, bytes.Count - at);
                        break;
                    default:
                        // Inserts a copy of up to 12 bytes from the start of the list; at position
                        // 5 it copies 5 bytes, at 0 none.
                        bytes.InsertRange(at, bytes.GetRange(0, Math.Min(at, 12)));
                        break;
                }
            }
            File.WriteAllBytes(Path.Combine(m_Folder, ScriptSources.FileName), bytes.ToArray());
            ScriptSources.Load(m_Folder);
            // The message is the damaged list itself with the prefix added, so listed paths and
            // broken bytes meet in one text.
            string message = Encoding
                .UTF8.GetString(bytes.ToArray())
                .Replace("lua/", "vxfs/lua/", StringComparison.Ordinal);
            Assert.NotNull(ScriptSources.Name(message));
            // Appends a line number and colon, the form that makes a path at the end a candidate
            // for renaming.
            Assert.NotNull(ScriptSources.Name(message + ":" + round + ":"));
        }
    }

    private static (string Output, string Errors) Capture(Action action)
    {
        // Both writers are restored even when the action throws; otherwise later output would
        // vanish into these string writers.
        var (oldOut, oldError) = (Console.Out, Console.Error);
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            action();
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        return (output.ToString(), errors.ToString());
    }
}
