using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;

namespace Vx.Generators;

/// <summary>
/// An immutable array compared by its items, so that a generator's model holding one is equal to the model of the
/// last run whenever its items are, and the steps after it stay cached.
/// </summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    readonly ImmutableArray<T> m_Items;

    public EquatableArray(ImmutableArray<T> items) => m_Items = items;

    public EquatableArray(IEnumerable<T> items) => m_Items = ImmutableArray.CreateRange(items);

    public ImmutableArray<T> Items => m_Items.IsDefault ? ImmutableArray<T>.Empty : m_Items;

    public int Length => Items.Length;

    public bool Equals(EquatableArray<T> other)
    {
        var a = Items;
        var b = other.Items;
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
            if (!EqualityComparer<T>.Default.Equals(a[i], b[i]))
                return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = 17;
        foreach (var item in Items)
            hash = hash * 31 + (item is null ? 0 : item.GetHashCode());
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
