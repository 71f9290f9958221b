/*
 * Builds a canvas of its own in code, with a tinted band across the middle that holds a heading
 * and the error text. Show sets up the root, then gets the band and both texts from Node, which
 * parents each one before Show lays it out. No state is kept, so each call adds another banner.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxHost;

/// <summary>A band across the window that says the game failed to start and why, over whatever the frame shows.</summary>
static class BootFailureBanner
{
    /// <summary>Puts the band up in the current scene, above every other canvas.</summary>
    public static void Show(string title, string error)
    {
        var root = new SceneObject("BootFailure");
        // Without this, loading another scene would take the banner away with the old one.
        SceneObject.KeepAlive(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer.UiName;
        canvas.SortingOrder = short.MaxValue;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;

        var band = Node<Image>(root, "Band");
        // Stretched between the canvas's sides, less 80 units: 1200 wide on a 1280 canvas.
        band.RectTransform.SetLayout(
            new Vector2(0f, 0.5f),
            new Vector2(1f, 0.5f),
            new Vector2(0.5f, 0.5f),
            new Vector2(-80f, 240f),
            Vector2.Zero
        );
        band.Color = new Color(0.45f, 0.05f, 0.05f, 0.92f);
        band.RaycastTarget = false;

        var heading = Node<Text>(band.SceneObject, "Title");
        heading.RectTransform.SetLayout(
            new Vector2(0f, 1f),
            new Vector2(1f, 1f),
            new Vector2(0.5f, 1f),
            new Vector2(-40f, 40f),
            new Vector2(0f, -16f)
        );
        heading.Value = title;
        heading.FontSize = 28;
        heading.FontStyle = FontStyle.Bold;
        heading.Color = Color.White;
        heading.RaycastTarget = false;

        var text = Node<Text>(band.SceneObject, "Error");
        // Fills the band less a margin: 240 - 76 leaves 164 units of height, and the shift of -22
        // puts 60 above, clear of the title that ends at 56, and 16 below.
        text.RectTransform.SetLayout(
            Vector2.Zero,
            Vector2.One,
            new Vector2(0.5f, 0.5f),
            new Vector2(-40f, -76f),
            new Vector2(0f, -22f)
        );
        text.Value = error + "\nThe console and build/persistent/logs/core.log say more.";
        text.FontSize = 18;
        text.Color = new Color(1f, 0.92f, 0.9f);
        text.RaycastTarget = false;
    }

    static T Node<T>(SceneObject parent, string name)
        where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(so);
        // Takes a T the object already has before adding one.
        return so.GetComponent<T>() ?? so.AddComponent<T>();
    }
}
