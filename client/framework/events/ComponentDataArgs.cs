using EventArgs = ViDizurevoz.Event.EventArgs;

namespace ViDizurevoz.Event;

/// <summary>Event argument that names the view object an event concerns.</summary>
public class ComponentDataArgs : EventArgs
{
    public int ViewId;

    public override void Reset() => ViewId = 0;
}
