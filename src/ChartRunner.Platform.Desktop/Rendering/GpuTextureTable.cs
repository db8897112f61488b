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
    sealed class Entry { public WeakReference<T>? owner; public int version = int.MinValue; public Raylib_cs.Texture2D tex; public bool loaded; }

    readonly ConditionalWeakTable<T, Entry> entries = new();
    readonly List<Entry> live = new();
    readonly Action? beforeUnload;

    /// <param name="beforeUnload">Runs before a texture is freed (a batch still drawing with it must be flushed first).</param>
    public GpuTextureTable(Action? beforeUnload = null) { this.beforeUnload = beforeUnload; }

    public int liveCount => live.Count;

    /// <summary>Whether the object's <paramref name="version"/> is on the GPU already.</summary>
    public bool IsUploaded(T key, int version) => entries.TryGetValue(key, out var e) && e.version == version;

    /// <summary>The object's texture, made by <paramref name="upload"/> when it is new or its version moved on.</summary>
    public Raylib_cs.Texture2D For(T key, int version, Func<T, Raylib_cs.Texture2D> upload)
    {
        if (!entries.TryGetValue(key, out var e)) { e = new Entry { owner = new WeakReference<T>(key) }; entries.Add(key, e); live.Add(e); }
        if (e.version != version)
        {
            if (e.loaded) { beforeUnload?.Invoke(); Raylib.UnloadTexture(e.tex); }
            e.tex = upload(key);
            e.loaded = true;
            e.version = version;
        }
        return e.tex;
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
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in live) if (e.loaded) Raylib.UnloadTexture(e.tex);
        live.Clear();
    }
}
