using System.Text.Json.Serialization;
using VxGame.HIMR;
using VxGame.QualityManager;

namespace VxGame.Rendering;

/// <summary>
/// Quality switch of the dithered cross-fade between levels of detail of all instanced scenery. Off, every leaf
/// draws at one level and the shaders without the fade are asked for.
/// </summary>
public sealed class DitherFadeSwitch : QualityComponent
{
    /// <summary>The switch that the shared data and the culling read.</summary>
    public static bool s_EnableDither = true;

    [JsonInclude]
    internal bool EnableDither = true;

    public override ShaderLod RequestShaderLod() => EnableDither ? (ShaderLod)24 : (ShaderLod)511;

    public override void Apply()
    {
        s_EnableDither = EnableDither;
        HIMRCollection.SetRenderDataDirty();
        foreach (var group in HIMRCollection.renderGroups)
            group.rendererData.OnDitherSwitchChanged();
    }
}
