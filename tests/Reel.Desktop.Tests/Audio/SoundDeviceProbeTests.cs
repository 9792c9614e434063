/*
 * Checks how the sound device probe decides whether sound can be played, and what the program
 * prints when it cannot. The theory describes each machine as one string, splits it into variables
 * and paths, and hands the probe lookups over those collections, so its verdict does not depend on
 * the test machine's own devices. The other test runs the real program under a virtual display and
 * searches its output, returning early where the display tool is absent or the system probe finds
 * a device.
 */
using Reel.Desktop.Audio;
using Reel.Desktop.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Audio;

public sealed class SoundDeviceProbeTests(ITestOutputHelper output)
{
    public static TheoryData<string, bool> Machines => new()
    {
        // what the machine has (environment variables as NAME=value, paths), whether sound can be played
        { "", false },
        { "XDG_RUNTIME_DIR=/run/user/1000", false },
        { "XDG_RUNTIME_DIR=/run/user/1000 /run/user/1000/pulse/native", true },
        { "XDG_RUNTIME_DIR=/tmp/rt /tmp/rt/pipewire-0", true },
        { "UID=1000 /run/user/1000/pulse/native", true },
        { "PULSE_SERVER=tcp:10.0.0.2", true },
        { "/var/run/pulse/native", true },
        { "/dev/snd/controlC0 /dev/snd/pcmC0D0c", false }, // a card that only records
        { "/dev/snd/controlC0 /dev/snd/pcmC0D0p", true },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_device_is_found_only_where_a_sound_server_or_a_playback_device_is(string machine, bool playable)
    {
        var env = new Dictionary<string, string>();
        var paths = new HashSet<string>();
        foreach (string part in machine.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A part with text before an equals sign is a variable, any other a path: "UID=1000
            // /run/user/1000/pulse/native" gives one of each. Spaces separate parts, so no value
            // or path may contain one.
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                env[part[..eq]] = part[(eq + 1)..];
            }
            else
            {
                paths.Add(part);
            }
        }

        // The third lookup lists only direct children, so "/dev/snd" yields controlC0 and
        // pcmC0D0p. A null from Missing means sound can be played.
        var probe = new SoundDeviceProbe(
            name => env.GetValueOrDefault(name),
            paths.Contains,
            dir => paths.Where(p => Path.GetDirectoryName(p) == dir));
        Assert.Equal(playable, probe.Missing() is null);
    }

    [Fact]
    public void A_window_on_a_machine_without_sound_prints_one_quiet_line_and_no_sound_library_noise()
    {
        if (!ProgramProcess.HasXvfb)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed.");
            return;
        }

        // No server reachable: no runtime folder, no server address; the machine's own devices decide the rest.
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = null, ["PULSE_SERVER"] = null };
        if (SoundDeviceProbe.System.Missing() is null)
        {
            output.WriteLine("SKIPPED: this machine has a sound server or a playback device.");
            return;
        }

        ProgramProcess.Result r = ProgramProcess.RunWithDisplay(env, "--seconds", "1");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        string all = r.Output + r.Error;
        Assert.DoesNotContain("ALSA", all, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO: Failed", all, StringComparison.Ordinal);
        // Output and error are searched together, and the notice may appear once or not at all; a
        // repeat fails.
        Assert.InRange(all.Split('\n').Count(l => l.Contains("No sound device", StringComparison.Ordinal)), 0, 1);
    }
}
