using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Sample;

/// <summary>
/// The solid side of the sample world: colliders on the ground and the props, and a small course for the player
/// in the yard behind the training ground, west of the goods yard: stairs, a 50° slope too steep to stand on, a
/// wall corner to glide along and a platform that moves.
/// </summary>
public static class SampleCourse
{
    /// <summary>The name of the player's scene object, for a camera that follows it.</summary>
    public const string PlayerName = "Player";

    /// <summary>Where the player starts, on the square's south side.</summary>
    public static readonly Vector3 Start = new(-2f, 0f, -5f);

    /// <summary>Where the course lies: its pieces are placed from here.</summary>
    public static readonly Vector3 Yard = new(-9f, 0f, 31f);

    public static void Build()
    {
        // The ground is one thick box, its top at y = 0.
        var ground = SceneObject.Find("Ground");
        if (ground is not null)
        {
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200f, 1f, 200f);
            box.Center = new Vector3(0f, -0.5f, 0f);
        }
        foreach (var so in Roots())
        {
            if (
                so.Name.StartsWith("Crate", StringComparison.Ordinal)
                || so.Name.StartsWith("Pillar", StringComparison.Ordinal)
            )
                so.AddComponent<BoxCollider>();
            else if (so.Name.StartsWith("Ball", StringComparison.Ordinal))
                so.AddComponent<SphereCollider>();
            else if (so.Name.StartsWith("Stone", StringComparison.Ordinal))
                so.AddComponent<SphereCollider>().Radius = 0.45f;
        }
        var top = SceneObject.Find("Crate on top");
        if (top is not null && top.GetComponent<BoxCollider>() is null)
            top.AddComponent<BoxCollider>();

        var stone = new Material(Shader.Lit) { Color = new Color(0.7f, 0.68f, 0.64f) };
        var wood = new Material(Shader.Lit) { Color = new Color(0.62f, 0.45f, 0.28f) };
        // Stairs: five steps of 0.25 m rising towards -x, then a landing.
        for (int i = 0; i < 5; i++)
            Block(
                $"Step {i}",
                Yard + new Vector3(-6f - i * 0.5f, 0.125f + i * 0.125f, -5f),
                new Vector3(0.5f, 0.25f + i * 0.25f, 2.5f),
                stone
            );
        Block(
            "Landing",
            Yard + new Vector3(-9.75f, 0.625f, -5f),
            new Vector3(2f, 1.25f, 2.5f),
            stone
        );
        // A slope of 50°, rising towards +z beside the stairs.
        var slope = Block(
            "Slope",
            Yard + new Vector3(-9.5f, 0f, -1.5f),
            new Vector3(3f, 0.2f, 5f),
            stone
        );
        slope.Transform.EulerAngles = new Vector3(-50f, 0f, 0f);
        // A wall corner to glide along.
        Block("Wall A", Yard + new Vector3(-8f, 1f, -8.5f), new Vector3(8f, 2f, 0.3f), stone);
        Block("Wall B", Yard + new Vector3(-12.15f, 1f, -6f), new Vector3(0.3f, 2f, 5f), stone);
        // A platform that moves back and forth at knee height.
        var platform = Block(
            "Platform",
            Yard + new Vector3(-6f, 0.2f, 2f),
            new Vector3(2.5f, 0.4f, 2.5f),
            wood
        );
        platform.AddComponent<SamplePlatform>();
    }

    private static IEnumerable<SceneObject> Roots()
    {
        var list = new List<SceneObject>();
        foreach (var name in new[] { "Crate", "Pillar", "Ball", "Stone" })
            for (int i = 0; i < 16; i++)
                if (SceneObject.Find($"{name} {i}") is { } so)
                    list.Add(so);
        return list;
    }

    private static SceneObject Block(string name, Vector3 position, Vector3 size, Material material)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.LocalScale = size;
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Material = material;
        so.AddComponent<BoxCollider>();
        return so;
    }
}

/// <summary>Moves its object back and forth along x; a character standing on it rides along.</summary>
public sealed class SamplePlatform : Behaviour
{
    public float Distance { get; set; } = 3f;
    public float Period { get; set; } = 6f;

    private Vector3 m_Origin;
    private float m_Time;

    protected override void Start() => m_Origin = Transform.Position;

    protected override void Update()
    {
        m_Time += Clock.DeltaTime;
        float s = MathF.Sin(m_Time * MathF.Tau / Period);
        Transform.Position = m_Origin + new Vector3(s * Distance, 0f, 0f);
    }
}
