namespace Game.Runtime;

/// <summary>A named point that the patching probe copies with one member changed.</summary>
public sealed record MendrakeProbePoint(string Name, float X);
