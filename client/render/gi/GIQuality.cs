using System.Text.Json.Serialization;
using VxGame.QualityManager;

namespace VxGame.GI;

/// <summary>The quality switch of the baked indirect light.</summary>
public sealed class GIQuality : QualityComponent
{
#pragma warning disable CA1051 // The stored setting.
    [JsonInclude]
    internal bool EnableGI = true;
#pragma warning restore CA1051

    public override void Apply() => GIManager.EnableGI = EnableGI;
}
