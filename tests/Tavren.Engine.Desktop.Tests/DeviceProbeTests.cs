/*
 * Checks the two probes that tell whether a machine can show a window and play sound. The display
 * probe is driven through injected delegates, so no real display or GL library is touched, while
 * the sound probe runs against a throwaway folder tree that is filled step by step until a device
 * counts as present.
 */
namespace Tavren.Engine.Desktop.Tests;

public class DeviceProbeTests
{
    /// <summary>
    /// The opener's answer picks the cause: false is a display that does not answer, null a missing
    /// X11 library, true moves on to the GL check. A null cause expects no problem at all.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, "DISPLAY is not set.", "sudo apt-get install xvfb xauth")]
    [InlineData("", true, true, "DISPLAY is not set.", "sudo apt-get install xvfb xauth")]
    [InlineData(":5", false, true, "\":5\" does not answer", "--headless")]
    [InlineData(":5", null, true, "libX11.so.6", "sudo apt-get install libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1")]
    [InlineData(":5", true, false, "(libGLX.so.0 or libGL.so.1) is not installed", "sudo apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri")]
    [InlineData(":5", true, true, null, null)]
    public void The_display_problem_names_its_cause_and_what_to_install(string? display, bool? opens, bool glPresent, string? cause, string? remedy)
    {
        var asked = new List<string>();
        string? problem = DeviceProbe.DisplayProblem(display, d => { asked.Add(d); return opens; }, () => glPresent);
        if (cause is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.Contains(cause, problem, StringComparison.Ordinal);
            Assert.Contains(remedy!, problem, StringComparison.Ordinal);
        }

        // An unset or empty display must never reach the opener; any other value is tried exactly
        // once.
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
            // Neither a lone "timer" entry nor a pulse folder without its "native" entry counts,
            // and an empty server string is the same as none.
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
