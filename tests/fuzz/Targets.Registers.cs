/*
 * Fuzzes the step that prepares method bodies for the register loop. Two hand-written bodies are
 * encoded to bytes as seeds; each run copies its input into native memory as instructions, builds
 * a virtual machine over that one body and calls PrepareRegisters with several argument counts.
 * Only InvalidProgramException counts as a refusal.
 */
using System.Runtime.InteropServices;
using Mendrake.Core;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// Method bodies as a patch carries them, decoded for the register loop: a body the machine takes must decode or
    /// be left to the stack form, never throw or hang. Nothing is run.
    /// </summary>
    private static unsafe IFuzzSession RegisterForms()
    {
        // Encodes each instruction as eight bytes, opcode first and operand at offset 4, which is
        // the layout the run body casts back to Instruction.
        static byte[] Bytes(params (Code Code, int Operand)[] body)
        {
            var bytes = new byte[body.Length * 8];
            for (int i = 0; i < body.Length; i++)
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), (int)body[i].Code);
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), body[i].Operand);
            }
            return bytes;
        }
        byte[] loop = Bytes(
            (Code.StackSpace, (2 << 16) | 3),
            (Code.Ldc_I4, 0),
            (Code.Stloc, 0),
            (Code.Br, 7),
            (Code.Ldloc, 0),
            (Code.Ldarg, 0),
            (Code.Ldc_I4, 3),
            (Code.Mul, 0),
            (Code.Add, 0),
            (Code.Stloc, 0),
            (Code.Ldloc, 0),
            (Code.Ldc_I4, 100),
            (Code.Blt, -7),
            (Code.Ldloc, 0),
            (Code.Dup, 0),
            (Code.Pop, 0),
            (Code.Ret, 1)
        );
        byte[] doubles = Bytes(
            (Code.StackSpace, 3),
            (Code.Ldc_R8, 0),
            (Code.Nop, 0x40000000),
            (Code.Ldarg, 0),
            (Code.Conv_R8, 0),
            (Code.Mul, 0),
            (Code.Ldc_I4, 1),
            (Code.Ldc_I4, 2),
            (Code.Clt, 0),
            (Code.Brtrue, 2),
            (Code.Ldnull, 0),
            (Code.Ret, 1)
        );
        return new Session(
            [loop, doubles],
            input =>
            {
                // Takes whole instructions only, so 20 bytes give 2 and the last 4 are dropped.
                // The cap keeps a body within 32,768 bytes.
                int count = Math.Min(input.Length / 8, 4096);
                // An input under eight bytes gives a count of 0, and one byte is then requested
                // instead of none. Native memory does not move, so the machine's raw pointers stay
                // valid.
                var code = (Instruction*)NativeMemory.Alloc((nuint)Math.Max(1, count * 8));
                var codes = (Instruction**)NativeMemory.Alloc((nuint)sizeof(Instruction*));
                codes[0] = code;
                MemoryMarshal
                    .Cast<byte, Instruction>(input.AsSpan(0, count * 8))
                    .CopyTo(new Span<Instruction>(code, count));
                try
                {
                    var vm = new VirtualMachine(codes, [count], null);
                    // The body does not say how many arguments its caller passes, so 0 to 3 are
                    // tried. Both seeds load argument 0, which a count of 0 does not provide.
                    for (int args = 0; args < 4; args++)
                        vm.PrepareRegisters(0, args);
                }
                catch (InvalidProgramException) { }
                finally
                {
                    // The machine points into both blocks, so they are freed only after its last
                    // use.
                    NativeMemory.Free(code);
                    NativeMemory.Free(codes);
                }
            }
        );
    }
}
