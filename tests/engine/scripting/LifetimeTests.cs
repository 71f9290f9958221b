/*
 * Checks how long script values and client objects live once they cross between a LuaState and C#,
 * and in which folders script files are looked for. xUnit builds a new test object for every test,
 * so the state opened in the field is fresh each time and is closed by Dispose. Releasing and
 * freeing are separate steps here: a wrapper is disposed or recycled first, and its registry slot
 * is emptied by a later Collect, which RegistrySlotEmpty can observe. The tests that count managed
 * bytes run their work once beforehand, so that only the steady cost is measured, and only on the
 * calling thread.
 */
using System.Numerics;
using Fixtures.Game;
using VxEngine;
using VxEngine.Scripting;

namespace VxEngine.Tests;

public sealed class LifetimeTests : IDisposable
{
    readonly LuaState m_State = ScriptTestState.Open();

    public void Dispose() => m_State.Dispose();

    /// <summary>
    /// Pushes the registry slot, looks at its type and pops it again, so the stack ends as it
    /// began. Anything but a function counts as empty, since a freed slot may be reused for other
    /// bookkeeping; the answer is therefore meaningful only for references to functions.
    /// </summary>
    static bool RegistrySlotEmpty(LuaState state, int reference)
    {
        LuaApi.lua_rawgeti(state.L, LuaApi.LUA_REGISTRYINDEX, reference);
        bool empty = LuaApi.lua_type(state.L, -1) != LuaApi.LUA_TFUNCTION;
        LuaApi.lua_pop(state.L, 1);
        return empty;
    }

    /// <summary>
    /// Dispose makes the wrapper dead at once but leaves the registry slot filled until Collect.
    /// The function also stays reachable as the global f, so the check is about the slot and not
    /// about the function being collected.
    /// </summary>
    [Fact]
    public void A_released_function_reference_is_freed_only_in_the_next_collection_step()
    {
        m_State.DoString("function f() end");
        var f = m_State.GetFunction("f")!;
        // Read while the wrapper is alive, because the slot has to be looked up after the wrapper
        // has let go of it.
        int reference = f.Reference;

        f.Dispose();

        Assert.False(f.IsAlive);
        Assert.False(RegistrySlotEmpty(m_State, reference));
        m_State.Collect();
        Assert.True(RegistrySlotEmpty(m_State, reference));
    }

    /// <summary>
    /// Recycle gives back both the reference and the wrapper object, and the next function returned
    /// to C# gets that same wrapper.
    /// </summary>
    [Fact]
    public void A_function_given_back_frees_its_reference_and_its_wrapper_holds_the_next_function_once()
    {
        var first = m_State.DoString<LuaFunction>("return function() return 1 end");
        int reference = first.Reference;
        // The repeated call must count once. Were the wrapper put up for reuse twice, second and
        // third would be one object, and invoking second would give 3 instead of 2.
        first.Recycle();
        first.Recycle();
        m_State.Collect();
        Assert.True(RegistrySlotEmpty(m_State, reference));

        var second = m_State.DoString<LuaFunction>("return function() return 2 end");
        var third = m_State.DoString<LuaFunction>("return function() return 3 end");

        Assert.Same(first, second);
        Assert.NotSame(second, third);
        Assert.Equal(2, second.Invoke<int>());
        Assert.Equal(3, third.Invoke<int>());
    }

    /// <summary>
    /// A disposed wrapper may still be in its holder's hands, so a Recycle after Dispose must not
    /// offer it for reuse; otherwise the old holder would find its dead wrapper alive and calling
    /// someone else's function.
    /// </summary>
    [Fact]
    public void A_function_its_holder_disposed_is_never_handed_out_again()
    {
        var disposed = m_State.DoString<LuaFunction>("return function() return 1 end");
        disposed.Dispose();
        disposed.Recycle();

        var next = m_State.DoString<LuaFunction>("return function() return 2 end");

        Assert.NotSame(disposed, next);
        Assert.False(disposed.IsAlive);
        Assert.Equal(2, next.Invoke<int>());
    }

