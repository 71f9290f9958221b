/*
 * Lets callers of PackagesProxy follow a world-streaming loader's progress, completion and
 * position, and switch its turbo mode, without depending on the type that implements it.
 */
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>The world-streaming loader as the registry reaches it.</summary>
public interface IGameStreamingLoader
{
    float Progress { get; }
    bool Completed { get; }
    bool PhysicsCompleted { get; }
    bool TransportRefPos { get; }
    float GetLoadDistanceByLayerName(string layerName);
    System.Numerics.Vector2 GetCurrentPos { get; }
    bool IsCurrentSceneStreaming { get; }
    void EnableTurboMode(bool enable);
}
