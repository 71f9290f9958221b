namespace VxEngine;

/// <summary>
/// State that an entity carries in one of its component slots. Component objects are pooled per index:
/// <see cref="Reset"/> runs when a pooled object is taken out again, before its new user writes it.
/// </summary>
public interface IComponent
{
    void Reset();
}
