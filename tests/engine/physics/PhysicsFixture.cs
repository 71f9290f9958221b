/*
 * Runs each physics test in a freshly reset engine and physics world that moves on only when the
 * test asks for frames. The constructor resets both, sets the step and attaches physics; Dispose
 * resets them again, so static state does not leak into the next test. Tests place colliders with
 * the builders, then call Frames or Seconds. Because that state is static, the assembly attribute
 * puts the test classes in one collection, which xUnit does not run in parallel.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace PhysicsTests;

/// <summary>A fresh engine and physics world on the stepped clock, with builders for the usual floors.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Step = 1f / 30f;

    protected PhysicsFixture()
    {
        Engine.Reset();
        Physics.Reset();
        Clock.FixedDeltaTime = Step;
        Physics.Attach();
    }

    public void Dispose()
    {
        Engine.Reset();
        Physics.Reset();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Engine.Frame(Step);
    }

    /// <summary>
    /// Rounds to the nearest frame, since the float quotient may land just below a whole number:
    /// Seconds(1f) runs 30 frames, not 29.
    /// </summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>A flat square of n by n cells, two triangles a cell, with its top at height y.</summary>
    protected static MeshCollider FlatMesh(string name, float size, int n, float y = 0f)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        float cell = size / n;
        for (int z = 0; z <= n; z++)
        for (int x = 0; x <= n; x++)
            vertices.Add(new Vector3(-size / 2 + x * cell, 0, -size / 2 + z * cell));
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            // Vertices lie in rows of n + 1 along x, so i + n + 1 is the neighbour one cell
            // further in z. With n = 40 the first cell uses 0, 41, 1 and 1, 41, 42.
            int i = z * (n + 1) + x;
            // Clockwise seen from above: front faces up.
            indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
        }
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, y, 0);
        var m = o.AddComponent<MeshCollider>();
        m.SetMesh(name, vertices.ToArray(), indices.ToArray());
        return m;
    }

    protected static HeightFieldCollider FlatField(
        string name,
        int samples,
        float cell,
        float y = 0f
    )
    {
        var o = new SceneObject(name);
        // Steps back half the span to centre the field: 41 samples of 1 m span 40 m and start at
        // -20.
        o.Transform.Position = new Vector3(-(samples - 1) * cell / 2, y, -(samples - 1) * cell / 2);
        var h = o.AddComponent<HeightFieldCollider>();
        h.SetHeights(samples, samples, new float[samples * samples], new Vector2(cell, cell));
        return h;
    }

    /// <summary>
    /// Each kind covers 40 by 40 m about the origin with its top at y = 0. A string other than
    /// "box" or "mesh" gives the height field.
    /// </summary>
    protected static Collider Floor(string kind) =>
        kind switch
        {
            "box" => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)),
            "mesh" => FlatMesh("floor", 40, 40),
            _ => FlatField("floor", 41, 1f),
        };
}
