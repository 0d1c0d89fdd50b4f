namespace Tavren.Core;

/// <summary>How long a toast stays fully shown: long enough to be read.</summary>
public static class ToastTimes
{
    /// <summary>No toast is shorter than this.</summary>
    public const float MinSeconds = 2.5f;

    /// <summary>Reading time per character of the text.</summary>
    public const float SecondsPerChar = 0.06f;

    /// <summary>How long a refused sign-in stays up at most while the player does not type.</summary>
    public const float SignInErrorSeconds = 5f;

    /// <summary>The seconds <paramref name="text"/> takes to read: at least <see cref="MinSeconds"/>, then <see cref="SecondsPerChar"/> a character.</summary>
    public static float ReadSeconds(string? text) => Math.Max(MinSeconds, (text?.Length ?? 0) * SecondsPerChar);

    /// <summary>
    /// The kind of a gateway reply's status: "success" is a success, "error" and "fail" a failure,
    /// anything else a notice.
    /// </summary>
    public static ToastKind KindOfStatus(string? status)
    {
        var s = status?.Trim();
        if (string.Equals(s, "success", StringComparison.OrdinalIgnoreCase)) return ToastKind.Success;
        if (string.Equals(s, "error", StringComparison.OrdinalIgnoreCase) || string.Equals(s, "fail", StringComparison.OrdinalIgnoreCase)) return ToastKind.Failure;
        return ToastKind.Info;
    }
}
