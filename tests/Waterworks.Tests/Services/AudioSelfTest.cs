using System.Diagnostics;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Tests.Services;

/// <summary>
/// A check of the sound path, run by scripts/audio-check.sh as <c>Waterworks.Tests.dll
/// --audio-selftest</c>: the water loop with button clicks over it, for two seconds,
/// through the real device and nothing else (no window, no saved progress).
/// </summary>
public static class AudioSelfTest
{
    public const string Option = "--audio-selftest";

    /// <summary>
    /// The water alone for a while, then button clicks alone with silence between them, so a
    /// recording shows each of them on its own.
    /// </summary>
    public static int Run()
    {
        const double waterFor = 2, clickEvery = 0.3;
        const int clicks = 4;
        var (effects, music) = SoundBank.Warm();
        var device = RaylibAudio.Open();
        // The backend, the store and the progress belong to a running engine: it comes first.
        var engine = new Waterworks.Engine.Engine();
        if (device != null) Audio.Backend = device;
        SettingsStore.Current = SettingsStore.InMemory();
        GameData.Instance.isSoundOn = true;

        var am = AudioManager.Create();
        Log.Info($"audio: effects made in {effects.Result.madeIn.TotalMilliseconds:F0} ms, music in {music.Result.madeIn.TotalMilliseconds:F0} ms");
        engine.Tick(1 / 60f);
        am.Initialize();
        int clicked = 0;
        bool waterLooped = false;
        am.Play(SoundName.WATER);

        var clock = Stopwatch.StartNew();
        double last = 0;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= waterFor && am.sounds[(int)SoundName.WATER].isPlaying)
            {
                waterLooped = true;
                am.Stop(SoundName.WATER);
            }
            if (now >= waterFor + (clicked + 1) * clickEvery)
            {
                if (clicked == clicks) break;
                am.Play(SoundName.BUTTON);
                clicked++;
            }
            engine.Tick((float)(now - last));
            last = now;
            Thread.Sleep(5);
        }
        Log.Info($"audio: self-test on {(device != null ? "a device" : "no device")}: water {(waterLooped ? "played" : "did not play")} {waterFor} s, then {clicked} clicks");
        if (device != null) { Audio.Backend = new SilentAudio(); device.Close(); }
        return device != null && waterLooped ? 0 : 3;
    }
}
