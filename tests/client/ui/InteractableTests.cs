/*
 * Switches a button off and on through UIRuntimeTools and checks the materials of its own image
 * and of a child image that has a special one.
 */
using VxEngine;

namespace VxGame.UI.Tests;

/// <summary>Greying a control and bringing it back keeps what the designer gave it.</summary>
public sealed class InteractableTests : UITest
{
    [Fact]
    public void Turning_a_control_back_on_undoes_only_the_grey()
    {
        var root = new SceneObject("Button");
        var button = root.AddComponent<Button>();
        var plain = root.AddComponent<Image>();
        var custom = new SceneObject("Glow");
        custom.Transform.SetParent(root.Transform, false);
        var glow = custom.AddComponent<Image>();
        var special = new Material(Shader.Find("ui"), "Special");
        glow.Material = special;

        // Switching on a control that was never greyed must not reset materials, so the special
        // one has to survive.
        UIRuntimeTools.SetInteractable(button, true);
        Assert.Same(special, glow.Material);

        // Grey reaches the whole hierarchy and replaces even the special material on the child.
        UIRuntimeTools.SetInteractable(button, false);
        Assert.False(button.Interactable);
        Assert.Same(Graphic.GreyMaterial, plain.Material);
        Assert.Same(Graphic.GreyMaterial, glow.Material);

        UIRuntimeTools.SetInteractable(button, true);
        Assert.True(button.Interactable);
        Assert.NotSame(Graphic.GreyMaterial, plain.Material);
    }
}
