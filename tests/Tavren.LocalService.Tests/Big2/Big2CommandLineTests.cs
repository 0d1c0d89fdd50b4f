/*
 * Checks that Big2CommandLine.Apply writes a table timing into ServiceOptions and that
 * Big2Options.From turns the same seconds into TimeSpans.
 */
using Tavren.LocalService.Big2;

namespace Tavren.LocalService.Tests.Big2;

public class Big2CommandLineTests
{
    [Theory]
    [InlineData("--room-countdown", "5", null, 5, 20)]
    [InlineData("--room-countdown", "0", null, 0, 20)]
    [InlineData("--turn-timer", "7", null, 15, 7)]
    [InlineData("--turn-timer", "0", "--turn-timer needs whole seconds (1 to 3600).", 15, 20)]
    [InlineData("--room-countdown", "-3", "--room-countdown needs whole seconds (0 to 3600).", 15, 20)]
    [InlineData("--room-countdown", null, "--room-countdown needs whole seconds (0 to 3600).", 15, 20)]
    [InlineData("--turn-timer", "2.5", "--turn-timer needs whole seconds (1 to 3600).", 15, 20)]
    public void Maps_the_table_timings_onto_the_options(string option, string? value, string? problem, int countdown, int turn)
    {
        var options = new ServiceOptions();

        // Null means the value was taken. After a refused value both settings must still hold 15
        // and 20, as the rows with a message expect. Zero is in range for the countdown but not
        // for the turn timer.
        Assert.Equal(problem, Big2CommandLine.Apply(option, value, options));
        Assert.Equal((countdown, turn), (options.RoomCountdownSeconds, options.TurnTimerSeconds));
        var timing = Big2Options.From(options);
        Assert.Equal(TimeSpan.FromSeconds(countdown), timing.RoomCountdown);
        Assert.Equal(TimeSpan.FromSeconds(turn), timing.TurnTimer);
    }
}
