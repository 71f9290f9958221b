/*
 * Keeps the set of live OpenGL names by standing between the bindings and the context's own
 * functions. Counting returns a loader that passes each entry point it finds to Wrap, which stores
 * the real address in a static field and answers with the address of a wrapper of the same
 * signature. A wrapper calls the real function, then gives the names to Made or Deleted, which
 * edit the sets that Live measures. Sets and addresses are static, so they describe one context at
 * a time, and the bindings must look up their functions through the loader from Counting to be
 * counted.
 */
using System.Runtime.InteropServices;

namespace VxEngine.Rendering;

/// <summary>The kinds of OpenGL object that <see cref="GLObjects"/> counts.</summary>
public enum GLObjectKind
{
    /// <summary>Vertex, index, uniform and storage buffers.</summary>
    Buffer,

    /// <summary>Textures of every target.</summary>
    Texture,

    /// <summary>Linked programs.</summary>
    Program,

    /// <summary>Shader stages, alive until their program is linked and they are deleted.</summary>
    Shader,

    /// <summary>Framebuffers.</summary>
    Framebuffer,

    /// <summary>Renderbuffers.</summary>
    Renderbuffer,

    /// <summary>Vertex arrays.</summary>
    VertexArray,

    /// <summary>Sampler objects.</summary>
    Sampler,

    /// <summary>Timer and occlusion queries.</summary>
    Query,
}

/// <summary>
/// The OpenGL objects alive in the current context, by kind, so that a long run can tell a leak from a steady
/// state. The counts come from the context's own entry points: the loader hands rendering wrappers of the calls
/// that make and delete objects, so every object is counted whichever code made it and however.
/// </summary>
public static unsafe class GLObjects
{
    /// <summary>
    /// Guards the contents of the sets, not the stored entry points. It is never held during a call
    /// into the context, since the wrappers call that first.
    /// </summary>
    static readonly Lock s_Lock = new();
    /// <summary>
    /// One set for each kind, indexed by the enum's value. They stay apart because OpenGL numbers
    /// kinds independently: buffer 1 and texture 1 can be alive together. Holding names instead of
    /// a tally makes a repeated or unknown delete harmless to the count.
    /// </summary>
    static readonly HashSet<uint>[] s_Live = NewSets();

    // The context's own entry points, called by the wrappers.
    static delegate* unmanaged<int, uint*, void> s_CreateBuffers,
        s_GenBuffers,
        s_DeleteBuffers,
        s_GenTextures,
        s_DeleteTextures,
        s_CreateFramebuffers,
        s_GenFramebuffers,
        s_DeleteFramebuffers,
        s_CreateRenderbuffers,
        s_GenRenderbuffers,
        s_DeleteRenderbuffers,
        s_CreateVertexArrays,
        s_GenVertexArrays,
        s_DeleteVertexArrays,
        s_CreateSamplers,
        s_GenSamplers,
        s_DeleteSamplers,
        s_GenQueries,
        s_DeleteQueries;
    /// <summary>
    /// These two take a target before the count, so they need a pointer type of their own.
    /// </summary>
    static delegate* unmanaged<uint, int, uint*, void> s_CreateTextures,
        s_CreateQueries;
    /// <summary>
    /// Programs and shaders are made and deleted one at a time, by value, not through an array of
    /// names.
    /// </summary>
    static delegate* unmanaged<uint> s_CreateProgram;
    static delegate* unmanaged<uint, uint> s_CreateShader;
    static delegate* unmanaged<uint, void> s_DeleteProgram,
        s_DeleteShader;

    /// <summary>How many objects of <paramref name="kind"/> the current context holds.</summary>
    public static int Live(GLObjectKind kind)
    {
        // The lock keeps the count from being read while a wrapper is changing the set.
        lock (s_Lock)
            return s_Live[(int)kind].Count;
    }

    /// <summary>
    /// Deletes now the objects whose owners the collector took without their being destroyed, which the renderer
    /// otherwise deletes as its next frame starts. Called after a full collection and its finalizers, it leaves in
    /// <see cref="Live"/> only what something still owns. Main thread, with the context current.
    /// </summary>
    public static void DeleteCollected() => GpuGarbage.Drain();

