using System.Globalization;

namespace Tavren.LocalService.Big2;

/// <summary>The standalone entry's options for the Big2 tables.</summary>
public static class Big2CommandLine
{
    /// <summary>Applies "--room-countdown S" or "--turn-timer S"; returns the problem, or null when applied.</summary>
    public static string? Apply(string option, string? value, ServiceOptions options)
    {
        bool ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds <= 3600;
        switch (option)
        {
            case "--room-countdown":
                if (!ok) return "--room-countdown needs whole seconds (0 to 3600).";
                options.RoomCountdownSeconds = seconds;
                return null;
            case "--turn-timer":
                if (!ok || seconds < 1) return "--turn-timer needs whole seconds (1 to 3600).";
                options.TurnTimerSeconds = seconds;
                return null;
            default:
                return $"Unknown option {option}.";
        }
    }
}
