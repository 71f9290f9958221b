using Mendrake.Core;

// The engine's math that patched client code calls: compiled call adapters, as for the class library's vectors.
[assembly: CallAdapters(typeof(VxEngine.VxMath), typeof(VxEngine.Color), typeof(VxEngine.Bounds))]
