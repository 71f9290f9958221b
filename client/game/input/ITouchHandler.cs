namespace ViDizurevoz.IO.Interfaces;

/// <summary>What a touch-receiving component offers the touch tracker, which registers it by its scene object.</summary>
public interface ITouchHandler
{
    /// <summary>May receive touches that move onto it even when it is not the front-most hit.</summary>
    bool AlwaysCanRaycast { get; }

    /// <summary>A touch for this handler; true means it is consumed.</summary>
    bool OnTouch(VxTouch touch);

    /// <summary>A two-finger gesture over this handler; true means it is consumed.</summary>
    bool OnGesture();

    /// <summary>The number of tracked touches changed.</summary>
    void OnTouchCountChanged(int count);

    void RegisterToTouch();

    void UnRegisterToTouch();

    /// <summary>Accepts touches that started elsewhere and move onto it.</summary>
    bool ReceiveMoveIn { get; }

    /// <summary>Whether the handler is live now.</summary>
    bool IsVaild { get; }
}

/// <summary>The gesture end that every handler has.</summary>
public static class TouchHandlerExtension
{
    /// <summary>Does nothing and answers false: the tracker's gesture end reaches no handler.</summary>
    public static bool OnGestureEnd(this ITouchHandler handler) => false;
}
