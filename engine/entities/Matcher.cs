using System.Text;

namespace VxEngine.Entities;

/// <summary>A rule that selects entities by the component indices they carry.</summary>
public interface IMatcher<TEntity>
    where TEntity : Entity
{
    /// <summary>Every index the rule looks at, ascending: a change of one of these slots can change the answer.</summary>
    int[] Indices { get; }

    /// <summary>Whether the entity meets the rule now.</summary>
    bool Matches(TEntity entity);
}

/// <summary>
/// An all-of or any-of rule over component indices. Matchers with the same kind and indices are equal,
/// so that asking a context twice for the group of equal matchers gives the same group.
/// </summary>
public sealed class Matcher<TEntity> : IMatcher<TEntity>, IEquatable<Matcher<TEntity>>
    where TEntity : Entity
{
    private readonly int[] m_Indices;
    private readonly bool m_AllOf;

    private Matcher(int[] indices, bool allOf)
    {
        m_Indices = Distinct(indices);
        m_AllOf = allOf;
    }

    /// <summary>Every index the rule looks at, ascending and without repeats.</summary>
    public int[] Indices => m_Indices;

    /// <summary>The indices that must all be present; empty for an any-of matcher.</summary>
    public int[] AllOfIndices => m_AllOf ? m_Indices : [];

    /// <summary>The indices of which one must be present; empty for an all-of matcher.</summary>
    public int[] AnyOfIndices => m_AllOf ? [] : m_Indices;

    /// <summary>Names by component index, used only by <see cref="ToString"/>.</summary>
    public string[]? ComponentNames { get; set; }

    /// <summary>A rule met by entities that hold all of these components.</summary>
    public static Matcher<TEntity> AllOf(params int[] indices) => new(indices, allOf: true);

    /// <summary>A rule met by entities that hold all the components the matchers look at.</summary>
    public static Matcher<TEntity> AllOf(params IMatcher<TEntity>[] matchers) =>
        new(Merge(matchers), allOf: true) { ComponentNames = NamesOf(matchers) };

    /// <summary>A rule met by entities that hold at least one of these components.</summary>
    public static Matcher<TEntity> AnyOf(params int[] indices) => new(indices, allOf: false);

    /// <summary>A rule met by entities that hold at least one of the components the matchers look at.</summary>
    public static Matcher<TEntity> AnyOf(params IMatcher<TEntity>[] matchers) =>
        new(Merge(matchers), allOf: false) { ComponentNames = NamesOf(matchers) };

    /// <summary>Whether the entity meets the rule now.</summary>
    public bool Matches(TEntity entity) =>
        m_AllOf ? entity.HasComponents(m_Indices) : entity.HasAnyComponent(m_Indices);

    /// <summary>Equal when both are of one kind (all-of or any-of) over the same indices.</summary>
    public bool Equals(Matcher<TEntity>? other) =>
        other is not null
        && other.m_AllOf == m_AllOf
        && other.m_Indices.AsSpan().SequenceEqual(m_Indices);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Matcher<TEntity> m && Equals(m);

    /// <inheritdoc/>
    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(m_AllOf);
        foreach (var i in m_Indices)
            hash.Add(i);
        return hash.ToHashCode();
    }

    /// <summary>The rule as "AllOf(Position, Player)", with component names where they are known, else indices.</summary>
    public override string ToString()
    {
        var text = new StringBuilder(m_AllOf ? "AllOf(" : "AnyOf(");
        for (int i = 0; i < m_Indices.Length; i++)
        {
            if (i > 0)
                text.Append(", ");
            int index = m_Indices[i];
            if (ComponentNames is { } names && index < names.Length)
                text.Append(names[index]);
            else
                text.Append(index);
        }
        return text.Append(')').ToString();
    }

    private static int[] Distinct(int[] indices)
    {
        var sorted = (int[])indices.Clone();
        Array.Sort(sorted);
        int count = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            if (sorted[i] < 0)
                throw new ArgumentOutOfRangeException(
                    nameof(indices),
                    sorted[i],
                    "a component index is never negative"
                );
            if (count == 0 || sorted[count - 1] != sorted[i])
                sorted[count++] = sorted[i];
        }
        return count == sorted.Length ? sorted : sorted[..count];
    }

    private static int[] Merge(IMatcher<TEntity>[] matchers)
    {
        var all = new List<int>();
        foreach (var m in matchers)
            all.AddRange(m.Indices);
        return all.ToArray();
    }

    private static string[]? NamesOf(IMatcher<TEntity>[] matchers)
    {
        foreach (var m in matchers)
        {
            if (m is Matcher<TEntity> { ComponentNames: { } names })
                return names;
        }
        return null;
    }
}
