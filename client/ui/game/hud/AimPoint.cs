/*
 * Sizes, places and colours a crosshair built on a child rect. The spread, minimum, scope and
 * sight-mode setters only store values, and LateUpdate applies them on its next run. The base
 * version opens and eases the rect and positions it. The bow version replaces LateUpdate with a
 * timed draw that sets no position, while the shotgun version keeps the base motion and adds an
 * ammo ring driven by SetExtraAmmoInfo. The constructor takes the scene object and Unload releases
 * it, after which LateUpdate, SetActive and colouring do nothing.
 */
using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Controls;

namespace Game.HUDManagement;

/// <summary>
/// The plain crosshair: a "Rect" child that a target spread opens at once and that eases back to its minimum,
/// held at the screen centre or, in iron-sight mode, over the scope's sight node.
/// </summary>
public class AimPoint
{
    public const string NODE_NAME_FOR_AIM_ON_SCOPE = "HP_IronSightLookAt";

    // Read by the camera's aim ray.
    internal bool m_IsFollowNode;
    protected RectTransform? m_RectTransform;
    protected SceneObject? m_Object;
    /// <summary>
    /// Target still to be reached. The base LateUpdate zeroes it once applied; in BowAimPoint it
    /// stays set for the whole draw, and 0 there means no draw.
    /// </summary>
    protected float m_TgtSpread;
    /// <summary>
    /// Duration of the bow's draw, in the units of Clock.Time; the base easing ignores it.
    /// </summary>
    protected float m_SpreadTime;
    protected float m_MinSpread;
    protected int m_AimPointStyle;
    protected int m_ScopeViewId;
    Vector4 lastViewPosition;

    /// <summary>
    /// Scratch list shared by all instances. Colour fills and empties it within one call, so it
    /// must not be used from nested calls or two threads.
    /// </summary>
    static readonly List<UIImage> s_Images = new(8);

    public AimPoint(
        SceneObject obj,
        Transform parent,
        int style,
        float minSpread,
        int scopeViewId,
        bool isFollowNode
    )
    {
        m_Object = obj;
        obj.Transform.SetParent(parent, false);
        m_RectTransform = obj.Transform.Find("Rect")?.SceneObject.GetComponent<RectTransform>();
        m_MinSpread = minSpread;
        // Starting at the minimum makes the first LateUpdate snap a narrower rect open to it,
        // while a wider one eases down.
        m_TgtSpread = minSpread;
        m_AimPointStyle = style;
        m_ScopeViewId = scopeViewId;
        m_IsFollowNode = isFollowNode;
    }

    public int GetAimPointStyle() => m_AimPointStyle;

    public void SetMinSpread(float minSpread) => m_MinSpread = minSpread;

    public void SetAimSpreadTime(float spreadTime) => m_SpreadTime = spreadTime;

    public void SetScopeViewId(int scopeViewId) => m_ScopeViewId = scopeViewId;

    public void SetIsInIronSight(bool isIronSight) => m_IsFollowNode = isIronSight;

    /// <summary>
    /// The last call wins. A target below the current width stays pending: at width 100 with
    /// minimum 40, a target of 60 does nothing until easing brings the width under 60, then snaps
    /// it back to 60 once.
    /// </summary>
    public virtual void SetTgtSpread(float tgtSpread) => m_TgtSpread = tgtSpread;

    /// <summary>Colours every active image below the object; a colour that does not parse changes nothing.</summary>
    public virtual void SetColor(string color) => Colour(color, skipRing: false);

    protected void Colour(string? color, bool skipRing)
    {
        if (!EngineObject.IsAlive(m_Object) || string.IsNullOrEmpty(color))
            return;
        var c = Color.White;
        if (!HtmlColor.TryParse(color, ref c))
            return;
        // The ring names are matched below because the shotgun's two ammo images must keep their
        // own colours.
        m_Object!.GetComponentsInChildren(s_Images);
        foreach (var image in s_Images)
        {
            if (
                skipRing
                && (
                    image.Name == ShotGunAimPoint.AmmoMaxUIName
                    || image.Name == ShotGunAimPoint.AmmoInClipUIName
                )
            )
                continue;
            image.Color = c;
        }
        // Emptied so that the static list does not keep the images of an unloaded crosshair
        // referenced.
        s_Images.Clear();
    }

