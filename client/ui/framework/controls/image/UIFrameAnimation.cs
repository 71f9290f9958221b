using VxEngine;
using VxEngine.Canvas;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A flip-book of authored sprites at a frame rate, forward or backward, once or looping, with an optional blank
/// wait before the first frame and between loops. Every enable starts it again.
/// </summary>
public class UIFrameAnimation : Image
{
    // Kept as stored by the templates: -1 loops, and every other count, 2 included, plays once.
    internal int m_LoopCount = 1;
    internal bool m_Foward = true;
    internal float m_FPS = 60;
    internal float m_Delaytime;
    internal Sprite?[]? m_Frames;
    internal int m_FrameCount;
    protected bool m_IsPlaying;
    protected int m_CurFrame = -1;
    float m_Delta;

    public bool IsPlaying => m_IsPlaying;

    public int CurrentFrame => m_CurFrame;

    protected override void OnEnable()
    {
        base.OnEnable();
        Play();
    }

    protected void Play()
    {
        if (m_FrameCount == 0 && m_Frames != null)
            m_FrameCount = m_Frames.Length;
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        m_IsPlaying = true;
        m_Delta = 0;
        m_CurFrame = m_Foward
            ? (m_Delaytime > 0 ? -1 : 0)
            : (m_Delaytime > 0 ? m_FrameCount : m_FrameCount - 1);
        Show(m_CurFrame);
    }

    protected void Stop()
    {
        m_IsPlaying = false;
        m_CurFrame = -1;
        Show(-1);
    }

    protected void Pause() => m_IsPlaying = false;

    protected override void Update() => Step(Clock.DeltaTime);

    /// <summary>One frame of the book: waits on the blank, then steps when a frame's time has passed.</summary>
    internal void Step(float deltaTime)
    {
        if (!m_IsPlaying || m_FrameCount == 0)
            return;
        m_Delta += deltaTime;
        bool blank = m_CurFrame < 0 || m_CurFrame >= m_FrameCount;
        if (blank && m_Delta < m_Delaytime)
            return;
        if (m_Delta <= 1 / m_FPS)
            return;
        // The time starts again at each step rather than keeping what was over.
        m_Delta = 0;
        if (m_Foward)
        {
            m_CurFrame++;
            if (m_CurFrame >= m_FrameCount)
            {
                if (m_LoopCount != -1)
                {
                    Stop();
                    return;
                }
                m_CurFrame = m_Delaytime > 0 ? -1 : 0;
            }
        }
        else
        {
            m_CurFrame--;
            if (m_CurFrame < 0)
            {
                if (m_LoopCount != -1)
                {
                    Stop();
                    return;
                }
                m_CurFrame = m_Delaytime > 0 ? m_FrameCount : m_FrameCount - 1;
            }
        }
        Show(m_CurFrame);
    }

    void Show(int index)
    {
        if (m_Frames != null && index >= 0 && index < m_FrameCount && index < m_Frames.Length)
            Sprite = m_Frames[index];
        else
            Sprite = null;
        SetMeshDirty();
    }

    // The blank draws nothing: no quad in the image's colour.
    protected override void OnFillMesh(MeshBuilder vh)
    {
        if (Sprite == null)
            return;
        base.OnFillMesh(vh);
    }

    protected override void OnDestroy()
    {
        Sprite = null;
        base.OnDestroy();
    }
}
