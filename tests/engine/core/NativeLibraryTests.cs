namespace VxEngine.Tests;

public sealed class NativeLibraryTests
{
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
