using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder.Tests;

/// <summary>The seeded character's walk and run played on the engine's animator: where its feet go.</summary>
// It plays clips on engine objects, so it runs apart from the tests that wipe the engine as they start.
[Collection("file system")]
public sealed class SeededGaitTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-gait-" + Guid.NewGuid().ToString("N")
    );

    public SeededGaitTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    // The aiming systems bend the spine nodes on top of the frame's pose: a node no clip keys keeps last frame's
    // bend and the next one adds to it, so the character folds over a little more every frame it aims.
    [Theory]
    [InlineData("idle")]
    [InlineData("walk")]
    [InlineData("run")]
    public void Every_locomotion_clip_poses_each_spine_node_the_aim_bends(string name)
    {
        string file = Path.Combine(m_Folder, "hero.character");
        File.WriteAllText(file, "{ \"seed\": 7 }");
        var clip = SeededCharacter
            .Cook(file, "models/hero.character")
            .Skip(1)
            .Select(f => ClipAssets.Read(f.Path, f.Bytes))
            .Single(c => c.Name == name);

        foreach (var node in new[] { "Spine", "SpineA", "Chest" })
            Assert.Contains(
                clip.Bones,
                b => b.Path.EndsWith("/" + node, StringComparison.Ordinal) && b.Rotation is not null
            );
    }

    // Played with its root motion, the walk and the run carry the character along while each foot, once down, stays
    // where it landed until it lifts: the feet hold the ground instead of sliding over it.
    [Theory]
    [InlineData("walk")]
    [InlineData("run")]
    public void The_seeded_walk_and_run_keep_a_landed_foot_where_it_landed(string name)
    {
        string file = Path.Combine(m_Folder, "hero.character");
        File.WriteAllText(file, "{ \"seed\": 7 }");
        var files = SeededCharacter.Cook(file, "models/hero.character");
        var model = (ModelAssets.ModelData)ModelAssets.Parse("hero.vxmodel", files[0].Bytes);
        var clip = files
            .Skip(1)
            .Select(f => ClipAssets.Read(f.Path, f.Bytes))
            .Single(c => c.Name == name);
        try
        {
            var nodes = new List<Transform>();
            foreach (var n in model.Nodes)
            {
                var t = new SceneObject(n.Name).Transform;
                if (n.Parent >= 0)
                    t.SetParent(nodes[n.Parent], keepWorldPose: false);
                t.LocalPosition = n.Position;
                t.LocalRotation = n.Rotation;
                t.LocalScale = n.Scale;
                nodes.Add(t);
            }
            var character = nodes.Single(t => t.Find("Root") is not null).SceneObject;
            var animator = character.AddComponent<Animator>();
            animator.ApplyRootMotion = true;
            var graph = PlayableGraph.Create();
            AnimationPlayableOutput
                .Create(graph, name, animator)
                .SetSourcePlayable(AnimationClipPlayable.Create(graph, clip));
            graph.Play();
            var feet = new[] { "LeftFoot", "RightFoot" }
                .Select(f => nodes.Single(t => t.SceneObject.Name == f))
                .ToArray();

            const float Dt = 1f / 60f;
            var track = feet.Select(_ => new List<Vector3>()).ToArray();
            for (int frame = 0; frame < (int)(clip.Length * 2 / Dt); frame++)
            {
                Engine.Frame(Dt);
                for (int f = 0; f < feet.Length; f++)
                    track[f].Add(feet[f].Position);
            }

            Assert.True(
                character.Transform.Position.Z > clip.Length,
                $"was {character.Transform.Position.Z} against {clip.Length}, expected >"
            ); // it went on its way
            foreach (var path in track)
            {
                // Down: within 3 mm of its lowest. Each stretch down may slide a few millimetres at most.
                float lowest = path.Min(p => p.Y);
                Vector3? landed = null;
                int down = 0;
                foreach (var p in path)
                {
                    if (p.Y > lowest + 0.003f)
                    {
                        landed = null;
                        continue;
                    }
                    down++;
                    landed ??= p;
                    Assert.True(
                        Vector2.Distance(new(p.X, p.Z), new(landed.Value.X, landed.Value.Z))
                            < 0.02f,
                        $"{name}: a foot down at {landed} slid to {p}"
                    );
                }
                Assert.True(down > 10, $"was {down}, expected > 10"); // it does come down
            }
        }
        finally
        {
            Engine.Reset();
        }
    }
}