    [Fact]
    public void A_released_table_refuses_every_access_and_leaves_the_stack_as_it_was()
    {
        m_State.DoString("t = { 1, 2, x = 3 }");
        var t = m_State.GetTable("t")!;
        Assert.Equal(3, t.Get<int>("x"));
        // Taken before the release, so that a refused access which had already pushed something
        // would show up as a higher top at the end.
        int top = LuaApi.lua_gettop(m_State.L);

        t.Dispose();

        // Covers reads and writes by name and by index, the listing of pairs and the length,
        // because each could reach the released reference by a path of its own.
        Action[] accesses =
        [
            () => t.Get<int>("x"),
            () => t.Get<int>(1),
            () => t.Set("x", 4),
            () => t.Set(1, 4),
            () => t.GetPairs([]),
            () => _ = t.Length,
        ];
        foreach (var access in accesses)
            Assert.Contains("released", Assert.Throws<LuaException>(access).Message);
        Assert.Equal(top, LuaApi.lua_gettop(m_State.L));
        // The script's own table is untouched by the release of its wrapper, and x still being 3
        // proves that the refused Set of 4 wrote nothing.
        Assert.Equal(3, m_State.DoString<int>("return t.x"));
    }

    /// <summary>
    /// Uses a state of its own, since it has to be closed in the middle of the test while f and t
    /// are still held.
    /// </summary>
    [Fact]
    public void Script_values_kept_past_their_closed_state_refuse_every_use_instead_of_reaching_it()
    {
        // As when the game reboots under something that still holds a callback of the old state.
        var state = ScriptTestState.Open();
        state.DoString("function f() return 1 end t = { x = 1 }");
        var f = state.GetFunction("f")!;
        var t = state.GetTable("t")!;
        state.Dispose();

        Assert.Contains(
            "closed",
            Assert.Throws<LuaStateClosedException>(() => f.Invoke<int>()).Message
        );
        Assert.Throws<LuaStateClosedException>(() => f.Invoke<int, int>(2));
        // Assert.Throws accepts the exact type only, so a table of a closed state must throw
        // LuaException itself, where a function throws LuaStateClosedException.
        Assert.Throws<LuaException>(() => t.Get<int>("x"));
        // Where has to answer with a text instead of throwing, and the two disposals after it must
        // pass quietly although the state they belonged to is gone.
        Assert.Equal("a released function", f.Where());
        f.Dispose();
        t.Dispose();
    }

