using System.Numerics;
using Game.CameraManagement;
using Game.HUDManagement;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Controls;

namespace ViDizurevoz.UI.Core.Models;

/// <summary>One kind of damage number: its template, the random stretch of its float path and its crowd limit.</summary>
public struct DamageTextConfigInfo
{
    internal int Id;
    internal long ResId;
    internal float AdjustScaleX;
    internal float AdjustScaleX2;
    internal float AdjustScaleY;
    internal float AdjustScaleY2;
    internal int StartFastFadeOutNum;
}

/// <summary>What one damage number shows and how its path is stretched.</summary>
public struct DamageTextInfo
{
    internal int Id;
    internal string Value;
    internal float AdjustScaleX;
    internal float AdjustScaleY;
    internal int StartFastFadeOutNum;
}

/// <summary>
/// A number that pops up over a world point and floats away along its template's clip, its path stretched by
/// its own factors. Hidden by zero scale between uses, so its text and clip keep their state.
/// </summary>
public sealed class DamageText
{
    public const float MIN_ANIMATION_POS_OFFSET = -10000.0f;
    public const float MAX_ANIMATION_POS_OFFSET = 10000.0f;
    public const float FAST_FADE_OUT_DURATION = 0.15f;

    SceneObject? m_Object;
    Transform? m_Transform;
    UIText? m_UIText;
    ClipPlayer? m_Animation;
    RectTransform? m_AdjustTransform;
    bool m_InFastFadeOutMode;
    float m_FastFadeOutStartTime;
    bool m_FixedOnScreen;
    Vector3 m_AssignPos;
    float m_OffsetX;
    float m_OffsetY;
    DamageTextInfo m_DamageTextInfo;
    Vector2 m_TargetLocalPos;

    // The text's alpha as the template has it: a fast fade starts from it and a reused number gets it back.
    readonly float m_BaseAlpha = 1f;

    public DamageText(SceneObject obj, Transform parent)
    {
        m_Object = obj;
        m_Transform = obj.Transform;
        m_Transform.SetParent(parent, false);
        m_UIText = obj.GetComponentInChildren<UIText>(true);
        m_Animation = obj.GetComponentInChildren<ClipPlayer>(true);
        if (m_Transform.ChildCount > 0)
            m_AdjustTransform = m_Transform.GetChild(0).SceneObject.GetComponent<RectTransform>();
        if (m_UIText != null)
            m_BaseAlpha = m_UIText.Color.A;
    }

    bool Alive => EngineObject.IsAlive(m_Object);

    public int GetId() => m_DamageTextInfo.Id;

    public bool InFastFadeOutMode() => m_InFastFadeOutMode;

    public float GetFastFadeOutStartTime() => m_FastFadeOutStartTime;

    /// <summary>The text shown.</summary>
    public string? Value => m_DamageTextInfo.Value;

    /// <summary>The canvas point the number was last placed at.</summary>
    public Vector2 TargetLocalPos => m_TargetLocalPos;

    /// <summary>The instance, for tests and tools.</summary>
    public SceneObject? SceneObject => m_Object;

    public bool IsPlaying() => Alive && m_Animation != null && m_Animation.IsPlaying;

    public void StartFastFadeOut(float time)
    {
        m_InFastFadeOutMode = true;
        m_FastFadeOutStartTime = time;
    }

    public void SetInfo(
        float createTime,
        bool fixedOnScreen,
        Vector3 assignPos,
        float offsetX,
        float offsetY,
        DamageTextInfo info
    )
    {
        if (!Alive)
            return;
        m_InFastFadeOutMode = false;
        m_FastFadeOutStartTime = createTime;
        m_AssignPos = assignPos;
        m_OffsetX = offsetX;
        m_OffsetY = offsetY;
        m_FixedOnScreen = fixedOnScreen;
        m_DamageTextInfo = info;
        if (m_UIText != null)
        {
            m_UIText.Value = info.Value ?? "";
            // A number reused after a fast fade would otherwise stay faded.
            m_UIText.Color = m_UIText.Color with
            {
                A = m_BaseAlpha,
            };
        }
        if (fixedOnScreen)
            Place();
    }

    // A number struck behind the camera is not drawn (its projection would land mirrored in front), nor one struck
    // behind a building, which would print over the building.
    void Place()
    {
        if (HUDManager.HiddenFromMainCamera(m_AssignPos))
        {
            HUDManager.Place(m_Transform!, HUDManager.OffCanvas);
            return;
        }
        AdapterUtils.World2CanvasPoint(
            GameCameraManager.Instance.GetMainCameraViewId(),
            m_AssignPos,
            out var canvas,
            false
        );
        m_TargetLocalPos = canvas + new Vector2(m_OffsetX, m_OffsetY);
        HUDManager.Place(m_Transform!, new Vector3(m_TargetLocalPos, 0f));
    }

    public void SetActive(bool value)
    {
        if (!Alive)
            return;
        if (!value)
        {
            m_Transform!.LocalScale = Vector3.Zero;
            return;
        }
        m_Transform!.LocalScale = Vector3.One;
        if (m_Animation != null)
        {
            m_Animation.Stop();
            m_Animation.Play();
        }
    }

    /// <summary>Follows the world point as the camera moves; a number fixed on screen stays.</summary>
    public void Update()
    {
        if (!Alive || m_FixedOnScreen)
            return;
        Place();
    }

    /// <summary>Stretches the clip's path by the number's factors and runs the fast fade.</summary>
    public void LateUpdate(float now)
    {
        if (!Alive)
            return;
        if (EngineObject.IsAlive(m_AdjustTransform))
        {
            var p = m_AdjustTransform!.AnchoredPosition;
            m_AdjustTransform.AnchoredPosition = new Vector2(
                Math.Clamp(
                    p.X * m_DamageTextInfo.AdjustScaleX,
                    MIN_ANIMATION_POS_OFFSET,
                    MAX_ANIMATION_POS_OFFSET
                ),
                Math.Clamp(
                    p.Y * m_DamageTextInfo.AdjustScaleY,
                    MIN_ANIMATION_POS_OFFSET,
                    MAX_ANIMATION_POS_OFFSET
                )
            );
        }
        if (!m_InFastFadeOutMode)
            return;
        float e = now - m_FastFadeOutStartTime;
        if (e > FAST_FADE_OUT_DURATION)
        {
            m_Animation?.Stop();
            return;
        }
        // Fades from the template's alpha to nothing over the fade's length.
        if (m_UIText != null)
            m_UIText.Color = m_UIText.Color with
            {
                A = m_BaseAlpha * (1f - Math.Max(e, 0f) / FAST_FADE_OUT_DURATION),
            };
    }

    public void Unload()
    {
        m_UIText = null;
        m_Animation = null;
        m_AdjustTransform = null;
        m_Transform = null;
        HUDManager.ReleaseObject(m_Object);
        m_Object = null;
    }
}
