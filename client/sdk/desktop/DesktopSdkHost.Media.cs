using ViDizurevoz.Sdk;
using VxEngine;
using WyvlinkLib;

namespace ZtSDK.Desktop;

// The native side's share, web view, permissions and image store on the desktop. Shares have no apps to go to here: an image
// shared through the panel, or saved, is copied into the data folder's "saved-images"; every other share is
// refused as the phone refuses a target that is not installed. The SDK's web view window is an in-game page
// that really fetches its address. Uploaded images are kept in "sdk-host/images" and fetched back by their id.
public sealed partial class DesktopSdkHost
{
    // The share module's numbers: the panel, the image saver and the channel name each target answers with.
    private const int ShareToPanel = 0;
    private const int ShareToImageSaver = 18;
    private const int ShareContentImage = 1;

    private static readonly Dictionary<int, string> s_ShareChannels = new()
    {
        [7] = "FACEBOOK",
        [8] = "MESSENGER",
        [9] = "INSTAGRAM",
        [10] = "WHATSAPP",
        [11] = "LINE",
        [12] = "KAKAO",
        [13] = "FLICKA",
        [14] = "TWITTER",
        [17] = "VK",
        [18] = "IMAGE_SHARE",
    };

    private WebPageView? m_SdkPage;

    /// <summary>The folder where images shared through the panel or saved are put.</summary>
    public static string SavedImageFolder => Path.Combine(App.PersistentDataPath, "saved-images");

    private static string ImageStore => Path.Combine(StateFolder, "images");

    /// <summary>The page the SDK's web view window shows, or null.</summary>
    public WebPageView? SdkPage => EngineObject.IsAlive(m_SdkPage) ? m_SdkPage : null;

    /// <summary>The targets of this file; false for a target it does not serve.</summary>
    private bool ServeMedia(string target, JSON? param, long callbackId)
    {
        switch (target)
        {
            case "registerShare"
            or "requestNeedUsePanel"
            or "registerMediaUpload"
            or "registerLocation"
            or "registerFirebase":
                return true;
            case "sendAnalyticsEvent" or "sendPayAnalyticsEvent":
                Record(MonitorEntries, (target, DataUtils.GetString(param, "event")));
                return true;
            case "requestPermission":
                // A desktop program has no runtime permissions to ask for: each one is granted.
                var asked = param?["permissions"];
                var names = JSON.NewArray();
                var grants = JSON.NewArray();
                foreach (var name in asked is { IsArray: true } ? asked.Items : [])
                {
                    names.Add(name);
                    grants.Add(0);
                }
                Event(
                    "requestPermissionsResult",
                    Ok()
                        .Set("isAllGranted", true)
                        .Set("permissions", names)
                        .Set("grantResults", grants)
                );
                return true;
            case "requestShareContent":
                Event("requestShareContentResult", ShareAnswer(param?["data"]));
                return true;
            case "requestShowWebViewWithCallbackController" or "requestShowWebViewController":
                OpenSdkPage(param?["data"], callbackId);
                return true;
            case "uploadGameImage":
                StoreImage(param?["params"]);
                return true;
            case "fetchGameImage":
                Answer(callbackId, FetchStoredImage(DataUtils.GetString(param, "image_uuid")));
                return true;
            case "accessLocalImage" or "oneKeyUploadGameImage":
                // The desktop has no album or camera to pick from: the phone's "unsupported device".
                var refusal = Code(100, "the desktop has no album or camera to pick from");
                if (target == "oneKeyUploadGameImage")
                    Event(
                        "imageUploadCompletion",
                        refusal.Set("taskId", DataUtils.GetString(param?["params"], "task_id"))
                    );
                else
                    Answer(callbackId, refusal);
                return true;
        }
        return false;
    }

