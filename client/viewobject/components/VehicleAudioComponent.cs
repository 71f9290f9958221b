using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The audio events that start and stop a vehicle's running-sound loop.</summary>
[Game, ComponentIndex(67)]
public sealed class VehicleAudioComponent : IComponent
{
    public uint RunningSoundLoopEventId;
    public uint RunningSoundStopEventId;

    public void Reset()
    {
        RunningSoundLoopEventId = 0;
        RunningSoundStopEventId = 0;
    }
}
