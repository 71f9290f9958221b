using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// A nameplate's name or title text: the world-space text whose font material scripts switch by a bound index among
/// the presets its template names (a plain, an outlined and a glowing style, say).
/// </summary>
public class TopLogoMeshText : UISdfMeshText
{
    /// <summary>The font materials a bound index picks from.</summary>
    internal Material[]? m_MaterialPresets;

    Action<int>? m_OnMaterial;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnMaterial = null;
    }

    /// <summary>Draws the text with preset <paramref name="index"/>; an index outside the presets changes nothing.</summary>
    public void OnMaterialChange(int index)
    {
        if (m_MaterialPresets is not { Length: > 0 } presets || (uint)index >= (uint)presets.Length)
            return;
        TextMesh.SharedMaterial = presets[index];
    }

    protected override void OnPropertyBind(int propertyType, PropertyObject propertyObject)
    {
        if (propertyType == (int)DynamicPropertyType.Material)
        {
            if (propertyObject is PropertyInt i)
            {
                i.RegisterAction(this, m_OnMaterial ??= OnMaterialChange);
                OnMaterialChange(i.Value);
            }
            return;
        }
        base.OnPropertyBind(propertyType, propertyObject);
    }

    protected override void Bind(object? obj)
    {
        if (
            obj is PropertyInt property
            && m_BindInfo != null
            && m_BindInfo.TryGetProperty(property.Key, out int type)
            && type == (int)DynamicPropertyType.Material
        )
        {
            OnMaterialChange(property.Value);
            return;
        }
        base.Bind(obj);
    }
}