    private static JSON ShareAnswer(JSON? data)
    {
        int source = DataUtils.GetInt(data, "shareSource");
        s_ShareChannels.TryGetValue(source, out var channel);
        bool saves = source is ShareToPanel or ShareToImageSaver;
        if (!saves || DataUtils.GetInt(data, "contentType") != ShareContentImage)
            // The phone's 1001, "app not installed"; the panel's 1010, "no valid item in the panel".
            return saves
                ? Code(1010, "the desktop's share panel saves images only")
                : Code(1001, "no app for this share on the desktop").Set("channel", channel ?? "");
        var from = InsideDataFolder(DataUtils.GetString(data, "imagePath"));
        if (from == null || !File.Exists(from))
            return Code(1031, "the image to share is not a file in the data folder");
        try
        {
            Directory.CreateDirectory(SavedImageFolder);
            File.Copy(from, Path.Combine(SavedImageFolder, Path.GetFileName(from)), true);
        }
        catch (IOException e)
        {
            EngineLog.Error(SavedImageFolder + ": the shared image cannot be saved: " + e.Message);
            return Code(1021, "the image cannot be saved");
        }
        return Ok().Set("channel", "IMAGE_SHARE");
    }

    /// <summary>The full path when it lies inside the data folder; null for any other.</summary>
    private static string? InsideDataFolder(string path)
    {
        if (path.Length == 0)
            return null;
        try
        {
            var root = Path.GetFullPath(App.PersistentDataPath);
            var full = Path.GetFullPath(Path.Combine(root, path));
            return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                ? full
                : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private void OpenSdkPage(JSON? data, long callbackId)
    {
        if (EngineObject.IsAlive(m_SdkPage))
            EngineObject.Destroy(m_SdkPage.SceneObject);
        var holder = new SceneObject("SdkWebView");
        var page = m_SdkPage = holder.AddComponent<WebPageView>();
        float width = Device.ScreenWidth * 0.7f;
        float height = Device.ScreenHeight * 0.7f;
        page.SetFrame(
            (Device.ScreenWidth - width) / 2,
            (Device.ScreenHeight - height) / 2,
            width,
            height
        );
        // The native window answers once, when the page has shown or failed.
        bool answered = false;
        page.PageFinished += (_, _) =>
        {
            if (!answered)
                Answer(callbackId, Ok());
            answered = true;
        };
        page.PageError += (code, message) =>
        {
            if (!answered)
                Answer(callbackId, Code(-140002, "the page failed: " + code + " " + message));
            answered = true;
        };
        page.LoadUrl(DataUtils.GetString(data, "url"));
        page.Show();
    }

    /// <summary>Closes the SDK's web view window as its close button would; the client hears the exit.</summary>
    public void CloseSdkPage()
    {
        if (!EngineObject.IsAlive(m_SdkPage))
            return;
        EngineObject.Destroy(m_SdkPage.SceneObject);
        m_SdkPage = null;
        Event("requestExitResult", Ok());
    }

    private void StoreImage(JSON? upload)
    {
        var taskId = DataUtils.GetString(upload, "task_id");
        var from = InsideDataFolder(DataUtils.GetString(upload, "file_path"));
        if (from == null || !File.Exists(from))
        {
            // The phone's 9, "image not found".
            Event(
                "imageUploadCompletion",
                Code(9, "the image is not a file in the data folder").Set("taskId", taskId)
            );
            return;
        }
        var uuid = NewToken();
        var stored = Path.Combine(ImageStore, uuid + Path.GetExtension(from));
        try
        {
            Directory.CreateDirectory(ImageStore);
            Event("imageUploadProgress", Ok().Set("progress", 0.5).Set("taskId", taskId));
            File.Copy(from, stored, false);
        }
        catch (IOException e)
        {
            EngineLog.Error(ImageStore + ": the uploaded image cannot be kept: " + e.Message);
            Event("imageUploadCompletion", Code(4, "upload failed").Set("taskId", taskId));
            return;
        }
        Event("imageUploadProgress", Ok().Set("progress", 1.0).Set("taskId", taskId));
        Event(
            "imageUploadCompletion",
            Ok()
                .Set("reviewResult", true)
                .Set("imagePath", from)
                .Set("imageUrl", new Uri(stored).AbsoluteUri)
                .Set("storeUri", uuid)
                .Set("taskId", taskId)
        );
    }

    private static JSON FetchStoredImage(string uuid)
    {
        if (uuid.Length == 0 || uuid.AsSpan().ContainsAnyExcept("0123456789ABCDEF"))
            return Code(9, "no such image");
        var found = Directory.Exists(ImageStore) ? Directory.GetFiles(ImageStore, uuid + ".*") : [];
        return found.Length == 0
            ? Code(9, "no such image")
            : Ok().Set("url", new Uri(found[0]).AbsoluteUri);
    }
}
