using System.Numerics;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VehicleClientTests;

/// <summary>
/// The fall of scripted creatures against the visibility of their skeletons, with the renderer drawing: a skeleton
/// whose renderers were drawn nowhere keeps its creature where the script put it.
/// </summary>
public sealed class SkeletonFallTests : VehicleWorld
{
    public SkeletonFallTests() => OffscreenWindow.Attach(64, 64);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_creature_falls_only_while_its_skeleton_is_drawn(bool hiddenSkeleton, bool falls)
    {
        int skeleton = CreateLoaded("car.tpl", new Vector3(0, 0, 8));
        var body = ((BaseViewObject)Views.GetViewObject(skeleton)!).GameObject!;
        body.AddComponent<VxEngine.Animation.Animator>();
        // A renderer with no mesh is never drawn; an animator with no renderer counts as seen.
        if (hiddenSkeleton)
            body.AddComponent<SkinnedMeshRenderer>();
        var components = GameComponentManager.Instance;
        components.RegisterAnimator(skeleton);
        int creature = CreateLoaded("car.tpl", new Vector3(0, 4, 6));
        var go = ((BaseViewObject)Views.GetViewObject(creature)!).GameObject!;
        go.Layer = 12;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        var bridge = VOComponentManager.Instance;
        bridge.AddEntityFallConfig(
            creature,
            true,
            1,
            0.4f,
            1f,
            0.8f,
            1.2f,
            false,
            false,
            skeleton,
            0f
        );
        bridge.AddEntityMoveInput(creature, 0, 4, 6, 0);
        try
        {
            for (int i = 0; i < 60; i++)
                Frame();
        }
        finally
        {
            components.UnRegisterAnimator(skeleton);
        }

        Assert.Equal(falls, Views.GetViewObject(creature)!.GetPosition().Y < 1f);
    }
}
