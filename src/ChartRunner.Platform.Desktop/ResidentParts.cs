using System.Globalization;
using System.Text;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Resident memory split by what holds it, read from the kernel's per-mapping figures
/// (/proc/self/smaps): the C heap's main arena, the managed heap, other anonymous memory (the
/// other threads' C arenas, large C blocks, thread stacks), the runtime's compiled code, the
/// graphics driver's libraries and its own compiled shaders, the game's assemblies and the rest.
/// Finds what grows between two points of a run.
/// </summary>
public sealed class ResidentParts
{
    /// <summary>The parts, in the order they are printed.</summary>
    public enum Part { CHeap, ManagedHeap, Anonymous, ShaderCode, ManagedCode, Assemblies, DriverLibraries, OtherLibraries, Other }

    static readonly string[] names = { "c_heap", "managed_heap", "anon", "shader_code", "jit_code", "assemblies", "driver_libs", "libs", "other" };

    readonly long[] kb = new long[names.Length];

    public long Kb(Part p) => kb[(int)p];
    public double Mb(Part p) => kb[(int)p] / 1024.0;
    public double TotalMb => kb.Sum() / 1024.0;

    /// <summary>Which part a mapping's memory belongs to, from its permissions and path.</summary>
    public static Part Classify(string perms, string path)
    {
        if (path.Length == 0) return perms.Contains('x') ? Part.ShaderCode : Part.Anonymous; // the runtime's own code goes through a named shared mapping, so anonymous code is the driver's
        if (path == "[heap]") return Part.CHeap;
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return Part.ManagedCode;
        if (path.StartsWith("[stack", StringComparison.Ordinal) || path.StartsWith("[anon", StringComparison.Ordinal)) return Part.Anonymous;
        if (path.StartsWith('[')) return Part.Other;
        var file = Path.GetFileName(path.EndsWith(" (deleted)", StringComparison.Ordinal) ? path[..^10] : path);
        if (file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return Part.Assemblies;
        if (file.Contains(".so", StringComparison.Ordinal))
            return file.Contains("LLVM", StringComparison.Ordinal) || file.Contains("gallium", StringComparison.Ordinal)
                || file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)
                ? Part.DriverLibraries : Part.OtherLibraries;
        return Part.Other;
    }

    /// <summary>Sums the resident kilobytes of each mapping of an smaps text into its part.</summary>
    public static ResidentParts Parse(string smaps, ulong managedAt = 0) => Parse(Encoding.UTF8.GetBytes(smaps), managedAt);

    /// <summary>
    /// The same over the file's bytes. The collector reserves its heap as one range and commits
    /// pieces of it, which the kernel lists as adjacent nameless mappings: the run of those holding
    /// <paramref name="managedAt"/> (an address in the managed heap; 0 for none) counts as the
    /// managed heap, every other nameless one as other anonymous memory.
    /// </summary>
    public static ResidentParts Parse(ReadOnlySpan<byte> smaps, ulong managedAt = 0)
    {
        var reader = new Reader(managedAt);
        while (smaps.Length > 0)
        {
            int nl = smaps.IndexOf((byte)'\n');
            reader.Line(nl < 0 ? smaps : smaps[..nl]);
            smaps = nl < 0 ? default : smaps[(nl + 1)..];
        }
        return reader.Finish();
    }

    /// <summary>Sums the figures line by line, so the file can be read a piece at a time.</summary>
    sealed class Reader(ulong managedAt)
    {
        readonly ResidentParts r = new();
        int current = -1; // figures before the first mapping's line belong to nothing
        // the run of adjacent nameless data mappings being read: its figures wait until it is known whether it holds the heap
        ulong runEnd;
        bool runHoldsHeap, inRun;
        long runKb;

        void EndRun()
        {
            if (inRun) r.kb[(int)(runHoldsHeap ? Part.ManagedHeap : Part.Anonymous)] += runKb;
            inRun = runHoldsHeap = false;
            runKb = 0;
        }

        public void Line(ReadOnlySpan<byte> line)
        {
            if (line.StartsWith("Rss:"u8))
            {
                var value = line[4..].Trim((byte)' ');
                int space = value.IndexOf((byte)' ');
                if (System.Buffers.Text.Utf8Parser.TryParse(space < 0 ? value : value[..space], out long n, out int used) && used > 0 && current != -1)
                {
                    if (current == RunPart) runKb += n;
                    else r.kb[current] += n;
                }
            }
            else if (IsMappingHeader(line, out var start, out var end, out var perms, out var path))
            {
                var part = Classify(perms, path);
                if (part == Part.Anonymous && path.Length == 0)
                {
                    if (!inRun || start != runEnd) { EndRun(); inRun = true; }
                    runEnd = end;
                    if (managedAt >= start && managedAt < end) runHoldsHeap = true;
                    current = RunPart;
                }
                else
                {
                    EndRun();
                    current = (int)part;
                }
            }
        }

