using Game.UI;
using VxEngine;
using VxEngine.Canvas;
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

    protected override void Awake()
    {
        base.Awake();
        m_RawImage = SceneObject.GetComponent<RawImage>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_RawImage == null)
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
        if (m_RawImage == null)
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
