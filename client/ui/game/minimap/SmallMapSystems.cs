/*
 * Two timed entity systems push minimap layout into UI properties, which they look up by the ids
 * kept on each entity's component; a lookup that finds no property of the expected type skips that
 * write. One places elements in map coordinates measured from a corner of the map, the other
 * places them relative to the player and holds distant ones on a rim. Both take the player from
 * ViewObjectManager, do nothing while there is none, and cache the followed object's world
 * position on the component. They share the Type bits 2 (moving) and 4 (depends on the player).
 */
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Systems;

/// <summary>
/// Places minimap icon elements that follow entities, in map units on the icon layer, and shows them at all or
/// only within the player's vision; every 0.2 s of real time.
/// </summary>
public sealed class SmallMapSystem : BaseComponentSystem, ISmallMapSystemSettings
{
    public const float UPDATE_INTERVAL = 0.2f;

    public float MapScale { get; set; }
    public float MapRotation { get; set; }
    public float PlayerVision { get; set; }
    public Vector3 LeftCorner { get; set; }
    readonly Group<GameEntity> m_Group;
    readonly List<GameEntity> m_Buffer = new(16);
    /// <summary>
    /// The rotation and scale last pushed to the elements. Both start at 0, so a setting left at 0
    /// counts as unchanged and writes nothing.
    /// </summary>
    float m_MapRotation;
    float m_MapScale;

    public SmallMapSystem(Contexts contexts)
        : base(contexts)
    {
        LeftCorner = Vector3.Zero;
        SetUpdateInterval(UPDATE_INTERVAL);
        m_Group = contexts.game.GetGroup(GameMatcher.SmallMap);
    }

    /// <summary>
    /// World X and Z become map X and Y, and height is dropped: (10, 5, 20) at scale 2 gives (20,
    /// 40, 0).
    /// </summary>
    public static Vector3 WorldToMapPos(Vector3 v, float scale) =>
        new(v.X * scale, v.Z * scale, 0f);

    protected override void OnExecute() => InnerExecute();

    void InnerExecute()
    {
        var player = ViewObjectManager.Instance.GetPlayer();
        if (player is null)
            return;
        // Compared only after the player check, so a change made while there is no player stays
        // pending until a pass that can apply it.
        bool rotationChanged = MapRotation != m_MapRotation;
        if (rotationChanged)
            m_MapRotation = MapRotation;
        bool scaleChanged = MapScale != m_MapScale;
        if (scaleChanged)
            m_MapScale = MapScale;
        var p = player.GetPosition();
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            var c = e.smallMap;
            if (c is null)
                continue;
            bool dynamic = (c.Type & SmallMapTrackArrowSystem.DYNAMIC_POS) != 0;
            // A zero position stands for "not read yet": a static element reads its object until
            // it gets a nonzero position, a moving one on every pass.
            if ((c.Position == Vector3.Zero || dynamic) && e.view.ViewObject is { } view)
                c.Position = view.GetPosition();
            bool shown;
            // Bit 1 must be set for the element to show at all; Type 7 is shown, moving and
            // limited by vision.
            if ((c.Type & 1) == 0)
                shown = false;
            else
            {
                // Static elements are written only on a pass that sees a new scale, since their
                // place does not otherwise follow the object.
                if (scaleChanged || dynamic)
                    (
                        PropertyObject.GetPropByKey(c.LocalPositionId) as PropertyVxVector3
                    )?.SetValueOf(WorldToMapPos(c.Position - LeftCorner, m_MapScale));
                shown = true;
                if ((c.Type & SmallMapTrackArrowSystem.AFFECT_BY_PLAYER) != 0)
                {
                    float dx = c.Position.X - p.X,
                        dz = c.Position.Z - p.Z;
                    // Squared ground distance, height ignored, with the edge included: offsets 18
                    // and 24 give 900, which still shows at vision 30.
                    shown = dx * dx + dz * dz <= PlayerVision * PlayerVision;
                }
            }
            // Active records the new state only once the property has been written, so a missing
            // property is tried again on the next pass.
            if (
                shown != c.Active
                && PropertyObject.GetPropByKey(c.ActiveId) is PropertyBoolean active
            )
            {
                active.Value = shown;
                c.Active = shown;
            }
            if (rotationChanged)
                (PropertyObject.GetPropByKey(c.LocalRotationId) as PropertyVxVector3)?.SetValueOf(
                    new Vector3(0f, 0f, MapRotation)
                );
        }
    }
}

/// <summary>
/// Keeps arrows on the rim of the round minimap pointing at targets outside it, and elements inside it at their
/// place relative to the player; every 0.05 s of real time.
/// </summary>
public sealed class SmallMapTrackArrowSystem : BaseComponentSystem, ISmallMapTrackArrowSettings
{
    public const float UPDATE_INTERVAL = 0.05f;
    public const int DYNAMIC_POS = 2;
    public const int AFFECT_BY_PLAYER = 4;
    public const float boundS = 125f;
    public const float boundM = 128f;
    public const float boundL = 131f;

