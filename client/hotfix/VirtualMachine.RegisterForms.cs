namespace Mendrake.Core;

/// <summary>
/// The register forms of a machine's methods: decoded on a method's first run, or ahead of it, and looked up
/// by the call that enters a frame.
/// </summary>
public sealed unsafe partial class VirtualMachine
{
    RegisterForm?[] m_Registers = [];

    /// <summary>Whether this machine's methods may run in the register loop; off, they all run in the stack form.</summary>
    public bool RegistersEnabled { get; set; } = true;

    /// <summary>
    /// How many frames the register loop of this machine has handed over to the stack form: a patched loop that
    /// runs slowly shows here.
    /// </summary>
    public long Handovers => m_Handovers;

    long m_Handovers;

    /// <summary>
    /// Decodes method <paramref name="methodIndex"/> for the register loop ahead of its first run, for frames of
    /// <paramref name="argsCount"/> arguments; false when it will run in the stack form.
    /// </summary>
    public bool PrepareRegisters(int methodIndex, int argsCount)
    {
        if ((uint)methodIndex >= (uint)m_Registers.Length)
            return false;
        var form = m_Registers[methodIndex] ??= Decode(methodIndex, argsCount);
        return form.ArgsCount == argsCount && form.Ops.Length > 0;
    }

    RegisterForm Decode(int methodIndex, int argsCount)
    {
        try
        {
            return RegisterDecoder.Decode(
                this,
                unmanagedCodes[methodIndex],
                m_CodeLengths[methodIndex],
                argsCount
            );
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
        {
            // A body the decoder cannot follow still runs, in the stack form, which reports what is wrong with it.
            return RegisterForm.None;
        }
    }

    /// <summary>The register form of a method for frames of this many arguments, decoded on its first run; null if none.</summary>
    RegisterForm? Registers(int methodIndex, Instruction* pc, int argsCount)
    {
        var forms = m_Registers;
        if (!RegistersEnabled || (uint)methodIndex >= (uint)forms.Length)
            return null;
        if (pc != unmanagedCodes[methodIndex])
            return null;
        // Decoded once; threads that race here decode the same form, and either may be kept.
        var form = forms[methodIndex] ??= Decode(methodIndex, argsCount);
        return form.ArgsCount == argsCount ? form : null;
    }

    /// <summary>Whether body <paramref name="m"/> returns a value: 1, 0, or -1 when that cannot be told.</summary>
    internal int ResultCount(int m)
    {
        if ((uint)m >= (uint)m_CodeLengths.Length)
            return -1;
        var code = unmanagedCodes[m];
        int length = m_CodeLengths[m];
        int result = -1;
        for (int i = 1; i < length; i++)
        {
            switch (code[i].Code)
            {
                case Code.Ret:
                    int r = code[i].Operand != 0 ? 1 : 0;
                    if (result >= 0 && result != r)
                        return -1;
                    result = r;
                    break;
                case Code.Ldc_I8:
                case Code.Ldc_R8:
                    i++;
                    break;
                case Code.Switch:
                    i += (code[i].Operand + 1) / 2;
                    break;
            }
        }
        return result;
    }
}
