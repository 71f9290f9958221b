using System.Reflection;
using HotfixFixtures;
using Mendrake.Tools;
using MendrakeVxClientHotfixFixtures;

namespace Mendrake.Tests;

/// <summary>Runs a fixture method compiled or as a patch, and reports what it returned or threw.</summary>
static class Interpreted
{
    public static MethodInfo Method(Type type, string name) =>
        type.GetMethod(
            name,
            BindingFlags.Public
                | BindingFlags.NonPublic
                | BindingFlags.Static
                | BindingFlags.Instance
        ) ?? throw new ArgumentException($"{type.Name}.{name} not found");

    public static PatchMaker Maker()
    {
        var maker = new PatchMaker(typeof(Numbers).Assembly);
        maker.AddWrappersManager(
            typeof(WrappersManagerImplVxClientHotfixFixtures),
            typeof(InterfaceBridgeVxClientHotfixFixtures)
        );
        return maker;
    }

    public static object? Run(
        MethodInfo method,
        object? self,
        object?[] args,
        Action<PatchMaker>? setup = null
    )
    {
        var maker = Maker();
        setup?.Invoke(maker);
        int body = maker.Replace(method);
        var patch = maker.Build();
        return PatchRunner.Invoke(patch.Machine, body, method, self, args);
    }

    public static object? Compiled(MethodBase method, object? self, object?[] args)
    {
        try
        {
            return method.Invoke(self, args);
        }
        catch (TargetInvocationException e)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException!);
            throw;
        }
    }

    /// <summary>
    /// Runs a static method compiled and as a patch, each on fresh arguments, and asserts that both returned, wrote
    /// back or threw alike; <paramref name="setup"/> may replace the callees it reaches too.
    /// </summary>
    public static void AssertAlike(
        Type type,
        string methodName,
        Func<object?[]> args,
        Action<PatchMaker>? setup = null
    )
    {
        var method = Method(type, methodName);

        var compiledArgs = args();
        var compiled = Outcome(() => Compiled(method, null, compiledArgs), compiledArgs);
        var interpretedArgs = args();
        var interpreted = Outcome(() => Run(method, null, interpretedArgs, setup), interpretedArgs);

        Assert.True(compiled == interpreted, $"compiled: {compiled}\ninterpreted: {interpreted}");
    }

    /// <summary>The result and written-back arguments, or the failure's type, message and parameter, as text that
    /// compares by value.</summary>
    public static string Outcome(Func<object?> run, object?[] args)
    {
        try
        {
            return Text(run()) + " | " + string.Join(", ", args.Select(Text));
        }
        catch (Exception e)
        {
            return "threw "
                + e.GetType().Name
                + ": "
                + e.Message
                + (e is ArgumentException a ? " / " + a.ParamName : "");
        }
    }

    static string Text(object? value) =>
        value switch
        {
            null => "null",
            string s => '"' + s + '"',
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            System.Collections.IEnumerable e => "["
                + string.Join(", ", e.Cast<object?>().Select(Text))
                + "]",
            _ => value.GetType().Name + ":" + value,
        };
}
