/*
 * Checks how an environment object's separate level-of-detail groups are merged into one group per
 * kind. Marked builds a root with a marked house below it, Part hangs parts with their own groups
 * on it, and Batch is run on the root with an asset path. The results are read back through Merged
 * from the child objects that Batch adds to the house. A part's name decides which kind it joins,
 * and the path decides whether anything is merged at all.
 */
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem.Tests;

/// <summary>Merging the parts' level-of-detail groups of an environment object into one group per kind.</summary>
public sealed class BatchLODGroupTests : WeatherTest
{
    const string Path = "scene/Environment/house.prefab";

    static (SceneObject Part, MeshRenderer[] Levels) Part(
        SceneObject parent,
        string name,
        int levels,
        bool distanceBased = true
    )
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent.Transform);
        var renderers = new MeshRenderer[levels];
        var lods = new LOD[levels];
        for (int i = 0; i < levels; i++)
        {
            var level = new SceneObject($"{name}_lod{i}");
            level.Transform.SetParent(part.Transform);
            renderers[i] = level.AddComponent<MeshRenderer>();
            // Both measures are filled in: screen heights of 0.5, 0.25 and 0.167, and distances of
            // 30, 60 and 90 m. The group's DistanceBased flag tells which of them counts.
            lods[i] = new LOD(0.5f / (i + 1), [renderers[i]]) { distanceToCamera = 30f * (i + 1) };
        }
        var group = part.AddComponent<LODGroup>();
        group.DistanceBased = distanceBased;
        group.SetLODs(lods);
        return (part, renderers);
    }

    /// <summary>
    /// The marker sits on the house, not on the root that Batch receives, so Batch has to search
    /// downwards for it.
    /// </summary>
    static SceneObject Marked(out SceneObject house)
    {
        var root = new SceneObject("root");
        house = new SceneObject("house");
        house.Transform.SetParent(root.Transform);
        house.AddComponent<BatchLODGroup>();
        return root;
    }

    static LODGroup Merged(SceneObject house, string name)
    {
        for (int i = 0; i < house.Transform.ChildCount; i++)
            if (house.Transform.GetChild(i).SceneObject.Name == name)
                return house.Transform.GetChild(i).SceneObject.GetComponent<LODGroup>()!;
        // Throws with the name, so a missing batch object is reported as such and not as a null
        // reference later in a test.
        throw new InvalidOperationException($"no {name}");
    }

    [Fact]
    public void Parts_of_three_two_and_one_levels_merge_into_three_keeping_each_part_s_coarsest_to_the_end()
    {
        var root = Marked(out var house);
        var a = Part(house, "Renderer", 3);
        var b = Part(house, "Renderer", 2);
        var c = Part(house, "Renderer", 1);
        Part(house, "renderer", 2); // other case: not a main part

        BatchLODGroup.Batch(root, Path, useForRuntime: true);

        var lods = Merged(house, "Batched Renderer").GetLODs();
        Assert.Equal(3, lods.Length);
        Assert.Equal([a.Levels[0], b.Levels[0], c.Levels[0]], lods[0].renderers);
        Assert.Equal([a.Levels[1], b.Levels[1], c.Levels[0]], lods[1].renderers);
        // A part that runs out of levels repeats its last one: at level 2 the two-level part still
        // gives its level 1 and the one-level part its level 0, so no part vanishes early.
        Assert.Equal([a.Levels[2], b.Levels[1], c.Levels[0]], lods[2].renderers);
        Assert.Null(house.GetComponent<BatchLODGroup>());
        Assert.Null(a.Part.GetComponent<LODGroup>());
        // A batch object is made for the shadow kind even with no parts to merge, otherwise Merged
        // would throw here.
        Assert.Empty(Merged(house, "Batched ShadowProxy").GetLODs());
    }

    [Fact]
    public void A_template_group_by_screen_height_gets_distances_spread_to_200_m_and_a_second_run_gives_the_same()
    {
        var root = Marked(out var house);
        var part = Part(house, "Shadow_Proxy", 3, distanceBased: false);

        BatchLODGroup.Batch(root, Path, useForRuntime: false);
        // The second run must find the batch objects of the first and reuse or replace them, not
        // add to them.
        BatchLODGroup.Batch(root, Path, useForRuntime: false);

        var lods = Merged(house, "Batched ShadowProxy").GetLODs();
        // The part's own 30, 60 and 90 m are ignored because its group goes by screen height.
        // Level i gets 200 * (i + 1) / 3 instead.
        Assert.Equal([66.67f, 133.33f, 200f], lods.Select(l => MathF.Round(l.distanceToCamera, 2)));
        // A template run keeps the part's group and only disables it, whereas the runtime run
        // above removes it.
        Assert.False(part.Part.GetComponent<LODGroup>()!.Enabled);
        Assert.Equal(2, house.Transform.ChildCount - 1); // the part, and one batch object of each kind
    }

    [Fact]
    public void Outside_the_environment_folder_only_the_markers_go_and_a_nested_marker_is_not_batched_alone()
    {
        var root = Marked(out var house);
        var inner = new SceneObject("wing");
        inner.Transform.SetParent(house.Transform);
        inner.AddComponent<BatchLODGroup>();
        Part(inner, "Renderer", 2);

        BatchLODGroup.Batch(root, "scene/Props/house.prefab", useForRuntime: true);

        Assert.Null(house.GetComponent<BatchLODGroup>());
        Assert.Null(inner.GetComponent<BatchLODGroup>());
        // The one child left is the wing itself, so no batch object was added.
        Assert.Equal(1, house.Transform.ChildCount);
    }
}