    public virtual void SetActive(bool value)
    {
        if (EngineObject.IsAlive(m_Object))
            m_Object!.SetActive(value);
    }

    public virtual void SetExtraAmmoInfo(int ammoInClip, int ammoClipMax) { }

    /// <summary>Sizes and places the crosshair; run once a frame for the current aim point only.</summary>
    public virtual void LateUpdate()
    {
        if (!EngineObject.IsAlive(m_RectTransform))
            return;
        var rect = m_RectTransform!;
        float w = rect.SizeDelta.X;
        if (w < m_TgtSpread)
        {
            rect.SizeDelta = new Vector2(m_TgtSpread, m_TgtSpread);
            // Marks the target as used. Left in place, it would snap the rect open again as soon
            // as easing made it narrower.
            m_TgtSpread = 0f;
        }
        else
        {
            // Closes 5 % of the remaining gap per call, so the speed follows the frame rate: with
            // minimum 40, width 100 becomes 97, then 94.15. A raised minimum is approached from
            // below in the same way.
            float v = w + (m_MinSpread - w) * 0.05f;
            rect.SizeDelta = new Vector2(v, v);
        }
        if (m_IsFollowNode)
        {
            var node = GetNodeForAimOnScope();
            // With no node or no camera the rect keeps its last place instead of jumping to the
            // centre.
            if (node != null && World2CanvasPointSmooth(node, out var canvas))
                HUDManager.Place(rect.Transform, new Vector3(canvas, 0f));
        }
        else
            HUDManager.Place(
                rect.Transform,
                new Vector3(
                    AdapterUtils.UICanvasWidth * 0.5f,
                    AdapterUtils.UICanvasHeight * 0.5f,
                    0f
                )
            );
    }

    /// <summary>The scope's sight node, or null (logged when the scope has none).</summary>
    public Transform? GetNodeForAimOnScope()
    {
        if (ViewObjectManager.Instance.GetViewObject(m_ScopeViewId) is not BaseViewObject scope)
            return null;
        var node = scope.GetNode(NODE_NAME_FOR_AIM_ON_SCOPE);
        if (EngineObject.IsAlive(node))
            return node;
        VxLog.Error("DEFAULT", "scope have no the node for aim!", false);
        return null;
    }

    /// <summary>
    /// The node's canvas point through the main camera, with small camera-space moves (under 0.002) damped to 80 %
    /// so that a steady hand does not shake the crosshair.
    /// </summary>
    bool World2CanvasPointSmooth(Transform node, out Vector2 canvas)
    {
        canvas = default;
        var camera = GameCameraManager.Instance.GetMainCamera();
        if (camera is null)
            return false;
        // Row vectors: local to world, then world to camera.
        var m = node.LocalToWorldMatrix * camera.ViewMatrix;
        // The fourth row holds the translation, which is the node's origin in camera space.
        var p = new Vector4(m.M41, m.M42, m.M43, 1f);
        // The first call is never damped: lastViewPosition starts with W 0 against 1 here, a
        // distance of at least 1.
        if (Vector4.Distance(p, lastViewPosition) < 0.002f)
            p = lastViewPosition + (p - lastViewPosition) * 0.8f;
        lastViewPosition = p with { W = 1f };
        var c = Vector4.Transform(lastViewPosition, camera.ProjectionMatrix);
        // A W near zero cannot be divided by, so the point falls back to the middle of the
        // camera's pixel rect.
        var ndc = MathF.Abs(c.W) > 1e-7f ? new Vector2(c.X / c.W, c.Y / c.W) : Vector2.Zero;
        var r = camera.PixelRect;
        var s = new Vector3(
            r.X + (ndc.X + 1f) * r.Width * 0.5f,
            r.Y + (ndc.Y + 1f) * r.Height * 0.5f,
            0f
        );
        var screen = AdapterUtils.ScreenRTToScreen(s);
        // Rescales from scene resolution to canvas units: X 960 in a scene 1920 wide lands at 640
        // on a canvas 1280 wide.
        canvas = new Vector2(
            screen.X * AdapterUtils.UICanvasWidth / AdapterUtils.SceneResolution.X,
            screen.Y * AdapterUtils.UICanvasHeight / AdapterUtils.SceneResolution.Y
        );
        return true;
    }

