using System.Numerics;
using Game.ComponentManagement;
using ViDizurevoz;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>The steps of a pause-and-take-shot run.</summary>
public enum PhotoStep
{
    Start = 1,
    BackGround = 2,
    ForeGround = 3,
    Finish = 4,
}

/// <summary>A pause-and-take-shot run: the frozen background, the pose of the foreground and who hears the end.</summary>
public struct PhotoParams
{
    internal bool working;
    internal PhotoStep step;
    internal Vector3 camFrom;
    internal Vector3 camTo;
    internal int animHash;
    internal LuaFunction? callback;
    internal BackgroundImagePass? renderPass;
    internal int animDirtyFrame;
    internal int renderDirtyFrame;
    internal RenderTexture? photoTexture;
}

// What the main camera saw, frozen as the background of the cameras the background-image feature serves: a pause
// (the main camera off until resumed), a one-shot picture that the main camera keeps drawing over, and a
// pause-and-take-shot run that renders a foreground over the frozen frame.
public sealed partial class GameCameraManager
{
    public const string BACKGROUND_IMAGE_FEATURE_NAME = "BackgroundImage";

    private PhotoParams m_PhotoParams;
    private int m_CameraRenderDirty;
    private BackgroundImagePass? m_CurBackGroundImagePass;
    private Action<Camera>? m_OnPause;
    private Action<Camera>? m_OnTakeShot;
    private Action<Camera>? m_OnPauseRendered;

    /// <summary>Whether a pause-and-take-shot run is under way, and its step.</summary>
    [ScriptHidden]
    public (bool Working, PhotoStep Step) ShotRun => (m_PhotoParams.working, m_PhotoParams.step);

    // The renderer that serves the UI's cameras (the settings' index; the default renderer when there is no such
    // renderer) or the default one, with the background-image feature, added when missing.
    private static BackgroundImageFeature BackgroundFeature(bool uiRenderer)
    {
        var asset = RenderPipeline.Asset;
        var renderer =
            (uiRenderer ? asset.RendererAt(GameSettings.Instance.UIRenderDataIndex) : null)
            ?? asset.RendererAt(asset.DefaultRendererIndex)
            ?? asset.Renderers[0];
        return BackgroundImageFeature.Install(renderer, BACKGROUND_IMAGE_FEATURE_NAME);
    }

    // Off, with the picture it showed given back.
    private static void ClearFeature(BackgroundImageFeature feature, BackgroundImagePass? pass)
    {
        feature.SetActive(false);
        if (pass is null)
            return;
        var texture = pass.GetRenderTexture();
        pass.SetTexture((Texture2D?)null);
        if (texture is not null)
        {
            texture.Release();
            EngineObject.Destroy(texture);
        }
    }

    private bool MainCameraMissing(out Camera camera)
    {
        camera = GetMainCamera()!;
        if (camera is not null)
            return false;
        VxLog.Error(
            PhotoModule,
            string.Format("No <Camera> component found, {0}", GetMainCameraViewId()),
            false
        );
        return true;
    }

    private static RenderTexture? NewTexture(int width, int height, string name)
    {
        var texture = new RenderTexture(width, height)
        {
            Name = string.Format(name, width, height),
        };
        texture.Create();
        if (texture.IsCreated)
            return texture;
        // Without device memory the camera goes on drawing to its previous target.
        EngineObject.Destroy(texture);
        return null;
    }

    // ---- Pause and resume ----

    /// <summary>Freezes what the main camera sees as the background image and switches the camera off until resumed.</summary>
    public void PauseMainCamera(int screenLimitHeight)
    {
        if (MainCameraMissing(out var camera))
            return;
        camera.Enabled = true;
        var feature = BackgroundFeature(uiRenderer: true);
        feature.SetActive(true);
        var pass = feature.GetInstance();
        var (w, h) = ScreenLimitedSize(screenLimitHeight, Device.ScreenWidth, Device.ScreenHeight);
        var texture = NewTexture(w, h, "PauseMainCamera RT {0} x {1}");
        if (texture is not null)
        {
            camera.TargetTexture = texture;
            pass.SetTexture(texture);
        }
        m_CurBackGroundImagePass = pass;
        ReleaseRegistBGList();
        m_OnPauseRendered ??= PauseMainCameraRendered;
        RenderPipeline.EndCamera += m_OnPauseRendered;
    }

    [ScriptHidden]
    public void PauseMainCameraRendered(Camera camera)
    {
        if (MainCameraMissing(out var main) || !ReferenceEquals(camera, main))
            return;
        // The frame just drawn stays in the pass's texture.
        main.Enabled = false;
        main.TargetTexture = null;
        RenderPipeline.EndCamera -= m_OnPauseRendered;
    }