    /// <summary>
    /// Relies on the enum's values running from 0 without gaps. A member with an explicit value
    /// beyond that would index outside the array.
    /// </summary>
    static HashSet<uint>[] NewSets()
    {
        var sets = new HashSet<uint>[Enum.GetValues<GLObjectKind>().Length];
        for (int i = 0; i < sets.Length; i++)
            sets[i] = [];
        return sets;
    }

    /// <summary>
    /// Wraps a context's loader: the calls that make and delete objects come back counted, the rest as they are.
    /// The objects of an earlier context died with it, so the counts start again.
    /// </summary>
    internal static Func<string, nint> Counting(Func<string, nint> getProcAddress)
    {
        // Runs once, when the loader is wrapped, not at each lookup, so it belongs before the new
        // context makes its first object.
        lock (s_Lock)
            foreach (var set in s_Live)
                set.Clear();
        return name =>
        {
            nint real = getProcAddress(name);
            // A function the context lacks must still come back as 0, so that callers see it
            // missing and not a wrapper with nothing behind it.
            return real == 0 ? 0 : Wrap(name, real);
        };
    }

    /// <summary>
    /// Stores the real address before the wrapper's is returned, so a wrapper obtained here has
    /// something to call. The cast of real is unchecked: its signature must match the OpenGL
    /// function exactly, or the arguments arrive garbled.
    /// </summary>
    static nint Wrap(string name, nint real)
    {
        // Matches exact names. Counting a further function takes a field for its address, a case
        // here and a wrapper; without the case its objects go unseen.
        switch (name)
        {
            case "glCreateBuffers":
                s_CreateBuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&CreateBuffers;
            case "glGenBuffers":
                s_GenBuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&GenBuffers;
            case "glDeleteBuffers":
                s_DeleteBuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&DeleteBuffers;
            case "glCreateTextures":
                s_CreateTextures = (delegate* unmanaged<uint, int, uint*, void>)real;
                return (nint)(delegate* unmanaged<uint, int, uint*, void>)&CreateTextures;
            case "glGenTextures":
                s_GenTextures = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&GenTextures;
            case "glDeleteTextures":
                s_DeleteTextures = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&DeleteTextures;
            // No arguments go in and the name comes back as the result, hence the pointer type
            // without parameters.
            case "glCreateProgram":
                s_CreateProgram = (delegate* unmanaged<uint>)real;
                return (nint)(delegate* unmanaged<uint>)&CreateProgram;
            case "glDeleteProgram":
                s_DeleteProgram = (delegate* unmanaged<uint, void>)real;
                return (nint)(delegate* unmanaged<uint, void>)&DeleteProgram;
            case "glCreateShader":
                s_CreateShader = (delegate* unmanaged<uint, uint>)real;
                return (nint)(delegate* unmanaged<uint, uint>)&CreateShader;
            case "glDeleteShader":
                s_DeleteShader = (delegate* unmanaged<uint, void>)real;
                return (nint)(delegate* unmanaged<uint, void>)&DeleteShader;
            case "glCreateFramebuffers":
                s_CreateFramebuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&CreateFramebuffers;
            case "glGenFramebuffers":
                s_GenFramebuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&GenFramebuffers;
            case "glDeleteFramebuffers":
                s_DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&DeleteFramebuffers;
            case "glCreateRenderbuffers":
                s_CreateRenderbuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&CreateRenderbuffers;
            case "glGenRenderbuffers":
                s_GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&GenRenderbuffers;
            case "glDeleteRenderbuffers":
                s_DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&DeleteRenderbuffers;
            case "glCreateVertexArrays":
                s_CreateVertexArrays = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&CreateVertexArrays;
            case "glGenVertexArrays":
                s_GenVertexArrays = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&GenVertexArrays;
            case "glDeleteVertexArrays":
                s_DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&DeleteVertexArrays;
            case "glCreateSamplers":
                s_CreateSamplers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&CreateSamplers;
            case "glGenSamplers":
                s_GenSamplers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&GenSamplers;
            case "glDeleteSamplers":
                s_DeleteSamplers = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&DeleteSamplers;
            case "glCreateQueries":
                s_CreateQueries = (delegate* unmanaged<uint, int, uint*, void>)real;
                return (nint)(delegate* unmanaged<uint, int, uint*, void>)&CreateQueries;
            case "glGenQueries":
                s_GenQueries = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&GenQueries;
            case "glDeleteQueries":
                s_DeleteQueries = (delegate* unmanaged<int, uint*, void>)real;
                return (nint)(delegate* unmanaged<int, uint*, void>)&DeleteQueries;
            // Everything else, such as the bind and draw calls, goes straight to the context at no
            // added cost.
            default:
                return real;
        }
    }

