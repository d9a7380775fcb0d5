using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public class SoundOutputTests
{
    /// <summary>Folders of a made-up machine as "dir: entry entry", and its environment as "NAME=value".</summary>
    static bool Present(string[] folders, params string[] env)
    {
        var tree = folders.Select(f => f.Split(':', 2)).ToDictionary(p => p[0], p => p[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var vars = env.Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        return SoundOutput.Present(n => vars.GetValueOrDefault(n), d => tree.GetValueOrDefault(d) ?? []);
    }

    [Theory]
    // A headless box: no card, no server; /dev/snd may hold only the sequencer and timer.
    [InlineData(false, new[] { "/dev/shm: sem.x" })]
    [InlineData(false, new[] { "/dev/snd: seq timer", "/tmp/run: bus" }, "XDG_RUNTIME_DIR=/tmp/run")]
    // A card.
    [InlineData(true, new[] { "/dev/snd: controlC0 pcmC0D0p seq timer" })]
    // A server, by its socket in the runtime folder or the system's, or named outright.
    [InlineData(true, new[] { "/tmp/run: bus pipewire-0 pipewire-0.lock" }, "XDG_RUNTIME_DIR=/tmp/run")]
    [InlineData(true, new[] { "/tmp/run/pulse: native pid" }, "XDG_RUNTIME_DIR=/tmp/run")]
    [InlineData(true, new[] { "/var/run/pulse: native" })]
    [InlineData(true, new[] { "/dev/shm: jack-1000" })]
    [InlineData(true, new string[0], "PULSE_SERVER=unix:/tmp/x/native")]
    // A runtime folder that merely has a pulse folder left behind is not a server.
    [InlineData(false, new[] { "/tmp/run/pulse: pid" }, "XDG_RUNTIME_DIR=/tmp/run")]
    public void A_sound_output_is_found_only_where_one_could_play(bool expected, string[] folders, params string[] env) =>
        Assert.Equal(expected, Present(folders, env));

    [Fact]
    public void A_folder_that_cannot_be_read_leaves_the_question_to_the_sound_library()
    {
        bool present = SoundOutput.Present(_ => null, d => d == "/dev/snd" ? throw new UnauthorizedAccessException() : []);
        Assert.True(present);
    }
}
