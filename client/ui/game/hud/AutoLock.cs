using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;

namespace Game.HUDManagement;

/// <summary>A lock-on marker: an animated mark held over a named node of a target.</summary>
public sealed class AutoLock
{
    SceneObject? m_Object;
    Transform? m_Transform;
    ClipPlayer? m_Animation;
    bool m_IsActive;
    int m_FollowViewId;
    string m_NodeName = "";
    string m_AnimationName = "";
    Vector2 m_TargetLocalPos;
    float m_AnimationPlayTime;

    public AutoLock(SceneObject obj, Transform parent)
    {
        m_Object = obj;
        m_Transform = obj.Transform;
        m_Transform.SetParent(parent, false);
        m_Animation = obj.GetComponentInChildren<ClipPlayer>(true);
        if (m_Animation != null)
            m_Animation.PlayAutomatically = false;
    }

    bool Alive => EngineObject.IsAlive(m_Object);

    public int FollowViewId => m_FollowViewId;

    public Vector2 TargetLocalPos => m_TargetLocalPos;

    public SceneObject? SceneObject => m_Object;

    public bool IsFollowSpecNode(int followViewId, string? nodeName) =>
        m_FollowViewId == followViewId && m_NodeName == (nodeName ?? "");

    public void SetInfo(
        int followViewId,
        string? nodeName,
        string? animationName,
        float animationPlayTime
    )
    {
        m_FollowViewId = followViewId;
        m_NodeName = nodeName ?? "";
        m_AnimationName = animationName ?? "";
        m_AnimationPlayTime = animationPlayTime;
        if (m_Animation?[m_AnimationName] is { } state)
            state.Speed =
                animationPlayTime > 0f && state.Length > 0f
                    ? 1f / (animationPlayTime / state.Length)
                    : 1f;
    }

    public void SetActive(bool value)
    {
        if (!Alive)
            return;
        m_IsActive = value;
        if (!value)
        {
            m_Transform!.LocalScale = Vector3.Zero;
            return;
        }
        m_Transform!.LocalScale = Vector3.One;
        if (m_Animation != null && m_Animation[m_AnimationName] != null)
        {
            m_Animation.Stop();
            m_Animation.Play(m_AnimationName);
        }
    }

    public bool IsActive() => Alive && m_IsActive;

    public bool IsPlaying() => Alive && m_Animation != null && m_Animation.IsPlaying;

    /// <summary>
    /// Moves the marker to its target's screen point; it stays put while the target is gone, and is off the canvas
    /// while the camera cannot see the target (behind it, or behind a building).
    /// </summary>
    public void Update()
    {
        if (!Alive || ViewObjectManager.Instance.GetViewObject(m_FollowViewId) == null)
            return;
        var world = ViewObjectManager.Instance.GetNodePosition(m_FollowViewId, m_NodeName);
        if (HUDManager.HiddenFromMainCamera(world))
        {
            HUDManager.Place(m_Transform!, HUDManager.OffCanvas);
            return;
        }
        AdapterUtils.World2CanvasPoint(
            GameCameraManager.Instance.GetMainCameraViewId(),
            world,
            out m_TargetLocalPos,
            false
        );
        HUDManager.Place(m_Transform!, new Vector3(m_TargetLocalPos, 0f));
    }

    public void Unload()
    {
        m_Animation = null;
        m_Transform = null;
        HUDManager.ReleaseObject(m_Object);
        m_Object = null;
    }
}

/// <summary>A hit hint: turns on screen towards where a hit came from, relative to where the camera looks.</summary>
public sealed class BeHitHint
{
    SceneObject? m_Object;
    ClipPlayer? m_Animation;
    int m_SrcIdHashCode;
    Vector3 m_FromPos;

    public BeHitHint(SceneObject obj, Transform parent)
    {
        m_Object = obj;
        obj.Transform.SetParent(parent, false);
        m_Animation = obj.GetComponentInChildren<ClipPlayer>(true);
    }

    public SceneObject? SceneObject => m_Object;

    public int GetSrcIdHashCode() => m_SrcIdHashCode;

    public void SetInfo(int srcIdHashCode, Vector3 fromPos)
    {
        m_SrcIdHashCode = srcIdHashCode;
        m_FromPos = fromPos;
        if (m_Animation != null)
        {
            m_Animation.Stop();
            m_Animation.Play();
        }
    }

    public void SetActive(bool value)
    {
        if (EngineObject.IsAlive(m_Object))
            m_Object!.SetActive(value);
    }

    public bool IsPlaying() => m_Animation != null && m_Animation.IsPlaying;

    /// <summary>Turns the hint to the signed angle from the camera's heading to the source, both flat on the ground.</summary>
    public void LateUpdate(Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (!EngineObject.IsAlive(m_Object))
            return;
        m_Object!.Transform.LocalEulerAngles = new Vector3(
            0f,
            0f,
            Angle(cameraPosition, cameraForward, m_FromPos)
        );
    }

    /// <summary>Degrees from the camera's flat heading to the source: 0 ahead, -90 to the right, +90 to the left.</summary>
    public static float Angle(Vector3 cameraPosition, Vector3 cameraForward, Vector3 fromPos)
    {
        var f = VxMath.SafeNormalize(new Vector2(cameraForward.X, cameraForward.Z));
        var d = VxMath.SafeNormalize(
            new Vector2(fromPos.X - cameraPosition.X, fromPos.Z - cameraPosition.Z)
        );
        float dot = Math.Clamp(Vector2.Dot(f, d), -1f, 1f);
        float angle = MathF.Acos(dot) * (180f / MathF.PI);
        float cross = f.X * d.Y - f.Y * d.X;
        return cross < 0f ? -angle : angle;
    }

    public void Unload()
    {
        m_Animation = null;
        HUDManager.ReleaseObject(m_Object);
        m_Object = null;
    }
}
