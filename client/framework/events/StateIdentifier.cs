namespace ViDizurevoz.ActionEvent;

/// <summary>The lookup key of one state of one layer of one controller, with its hash computed once per reset.</summary>
public sealed class StateIdentifier
{
    private int m_HashCache;

    public StateIdentifier(int cHash, int lIndex, int sHash) => Reset(cHash, lIndex, sHash);

    public int ControllerHash { get; set; }

    /// <summary>The layer index, from 0.</summary>
    public int LayerIndex { get; set; }

    public int StateHash { get; set; }

    public void Reset(int cHash, int lIndex, int sHash)
    {
        ControllerHash = cHash;
        LayerIndex = lIndex;
        StateHash = sHash;
        var hash = unchecked(((cHash & 0x7FFF0000) | (sHash & 0xFFFF)) + lIndex);
        m_HashCache = cHash <= 0 ? unchecked(-hash) : hash;
    }

    /// <summary>Keys are equal when all three values are; the hash is the cached one.</summary>
    public sealed class StateIdComparer : IEqualityComparer<StateIdentifier>
    {
        public bool Equals(StateIdentifier? x, StateIdentifier? y) =>
            ReferenceEquals(x, y)
            || (
                x is not null
                && y is not null
                && x.ControllerHash == y.ControllerHash
                && x.LayerIndex == y.LayerIndex
                && x.StateHash == y.StateHash
            );

        public int GetHashCode(StateIdentifier obj) => obj.m_HashCache;
    }
}