    /// <summary>
    /// Both ways of loading are tried, require and DoFile, and each message has to name the chunk,
    /// so that neither becomes a way round the refusal.
    /// </summary>
    [Fact]
    public void A_precompiled_chunk_is_refused_by_name_wherever_a_script_is_loaded()
    {
        // Precompiled bytes are trusted unchecked by the loader: a damaged one could corrupt memory.
        var folder = Directory.CreateTempSubdirectory("vx-chunks-").FullName;
        try
        {
            var dumped = m_State.DoString<string>("return string.dump(function() return 42 end)");
            // Latin1 writes every character below 256 as the one byte of that number; UTF-8 would
            // turn those from 128 up into two bytes and change the chunk.
            File.WriteAllBytes(
                Path.Combine(folder, "dumped.lua"),
                System.Text.Encoding.Latin1.GetBytes(dumped)
            );
            m_State.AddSearchPath(folder);

            var required = Assert.Throws<LuaException>(() => m_State.DoString("require 'dumped'"));
            Assert.Contains("dumped", required.Message);
            Assert.Contains("a precompiled chunk, which is never loaded", required.Message);
            Assert.Contains(
                "dumped.lua: a precompiled chunk",
                Assert.Throws<LuaException>(() => m_State.DoFile("dumped")).Message
            );
        }
        finally
        {
            // Runs when an assertion fails as well, so no folder is left behind in the temporary
            // directory.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The table is local to the chunk, so all hundred counters become unreachable when DoString
    /// returns, yet they stay counted until a collection has run.
    /// </summary>
    [Fact]
    public void Objects_that_scripts_drop_are_forgotten_after_collection()
    {
        m_State.DoString("local t = {} for i = 1, 100 do t[i] = Fixtures.Game.Counter.New(i) end");
        Assert.True(m_State.ObjectCount >= 100, $"was {m_State.ObjectCount}, expected >= 100");

        // Lua finalises a userdata in one cycle and frees its memory in a later one, hence two
        // passes before the count is expected to be exactly 0.
        m_State.FullCollect();
        m_State.FullCollect();

        Assert.Equal(0, m_State.ObjectCount);
    }

    /// <summary>
    /// Guards the order of events in which an object's old id is freed by the script engine, the
    /// object is pushed anew, and only then is the old id dealt with.
    /// </summary>
    [Fact]
    public void An_object_pushed_again_after_its_userdata_was_collected_stays_known()
    {
        var counter = new Counter(5);
        m_State.SetGlobal("c", counter);
        // The collections run inside the script, so the userdata is finalised while the client's
        // own Collect has not yet followed.
        m_State.DoString("c = nil collectgarbage() collectgarbage()");
        // The freed id is still queued; pushing the object again must not be undone by the drain.
        m_State.SetGlobal("c", counter);
        // This is the drain. It must drop only the old userdata's entry, or the read of c.Value
        // after it would no longer find the counter.
        m_State.Collect();
        Assert.Equal(5, m_State.DoString<int>("return c.Value"));
    }

    /// <summary>
    /// Covers script to client, with two bound calls in every turn of run, and client to script,
    /// with a Vector3 argument that must not be boxed.
    /// </summary>
    [Fact]
    public void Both_heaps_stay_flat_over_100000_calls_each_way()
    {
        var counter = new Counter();
        m_State.SetGlobal("counter", counter);
        m_State.DoString(
            """
            function run(n) local v = Vector3.New(1, 2, 3) for i = 1, n do counter:Length(v); counter:Add(1, 2) end end
            function receive(i, v) return i end
            """
        );
        var run = m_State.GetFunction("run")!;
        var receive = m_State.GetFunction("receive")!;
        void Round()
        {
            run.Call(100_000);
            for (int i = 0; i < 100_000; i++)
                receive.Call(i, new Vector3(i, 0, 1));
            // Ends the round with a full collection, so both readings of the script heap are taken
            // in the same state and garbage does not blur them.
            m_State.FullCollect();
        }

        // Warms up whatever is made on first use; without it, those one-time allocations would
        // count against the second round.
        Round();
        long luaBefore = m_State.MemoryBytes;
        long managedBefore = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long managed = GC.GetAllocatedBytesForCurrentThread() - managedBefore;
        long luaAfter = m_State.MemoryBytes;

        // The allowance is 16,384 bytes for the whole round. A single 24-byte object per call of
        // receive would already come to 2,400,000.
        Assert.True(managed < 16 * 1024, $"managed heap grew by {managed} bytes");
        Assert.True(
            Math.Abs(luaAfter - luaBefore) < luaBefore / 10,
            $"script heap went from {luaBefore} to {luaAfter} bytes"
        );
    }

    /// <summary>
    /// Count only borrows its table and function, so their wrappers can serve the next call,
    /// whereas the table given to Keep must never return to that stock.
    /// </summary>
    [Fact]
    public void Tables_and_functions_lent_to_a_borrowing_method_are_taken_back_and_a_kept_table_stays_its_own()
    {
        var explorer = new Explorer();
        m_State.SetGlobal("explorer", explorer);
        // A new table each call, as a script writes one in place, with the same function beside it.
        m_State.DoString(
            """
            explorer:Keep({ name = "kept" })
            local function reach(info, i) return i % info.step == 0 end
            function walk(n)
                local total = 0
                for i = 1, n do total = total + explorer:Count({ step = i % 3 + 1 }, 1, 12, reach) end
                return total
            end
            """
        );
        var walk = m_State.GetFunction("walk")!;
        // A frame's walk, and the collection step that frees the references given back in it.
        int Frame()
        {
            // The steps repeat every three calls, so 30 calls are ten turns of 6 + 4 + 12 = 22 and
            // a frame finds 220; ten frames give 2,200.
            int found = walk.Invoke<int, int>(30);
            m_State.Collect();
            return found;
        }
        // The first frame creates the wrappers that later frames reuse, so it stays outside the
        // measurement.
        Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 10; i++)
            total += Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Steps 2, 3 and 1 in turn find 6, 4 and 12 of the twelve cells.
        Assert.Equal(10 * 10 * 22, total);
        // Read last on purpose: had the kept table's wrapper been taken back, the hundreds of lent
        // tables since would have replaced what it refers to.
        Assert.Equal("kept", explorer.Kept!.Get<string>("name"));
    }

    [Fact]
    public void Texts_a_script_formats_anew_each_frame_are_converted_once_while_they_keep_coming_round()
    {
        var counter = new Counter();
        m_State.SetGlobal("counter", counter);
        // A progress counter's hundred values, with the keys passed beside it every time.
        m_State.DoString(
            """
            function cycle()
                for i = 0, 100 do
                    counter:Add(string.format("%d%%", i))
                    counter:Add("Surface")
                    counter:Add(i % 2 == 0 and "Stone" or "Grass")
                end
            end
            """
        );
        var cycle = m_State.GetFunction("cycle")!;
        // Creates the strings. The two measured cycles format the same texts again and must get
        // the existing strings back.
        cycle.Call();

        long before = GC.GetAllocatedBytesForCurrentThread();
        cycle.Call();
        cycle.Call();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Add sums text lengths. Per cycle the percentages give 10 × 2 + 90 × 3 + 4 = 294,
        // "Surface" gives 707 and the five-letter names 505, so 1,506, and 4,518 after three
        // cycles.
        Assert.Equal(3 * (294 + 101 * 7 + 101 * 5), counter.Value);
    }
}

/// <summary>
/// Looks at how require and DoFile turn a name into a file, using real folders under a temporary
/// directory and a packaged source backed by a dictionary.
/// </summary>
public sealed class LoaderTests : IDisposable
{
    readonly LuaState m_State = ScriptTestState.Open();
    readonly string m_Dir = Directory.CreateTempSubdirectory("vx-scripts-").FullName;

