/*
 * Checks that the core log opens its file again by itself when a record arrives after a close, and
 * that what was written before the close is still there.
 */
namespace ViDizurevoz.Lua.Tests;

public sealed class CoreLogReopenTests : IDisposable
{
    readonly string m_Dir = Directory.CreateTempSubdirectory("vx-log-").FullName;

    public void Dispose()
    {
        LuaCoreDll.coreLogClose();
        Directory.Delete(m_Dir, recursive: true);
    }

    [Fact]
    public void A_record_written_after_the_log_was_closed_reopens_it()
    {
        LuaCoreDll.coreLogSetLevel(0);
        LuaCoreDll.coreLogOpen(m_Dir, false);
        LuaCoreDll.coreEngineLog(3, "before close");
        LuaCoreDll.coreLogClose();

        LuaCoreDll.coreEngineLog(3, "after close");
        // The file is read only after this second close, so the assertions do not depend on
        // buffering.
        LuaCoreDll.coreLogClose();

        var text = File.ReadAllText(
            Path.Combine(m_Dir, LuaCoreDll.CoreLogDirectory, LuaCoreDll.CoreLogFileName)
        );
        Assert.Contains("before close", text);
        Assert.Contains("after close", text);
    }
}
