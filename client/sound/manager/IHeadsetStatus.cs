namespace ViDizurevoz.SoundManagement;

/// <summary>What the sound layer needs of the device's headset: whether one is plugged, and its plug changes.</summary>
public interface IHeadsetStatus
{
    bool IsHeadsetPlugged();

    /// <summary>Reports every plug change to <paramref name="onChange"/> as (success, plugged); false when it cannot.</summary>
    bool RegisterReceiver(Action<bool, bool> onChange);

    void UnregisterReceiver();
}
