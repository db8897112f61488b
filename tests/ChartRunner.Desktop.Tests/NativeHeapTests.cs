using System.Runtime.InteropServices;
using ChartRunner.Platform.Desktop;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// The C allocator's settings and figures the host relies on to keep resident memory flat. Its
/// figures are the whole process's: these run alone, with no other test allocating meanwhile.
/// </summary>
[Collection("native heap")]
public class NativeHeapTests
{
    [Fact]
    public unsafe void Once_large_blocks_are_mapped_on_their_own_freeing_one_hands_its_pages_back()
    {
        if (!NativeHeap.MapLargeBlocks()) { Assert.False(OperatingSystem.IsLinux() && NativeHeap.Figures() != null, "glibc refused the setting"); return; }
        const int size = 8 << 20;
        var before = NativeHeap.Figures()!.Value.mappedMb;
        var block = (byte*)NativeMemory.Alloc(size);
        try
        {
            for (int i = 0; i < size; i += 4096) block[i] = 1;
            Assert.True(NativeHeap.Figures()!.Value.mappedMb - before >= 7.5, "a large block was carved from the heap");
        }
        finally { NativeMemory.Free(block); }
        Assert.True(NativeHeap.Figures()!.Value.mappedMb - before < 1, "a freed large block stayed with the allocator");
    }

    [Fact]
    public unsafe void A_block_freed_at_the_top_of_the_heap_stays_with_the_allocator_for_the_next_frame()
    {
        if (!NativeHeap.MapLargeBlocks()) { Assert.False(OperatingSystem.IsLinux() && NativeHeap.Figures() != null, "glibc refused the setting"); return; }
        // the size of the software GL's per-frame blocks: under the large-block size, so carved from the heap
        const int size = 2 << 20;
        var block = (byte*)NativeMemory.Alloc(size);
        for (int i = 0; i < size; i += 4096) block[i] = 1;
        // from here (not from before the block was taken: it may have come out of free space)
        var before = NativeHeap.Figures()!.Value.freeMb;
        NativeMemory.Free(block);
        Assert.True(NativeHeap.Figures()!.Value.freeMb - before >= 1.5, "the freed block went back to the system at once (and would fault in again on the next frame)");
    }
}

[CollectionDefinition("native heap", DisableParallelization = true)]
public class NativeHeapCollection { }
