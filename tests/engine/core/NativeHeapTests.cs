using System.Runtime.InteropServices;

namespace VxEngine.Tests;

public sealed class NativeHeapTests
{
    // What a scene does to the heap when it goes and the next one loads the same assets: large blocks (a texture's
    // pixels, a mesh's vertices) freed, cut again, and small ones (names, records) left between them.
    [Fact]
    public unsafe void Large_blocks_freed_after_a_scene_change_go_back_to_the_system()
    {
        Assert.SkipUnless(NativeHeap.Configure(), "the C library here has no mapping threshold");
        const nuint Big = 16 << 20;
        const int Blocks = 4;
        // The first scene's texture, freed: by itself the C library would now cut blocks of this size from the heap.
        NativeMemory.Free(NativeMemory.Alloc(Big));
        var before = NativeHeap.Read()!.Value;

        var big = new void*[Blocks];
        var small = new void*[Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            big[i] = NativeMemory.Alloc(Big);
            small[i] = NativeMemory.Alloc(64);
        }
        for (int i = 0; i < Blocks; i++)
            NativeMemory.Free(big[i]);
        var after = NativeHeap.Read()!.Value;
        for (int i = 0; i < Blocks; i++)
            NativeMemory.Free(small[i]);

        // Without the setting the heap keeps all four (64 MB) as free space it cannot return; the margin is for
        // what other tests allocate meanwhile.
        double grewMB = ((double)after.Arenas - before.Arenas) / (1 << 20);
        Assert.True(
            grewMB < 8,
            $"the heap grew by {grewMB:F1} MB for {Blocks} freed blocks of {Big >> 20} MB"
        );
    }
}
