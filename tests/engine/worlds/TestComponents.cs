/*
 * Supplies small component types for the world tests, covering plain data, an empty tag, state
 * that outlives destruction, a buffer element and a shared value; teams with the same Id are equal
 * and hash alike.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace VxEngine.Tests.Worlds;

public struct Health : IComponentData
{
    public int Value;
}

public struct Speed : IComponentData
{
    public float Value;
}

public struct Marked : IComponentData;

public struct Tracked : IStateComponentData
{
    public int Id;
}

public struct Target : IComponentData
{
    public WorldEntity Value;
}

public struct Waypoint : IBufferElementData
{
    public Vector3 Point;
}

public struct Team : ISharedComponentData, IEquatable<Team>
{
    public int Id;

    public readonly bool Equals(Team other) => Id == other.Id;

    public override readonly bool Equals(object? obj) => obj is Team t && Equals(t);

    public override readonly int GetHashCode() => Id;
}
