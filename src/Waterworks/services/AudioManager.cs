using System.Collections;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Services;

/// <summary>
/// The game's one sound service: named effects, a random pipe and valve sound, and two
/// music tracks that cross-fade (out, then in). Everything starts muted; the saved sound
/// setting unmutes it.
/// </summary>
public sealed class AudioManager : Component, IGameSounds, IBoardSounds
{

    /// <summary>The live manager: the first one created in this run.</summary>
    public static AudioManager? Instance => Live<AudioManager>.Instance;

    public AudioSource[] sounds = [];
    public AudioSource[] pipeSounds = [];
    public AudioSource[] valveSounds = [];
    /// <summary>The valve tapped too soon; none when the effects were made without it.</summary>
    public AudioSource? blockedSound;
    public AudioSource menu = null!;
    public AudioSource ingame = null!;
    public float menuVol, ingameVol;
    /// <summary>A music fade-out is in progress.</summary>
    public bool bgEnd;
    /// <summary>The background now selected: 0 the menu music, 1 the gameplay music.</summary>
    public int type = 1;

    const float FadeOutSpeed = 3f, FadeInSpeed = 1f;

    Coroutine? fadeOut;
    /// <summary>Tracks the running fade-out is bringing down; an overtaken fade-out's track stays here.</summary>
    readonly List<AudioSource> leaving = new();

    protected override void Awake()
    {
        if (!Live<AudioManager>.Claim(this)) return;
        GameData.Sounds = this;
        BoardSounds.Current = this;
    }

    protected override void OnDestroy()
    {
        if (!Live<AudioManager>.Release(this)) return;
        if (GameData.Sounds == this) GameData.Sounds = null!;
        if (BoardSounds.Current == this) BoardSounds.Current = null!;
    }

    public void Initialize()
    {
        menuVol = menu.volume;
        ingameVol = ingame.volume;
        if (GameData.Instance.isSoundOn) setMute(false);
    }

    public void Play(SoundName name) { if (Live) sounds[(int)name].Play(); }
    public void Stop(SoundName name) { if (Live) sounds[(int)name].Stop(); }

    public void PlayPipeSound() => PlayAny(pipeSounds);
    public void PlayValveSound() => PlayAny(valveSounds);

    /// <summary>Any of the variants, the last one included.</summary>
    void PlayAny(AudioSource[] variants) { if (Live) variants[new Random().Next(variants.Length)].Play(); }

    /// <summary>A destroyed manager keeps quiet.</summary>
    bool Live => gameObject.Alive();

    public void setMute(bool mute)
    {
        foreach (var s in sounds) s.mute = mute;
        foreach (var s in pipeSounds) s.mute = mute;
        foreach (var s in valveSounds) s.mute = mute;
        if (blockedSound != null) blockedSound.mute = mute;
        menu.mute = mute;
        ingame.mute = mute;
    }

    public void changeBackground(int type)
    {
        if (type == this.type) return;
        this.type = type;
        var (from, to, target) = type == 0 ? (ingame, menu, menuVol) : (menu, ingame, ingameVol);
        Want(to, type == 0 ? SoundBank.MenuTrack : SoundBank.GameTrack);
        // The later request wins: an unfinished fade-out loses its follow-up, and the track it
        // was lowering keeps going down alongside this one.
        if (fadeOut is { Done: false }) StopCoroutine(fadeOut);
        else leaving.Clear();
        fadeOut = StartCoroutine(endBackGroundEffect(from, () => StartCoroutine(startBackGroundEffect(to, target))));
    }

    IEnumerator endBackGroundEffect(AudioSource sound, Action action)
    {
        bgEnd = true;
        if (!leaving.Contains(sound)) leaving.Add(sound);
        while (true)
        {
            bool lowered = false;
            foreach (var s in leaving)
            {
                if (s.volume <= 0) continue;
                s.volume = Math.Max(0f, s.volume - FadeOutSpeed * Time.deltaTime);
                lowered = true;
            }
            if (!lowered) break;
            yield return null;
        }
        foreach (var s in leaving) s.Stop();
        leaving.Clear();
        bgEnd = false;
        action();
    }

