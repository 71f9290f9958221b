namespace VxEngine.Entities;

/// <summary>Lists of entities kept sorted by creation index, so that walks over them have a stable order.</summary>
internal static class CreationOrder
{
    /// <summary>The position of the entity with that creation index, or the complement of where it would go.</summary>
    public static int Find<TEntity>(List<TEntity> entities, int creationIndex)
        where TEntity : Entity
    {
        int lo = 0,
            hi = entities.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int c = entities[mid].CreationIndex;
            if (c == creationIndex)
                return mid;
            if (c < creationIndex)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return ~lo;
    }
}