        public ResidentParts Finish()
        {
            EndRun();
            return r;
        }
    }

    // stands for "the run being read" while a nameless mapping's figures are summed
    const int RunPart = -2;

    /// <summary>"start-end perms offset dev inode [path]": the line that opens a mapping's figures.</summary>
    static bool IsMappingHeader(ReadOnlySpan<byte> line, out ulong start, out ulong end, out string perms, out string path)
    {
        perms = path = "";
        start = end = 0;
        int dash = line.IndexOf((byte)'-');
        if (dash <= 0 || !Uri.IsHexDigit((char)line[0]) || line[..dash].IndexOfAnyExcept("0123456789abcdef"u8) >= 0) return false;
        int endLength = line[(dash + 1)..].IndexOf((byte)' ');
        if (endLength <= 0
            || !System.Buffers.Text.Utf8Parser.TryParse(line[..dash], out start, out int usedStart, 'x') || usedStart != dash
            || !System.Buffers.Text.Utf8Parser.TryParse(line.Slice(dash + 1, endLength), out end, out int usedEnd, 'x') || usedEnd != endLength)
            return false;
        // five fields, then the path (which may hold spaces)
        var rest = line;
        var fields = new string[5];
        for (int f = 0; f < 5; f++)
        {
            rest = rest.TrimStart((byte)' ');
            int sp = rest.IndexOf((byte)' ');
            var field = sp < 0 ? rest : rest[..sp];
            if (field.Length == 0) return false;
            if (f == 1) fields[f] = Encoding.ASCII.GetString(field);
            rest = sp < 0 ? default : rest[sp..];
        }
        if (fields[1].Length != 4) return false;
        perms = fields[1];
        var p = rest.Trim((byte)' ');
        path = p.Length == 0 ? "" : Encoding.UTF8.GetString(p);
        return true;
    }

    /// <summary>This process's parts; null where the kernel has no smaps (not Linux) or it cannot be read.</summary>
    public static ResidentParts? ReadSelf()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return ReadFile("/proc/self/smaps", ManagedHeapAddress()); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Reads an smaps file a piece at a time through a small buffer on the stack. The file is about
    /// a megabyte: read whole, each reading left that much garbage on the large-object heap, which
    /// only a full collection takes back, and the heap being measured grew by its own measuring.
    /// </summary>
    public static ResidentParts ReadFile(string path, ulong managedAt = 0)
    {
        var reader = new Reader(managedAt);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        Span<byte> buffer = stackalloc byte[16384];
        int held = 0; // the start of a line the last piece cut off, at the buffer's start
        while (true)
        {
            int n = file.Read(buffer[held..]);
            if (n <= 0) break;
            var text = buffer[..(held + n)];
            int lastNl = text.LastIndexOf((byte)'\n');
            if (lastNl < 0)
            {
                held += n;
                if (held < buffer.Length) continue;
                // a line longer than the buffer (no mapping's is): take what there is as one
                reader.Line(text);
                held = 0;
                continue;
            }
            var lines = text[..lastNl];
            while (lines.Length > 0)
            {
                int nl = lines.IndexOf((byte)'\n');
                reader.Line(nl < 0 ? lines : lines[..nl]);
                lines = nl < 0 ? default : lines[(nl + 1)..];
            }
            var rest = text[(lastNl + 1)..];
            rest.CopyTo(buffer);
            held = rest.Length;
        }
        if (held > 0) reader.Line(buffer[..held]);
        return reader.Finish();
    }

    // a pinned byte lives in the collector's reserved range like every other object, and never moves
    static readonly byte[] heapProbe = GC.AllocateArray<byte>(1, pinned: true);

    /// <summary>An address inside the managed heap's reservation.</summary>
    public static ulong ManagedHeapAddress() => (ulong)System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(heapProbe, 0);

    /// <summary>"c_heap=27.5 managed_heap=22.0 anon=12.6 …" in megabytes.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < names.Length; i++)
            sb.Append(i == 0 ? "" : " ").Append(string.Create(CultureInfo.InvariantCulture, $"{names[i]}={kb[i] / 1024.0:F1}"));
        return sb.ToString();
    }

    /// <summary>What each part grew by from <paramref name="before"/> to this, in megabytes ("c_heap=+6.3 …").</summary>
    public string GrowthSince(ResidentParts before)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < names.Length; i++)
            sb.Append(i == 0 ? "" : " ").Append(string.Create(CultureInfo.InvariantCulture, $"{names[i]}={(kb[i] - before.kb[i]) / 1024.0:+0.0;-0.0;0.0}"));
        return sb.ToString();
    }
}
