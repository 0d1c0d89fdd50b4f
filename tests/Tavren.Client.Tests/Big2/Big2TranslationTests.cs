/*
 * Checks the table's Mongolian texts in two ways: each listed English text is looked up in
 * Localization directly, and the real scene, driven through TableHarness to a win, is searched for
 * English still on screen. The harness's world is disposed after each test.
 */
using System.Globalization;
using Tavren.Engine.UI;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Big2;

public sealed class Big2TranslationTests : IDisposable
{
    private readonly TableHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    public static TheoryData<string> TableTexts() =>
    [
        Big2Client.MSG_TOURNAMENT_WAIT, Big2Client.MSG_ROOM_POT, Big2Client.MSG_ROUND, Big2Client.MSG_ROUND_FINISHED,
        Big2Client.MSG_NO_EXIT, GameResult.WON, GameResult.LOST, Big2Seat.PASS,
        "PLAY", "SORT", "RESET", "EXIT", "BALANCE", "NEXT GAME", "13 POKER", "CONNECTING...",
    ];

    [Theory]
    [MemberData(nameof(TableTexts))]
    public void EveryTextOfTheTable_HasAMongolianTranslation(string english)
    {
        var mn = Localization.Translate(english);
        Assert.False(string.IsNullOrWhiteSpace(mn), $"no translation of \"{english}\"");
        Assert.Matches("[А-Яа-яӨөҮүЁё]", mn);
        // Both texts must hold {0} or neither, because string.Format fills it; a translation that
        // lost it would show no number.
        Assert.Equal(english.Contains("{0}"), mn!.Contains("{0}"));
    }

    [Fact]
    public void TheSceneLabels_AreShownInMongolian()
    {
        m_table.Raise("connect");
        m_table.Raise("updateSeats", TableHarness.Room(new string?[] { "a", "b", TableHarness.Me, "c" }, plyrsGo: 2));
        m_table.Raise("win", 2, 1000);
        m_table.Host.Advance(0.5f);

        // Three capitals in a row mark an untranslated text. The room's own words, such as the
        // user name "me" and the title "Bronze", do not match.
        var english = Tavren.Engine.GameObject.FindInScene("GameRoot")!.GetComponentsInChildren<Label>()
            .Where(l => l.GameObject.ActiveInHierarchy && System.Text.RegularExpressions.Regex.IsMatch(l.Text, "[A-Z]{3,}"))
            .Select(l => l.GameObject.PathName + ": " + l.Text)
            .ToArray();
        Assert.Empty(english);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Localization.Translate(Big2Client.MSG_ROUND)!, 1), m_table.Client.roomRound!.Text);
    }
}
