using System.Globalization;

namespace Tavren.Core;

/// <summary>Every date both stacks show, in one form.</summary>
public static class DateText
{
    /// <summary>
    /// "yyyy-MM-dd HH:mm" in the device's local time (a date without a time of day stays
    /// "yyyy-MM-dd"); an unreadable date is shown as sent.
    /// </summary>
    public static string Format(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var dt)) return text;
        var dateOnly = text.Trim().Length <= 10 && dt.TimeOfDay == TimeSpan.Zero;
        if (dateOnly) return dt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return dt.ToUniversalTime().ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }
}
