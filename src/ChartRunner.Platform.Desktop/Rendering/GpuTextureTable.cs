using System.Runtime.CompilerServices;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// GPU textures kept for engine objects: uploaded on first use and again when the object's version
/// changes, freed once the object itself is gone (<see cref="Sweep"/>). The object is held weakly,
/// so a table never keeps an old scene's textures alive.
/// </summary>
public sealed class GpuTextureTable<T> : IDisposable where T : class
{
    sealed class Entry
    {
        public WeakReference<T>? owner; public int version = int.MinValue; public Raylib_cs.Texture2D tex; public bool loaded;
        // pixels being made ready on a worker, and for which version
        public Task<TextureCache.PreparedImage>? ahead; public int aheadVersion;
    }

    readonly ConditionalWeakTable<T, Entry> entries = new();
    readonly List<Entry> live = new();
    readonly Action? beforeUnload;

    /// <param name="beforeUnload">Runs before a texture is freed (a batch still drawing with it must be flushed first).</param>
    public GpuTextureTable(Action? beforeUnload = null) { this.beforeUnload = beforeUnload; }

    /// <summary>Textures on the GPU now (an object whose pixels are still being made ready has none yet).</summary>
    public int liveCount { get { int n = 0; foreach (var e in live) if (e.loaded) n++; return n; } }

    /// <summary>Whether the object's <paramref name="version"/> is on the GPU already.</summary>
    public bool IsUploaded(T key, int version) => entries.TryGetValue(key, out var e) && e.version == version;

    /// <summary>The object's texture, made from <paramref name="prepare"/>'s pixels when it is new or its version moved on (from the pixels made ahead, when they are ready).</summary>
    public Raylib_cs.Texture2D For(T key, int version, Func<T, TextureCache.PreparedImage> prepare)
    {
        var e = EntryOf(key);
        if (e.version != version)
        {
            // the upload clock counts the pixels' preparation when it happens here, on the GL thread
            long t0 = UploadClock.Start();
            var image = e.ahead is { IsCompletedSuccessfully: true } done && e.aheadVersion == version ? done.Result : null;
            if (image != null) e.ahead = null;
            else Drop(e);
            Install(e, version, TextureCache.Upload(image ?? prepare(key), t0));
        }
        return e.tex;
    }

    /// <summary>
    /// Makes the object's pixels ready on a worker (<paramref name="prepare"/> must only read
    /// them) and uploads them on a later call once they are: true when <paramref name="version"/>
    /// is on the GPU. A frame that loads ahead then pays for the upload alone.
    /// </summary>
    public bool UploadAhead(T key, int version, Func<T, TextureCache.PreparedImage> prepare)
    {
        var e = EntryOf(key);
        if (e.version == version) return true;
        if (e.ahead == null || e.aheadVersion != version)
        {
            Drop(e);
            e.aheadVersion = version;
            e.ahead = Task.Run(() => prepare(key));
            return false;
        }
        if (!e.ahead.IsCompleted) return false;
        For(key, version, prepare); // a failed preparation is done again here, where its error shows
        return true;
    }

    Entry EntryOf(T key)
    {
        if (!entries.TryGetValue(key, out var e)) { e = new Entry { owner = new WeakReference<T>(key) }; entries.Add(key, e); live.Add(e); }
        return e;
    }

    void Install(Entry e, int version, Raylib_cs.Texture2D tex)
    {
        if (e.loaded) { beforeUnload?.Invoke(); Raylib.UnloadTexture(e.tex); }
        e.tex = tex;
        e.loaded = true;
        e.version = version;
    }

    /// <summary>Lets pixels made ahead go: now if they are ready, else when they are.</summary>
    static void Drop(Entry e)
    {
        if (e.ahead is not { } t) return;
        e.ahead = null;
        if (t.IsCompleted) { if (t.IsCompletedSuccessfully) t.Result.Free(); }
        else t.ContinueWith(static x => { if (x.IsCompletedSuccessfully) x.Result.Free(); }, TaskScheduler.Default);
    }

    /// <summary>Frees the textures of objects nothing uses any more.</summary>
    public void Sweep()
    {
        beforeUnload?.Invoke();
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var e = live[i];
            if (e.owner != null && e.owner.TryGetTarget(out _)) continue;
            if (e.loaded) Raylib.UnloadTexture(e.tex);
            Drop(e);
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in live)
        {
            if (e.loaded) Raylib.UnloadTexture(e.tex);
            Drop(e);
        }
        live.Clear();
    }
}
