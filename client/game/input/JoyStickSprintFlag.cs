using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;

namespace GameMain.UI.JoyStick;

/// <summary>The sprint flag above the stick: it lives on a chosen layer, follows the stick and plays its enter effect.</summary>
public sealed class JoyStickSprintFlag : BaseElementMono
{
    /// <summary>The canvas layer the flag moves to when it starts; <see cref="UILayer.Min"/> leaves it in place.</summary>
    public UILayer TargetLayer = UILayer.Min;
    internal RectTransform? EnterSprintEffectRect;

    /// <summary>Seconds between two plays of the enter effect.</summary>
    public float EnterSprintEffectCD = 1f;
    bool m_CanPlayEnterSprintEffect = true;
    float m_LastPlayEnterSprintEffectTime;

    /// <summary>How many times the enter effect started.</summary>
    public int EffectPlays { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (TargetLayer == UILayer.Min)
            return;
        var canvas = UICanvasLayerManager.Instance.GetCanvasComponent((int)TargetLayer);
        if (canvas == null)
            return;
        Transform.SetParent(canvas.Transform, true);
        // Drawn behind the layer's other elements.
        Transform.SiblingIndex = 0;
    }

    public void UpdateAnchorPosition(Vector3 anchoredPosition)
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect != null)
            rect.AnchoredPosition = new Vector2(anchoredPosition.X, anchoredPosition.Y);
        if (IsAlive(EnterSprintEffectRect))
            EnterSprintEffectRect.Transform.Position = Transform.Position;
    }

    /// <summary>Plays the enter effect once per entry into the window and at most once per cool-down.</summary>
    public void ShowEnterSprintEffect()
    {
        if (!IsActive || !m_CanPlayEnterSprintEffect)
            return;
        m_CanPlayEnterSprintEffect = false;
        float now = (float)Clock.RealTimeSinceStartup;
        if (now <= m_LastPlayEnterSprintEffectTime + EnterSprintEffectCD)
            return;
        m_LastPlayEnterSprintEffectTime = now;
        EffectPlays++;
        if (IsAlive(EnterSprintEffectRect))
        {
            var effect = EnterSprintEffectRect.SceneObject;
            effect.SetActive(false);
            effect.SetActive(true);
        }
    }

    public void MarkCanPlayEnterSprintEffect() => m_CanPlayEnterSprintEffect = true;

    /// <summary>Whether the flag is active in the hierarchy.</summary>
    public new bool IsActive => SceneObject.ActiveInHierarchy;

    public void SetActive(bool active)
    {
        if (SceneObject.ActiveInHierarchy != active)
            SceneObject.SetActive(active);
    }
}
