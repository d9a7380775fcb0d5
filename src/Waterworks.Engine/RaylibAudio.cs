using System.Runtime.InteropServices;
using Raylib_cs;

namespace Waterworks.Engine;

/// <summary>
/// Sound through raylib's device. One-shots play as aliases of a sound made once per clip;
/// looping voices are streams topped up every frame, so a loop has no gap at its seam.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>Frames per stream half-buffer: about 90 ms at 44.1 kHz, well above a frame.</summary>
    const int StreamChunk = 4096;

    sealed class Voice
    {
        public Sound alias;
        public AudioStream stream;
        public AudioClip? loopClip;
        public int cursor;
        public bool IsStream => loopClip != null;
    }

    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly short[] chunk = new short[StreamChunk];
    int next = 1;

    public bool HasDevice => true;

    /// <summary>Opens the default device; null, with one line in the log, when there is none.</summary>
    public static RaylibAudio? Open()
    {
        if (!SoundOutput.Present())
        {
            // Probing would load the whole sound stack (ALSA, PulseAudio and the codecs they pull in) to find nothing.
            Log.Info("audio: no sound device or sound server, running silent");
            return null;
        }
        // Without a device, raylib and ALSA would each have their say; the log line below is enough.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Log.Info("audio: no device, running silent");
        return null;
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    static void IgnoreAlsa(nint file, int line, nint function, int err, nint format) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        fixed (short* p = clip.pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        sounds[clip] = s;
        return s;
    }

    public int Start(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice();
        if (clip.pcm.Length == 0) return 0;
        if (loop)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            v.stream = Raylib.LoadAudioStream((uint)clip.sampleRate, 16, 1);
            v.loopClip = clip;
            Feed(v);
            Feed(v);
            Raylib.SetAudioStreamVolume(v.stream, volume);
            Raylib.PlayAudioStream(v.stream);
        }
        else
        {
            v.alias = Raylib.LoadSoundAlias(SoundOf(clip));
            Raylib.SetSoundVolume(v.alias, volume);
            Raylib.PlaySound(v.alias);
        }
        voices[next] = v;
        return next++;
    }

    void Feed(Voice v)
    {
        var s = v.loopClip!.pcm;
        for (int i = 0; i < StreamChunk; i++)
        {
            chunk[i] = s[v.cursor];
            if (++v.cursor >= s.Length) v.cursor = 0;
        }
        fixed (short* p = chunk) Raylib.UpdateAudioStream(v.stream, p, StreamChunk);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib.SetAudioStreamVolume(v.stream, volume);
        else Raylib.SetSoundVolume(v.alias, volume);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    static void Release(Voice v)
    {
        if (v.IsStream) { Raylib.StopAudioStream(v.stream); Raylib.UnloadAudioStream(v.stream); }
        else { Raylib.StopSound(v.alias); Raylib.UnloadSoundAlias(v.alias); }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.IsStream || Raylib.IsSoundPlaying(v.alias));

    readonly List<int> finished = new();

    public void Pump()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.IsStream) { while (Raylib.IsAudioStreamProcessed(v.stream)) Feed(v); }
            else if (!Raylib.IsSoundPlaying(v.alias)) finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    public void Close()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
