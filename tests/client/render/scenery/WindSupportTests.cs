/*
 * Checks how the wind support counts the renderers that use one kind of tree and what it keeps
 * alive for them. Enabling a renderer whose data has a tree prefab registers a pair for that data;
 * later renderers of the same data only raise its count, and disabling them lowers it until the
 * pair goes. Both tests build their prefab with Tree and read the manager's pairs directly.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.HIMR;
using static VxGame.WeatherSystem.Tests.SceneryFixture;

namespace VxGame.WeatherSystem.Tests;

/// <summary>The wind support: one live tree per kind in use, its wind copied into the kind's shared block.</summary>
public sealed class WindSupportTests : WeatherTest
{
    public WindSupportTests() => Reset();

    protected override void Cleanup() => Reset();

    /// <summary>
    /// Both variants have a mesh renderer and a wind component on the child. Only the child's name
    /// differs, so the name alone decides whether the support finds its renderer.
    /// </summary>
    static Template Tree(bool withRenderer)
    {
        var root = new SceneObject("pine");
        var child = new SceneObject(withRenderer ? "Renderer" : "Crown");
        child.Transform.SetParent(root.Transform);
        var r = child.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit);
        child.AddComponent<TreeWindComponent>();
        return new Template(root);
    }

    [Fact]
    public void Three_blocks_share_one_live_tree_which_goes_with_the_last_and_the_wind_root_stays()
    {
        var data = Data("pines", new Material(Shader.Find("scenery")), 500f);
        data.treePrefab = Tree(withRenderer: true);
        var blocks = new[]
        {
            Renderer(data, Block(Row(2, 2f, 20f))),
            Renderer(data, Block(Row(2, 2f, 30f))),
            Renderer(data, Block(Row(2, 2f, 40f))),
        };
        var wind = WindSupportManager.Instance;
        var root = wind.GetWindRoot();
        Assert.Equal(1, root.ChildCount);
        Assert.True(wind.TryGetPair(data, out var pair));
        Assert.Equal(3, pair._referenceCount);

        // The live tree's wind reaches the kind's shared block.
        Step(2);
        Assert.NotEqual(Vector4.Zero, data.propertySheet.GetVector(TreeWindComponent.WindId));

        // Two of the three references go first: the tree must outlive them, and only the third
        // release may remove it.
        blocks[0].Enabled = false;
        blocks[1].Enabled = false;
        Step();
        Assert.Equal(1, root.ChildCount);
        blocks[2].Enabled = false;
        Step();

        Assert.Equal(0, wind.PairCount);
        Assert.True(EngineObject.IsAlive(root.SceneObject));
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void A_tree_without_a_renderer_child_is_reported_and_kept_registered_without_copying()
    {
        var data = Data("pines", new Material(Shader.Find("scenery")), 500f);
        data.treePrefab = Tree(withRenderer: false);
        var block = Renderer(data, Block(Row(2, 2f, 20f)));

        Assert.Contains(Errors, e => e == "Wrongly Load empty mesh renderer for pines");
        Assert.True(WindSupportManager.Instance.TryGetPair(data, out var pair));
        Assert.Null(pair.himrPrefanInstanceMeshRenderer);
        block.Enabled = false;
        // No frame runs between disabling and this check, so the pair has to be dropped at once,
        // even though it never had a renderer to copy from.
        Assert.Equal(0, WindSupportManager.Instance.PairCount);
    }
}
