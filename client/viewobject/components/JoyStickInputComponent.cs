/*
 * Carries two axis values and a test switch as plain data; Reset centres both axes and turns the
 * switch off.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The joystick's axes and a root-motion test switch.</summary>
[Game, ComponentIndex(30)]
public sealed class JoyStickInputComponent : IComponent
{
    public float Horizontal;
    public float Vertical;
    public bool TestRootMotion;

    public void Reset()
    {
        Horizontal = 0f;
        Vertical = 0f;
        TestRootMotion = false;
    }
}
