namespace VxGame.UI.Runtime.Controls;

/// <summary>Takes its object out of every layout above it.</summary>
public sealed class UILayoutElement : VxEngine.Canvas.UIBehaviour
{
    internal bool IgnoreLayout;
}
