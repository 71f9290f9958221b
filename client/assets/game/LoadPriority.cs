using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>The priority scale of <see cref="AssetManager"/>: a smaller flag is loaded sooner.</summary>
public enum LoadPriority
{
    None = 0,
    Panel = 1,
    CharacterAnimation = 2,
    Scene = 3,
    Character = 4,
    Effect = 5,
    SceneObject = 6,
    Other = 7,
    MaxFlag = 8,
}
