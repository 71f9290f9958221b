/*
 * Greys a button and its children through UIRuntimeTools.SetInteractable and checks that switching
 * it back restores their looks. The materials come from a temporary folder that the constructor
 * fills and mounts before UIAssetLoader.Init, and TearDown unmounts and deletes it. The loader
 * supplies the grey variants and remembers which material each one came from, which the second
 * test checks directly. The last test feeds broken text to the material reader.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.UI.Tests;

/// <summary>Greying a control and bringing it back keeps what the designer gave it.</summary>
public sealed class InteractableTests : UITest
{
    /// <summary>
    /// The random suffix gives each test its own folder, so runs side by side can't delete each
    /// other's files.
    /// </summary>
    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-ui-materials-" + Guid.NewGuid().ToString("N")
    );

    public InteractableTests()
    {
        // A material folder with the disabled material and the grey variant of "Icon" only.
        Directory.CreateDirectory(Path.Combine(m_Folder, "gui", "material"));
        File.WriteAllText(
            Path.Combine(m_Folder, "gui/material/uidisable.mat"),
            """{ "shader": "ui-grey" }"""
        );
        File.WriteAllText(
            Path.Combine(m_Folder, "gui/material/icondisable.mat"),
            """{ "shader": "ui-grey" }"""
        );
        UITemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(m_Folder);
        UIAssetLoader.Instance.Init();
    }

    protected override void TearDown()
    {
        // The loader and the file system let go of the folder before it is deleted.
        UIAssetLoader.Instance.Clean();
        VxFileSystem.Cleanup();
        Directory.Delete(m_Folder, true);
    }

    [Fact]
    public void Turning_a_control_back_on_undoes_only_the_grey()
    {
        var root = new SceneObject("Button");
        var button = root.AddComponent<Button>();
        var plain = root.AddComponent<Image>();
        // Each child covers one case: "Icon" has a variant in the folder, icondisable.mat, and
        // "Special" has none. The button's own image has no material set and so takes the general
        // uidisable.
        Image Child(string name, Material material)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(root.Transform, false);
            var image = so.AddComponent<Image>();
            image.Material = material;
            return image;
        }
        var icon = new Material(Shader.Find("ui"), "Icon");
        var special = new Material(Shader.Find("ui"), "Special");
        var iconImage = Child("Icon", icon);
        var glow = Child("Glow", special);
        // Authored as a template gives it: the colour is set before the text wakes.
        var labelObject = new SceneObject("Label");
        labelObject.SetActive(false);
        labelObject.Transform.SetParent(root.Transform, false);
        var label = labelObject.AddComponent<VxGame.UI.Runtime.Controls.UISdfText>();
        label.Color = new Color(1f, 0.5f, 0f, 0.8f);
        labelObject.SetActive(true);

        // Turning on a control that was never greyed must leave its materials alone, as there is
        // nothing to undo.
        UIRuntimeTools.SetInteractable(button, true);
        Assert.Same(special, glow.Material);

        UIRuntimeTools.SetInteractable(button, false);
        Assert.False(button.Interactable);
        Assert.Equal("uidisable", plain.Material!.Name);
        Assert.Equal("icondisable", iconImage.Material!.Name);
        // A material without a grey variant stays as it is.
        Assert.Same(special, glow.Material);
        // Texts take the configured grey, keeping their own alpha.
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 0.8f), label.Color);

        UIRuntimeTools.SetInteractable(button, true);
        Assert.True(button.Interactable);
        // No material was set on this image, so it goes back to the canvas default and not to a
        // remembered one.
        Assert.Same(Canvas.DefaultUiMaterial, plain.Material);
        Assert.Same(icon, iconImage.Material);
        Assert.Same(special, glow.Material);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.8f), label.Color);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Grey_variants_load_once_and_lead_back_to_the_material_greyed()
    {
        var loader = UIAssetLoader.Instance;
        var icon = new Material(Shader.Find("ui"), "Icon");

        var grey = loader.GetGreyMat(icon);

        // Repeated requests share one instance. Asking for the grey of a grey returns it
        // unchanged, so greying a control twice doesn't lose the way back to "Icon".
        Assert.Same(grey, loader.GetGreyMat(icon));
        Assert.Same(grey, loader.GetGreyMat(grey));
        Assert.Same(icon, loader.GetNormalMat(grey));
        // With no material to look up, the general disabled material is the answer.
        Assert.Same(loader.GetDisableMat(), loader.GetGreyMat(null));
        Assert.Null(loader.LoadTextureMap());

        loader.Clean();
        // After Clean the loader yields null instead of throwing, even for a file that is still in
        // the folder, until Init is called again.
        Assert.Null(loader.LoadAsset<Material>("gui/material/uidisable.mat"));
        Assert.Null(loader.GetGreyMat(null));
        loader.Init();
        Assert.NotNull(loader.GetDisableMat());
    }

    /// <summary>
    /// The cases are a missing shader, a shader given as a path, a shader that is a number, and
    /// text that isn't JSON. They must all end in the same exception type, with the file's path at
    /// the start of the message.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "shader": "../../etc/passwd" }""")]
    [InlineData("""{ "shader": 3 }""")]
    [InlineData("not json")]
    public void A_malformed_material_file_is_refused_naming_it(string text)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            UIMaterialAssets.Read("gui/material/x.mat", System.Text.Encoding.UTF8.GetBytes(text))
        );
        Assert.StartsWith("gui/material/x.mat: ", e.Message);
    }
}
