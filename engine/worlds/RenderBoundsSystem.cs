namespace VxEngine.Worlds;

/// <summary>
/// Keeps <see cref="WorldRenderBounds"/> as the box of <see cref="RenderBounds"/> under <see cref="LocalToWorld"/>,
/// for the chunks whose matrices or boxes changed since its last run.
/// </summary>
[UpdateAfter(typeof(TransformSystem))]
public sealed class RenderBoundsSystem : WorldSystem
{
    EntityQuery? m_Query;

    /// <summary>Builds the query.</summary>
    protected internal override void OnCreate() =>
        m_Query = GetEntityQuery(
            new EntityQueryDesc
            {
                All =
                [
                    ComponentType.ReadOnly<RenderBounds>(),
                    ComponentType.ReadOnly<LocalToWorld>(),
                    ComponentType.ReadWrite<WorldRenderBounds>(),
                ],
                Options = EntityQueryOptions.IncludeDisabled,
            }
        );

    /// <summary>Updates the boxes that changed.</summary>
    protected internal override void OnUpdate()
    {
        var m = EntityManager;
        var local = m.GetComponentTypeHandle<RenderBounds>(true);
        var l2w = m.GetComponentTypeHandle<LocalToWorld>(true);
        var world = m.GetComponentTypeHandle<WorldRenderBounds>(false);
        uint last = LastSystemVersion;
        foreach (var chunk in m_Query!)
        {
            if (!chunk.DidChange(l2w, last) && !chunk.DidChange(local, last))
                continue;
            var boxes = chunk.Read(local);
            var matrices = chunk.Read(l2w);
            var result = chunk.Write(world);
            for (int i = 0; i < result.Length; i++)
                result[i].Value = boxes[i].Value.Transformed(matrices[i].Value);
        }
    }
}
