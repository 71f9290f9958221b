using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A box cast from the camera: layer, distance and box size.</summary>
[Game, ComponentIndex(23)]
public sealed class FollowCameraRaycastComponent : IComponent
{
    public int CameraLayer;
    public float Distance;
    public Vector3 boxSize;

    public void Reset()
    {
        CameraLayer = 0;
        Distance = 0f;
        boxSize = Vector3.Zero;
    }
}
