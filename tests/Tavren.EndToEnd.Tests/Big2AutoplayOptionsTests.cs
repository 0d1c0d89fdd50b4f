/*
 * Checks how AutoplaySettings.Extract removes the autoplay options from the command line and
 * leaves the rest for AppOptions.Parse. Extract rewrites the array passed by ref and takes a
 * predicate naming the options that belong to the App; it returns null when autoplay was not asked
 * for and throws AppOptionsException on a mistake. Two further tests cover Poker13AutoplayDriver's
 * choice of channel and Autoplay.Run's refusal to work without the headless host.
 */
using Tavren.App;

namespace Tavren.EndToEnd.Tests;

/// <summary>The autoplay part of the command line.</summary>
public sealed class Big2AutoplayOptionsTests
{
    private static readonly string[] s_appOwn = { "--headless", "--server", "--scene" };

    private static bool KnownToTheApp(string name) => s_appOwn.Contains(name);

    /// <summary>
    /// Rows that omit an option show its default: one game, no user, the bronze room. The third row
    /// uses the "=" form and puts the App's own options last, so neither spelling nor position may
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("--headless --autoplay big2", "big2", 1, null, "bronze", "--headless")]
    [InlineData("--headless --autoplay big2 --games 3 --user ann --password pw --room silver", "big2", 3, "ann", "silver", "--headless")]
    [InlineData("--autoplay=big2 --games=2 --headless --server http://h/api/domain", "big2", 2, null, "bronze", "--headless --server http://h/api/domain")]
    [InlineData("--headless --autoplay muushig --games 4", "muushig", 4, null, "bronze", "--headless")]
    [InlineData("--headless --autoplay poker13 --room vip", "poker13", 1, null, "vip", "--headless")]
    public void TheAutoplayOptionsAreTakenOut_AndTheRestIsLeftToTheApp(string line, string game, int games, string? user, string room, string rest)
    {
        var args = line.Split(' ');
        var settings = AutoplaySettings.Extract(ref args, KnownToTheApp);
        Assert.NotNull(settings);
        Assert.Equal((game, games, user, room), (settings.Game, settings.Games, settings.User, settings.Room));
        // RoomGiven separates a typed room from the default: false in the first row although Room
        // is "bronze", true for "vip".
        Assert.Equal(line.Contains("--room", StringComparison.Ordinal), settings.RoomGiven);
        Assert.Equal(rest.Split(' '), args);
    }

    [Theory]
    // stakes of the list, the player's money -> the stake entered by default
    [InlineData(new[] { 0, 1000, 5000, 20000 }, 100_000L, 1000)]   // the cheapest that moves money
    [InlineData(new[] { 20000, 5000, 0, 1000 }, 3_000L, 1000)]     // in any order
    [InlineData(new[] { 0, 1000, 5000 }, 500L, 0)]                  // none affordable: the free one
    [InlineData(new[] { 5000, 1000 }, 999L, 1000)]                  // nothing affordable, no free one: the cheapest
    public void Poker13AutoplayEntersTheCheapestChannelThePlayerCanAfford(int[] stakes, long money, int expected)
    {
        // Each channel's text is its stake in digits, so the returned string shows which one was
        // chosen. With stakes 20000, 5000, 0, 1000 and 3,000 in hand, 0 and 1000 are affordable,
        // and 1000 wins because the free one moves no money.
        var channels = stakes.Select(s => (s, s.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Poker13AutoplayDriver.ChooseChannel(channels, money));
    }

    [Fact]
    public void WithoutAutoplay_NothingIsTaken()
    {
        var args = new[] { "--scene", "Game", "--headless" };
        Assert.Null(AutoplaySettings.Extract(ref args, KnownToTheApp));
        Assert.Equal(3, args.Length);
    }

    [Fact]
    public void WithoutAutoplay_TheAccountAloneIsTakenForTheOpenTargets_AndItsPasswordIsNeverWrittenOut()
    {
        var args = new[] { "--open", "replay", "--user", "ann", "--password", "s3cret" };
        // Settings are null here, yet this overload still takes --user and --password out of the
        // array and hands them back through the out parameter.
        Assert.Null(AutoplaySettings.Extract(ref args, name => name == "--open", out var account));
        Assert.Equal(("ann", "s3cret"), account);
        Assert.Equal(["--open", "replay"], args);
        // A record's generated ToString prints its members, so the password would show wherever
        // the options are written unless it is kept out.
        var options = AppOptions.Parse(args) with { Account = new OpenAccount("ann", "s3cret") };
        Assert.DoesNotContain("s3cret", options.ToString(), StringComparison.Ordinal);
        Assert.Equal("replay:g1/2@end", AppOptions.Parse(["--open", "replay:g1/2@end"]).Open);
        Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--open", "replays"]));
        // the autoplay options but the account still need --autoplay
        var games = new[] { "--user", "ann", "--password", "pw", "--games", "2" };
        Assert.Throws<AppOptionsException>(() => AutoplaySettings.Extract(ref games, KnownToTheApp, out _));
    }

    /// <summary>
    /// In order: an unknown game, a count without --autoplay, a count of zero, a count that is no
    /// number, a user without a password, and a room without its value.
    /// </summary>
    [Theory]
    [InlineData("--autoplay holdem")]
    [InlineData("--games 2")]
    [InlineData("--autoplay big2 --games 0")]
    [InlineData("--autoplay big2 --games many")]
    [InlineData("--autoplay big2 --user ann")]
    [InlineData("--autoplay big2 --room")]
    public void AMistakeIsRefused(string line)
    {
        var args = line.Split(' ');
        Assert.Throws<AppOptionsException>(() => AutoplaySettings.Extract(ref args, KnownToTheApp));
    }

    [Fact]
    public void AutoplayWantsTheHeadlessHost()
    {
        var error = new StringWriter();
        var code = Autoplay.Run(AppOptions.Parse(Array.Empty<string>()), new AutoplaySettings(), Array.Empty<string>(), TextWriter.Null, error);
        // Code 2 means the run was refused before it began; a run that starts and then fails
        // returns 1.
        Assert.Equal(2, code);
        Assert.Contains("--headless", error.ToString());
    }
}
