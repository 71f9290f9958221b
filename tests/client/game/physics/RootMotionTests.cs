using System.Numerics;
using Game.ComponentManagement;
using Game.Movement;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Rendering;

namespace PhysicsClientTests;

/// <summary>
/// The player walks by its skeleton's root motion: a looping clip carries the skeleton's root bone forward, its
/// animator puts that on the skeleton's local offset, and the movement system moves the avatar by it through
/// the controller.
/// </summary>
public sealed class RootMotionTests : PlayerWorld
{
    private const float ClipSpeed = 1.5f; // metres a second of the walking clip

    /// <summary>The player with a skeleton view object below it, walking on the spot by a looping clip.</summary>
    private (int Player, SceneObject Skeleton) SpawnWalker(Vector3 at) => SpawnWalker(at, out _);

    private (int Player, SceneObject Skeleton) SpawnWalker(Vector3 at, out int skeletonId)
    {
        int player = SpawnPlayer(at);
        skeletonId = SpawnLoaded(at);
        var skeleton = ((BaseViewObject)Views.GetViewObject(skeletonId)!).GameObject!;
        skeleton.Transform.SetParent(
            ((BaseViewObject)Views.GetViewObject(player)!).GameObject!.Transform,
            false
        );
        skeleton.Transform.LocalPosition = Vector3.Zero;
        new SceneObject("Root").Transform.SetParent(skeleton.Transform, false);
        var animator = skeleton.AddComponent<Animator>();
        animator.ApplyRootMotion = true;
        var walk = new AnimationClip("walk") { Length = 1f, IsLooping = true };
        walk.AddBone("Root").Position = new VectorKeys(
            [0f, 1f],
            [Vector3.Zero, new Vector3(0, 0, ClipSpeed)]
        );
        var graph = PlayableGraph.Create();
        var clip = AnimationClipPlayable.Create(graph, walk);
        AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(clip);
        graph.Play();
        VOComponentManager.Instance.ReplacePlayerAvatar(player, 0, skeletonId);
        return (player, skeleton);
    }

    [Fact]
    public void The_player_walks_by_root_motion_until_a_wall_stops_it()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        Block("wall", new Vector3(0, 1, 5.5f), new Vector3(6, 2, 1));
        var (player, skeleton) = SpawnWalker(new Vector3(0, 0, 0));
        float start = Position(player).Z;

        Seconds(2f);

        Assert.Equal(start + 2 * ClipSpeed, Position(player).Z, 0.15f);
        Assert.Equal(0f, Position(player).X, 0.01f);
        Assert.Equal(0f, Position(player).Y, 0.02f);
        // The offset went into the move: the skeleton stays on the avatar's origin.
        Assert.Equal(Vector3.Zero, skeleton.Transform.LocalPosition);

        Seconds(3f);

        // The wall's near face is at z 5; the capsule's radius keeps the avatar 0.4 m short of it.
        Assert.Equal(4.6f, Position(player).Z, 0.06f);
        Assert.Equal(new Vector3(0, 0, 1), MoveSystem.playerMoveDir);
    }

    [Fact]
    public void Root_motion_is_dropped_without_moving_the_player_during_a_force_move()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var (player, skeleton) = SpawnWalker(new Vector3(0, 0, 0));
        var held = Position(player);
        VOComponentManager.Instance.AddPlayerForceMove(player, held.X, held.Y, held.Z, 1f, false);

        for (int i = 0; i < 20; i++)
        {
            Frame();
            Assert.Equal(Vector3.Zero, skeleton.Transform.LocalPosition);
        }

        Assert.Equal(held.Z, Position(player).Z, 0.01f);
    }

    [Fact]
    public void Root_motion_turns_with_the_camera_like_stick_input()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        Camera.Main!.Transform.EulerAngles = new Vector3(0, 90, 0);
        var (player, _) = SpawnWalker(new Vector3(0, 0, 0));
        var start = Position(player);

        Seconds(1f);

        // Forward in the skeleton is forward of a camera that looks along +x.
        var moved = Position(player) - start;
        Assert.Equal(ClipSpeed, moved.X, 0.1f);
        Assert.Equal(0f, moved.Z, 0.02f);
    }

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 1f, 2f)]
    public void The_root_motion_scale_acts_only_while_switched_on_and_the_animator_float_is_above_zero(
        bool useScale,
        float animatorFloat,
        float expectedScale
    )
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var (player, skeleton) = SpawnWalker(new Vector3(0, 0, 0), out int skeletonId);
        var components = GameComponentManager.Instance;
        components.RegisterAnimator(skeletonId);
        try
        {
            skeleton
                .GetComponent<Animator>()!
                .SetFloat(PlayerMoveSystem.ANIM_HASH_ROOT_MOTION_TRANS_XZ, animatorFloat);
            MoveSystem.UsePlayerRootMotionTrans = useScale;
            MoveSystem.PlayerRootMotionTransXZScale = 2f;
            Frame(); // the clip's first frame has no motion behind it
            var start = Position(player);

            Seconds(1f);

            Assert.Equal(ClipSpeed * expectedScale, Position(player).Z - start.Z, 0.1f);
        }
        finally
        {
            components.UnRegisterAnimator(skeletonId);
        }
    }
}