    /// <summary>
    /// Reads the array the context has just filled. Zero is no object's name, so it is skipped, and
    /// a negative count runs the loop no times. Adding a name already present changes nothing.
    /// </summary>
    static void Made(GLObjectKind kind, int n, uint* names)
    {
        lock (s_Lock)
        {
            var set = s_Live[(int)kind];
            for (int i = 0; i < n; i++)
                if (names[i] != 0)
                    set.Add(names[i]);
        }
    }

    // A name that was never made, or deleted already, is ignored by the context, and so here.
    static void Deleted(GLObjectKind kind, int n, uint* names)
    {
        // Only the bookkeeping is skipped; the wrapper has already passed the call on.
        if (names == null)
            return;
        lock (s_Lock)
        {
            var set = s_Live[(int)kind];
            for (int i = 0; i < n; i++)
                set.Remove(names[i]);
        }
    }

    /// <summary>
    /// The address of a parameter can be taken without pinning, as it lives on the stack. A name of
    /// 0, which a failed create returns, is not counted.
    /// </summary>
    static void Made(GLObjectKind kind, uint name)
    {
        if (name != 0)
            Made(kind, 1, &name);
    }

    /// <summary>
    /// Needs no test for 0: Made never adds it, so removing it does nothing.
    /// </summary>
    static void Deleted(GLObjectKind kind, uint name) => Deleted(kind, 1, &name);

    /// <summary>
    /// Like the other wrappers, this is entered through a native function pointer and cannot be
    /// called directly from C#; an exception must not escape it. The real call comes first because
    /// it writes the names that Made reads.
    /// </summary>
    [UnmanagedCallersOnly]
    static void CreateBuffers(int n, uint* names)
    {
        s_CreateBuffers(n, names);
        Made(GLObjectKind.Buffer, n, names);
    }

    /// <summary>
    /// Names from the Gen and Create calls land in the same set, so one delete wrapper serves both.
    /// </summary>
    [UnmanagedCallersOnly]
    static void GenBuffers(int n, uint* names)
    {
        s_GenBuffers(n, names);
        Made(GLObjectKind.Buffer, n, names);
    }

    /// <summary>
    /// The context only reads the array, so the names are still there for Deleted afterwards.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteBuffers(int n, uint* names)
    {
        s_DeleteBuffers(n, names);
        Deleted(GLObjectKind.Buffer, n, names);
    }

    /// <summary>
    /// The target is passed on but not recorded: textures of different targets add to one count.
    /// </summary>
    [UnmanagedCallersOnly]
    static void CreateTextures(uint target, int n, uint* names)
    {
        s_CreateTextures(target, n, names);
        Made(GLObjectKind.Texture, n, names);
    }

    /// <summary>
    /// A texture generated this way gets its target at its first bind, but it is counted from here
    /// on.
    /// </summary>
    [UnmanagedCallersOnly]
    static void GenTextures(int n, uint* names)
    {
        s_GenTextures(n, names);
        Made(GLObjectKind.Texture, n, names);
    }

    /// <summary>
    /// Zeros and repeats in the array do no harm: deleting 5, 0 and 5 lowers the count by one.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteTextures(int n, uint* names)
    {
        s_DeleteTextures(n, names);
        Deleted(GLObjectKind.Texture, n, names);
    }

    /// <summary>
    /// The result goes back unchanged, so a caller still sees the 0 of a failure.
    /// </summary>
    [UnmanagedCallersOnly]
    static uint CreateProgram()
    {
        uint name = s_CreateProgram();
        Made(GLObjectKind.Program, name);
        return name;
    }

    /// <summary>
    /// The count falls at the call, even where OpenGL puts off the deletion because the program is
    /// still in use.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteProgram(uint name)
    {
        s_DeleteProgram(name);
        Deleted(GLObjectKind.Program, name);
    }

