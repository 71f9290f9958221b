/*
 * Drives on-screen markers and world text boxes from entity components, one system per component
 * kind. Each system walks its entity group, finds bound UI properties by the ids in the component
 * or a view object through its manager, and writes the result there; entities lacking what a
 * system needs are skipped. The follow and limit systems share MarkerPanel's size and use
 * coordinates with the origin at the panel's centre. The follow system writes a position and a
 * visibility flag, while the limit system reads an element's position and writes only a flag. The
 * distance system runs on an interval and remembers the last distance written.
 */
using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject.Components;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxGame;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Systems
{
    /// <summary>
    /// The full-screen layer's canvas size, as the marker systems measure the screen in. Read on first use and again
    /// whenever the window's size changed, so that markers stay on screen after a resize.
    /// </summary>
    public static class MarkerPanel
    {
        static Vector2 m_PanelSize;
        /// <summary>
        /// Starting at -1 cannot match a real window size, so the first read goes to the canvas.
        /// </summary>
        static int s_ScreenW = -1;
        static int s_ScreenH = -1;

        /// <summary>Set by tests and tools to measure against a fixed panel; zero reads the canvas.</summary>
        public static Vector2 Override;

        public static Vector2 Size
        {
            get
            {
                if (Override != Vector2.Zero)
                    return Override;
                // A zero size counts as not read yet, so while the canvas is missing each call
                // asks again instead of keeping the zero.
                if (
                    m_PanelSize == Vector2.Zero
                    || s_ScreenW != Device.ScreenWidth
                    || s_ScreenH != Device.ScreenHeight
                )
                {
                    s_ScreenW = Device.ScreenWidth;
                    s_ScreenH = Device.ScreenHeight;
                    var rect = UICanvasLayerManager.Instance.GetLayerCanvasRectTrans(
                        UILayer.FullScreen
                    );
                    m_PanelSize = EngineObject.IsAlive(rect)
                        ? new Vector2(rect!.Rect.Width, rect.Rect.Height)
                        : Vector2.Zero;
                }
                return m_PanelSize;
            }
        }
    }

    /// <summary>
    /// Places a screen marker over a view object (or one of its nodes), shown while its anchor is in front of the
    /// camera, on screen and within a distance; a world-follow marker gets the world point instead.
    /// </summary>
    public sealed class UIFollowSystem : BaseComponentSystem
    {
        readonly Group<GameEntity> m_Group;
        readonly List<GameEntity> m_Buffer = new(16);
        /// <summary>
        /// Camera positions by view id, valid for one run: several markers on one camera ask the
        /// manager once, and the clear at the start of OnExecute drops old positions.
        /// </summary>
        readonly Dictionary<int, Vector3> m_CameraPositionCache = new(4);

        public UIFollowSystem(Contexts contexts)
            : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.UIFollow);

        protected override void OnExecute()
        {
            m_CameraPositionCache.Clear();
            if (m_Group.Count == 0)
                return;
            var cameras = GameCameraManager.Instance;
            var panel = MarkerPanel.Size;
            foreach (var e in m_Group.GetEntities(m_Buffer))
            {
                var c = e.uIFollow;
                if (c is null)
                    continue;
                var view = e.view.ViewObject as BaseViewObject;
                int cameraViewId =
                    c.CameraViewId != 0 ? c.CameraViewId : cameras.GetMainCameraViewId();
                var posProp =
                    PropertyObject.GetPropByKey(c.LocalPosPropertyId) as PropertyVxVector3;
                // Without a boolean enable property the entity is skipped, even a world-follow one
                // that would not write to it.
                if (
                    PropertyObject.GetPropByKey(c.EnablePropertyId)
                    is not PropertyBoolean enableProp
                )
                    continue;
                if (view is null || posProp is null || !EngineObject.IsAlive(view.Transform))
                    continue;
                // The view's own position is the fallback when no node is named or the named node
                // is not found.
                var anchor = view.GetPosition();
                if (!string.IsNullOrEmpty(c.NodeName) && view.GetNode(c.NodeName) is { } node)
                    anchor = node.Position;
                var cam = GetCameraPosition(cameraViewId);
                // Giving the camera the anchor's height keeps the direction horizontal, so radius
                // never lifts the marker. Anchor (0, 2, 0), camera (0, 10, 5) and radius 1.5 give
                // (0, 2, 1.5) before the offset.
                var dir = VxMath.SafeNormalize(new Vector3(cam.X, anchor.Y, cam.Z) - anchor);
                var target = anchor + dir * c.radius + c.Offset;
                // A world point needs no screen test, so the enable property is left untouched
                // here.
                if (c.IsWorldFollow)
                {
                    posProp.Value = target;
                    continue;
                }
                // No camera for the view id: the marker is left as it is.
                var camera = cameras.GetCamera(cameraViewId);
                if (!EngineObject.IsAlive(camera))
                    continue;
                var s = camera!.WorldToScreenPoint(target);
                // A camera drawing into a texture is measured by the texture's size, otherwise by
                // its pixel rectangle.
                var texture = camera.TargetTexture;
                float w = texture != null ? texture.Width : camera.PixelRect.Width;
                float h = texture != null ? texture.Height : camera.PixelRect.Height;
                if (w <= 0f || h <= 0f)
                    continue;
                // Moves the origin to the centre, then scales pixels to panel units: at x 1440 of
                // 1920, sx is 480, which on a panel 1280 wide becomes 320.
                float sx = s.X - w / 2f,
                    sy = s.Y - h / 2f;
                var local = new Vector3(panel.X / w * sx, panel.Y / h * sy, 0f);
                var viewPos = view.GetPosition();
                var camTransform = camera.Transform;
                // The front and distance tests use the view object's position, while the edge
                // tests use the offset target. Edges are exclusive, so x 640 on a 1280 panel is
                // hidden; a maxDistance of zero or less means no limit.
                bool visible =
                    cameraViewId != 0
                    && Vector3.Dot(viewPos - camTransform.Position, camTransform.Forward) > 0f
                    && MathF.Abs(local.X) < panel.X / 2f
                    && MathF.Abs(local.Y) < panel.Y / 2f
                    && (
                        c.maxDistance <= 0f
                        || Vector3.Distance(camTransform.Position, viewPos) <= c.maxDistance
                    );
                if (visible)
                {
                    posProp.Value = local;
                    enableProp.Value = true;
                    continue;
                }
                // Keeps a hidden marker's position current, held to the panel's edge: sx / w of
                // 0.75 is clamped to 0.5, or 640 on a 1280 panel. Without AlwaysUpdate the last
                // visible position stays.
                if (c.AlwaysUpdate)
                    posProp.Value = new Vector3(
                        panel.X * Math.Clamp(sx / w, -0.5f, 0.5f),
                        panel.Y * Math.Clamp(sy / h, -0.5f, 0.5f),
                        0f
                    );
                enableProp.Value = false;
            }
        }

        /// <summary>A camera's position, asked once per run.</summary>
        public Vector3 GetCameraPosition(int viewId)
        {
            // A call from outside a run can return the position cached during the last one.
            if (m_CameraPositionCache.TryGetValue(viewId, out var p))
                return p;
            p = GameCameraManager.Instance.GetCameraPosition(viewId);
            m_CameraPositionCache[viewId] = p;
            return p;
        }
    }

    /// <summary>Hides a marker whose element lies outside a central circle of the screen or in its top or bottom band.</summary>
    public sealed class UILimitShowPositionSystem : BaseComponentSystem
    {
        readonly Group<GameEntity> m_Group;
        readonly List<GameEntity> m_Buffer = new(16);

        public UILimitShowPositionSystem(Contexts contexts)
            : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.UILimitShowPosition);

        /// <summary>
        /// Takes a position measured from the screen centre. The limits are inclusive and lengths
        /// are compared squared, so (180, 240) still passes a radius of 300 if it lies between the
        /// two heights.
        /// </summary>
        public static bool IsVisible(
            Vector3 localPos,
            float radius,
            float topPosY,
            float bottomPosY
        ) =>
            localPos.Y <= topPosY
            && localPos.X * localPos.X + localPos.Y * localPos.Y <= radius * radius
            && localPos.Y >= bottomPosY;

        protected override void OnExecute()
        {
            if (m_Group.Count == 0)
                return;
            var panel = MarkerPanel.Size;
            float w = panel.X,
                h = panel.Y;
            foreach (var e in m_Group.GetEntities(m_Buffer))
            {
                var c = e.uILimitShowPosition;
                if (c is null)
                    continue;
                var view = e.view.ViewObject as BaseViewObject;
                var posProp =
                    PropertyObject.GetPropByKey(c.LocalPosPropertyId) as PropertyVxVector3;
                var enable = PropertyObject.GetPropByKey(c.EnablePropertyId);
                if (enable is null || posProp is null || enable is not PropertyBoolean enableProp)
                    continue;
                bool shown = false;
                // Rates are shares of the panel. At 1280 by 720, radiusRate 0.5 gives a radius of
                // 320, topDisRate 0.1 an upper limit of 288 and bottomDisRate 0.2 a lower one of
                // -216.
                if (view != null && EngineObject.IsAlive(view.Transform))
                    shown = IsVisible(
                        posProp.GetLocalPosition(),
                        w / 2f * c.radiusRate,
                        h / 2f - h * c.topDisRate,
                        -(h / 2f - h * c.bottomDisRate)
                    );
                // Written outright, not combined with the earlier value: a missing or dead view
                // object hides the marker, and if another system writes the same property, the
                // later write stands.
                enableProp.Value = shown;
            }
        }
    }

    /// <summary>A text box held at a fixed world place, turned with another view object's heading.</summary>
    public sealed class TextBoxEffectSystem : BaseComponentSystem
    {
        readonly Group<GameEntity> m_Group;
        readonly List<GameEntity> m_Buffer = new(8);

        public TextBoxEffectSystem(Contexts contexts)
            : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.TextBoxEffect);

        /// <summary>The offset (right, up, forward) turned into the heading's frame.</summary>
        public static Vector3 Place(Vector3 source, Vector3 o, float yawDegrees)
        {
            // Yaw 0 leaves the offset as it is, with right on +X and forward on +Z. At yaw 90 a
            // forward offset of 2 lands on +X, so (0, 0, 2) becomes (2, 0, 0).
            float r = yawDegrees * (MathF.PI / 180f);
            float r90 = r + MathF.PI / 2f;
            return source
                + new Vector3(
                    o.X * MathF.Sin(r90) + o.Z * MathF.Sin(r),
                    o.Y,
                    o.X * MathF.Cos(r90) + o.Z * MathF.Cos(r)
                );
        }

        protected override void OnExecute()
        {
            if (m_Group.Count == 0)
                return;
            var views = ViewObjectManager.Instance;
            foreach (var e in m_Group.GetEntities(m_Buffer))
            {
                var c = e.textBoxEffect;
                if (c is null || e.view.ViewObject is not BaseViewObject box)
                    continue;
                if (views.GetViewObject(c.FollowViewId) is not { } followed)
                    continue;
                // Only the heading is taken, so the box stays upright when the followed object
                // tilts. Its place comes from SourcePosition, so the followed object's movement
                // does not carry it along.
                float yaw = followed.GetRotation().Y;
                box.SetRotation(new Vector3(0f, yaw, 0f));
                box.SetPosition(Place(c.SourcePosition, c.Offset, yaw));
            }
        }
    }
}

