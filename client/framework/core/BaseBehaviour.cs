using VxEngine;

namespace ViDizurevoz.Runtime;

/// <summary>The base of the framework's scene behaviours; the game's entry behaviour derives from it.</summary>
public abstract class BaseBehaviour : Behaviour { }
