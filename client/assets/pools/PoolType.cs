namespace ViDizurevoz.Resource;

/// <summary>How an instance handed back to its asset's pool is parked; the numbers are stored in pool configs.</summary>
public enum PoolType
{
    /// <summary>Deactivated.</summary>
    UseEnable = 0,

    /// <summary>Its whole hierarchy moved to the "Hidden" layer, left active.</summary>
    UseLayerHidden = 1,

    /// <summary>Destroyed, not parked.</summary>
    Destroy = 2,
}
