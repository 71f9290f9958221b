namespace VxEngine.Rendering;

/// <summary>
/// A camera's link to the post-processing volumes: the camera blends only the volumes on the layers of
/// <see cref="volumeLayer"/>, and none while this component is disabled. A camera without one reads every volume.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
#pragma warning disable CA1051, IDE1006 // Names as the camera code and content write them.
    /// <summary>The layers (a bit each) whose volumes the camera reads.</summary>
    public int volumeLayer = -1;
#pragma warning restore CA1051, IDE1006

    /// <summary>Takes another camera's layer settings.</summary>
    public void CopyFrom(PostProcessLayer other) => volumeLayer = other.volumeLayer;
}
