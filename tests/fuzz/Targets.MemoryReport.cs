using System.Text;
using VxGame.Profiling;
using WyvlinkLib;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// The memory breakdown over answers of any shape from the device's memory plug-in: an unreadable answer reads
    /// as all zero; nothing escapes.
    /// </summary>
    private static IFuzzSession MemoryBreakdowns()
    {
        string? answer = null;
        NativeObjects.Register(AndroidMemoryMgr.MemoryUtilClass, () => new Answer(() => answer));
        return new Session(
            [
                Text("{\"javaHeap\":1,\"nativeHeap\":2,\"totalPss\":51200,\"totalUss\":-3}"),
                Text("{\"totalPss\":\"lots\",\"code\":1e40,\"stack\":null}"),
                Text("[1,2,3]"),
            ],
            input =>
            {
                answer = Encoding.UTF8.GetString(input);
                AndroidMemoryMgr.GetAndroidPssInfo().ToDictionary();
            },
            () => NativeObjects.Unregister(AndroidMemoryMgr.MemoryUtilClass)
        );
    }

    private sealed class Answer(Func<string?> text) : INativeObject
    {
        public object? Call(string method, params object?[] args) => text();
    }
}
