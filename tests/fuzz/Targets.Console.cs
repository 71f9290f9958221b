using Mendrake.Core.Shared;
using VxGame.Quillet.Core;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// Values the desktop tool sends for the code console's inspector: object-graph streams that must hold a number,
    /// a text or one of the listed flat records. Anything else is refused naming the bytes.
    /// </summary>
    private static IFuzzSession ConsoleValues()
    {
        Type[] records = [typeof(ColorData), typeof(Vector2Data), typeof(Vector4Data)];
        return new Session(
            [
                SimpleSerializer.SerializeToBytes(new ColorData { R = 1, A = 1 }),
                SimpleSerializer.SerializeToBytes(new Vector4Data(1, 2, 3, 4)),
                SimpleSerializer.SerializeToBytes((object)12L),
                SimpleSerializer.SerializeToBytes("text"),
            ],
            input =>
            {
                try
                {
                    SimpleSerializer.DeserializeValue(input, records, "fuzz value");
                }
                catch (PatchFormatException) { }
            }
        );
    }
}
