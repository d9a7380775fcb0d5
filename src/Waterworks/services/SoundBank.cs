using System.Diagnostics;
using Waterworks.Engine;

namespace Waterworks.Services;

public sealed record SoundEffects(AudioClip[] sounds, AudioClip[] pipes, AudioClip[] valves, TimeSpan madeIn)
{
    /// <summary>The valve tapped on a path that does not reach the tank yet.</summary>
    public AudioClip? blocked { get; init; }
}
public sealed record SoundMusic(AudioClip menu, AudioClip ingame, TimeSpan madeIn);

/// <summary>
/// Every clip the game plays, made once per run on worker threads. The effects are quick
/// and waited for; the music takes longer and nobody waits for it (a track that is not
/// ready yet starts when it is). Each music loop is made the first time it is wanted, so a
/// player who stays on the menu never holds the gameplay loop, nor one who goes straight to a
/// level the menu's. The clips are made from code alone, the same for every engine, and never
/// change once made, so one process makes them once, under its lock, for all its engines.
/// </summary>
public static class SoundBank
{
    public const int PipeVariants = 4, ValveVariants = 3;
    public const int MenuTrack = 0, GameTrack = 1;

    static readonly object gate = new();
    static Task<SoundEffects>? effects;
    static Task<SoundMusic>? music;
    static readonly Task<AudioClip>?[] tracks = new Task<AudioClip>?[2];
    /// <summary>The track last asked for: the next is made after it, never beside it.</summary>
    static Task lastTrack = Task.CompletedTask;
    static TaskCompletionSource? musicMayStart;

    /// <summary>Starts making the effects, once; later calls return the same work.</summary>
    public static Task<SoundEffects> WarmEffects()
    {
        lock (gate) return effects ??= Task.Run(() => MakeEffects(KeepSamples));
    }

    /// <summary>Starts making everything, once; later calls return the same work.</summary>
    public static (Task<SoundEffects> effects, Task<SoundMusic> music) Warm()
    {
        lock (gate)
        {
            if (music == null)
            {
                var clock = Stopwatch.StartNew();
                var menu = Track(MenuTrack);
                var ingame = Track(GameTrack);
                music = Task.WhenAll(menu, ingame).ContinueWith(_ => new SoundMusic(menu.Result, ingame.Result, clock.Elapsed),
                    CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
            return (WarmEffects(), music);
        }
    }

    /// <summary>
    /// Starts making the effects at once and holds every music track back until
    /// <see cref="StartMusic"/> is called: the game's start shares the machine with the effects alone.
    /// </summary>
    public static void WarmEffectsFirst()
    {
        lock (gate)
        {
            if (effects != null) return;
            musicMayStart = new TaskCompletionSource();
            WarmEffects();
        }
    }

    /// <summary>Lets the music held back by <see cref="WarmEffectsFirst"/> be made.</summary>
    public static void StartMusic() => musicMayStart?.TrySetResult();

    /// <summary>
    /// A music loop, <see cref="MenuTrack"/> or <see cref="GameTrack"/>, made on first ask. One
    /// after the other: each holds a few dozen megabytes of notes while it is made, and side
    /// by side they would double the game's peak memory.
    /// </summary>
    public static Task<AudioClip> Track(int which)
    {
        lock (gate)
        {
            if (tracks[which] is { } made) return made;
            var after = musicMayStart is { } held ? Task.WhenAll(held.Task, lastTrack) : lastTrack;
            var t = after.ContinueWith(_ => GiveBackScratch(which == MenuTrack ? SynthMusic.RenderMenu() : SynthMusic.RenderGame()),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            lastTrack = t;
            return tracks[which] = t;
        }
    }

    public static SoundEffects Effects => WarmEffects().GetAwaiter().GetResult();
    public static SoundMusic Music => Warm().music.GetAwaiter().GetResult();

    /// <summary>A fresh set of effects; the water, the longest, on a worker of its own.</summary>
    public static SoundEffects MakeEffects(bool keepSamples = true)
    {
        AudioClip Clip(string name, float[] samples) =>
            keepSamples ? new AudioClip(name, samples, Synth.Rate) : AudioClip.LengthOnly(name, samples.Length, Synth.Rate);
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
        return GiveBackScratch(new SoundEffects(sounds, pipes, valves, clock.Elapsed) { blocked = Clip("blocked", SynthSounds.Blocked()) });
    }

    /// <summary>
    /// Synthesis leaves megabytes of large float buffers behind, and the collector keeps the
    /// pages it put them in until told otherwise: given back once the sounds are made, they do
    /// not stay part of the game's memory for the whole run. A full collection stops every
    /// thread for a moment, so while the first frame is still being made it waits for that.
    /// </summary>
    static T GiveBackScratch<T>(T made)
    {
        static void Collect() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (musicMayStart?.Task is { IsCompleted: false } firstFrame)
            firstFrame.ContinueWith(_ => Collect(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        else Collect();
        return made;
    }

    /// <summary>
    /// False where nothing could play a sound: the effects are still made, for their lengths
    /// (a silent game keeps time by them), but their samples are not held for the whole run.
    /// </summary>
    public static bool KeepSamples { get; set; } = true;
}
