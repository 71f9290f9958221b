using VxEngine;

// The namespace keeps its spelling: stored scenes name the type by it.
namespace ViDizurevoz.Runtime.Conroutine;

/// <summary>A behaviour with no work of its own, on which routines can be started.</summary>
public sealed class CoroutineHost : Behaviour { }
