using System.Numerics;
using Game.ComponentManagement;
using ViDizurevoz;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>A photo request of the main camera, from the call to the saved file.</summary>
public struct MainCameraTakePhotoParam
{
    internal int takePhotoRequestType;
    internal bool isTakingPhoto;
    internal int animDirtyFrame;
    internal int renderDirtyFrame;
    internal Vector3 camFrom;
    internal Vector3 camTo;
    internal int animHash;
    internal LuaFunction? callback;
    internal Action<string>? csCallback;
    internal bool keepOnCamera;
    internal bool isOnCamera;
    internal RenderTexture? renderTexture;
    internal int width;
    internal int height;
    internal int saveRetryCount;
}

// Photos of the main camera: it moves to a pose, waits a few frames for its animation, renders into a texture,
// and the centre of the picture is saved as a 1920 x 1080 snapshot or a 128 x 128 headshot.
public sealed partial class GameCameraManager
{
    public const string MAIN_CAMERA_TAKE_PHOTO_NAME = "/snapshot.jpg";
    public const string PLAYER_HEADSHOT_NAME = "/headshot.png";
    public const int MAIN_CAMERA_TAKE_PHOTO_ANIM_DELAY = 2;
    public const int MAIN_CAMERA_TAKE_PHOTO_RENDER_DELAY = 5;
    public const int MAIN_CAMERA_TAKE_PHOTO_SAVE_TIMEOUT = 5;
    public const int MAIN_CAMERA_TARGET_W = 1920;
    public const int MAIN_CAMERA_TARGET_H = 1080;
    public const int FULLSCREEN_TYPE = 1;
    public const int HEADSHOT_TYPE = 2;
    private const string PhotoModule = "GameCameraManager";

    /// <summary>Where the headshot's PNG goes besides its file; the remote texture store installs it.</summary>
    [ScriptHidden]
    [Hook]
    public static Action<byte[]>? SavePlayerHeadShotBytes;

    private string? m_MainCameraTakePhotoPath;
    private string? m_HeadShotTakePhotoPath;
    private MainCameraTakePhotoParam m_TakePhotoParam;
    private readonly List<Action> m_RegistBackGroundImageList = new();
    private Action<Camera>? m_OnPhotoFinish;

    // The photo texture and the snapshot's buffers are kept from one photo to the next.
    private RenderTexture? m_PhotoTarget;
    private readonly SnapshotWriter m_Snapshot = new();

    private static int PhotoFrame => (int)Clock.FrameCount;

    /// <summary>The snapshot's writer, whose read-back buffer every full-screen photo reuses.</summary>
    internal SnapshotWriter Snapshot => m_Snapshot;

    private Action<int, int>? m_OnScreenResized;

    // The read-back buffer of a photo of this screen (8 MB at 1920 x 1080) is made with the main camera, while the
    // world loads, and again when the screen changes size, not in the frame of a player's first photo; every photo
    // after reuses it as before.
    private void PrepareSnapshot()
    {
        if (m_OnScreenResized is null)
        {
            m_OnScreenResized = (width, height) =>
            {
                if (GetMainCamera() is null)
                    return;
                var (w, h) = PhotoSize(width, height);
                m_Snapshot.Pixels(w, h);
            };
            Device.ScreenResized += m_OnScreenResized;
        }
        var (w, h) = PhotoSize(Device.ScreenWidth, Device.ScreenHeight);
        m_Snapshot.Pixels(w, h);
    }

    /// <summary>The file the snapshot is written to.</summary>
    public string MainCameraTakePhotoPath =>
        m_MainCameraTakePhotoPath ??= CacheFolder() + MAIN_CAMERA_TAKE_PHOTO_NAME;

    /// <summary>The file the headshot is written to.</summary>
    public string HeadShotTakePhotoPath =>
        m_HeadShotTakePhotoPath ??= CacheFolder() + PLAYER_HEADSHOT_NAME;

    /// <summary>Whether a photo request is under way.</summary>
    public bool IsTakingPhoto => m_TakePhotoParam.isTakingPhoto;