    /// <summary>Gives the object back to the asset system.</summary>
    public void Unload()
    {
        // The references are dropped so that later calls stop at their liveness checks and the
        // object is not released twice.
        m_RectTransform = null;
        HUDManager.ReleaseObject(m_Object);
        m_Object = null;
    }
}

/// <summary>The bow's crosshair: a draw that narrows the rect towards its target over the spread time, then marks full draw.</summary>
public sealed class BowAimPoint : AimPoint
{
    readonly RectTransform? m_GlowRectTransform;
    readonly SceneObject? m_Empty;
    readonly SceneObject? m_Line1;
    readonly SceneObject? m_Line2;
    float m_TimeProportion;
    float m_StartPressTime;
    readonly Vector3 originGlowScale = Vector3.One;

    public BowAimPoint(SceneObject obj, Transform parent, float minSpread)
        : base(obj, parent, HUDManager.BOW_AIM_POINT_STYLE, minSpread, -1, false)
    {
        m_GlowRectTransform = obj
            .Transform.Find("Rect/Glow")
            ?.SceneObject.GetComponent<RectTransform>();
        m_Empty = obj.Transform.Find("Rect/Empty")?.SceneObject;
        m_Line1 = obj.Transform.Find("Rect/Line1")?.SceneObject;
        m_Line2 = obj.Transform.Find("Rect/Line2")?.SceneObject;
    }

    /// <summary>Progress of the draw, 0 at its start.</summary>
    public float TimeProportion => m_TimeProportion;

    /// <summary>
    /// Restarts the draw's clock even when the target is unchanged.
    /// </summary>
    public override void SetTgtSpread(float tgtSpread)
    {
        m_TgtSpread = tgtSpread;
        m_TimeProportion = 0f;
        m_StartPressTime = (float)Clock.Time;
    }

    public override void SetActive(bool value)
    {
        base.SetActive(value);
        if (!value)
            return;
        Show(m_Empty, false);
        Show(m_GlowRectTransform?.SceneObject, false);
    }

    static void Show(SceneObject? so, bool shown)
    {
        if (EngineObject.IsAlive(so))
            so!.SetActive(shown);
    }