    public float Scale { get; set; }
    public float DisOfBoundM { get; set; }
    public float DisOfBoundL { get; set; }
    readonly Group<GameEntity> m_TrackEntityGroup;
    readonly List<GameEntity> m_Buffer = new(16);
    /// <summary>
    /// Scratch values for the entity being handled; they are set again for each one and carry
    /// nothing over.
    /// </summary>
    Vector3 relativePos;
    PropertyBoolean? activeIcon;
    PropertyBoolean? activeIcon2;

    public SmallMapTrackArrowSystem(Contexts contexts)
        : base(contexts)
    {
        SetUpdateInterval(UPDATE_INTERVAL);
        m_TrackEntityGroup = contexts.game.GetGroup(GameMatcher.SmallMapTrackArrow);
    }

    protected override void OnExecute() => InnerExecute();

    void InnerExecute()
    {
        if (m_TrackEntityGroup.Count == 0)
            return;
        var player = ViewObjectManager.Instance.GetPlayer();
        if (player is null)
            return;
        var p = player.GetPosition();
        foreach (var e in m_TrackEntityGroup.GetEntities(m_Buffer))
        {
            var c = e.smallMapTrackArrow;
            if (c is null)
                continue;
            bool affect = (c.Type & AFFECT_BY_PLAYER) != 0;
            if (
                (c.Position == Vector3.Zero || (c.Type & DYNAMIC_POS) != 0)
                && e.view.ViewObject is { } view
            )
                c.Position = view.GetPosition();
            // The offset from the player in scaled map units, with world Z as map Y; the bounds
            // below are compared in these same units.
            relativePos = new Vector3(c.Position.X - p.X, c.Position.Z - p.Z, 0f) * Scale;
            activeIcon = activeIcon2 = null;
            if (affect)
            {
                activeIcon = PropertyObject.GetPropByKey(c.ActiveId) as PropertyBoolean;
                activeIcon2 = PropertyObject.GetPropByKey(c.ActiveID2) as PropertyBoolean;
                if (activeIcon != null)
                    activeIcon.Value = false;
            }
            float sq = relativePos.X * relativePos.X + relativePos.Y * relativePos.Y;
            if (sq > boundS * boundS)
            {
                if (affect)
                {
                    // Despite its name, inDis is true when the target lies beyond boundS. oldinDis
                    // remembers the previous side, so the second icon is written only on a
                    // crossing.
                    c.inDis = true;
                    if (!c.oldinDis)
                    {
                        c.oldinDis = true;
                        if (activeIcon2 != null)
                            activeIcon2.Value = true;
                    }
                }
                float d = MathF.Sqrt(sq);
                // Farther targets sit on a slightly wider rim. The limits are multiplied by Scale
                // because d is already scaled: with Scale 2 and DisOfBoundM 100, the offset (90,
                // 120) has d = 150, below 200, so r is 125 and the result is (75, 100). Here d
                // exceeds 125, so the division cannot be by zero.
                float r =
                    d < DisOfBoundM * Scale ? boundS
                    : d < DisOfBoundL * Scale ? boundM
                    : boundL;
                relativePos *= r / d;
            }
            else if (affect)
            {
                c.inDis = false;
                if (c.oldinDis)
                {
                    c.oldinDis = false;
                    if (activeIcon2 != null)
                        activeIcon2.Value = false;
                }
            }
            if (
                affect
                && c.inDis
                && PropertyObject.GetPropByKey(c.RotationId) is PropertyVxVector3 rotation
            )
            {
                var v = new Vector2(relativePos.X, relativePos.Y);
                float a = DegreesBetween(new Vector2(0f, 1f), v);
                // The angle from map up is unsigned, so the right half is negated: a target due
                // right gives -90, one due left gives 90.
                rotation.Value = new Vector3(0f, 0f, relativePos.X > 0f ? -a : a);
            }
            (PropertyObject.GetPropByKey(c.PositionId) as PropertyVxVector3)?.SetValueOf(
                relativePos
            );
        }
    }

    /// <summary>The unsigned angle in degrees between two 2D directions; 0 when either is zero.</summary>
    public static float DegreesBetween(Vector2 a, Vector2 b)
    {
        float l = a.Length() * b.Length();
        if (l < 1e-15f)
            return 0f;
        // Rounding can push the cosine just past 1 or -1, where Acos would return NaN; the clamp
        // prevents that.
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / l, -1f, 1f)) * (180f / MathF.PI);
    }
}

/// <summary>
/// Being an extension method, the write can follow ?. on a lookup and is skipped when the lookup
/// gives null.
/// </summary>
static class PropertyWrites
{
    /// <summary>Writes a vector to a property found by key.</summary>
    public static void SetValueOf(this PropertyVxVector3 property, Vector3 value) =>
        property.Value = value;
}
