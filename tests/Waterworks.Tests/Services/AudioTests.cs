/*
 * Checks that the sound manager tells the device the right things at the right time, and that the
 * generated clips have sound levels, ends and loop points. The manager tests install a recording
 * backend before the manager is created, then compare what its sources report with the voices the
 * device was given; a log of started sources gives the order. Fades are measured by stepping the
 * headless host frame by frame, not by waiting. The clip tests need neither host nor manager and
 * read the samples directly.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Services;

/// <summary>A device that remembers every voice and the volume it was last given.</summary>
sealed class RecordingAudio : IAudioBackend
{
    /// <summary>
    /// A class rather than a value, so a test can keep one voice and later read a volume that
    /// SetVolume changed on it.
    /// </summary>
    public sealed class Voice(AudioClip clip, float volume, bool loop)
    {
        public readonly AudioClip clip = clip;
        public readonly bool loop = loop;
        public float volume = volume;
        public bool playing = true;
    }

    /// <summary>
    /// Stopped voices stay in here, so the count is the number of starts so far, while Playing
    /// gives only those not yet stopped.
    /// </summary>
    public readonly Dictionary<int, Voice> voices = new();
    int next = 1;
    public bool HasDevice => true;
    /// <summary>
    /// Stores under the current number and returns that same number; the first voice is 1 and no
    /// number is used twice.
    /// </summary>
    public int Start(AudioClip clip, float volume, bool loop) { voices[next] = new Voice(clip, volume, loop); return next++; }
    /// <summary>
    /// An unknown voice throws here and in Stop, so a test fails if a number that was never handed
    /// out is used. IsPlaying answers false instead.
    /// </summary>
    public void SetVolume(int voice, float volume) => voices[voice].volume = volume;
    public void Stop(int voice) => voices[voice].playing = false;
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.playing;
    /// <summary>
    /// No time passes for a voice here: even a one-shot counts as playing until Stop is called on
    /// it.
    /// </summary>
    public void Pump() { }
    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the voices at that moment; take a list to
    /// keep a snapshot.
    /// </summary>
    public IEnumerable<Voice> Playing => voices.Values.Where(v => v.playing);
}

public sealed class AudioManagerTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// backend is set.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly RecordingAudio device = new();
    /// <summary>
    /// Each start in order, taken from the Audio.Played event and so independent of which backend
    /// is installed.
    /// </summary>
    readonly List<(AudioSource source, AudioClip clip)> played = new();
    readonly GameObject services;

    public AudioManagerTests()
    {
        // Waited for here, so every test sees the music from its first frame.
        _ = SoundBank.Music;
        Audio.Backend = device;
        Audio.Played += OnPlayed;
        services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
    }

    void OnPlayed(AudioSource s, AudioClip c) => played.Add((s, c));

    /// <summary>The start-up's order: the manager is created, the progress is loaded, then it is initialised.</summary>
    AudioManager Start(bool soundOn = true, float menuVolume = 1f, float ingameVolume = 1f)
    {
        GameData.Instance.isSoundOn = soundOn;
        var am = AudioManager.Create(services);
        // Set before the step and Initialize, so the manager takes them as the levels its fades
        // should rise to.
        am.menu.volume = menuVolume;
        am.ingame.volume = ingameVolume;
        host.Step();
        am.Initialize();
        return am;
    }

    IEnumerable<AudioSource> AllSources(AudioManager am) =>
        am.sounds.Concat(am.pipeSounds).Concat(am.valveSounds).Append(am.menu).Append(am.ingame);

    /// <summary>
    /// Two volumes show that the rise has a fixed rate and not a fixed duration: volume 1 takes
    /// about a second, 0.6 about 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    public void MenuMusicWaitsAThirdOfASecondThenRisesToItsOwnVolume(float menuVolume)
    {
        var am = Start(menuVolume: menuVolume);
        am.changeBackground(0);
        // True while the outgoing track is being faded; it must be false again in the frame the
        // new track starts.
        Assert.True(am.bgEnd);
        float frame = host.frameTime;
        float? started = null, full = null, last = 0;
        // 150 frames are 2.5 s at 60 frames a second, enough for the third of a second of fade-out
        // and the longest rise of one second.
        for (int f = 1; f <= 150; f++)
        {
            host.Step();
            float t = f * frame;
            // The gameplay source is faded out first, although it was never playing.
            if (started == null && am.menu.isPlaying) { started = t; Assert.Equal(0f, am.ingame.volume); Assert.False(am.bgEnd); }
            // The volume must fall by at least 3 units a second, with one frame of slack: at frame
            // 11 the limit is 1 - 3 * 10 / 60 = 0.5. It reaches zero around frame 21, by which
            // time the menu should have started.
            if (started == null) Assert.InRange(am.ingame.volume, 0f, 1f - 3 * frame * (f - 1));
            else
            {
                Assert.True(am.menu.volume >= last);
                last = am.menu.volume;
                // Exact equality is meant: the rise has to land on the target itself. If it
                // stopped short or overshot, full would stay null and the check below would fail.
                if (full == null && am.menu.volume == menuVolume) full = t;
            }
        }
        Assert.NotNull(started);
        Assert.NotNull(full);
        // One unit at 3 units a second takes 1/3 s, or 20 frames; the range allows 19.5 to 21.5
        // frames.
        Assert.InRange(started.Value, 1 / 3f - frame / 2, 1 / 3f + 1.5f * frame);
        // One volume unit per second, up to the volume the source started with.
        Assert.InRange(full.Value - started.Value, menuVolume - 1.5f * frame, menuVolume + 1.5f * frame);
        Assert.Equal(menuVolume, am.menu.volume);
        Assert.Equal(menuVolume, am.menuVol);
    }

    [Fact]
    public void GoingToGameplayFadesTheMenuOutThenTheGameMusicIn()
    {
        var am = Start(ingameVolume: 0.8f);
        am.changeBackground(0);
        // Long enough for the fade-out and the full rise, so the menu stands at volume 1 when the
        // change is asked for.
        host.StepSeconds(2);
        am.changeBackground(1);
        // Just short of the 1/3 s that fading from 1 takes; the further 0.07 s below carries it
        // past that point.
        host.StepSeconds(0.3f);
        Assert.True(am.menu.isPlaying);
        Assert.False(am.ingame.isPlaying);
        host.StepSeconds(0.07f);
        Assert.False(am.menu.isPlaying);
        Assert.True(am.ingame.isPlaying);
        // At one unit a second, 0.8 needs 0.8 s, so the rise is over by now and must hold at 0.8
        // instead of going on to 1.
        host.StepSeconds(0.95f);
        Assert.Equal(0.8f, am.ingame.volume);
        // What the device was told: only the gameplay track sounds, at its volume.
        var music = device.Playing.Where(v => v.loop).ToList();
        // The menu's voice has to be stopped on the device, since one merely turned down to zero
        // would still be counted here.
        Assert.Single(music);
        Assert.Same(am.ingame.clip, music[0].clip);
        Assert.Equal(0.8f, music[0].volume);
    }

    [Fact]
    public void ASecondRequestForTheSameMusicChangesNothing()
    {
        var am = Start();
        am.changeBackground(0);
        host.StepSeconds(2);
        // Counted before the repeated request, so a restart of the track would show as one more
        // start even if it ended at the same volume.
        int plays = played.Count(p => p.source == am.menu);
        am.changeBackground(0);
        host.StepSeconds(1);
        Assert.False(am.bgEnd);
        Assert.True(am.menu.isPlaying);
        Assert.Equal(1f, am.menu.volume);
        Assert.Equal(plays, played.Count(p => p.source == am.menu));
    }

    [Fact]
    public void LeavingWhileTheMenuMusicFadesInTakesItDownFromWhereItGot()
    {
        var am = Start();
        am.changeBackground(0);
        // The first 0.35 s covers the silent fade-out of the other track; the next 0.5 s lifts the
        // menu to about 0.5.
        host.StepSeconds(0.35f + 0.5f);
        float reached = am.menu.volume;
        Assert.InRange(reached, 0.4f, 0.6f);

        am.changeBackground(1);
        var menuVolumes = new List<float> { am.menu.volume };
        // The limit of 30 frames ends the loop if the track never stops, and the next check then
        // reports it.
        for (int i = 0; i < 30 && am.menu.isPlaying; i++) { host.Step(); menuVolumes.Add(am.menu.volume); }
        Assert.False(am.menu.isPlaying);
        // The old fade-in never rose again, and 3 units a second took it down in about a sixth of a second.
        Assert.All(menuVolumes.Zip(menuVolumes.Skip(1)), p => Assert.True(p.Second <= p.First));
        // Each frame takes off 3 / 60 = 0.05, so from 0.4 to 0.6 it needs 8 to 12 frames, plus the
        // value recorded before the first step.
        Assert.InRange(menuVolumes.Count, 9, 13);
        Assert.True(am.ingame.isPlaying);
        // The new track has only just begun: 0.05 is three frames of rise at one unit a second.
        Assert.InRange(am.ingame.volume, 0f, 0.05f);
        host.StepSeconds(1.05f);
        Assert.Equal(1f, am.ingame.volume);
    }

    [Fact]
    public void WhenTheBackgroundChangesDuringAFadeOutTheLaterRequestWins()
    {
        var am = Start();
        am.changeBackground(0);
        host.StepSeconds(2);
        am.changeBackground(1);
        // Four frames lower the menu by about 0.2, so it is still playing when the request is
        // reversed.
        host.Step(4);
        am.changeBackground(0);
        host.StepSeconds(2);
        Assert.Equal(0, am.type);
        Assert.True(am.menu.isPlaying);
        Assert.Equal(1f, am.menu.volume);
        Assert.False(am.ingame.isPlaying);
        // The gameplay track must not have started even briefly; checking only that it is quiet at
        // the end would miss that.
        Assert.DoesNotContain(played, p => p.source == am.ingame);
        Assert.Single(device.Playing, v => v.loop);
    }

    [Fact]
    public void WithoutASoundDeviceNoMusicIsHeldAndTheTracksStillChange()
    {
        // Swapped in before Start creates the manager, so the manager never meets the recording
        // device.
        Audio.Backend = new SilentAudio();
        var am = Start();
        am.changeBackground(0);
        host.StepSeconds(1);
        am.changeBackground(1);
        host.StepSeconds(2);
        // The logical track still changes although neither source has a clip to play.
        Assert.Equal(1, am.type);
        Assert.Null(am.menu.clip);
        Assert.Null(am.ingame.clip);
        Assert.DoesNotContain(played, p => p.source == am.menu || p.source == am.ingame);
    }

    /// <summary>Where nothing could play them, effects keep their names and lengths, which a silent game keeps time by, and no samples.</summary>
    [Fact]
    public void EffectsMadeForAMachineWithoutSoundHoldNoSamplesButTheirLengths()
    {
        var full = SoundBank.MakeEffects();
        var silent = SoundBank.MakeEffects(keepSamples: false);
        // One fixed order for both sets, so Zip pairs each clip with its counterpart.
        AudioClip[] All(SoundEffects e) => [.. e.sounds, .. e.pipes, .. e.valves, e.blocked!];
        foreach (var (a, b) in All(full).Zip(All(silent)))
        {
            Assert.Equal(a.name, b.name);
            Assert.Equal(a.Length, b.Length);
            Assert.NotEmpty(a.pcm);
            Assert.Empty(b.pcm);
        }
        // A silent device still says the water is running for as long as the clip lasts.
        Audio.Backend = new SilentAudio();
        int voice = Audio.Backend.Start(silent.sounds[(int)SoundName.WATER], 1, loop: false);
        host.StepSeconds(silent.sounds[(int)SoundName.WATER].Length / 2);
        Assert.True(Audio.Backend.IsPlaying(voice));
        // Half a length has already passed, so this brings the total to one and a half and the
        // unlooped voice must have ended.
        host.StepSeconds(silent.sounds[(int)SoundName.WATER].Length);
        Assert.False(Audio.Backend.IsPlaying(voice));
    }

    [Fact]
    public void MusicStillBeingMadeStartsWhenItArrivesAndThenFadesIn()
    {
        var am = Start();
        am.changeBackground(0);
        var clip = am.menu.clip!;
        // Taking the clip away stands for music that is not ready when its track is asked for.
        am.menu.clip = null;
        host.StepSeconds(1);
        Assert.False(am.menu.isPlaying);
        // The rise waits for the clip; if it ran on without one, the music would come in at full
        // volume.
        Assert.Equal(0f, am.menu.volume);
        am.menu.clip = clip;
        host.Step();
        Assert.True(am.menu.isPlaying);
        host.StepSeconds(1.05f);
        Assert.Equal(1f, am.menu.volume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EverySourceFollowsTheSavedSoundSettingAtStartUp(bool soundOn)
    {
        var am = Start(soundOn);
        // Mute is the inverse of the saved setting, on the effects and both music sources alike.
        Assert.All(AllSources(am), s => Assert.Equal(!soundOn, s.mute));
        am.changeBackground(0);
        host.StepSeconds(2);
        am.Play(SoundName.BUTTON);
        am.PlayPipeSound();
        am.PlayValveSound();
        // Muted sources still start voices on the device, only at volume zero, so both cases are
        // checked on real voices.
        Assert.All(device.Playing, v => Assert.Equal(soundOn, v.volume > 0));
    }

    [Fact]
    public void TurningSoundOnInGameplayUnmutesTheMusicAlreadyPlaying()
    {
        var am = Start(soundOn: false);
        am.changeBackground(0);
        host.StepSeconds(2);
        am.changeBackground(1);
        host.StepSeconds(2);
        // The same voice is read again after unmuting, which shows that the running track became
        // audible without being restarted.
        var music = device.Playing.Single(v => v.loop);
        Assert.Equal(0f, music.volume);

        GameData.Instance.isSoundOn = !GameData.Instance.isSoundOn;
        // Changing the setting and muting the sources are two steps; setMute takes the inverse of
        // the setting.
        am.setMute(!GameData.Instance.isSoundOn);
        Assert.All(AllSources(am), s => Assert.False(s.mute));
        Assert.Equal(1f, music.volume);
    }

    /// <summary>
    /// Built from the enum, so a newly added name is tested without touching this class. Its value
    /// must be its index in the sounds array and its name the clip's name.
    /// </summary>
    public static TheoryData<SoundName> Names => new(Enum.GetValues<SoundName>());

    [Theory]
    [MemberData(nameof(Names))]
    public void EachNamedSoundPlaysItsOwnClip(SoundName name)
    {
        var am = Start();
        am.Play(name);
        // Single also proves that starting up the manager plays nothing by itself.
        var (source, clip) = Assert.Single(played);
        Assert.Same(am.sounds[(int)name], source);
        Assert.Same(SoundBank.Effects.sounds[(int)name], clip);
        Assert.Equal(name.ToString(), clip.name);
        Assert.True(source.isPlaying);
        am.Stop(name);
        Assert.False(source.isPlaying);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void PlayingTheButtonTwiceRestartsItInsteadOfLayering()
    {
        var am = Start();
        am.Play(SoundName.BUTTON);
        host.Step();
        am.Play(SoundName.BUTTON);
        Assert.Single(device.Playing);
        // Two starts but one voice still playing: the second press stopped the first voice.
        Assert.Equal(2, device.voices.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRandomPipeAndValveSoundsReachEveryVariantTheLastIncluded(bool pipe)
    {
        var am = Start();
        var variants = pipe ? am.pipeSounds : am.valveSounds;
        Assert.True(variants.Length >= 2);
        // With an even choice, 300 draws make missing a variant by chance negligible, so a gap
        // points to a range that leaves one out.
        for (int i = 0; i < 300; i++) { if (pipe) am.PlayPipeSound(); else am.PlayValveSound(); }
        var heard = played.Select(p => p.source).Distinct().ToHashSet();
        Assert.Equal(variants.ToHashSet(), heard);
    }

    [Fact]
    public void TheBoardAndTheSavedProgressSoundThroughTheManager()
    {
        var am = Start();
        BoardSounds.Current.PlayWater();
        Assert.True(am.sounds[(int)SoundName.WATER].isPlaying);
        Assert.True(device.Playing.Single().loop);
        BoardSounds.Current.StopWater();
        Assert.False(am.sounds[(int)SoundName.WATER].isPlaying);

        BoardSounds.Current.PlayPipeSound();
        BoardSounds.Current.PlayValveSound();
        GameData.Instance.increaseCoin(10);
        Assert.True(GameData.Instance.decreaseCoin(5));
        // The variants are random, so Intersect picks the one that was heard. The sequence must
        // match in full, so an extra or repeated start fails too.
        Assert.Equal(
            [am.sounds[(int)SoundName.WATER], .. am.pipeSounds.Intersect(played.Select(p => p.source)),
             .. am.valveSounds.Intersect(played.Select(p => p.source)), am.sounds[(int)SoundName.COIN_REWARD], am.sounds[(int)SoundName.COIN_DECREASE]],
            played.Select(p => p.source));
    }

    [Fact]
    public void TheFirstManagerStaysTheInstanceAndALaterOneLivesOn()
    {
        var first = Start();
        var second = AudioManager.Create(services);
        // Gives the second manager a frame to start up, so any claim it made on the shared
        // references would show below.
        host.Step();
        Assert.Same(first, AudioManager.Instance);
        Assert.Same(first, BoardSounds.Current);
        Assert.Same(first, GameData.Sounds);
        Assert.True(second.gameObject.Alive());
        Assert.True(second.isActiveAndEnabled);
    }
}

/// <summary>The made clips themselves: levels, ends, loops and lengths.</summary>
public class SoundClipTests
{
    static readonly SoundEffects bank = SoundBank.Effects;
    static readonly SoundMusic music = SoundBank.Music;

    /// <summary>
    /// Scales 16-bit samples to about -1 to 1.
    /// </summary>
    static float[] Samples(AudioClip c) => c.pcm.Select(v => v / 32767f).ToArray();
    static float Peak(AudioClip c) => Samples(c).Max(MathF.Abs);
    /// <summary>
    /// Decibels relative to full scale: 1 gives 0 and 0.5 about -6. Zero gives minus infinity, so a
    /// silent clip fails the range checks.
    /// </summary>
    static float Db(float v) => 20 * MathF.Log10(v);

    /// <summary>
    /// WATER is left out because it loops and is held to the loop rules instead.
    /// </summary>
    public static TheoryData<string> OneShots => new(
        bank.sounds.Where(c => c.name != nameof(SoundName.WATER)).Concat(bank.pipes).Concat(bank.valves).Select(c => c.name));

    public static TheoryData<string> Loops => new(bank.sounds[(int)SoundName.WATER].name, music.menu.name, music.ingame.name);

    /// <summary>
    /// Single throws on a missing or repeated name, so names must be unique across effects and
    /// music.
    /// </summary>
    static AudioClip Find(string name) =>
        bank.sounds.Concat(bank.pipes).Concat(bank.valves).Append(music.menu).Append(music.ingame).Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(OneShots))]
    public void EffectsPeakNearMinusThreeDecibelsAndStartAndEndOnSilence(string name)
    {
        var c = Find(name);
        // As amplitude this is roughly 0.69 to 0.72 of full scale.
        Assert.InRange(Db(Peak(c)), -3.2f, -2.9f);
        var s = Samples(c);
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3, $"{name} clicks at an end");
        Assert.InRange(c.Length, 0.05f, 3f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsJoinWithoutAStep(string name)
    {
        var s = Samples(Find(name));
        double sum = 0;
        for (int i = 1; i < s.Length; i++) sum += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
        // The root mean square of the steps between neighbouring samples, a measure of how fast
        // this clip normally moves.
        double typicalStep = Math.Sqrt(sum / (s.Length - 1));
        // When looping, the last sample is followed by the first, so this is the step heard at the
        // join.
        double seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= 3 * typicalStep, $"{name}: seam {seam:F4}, a typical step {typicalStep:F4}");
        // Not silent at the seam either: a fade to nothing would hide a step but leave a hole.
        double edge = s.Take(2000).Concat(s.TakeLast(2000)).Average(v => (double)v * v);
        double whole = s.Average(v => (double)v * v);
        // The 2000 samples at each end together need over a tenth of the clip's mean power.
        Assert.True(edge > whole * 0.1, $"{name} dips at its loop point");
        Assert.True(Peak(Find(name)) < 0.75f);
    }

    [Fact]
    public void TheTwoMusicLoopsAreLongQuieterThanTheEffectsAndDifferent()
    {
        foreach (var m in new[] { music.menu, music.ingame })
        {
            Assert.True(m.Length >= 30, $"{m.name} lasts {m.Length:F1} s");
            // Roughly 0.35 to 0.56 of full scale, below the level the effects are held to.
            Assert.InRange(Db(Peak(m)), -9f, -5f);
        }
        Assert.NotEqual(music.menu.pcm.Length, music.ingame.pcm.Length);
    }

    [Fact]
    public void VariantsSoundDifferent()
    {
        // Each pair within a set is compared once; starting j after i keeps a clip from being
        // compared with itself.
        foreach (var set in new[] { bank.pipes, bank.valves })
            for (int i = 0; i < set.Length; i++)
                for (int j = i + 1; j < set.Length; j++)
                    Assert.False(set[i].pcm.AsSpan().SequenceEqual(set[j].pcm), $"{set[i].name} equals {set[j].name}");
    }
}
