using ChartRunner.Platform.Audio;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop.Audio;

/// <summary>
/// Plays engine clips on raylib's audio device. One-shots use sound aliases so the same clip can
/// overlap itself; looping clips stream as music (a sound cannot loop). Created only when the
/// device opened; without one the game stays silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    sealed unsafe class Loaded
    {
        public Sound sound;
        public byte[] wav = Array.Empty<byte>();
        // a music stream reads its file from memory while it plays, so the bytes live outside the GC heap
        public byte* native;
    }

    sealed class Voice
    {
        public AudioClip clip = null!;
        public Sound sound;
        public bool isAlias;
        public bool looping;
        public Music music;
    }

    readonly Dictionary<AudioClip, Loaded> clips = new();
    readonly Dictionary<AudioSource, List<Voice>> voices = new();
    readonly List<AudioSource> deadSources = new();

    /// <summary>Opens the device; null when there is none (then install nothing and stay silent).</summary>
    public static RaylibAudio? TryCreate()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) { Raylib.CloseAudioDevice(); return null; }
            NullDeviceProbe.Attach();
            return new RaylibAudio();
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>16-bit PCM WAV bytes of a clip (raylib loads waves from memory by format).</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        int n = clip.samples.Length;
        using var ms = new MemoryStream(44 + n * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + n * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.frequency); w.Write(clip.frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(n * 2);
        foreach (var s in clip.samples)
        {
            float v = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            w.Write((short)MathF.Round(v * 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }

    Loaded Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var l)) return l;
        l = new Loaded { wav = ToWav(clip) };
        var wave = Raylib.LoadWaveFromMemory(".wav", l.wav);
        l.sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clips[clip] = l;
        return l;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.samples.Length == 0 || disposed) return;
        var l = Load(clip);
        if (!voices.TryGetValue(source, out var list)) voices[source] = list = new List<Voice>();
        if (loop)
        {
            StopLoops(list);
            var music = LoadLoop(l);
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
            list.Add(new Voice { clip = clip, music = music, looping = true });
            return;
        }
        var alias = Raylib.LoadSoundAlias(l.sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        list.Add(new Voice { clip = clip, sound = alias, isAlias = true });
    }

    static unsafe Music LoadLoop(Loaded l)
    {
        if (l.native == null)
        {
            l.native = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)l.wav.Length);
            l.wav.AsSpan().CopyTo(new Span<byte>(l.native, l.wav.Length));
        }
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        return Raylib.LoadMusicStreamFromMemory(ext, l.native, l.wav.Length);
    }

    static void StopLoops(List<Voice> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].looping) continue;
            Raylib.StopMusicStream(list[i].music);
            Raylib.UnloadMusicStream(list[i].music);
            list.RemoveAt(i);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var list)) return;
        foreach (var v in list) Release(v);
        list.Clear();
    }

    static void Release(Voice v)
    {
        if (v.looping) { Raylib.StopMusicStream(v.music); Raylib.UnloadMusicStream(v.music); }
        else { Raylib.StopSound(v.sound); if (v.isAlias) Raylib.UnloadSoundAlias(v.sound); }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var list)) return false;
        foreach (var v in list)
            if (v.looping ? Raylib.IsMusicStreamPlaying(v.music) : Raylib.IsSoundPlaying(v.sound)) return true;
        return false;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!voices.TryGetValue(source, out var list)) return;
        foreach (var v in list)
        {
            if (v.looping) Raylib.SetMusicVolume(v.music, volume);
            else Raylib.SetSoundVolume(v.sound, volume);
        }
    }

    /// <summary>Feeds the music streams and frees finished one-shots and destroyed sources; once a frame.</summary>
    /// <summary>True once the device was found to be a null card and closed: the engine then tracks play state alone.</summary>
    public bool silenced { get; private set; }
    bool probing = true;

    public void Update()
    {
        if (disposed || silenced) return;
        if (probing && NullDeviceProbe.decided)
        {
            probing = false;
            if (NullDeviceProbe.unpaced) { GoSilent(); return; }
            NullDeviceProbe.Detach();
        }
        if (voices.Count == 0 && GamePause.active == holding) return;
        if (GamePause.active != holding) Hold(GamePause.active);
        if (holding) return; // a held one-shot reads as not playing: keep it until the run resumes
        deadSources.Clear();
        foreach (var (src, list) in voices)
        {
            if (!EngineObject.IsAlive(src)) { foreach (var v in list) Release(v); list.Clear(); deadSources.Add(src); continue; }
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var v = list[i];
                if (v.looping) Raylib.UpdateMusicStream(v.music);
                else if (!Raylib.IsSoundPlaying(v.sound)) { Release(v); list.RemoveAt(i); }
            }
        }
        foreach (var s in deadSources) voices.Remove(s);
    }

    bool holding;

    /// <summary>Pauses every voice while the game is paused, and picks each up where it stopped.</summary>
    void Hold(bool hold)
    {
        holding = hold;
        foreach (var list in voices.Values)
            foreach (var v in list)
            {
                if (v.looping) { if (hold) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music); }
                else if (hold) Raylib.PauseSound(v.sound); else Raylib.ResumeSound(v.sound);
            }
    }

    static unsafe void Free(Loaded l)
    {
        Raylib.UnloadSound(l.sound);
        if (l.native != null) { System.Runtime.InteropServices.NativeMemory.Free(l.native); l.native = null; }
    }

    /// <summary>
    /// A null card plays nothing anyone hears, yet keeps raylib's mixing thread spinning: close the
    /// device and leave the sources to the engine, which keeps their play state without a backend.
    /// </summary>
    void GoSilent()
    {
        if (ReferenceEquals(AudioSource.backend, this)) AudioSource.backend = null;
        silenced = true;
        // nothing on the game's thread calls in from here on. The close waits for the mixing
        // thread's lock, which a null card's spinning mixer holds most of the time, and the line
        // below is often the process's first console write (4 ms): both on a worker
        closing = System.Threading.Tasks.Task.Run(() =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            CloseDevice();
            Debug.Log(FormattableString.Invariant($"the sound card takes samples faster than they play (a null device): audio goes silent (closed in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms)"));
        });
    }

    System.Threading.Tasks.Task? closing;

    /// <summary>Waits for a silenced device's close on its worker; true once the device is closed.</summary>
    public bool WaitClosed(TimeSpan timeout) => closing?.Wait(timeout) ?? disposed;
    readonly object gate = new();
    bool disposed;

    public void Dispose()
    {
        if (closing != null) { closing.Wait(TimeSpan.FromSeconds(2)); return; }
        CloseDevice();
    }

    void CloseDevice()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            NullDeviceProbe.Detach();
            foreach (var list in voices.Values) foreach (var v in list) Release(v);
            voices.Clear();
            foreach (var l in clips.Values) Free(l);
            clips.Clear();
            Raylib.CloseAudioDevice();
        }
    }
}
