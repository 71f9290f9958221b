namespace ViDizurevoz.Event;

/// <summary>
/// The animator state of one view object as the component service reports it each frame: per layer the current
/// state and the transition target. Instances come from the event-argument pool and go back after dispatch.
/// </summary>
public class AnimationDataArgs : ComponentDataArgs
{
    /// <summary>The controller hash of the view's animator.</summary>
    public int Hash;

    /// <summary>One record per animator layer; may be longer than <see cref="Count"/>.</summary>
    public LayerData[]? Layers { get; private set; }

    /// <summary>The number of layers in use in <see cref="Layers"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Makes room for <paramref name="count"/> layers, clears every record and sets the count.</summary>
    public void ReserveLayers(int count)
    {
        if (Layers is null || Layers.Length < count)
            Layers = new LayerData[count];
        Reset();
        Count = count;
    }

    public override void Reset()
    {
        base.Reset();
        if (Layers is not null)
            for (var i = 0; i < Layers.Length; i++)
            {
                Layers[i].Current.NameHash = 0;
                Layers[i].Next.NameHash = 0;
            }
        Count = 0;
    }

    /// <summary>One layer: the playing state and the state a running transition leads to.</summary>
    public struct LayerData
    {
        public StateData Current;
        public StateData Next;
    }

    /// <summary>
    /// An animator state by its short name hash (0 for none) and its normalised time, which grows past 1 while a
    /// looping state repeats.
    /// </summary>
    public struct StateData
    {
        public int NameHash;
        public float Time;
    }
}
