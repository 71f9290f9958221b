using System.Runtime.InteropServices;
using Mendrake.Core;

namespace Mendrake.Tests;

/// <summary>A machine made straight from instruction arrays, for what compiled C# never produces.</summary>
static unsafe class Assembled
{
    public static VirtualMachine Machine(params Instruction[][] bodies)
    {
        var codes = (Instruction**)
            NativeMemory.Alloc((nuint)(bodies.Length * sizeof(Instruction*)));
        var lengths = new int[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            lengths[i] = bodies[i].Length;
            codes[i] = (Instruction*)
                NativeMemory.Alloc((nuint)(Math.Max(1, bodies[i].Length) * sizeof(Instruction)));
            bodies[i].AsSpan().CopyTo(new Span<Instruction>(codes[i], bodies[i].Length));
        }
        int count = bodies.Length;
        return new VirtualMachine(
            codes,
            lengths,
            () =>
            {
                for (int i = 0; i < count; i++)
                    NativeMemory.Free(codes[i]);
                NativeMemory.Free(codes);
            }
        )
        {
            ExceptionHandlers = bodies.Select(_ => Array.Empty<ExceptionHandler>()).ToArray(),
            MethodNames = bodies.Select((_, i) => "body" + i).ToArray(),
        };
    }

    public static Instruction I(Code code, int operand = 0) => new(code, operand);

    public static Instruction Header(int locals, int maxStack) =>
        new(Code.StackSpace, (locals << 16) | maxStack);

    public static Instruction R4(float f) => new(Code.Ldc_R4, BitConverter.SingleToInt32Bits(f));

    /// <summary>Runs body 0 without arguments and returns the integer it left.</summary>
    public static int RunInt(VirtualMachine vm, int body = 0)
    {
        var call = Call.Begin();
        vm.Execute(body, ref call, 0, 0);
        return call.GetInt32(0);
    }
}
