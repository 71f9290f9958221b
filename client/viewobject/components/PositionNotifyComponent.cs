/*
 * Keeps the settings and run-time state of an on-screen position indicator; it neither draws nor
 * looks anything up. The settings refer to UI properties by integer id, while the guiPro fields
 * hold the property objects themselves. This class only ever sets those objects to null, so a
 * reader must allow for null.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Components;

/// <summary>An on-screen indicator of a position: offset, display settings, visible distance, the UI properties it drives, and its run-time state.</summary>
[Game, ComponentIndex(51)]
public sealed class PositionNotifyComponent : IComponent
{
    public Vector3 deltaPosition;
    public Vector3 showConfig;
    public float visibleDistance;
    public int notifyType;
    public int localTransformPropertyId;
    public int textPropertyId;
    public string? format;
    public int localRotateTransformPropertyId;

    [IgnoreField]
    public float lastDeltaAngle;

    [IgnoreField]
    public float lastUpdateTime;

    [IgnoreField]
    public float lastDistance;

    [IgnoreField]
    public int distanceNullFrame;

    [IgnoreField]
    public bool isInit;

    [IgnoreField]
    public bool isActive;

    [IgnoreField]
    public PropertyInt? guiProTransform;

    [IgnoreField]
    public PropertyInt? guiRotateTransform;

    [IgnoreField]
    public PropertyString? guiProText;

    public void Reset()
    {
        deltaPosition = Vector3.Zero;
        showConfig = Vector3.Zero;
        visibleDistance = 0f;
        notifyType = 0;
        localTransformPropertyId = 0;
        textPropertyId = 0;
        format = "";
        localRotateTransformPropertyId = 0;
        lastUpdateTime = 0f;
        distanceNullFrame = 0;
        // Cleared along with the property references below, so the component does not count as
        // initialised while it has no properties to drive.
        isInit = false;
        isActive = false;
        guiProTransform = null;
        guiRotateTransform = null;
        guiProText = null;
    }
}
