using System.Diagnostics;
using Waterworks.Engine;

namespace Waterworks.Services;

public sealed record SoundEffects(AudioClip[] sounds, AudioClip[] pipes, AudioClip[] valves, TimeSpan madeIn);
public sealed record SoundMusic(AudioClip menu, AudioClip ingame, TimeSpan madeIn);

/// <summary>
/// Every clip the game plays, made once per run on worker threads. The effects are quick
/// and waited for; the music takes longer and nobody waits for it (a track that is not
/// ready yet starts when it is).
/// </summary>
public static class SoundBank
{
    public const int PipeVariants = 4, ValveVariants = 3;

    static readonly object gate = new();
    static Task<SoundEffects>? effects;
    static Task<SoundMusic>? music;

    /// <summary>Starts making everything, once; later calls return the same work.</summary>
    public static (Task<SoundEffects> effects, Task<SoundMusic> music) Warm()
    {
        lock (gate)
        {
            effects ??= Task.Run(MakeEffects);
            music ??= Task.Run(MakeMusic);
            return (effects, music);
        }
    }

    static TaskCompletionSource? musicMayStart;

    /// <summary>
    /// Starts making the effects at once and the music only once <see cref="StartMusic"/> is
    /// called: the game's start shares the machine with the effects alone. Later calls of
    /// <see cref="Warm"/> return the same work.
    /// </summary>
    public static void WarmEffectsFirst()
    {
        lock (gate)
        {
            if (effects != null) return;
            musicMayStart = new TaskCompletionSource();
            effects = Task.Run(MakeEffects);
            music = musicMayStart.Task.ContinueWith(_ => MakeMusic(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Lets the music held back by <see cref="WarmEffectsFirst"/> be made.</summary>
    public static void StartMusic() => musicMayStart?.TrySetResult();

    public static SoundEffects Effects => Warm().effects.GetAwaiter().GetResult();
    public static SoundMusic Music => Warm().music.GetAwaiter().GetResult();

    /// <summary>A fresh set of effects; the water, the longest, on a worker of its own.</summary>
    public static SoundEffects MakeEffects()
    {
        var clock = Stopwatch.StartNew();
        var water = Task.Run(() => Clip(nameof(SoundName.WATER), SynthSounds.Water()));
        var sounds = new AudioClip[Enum.GetValues<SoundName>().Length];
        sounds[(int)SoundName.BUTTON] = Clip(nameof(SoundName.BUTTON), SynthSounds.Button());
        sounds[(int)SoundName.COIN_DECREASE] = Clip(nameof(SoundName.COIN_DECREASE), SynthSounds.CoinDecrease());
        sounds[(int)SoundName.COIN_REWARD] = Clip(nameof(SoundName.COIN_REWARD), SynthSounds.CoinReward());
        sounds[(int)SoundName.WINNING_POPUP] = Clip(nameof(SoundName.WINNING_POPUP), SynthSounds.Winning());
        var pipes = Enumerable.Range(0, PipeVariants).Select(i => Clip($"pipe{i}", SynthSounds.PipeTurn(i))).ToArray();
        var valves = Enumerable.Range(0, ValveVariants).Select(i => Clip($"valve{i}", SynthSounds.ValveSqueak(i))).ToArray();
        sounds[(int)SoundName.WATER] = water.GetAwaiter().GetResult();
        return new SoundEffects(sounds, pipes, valves, clock.Elapsed);
    }

    /// <summary>
    /// Both music loops, the menu's first. One after the other: each holds a few dozen
    /// megabytes of notes while it is made, and side by side they would double the game's peak memory.
    /// </summary>
    public static SoundMusic MakeMusic()
    {
        var clock = Stopwatch.StartNew();
        var menu = SynthMusic.RenderMenu();
        var ingame = SynthMusic.RenderGame();
        return new SoundMusic(menu, ingame, clock.Elapsed);
    }

    static AudioClip Clip(string name, float[] samples) => new(name, samples, Synth.Rate);
}