    private static string CacheFolder()
    {
        var folder = Path.Combine(App.PersistentDataPath, "cache");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Takes a photo from <paramref name="camFrom"/> looking at <paramref name="camTo"/>: type 1 saves the
    /// snapshot, type 2 a headshot of <paramref name="width"/> by <paramref name="height"/>; the callback gets the
    /// file's path. Ignored while a photo is under way.
    /// </summary>
    public void MainCameraTakePhotoDelay(
        Vector3 camFrom,
        Vector3 camTo,
        int animHash,
        LuaFunction? callback,
        bool keepOnCamera,
        int takePhotoRequestType,
        int width,
        int height
    ) =>
        RealMainCameraTakePhotoDelay(
            camFrom,
            camTo,
            animHash,
            callback,
            null,
            keepOnCamera,
            takePhotoRequestType,
            width,
            height
        );

    [ScriptHidden]
    public void MainCameraTakePhotoDelay(
        Vector3 camFrom,
        Vector3 camTo,
        int animHash,
        Action<string>? callback,
        bool keepOnCamera,
        int takePhotoRequestType,
        int width,
        int height
    ) =>
        RealMainCameraTakePhotoDelay(
            camFrom,
            camTo,
            animHash,
            null,
            callback,
            keepOnCamera,
            takePhotoRequestType,
            width,
            height
        );

    private void RealMainCameraTakePhotoDelay(
        Vector3 camFrom,
        Vector3 camTo,
        int animHash,
        LuaFunction? callback,
        Action<string>? csCallback,
        bool keepOnCamera,
        int takePhotoRequestType,
        int width,
        int height
    )
    {
        ref var p = ref m_TakePhotoParam;
        if (p.isTakingPhoto)
            return;
        if (!float.IsFinite(camFrom.X + camFrom.Y + camFrom.Z + camTo.X + camTo.Y + camTo.Z))
        {
            VxLog.Error(
                PhotoModule,
                "MainCameraTakePhotoDelay: the camera's pose is not a finite point; no photo",
                false
            );
            return;
        }
        p.camFrom = camFrom;
        p.camTo = camTo;
        p.animHash = animHash;
        p.callback = callback;
        p.csCallback = csCallback;
        p.takePhotoRequestType = takePhotoRequestType;
        p.width = width;
        p.height = height;
        p.isTakingPhoto = true;
        p.keepOnCamera = keepOnCamera;
        int f = PhotoFrame;
        p.animDirtyFrame = f + MAIN_CAMERA_TAKE_PHOTO_ANIM_DELAY;
        p.renderDirtyFrame =
            f
            + MAIN_CAMERA_TAKE_PHOTO_ANIM_DELAY
            + (takePhotoRequestType == FULLSCREEN_TYPE ? MAIN_CAMERA_TAKE_PHOTO_RENDER_DELAY : 0);
        ReleasePhotoTexture(ref p.renderTexture);
        GameComponentManager.Instance.AniSetBool(GetMainCameraViewId(), animHash, true);
    }

    // The photo part of the manager's update.
    private void UpdatePhoto()
    {
        ref var p = ref m_TakePhotoParam;
        if (p.isTakingPhoto && p.animDirtyFrame != 0 && PhotoFrame >= p.animDirtyFrame)
            MainCameraTakePhoto();
        if (p.renderTexture is not null)
            MainCameraPhotoSave();
    }

    // Off for the headshot through the camera's post-process layer (added for it when the camera had none), back
    // on after.
    private void SetHeadshotPostProcessing(Camera camera, bool on)
    {
        var layer = camera.SceneObject.GetComponent<PostProcessLayer>();
        if (layer is null)
        {
            if (on)
                return;
            layer = camera.SceneObject.AddComponent<PostProcessLayer>();
            m_HeadshotAddedLayer = true;
        }
        if (on && m_HeadshotAddedLayer)
        {
            VxEngine.EngineObject.Destroy(layer);
            m_HeadshotAddedLayer = false;
            return;
        }
        layer.Enabled = on;
    }

    private bool m_HeadshotAddedLayer;

    [ScriptHidden]
    public void MainCameraTakePhoto()
    {
        ref var p = ref m_TakePhotoParam;
        p.animDirtyFrame = 0;
        var camera = GetMainCamera();
        if (camera is null)
        {
            VxLog.Error(
                PhotoModule,
                string.Format("No <Camera> component found, {0}", GetMainCameraViewId()),
                false
            );
            // Ended here: a request left busy would refuse every later photo until a reset.
            EndPhotoRequest();
            return;
        }
        if (p.takePhotoRequestType == HEADSHOT_TYPE)
        {
            camera.Enabled = true;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.ClearColor = new Color(0f, 0f, 0f, 0f);
            // A disabled post-process layer reads no volume.
            SetHeadshotPostProcessing(camera, false);
            camera.AllowHDR = false;
        }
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
        var texture = PhotoTarget(w, h);
        texture.Create();
        if (!texture.IsCreated)
        {
            EngineObject.Destroy(texture);
            EndPhotoRequest();
            return;
        }
        camera.TargetTexture = texture;
        m_OnPhotoFinish ??= OnMainCameraTakePhotoFinish;
        RenderPipeline.EndCamera += m_OnPhotoFinish;
    }

    [ScriptHidden]
    public void OnMainCameraTakePhotoFinish(Camera camera)
    {
        ref var p = ref m_TakePhotoParam;
        var main = GetMainCamera();
        if (
            main is null
            || !ReferenceEquals(camera, main)
            || p.renderDirtyFrame == 0
            || PhotoFrame < p.renderDirtyFrame
        )
            return;
        RenderPipeline.EndCamera -= m_OnPhotoFinish;
        p.renderDirtyFrame = 0;
        GameComponentManager.Instance.AniSetBool(GetMainCameraViewId(), p.animHash, false);
        p.isTakingPhoto = false;
        if (EngineObject.IsAlive(main.TargetTexture))
        {
            if (p.keepOnCamera)
            {
                p.isOnCamera = true;
                main.Enabled = false;
            }
            else
            {
                p.renderTexture = main.TargetTexture;
                p.isTakingPhoto = true;
                p.saveRetryCount = 0;
                main.TargetTexture = null;
                // Saved before the callbacks hear the path, so the file is there when they read it.
                MainCameraPhotoSave();
            }
        }
        if (p.takePhotoRequestType == HEADSHOT_TYPE)
        {
            main.ClearFlags = CameraClearFlags.Skybox;
            SetHeadshotPostProcessing(main, true);
            main.AllowHDR = true;
        }
        string path =
            p.takePhotoRequestType == HEADSHOT_TYPE
                ? HeadShotTakePhotoPath
                : MainCameraTakePhotoPath;
        var cs = p.csCallback;
        var lua = p.callback;
        p.csCallback = null;
        p.callback = null;
        cs?.Invoke(path);
        if (lua is not null)
        {
            lua.Call(path);
            lua.Dispose();
        }
    }

    /// <summary>Crops the centre of the rendered picture and writes the snapshot or the headshot.</summary>
    [ScriptHidden]
    public void MainCameraPhotoSave()
    {
        ref var p = ref m_TakePhotoParam;
        var source = p.renderTexture;
        p.saveRetryCount++;
        if (
            source is not null
            && EngineObject.IsAlive(source)
            && m_Snapshot.Read(source) is { } pixels
        )
        {
            int w = source.Width;
            int h = source.Height;
            var (x, y, cw, ch) = CropRect(w, h, p.takePhotoRequestType, p.width, p.height);
            // Written whatever the first pixel holds: a dark corner is a real picture, not one unfinished.
            if (p.takePhotoRequestType == HEADSHOT_TYPE)
            {
                var read = new Texture2D(cw, ch, "MainCameraPhotoSave");
                var rgba = new byte[cw * ch * 4];
                for (int row = 0; row < ch; row++)
                    pixels
                        .AsSpan(((y + row) * w + x) * 4, cw * 4)
                        .CopyTo(rgba.AsSpan(row * cw * 4));
                read.SetPixels(rgba);
                var thumb = GetTexThumb(read, 128, 128);
                var png = PngCodec.Encode(128, 128, thumb.GetPixels());
                SavePlayerHeadShotBytes?.Invoke(png);
                WriteBeside(HeadShotTakePhotoPath, png);
                EngineObject.Destroy(thumb);
                EngineObject.Destroy(read);
            }
            else
            {
                // Encoded from the read-back pixels themselves: the snapshot is the size of the screen's picture.
                m_Snapshot.Write(MainCameraTakePhotoPath, pixels, w, x, y, cw, ch);
            }
        }
        else if (
            p.saveRetryCount <= MAIN_CAMERA_TAKE_PHOTO_SAVE_TIMEOUT
            && source is not null
            && EngineObject.IsAlive(source)
        )
        {
            // Nothing to read yet (no drawing device this frame): the next frame tries again.
            return;
        }
        p.isTakingPhoto = false;
        ReleasePhotoTexture(ref p.renderTexture);
    }

    /// <summary>The crop of a <paramref name="w"/> by <paramref name="h"/> picture, kept inside it.</summary>
    public static (int X, int Y, int Width, int Height) CropRect(
        int w,
        int h,
        int type,
        int width,
        int height
    )
    {
        if (type == HEADSHOT_TYPE)
        {
            int cw = Math.Clamp(width, 1, w);
            int ch = Math.Clamp(height, 1, h);
            return ((w - cw) / 2, (h - ch) / 2, cw, ch);
        }
        if ((long)h * MAIN_CAMERA_TARGET_W < (long)w * MAIN_CAMERA_TARGET_H)
        {
            int cw = Math.Clamp(h * MAIN_CAMERA_TARGET_W / MAIN_CAMERA_TARGET_H, 1, w);
            return ((w - cw) / 2, 0, cw, h);
        }
        if ((long)w * MAIN_CAMERA_TARGET_H < (long)h * MAIN_CAMERA_TARGET_W)
        {
            int ch = Math.Clamp(w * MAIN_CAMERA_TARGET_H / MAIN_CAMERA_TARGET_W, 1, h);
            return (0, (h - ch) / 2, w, ch);
        }
        return (0, 0, w, h);
    }

    /// <summary>The photo texture's size: covering 1920 x 1080 with the screen's aspect.</summary>
    public static (int Width, int Height) PhotoSize(int screenWidth, int screenHeight)
    {
        screenWidth = Math.Max(screenWidth, 1);
        screenHeight = Math.Max(screenHeight, 1);
        if ((long)screenHeight * MAIN_CAMERA_TARGET_W < (long)screenWidth * MAIN_CAMERA_TARGET_H)
            return (screenWidth * MAIN_CAMERA_TARGET_H / screenHeight, MAIN_CAMERA_TARGET_H);
        if ((long)screenWidth * MAIN_CAMERA_TARGET_H < (long)screenHeight * MAIN_CAMERA_TARGET_W)
            return (MAIN_CAMERA_TARGET_W, screenHeight * MAIN_CAMERA_TARGET_W / screenWidth);
        return (MAIN_CAMERA_TARGET_W, MAIN_CAMERA_TARGET_H);
    }

    /// <summary>The size limited by the screen for a requested height: the height within 1..screen height, the screen's aspect.</summary>
    public static (int Width, int Height) ScreenLimitedSize(
        int height,
        int screenWidth,
        int screenHeight
    )
    {
        int h = Math.Clamp(height, 1, Math.Max(screenHeight, 1));
        return ((int)((float)h / Math.Max(screenHeight, 1) * screenWidth), h);
    }

    /// <summary>A new <paramref name="width"/> by <paramref name="height"/> texture sampled bilinearly from <paramref name="texture"/>.</summary>
    public static Texture2D GetTexThumb(Texture2D texture, int width, int height)
    {
        var src = texture.GetPixels();
        int sw = texture.Width;
        int sh = texture.Height;
        var dst = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (float)x / width * (sw - 1);
            float v = (float)y / height * (sh - 1);
            int x0 = (int)u;
            int y0 = (int)v;
            int x1 = Math.Min(x0 + 1, sw - 1);
            int y1 = Math.Min(y0 + 1, sh - 1);
            float fx = u - x0;
            float fy = v - y0;
            for (int c = 0; c < 4; c++)
            {
                float a = src[(y0 * sw + x0) * 4 + c] * (1 - fx) + src[(y0 * sw + x1) * 4 + c] * fx;
                float b = src[(y1 * sw + x0) * 4 + c] * (1 - fx) + src[(y1 * sw + x1) * 4 + c] * fx;
                dst[(y * width + x) * 4 + c] = (byte)MathF.Round(a * (1 - fy) + b * fy);
            }
        }
        var thumb = new Texture2D(width, height, texture.Name + " thumb");
        thumb.SetPixels(dst);
        return thumb;
    }

