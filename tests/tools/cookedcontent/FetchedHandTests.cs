using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace VxTools.ContentBuilder.Tests;

/// <summary>
/// The sample's hand from a public package, cooked from the build folder, built as the client builds models and
/// drawn through the skinning shader with its animator playing the seeded grip.
/// </summary>
/// <remarks>It wipes the engine as it starts, so it does not run beside the atlas tests, which load through it.</remarks>
[Collection("file system")]
public sealed class FetchedHandTests : OffscreenTest
{
    const int Width = 160,
        Height = 120;

    public FetchedHandTests()
        : base(Width, Height) { }

    [Fact]
    public void The_fetched_hand_draws_where_it_stands_and_its_grip_shortens_it_to_a_fist()
    {
        string root = Repository.Root;
        var files = FetchedModel.Cook(
            Path.Combine(root, "sample/models/outside/hand.fetched"),
            "models/outside/hand.fetched",
            Path.Combine(root, "build"),
            note => Assert.Fail(note)
        );
        // As the client starts: skinned models get their animator as they are built.
        AnimationAssets.Register();
        var built = ModelObjects.Build(
            "models/outside/hand.vxmodel",
            ModelAssets.Parse("models/outside/hand.vxmodel", files[0].Bytes)
        );
        // Upright and five times its size, as the sample stands it on its crate, well away from the origin so
        // that a bone matrix that forgot the model's own place would bend it out of the picture.
        var at = new Vector3(40f, 1.5f, -60f);
        var hand = EngineObject.Instantiate((Template)built[0]);
        hand.Transform.Position = at;
        hand.Transform.EulerAngles = new Vector3(0f, 0f, 180f);
        hand.Transform.LocalScale = new Vector3(5f);
        var grip = new AnimatorController("hand");
        grip.AddState("Grip", ClipAssets.Read("grip.vxclip", files[1].Bytes));
        var animator = hand.GetComponent<Animator>();
        Assert.NotNull(animator);
        animator.RuntimeController = grip;
        var camera = new SceneObject("Camera");
        camera.Transform.Position = at + new Vector3(0f, 0.3f, -2.5f);
        camera.Transform.LookAt(at + new Vector3(0f, 0.3f, 0f), new Vector3(0f, 1f, 0f));
        camera.AddComponent<Camera>().ClearColor = Color.Black;
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(
            20f,
            10f,
            0f
        );

        int open = Rows(Draw());
        // Half of the 2.4 s loop: the fingers are curled in.
        for (int i = 0; i < 35; i++)
            Draw();
        int fist = Rows(Draw());

        Assert.True(open > Height / 4, $"the open hand covers {open} rows");
        Assert.True(fist < open * 0.8f, $"the fist covers {fist} rows, the open hand {open}");
        Assert.Empty(Errors);
    }

    // How many rows of the picture the hand covers.
    static int Rows(FrameImage frame)
    {
        int rows = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var c = frame.GetPixel(x, y);
            if (c.R + c.G + c.B > 0.06f)
            {
                rows++;
                break;
            }
        }
        return rows;
    }
}
