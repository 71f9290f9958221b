namespace VxEngine;

/// <summary>A camera's own settings for the game's render pipeline additions.</summary>
public sealed class PipelineCameraData : Behaviour
{
#pragma warning disable CA1051, IDE1006 // Names as the camera code and content write them.
    /// <summary>Whether the camera's frame uses the static shadow cache (on by default).</summary>
    public bool m_UseStaticShadow = true;
#pragma warning restore CA1051, IDE1006

    /// <summary>Takes another camera's settings.</summary>
    public void CopyFrom(PipelineCameraData other) => m_UseStaticShadow = other.m_UseStaticShadow;

    /// <summary>Whether <paramref name="camera"/> uses the static shadow cache: its data says so, or it has none.</summary>
    public static bool UsesStaticShadow(Camera camera) =>
        camera.SceneObject.GetComponent<PipelineCameraData>() is not { } data
        || !data.Enabled
        || data.m_UseStaticShadow;
}
