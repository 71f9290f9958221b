using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.ComponentManagement;

/// <summary>
/// Values a script passes with one play of a material effect, overriding the effect's own by property name. They
/// are written into the loaded effect, so later plays of it keep them; "_Duration" sets the effect's duration.
/// </summary>
[ScriptBound]
public sealed class MatEffectArgs
{
    public readonly Dictionary<string, float> FloatArgs = [];
    public readonly Dictionary<string, Vector4> Vector4Args = [];
    public readonly Dictionary<string, Color> ColorArgs = [];

    /// <summary>Adds a float; a name given twice, or a value that is not a number, is an error to the caller.</summary>
    public void AddFloatArg(string name, float value)
    {
        Check(nameof(AddFloatArg), name, value);
        FloatArgs.Add(name, value);
    }

    public void AddVector4Arg(string name, Vector4 value)
    {
        Check(nameof(AddVector4Arg), name, value.X, value.Y, value.Z, value.W);
        Vector4Args.Add(name, value);
    }

    public void AddColorArg(string name, Color value)
    {
        Check(nameof(AddColorArg), name, value.R, value.G, value.B, value.A);
        ColorArgs.Add(name, value);
    }

    static void Check(string call, string name, params ReadOnlySpan<float> values)
    {
        foreach (float v in values)
            if (!float.IsFinite(v))
                throw new ArgumentException($"MatEffectArgs.{call}(\"{name}\"): not a number");
    }
}
