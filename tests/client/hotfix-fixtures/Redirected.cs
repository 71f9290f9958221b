namespace HotfixFixtures;

/// <summary>Plain methods that the hot-fix build step gives an entry check, and the changed bodies a patch brings for them.</summary>
public static class Redirected
{
    public static string Greeting() => "compiled greeting";

    public static int Twice(int x) => 2 * x;

    // The changed bodies a patch brings for the two above.
    public static string NewGreeting() => "patched greeting";

    public static int Thrice(int x) => 3 * x;

    // A native callback: it has no entry check, so no id-map constant, and no patch can name it.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    public static int Unlisted() => 7;
}
