using Game.Runtime;
using NativeSDK;
using TSDK;
using ViDizurevoz.SoundManagement;

namespace ViDizurevoz.Sdk;

/// <summary>
/// Connects the layers below the SDK to it: the scripts' web view door, the test level, start-up's analytics
/// events and the sound layer's headset status. Start-up installs them before it starts the SDK.
/// </summary>
public static class SdkClientHooks
{
    public static void Install()
    {
        WebViewHelper.Pages = WebViewManager.Instance;
        GameRuntimeUtil.BetaTestLevel = OpenBetaUtil.GetBetaTestLevel;
        GameRuntimeUtil.TrackEvent = (name, infos) =>
            SDKTrackEventManager.Instance.SdkTrackEvent(name, infos);
        SoundManager.Headset = SystemHeadset.Instance;
    }

    public static void Uninstall()
    {
        WebViewHelper.Pages = null;
        GameRuntimeUtil.BetaTestLevel = null;
        GameRuntimeUtil.TrackEvent = null;
        SoundManager.Headset = null;
    }

    /// <summary>The headset as the SDK's device status service reports it.</summary>
    private sealed class SystemHeadset : IHeadsetStatus
    {
        public static readonly SystemHeadset Instance = new();

        private Action<bool, bool>? m_OnChange;
        private bool m_Listening;

        public bool IsHeadsetPlugged() => TSDK.System.Service?.HeadsetPlugging ?? false;

        public bool RegisterReceiver(Action<bool, bool> onChange)
        {
            m_OnChange = onChange;
            if (TSDK.System.Service is not { } service)
                return false;
            if (!m_Listening)
                service.HeadsetEvent += OnHeadset;
            m_Listening = true;
            return true;
        }

        public void UnregisterReceiver()
        {
            m_OnChange = null;
            if (m_Listening && TSDK.System.Service is { } service)
                service.HeadsetEvent -= OnHeadset;
            m_Listening = false;
        }

        private void OnHeadset(bool plugging) => m_OnChange?.Invoke(true, plugging);
    }
}
