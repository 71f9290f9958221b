using VxEngine;

namespace ViDizurevoz.Utilities;

/// <summary>
/// The layers the asset pipeline moves instances to, read from the engine's layer names when first used; idle
/// pooled instances go to <see cref="Hidden"/>.
/// </summary>
public static class LayerDefine
{
    public static int Hidden { get; set; } = Layers.NameToLayer("Hidden");

    public static int Default { get; set; } = Layers.NameToLayer("Default");
}