    /// <summary>Ends a picture kept on the camera: the camera draws to the screen again.</summary>
    public void MainCameraTakePhotoRelease()
    {
        ref var p = ref m_TakePhotoParam;
        if (!p.isOnCamera)
            return;
        p.isOnCamera = false;
        if (GetMainCamera() is { } camera && EngineObject.IsAlive(camera.TargetTexture))
        {
            var texture = camera.TargetTexture!;
            camera.TargetTexture = null;
            if (texture.IsCreated)
                texture.Release();
            camera.Enabled = true;
        }
    }

    /// <summary>The size of a camera's target texture, or of the screen when it draws there; zero without a camera.</summary>
    public Vector3 GetRenderTextureSize(int cameraViewId)
    {
        if (GetCamera(cameraViewId) is not { } camera)
            return Vector3.Zero;
        return EngineObject.IsAlive(camera.TargetTexture)
            ? new Vector3(camera.TargetTexture!.Width, camera.TargetTexture.Height, 0f)
            : new Vector3(Device.ScreenWidth, Device.ScreenHeight, 0f);
    }

    /// <summary>Adds a callback for the next time a background image is set or cleared.</summary>
    public void RegistBackGroundFinish(Action callback) =>
        m_RegistBackGroundImageList.Add(callback);

    /// <summary>Runs every registered callback once, in order; callbacks added meanwhile are dropped.</summary>
    public void ReleaseRegistBGList()
    {
        int n = m_RegistBackGroundImageList.Count;
        for (int i = 0; i < n && i < m_RegistBackGroundImageList.Count; i++)
            m_RegistBackGroundImageList[i]();
        m_RegistBackGroundImageList.Clear();
    }

