/*
 * Shows cut-scene text over a background on a shared canvas. OnCreate finds or loads the canvas
 * and clones its "content" block, so each clip writes to its own text while the "Image" background
 * is common to them. OnClipStart fetches, styles and places the text, then sets it whole or hands
 * it to TextReveal; after that OnFrame changes only the colour's alpha. The end comes from the
 * mixer, which calls ClipEnd on inputs of weight 0, or from OnGraphStop. OnDestroy releases the
 * canvas.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Serialization;
using Cinematic;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Timeline;
using VxEngine.Tweening;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>Where a text animation's text stands on its canvas.</summary>
public enum TextAnimationEnum
{
    CENTER = 0,
    TOP = 1,
    BOTTOM = 2,
    LEFT = 3,
    RIGHT = 4,
}

/// <summary>
/// A full-screen text on the shared text canvas: its text comes from the scripts ("getCutsceneTxt"), shown at once
/// or revealed letter by letter, optionally fading in and out; the canvas's background shows behind it.
/// </summary>
public sealed class TextAnimationBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal long textAnimationID;

    /// <summary>
    /// Only red, green and blue are used: OnClipStart sets alpha to 1 and OnFrame replaces it while
    /// fading.
    /// </summary>
    [JsonInclude]
    internal Color textColor = Color.White;

    [JsonInclude]
    internal Color bgColor = Color.Black;

    [JsonInclude]
    internal float tweenTime;

    [JsonInclude]
    internal int fontSize = 24;

    /// <summary>
    /// Compared directly with the clip's time, so it is a length of time and not a fraction of the
    /// clip. 0 or less means no fade-in, and fadeOutTime follows the same rule.
    /// </summary>
    [JsonInclude]
    internal float fadeInTime;

    [JsonInclude]
    internal float fadeOutTime;

    [JsonInclude]
    internal bool fadeToggle;

    [JsonInclude]
    internal bool enableTween = true;

    [JsonInclude]
    internal Vector2 textPos;

    [JsonInclude]
    internal bool showScreenWhenPlay = true;

    [JsonInclude]
    internal bool hideScreenWhenStop = true;

    [JsonInclude]
    internal TextAnimationEnum alignType = TextAnimationEnum.CENTER;

    private EngineObject? m_LoadedCanvas;
    private SceneObject? m_Canvas;
    private SceneObject? m_Background;
    private Text? m_Text;
    private TimelinePlayable? m_Playable;
    /// <summary>
    /// True from OnClipStart to PlayEnd; it lets ClipEnd act once per start.
    /// </summary>
    private bool m_Playing;

    /// <summary>This clip's text block, once the canvas stands.</summary>
    public Text? TextComponent => m_Text;

    public float GetTime() => (float)(m_Playable?.Time ?? 0);

    public float GetDuration() => (float)(m_Playable?.Duration ?? 0);

    public float GetRemainTime() => GetDuration() - GetTime();

    public override void OnCreate(TimelinePlayable playable)
    {
        m_Playable = playable;
        m_Canvas = CutsceneCanvases.FindOrLoad(
            CinematicConst.TEXT_ANIMATION_CANVAS_NAME,
            CinematicConst.TEXT_ANIMATION_CANVAS_PATH,
            out m_LoadedCanvas
        );
        // Without a canvas or its "content" block m_Text stays null, and the clip then shows
        // nothing.
        if (m_Canvas?.Transform.Find("content") is not { } content)
            return;
        // The clone hangs beside the "content" block under the same canvas and takes over its
        // local pose, so that it stands in the same place.
        var block = EngineObject.Instantiate(content.SceneObject, m_Canvas.Transform, false);
        block.Transform.LocalPosition = content.LocalPosition;
        block.Transform.LocalRotation = content.LocalRotation;
        block.Transform.LocalScale = content.LocalScale;
        m_Text = block.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
    }

    public override void OnClipStart(TimelinePlayable playable, FrameData info)
    {
        m_Playing = true;
        // Looked up here and not in OnCreate; PlayEnd uses the same object to hide the background.
        m_Background = m_Canvas?.Transform.Find("Image")?.SceneObject;
        if (m_Background is null || m_Text is null)
            return;
        if (showScreenWhenPlay)
            m_Background.SetActive(true);
        if (m_Background.GetComponent<Graphic>() is { } image)
            image.Color = bgColor;
        m_Text.SceneObject.SetActive(true);
        m_Text.FontSize = fontSize;
        m_Text.Color = textColor with { A = 1f };
        CalculatePos();
        // A null answer from the script becomes an empty text, which TextReveal can take.
        string text =
            ScriptCalls.Invoke<double, string>(
                CinematicConst.LUA_FUNCTION_GET_TEXT,
                true,
                textAnimationID
            ) ?? "";
        if (enableTween)
        {
            // Emptied first, so the text of an earlier showing is not seen before the tween's
            // first step.
            m_Text.Value = "";
            float duration = GetDuration();
            // Kept as it ships: only a time of about 0 counts, so any other time reveals over the whole clip.
            float d =
                VxMath.Approximately(tweenTime, 0f) && tweenTime < duration ? tweenTime : duration;
            // When d is 0, Start writes the whole text at once instead of running a tween.
            TextReveal.Start(m_Text, text, d);
        }
        else
            m_Text.Value = text;
    }

    /// <summary>Aligns the text and places it at twice the stored offset, as the stored cut-scenes expect.</summary>
    public void CalculatePos()
    {
        if (m_Text is null)
            return;
        // CENTER and any value not listed fall to the middle.
        m_Text.Alignment = alignType switch
        {
            TextAnimationEnum.TOP => BoxAlignment.UpperCenter,
            TextAnimationEnum.BOTTOM => BoxAlignment.LowerCenter,
            TextAnimationEnum.LEFT => BoxAlignment.MiddleLeft,
            TextAnimationEnum.RIGHT => BoxAlignment.MiddleRight,
            _ => BoxAlignment.MiddleCenter,
        };
        m_Text.RectTransform.AnchoredPosition = textPos + textPos;
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        // Without fadeToggle the colour stays as OnClipStart set it, with full alpha.
        if (m_Text is null || !fadeToggle)
            return;
        float t = GetTime();
        float? alpha = null;
        if (t <= fadeInTime && fadeInTime > 0f)
            alpha = t / fadeInTime;
        // The fade-out is tested last and wins where the two overlap. In a 10 second clip with a
        // fade-in of 1 and a fade-out of 2, time 0.5 gives alpha 0.5, time 5 gives 1, and time 9
        // leaves 1 second and gives 0.5.
        float r = GetDuration() - t;
        if (r <= fadeOutTime && fadeOutTime > 0f)
            alpha = r / fadeOutTime;
        else if (alpha is null && fadeInTime > 0f)
            alpha = 1f; // the fade-in has ended, also when a slow frame sampled it short of the end

        // Clamped because a time past the clip's end makes the remainder negative. With neither
        // fade in force alpha is null and the colour is left alone.
        if (alpha is { } a)
            m_Text.Color = textColor with { A = Math.Clamp(a, 0f, 1f) };
    }

    /// <summary>Ends the clip's showing, once.</summary>
    public void ClipEnd()
    {
        // The mixer calls this on every frame for an input of weight 0. Without the check, an idle
        // clip would keep hiding the shared background while another clip shows it.
        if (m_Playing)
            PlayEnd();
    }

    public void PlayEnd()
    {
        m_Playing = false;
        // With hideScreenWhenStop off the background stays up after the text goes, for instance to
        // cover a gap before the next clip.
        if (EngineObject.IsAlive(m_Background) && hideScreenWhenStop)
            m_Background.SetActive(false);
        if (EngineObject.IsAlive(m_Text))
            m_Text.SceneObject.SetActive(false);
    }

    public override void OnGraphStop(TimelinePlayable playable) => PlayEnd();

    public override void OnDestroy(TimelinePlayable playable)
    {
        // A canvas that is no longer alive is passed as null; the loaded object still has to be
        // released in that case.
        if (EngineObject.IsAlive(m_Canvas))
            CutsceneCanvases.Release(m_LoadedCanvas, m_Canvas);
        else if (m_LoadedCanvas is not null)
            CutsceneCanvases.Release(m_LoadedCanvas, null);
        m_LoadedCanvas = null;
        m_Canvas = null;
    }
}

/// <summary>A text clip.</summary>
public sealed class TextAnimationClip : PlayableAsset
{
    internal TextAnimationBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>Ends the text of every input whose weight is exactly 0.</summary>
public sealed class TextAnimationMixerBehaviour : PlayableBehaviour
{
    internal SceneObject? canvas;
    internal SceneObject? background;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        // Inputs at weight 0 are visited again on each frame, which is harmless because ClipEnd
        // acts only on a clip that is playing.
        for (int i = 0; i < playable.InputCount; i++)
            if (playable.GetInputWeight(i) == 0f)
                playable.GetInput(i)?.GetBehaviour<TextAnimationBehaviour>()?.ClipEnd();
    }
}

/// <summary>The text animation track.</summary>
public sealed class TextAnimationTrack : TrackAsset<TextAnimationClip, TextAnimationMixerBehaviour>;

/// <summary>Reveals a text letter by letter on the tween clock; rich-text tags appear whole.</summary>
internal static class TextReveal
{
    public static void Start(Text text, string full, float duration)
    {
        // Written as a negation so that a NaN duration also takes this branch, as 0 and negative
        // ones do.
        if (!(duration > 0f))
        {
            text.Value = full;
            return;
        }
        // Counted once up front: the tween runs from 0 to 1, and its value times this count is the
        // number of letters to show.
        int visible = Visible(full);
        var tween = Tweens.To(
            () => 0f,
            v =>
            {
                // The tween can outlive the text object, so each step checks that the text is
                // still alive.
                if (EngineObject.IsAlive(text))
                    text.Value = Prefix(full, (int)MathF.Round(v * visible));
            },
            1f,
            duration
        );
        tween.Ease = Ease.Linear;
    }

    private static int Visible(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Skips from '<' to the next '>'. A '<' with no '>' after it counts as a letter.
            // Prefix uses the same test, and the two have to agree for the last step to show the
            // full text.
            if (s[i] == '<' && s.IndexOf('>', i) is int close and > 0)
            {
                i = close;
                continue;
            }
            n++;
        }
        return n;
    }

    // The first count visible letters with every tag before them, so that colours and styles stay whole.
    internal static string Prefix(string s, int count)
    {
        // Tags are copied without being counted. For "<b>Hi</b>!" a count of 1 gives "<b>H" and a
        // count of 2 gives "<b>Hi</b>".
        var b = new StringBuilder(s.Length);
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<' && s.IndexOf('>', i) is int close and > 0)
            {
                b.Append(s, i, close - i + 1);
                i = close;
                continue;
            }
            // Tested after the tag branch, so tags right behind the last counted letter are still
            // copied before the loop ends.
            if (n == count)
                break;
            b.Append(s[i]);
            n++;
        }
        return b.ToString();
    }
}
