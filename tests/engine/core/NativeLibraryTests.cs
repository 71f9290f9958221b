namespace VxEngine.Tests;

public sealed class NativeLibraryTests
{
    static NativeLibraryTests() => VxNativeLibrary.ResolveFor(typeof(NativeLibraryTests).Assembly);

    // The same function declared twice, so that each declaration's first call is its first in the process.
    static class Unbound
    {
        [System.Runtime.InteropServices.DllImport(VxNativeLibrary.Name)]
        public static extern long coreGetLogicTickCount();
    }

    static class Bound
    {
        [System.Runtime.InteropServices.DllImport(VxNativeLibrary.Name)]
        public static extern long coreGetLogicTickCount();
    }

    [Fact]
    public void A_native_function_bound_beforehand_makes_no_garbage_at_its_first_call()
    {
        VxNativeLibrary.BindAll(typeof(Bound));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Bound.coreGetLogicTickCount();
        long bound = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Unbound.coreGetLogicTickCount();
        long unbound = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bound);
        // The runtime's own cost, which binding beforehand saves: without it this test shows nothing.
        Assert.NotEqual(0, unbound);
    }

    // The runtime asks for the library again for every native function it binds, also for one first called late
    // in play: the answer after the first must not search the folders again.
    [Fact]
    public void The_native_library_asked_for_again_is_the_same_one_and_makes_no_garbage()
    {
        var first = VxNativeLibrary.Load();
        var again = new IntPtr[20];

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < again.Length; i++)
            again[i] = VxNativeLibrary.Load();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.NotEqual(IntPtr.Zero, first);
        Assert.All(again, h => Assert.Equal(first, h));
    }
}