    public void Dispose()
    {
        // The state is closed before its script folder is deleted, so nothing is searching there
        // any more.
        m_State.Dispose();
        Directory.Delete(m_Dir, recursive: true);
    }

    /// <summary>
    /// shared exists in both folders and comes from the one added first; game.util exists only in
    /// the second, so a miss must go on to the next folder. The dot in the name stands for a
    /// subfolder.
    /// </summary>
    [Fact]
    public void Require_searches_the_folders_in_order()
    {
        var first = Directory.CreateDirectory(Path.Combine(m_Dir, "first")).FullName;
        var second = Directory.CreateDirectory(Path.Combine(m_Dir, "second")).FullName;
        Directory.CreateDirectory(Path.Combine(second, "game"));
        File.WriteAllText(Path.Combine(second, "game", "util.lua"), "return { where = 'second' }");
        File.WriteAllText(Path.Combine(second, "shared.lua"), "return 'second'");
        File.WriteAllText(Path.Combine(first, "shared.lua"), "return 'first'");
        m_State.AddSearchPath(first);
        m_State.AddSearchPath(second);

        Assert.Equal("second", m_State.DoString<string>("return require('game.util').where"));
        Assert.Equal("first", m_State.DoString<string>("return require('shared')"));
    }

    [Fact]
    public void Packaged_roots_and_folders_are_searched_in_the_order_they_were_added()
    {
        var packaged = new Dictionary<string, string>
        {
            ["lua/main.lua"] = "from = 'packaged main'",
            ["lua/shared.lua"] = "return 'packaged'",
            ["lua/game/util.lua"] = "return 'packaged util'",
        };
        // Null means that the packaged source has no such file, and the search then moves on. Keys
        // are matched exactly, with forward slashes.
        m_State.ReadPackagedFile = path =>
            packaged.TryGetValue(path, out var code)
                ? System.Text.Encoding.UTF8.GetBytes(code)
                : null;
        File.WriteAllText(Path.Combine(m_Dir, "shared.lua"), "return 'disk'");
        m_State.AddSearchPath(m_Dir);
        m_State.AddSearchPath("lua");

        m_State.DoFile("main");
        Assert.Equal("packaged main", m_State.GetGlobal<string>("from"));
        Assert.Equal("disk", m_State.DoString<string>("return require('shared')"));
        Assert.Equal("packaged util", m_State.DoString<string>("return require('game.util')"));
        // The loader returns the compiled chunk without running it, which lets debug.getinfo show
        // the source name that a packaged script carries in its messages.
        Assert.Equal(
            "@vxfs/lua/game/util.lua",
            m_State.DoString<string>(
                "return debug.getinfo(package.loaders[2]('game.util'), 'S').source"
            )
        );
    }

    [Fact]
    public void A_missing_module_names_itself()
    {
        m_State.AddSearchPath(m_Dir);
        // Lua drops the leading @ of a chunk name in its messages, so the error starts with
        // main.lua:1:, the place of the require call.
        var e = Assert.Throws<LuaException>(() =>
            m_State.DoString("require('no.such')", "@main.lua")
        );
        Assert.Contains("module 'no.such' not found", e.Message);
        Assert.StartsWith("main.lua:1:", e.Message);
    }

    [Fact]
    public void A_syntax_error_names_the_file_and_line()
    {
        File.WriteAllText(Path.Combine(m_Dir, "broken.lua"), "local a = 1\nlocal b = = 2\n");
        m_State.AddSearchPath(m_Dir);
        var e = Assert.Throws<LuaException>(() => m_State.DoFile("broken.lua"));
        Assert.Contains("broken.lua:2:", e.Message);
    }

    /// <summary>
    /// outside.lua really exists one level above the search folder, so simply joining the paths
    /// would find and run it.
    /// </summary>
    [Fact]
    public void DoFile_stays_inside_the_search_folders()
    {
        File.WriteAllText(Path.Combine(m_Dir, "outside.lua"), "escaped = true");
        var inner = Directory.CreateDirectory(Path.Combine(m_Dir, "inner")).FullName;
        m_State.AddSearchPath(inner);
        Assert.Throws<LuaException>(() => m_State.DoFile("../outside.lua"));
    }
}
