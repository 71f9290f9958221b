using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Systems;

/// <summary>
/// Direction hints for marked objects the player cannot see: an element on a circle round the screen centre in
/// the object's direction, turned towards it and labelled with its distance. At most 8 hints of the counted kinds,
/// and 4 in each quarter of the circle. Where two hints stand close, their distance texts take places that do not
/// overlap: each reads where its layout puts it unless another text or mark is there.
/// </summary>
public sealed class PositionNotifySystem : BaseComponentSystem
{
    public const int ENEMY_AREA_ANGLE = 90;
    public const int MAX_ENEMY_COUNT_ONE_DIRECTION = 4;
    public const int MAX_ENEMY_COUNT = 8;
    public const float INEYE_CHECK_INTERVAL1 = 0.5f;
    public const float INEYE_CHECK_INTERVAL2 = 0.1f;

    readonly Contexts m_Contexts;
    readonly Group<GameEntity> m_Group;
    readonly List<GameEntity> m_Buffer = new(16);
    readonly Dictionary<int, int> notifyDirectionCountMap = new(5);
    int curShowNum;
    Transform? cameraTransform;
    Vector3 cameraForward;
    Vector3 cameraPosition;

    // The hints placed in this run, in placement order, for the texts' placement after them.
    readonly List<PlacedHint> m_Placed = new(MAX_ENEMY_COUNT);

    // Each distance text's offset from its mark as its layout gave it, read before this system first moved it.
    readonly Dictionary<Behaviour, Vector2> m_TextRest = new();
    readonly List<Behaviour> m_DeadTexts = new();

    public PositionNotifySystem(Contexts contexts)
        : base(contexts)
    {
        m_Contexts = contexts;
        m_Group = contexts.game.GetGroup(GameMatcher.PositionNotify);
        for (int i = 0; i < 4; i++)
            notifyDirectionCountMap[i] = 0;
    }

    protected override void OnExecute() => InExecute();

    public void ResetNotifyDirectionCountMap()
    {
        for (int i = 0; i < 4; i++)
            notifyDirectionCountMap[i] = 0;
        // A fifth area (an angle rounding to 360) starts again too.
        notifyDirectionCountMap.Remove(4);
        curShowNum = 0;
    }

