namespace VxEngine.Rendering;

/// <summary>The shader blocks that each camera fills for itself: its per-camera values, its lights and its shadows.</summary>
internal sealed class CameraBlocks : IDisposable
{
    internal readonly ConstantBuffer<VxPerCamera> PerCamera = new(VxPerCamera.BlockName);
    internal readonly ConstantBuffer<LightBuffer> Light = new(LightBuffer.BlockName);
    internal readonly ConstantBuffer<MainLightShadowBuffer> MainLightShadow = new(
        MainLightShadowBuffer.BlockName
    );
    internal readonly ConstantBuffer<StaticMainLightShadowBuffer> StaticMainLightShadow = new(
        StaticMainLightShadowBuffer.BlockName
    );
    internal readonly ConstantBuffer<AdditionalLightsBuffer> AdditionalLights = new(
        AdditionalLightsBuffer.BlockName
    );

    /// <summary>Zeroes every value, as a new set starts: a set lent back by one camera is then reused by another.</summary>
    public void Clear()
    {
        PerCamera.Data = default;
        Light.Data = default;
        MainLightShadow.Data = default;
        StaticMainLightShadow.Data = default;
        AdditionalLights.Data = default;
    }

    public void Bind()
    {
        PerCamera.SetGlobalConstantBuffer();
        Light.SetGlobalConstantBuffer();
        MainLightShadow.SetGlobalConstantBuffer();
        StaticMainLightShadow.SetGlobalConstantBuffer();
        AdditionalLights.SetGlobalConstantBuffer();
    }

    public void Dispose()
    {
        PerCamera.Dispose();
        Light.Dispose();
        MainLightShadow.Dispose();
        StaticMainLightShadow.Dispose();
        AdditionalLights.Dispose();
    }
}
