namespace VxEngine.Rendering;

public sealed partial class RenderPipelineAsset
{
    float m_TemporalLodLag;

    /// <summary>
    /// Frames a level-of-detail group waits before it shows a new level: the level must be asked for that many
    /// frames in a row (rounded up; 0, the default, switches at once). Never below 0.
    /// </summary>
    public float TemporalLodLag
    {
        get => m_TemporalLodLag;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    "a lag is a finite number of frames"
                );
            m_TemporalLodLag = MathF.Max(0f, value);
        }
    }
}
