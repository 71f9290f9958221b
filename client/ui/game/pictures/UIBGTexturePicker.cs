using Game.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace GameMain.UI;

/// <summary>
/// Shares the blurred background behind full-screen panels: a picker that offers (the default) hands its own
/// picture to the game UI manager while enabled; one that shows takes the offered picture's texture.
/// </summary>
public class UIBGTexturePicker : UIBehaviour
{
    static readonly int s_UseUITexture = Shader.PropertyToID("_UseUITexture");

    internal bool m_IsBGTexturePicker;
    RawImage? m_RawImage;

    /// <summary>The texture its picture draws now: the offered one on a picker that shows.</summary>
    public Texture2D? Shown => m_RawImage?.Texture;

    /// <summary>The background picker on a scene object, or none: how scripts reach one.</summary>
    public static UIBGTexturePicker? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIBGTexturePicker>();
    }

    protected override void Awake()
    {
        base.Awake();
        m_RawImage = SceneObject.GetComponent<RawImage>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A template being read wakes the picker before its flag is set: an offer then would replace the one shown.
        if (m_RawImage == null || TemplateAssets.IsBuilding)
            return;
        if (!m_IsBGTexturePicker)
        {
            GameUIManager.Instance.SetBGTexture(m_RawImage);
            return;
        }
        var offered = GameUIManager.Instance.GetBGTexture();
        bool shown = offered != null && EngineObject.IsAlive(offered) && offered.Texture != null;
        m_RawImage.Texture = shown ? offered!.Texture : null;
        UseUITexture(shown ? 1 : 0);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The template taking the objects it read puts them to sleep; the offer shown stays.
        if (m_RawImage == null || TemplateAssets.IsBuilding)
            return;
        if (!m_IsBGTexturePicker)
        {
            GameUIManager.Instance.SetBGTexture(null);
            return;
        }
        m_RawImage.Texture = null;
        UseUITexture(0);
    }

    // The picture's shader reads the switch as a number.
    void UseUITexture(int value) => m_RawImage?.Material?.SetFloat(s_UseUITexture, value);
}
