namespace VxGame.UI.Runtime;

/// <summary>Run-time helpers of the UI framework that need no panel.</summary>
public static partial class UIRuntimeTools
{
    /// <summary>
    /// The 32-bit key of a name. Every key of the binding framework is made with it, on the client and in the
    /// scripts (sample/scripts/framework/ui_keys.lua computes the same), so its arithmetic may never change.
    /// </summary>
    public static int GetHashCode(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            int h1 = 5381;
            int h2 = 5381;
            for (int i = 0; i < name.Length; i++)
            {
                char c = name[i];
                if (c == '\0')
                    break;
                if ((i & 1) == 0)
                    h1 = (h1 * 33) ^ c;
                else
                    h2 = (h2 * 33) ^ c;
            }
            return h1 + h2 * 1566083941;
        }
    }
}
