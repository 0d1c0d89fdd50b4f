using System.Globalization;
using TavrenWeb.View;

namespace Tavren.Client.Tests.WebClient;

/// <summary>Every date on the screens has one form, in the device's local time.</summary>
public sealed class DateFormatTests
{
    [Theory]
    [InlineData("2026-01-01", "2026-01-01")]      // a date without a time stays a date
    [InlineData("2026-03-04 17:05:09", "2026-03-04 17:05")] // no offset: already local
    [InlineData("not a date", "not a date")]       // unreadable: as sent
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Dates_are_written_year_month_day_and_hour_minute(string? sent, string shown) =>
        Assert.Equal(shown, HistoryItem.FormatDate(sent));

    [Fact]
    public void An_instant_in_utc_is_shown_in_local_time()
    {
        var utc = new DateTime(2026, 5, 6, 7, 8, 0, DateTimeKind.Utc);
        string expected = utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        Assert.Equal(expected, HistoryItem.FormatDate("2026-05-06T07:08:00Z"));
    }
}
