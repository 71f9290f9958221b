/*
 * Exercises exception control flow: leaving try blocks by return, continue, break or throw, and
 * failures that start in a callee, a lambda or a finally. Several methods append a marker for each
 * block they reach, so the returned string shows the order in which blocks ran. CatchFromCallee
 * gets its failures from Throw.
 */
namespace HotfixFixtures;

/// <summary>A failure type that cannot be made from a message alone.</summary>
public sealed class CodeException(int code) : Exception("code " + code)
{
    public int Code { get; } = code;
}

public static class Flow
{
    /// <summary>
    /// Mode 0 gives "abf1cf2" and mode 1 "af1caughtf2". In mode 3 no catch matches the
    /// ArgumentException, so it leaves the method through both finally blocks.
    /// </summary>
    public static string Nested(int mode)
    {
        string s = "";
        try
        {
            try
            {
                s += "a";
                if (mode == 1)
                    throw new InvalidOperationException("one");
                // The return value is computed before either finally runs, so mode 2 yields
                // "aearly" even though s is still appended to afterwards.
                if (mode == 2)
                    return s + "early";
                if (mode == 3)
                    throw new ArgumentException("three");
                s += "b";
            }
            finally
            {
                s += "f1";
            }
            s += "c";
        }
        catch (InvalidOperationException)
        {
            s += "caught";
        }
        finally
        {
            s += "f2";
        }
        return s;
    }

    /// <summary>
    /// Continue and break run both finally blocks but skip the ";", so n = 5 gives
    /// "0xy;1xy2xy;3xy".
    /// </summary>
    public static string LeaveThroughTwo(int n)
    {
        string s = "";
        for (int i = 0; i < n; i++)
        {
            try
            {
                try
                {
                    s += i;
                    if (i == 1)
                        continue;
                    if (i == 3)
                        break;
                }
                finally
                {
                    s += "x";
                }
            }
            finally
            {
                s += "y";
            }
            s += ";";
        }
        return s;
    }

    public static string EscapeFinally(bool fail)
    {
        string s = "";
        try
        {
            try
            {
                try
                {
                    s += "t";
                }
                finally
                {
                    s += "f";
                    // The enclosing finally still appends "g" before the outer catch runs, giving
                    // "tfgcaught" instead of "tfgafter".
                    if (fail)
                        throw new ArgumentException("from finally");
                }
            }
            finally
            {
                s += "g";
            }
            s += "after";
        }
        catch (ArgumentException)
        {
            s += "caught";
        }
        return s;
    }

    public static string Rethrow(int mode)
    {
        try
        {
            try
            {
                if (mode > 0)
                    throw new InvalidOperationException("x");
                return "none";
            }
            catch (InvalidOperationException)
            {
                // Passes the same exception on to the outer catch, which returns its runtime type
                // name.
                throw;
            }
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
    }

    public static int CatchClient(string message)
    {
        try
        {
            Helper.Fail(message);
            return 0;
        }
        catch (InvalidOperationException)
        {
            return 1;
        }
    }

    public static void Throw(int kind)
    {
        if (kind == 0)
            throw new InvalidOperationException("patched");
        if (kind == 1)
            throw new CodeException(7);
        // Any other kind dereferences null, so the runtime raises the NullReferenceException, not
        // a throw statement.
        var missing = (string?)null;
        _ = missing!.Length;
    }

    /// <summary>
    /// Kind 0 returns "caught InvalidOperationException". Other kinds match no catch and propagate,
    /// CodeException because it derives directly from Exception.
    /// </summary>
    public static string CatchFromCallee(int kind)
    {
        try
        {
            Throw(kind);
            return "none";
        }
        catch (InvalidOperationException e)
        {
            return "caught " + e.GetType().Name;
        }
        finally
        {
            Counter.Total++;
        }
    }

    public static int ClientCodeFailure(int code)
    {
        Helper.FailWithCode(code);
        return 0;
    }

    public static string ThrowInsideClient() =>
        Helper.Guard(() => throw new InvalidOperationException("inside"));

    public static int DivideGuarded(int a, int b)
    {
        try
        {
            return a / b;
        }
        catch (DivideByZeroException)
        {
            // Reached for a zero divisor only; int.MinValue / -1 raises OverflowException, which
            // escapes.
            return -1;
        }
    }
}
