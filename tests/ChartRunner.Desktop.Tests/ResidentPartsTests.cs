using ChartRunner.Platform.Desktop;
using Part = ChartRunner.Platform.Desktop.ResidentParts.Part;

namespace ChartRunner.Desktop.Tests;

/// <summary>Resident memory by part, from the kernel's per-mapping text.</summary>
public class ResidentPartsTests
{
    // a trimmed sample of /proc/self/smaps: each mapping's header, then its figures
    const string Sample = """
        55c692188000-55c69218c000 r--p 00000000 fe:00 247607                     /usr/bin/dotnet
        Size:                 16 kB
        Rss:                  16 kB
        Pss:                  16 kB
        55c6a0000000-55c6a1b00000 rw-p 00000000 00:00 0                          [heap]
        Size:              27648 kB
        Rss:               27500 kB
        Private_Dirty:     27500 kB
        7f0000000000-7f0004000000 rw-p 00000000 00:00 0 
        Size:              65536 kB
        Rss:                3000 kB
        7f0010000000-7f0010100000 r-xp 00000000 00:00 0 
        Size:               1024 kB
        Rss:                 700 kB
        7f0020000000-7f0020400000 r-xp 00000000 00:01 1234                       /memfd:doublemapper (deleted)
        Size:               4096 kB
        Rss:                2048 kB
        7f0030000000-7f0033600000 r-xp 00010000 fe:00 5555                       /usr/lib/x86_64-linux-gnu/libLLVM.so.19.1
        Size:              55296 kB
        Rss:               55296 kB
        7f0040000000-7f0040100000 r--p 00000000 fe:00 6666                       /work/bin/ChartRunner.dll
        Size:               1024 kB
        Rss:                 512 kB
        7f0050000000-7f0050100000 r-xp 00000000 fe:00 7777                       /usr/lib/libc.so.6
        Size:               1024 kB
        Rss:                1024 kB
        7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0                          [stack]
        Size:                132 kB
        Rss:                 100 kB
        7ffd10000000-7ffd10002000 r--p 00000000 00:00 0                          [vvar]
        Size:                  8 kB
        Rss:                   8 kB
        VmFlags: rd mr pf io de dd sd 
        """;

    [Fact]
    public void Each_mapping_counts_its_resident_size_to_its_part()
    {
        var parts = ResidentParts.Parse(Sample);
        Assert.Equal(27500, parts.Kb(Part.CHeap));
        Assert.Equal(3000 + 100, parts.Kb(Part.Anonymous)); // the Size of the reserve is not resident
        Assert.Equal(700, parts.Kb(Part.ShaderCode));
        Assert.Equal(2048, parts.Kb(Part.ManagedCode));
        Assert.Equal(55296, parts.Kb(Part.DriverLibraries));
        Assert.Equal(512, parts.Kb(Part.Assemblies));
        Assert.Equal(1024, parts.Kb(Part.OtherLibraries));
        Assert.Equal(16 + 8, parts.Kb(Part.Other));
        Assert.Equal((27500 + 3100 + 700 + 2048 + 55296 + 512 + 1024 + 24) / 1024.0, parts.TotalMb, 6);
    }

    // the collector's reservation: committed pieces and reserved gaps, adjacent; then a thread's C
    // arena, nameless too but elsewhere, and one just past a named mapping that ends the run
    const string Reserved = """
        7f1000000000-7f1000200000 rw-p 00000000 00:00 0 
        Rss:                2000 kB
        7f1000200000-7f1000600000 ---p 00000000 00:00 0 
        Rss:                   0 kB
        7f1000600000-7f1000700000 rw-p 00000000 00:00 0 
        Rss:                 900 kB
        7f1000700000-7f1080000000 ---p 00000000 00:00 0 
        Rss:                   0 kB
        7f2000000000-7f2000100000 rw-p 00000000 00:00 0 
        Rss:                 300 kB
        7f2000100000-7f2000200000 r--p 00000000 fe:00 6666                       /work/bin/ChartRunner.dll
        Rss:                  40 kB
        7f2000200000-7f2000300000 rw-p 00000000 00:00 0 
        Rss:                  50 kB
        """;

