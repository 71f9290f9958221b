using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>What a sprite clip's index selects.</summary>
public enum SpriteChangeMode
{
    ChangeImage = 0,
    ChangeColor = 1,
}

/// <summary>An image that switches between authored sprites, or authored colours, by a bound index.</summary>
[UIBindProp(34, "SpriteClipIndex", "int")]
public class UISpriteClip : UIImage
{
    internal SpriteChangeMode m_ChangeMode;
    public List<Color> Colors = [];
    internal List<Sprite?> Sprites = [];
    Action<int>? m_OnIndex;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnIndex = null;
    }

    public Sprite? GetSprite(int index) =>
        index >= 0 && index < Sprites.Count ? Sprites[index] : null;

    public Color GetColor(int index) =>
        index >= 0 && index < Colors.Count ? Colors[index] : Color.White;

    public void ShowSprite(int index) => Sprite = GetSprite(index);

    public void ShowColor(int index) => Color = GetColor(index);

    /// <summary>The colour the clip draws in now, as (r, g, b, a): how scripts read back what an index chose.</summary>
    public Vector4 ShownColor => new(Color.R, Color.G, Color.B, Color.A);

    /// <summary>The sprite clip on a scene object, or none: how scripts reach one.</summary>
    public static new UISpriteClip? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UISpriteClip>();
    }

    void OnIndex(int index)
    {
        if (m_ChangeMode == SpriteChangeMode.ChangeColor)
            ShowColor(index);
        else
            ShowSprite(index);
    }

    public override void Bind(object? obj)
    {
        if (
            obj is PropertyInt index
            && BindInfo != null
            && BindInfo.TryGetProperty(index.Key, out int type)
            && type == (int)DynamicPropertyType.SpriteClipIndex
        )
        {
            OnIndex(index.Value);
            return;
        }
        base.Bind(obj);
    }

    protected override void BindAction(int propertyType, PropertyObject propertyObject)
    {
        if (
            propertyType == (int)DynamicPropertyType.SpriteClipIndex
            && propertyObject is PropertyInt index
        )
        {
            index.RegisterAction(this, m_OnIndex ??= OnIndex);
            OnIndex(index.Value);
        }
        base.BindAction(propertyType, propertyObject);
    }
}
