namespace VxEngine.Entities;

/// <summary>
/// State that an entity carries in one of its component slots. Component objects are pooled per index:
/// <see cref="Reset"/> runs when a pooled object is taken out again, before its new user writes it.
/// </summary>
public interface IComponent
{
    /// <summary>Clears what a previous user left, so a pooled object starts as a new one.</summary>
    void Reset();
}