namespace Game.ViewObject.Components
{
    /// <summary>Writes the distance from the player into a marker's text, at most four times a second.</summary>
    public sealed class UIDistanceTextSystem : Game.ViewObject.BaseComponentSystem
    {
        public const float UPDATE_INTERVAL = 0.25f;
        /// <summary>
        /// Least change in distance, measured from the last written value, before the text is
        /// written again.
        /// </summary>
        public const float NEED_UPDATE_EPS = 0.5f;

        readonly Group<GameEntity> m_Group;
        readonly List<GameEntity> m_Buffer = new(16);

        public UIDistanceTextSystem(Contexts contexts)
            : base(contexts)
        {
            SetUpdateInterval(UPDATE_INTERVAL);
            m_Group = contexts.game.GetGroup(GameMatcher.UIDistanceText);
        }

        protected override void OnExecute()
        {
            var player = ViewObjectManager.Instance.GetPlayer();
            if (player is null || m_Group.Count == 0)
                return;
            var p = player.GetPosition();
            foreach (var e in m_Group.GetEntities(m_Buffer))
            {
                var c = e.uIDistanceText;
                // An entity whose view object is gone is skipped.
                if (c is null || e.view.ViewObject is not { } view)
                    continue;
                float d = Vector3.Distance(view.GetPosition(), p);
                // Small steps add up because the stored distance changes only on a write. After a
                // write at 9.9 the text shows 9; at 10.3 it is left alone, and at 10.5 it becomes
                // 10.
                if (
                    PropertyObject.GetPropByKey(c.TextPropertyId) is not PropertyString text
                    || MathF.Abs(d - c.Distance) <= NEED_UPDATE_EPS
                )
                    continue;
                text.Value = DistanceText.Format(c.Format, (int)MathF.Floor(d));
                // Stores the exact distance, not the floored one shown, so the next comparison
                // starts from the true value.
                c.Distance = d;
            }
        }
    }

    /// <summary>Distance texts formatted in a pooled string block and interned, so a steady frame makes no garbage.</summary>
    static class DistanceText
    {
        public static string Format(string? format, int value)
        {
            // The block is released when the method returns, after Intern has produced the string.
            // A null format prints the bare number, while "{0} m" with 12 gives "12 m".
            using var block = VxString.Block();
            return VxString.Format(format ?? "{0}", (VxString)value).Intern();
        }
    }
}
