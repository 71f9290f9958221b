using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxGame.TresselStreaming;

namespace Game.Sample;

/// <summary>
/// The streamed fields beside the plaza: 2 km of seeded props whose layers, scenery and colliders stream in
/// around the player as it walks, standing on the sample terrain, which draws the ground.
/// </summary>
public static class SampleStreaming
{
    public const string SceneName = "Fields";
    const float Side = 2048f;
    const float FlatSide = 318f;

    public static StreamingManager? Build()
    {
        string graphPath = StreamingSceneFile.PathOf(SceneName);
        byte[]? bytes = VxFileSystem.ReadAll(graphPath);
        if (bytes is null)
        {
            // A run over the loose sources has no cooked world.
            Console.WriteLine(
                $"sample: {graphPath} is not in the packages; the fields do not stream"
            );
            return null;
        }
        StreamingSceneFile.Graph graph;
        try
        {
            graph = StreamingSceneFile.Read(bytes, graphPath);
        }
        catch (LayerFormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }

        // The sample terrain draws the fields' ground; this flat collider under it holds what stands round the
        // plaza before the terrain's own colliders there have loaded. It covers only the square that lies wholly
        // in the terrain's flat disc (radius 450 m round the origin), so that nothing lands on it under a hill.
        var ground = new SceneObject("Fields ground");
        ground.Transform.Position = new Vector3(FlatSide / 2f, -0.02f, FlatSide / 2f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(FlatSide, 1f, FlatSide);
        box.Center = new Vector3(0f, -0.48f, 0f);

        var layers = graph.RegisterResources();
        var holder = new SceneObject("Streaming " + SceneName);
        holder.SetActive(false);
        var manager = holder.AddComponent<StreamingManager>();
        manager.SceneName = SceneName;
        manager.m_Layers = layers;
        holder.SetActive(true);
        return manager;
    }
}