    /// <summary>Drops the frozen frame and switches the main camera on again.</summary>
    public void ResumeMainCamera()
    {
        if (MainCameraMissing(out var camera))
            return;
        ClearFeature(BackgroundFeature(uiRenderer: true), m_CurBackGroundImagePass);
        m_CurBackGroundImagePass = null;
        ReleaseRegistBGList();
        camera.Enabled = true;
    }

    // ---- One shot ----

    /// <summary>Renders the main camera once into a texture that becomes the background image from the next frame.</summary>
    public void TakeOneShotToBackgroundImage(int screenLimitHeight)
    {
        if (MainCameraMissing(out var camera))
            return;
        var (w, h) = ScreenLimitedSize(screenLimitHeight, Device.ScreenWidth, Device.ScreenHeight);
        var texture = NewTexture(w, h, "BackgroundImage {0} x {1}");
        if (texture is null)
            return;
        camera.TargetTexture = texture;
        camera.Render();
        m_CameraRenderDirty = PhotoFrame;
    }

    [ScriptHidden]
    public void OnTakeOneShotFinish()
    {
        var camera = GetMainCamera();
        if (camera is null || !EngineObject.IsAlive(camera.TargetTexture))
            return;
        // The camera goes on drawing over the picture: nothing of it is cleared.
        camera.ClearFlags = CameraClearFlags.Nothing;
        var texture = camera.TargetTexture!;
        camera.TargetTexture = null;
        var feature = BackgroundFeature(uiRenderer: false);
        feature.SetActive(true);
        var pass = feature.GetInstance();
        pass.SetTexture(texture);
        m_CurBackGroundImagePass = pass;
        ReleaseRegistBGList();
    }

    /// <summary>Drops the background image and lets the main camera clear to the sky again.</summary>
    public void ClearBackgroundImage()
    {
        ClearFeature(BackgroundFeature(uiRenderer: false), m_CurBackGroundImagePass);
        m_CurBackGroundImagePass = null;
        ReleaseRegistBGList();
        if (!MainCameraMissing(out var camera))
            camera.ClearFlags = CameraClearFlags.Skybox;
    }

    /// <summary>The background image shown now, or none.</summary>
    public Texture2D? GetBackGroundTexture() => m_CurBackGroundImagePass?.GetTexture();

    // ---- Pause and take shot ----

    /// <summary>
    /// Freezes the scene as the background, then renders a foreground from <paramref name="from"/> looking at
    /// <paramref name="to"/> and stops the camera; the callback hears true. Undone by <see cref="MainCameraCancelPauseAndTakeShot"/>.
    /// </summary>
    public void MainCameraPauseAndTakeShot(
        Vector3 from,
        Vector3 to,
        int animHash,
        LuaFunction? callback,
        int height
    )
    {
        ref var p = ref m_PhotoParams;
        var camera = GetMainCamera();
        if (p.working || camera is null)
            return;
        if (!float.IsFinite(from.X + from.Y + from.Z + to.X + to.Y + to.Z))
        {
            VxLog.Error(
                PhotoModule,
                "MainCameraPauseAndTakeShot: the camera's pose is not a finite point; no shot",
                false
            );
            return;
        }
        var feature = BackgroundFeature(uiRenderer: true);
        feature.SetActive(true);
        var pass = feature.GetInstance();
        camera.Enabled = true;
        p.working = true;
        p.step = PhotoStep.Start;
        p.camFrom = from;
        p.camTo = to;
        p.animHash = animHash;
        p.callback = callback;
        var (w, h) = ScreenLimitedSize(height, Device.ScreenWidth, Device.ScreenHeight);
        var texture = NewTexture(w, h, "MainCameraPauseAndTakeShot BG {0} x {1}");
        if (texture is not null)
        {
            camera.TargetTexture = texture;
            pass.SetTexture(texture);
        }
        p.renderPass = pass;
        m_OnPause ??= MainCameraOnPause;
        RenderPipeline.EndCamera += m_OnPause;
    }

    [ScriptHidden]
    public void MainCameraOnPause(Camera camera)
    {
        ref var p = ref m_PhotoParams;
        if (!p.working)
            return;
        var main = GetMainCamera();
        if (main is null)
        {
            MainCameraCancelPauseAndTakeShot();
            return;
        }
        if (!ReferenceEquals(camera, main))
            return;
        p.step = PhotoStep.BackGround;
        // The captured frame stays in the pass as the background.
        main.TargetTexture = null;
        RenderPipeline.EndCamera -= m_OnPause;
        int f = PhotoFrame;
        p.animDirtyFrame = f + MAIN_CAMERA_TAKE_PHOTO_ANIM_DELAY;
        p.renderDirtyFrame =
            f + MAIN_CAMERA_TAKE_PHOTO_ANIM_DELAY + MAIN_CAMERA_TAKE_PHOTO_RENDER_DELAY;
        GameComponentManager.Instance.AniSetBool(GetMainCameraViewId(), p.animHash, true);
    }