    [Theory]
    [InlineData(0x7f1000650000UL, 2900, 350)] // in a committed piece: the whole run is the heap
    [InlineData(0x7f1000300000UL, 2900, 350)] // in a reserved gap of it
    [InlineData(0x7f2000250000UL, 50, 3200)] // in the mapping after the named one: only that one
    [InlineData(0UL, 0, 3250)] // no address: all of it is other anonymous memory
    public void The_run_of_adjacent_nameless_mappings_holding_the_heap_address_is_the_managed_heap(ulong at, long heapKb, long otherKb)
    {
        var parts = ResidentParts.Parse(Reserved, at);
        Assert.Equal(heapKb, parts.Kb(Part.ManagedHeap));
        Assert.Equal(otherKb, parts.Kb(Part.Anonymous));
        Assert.Equal(40, parts.Kb(Part.Assemblies));
    }

    [Theory]
    [InlineData("rw-p", "", Part.Anonymous)]
    [InlineData("r-xp", "", Part.ShaderCode)]
    [InlineData("rw-p", "[heap]", Part.CHeap)]
    [InlineData("rw-p", "[stack:123]", Part.Anonymous)]
    [InlineData("rw-p", "[anon:glibc malloc]", Part.Anonymous)]
    [InlineData("r-xp", "/memfd:doublemapper (deleted)", Part.ManagedCode)]
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/libgallium-24.2.8.so", Part.DriverLibraries)]
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", Part.DriverLibraries)]
    [InlineData("r--p", "/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", Part.DriverLibraries)]
    [InlineData("r--p", "/opt/dotnet/shared/System.Private.CoreLib.dll", Part.Assemblies)]
    [InlineData("r--p", "/tmp/old/ChartRunner.dll (deleted)", Part.Assemblies)]
    [InlineData("r-xp", "/opt/dotnet/shared/libcoreclr.so", Part.OtherLibraries)]
    [InlineData("r--p", "/work/assets/fonts/Sans.ttf", Part.Other)]
    [InlineData("rw-s", "/dev/dri/card0", Part.Other)]
    public void Mappings_are_classified_by_path_and_permissions(string perms, string path, Part expected)
        => Assert.Equal(expected, ResidentParts.Classify(perms, path));

    [Fact]
    public void Growth_is_per_part_and_signed()
    {
        var before = ResidentParts.Parse(Sample);
        var after = ResidentParts.Parse(Sample.Replace("Rss:               27500 kB", "Rss:               30572 kB")
                                                 .Replace("Rss:                2048 kB", "Rss:                1024 kB"));
        var growth = after.GrowthSince(before);
        Assert.Contains("c_heap=+3.0", growth);
        Assert.Contains("jit_code=-1.0", growth);
        Assert.Contains("anon=0.0", growth);
    }

    [Fact]
    public void A_file_read_in_pieces_gives_the_parts_of_the_whole_text()
    {
        // long enough to be cut mid-line many times over by the reader's buffer
        var text = string.Concat(Enumerable.Repeat(Sample + "\n" + Reserved, 300));
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var whole = ResidentParts.Parse(text, 0x7f1000650000UL);
            var pieces = ResidentParts.ReadFile(path, 0x7f1000650000UL);
            Assert.Equal(whole.ToString(), pieces.ToString());
            Assert.Equal(300 * 2900, pieces.Kb(Part.ManagedHeap));
            Assert.Equal(300 * 27500, pieces.Kb(Part.CHeap));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Text_that_is_not_smaps_gives_empty_parts_rather_than_an_error()
    {
        var parts = ResidentParts.Parse("Rss: lots\nnot a mapping\n-\nzz-yy rw-p 0 0 0\nRss: 5 kB\n\n");
        Assert.Equal(0, parts.TotalMb);
    }

    [Fact]
    public void This_process_can_be_read_on_linux()
    {
        var parts = ResidentParts.ReadSelf();
        if (!OperatingSystem.IsLinux()) { Assert.Null(parts); return; }
        Assert.NotNull(parts);
        // the runtime's assemblies and the managed heap are resident in any .NET process
        Assert.True(parts!.Kb(Part.Assemblies) > 0 && parts.Kb(Part.Anonymous) > 0, parts.ToString());
        // and the heap is found: at least half of what the collector says is in use, and no more than the
        // process holds (nameless mappings next to the collector's range count with it: a test host full of
        // other tests' native memory read 244 MB with about 100 committed, so the ceiling is the whole process)
        var heap = GC.GetGCMemoryInfo();
        Assert.InRange(parts.Kb(Part.ManagedHeap) * 1024L, heap.HeapSizeBytes / 2, (long)(FrameStats.ResidentMb() * 1048576));
        Assert.InRange(parts.TotalMb, FrameStats.ResidentMb() * 0.5, FrameStats.ResidentMb() * 1.5);
    }
}