    // The reset's share of the photo: a kept picture ends, callbacks are dropped, the request is over.
    private void ResetPhoto()
    {
        MainCameraTakePhotoRelease();
        if (m_OnPhotoFinish is not null)
            RenderPipeline.EndCamera -= m_OnPhotoFinish;
        EndPhotoRequest();
        m_RegistBackGroundImageList.Clear();
        if (m_OnScreenResized is not null)
        {
            Device.ScreenResized -= m_OnScreenResized;
            m_OnScreenResized = null;
        }
    }

    private void EndPhotoRequest()
    {
        ref var p = ref m_TakePhotoParam;
        p.callback?.Dispose();
        p.callback = null;
        p.csCallback = null;
        p.isTakingPhoto = false;
        p.animDirtyFrame = p.renderDirtyFrame = 0;
        ReleasePhotoTexture(ref p.renderTexture);
    }

    // The photo texture of this size, kept from the last photo when it is still there.
    private RenderTexture PhotoTarget(int w, int h)
    {
        if (
            EngineObject.IsAlive(m_PhotoTarget)
            && m_PhotoTarget!.Width == w
            && m_PhotoTarget.Height == h
        )
            return m_PhotoTarget;
        if (EngineObject.IsAlive(m_PhotoTarget))
            EngineObject.Destroy(m_PhotoTarget!);
        return m_PhotoTarget = new RenderTexture(w, h) { Name = $"MainCameraTakePhoto {w} x {h}" };
    }

    // Drops a texture the photo saved or left; the kept photo texture stays for the next photo.
    private void ReleasePhotoTexture(ref RenderTexture? texture)
    {
        if (ReferenceEquals(texture, m_PhotoTarget))
            texture = null;
        else
            ReleaseRenderTexture(ref texture);
    }

    private static void ReleaseRenderTexture(ref RenderTexture? texture)
    {
        if (texture is not null && EngineObject.IsAlive(texture))
            EngineObject.Destroy(texture);
        texture = null;
    }

    // Written beside the old file and renamed over it, so a reader never sees half a picture.
    private static void WriteBeside(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
    }
}