    void InExecute()
    {
        var cameras = GameCameraManager.Instance;
        int v = cameras.GetMainCameraViewId();
        var camera = cameras.GetMainCamera();
        var player = ViewObjectManager.Instance.GetPlayer();
        if (camera is null || player is null || m_Group.Count == 0)
            return;
        var p = player.GetPosition();
        float now = (float)Clock.RealTimeSinceStartup;
        cameraTransform = camera.Transform;
        cameraForward = cameraTransform.Forward;
        cameraPosition = cameraTransform.Position;
        ResetNotifyDirectionCountMap();
        m_Placed.Clear();
        float w = AdapterUtils.UICanvasWidth,
            h = AdapterUtils.UICanvasHeight;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            if (e is null)
            {
                VxLog.Error("DEFAULT", "PositionNotifySystem Error: entity is null!", false);
                continue;
            }
            if (
                e.view.ViewObject is not BaseViewObject view
                || !EngineObject.IsAlive(view.Transform)
            )
                continue;
            var c = e.positionNotify;
            if (c is null)
            {
                VxLog.Error(
                    "DEFAULT",
                    "PositionNotifySystem Error: entity PositionNotifyComponent is null!",
                    false
                );
                continue;
            }
            var hint = GetPropertyTransform(c);
            if (hint is null)
            {
                VxLog.Error(
                    "DEFAULT",
                    "PositionNotifySystem Error: entity PropertyTransform is null!",
                    false
                );
                continue;
            }
            if (c.notifyType != 2 && curShowNum >= MAX_ENEMY_COUNT)
            {
                SetComponentActive(c, hint, false);
                continue;
            }
            var target = view.GetPosition() + new Vector3(0f, c.deltaPosition.Y, 0f);
            bool behind = Vector3.Dot(target - cameraPosition, cameraForward) <= 0f;
            bool test = c.isActive
                ? now - c.lastUpdateTime > INEYE_CHECK_INTERVAL2
                : now - c.lastUpdateTime > INEYE_CHECK_INTERVAL1;
            if (!c.isActive && !test)
                continue;
            if (test)
            {
                bool need = IsItemInEye(c, v, target, behind);
                c.lastUpdateTime = now;
                if (!need)
                {
                    SetComponentActive(c, hint, false);
                    continue;
                }
            }
            AdapterUtils.World2CanvasPoint(v, target, out var canvas, false);
            var d = canvas - new Vector2(w / 2f, h / 2f);
            if (behind)
                d = -d;
            float angle = 0f;
            if (d != Vector2.Zero)
            {
                angle = SmallMapTrackArrowSystem.DegreesBetween(new Vector2(0f, 1f), d);
                if (d.X < 0f)
                    angle = -angle;
                angle = Wrap360(angle);
            }
            float a = Wrap360(LerpAngle(c.lastDeltaAngle, angle, 0.4f));
            c.lastDeltaAngle = a;
            float rad = a * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
            if (c.notifyType != 2 && IsOverMaxNumPerArea(a))
            {
                SetComponentActive(c, hint, false);
                continue;
            }
            GetRotatePropertyTransform(c)?.SetLocalRotation(0f, 0f, -a);
            if (c.textPropertyId != 0)
                SetDistanceTextShow(c, Vector3.Distance(target, p));
            var local = GetUILocalPos(c, dir, w, h);
            hint.SetLocalPosition(local.X, local.Y, 0f);
            SetComponentActive(c, hint, true);
            if (c.notifyType != 2)
                curShowNum++;
            Remember(c, hint, local);
        }
        cameraTransform = null;
        PlaceTexts(m_Placed);
        for (int i = 0; i < m_Placed.Count; i++)
        {
            var placed = m_Placed[i];
            if (placed.Text is { } text && placed.Offset != placed.Current)
                text.SetAnchoredPosition(placed.Offset.X, placed.Offset.Y, 0f);
        }
        m_Placed.Clear();
    }

    /// <summary>A hint placed in this run: its mark, and its distance text with the offsets it may take.</summary>
    public struct PlacedHint
    {
        public PropertyString? Text;

        /// <summary>The mark's centre and half its size, in the hints' canvas units.</summary>
        public Vector2 Mark,
            MarkHalf;

        /// <summary>The text's offset from the mark as its layout gave it, and half the text's size.</summary>
        public Vector2 Rest,
            TextHalf;

        /// <summary>Where the text stands now, and where it is to stand.</summary>
        public Vector2 Current,
            Offset;
    }

    void Remember(PositionNotifyComponent c, PropertyInt hint, Vector2 local)
    {
        var placed = new PlacedHint { Mark = local, MarkHalf = Half(hint.GetSizeDelta()) };
        var text = c.textPropertyId != 0 ? GetPropertyString(c) : null;
        if (text?.GetMonoTarget() is { } element && EngineObject.IsAlive(element))
        {
            var current = text.GetAnchoredPosition();
            placed.Current = new Vector2(current.X, current.Y);
            if (!m_TextRest.TryGetValue(element, out placed.Rest))
            {
                ForgetDeadTexts();
                placed.Rest = placed.Current;
                m_TextRest[element] = placed.Rest;
            }
            placed.Text = text;
            placed.TextHalf = Half(text.GetSizeDelta());
        }
        placed.Offset = placed.Rest;
        m_Placed.Add(placed);
    }

    static Vector2 Half(Vector3 size) => new(MathF.Abs(size.X) / 2f, MathF.Abs(size.Y) / 2f);

    void ForgetDeadTexts()
    {
        foreach (var element in m_TextRest.Keys)
            if (!EngineObject.IsAlive(element))
                m_DeadTexts.Add(element);
        for (int i = 0; i < m_DeadTexts.Count; i++)
            m_TextRest.Remove(m_DeadTexts[i]);
        m_DeadTexts.Clear();
    }

    /// <summary>
    /// Chooses where each hint's distance text stands, in placement order: where its layout puts it; failing that,
    /// on the other side of its mark; failing that, a text's height further out on its own side and then the other,
    /// up to three heights. A place is free when it overlaps no text placed before and no other hint's mark. A text
    /// with no free place keeps its layout's. The marks never move.
    /// </summary>
    public static void PlaceTexts(List<PlacedHint> hints)
    {
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            if (h.Text is null || h.Rest == Vector2.Zero)
                continue;
            var unit = Vector2.Normalize(h.Rest);
            // One step is the text's own extent along the line from its mark.
            float step =
                2f
                * MathF.Abs(
                    Vector2.Dot(h.TextHalf, new Vector2(MathF.Abs(unit.X), MathF.Abs(unit.Y)))
                );
            h.Offset = h.Rest;
            for (int k = 0; k < 8; k++)
            {
                var offset = (h.Rest + unit * (step * (k / 2))) * (k % 2 == 0 ? 1f : -1f);
                if (IsFree(hints, i, h.Mark + offset, h.TextHalf))
                {
                    h.Offset = offset;
                    break;
                }
            }
            hints[i] = h;
        }
    }

    static bool IsFree(List<PlacedHint> hints, int self, Vector2 centre, Vector2 half)
    {
        for (int j = 0; j < hints.Count; j++)
        {
            if (j == self)
                continue;
            var other = hints[j];
            if (Overlap(centre, half, other.Mark, other.MarkHalf))
                return false;
            if (
                j < self
                && other.Text is not null
                && Overlap(centre, half, other.Mark + other.Offset, other.TextHalf)
            )
                return false;
        }
        return true;
    }

    static bool Overlap(Vector2 a, Vector2 aHalf, Vector2 b, Vector2 bHalf) =>
        MathF.Abs(a.X - b.X) < aHalf.X + bHalf.X && MathF.Abs(a.Y - b.Y) < aHalf.Y + bHalf.Y;

    static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>From a towards b by t along the shorter arc.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float diff = (b - a) % 360f;
        if (diff > 180f)
            diff -= 360f;
        else if (diff <= -180f)
            diff += 360f;
        return a + diff * t;
    }

    static PropertyInt? GetPropertyTransform(PositionNotifyComponent c)
    {
        if (c.guiProTransform is null && c.localTransformPropertyId != 0)
            c.guiProTransform =
                PropertyObject.GetPropByKey(c.localTransformPropertyId) as PropertyInt;
        return c.guiProTransform;
    }

    static PropertyInt? GetRotatePropertyTransform(PositionNotifyComponent c)
    {
        if (c.guiRotateTransform is null && c.localRotateTransformPropertyId != 0)
            c.guiRotateTransform =
                PropertyObject.GetPropByKey(c.localRotateTransformPropertyId) as PropertyInt;
        return c.guiRotateTransform;
    }

    static PropertyString? GetPropertyString(PositionNotifyComponent c)
    {
        if (c.guiProText is null && c.textPropertyId != 0)
            c.guiProText = PropertyObject.GetPropByKey(c.textPropertyId) as PropertyString;
        return c.guiProText;
    }

    public static void SetComponentActive(PositionNotifyComponent c, PropertyInt hint, bool shown)
    {
        if (c.isInit && shown == c.isActive)
            return;
        if (shown)
            hint.SetLocalScale(1f, 1f, 1f);
        else
            hint.SetLocalScale(0f, 0f, 1f);
        c.isActive = shown;
        c.isInit = true;
    }

    /// <summary>Whether the object needs a hint: it is out of sight (true when it is NOT seen).</summary>
    public bool IsItemInEye(
        PositionNotifyComponent c,
        int cameraViewId,
        Vector3 target,
        bool behind
    )
    {
        float w = AdapterUtils.UICanvasWidth,
            h = AdapterUtils.UICanvasHeight;
        if (c.notifyType == 1)
        {
            if (
                Vector3.DistanceSquared(cameraPosition, target)
                > c.visibleDistance * c.visibleDistance
            )
                return false;
            if (behind)
                return true;
        }
        else if (behind)
            return true;
        AdapterUtils.World2CanvasPoint(cameraViewId, target, out var cp, false);
        if (c.notifyType == 2)
        {
            float dx = cp.X - w / 2f,
                dy = cp.Y - h / 2f;
            float r = c.showConfig.X * w / 2f;
            if (dx * dx + dy * dy >= r * r)
                return true;
            return cp.Y > h - c.showConfig.Y * h || cp.Y < c.showConfig.Z * h;
        }
        return cp.X < 0f || cp.X > w || cp.Y < 0f || cp.Y > h;
    }

    public bool IsOverMaxNumPerArea(float angle)
    {
        int area = (int)(angle / ENEMY_AREA_ANGLE);
        if (notifyDirectionCountMap.TryGetValue(area, out int count))
        {
            if (count > MAX_ENEMY_COUNT_ONE_DIRECTION - 1)
                return true;
            notifyDirectionCountMap[area] = count + 1;
            return false;
        }
        notifyDirectionCountMap[area] = 1;
        return false;
    }

    /// <summary>On the circle, pulled in along its direction to the band's line when it would enter a band.</summary>
    public static Vector2 GetUILocalPos(PositionNotifyComponent c, Vector2 dir, float w, float h)
    {
        float r = c.showConfig.X * w / 2f;
        var q = dir * r;
        float bottom = -(h / 2f - c.showConfig.Z * h);
        float top = h / 2f - c.showConfig.Y * h;
        if (q.Y < bottom)
            q = new Vector2(bottom * q.X / q.Y, bottom);
        else if (q.Y > top)
            q = new Vector2(top * q.X / q.Y, top);
        return q;
    }

    public void SetDistanceTextShow(PositionNotifyComponent c, float distance)
    {
        if (!c.isInit || !c.isActive)
        {
            c.distanceNullFrame = 0;
            c.lastDistance = distance;
            WriteText(c, distance);
            return;
        }
        if (MathF.Abs(c.lastDistance - distance) > 0.1f)
        {
            c.distanceNullFrame++;
            if (c.distanceNullFrame >= 5)
            {
                c.distanceNullFrame = 0;
                c.lastDistance = distance;
                WriteText(c, distance);
            }
            return;
        }
        c.distanceNullFrame = 0;
    }

    static void WriteText(PositionNotifyComponent c, float distance)
    {
        if (GetPropertyString(c) is { } text)
            text.Value = DistanceTextFormat.Format(c.format, (int)distance);
    }
}

/// <summary>Hint distance texts, formatted in a pooled string block and interned.</summary>
static class DistanceTextFormat
{
    public static string Format(string? format, int value)
    {
        using var block = VxGame.VxString.Block();
        return VxGame.VxString.Format(format ?? "{0}", (VxGame.VxString)value).Intern();
    }
}
