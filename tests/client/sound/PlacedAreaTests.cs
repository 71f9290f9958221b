/*
 * Builds a room from template JSON, as a scene would, and walks the player's audio object into it
 * and out again. The environment manager finds the current area from the object's position during
 * the frames run after each move, and reports changes for the object set as the player. So the
 * callback, the room and the player id must be in place before the moves.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Content;
using VxGame.SoundSystem.RuntimeOptimized;

namespace VxGame.SoundSystem.Tests;

/// <summary>An environment area placed in a scene as a component, as level designers write it.</summary>
public sealed class PlacedAreaTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    /// <summary>
    /// The component type must be registered before Place decodes a template that names it.
    /// </summary>
    public PlacedAreaTests() => SoundTemplates.Register();

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    private static SceneObject Place(string json) =>
        (SceneObject)
            EngineObject.Instantiate(
                TemplateAssets
                    .Decode("probe/room.template", Encoding.UTF8.GetBytes(json))
                    .OfType<Template>()
                    .Single()
            );

    [Fact]
    public void A_placed_room_outlasts_a_scene_s_trigger_load_and_tells_the_player_indoors()
    {
        m_World.Start();
        var environments = AudioEnvironmentManager.Instance;
        var reports = new List<bool>();
        // Leaving the last area may pass null, which is recorded as outdoors.
        environments.OnPlayerAvatarAudioEnvironmentChanged = e => reports.Add(e?.InDoor ?? false);
        // The record is in world space, away from the node's own position.
        Place(
            """
            { "name": "forge", "position": [3, 0, 3], "components": [
                { "type": "AudioOcclusionEnvironment", "triggerId": 9601, "centre": [20, 1, 0],
                  "size": [4, 3, 4], "bus": "Reverb_Forge", "occlusion": 30 } ] }
            """
        );
        // Another scene's trigger load replaces the scene records: the placed room is not one of them.
        SoundTriggerManager.Instance.LoadSceneTrigger("elsewhere");
        var player = Core.AudioObjectManager.CreateReusableAudioObject("player")!;
        // The object plays no sound, so automatic release could take it away between the moves.
        player.AutoReleaseWhenNoPlayingSound = false;
        player.SetPosition(Vector3.Zero);
        Core.PlayerAudioObjectId = player.AudioObjectId;
        m_World.Frames(2);

        player.SetPosition(new Vector3(20, 1, 0));
        m_World.Frames(2);
        environments.TryGetCurrentEnvironment(player.AudioObjectId, out var inside);
        // The point before was the room's centre. This one is 5 units from it along z, beyond a
        // size of 4.
        player.SetPosition(new Vector3(20, 1, 5));
        m_World.Frames(2);

        Assert.Equal(1, environments.EnvironmentCount);
        Assert.Equal(9601, inside?.TriggerId);
        // Two entries only: standing outdoors at the origin at first reports nothing.
        Assert.Equal([true, false], reports);
        Assert.False(environments.TryGetCurrentEnvironment(player.AudioObjectId, out _));
    }
}
