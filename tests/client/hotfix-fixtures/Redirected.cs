using Mendrake.Core;
using MendrakeVxClientHotfixFixtures;

namespace HotfixFixtures;

/// <summary>Methods that begin with the entry check the build step gives every patchable method, written out by hand.</summary>
public static class Redirected
{
    public static string Greeting()
    {
        if (WrappersManagerImplVxClientHotfixFixtures.TryGetPatch(0) is { } patch)
            return patch.__Gen_Wrap_3();
        return "compiled greeting";
    }

    public static int Twice(int x)
    {
        if (WrappersManagerImplVxClientHotfixFixtures.TryGetPatch(1) is { } patch)
            return patch.__Gen_Wrap_0(x);
        return 2 * x;
    }

    // The changed bodies a patch brings for the two above.
    public static string NewGreeting() => "patched greeting";

    public static int Thrice(int x) => 3 * x;

    // Never redirected by a load: it has no constant in the id map.
    public static int Unlisted() => 7;
}
