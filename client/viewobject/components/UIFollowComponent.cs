/*
 * Holds the settings by which a UI element follows a node: UI property ids for its position and
 * enabled state, the node name, an offset and a camera view id. It is data only, so it looks up no
 * property and moves no element.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Components;

/// <summary>A UI element that follows a node of the entity's view object.</summary>
[Game, ComponentIndex(65)]
public sealed class UIFollowComponent : IComponent
{
    public int LocalPosPropertyId;
    public int EnablePropertyId;
    public string? NodeName;
    public bool IsWorldFollow;
    public Vector3 Offset;
    public float radius;
    public int CameraViewId;
    public bool AlwaysUpdate;
    public int PanelId;
    public float maxDistance;

    public void Reset()
    {
        LocalPosPropertyId = 0;
        EnablePropertyId = 0;
        NodeName = "";
        IsWorldFollow = false;
        Offset = Vector3.Zero;
        radius = 0f;
        CameraViewId = 0;
        PanelId = 0;
    }
}
