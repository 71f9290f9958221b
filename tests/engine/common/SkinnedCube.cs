using System.Numerics;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>A skinned cube for the tests that bend one: two bones, the upper half of the cube following the second.</summary>
static class SkinnedCube
{
    /// <summary>
    /// A unit cube whose upper half follows bone "upper", a child of bone "lower"; both start at the origin of the
    /// object <paramref name="name"/>. Its material is lit, in <paramref name="color"/> where one is given.
    /// </summary>
    public static (SkinnedMeshRenderer Renderer, Transform Upper) Add(
        string name,
        Color? color = null
    )
    {
        var mesh = EngineObject.Instantiate(Mesh.Cube);
        var weights = new BoneWeight4[mesh.Positions.Length];
        for (int i = 0; i < weights.Length; i++)
            weights[i] =
                mesh.Positions[i].Y > 0f
                    ? new BoneWeight4 { Bone0 = 1, Weight0 = 1f }
                    : new BoneWeight4 { Bone0 = 0, Weight0 = 1f };
        mesh.BoneWeights = weights;
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        var so = new SceneObject(name);
        var lower = new SceneObject("lower").Transform;
        var upper = new SceneObject("upper").Transform;
        lower.SetParent(so.Transform, false);
        upper.SetParent(lower, false);
        var renderer = so.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [lower, upper];
        renderer.Material = new Material(Shader.Lit);
        if (color is { } c)
            renderer.Material.Color = c;
        renderer.LocalBounds = new Bounds(Vector3.Zero, new Vector3(8f));
        return (renderer, upper);
    }
}