    /// <summary>The foreground step: the camera moves to the shot's pose and renders into a texture of its own.</summary>
    [ScriptHidden]
    public void MainCameraPauseAndTakeShot()
    {
        ref var p = ref m_PhotoParams;
        if (!p.working)
            return;
        var camera = GetMainCamera();
        if (camera is null)
        {
            MainCameraCancelPauseAndTakeShot();
            return;
        }
        p.step = PhotoStep.ForeGround;
        int id = GetMainCameraViewId();
        SetPositionForFree(id, p.camFrom, 0);
        SetRotateForFree(
            id,
            VxMath.QuaternionToEuler(
                VxMath.LookRotation(p.camTo - p.camFrom, new Vector3(0f, 1f, 0f))
            ),
            0
        );
        var (w, h) = PhotoSize(Device.ScreenWidth, Device.ScreenHeight);
        var texture = NewTexture(w, h, "MainCameraPauseAndTakeShot FG {0} x {1}");
        if (texture is not null)
            camera.TargetTexture = texture;
        p.photoTexture = texture;
        m_OnTakeShot ??= MainCameraOnTakeShot;
        RenderPipeline.EndCamera += m_OnTakeShot;
    }

    [ScriptHidden]
    public void MainCameraOnTakeShot(Camera camera)
    {
        ref var p = ref m_PhotoParams;
        if (!p.working)
            return;
        var main = GetMainCamera();
        if (main is null)
        {
            MainCameraCancelPauseAndTakeShot();
            return;
        }
        if (!ReferenceEquals(camera, main) || PhotoFrame < p.renderDirtyFrame)
            return;
        p.step = PhotoStep.Finish;
        RenderPipeline.EndCamera -= m_OnTakeShot;
        // The foreground stays in the camera's target texture.
        main.Enabled = false;
        p.photoTexture = null;
        GameComponentManager.Instance.AniSetBool(GetMainCameraViewId(), p.animHash, false);
        var lua = p.callback;
        p.callback = null;
        if (lua is not null)
        {
            lua.Call(true);
            lua.Dispose();
        }
    }

    /// <summary>Ends a pause-and-take-shot run at any step: the camera draws again and the callback hears false if it has not heard yet.</summary>
    public void MainCameraCancelPauseAndTakeShot()
    {
        ref var p = ref m_PhotoParams;
        if (!p.working)
            return;
        var camera = GetMainCamera();
        switch (p.step)
        {
            case PhotoStep.Start:
                if (camera is not null)
                {
                    camera.TargetTexture = null;
                    camera.Enabled = true;
                }
                RenderPipeline.EndCamera -= m_OnPause;
                MainCameraPauseShotClearFeature();
                MainCameraPauseShotClearCallback();
                break;
            case PhotoStep.BackGround:
                CancelFromBackground();
                break;
            case PhotoStep.ForeGround:
                RenderPipeline.EndCamera -= m_OnTakeShot;
                if (camera is not null)
                {
                    camera.TargetTexture = null;
                    camera.Enabled = true;
                }
                ReleaseRenderTexture(ref p.photoTexture);
                CancelFromBackground();
                break;
            case PhotoStep.Finish:
                if (camera is not null)
                {
                    var target = camera.TargetTexture;
                    camera.TargetTexture = null;
                    ReleaseRenderTexture(ref target);
                    camera.Enabled = true;
                }
                MainCameraPauseShotClearFeature();
                break;
        }
        p.working = false;
    }

    private void CancelFromBackground()
    {
        GameComponentManager.Instance.AniSetBool(
            GetMainCameraViewId(),
            m_PhotoParams.animHash,
            false
        );
        MainCameraPauseShotClearFeature();
        MainCameraPauseShotClearCallback();
    }

    [ScriptHidden]
    public void MainCameraPauseShotClearFeature()
    {
        ClearFeature(BackgroundFeature(uiRenderer: true), m_PhotoParams.renderPass);
        m_PhotoParams.renderPass = null;
    }

    [ScriptHidden]
    public void MainCameraPauseShotClearCallback()
    {
        var lua = m_PhotoParams.callback;
        m_PhotoParams.callback = null;
        if (lua is not null)
        {
            lua.Call(false);
            lua.Dispose();
        }
    }

    // The background part of the manager's update: a one-shot picture is handed over a frame after its render,
    // and a shot run's foreground starts once the animation had its frames.
    private void UpdateBackground()
    {
        if (m_CameraRenderDirty > 0 && m_CameraRenderDirty < PhotoFrame)
        {
            m_CameraRenderDirty = 0;
            OnTakeOneShotFinish();
        }
        ref var p = ref m_PhotoParams;
        if (p.working && p.step == PhotoStep.BackGround && PhotoFrame >= p.animDirtyFrame)
            MainCameraPauseAndTakeShot();
    }

    // The reset's share: a shot run is cancelled (its callback hears false).
    private void ResetBackground()
    {
        MainCameraCancelPauseAndTakeShot();
        m_CameraRenderDirty = 0;
    }
}
