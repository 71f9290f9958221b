using ViDizurevoz.Core.Common;
using VxEngine;
using VxEngine.Scripting;

[assembly: ScriptBoundType(typeof(RecyclableObject<Assets.Scripts.ViDizurevoz.IO.InputKeyValue>))]

// The namespace is the one scripts already name.
namespace Assets.Scripts.ViDizurevoz.IO;

/// <summary>
/// One key event as a script hears it in "onHandleCSKeyEvent". The record is pooled: it goes back to the pool
/// as soon as the call returns, so a script reads its fields during the call and keeps nothing of it.
/// </summary>
[ScriptBound]
public sealed class InputKeyValue : RecyclableObject<InputKeyValue>
{
    public string KeyName = "";
    public bool IsDown;

    /// <summary>The axis value of the key.</summary>
    public float Value;

    public static InputKeyValue CreateEx(string keyName, bool isDown, float value)
    {
        var v = Create();
        v.KeyName = keyName;
        v.IsDown = isDown;
        v.Value = value;
        return v;
    }

    public override void Reset()
    {
        IsDown = false;
        Value = 0f;
        KeyName = "";
    }
}
