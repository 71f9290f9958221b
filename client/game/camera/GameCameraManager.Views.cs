using System.Numerics;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.CameraManagement
{
    // Target textures of the cameras and conversions between the world, the screen, a camera's texture, the view
    // rectangle and the UI canvas.
    public partial class CameraManager
    {
        public void SetCameraRenderTarget(int cameraViewId, RenderTexture? targetTexture)
        {
            var camera = GetCamera(cameraViewId);
            if (camera is not null)
                camera.TargetTexture = targetTexture;
        }

        // The textures made here for cameras to draw into: those the scripts never released go as the game ends.
        readonly List<RenderTexture> m_MadeTargets = [];

        /// <summary>Makes a texture for the camera to draw into; a texture it had before is left to its owner.</summary>
        public RenderTexture? CreateTargetTexture(int cameraViewId, int width, int height)
        {
            var camera = GetCamera(cameraViewId);
            if (camera is null || width <= 0 || height <= 0)
                return null;
            var texture = new RenderTexture(width, height)
            {
                Name = $"CreateByCameraManager cameraViewId:{cameraViewId} {width} x {height}",
            };
            texture.Create();
            camera.TargetTexture = texture;
            m_MadeTargets.Add(texture);
            return texture;
        }

        public void ReleaseTargetTexture(int cameraViewId)
        {
            var camera = GetCamera(cameraViewId);
            if (camera is null || !EngineObject.IsAlive(camera.TargetTexture))
                return;
            camera.TargetTexture!.Release();
            m_MadeTargets.Remove(camera.TargetTexture);
            camera.TargetTexture = null;
        }

        void ReleaseMadeTargets()
        {
            foreach (var texture in m_MadeTargets)
            {
                if (!EngineObject.IsAlive(texture))
                    continue;
                texture.Release();
                EngineObject.Destroy(texture);
            }
            m_MadeTargets.Clear();
        }

        /// <summary>The source camera takes the destination's texture, so both draw into it; the destination is unchanged.</summary>
        public void SetSrcCameraRenderTextureToDestCamera(int srcCameraViewId, int destCameraViewId)
        {
            var src = GetCamera(srcCameraViewId);
            var dest = GetCamera(destCameraViewId);
            if (src is not null && dest is not null)
                src.TargetTexture = dest.TargetTexture;
        }

        /// <summary>The camera's high-dynamic-range switch: off, it draws into an 8-bit scene image.</summary>
        public void SetCameraAllowHDR(int cameraViewId, bool allow)
        {
            if (GetCamera(cameraViewId) is { } camera)
                camera.AllowHDR = allow;
        }

        [ScriptHidden]
        public RenderTexture? GetTargetTexture(int cameraViewId)
        {
            var t = GetCamera(cameraViewId)?.TargetTexture;
            return EngineObject.IsAlive(t) ? t : null;
        }

        /// <summary>The camera's texture; for the main camera the caller takes it over and the camera draws to the screen.</summary>
        [ScriptHidden]
        public RenderTexture? GetTargetTextureAcquire(int cameraViewId, out bool acquired)
        {
            acquired = false;
            var camera = GetCamera(cameraViewId);
            if (camera is null)
                return null;
            var texture = EngineObject.IsAlive(camera.TargetTexture) ? camera.TargetTexture : null;
            if (cameraViewId == m_MainCameraViewId)
            {
                camera.TargetTexture = null;
                acquired = true;
                // Taken over: its new owner gives it back.
                if (texture != null)
                    m_MadeTargets.Remove(texture);
            }
            return texture;
        }

        // ---- world to screen ----

        public Vector3 World2ScreenPoint(int cameraViewId, Vector3 worldPos)
        {
            var camera = GetCamera(cameraViewId);
            if (camera is null)
                return Vector3.Zero;
            var p = camera.WorldToScreenPoint(worldPos);
            p.Z = 0f;
            return AdapterUtils.ScreenRTToScreen(p);
        }

        public Vector3 MainCameraWorld2ScreenPoint(Vector3 worldPos) =>
            World2ScreenPoint(m_MainCameraViewId, worldPos);

        public Vector3 World2ViewPoint(int cameraViewId, Vector3 worldPos) =>
            AdapterUtils.ScreenToViewPoint(World2ScreenPoint(cameraViewId, worldPos));

        public Vector3 World2CanvasPoint(int cameraViewId, Vector3 worldPos, bool centerAsOrigin)
        {
            AdapterUtils.World2CanvasPoint(cameraViewId, worldPos, out var canvas, centerAsOrigin);
            return new Vector3(canvas.X, canvas.Y, 0f);
        }

        // ---- screen to world ----

        public Vector3 Screen2WorldPoint(int cameraViewId, Vector3 screenPos) =>
            GetCamera(cameraViewId)?.ScreenToWorldPoint(screenPos) ?? Vector3.Zero;

        public Vector3 MainCameraScreen2WorldPoint(Vector3 screenPos) =>
            Screen2WorldPoint(m_MainCameraViewId, screenPos);

        [ScriptHidden]
        public void GetCameraRayByRTPoint(
            int cameraViewId,
            Vector3 rtPoint,
            out Vector3 cameraRayOrigin,
            out Vector3 cameraRayDir
        )
        {
            cameraRayOrigin = cameraRayDir = Vector3.Zero;
            var camera = GetCamera(cameraViewId);
            if (camera is null)
                return;
            var ray = camera.ScreenPointToRay(rtPoint);
            cameraRayOrigin = ray.Origin;
            cameraRayDir = ray.Direction;
        }

        [ScriptHidden]
        public void GetMainCameraRayDirByRTPoint(
            Vector3 screenPoint,
            out Vector3 cameraRayOrigin,
            out Vector3 cameraRayDir
        ) =>
            GetCameraRayByRTPoint(
                m_MainCameraViewId,
                screenPoint,
                out cameraRayOrigin,
                out cameraRayDir
            );

        [ScriptHidden]
        public void GetCameraRayByScreenPoint(
            int cameraViewId,
            Vector3 screenPoint,
            out Vector3 cameraRayOrigin,
            out Vector3 cameraRayDir
        ) =>
            GetCameraRayByRTPoint(
                cameraViewId,
                AdapterUtils.ScreenPointToRTPoint(screenPoint, cameraViewId),
                out cameraRayOrigin,
                out cameraRayDir
            );

        /// <summary>Where the main camera's ray through a screen point meets the plane y = <paramref name="axisY"/>; zero for a level ray.</summary>
        public Vector3 ScreenPointToWorldPointOnXZ(Vector3 screenPoint, float axisY)
        {
            GetCameraRayByScreenPoint(
                m_MainCameraViewId,
                screenPoint,
                out var origin,
                out var direction
            );
            if (MathF.Abs(direction.Y) < 1e-6f)
                return Vector3.Zero;
            return origin + direction * ((axisY - origin.Y) / direction.Y);
        }

        /// <summary>Rounds each component to a number of decimals, half to even on the decimal value.</summary>
        public static void RoundVector3(ref Vector3 vec3, int decimals)
        {
            decimals = Math.Clamp(decimals, 0, 28);
            vec3 = new Vector3(
                Round(vec3.X, decimals),
                Round(vec3.Y, decimals),
                Round(vec3.Z, decimals)
            );
        }

        static float Round(float v, int decimals) =>
            float.IsFinite(v) && MathF.Abs(v) < 7.9e27f
                ? (float)Math.Round((decimal)v, decimals, MidpointRounding.ToEven)
                : v;
    }
}

