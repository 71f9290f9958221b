using Game.UI;
using VxGame.UI.Runtime;

namespace Game.Sample;

/// <summary>Whether the sample's keys (walking, flying the camera) act: a text field takes them while it is edited.</summary>
public static class SampleKeys
{
    public static bool Enabled =>
        UIPackageProxy.Proxy is not VxGameUIProxy { KeyEventsEnabled: false };
}
