namespace VxGame.UI.Runtime.Core;

/// <summary>A canvas layer's place in drawing order (1 is drawn first).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerOrderAttribute(int order) : Attribute
{
    internal int Order = order;
}

/// <summary>The canvas layers that panels open on; stored with panel ids and in scripts as numbers.</summary>
public enum UILayer
{
    [LayerOrder(0)]
    Min = 0,

    [LayerOrder(1)]
    Hud = 1,

    [LayerOrder(4)]
    Main = 2,

    [LayerOrder(6)]
    FullScreen = 3,

    [LayerOrder(7)]
    Popup = 4,

    [LayerOrder(8)]
    Floating = 5,

    [LayerOrder(9)]
    Tips = 6,

    [LayerOrder(10)]
    Loading = 7,

    [LayerOrder(3)]
    GuideFloating = 8,

    [LayerOrder(5)]
    Interaction = 9,

    [LayerOrder(2)]
    JoyStick = 10,

    [LayerOrder(11)]
    Hide = 11,

    [LayerOrder(12)]
    Part = 12,

    [LayerOrder(-2)]
    Max = 13,
}

/// <summary>Where a panel is in its life.</summary>
public enum PanelState
{
    None = 0,
    Opened = 1,
    Hide = 2,
    Preload = 3,
}
