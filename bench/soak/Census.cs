using Game.ViewObject;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace Vx.Bench.Soak;

/// <summary>
/// Reads every figure the soak follows, after a full collection: the process's memory and handles, the live OpenGL
/// objects by kind, the engine's scene objects, components and entities, the pools, the scripts' memory, the sound
/// engine's voices and banks and the streamed assets the world holds.
/// </summary>
static partial class Census
{
    static readonly FigureInfo s_Heap = new(
        "managed heap",
        "the managed heap",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_Gen2 = new(
        "managed gen-2",
        "the managed heap",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_Resident = new(
        "resident memory",
        "the process",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_Native = new(
        "native heap",
        "native libraries (malloc)",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_Anonymous = new(
        "resident anonymous",
        "the process (heaps, code, stacks)",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_FileBacked = new(
        "resident file-backed",
        "the process (libraries, mapped files)",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_Shared = new(
        "resident shared memory",
        "the runtime (compiled code)",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_Committed = new(
        "managed committed",
        "the managed heap",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_NativeHeld = new(
        "native heap held",
        "native libraries (malloc)",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_NativeFree = new(
        "native heap free",
        "native libraries (malloc)",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_OtherAnonymous = new(
        "anonymous outside the heaps",
        "the process (code, stacks, own maps)",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_Files = new(
        "open files",
        "the process's file handles",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Sockets = new(
        "open sockets",
        "the process's sockets",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Threads = new("threads", "the process", "", FigureKind.Count);
    static readonly FigureInfo s_SceneObjects = new(
        "scene objects",
        "engine/core scenes",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Components = new(
        "components in scenes",
        "engine/core scenes",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Scenes = new(
        "scenes loaded",
        "engine/core scenes",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Entities = new(
        "entities",
        "client/viewobject entities",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Lua = new(
        "Lua memory",
        "client/lua script state",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_LuaFlushed = new(
        "Lua memory, traces dropped",
        "client/lua script state",
        "MB",
        FigureKind.Memory
    );
    static readonly FigureInfo s_LuaTraces = new(
        "Lua compiled traces",
        "engine/scripting luajit",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_LuaRegistry = new(
        "Lua values C# refers to",
        "engine/scripting references",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_LuaRefs = new(
        "Lua objects held",
        "client/lua bindings",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Voices = new("sound voices", "engine/audio", "", FigureKind.Count);
    static readonly FigureInfo s_Playing = new(
        "sounds playing",
        "engine/audio",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Banks = new("sound banks", "engine/audio", "", FigureKind.Count);
    static readonly FigureInfo s_SoundObjects = new(
        "sound objects",
        "engine/audio",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Streamed = new(
        "streamed assets held",
        "client/world streaming",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Materials = new(
        "materials",
        "engine/rendering materials",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_Textures = new(
        "textures (2D)",
        "engine/rendering textures",
        "",
        FigureKind.Count
    );
    static readonly List<Material> s_MaterialList = [];
    static readonly List<Texture2D> s_TextureList = [];
    static readonly Dictionary<GLObjectKind, FigureInfo> s_Gl = [];
    static readonly Dictionary<StreamingAssetType, FigureInfo> s_StreamedByType = [];
    static readonly Dictionary<StreamingAssetType, int> s_Held = [];
    static readonly HashSet<StreamingAssetType> s_HeardLoaded = [];
    static readonly List<SceneObject> s_Roots = [];
    static readonly List<Component> s_ComponentList = [];

    /// <summary>Starts counting what the world streams in and out; the held count is loads less unloads.</summary>
    public static void Listen()
    {
        StreamingManager.OnAssetLoad += (type, _, _) =>
            s_Held[type] = s_Held.GetValueOrDefault(type) + 1;
        StreamingManager.OnAssetUnload += (type, _, _) =>
            s_Held[type] = s_Held.GetValueOrDefault(type) - 1;
    }

    const string CountTraces = """
        local util, n = package.loaded['jit.util'], 0
        if not util then return -1 end
        for i = 1, 65535 do if util.traceinfo(i) then n = n + 1 end end
        return n
        """;
    const string FlushTraces =
        "if jit then jit.flush() end collectgarbage('collect') collectgarbage('collect') return collectgarbage('count')";

    /// <summary>Collects fully and adds every figure to the table's current sample.</summary>
    public static void Take(SoakTable table)
    {
        // The two heaps hold each other's objects: the scripts' collection frees the client objects that only dead
        // script values held, and the finalizers of the managed handles to script values let the second one free
        // those. So the managed heap is measured with neither side's garbage in it.
        var scripts = LuaManager.LuaState is { IsDisposed: false } state ? state : null;
        scripts?.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        scripts?.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The GL objects of meshes, textures and buffers the collections just took are deleted at the next frame's
        // start; counted before that, what a game let go at a reboot would be counted at its first sample after.
        GLObjects.DeleteCollected();
        const double MB = 1024.0 * 1024.0;
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        table.Add(s_Heap, GC.GetTotalMemory(false) / MB);
        table.Add(s_Gen2, info.GenerationInfo[2].SizeAfterBytes / MB);
        var status = KernelFigures("/proc/self/status");
        table.Add(s_Resident, status.GetValueOrDefault("VmRSS") / 1024.0);
        table.Add(s_Threads, status.GetValueOrDefault("Threads"));
        // Resident memory apart: anonymous pages are the heaps (managed, malloc, the scripts'), code and stacks;
        // file-backed pages are libraries and mapped files, which only grow as more of them is read; shared
        // memory is the runtime's compiled code, which it maps twice (written through one view, run through the
        // other): it grows as the tiered compiler optimises more methods, by a step at each reboot that shrinks as
        // more of start-up's methods have been optimised. Malloc's figures say whether its growth is blocks
        // in use or free blocks it keeps; what anonymous memory none of the heaps accounts for is the JIT's data,
        // thread stacks and the libraries' own maps (luajit's allocator maps its own). That last figure is for its
        // change: it can lie below zero, as the managed heap and malloc count memory no page backs yet.
        var rollup = KernelFigures("/proc/self/smaps_rollup");
        double anonymous = rollup.GetValueOrDefault("Anonymous") / 1024.0;
        table.Add(s_Anonymous, anonymous);
        double shared = rollup.GetValueOrDefault("Pss_Shmem") / 1024.0;
        table.Add(s_FileBacked, rollup.GetValueOrDefault("Rss") / 1024.0 - anonymous - shared);
        table.Add(s_Shared, shared);
        double committed = info.TotalCommittedBytes / MB;
        table.Add(s_Committed, committed);
        // The C heap's own figures, summed over every arena: what the C libraries hold, what the heap took from
        // the system, and the free blocks within its arenas.
        double mallocHeld = 0;
        if (NativeHeap.Read() is { } malloc)
        {
            table.Add(s_Native, malloc.Live / MB);
            mallocHeld = malloc.Held / MB;
            table.Add(s_NativeHeld, mallocHeld);
            table.Add(s_NativeFree, malloc.Free / MB);
        }
        double luaMB =
            scripts?.DoString<double>("return collectgarbage('count')", "=soak") / 1024.0 ?? 0;
        table.Add(s_OtherAnonymous, anonymous - committed - mallocHeld - luaMB);
        var (files, sockets) = Handles();
        table.Add(s_Files, files);
        table.Add(s_Sockets, sockets);

        foreach (var kind in Enum.GetValues<GLObjectKind>())
        {
            if (!s_Gl.TryGetValue(kind, out var figure))
                s_Gl[kind] = figure = new FigureInfo(
                    "GL " + kind,
                    "engine/rendering",
                    "",
                    FigureKind.Count
                );
            table.Add(figure, GLObjects.Live(kind));
        }

        Material.Loaded.CopyTo(s_MaterialList);
        table.Add(s_Materials, s_MaterialList.Count);
        s_MaterialList.Clear();
        Texture2D.Loaded.CopyTo(s_TextureList);
        table.Add(s_Textures, s_TextureList.Count);
        s_TextureList.Clear();

        table.Add(s_SceneObjects, SceneObject.LiveCount);
        table.Add(s_Scenes, Scenes.Count);
        table.Add(s_Components, ComponentsInScenes());
        TakeScenes(table);
        int entities = 0;
        if (Contexts.sharedInstance is { } contexts)
            foreach (var context in contexts.allContexts)
                entities += context.Count;
        table.Add(s_Entities, entities);

        if (scripts != null)
        {
            table.Add(s_Lua, luaMB);
            table.Add(s_LuaRefs, scripts.ObjectCount);
            // What of the script memory is the compiler's traces (bounded by its trace limit): the traces are
            // counted, dropped and the state collected again, so that the figure after says what the scripts keep.
            // They are compiled again as the tour goes on.
            table.Add(s_LuaTraces, scripts.DoString<double>(CountTraces, "=soak"));
            table.Add(s_LuaFlushed, scripts.DoString<double>(FlushTraces, "=soak") / 1024.0);
            table.Add(
                s_LuaRegistry,
                scripts.DoString<double>(CensusRules.CountReferences, "=soak")
            );
        }

        if (SoundEngine.Current is { } sound)
        {
            table.Add(s_Voices, sound.VoiceCount);
            table.Add(s_Playing, sound.PlayingCount);
            table.Add(s_Banks, sound.LoadedBanks.Count);
            table.Add(s_SoundObjects, sound.ObjectCount);
        }

        int held = 0;
        foreach (var (type, count) in s_Held)
        {
            // Some loaders (regions, reflections, triggers) raise no load event, only the unload that every loader
            // raises: those kinds cannot be counted from the events.
            if (!s_HeardLoaded.Contains(type))
                continue;
            held += count;
            if (!s_StreamedByType.TryGetValue(type, out var figure))
                s_StreamedByType[type] = figure = new FigureInfo(
                    "streamed " + type,
                    "client/world streaming",
                    "",
                    FigureKind.Count
                );
            table.Add(figure, count);
        }
        table.Add(s_Streamed, held);

        TakePools(table);
    }

    static int ComponentsInScenes()
    {
        int count = 0;
        for (int i = 0; i < Scenes.Count; i++)
        {
            Scenes.GetAt(i).GetRootObjects(s_Roots);
            foreach (var root in s_Roots)
            {
                root.GetComponentsInChildren(s_ComponentList, includeInactive: true);
                count += s_ComponentList.Count;
            }
        }
        return count;
    }

    // "Name: value [kB]" lines of the kernel's own account of the process: /proc/self/status (VmRSS, threads) and
    // /proc/self/smaps_rollup (its sums over every mapping).
    static Dictionary<string, long> KernelFigures(string path)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                continue;
            var rest = line[(colon + 1)..].Trim();
            int space = rest.IndexOf(' ', StringComparison.Ordinal);
            if (long.TryParse(space < 0 ? rest : rest[..space], out long v))
                values[line[..colon]] = v;
        }
        return values;
    }

    static (int Files, int Sockets) Handles()
    {
        int files = 0,
            sockets = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            var target = LinkTarget(fd);
            if (target == null)
                continue;
            if (target.StartsWith("socket:", StringComparison.Ordinal))
                sockets++;
            else
                files++;
        }
        return (files, sockets);
    }

    static string? LinkTarget(string fd)
    {
        try
        {
            return new FileInfo(fd).LinkTarget;
        }
        catch (IOException)
        {
            // The handle that listed the folder closes as it is read.
            return null;
        }
    }
}
