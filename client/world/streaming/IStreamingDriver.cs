using System.Numerics;

namespace VxGame.TresselStreaming;

/// <summary>Decides which layers of the scene load and unload around the reference position.</summary>
public interface IStreamingDriver
{
    /// <summary>Registers one layer of the scene's layer graph.</summary>
    void InitLayer(StreamingLayerInfo layer);

    /// <summary>Issues the load and unload decisions for the current reference position.</summary>
    void Tick(Vector3 refPosition, Vector3 lastPosition, bool forceTick);

    void Release();

    /// <summary>Lets the layers of a region load.</summary>
    void EnableRegion(int regionId);

    void DisableRegion(int regionId);
}