    public override void LateUpdate()
    {
        if (!EngineObject.IsAlive(m_RectTransform))
            return;
        var rect = m_RectTransform!;
        float w = rect.SizeDelta.X;
        var glow = m_GlowRectTransform?.SceneObject;
        // With no draw the width collapses to 0 and the glow regains its full scale, which the
        // draw below only ever shrinks.
        if (m_TgtSpread == 0f)
        {
            rect.SizeDelta = rect.SizeDelta with { X = 0f };
            if (EngineObject.IsAlive(m_GlowRectTransform))
                m_GlowRectTransform!.Transform.LocalScale = originGlowScale;
            Show(glow, false);
            Show(m_Empty, false);
            Show(m_Line1, true);
            Show(m_Line2, true);
            return;
        }
        Show(glow, true);
        // Guards the division; without a spread time the width stays as it is.
        if (m_SpreadTime == 0f)
            return;
        m_TimeProportion = ((float)Clock.Time - m_StartPressTime) / m_SpreadTime;
        float t = Math.Clamp(m_TimeProportion, 0f, 1f);
        // Steps from the current width, not the starting one, so progress compounds. From width 0
        // to target 200, t of 0.25 gives 50, then t of 0.5 gives 125. Only X changes.
        rect.SizeDelta = rect.SizeDelta with { X = w + (m_TgtSpread - w) * t };
        if (EngineObject.IsAlive(m_GlowRectTransform))
        {
            float g = m_GlowRectTransform!.Transform.LocalScale.X * (1f - t);
            m_GlowRectTransform.Transform.LocalScale = new Vector3(g, g, 1f);
        }
        // Tests the width read before this call's resize, so the full-draw mark can appear one
        // call after the rect comes within 10 of its target. It must follow the earlier glow
        // switch-on to hide the glow again.
        if (MathF.Abs(w - m_TgtSpread) < 10f)
        {
            Show(m_Empty, true);
            Show(m_Line1, false);
            Show(m_Line2, false);
            Show(glow, false);
        }
    }
}

/// <summary>The shotgun's crosshair, with the clip size and the rounds left on a ring of 24 blocks.</summary>
public sealed class ShotGunAimPoint : AimPoint
{
    public const string AmmoMaxUIName = "TimeBG";
    public const string AmmoInClipUIName = "TimeProgress";
    public const int m_TimingProssMaxBlock = 24;
    public const float m_RotationPerBlock = 7.5f;

    readonly UIImage? m_AmmoClipMaxUI;
    readonly UIImage? m_AmmoInClipUI;
    int m_AmmoClipMax;

    static readonly List<UIImage> s_Found = new(8);

    public ShotGunAimPoint(
        SceneObject obj,
        Transform parent,
        float minSpread,
        int ammoInClip,
        int ammoClipMax
    )
        : base(obj, parent, HUDManager.SHOT_GUN_AIM_POINT_STYLE, minSpread, -1, false)
    {
        obj.GetComponentsInChildren(s_Found);
        foreach (var image in s_Found)
        {
            if (image.Name == AmmoInClipUIName)
                m_AmmoInClipUI = image;
            else if (image.Name == AmmoMaxUIName)
                m_AmmoClipMaxUI = image;
        }
        s_Found.Clear();
        // Must come after the search, since it returns early while either image is missing.
        SetExtraAmmoInfo(ammoInClip, ammoClipMax);
    }

    public override void SetColor(string color) => Colour(color, skipRing: true);

    public override void SetExtraAmmoInfo(int ammoInClip, int ammoClipMax)
    {
        if (!EngineObject.IsAlive(m_AmmoClipMaxUI) || !EngineObject.IsAlive(m_AmmoInClipUI))
            return;
        // The turn and the background depend only on clip size, so they are redone only when it
        // changes. The field starts at 0, so the first non-zero size gets through.
        if (ammoClipMax != m_AmmoClipMax)
        {
            m_AmmoClipMax = ammoClipMax;
            var rotation = CalAmmoUIRotation(ammoClipMax);
            m_AmmoClipMaxUI!.Transform.Rotation = rotation;
            m_AmmoInClipUI!.Transform.Rotation = rotation;
            m_AmmoClipMaxUI.FillAmount = (float)ammoClipMax / m_TimingProssMaxBlock;
        }
        // The cast avoids integer division: 6 rounds give 0.25 of the ring. Counts from 0 to 24
        // keep the fill between 0 and 1.
        m_AmmoInClipUI!.FillAmount = (float)ammoInClip / m_TimingProssMaxBlock;
    }

    /// <summary>
    /// A clip of 8 turns the ring 60 degrees about Z; both images share the result so that they
    /// stay aligned.
    /// </summary>
    static Quaternion CalAmmoUIRotation(int ammoClipMax) =>
        VxMath.EulerToQuaternion(new Vector3(180f, 0f, ammoClipMax * m_RotationPerBlock));
}