    /// <summary>
    /// The stage type only passes through; vertex and fragment shaders share one count.
    /// </summary>
    [UnmanagedCallersOnly]
    static uint CreateShader(uint type)
    {
        uint name = s_CreateShader(type);
        Made(GLObjectKind.Shader, name);
        return name;
    }

    /// <summary>
    /// A shader still attached to a program leaves the count here, though OpenGL keeps it until it
    /// is detached.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteShader(uint name)
    {
        s_DeleteShader(name);
        Deleted(GLObjectKind.Shader, name);
    }

    /// <summary>
    /// The window's own framebuffer has the name 0 and comes from no such call, so it never appears
    /// in the count.
    /// </summary>
    [UnmanagedCallersOnly]
    static void CreateFramebuffers(int n, uint* names)
    {
        s_CreateFramebuffers(n, names);
        Made(GLObjectKind.Framebuffer, n, names);
    }

    [UnmanagedCallersOnly]
    static void GenFramebuffers(int n, uint* names)
    {
        s_GenFramebuffers(n, names);
        Made(GLObjectKind.Framebuffer, n, names);
    }

    /// <summary>
    /// Removes the framebuffers alone. Textures and renderbuffers attached to them stay counted
    /// until their own delete calls.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteFramebuffers(int n, uint* names)
    {
        s_DeleteFramebuffers(n, names);
        Deleted(GLObjectKind.Framebuffer, n, names);
    }

    [UnmanagedCallersOnly]
    static void CreateRenderbuffers(int n, uint* names)
    {
        s_CreateRenderbuffers(n, names);
        Made(GLObjectKind.Renderbuffer, n, names);
    }

    [UnmanagedCallersOnly]
    static void GenRenderbuffers(int n, uint* names)
    {
        s_GenRenderbuffers(n, names);
        Made(GLObjectKind.Renderbuffer, n, names);
    }

    /// <summary>
    /// Removes names made by either of the two wrappers above.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteRenderbuffers(int n, uint* names)
    {
        s_DeleteRenderbuffers(n, names);
        Deleted(GLObjectKind.Renderbuffer, n, names);
    }

    [UnmanagedCallersOnly]
    static void CreateVertexArrays(int n, uint* names)
    {
        s_CreateVertexArrays(n, names);
        Made(GLObjectKind.VertexArray, n, names);
    }

    [UnmanagedCallersOnly]
    static void GenVertexArrays(int n, uint* names)
    {
        s_GenVertexArrays(n, names);
        Made(GLObjectKind.VertexArray, n, names);
    }

    /// <summary>
    /// The vertex and index buffers a vertex array refers to are separate objects and stay in the
    /// buffer count.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteVertexArrays(int n, uint* names)
    {
        s_DeleteVertexArrays(n, names);
        Deleted(GLObjectKind.VertexArray, n, names);
    }

    /// <summary>
    /// Samplers are counted apart from textures, even when both are bound to the same unit.
    /// </summary>
    [UnmanagedCallersOnly]
    static void CreateSamplers(int n, uint* names)
    {
        s_CreateSamplers(n, names);
        Made(GLObjectKind.Sampler, n, names);
    }

    [UnmanagedCallersOnly]
    static void GenSamplers(int n, uint* names)
    {
        s_GenSamplers(n, names);
        Made(GLObjectKind.Sampler, n, names);
    }

    [UnmanagedCallersOnly]
    static void DeleteSamplers(int n, uint* names)
    {
        s_DeleteSamplers(n, names);
        Deleted(GLObjectKind.Sampler, n, names);
    }

    /// <summary>
    /// As with textures, the target is forwarded and then forgotten, so timer and occlusion queries
    /// add to one number.
    /// </summary>
    [UnmanagedCallersOnly]
    static void CreateQueries(uint target, int n, uint* names)
    {
        s_CreateQueries(target, n, names);
        Made(GLObjectKind.Query, n, names);
    }

    [UnmanagedCallersOnly]
    static void GenQueries(int n, uint* names)
    {
        s_GenQueries(n, names);
        Made(GLObjectKind.Query, n, names);
    }

    /// <summary>
    /// Lowers the count whether or not the query's result was ever read.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DeleteQueries(int n, uint* names)
    {
        s_DeleteQueries(n, names);
        Deleted(GLObjectKind.Query, n, names);
    }
}
