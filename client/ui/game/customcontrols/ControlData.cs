using VxEngine;
using VxEngine.Content;

namespace Game.UI;

/// <summary>One custom control in the registry: its scene object, its name's hash, and how the editor found it.</summary>
public sealed class ControlData
{
    internal SceneObject? controlBody;
    internal int nameHash;
    internal bool beforeCreateActive;
    UICustomControl? m_Control;

    public ControlData(SceneObject? controlBody)
    {
        this.controlBody = controlBody;
        nameHash = controlBody == null ? 0 : StableHash.NameHash(controlBody.Name);
    }

    /// <summary>The control component of the object, looked up once and kept.</summary>
    public UICustomControl? Control =>
        m_Control ??= EngineObject.IsAlive(controlBody)
            ? controlBody!.GetComponent<UICustomControl>()
            : null;
}

/// <summary>The kinds of saved value of a control; the number is part of no key, the name is.</summary>
public enum SavePropType
{
    PosX = 0,
    PosY = 1,
    Size = 2,
    Alpha = 3,
    Disable = 4,
    IsBind = 5,
}
