namespace Waterworks.Engine;

/// <summary>
/// Mono samples at a sample rate, made by code or loaded, kept as the 16-bit samples the device
/// plays: half the memory of floats, for nothing a listener could hear.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly short[] pcm;
    public readonly int sampleRate;
    readonly int sampleCount;

    /// <summary>From samples in -1..1; anything beyond is clipped.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        sampleCount = samples.Length;
        pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
    }

    AudioClip(string name, int sampleCount, int sampleRate)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.sampleCount = sampleCount;
        pcm = [];
    }

    /// <summary>A clip with a name and a length but no samples: for a machine where nothing could play them.</summary>
    public static AudioClip LengthOnly(string name, int sampleCount, int sampleRate = 44100) => new(name, sampleCount, sampleRate);

    public float Length => sampleCount / (float)sampleRate;
}

/// <summary>What a sound device must offer the engine; the silent one stands in without a device.</summary>
public interface IAudioBackend
{
    bool HasDevice { get; }
    /// <summary>Starts a voice; returns a handle.</summary>
    int Start(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame from the main thread.</summary>
    void Pump();
}

/// <summary>Keeps time like a device would, so "is playing" stays truthful, but makes no sound.</summary>
public sealed class SilentAudio : IAudioBackend
{
    readonly Dictionary<int, (double end, bool loop)> voices = new();
    int next = 1;
    public bool HasDevice => false;
    public int Start(AudioClip clip, float volume, bool loop)
    {
        voices[next] = (Engine.HasCurrent ? Engine.Current.unscaledTime + clip.Length : 0, loop);
        return next++;
    }
    public void SetVolume(int voice, float volume) { }
    public void Stop(int voice) => voices.Remove(voice);
    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.loop || !Engine.HasCurrent || Engine.Current.unscaledTime < v.end);
    public void Pump() { }
}

/// <summary>The running engine's sound output.</summary>
public sealed class AudioOutput
{
    public IAudioBackend backend = new SilentAudio();
    public Action<AudioSource, AudioClip>? played;
}

public static class Audio
{
    static AudioOutput Output => Engine.World.Get(() => new AudioOutput());

    public static IAudioBackend Backend
    {
        get => Output.backend;
        set => Output.backend = value ?? new SilentAudio();
    }
    /// <summary>Everything that plays through sources, for tests and diagnostics.</summary>
    public static event Action<AudioSource, AudioClip>? Played
    {
        add => Output.played += value;
        remove => Output.played -= value;
    }
    internal static void RaisePlayed(AudioSource s, AudioClip c) => Output.played?.Invoke(s, c);
}

/// <summary>A sound emitter: one clip at a time, plus fire-and-forget one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    float volumeValue = 1f;
    bool muteValue;
    public bool loop;
    int voice;

    public float volume
    {
        get => volumeValue;
        set { volumeValue = Math.Clamp(value, 0f, 1f); if (voice != 0) Audio.Backend.SetVolume(voice, Effective); }
    }

    public bool mute
    {
        get => muteValue;
        set { muteValue = value; if (voice != 0) Audio.Backend.SetVolume(voice, Effective); }
    }

    float Effective => muteValue ? 0f : volumeValue;

    public bool isPlaying => voice != 0 && Audio.Backend.IsPlaying(voice);

    /// <summary>Restarts the clip from its beginning.</summary>
    public void Play()
    {
        Stop();
        if (clip is null) return;
        voice = Audio.Backend.Start(clip, Effective, loop);
        Audio.RaisePlayed(this, clip);
    }

    public void Stop()
    {
        if (voice != 0) Audio.Backend.Stop(voice);
        voice = 0;
    }

    public void PlayOneShot(AudioClip c, float scale = 1f)
    {
        if (muteValue) return;
        Audio.Backend.Start(c, Math.Clamp(volumeValue * scale, 0, 1), false);
        Audio.RaisePlayed(this, c);
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
