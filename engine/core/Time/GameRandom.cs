namespace VxEngine;

/// <summary>
/// Random generators for game code. In a repeatable run (<see cref="BackgroundWork.Repeatable"/>) each is seeded
/// from its purpose's name, so that the run comes out the same every time; otherwise from the system.
/// </summary>
public static class GameRandom
{
    /// <summary>A new generator for <paramref name="purpose"/>, such as "damage numbers".</summary>
    public static Random Create(string purpose) =>
        BackgroundWork.Repeatable ? new Random(Seed(purpose)) : new Random();

    // A hash of the name that is the same in every process (the string hash code is not).
    static int Seed(string purpose)
    {
        uint hash = 2166136261;
        foreach (char c in purpose)
            hash = (hash ^ c) * 16777619;
        return (int)(hash & 0x7FFFFFFF);
    }
}
