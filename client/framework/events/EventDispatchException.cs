namespace ViDizurevoz.Event;

/// <summary>
/// A failure of the walk over an event's listeners itself (not of a listener, which is logged and passed over),
/// carried to the caller of the dispatch with the event it was walking.
/// </summary>
public sealed class EventDispatchException(int eventId, Exception inner)
    : Exception($"InvokeEventActionExceptionOuter: event {eventId}: {inner.Message}", inner)
{
    /// <summary>The event whose listeners were being called.</summary>
    public int EventId { get; } = eventId;
}
