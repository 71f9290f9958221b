using VxEngine;

namespace VxGame.BuildingStreaming;

/// <summary>The object table of a world file: the engine objects its shared values refer to by index.</summary>
public sealed class ReferencedObjectsHolder(EngineObject?[] array)
    : EngineObject("ReferencedObjects")
{
    /// <summary>The table, in the file's order.</summary>
    public EngineObject?[] Array { get; } = array;
}
