namespace VxGame.UI.Runtime.Core;

/// <summary>The host's asset loading, accepted when the UI manager starts; the UI loads through its own loader.</summary>
public interface IUIAssetLoaderProxy { }

/// <summary>A layer's visibility change, as a record the host may pass on to its listeners.</summary>
public sealed class UILayerStateChangeEvent
{
    internal int Layer;
    internal bool Value;

    public static UILayerStateChangeEvent CreateEx(int layer, bool value) =>
        new() { Layer = layer, Value = value };

    public void Reset()
    {
        Layer = 0;
        Value = false;
    }
}

/// <summary>Where the host's UI classes are made; it has nothing to make yet.</summary>
public sealed class UIClassFactory { }