namespace Game.CameraManagement
{
    public sealed partial class GameCameraManager
    {
        /// <summary>Like <see cref="CameraManager.World2ScreenPoint"/>, but a point behind the camera is mirrored in front first.</summary>
        public Vector3 World2InScreenPoint(int cameraViewId, Vector3 worldPos)
        {
            var camera = GetCamera(cameraViewId);
            if (camera is null)
                return Vector3.Zero;
            var forward = camera.Transform.Forward;
            float behind = Vector3.Dot(worldPos - camera.Transform.Position, forward);
            if (behind < 0f)
                worldPos -= forward * (2f * behind);
            return World2ScreenPoint(cameraViewId, worldPos);
        }

        public Vector3 GetMainCameraDir() =>
            VxMath.SafeNormalize(GetMainCamera()?.Transform.Forward ?? Vector3.Zero);

        /// <summary>The point <paramref name="distance"/> along the main camera's ray through the view's centre.</summary>
        public Vector3 GetAimPos(float distance)
        {
            GetMainCameraViewCentreRay(out _, out var direction);
            return MainCameraScreen2WorldPoint(ViewCentreRTPoint()) + direction * distance;
        }

        public Vector3 GetAimPointRaycastDir()
        {
            GetMainCameraViewCentreRay(out _, out var direction);
            return direction;
        }

        // The centre of the main camera's view in the pixels its rays take: the middle of its texture when it draws
        // into one, else the middle of the screen. Taking the screen's centre as a texture pixel would aim off
        // centre whenever the texture is smaller than the screen.
        Vector3 ViewCentreRTPoint()
        {
            var camera = GetMainCamera();
            if (camera is null)
                return Vector3.Zero;
            var r = camera.PixelRect;
            return new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f);
        }

        /// <summary>The main camera's ray through the centre of its view.</summary>
        internal void GetMainCameraViewCentreRay(out Vector3 origin, out Vector3 direction) =>
            GetCameraRayByRTPoint(
                m_MainCameraViewId,
                ViewCentreRTPoint(),
                out origin,
                out direction
            );

        // ---- visibility ----

        public bool IsTargetPosInView(Vector3 worldPos, bool ignoreDis, bool containFoot)
        {
            var camera = GetMainCamera();
            if (camera is null)
                return true;
            var d = VxMath.SafeNormalize(worldPos - camera.Transform.Position);
            if (Vector3.Dot(camera.Transform.Forward, d) > 0f)
            {
                AdapterUtils.World2CanvasPoint(m_MainCameraViewId, worldPos, out var canvas, false);
                if (
                    canvas.X > 0f
                    && canvas.X < AdapterUtils.UICanvasWidth
                    && canvas.Y > 0f
                    && canvas.Y < AdapterUtils.UICanvasHeight
                )
                    return true;
            }
            return containFoot
                && IsTargetPosInView(worldPos + new Vector3(0f, 1f, 0f), ignoreDis, false);
        }

        public bool IsVoInView(int viewId, bool ignoreDis)
        {
            var vo = ViewObjectManager.Instance.GetViewObject(viewId);
            return vo is not null && IsTargetPosInView(vo.GetPosition(), ignoreDis, true);
        }

        public bool IsInView(float x, float y, float z, bool ignoreDis) =>
            IsTargetPosInView(new Vector3(x, y, z), ignoreDis, true);
    }
}
