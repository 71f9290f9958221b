using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Game;
using ViDizurevoz;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.Log;

namespace VxHost.Tests;

/// <summary>A reboot asked for by scripts ends the running game and starts a new one in the same process.</summary>
public sealed class RebootTests : IDisposable
{
    private readonly List<string> m_Log = new();
    private readonly List<string> m_Records = new();
    private readonly LogTextHandler m_Write;

    public RebootTests()
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(
                    Path.GetTempPath(),
                    "vx-reboot-" + Guid.NewGuid().ToString("N")
                ),
                ConsoleEcho = false,
            }
        );
        Log.LogInit();
        // Every record of the log module and of the native core log, where the scripts' print goes.
        m_Write = (_, text) =>
        {
            lock (m_Records)
                m_Records.Add(text.ToString());
        };
        Log.PostProcessFunction += m_Write;
        // As the desktop client starts its log: the core log hands the scripts' print back to the log module, and
        // print is an Info record, below the shipped default of Error.
        VxLog.VxLogInit();
        VxLog.SetVxClientLogLevel(LogLevel.Info);
        VxLog.SetEnable(true);
        SampleScripts.Use();
        Preferences.SetString("PreferredLanguage", "en_us");
        VxPath.DevelopmentLuaRoot = Path.Combine(RepositoryRoot(), "sample", "scripts");
        VxPath.Init();
        EngineLog.MessageReceived += (_, message, _) => m_Log.Add(message);
        Scenes.Register(AppManager.SplashScene, static _ => { });
        Scenes.Register(
            AppManager.StartupScene,
            static _ => new SceneObject("GameEntry").AddComponent<GameEntry>()
        );
        Scenes.Register("World", static _ => new SceneObject("Ground"));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        return dir?.FullName
            ?? throw new DirectoryNotFoundException(
                "no repository above " + AppContext.BaseDirectory
            );
    }

    public void Dispose()
    {
        VxPath.DevelopmentLuaRoot = "";
        Log.PostProcessFunction -= m_Write;
        GameEntry.Instance?.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void Resetting_the_game_twice_boots_a_fresh_game_each_time_and_leaves_nothing_behind()
    {
        Scenes.Load(AppManager.StartupScene, SceneLoadMode.Single);
        Scenes.Load("World", SceneLoadMode.Additive);
        var first = GameEntry.Instance!;
        RunUntilStarted();
        var keptAtFirstBoot = KeptAlive().Count;

        var entries = new List<GameEntry> { first };
        var states = new List<LuaState?> { LuaManager.LuaState };
        for (var reboot = 0; reboot < 2; reboot++)
        {
            // The script asks twice in one frame: one reboot.
            LuaManager.LuaState!.DoString(
                "Game.Runtime.GameRuntimeUtil.ResetGame() Game.Runtime.GameRuntimeUtil.ResetGame()"
            );
            Assert.Same(entries[^1], GameEntry.Instance); // the game runs on until the frame ends
            Engine.Frame(1.0 / 30);

            var entry = GameEntry.Instance!;
            Assert.DoesNotContain(entry, entries);
            Assert.False(EngineObject.IsAlive(entries[^1]));
            // The new entry runs the start-up chain again before its game starts.
            Assert.False(GameEntry.Initialized);
            RunUntilStarted();
            Assert.Same(entry, GameEntry.Instance);
            // What the new game makes goes into its start-up scene, as at the first boot.
            Assert.Equal(AppManager.StartupScene, Scenes.Active.Name);
            Assert.Null(Scenes.Get("Untitled"));
            // A new script state, in which the sample's game.lua booted again.
            Assert.DoesNotContain(LuaManager.LuaState, states);
            Assert.True(LuaManager.LuaState!.DoString<bool>("return Game.booted"));
            states.Add(LuaManager.LuaState);
            entries.Add(entry);
            Engine.Frame(1.0 / 30);
        }

        Assert.Equal(
            2,
            m_Log.Count(line => line.EndsWith("disposed TimerManager", StringComparison.Ordinal))
        );

        Assert.Null(Scenes.Get("World")); // the splash scene unloaded the game's scenes
        Assert.All(states[..^1], state => Assert.True(state!.IsDisposed));
        Assert.DoesNotContain(m_Log, line => line.Contains("Exception", StringComparison.Ordinal));
        // Three boots and two quits of the sample's scripts, and no resource left behind by either game.
        Assert.Equal(
            3,
            m_Records.Count(r => r.Contains("sample game booted", StringComparison.Ordinal))
        );
        Assert.Equal(
            2,
            m_Records.Count(r => r.Contains("sample game quits", StringComparison.Ordinal))
        );
        Assert.DoesNotContain(m_Records, r => r.Contains("未处理完成", StringComparison.Ordinal));
        var kept = KeptAlive();
        Assert.Single(kept, o => o.Name == "GameEntry");
        Assert.Single(kept, o => o.Name == AppManager.DriverName);
        Assert.Equal(keptAtFirstBoot, kept.Count);
        // Each boot ran the five procedures of its own chain once, and each reached the game.
        Assert.Equal(3, m_Log.Count(line => line == "start-up procedure: AppProcedurePatch"));
        Assert.Equal(3, m_Log.Count(line => line == "patch state: EnterGame"));
    }

    // What an ended game leaves in the managed heap: old objects that only it held, long lived enough to have been
    // promoted to the oldest generation. The reboot's collection takes them, and gives the memory they were in back
    // to the system before the new game loads.
    [Fact]
    public void A_reboot_gives_back_the_managed_memory_that_only_the_ended_game_held()
    {
        Scenes.Load(AppManager.StartupScene, SceneLoadMode.Single);
        RunUntilStarted();
        const long Held = 128L << 20;
        HoldUntilOld(Held);
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;

        long atSplashEnd = 0;
        RebootMeasuringAtSplashEnd(() => atSplashEnd = GC.GetGCMemoryInfo().TotalCommittedBytes);

        Assert.True(
            before - atSplashEnd > Held / 2,
            $"committed {before >> 20} MB before the reboot and {atSplashEnd >> 20} MB as its splash ended, with {Held >> 20} MB let go"
        );
    }

    // Blocks below the large-object size, kept through two collections and then let go.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HoldUntilOld(long bytes)
    {
        var held = new List<byte[]>();
        for (long n = 0; n < bytes; n += 64 << 10)
            held.Add(new byte[64 << 10]);
        GC.Collect();
        GC.Collect();
        GC.KeepAlive(held);
    }

    // What an ended game leaves in the C heap: blocks of a texture's or a mesh's size (cut from the heap, under its
    // mapping threshold) between small ones that stay, so the heap keeps them as free space in its middle. Some it
    // freed itself; others only the collector lets go, through an object that has lived long enough to be old.
    [Fact]
    public unsafe void A_reboot_gives_back_the_pages_under_what_the_ended_game_freed_and_what_only_its_garbage_held()
    {
        Assert.SkipUnless(
            NativeHeap.Read() is not null,
            "the C library here gives no heap figures"
        );
        Scenes.Load(AppManager.StartupScene, SceneLoadMode.Single);
        RunUntilStarted();
        const int Blocks = 128;
        const nuint Size = 64 << 10;
        var freed = new byte*[Blocks];
        var collected = new byte*[Blocks];
        var small = new void*[2 * Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            freed[i] = Filled(Size);
            small[2 * i] = NativeMemory.Alloc(64);
            collected[i] = Filled(Size);
            small[2 * i + 1] = NativeMemory.Alloc(64);
        }
        for (int i = 0; i < Blocks; i++)
            NativeMemory.Free(freed[i]);
        LeaveToTheCollector(collected);
        var (freedBefore, pages) = ResidentPages(freed, Size);
        var (collectedBefore, _) = ResidentPages(collected, Size);

        // Counted as the splash ends, before the next procedure starts the new game: from then on the new game cuts
        // blocks of its own from the free space and its pages come back as it writes them, as many as the heap
        // had no other room for, which depends on what ran in the process before.
        int freedAfter = 0,
            collectedAfter = 0;
        RebootMeasuringAtSplashEnd(() =>
        {
            (freedAfter, _) = ResidentPages(freed, Size);
            (collectedAfter, _) = ResidentPages(collected, Size);
        });
        for (int i = 0; i < small.Length; i++)
            NativeMemory.Free(small[i]);

        Assert.True(
            freedBefore > pages * 9 / 10,
            $"{freedBefore} of {pages} pages resident after the free"
        );
        Assert.True(
            collectedBefore > pages * 9 / 10,
            $"{collectedBefore} of {pages} pages resident"
        );
        Assert.True(
            freedAfter < pages / 4,
            $"{freedAfter} of {pages} pages under the ended game's freed blocks are still resident"
        );
        Assert.True(
            collectedAfter < pages / 4,
            $"{collectedAfter} of {pages} pages under the blocks of the ended game's garbage are still resident"
        );
    }

    private static unsafe byte* Filled(nuint size)
    {
        var block = (byte*)NativeMemory.Alloc(size);
        new Span<byte>(block, (int)size).Fill(1);
        return block;
    }

    // Hands the blocks to an object that frees them when it is finalised, old by then, and lets it go.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe void LeaveToTheCollector(byte*[] blocks)
    {
        var owner = new NativeOwner(blocks);
        GC.Collect();
        GC.Collect();
        GC.KeepAlive(owner);
    }

    private sealed unsafe class NativeOwner(byte*[] blocks)
    {
        ~NativeOwner()
        {
            foreach (var block in blocks)
                NativeMemory.Free(block);
        }
    }

    // Of the pages wholly inside the freed blocks, past the links the heap writes at a free block's start: how many
    // the process holds in memory, and how many there are.
    private static unsafe (int Resident, int Pages) ResidentPages(byte*[] blocks, nuint size)
    {
        const nuint Page = 4096;
        int resident = 0,
            pages = 0;
        var vector = stackalloc byte[(int)(size / Page)];
        foreach (var block in blocks)
        {
            nuint first = ((nuint)block + 64 + Page - 1) & ~(Page - 1);
            nuint end = ((nuint)block + size) & ~(Page - 1);
            int count = (int)((end - first) / Page);
            if (mincore((void*)first, end - first, vector) != 0)
                throw new InvalidOperationException(
                    "mincore failed: " + Marshal.GetLastPInvokeError()
                );
            for (int i = 0; i < count; i++)
                resident += vector[i] & 1;
            pages += count;
        }
        return (resident, pages);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int mincore(void* address, nuint length, byte* vector);

    private static List<SceneObject> KeptAlive()
    {
        var kept = new List<SceneObject>();
        Scenes.KeepAliveScene.GetRootObjects(kept);
        return kept;
    }

    // Reboots the game and runs it until the new one has started, measuring once as the splash ends: after the
    // reboot's collection and trim, before the next procedure starts the new game (the chain logs the next
    // procedure between the two).
    private void RebootMeasuringAtSplashEnd(Action measure)
    {
        bool measured = false;
        EngineLog.MessageReceived += AtSplashEnd;
        try
        {
            LuaManager.LuaState!.DoString("Game.Runtime.GameRuntimeUtil.ResetGame()");
            Engine.Frame(1.0 / 30);
            RunUntilStarted();
        }
        finally
        {
            EngineLog.MessageReceived -= AtSplashEnd;
        }
        Assert.True(measured, "the reboot's chain never left its splash");

        void AtSplashEnd(LogType type, string message, string trace)
        {
            if (measured || message != "start-up procedure: AppProcedureInitlize")
                return;
            measured = true;
            measure();
        }
    }

    private void RunUntilStarted()
    {
        for (var frame = 0; frame < 300 && !GameEntry.Initialized; frame++)
            Engine.Frame(1.0 / 30);
        Assert.True(GameEntry.Initialized, string.Join("\n", m_Log));
    }
}