    IEnumerator startBackGroundEffect(AudioSource sound, float volume)
    {
        sound.volume = 0;
        // The music is still being made (only just after start-up): start it when it is there.
        while (sound.clip is null)
        {
            if (bgEnd) yield break;
            yield return null;
        }
        sound.Play();
        while (true)
        {
            // A newer change has begun its fade-out: leave the volume where it is.
            if (bgEnd) yield break;
            if (sound.volume < volume)
            {
                // Never past the target, not even for a frame.
                sound.volume = Math.Min(volume, sound.volume + FadeInSpeed * Time.deltaTime);
                yield return null;
                continue;
            }
            sound.volume = volume;
            yield break;
        }
    }

    void IGameSounds.PlayCoinReward() => Play(SoundName.COIN_REWARD);
    void IGameSounds.PlayCoinDecrease() => Play(SoundName.COIN_DECREASE);
    void IBoardSounds.PlayWater() => Play(SoundName.WATER);
    void IBoardSounds.StopWater() => Stop(SoundName.WATER);
    void IBoardSounds.PlayBlocked() { if (Live) blockedSound?.Play(); }

    // ---- the object and its sources ----

    /// <summary>How loud each source plays, and whether it loops.</summary>
    static readonly (float volume, bool loop)[] Settings =
    [
        (0.5f, false),  // BUTTON
        (0.6f, false),  // COIN_DECREASE
        (0.7f, false),  // COIN_REWARD
        (0.8f, false),  // WINNING_POPUP
        (0.45f, true),  // WATER
    ];
    const float PipeVolume = 0.6f, ValveVolume = 0.55f, MusicVolume = 1f;

    /// <summary>
    /// Builds the manager's object with one source per clip, every source muted, under
    /// <paramref name="parent"/> (the start-up object that lives for the run).
    /// </summary>
    public static AudioManager Create(GameObject? parent = null)
    {
        var fx = SoundBank.WarmEffects().GetAwaiter().GetResult();
        var go = new GameObject("AudioManager", parent);
        if (parent is null) GameObject.DontDestroyOnLoad(go);

        var effects = new GameObject("Sounds", go);
        var sounds = new AudioSource[fx.sounds.Length];
        foreach (SoundName n in Enum.GetValues<SoundName>())
            sounds[(int)n] = Source(effects, n.ToString(), fx.sounds[(int)n], Settings[(int)n].volume, Settings[(int)n].loop);

        var pipes = new GameObject("Pipes", go);
        var valves = new GameObject("Valves", go);
        var music = new GameObject("Music", go);
        var manager = new AudioManager
        {
            sounds = sounds,
            pipeSounds = fx.pipes.Select(c => Source(pipes, c.name, c, PipeVolume, false)).ToArray(),
            valveSounds = fx.valves.Select(c => Source(valves, c.name, c, ValveVolume, false)).ToArray(),
            blockedSound = fx.blocked is { } b ? Source(valves, b.name, b, ValveVolume, false) : null,
            menu = Source(music, "menu", null, MusicVolume, true),
            ingame = Source(music, "ingame", null, MusicVolume, true),
        };
        go.AddComponent(manager);
        return manager;
    }

    /// <summary>Gives the track its loop, made on this first ask if it is not made yet; it starts playing once it is there.</summary>
    void Want(AudioSource track, int which)
    {
        if (track.clip != null) return;
        // Without a sound device nobody hears it: a loop is megabytes held, and seconds of a worker, for nothing.
        if (!Audio.Backend.HasDevice) return;
        var made = SoundBank.Track(which);
        if (made.IsCompletedSuccessfully) { track.clip = made.Result; return; }
        var back = MainThread.Capture();
        made.ContinueWith(t => back.Post(() =>
        {
            if (gameObject.Alive() && track.clip is null) track.clip = t.Result;
        }), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    static AudioSource Source(GameObject parent, string name, AudioClip? clip, float volume, bool loop)
    {
        var s = new GameObject(name, parent).AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        s.mute = true;
        return s;
    }
}
