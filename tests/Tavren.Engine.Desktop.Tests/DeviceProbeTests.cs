/*
 * Checks how the probe explains an unusable display and how it decides that sound output exists.
 * The display test passes in the opener as a delegate, so it needs no X server; the answer true,
 * false or null selects the message. The sound test builds a throwaway folder tree and tries one
 * sign of a device at a time.
 */
namespace Tavren.Engine.Desktop.Tests;

public class DeviceProbeTests
{
    [Theory]
    [InlineData(null, true, "DISPLAY is not set")]
    [InlineData("", true, "DISPLAY is not set")]
    [InlineData(":5", false, "\":5\" does not answer")]
    [InlineData(":5", null, "libX11.so.6")]
    [InlineData(":5", true, null)]
    public void The_display_problem_names_its_cause(string? display, bool? opens, string? expected)
    {
        var asked = new List<string>();
        string? problem = DeviceProbe.DisplayProblem(display, d => { asked.Add(d); return opens; });
        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.Contains(expected, problem, StringComparison.Ordinal);
        }

        // An unset or empty name must be reported without trying to open it; any other name is
        // tried once.
        Assert.Equal(string.IsNullOrEmpty(display) ? [] : [display!], asked);
    }

    [Fact]
    public void A_sound_device_is_a_card_in_the_sound_folder_or_a_sound_server_socket()
    {
        string root = Path.Combine(Path.GetTempPath(), "tavren-probe-" + Guid.NewGuid().ToString("N"));
        string snd = Path.Combine(root, "snd");
        string run = Path.Combine(root, "run");
        try
        {
            Directory.CreateDirectory(snd);
            Directory.CreateDirectory(Path.Combine(run, "pulse"));
            File.WriteAllText(Path.Combine(snd, "timer"), "");
            Assert.False(DeviceProbe.SoundDevicePresent(Path.Combine(root, "none"), null, null));
            // Neither a timer entry nor a pulse folder without its native socket counts as a
            // device.
            Assert.False(DeviceProbe.SoundDevicePresent(snd, run, ""));
            Assert.True(DeviceProbe.SoundDevicePresent(snd, null, "unix:/run/pulse"));

            File.WriteAllText(Path.Combine(run, "pulse", "native"), "");
            Assert.True(DeviceProbe.SoundDevicePresent(snd, run, null));

            File.WriteAllText(Path.Combine(snd, "pcmC0D0p"), "");
            Assert.True(DeviceProbe.SoundDevicePresent(snd, null, null));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
