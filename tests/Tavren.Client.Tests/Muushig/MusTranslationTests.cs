/*
 * Checks that the Muushig table speaks Mongolian and that its scene is the one reached from the
 * gateway. The first test asks Localization for each fixed text, while the second drives a whole
 * table through server events and scans the labels that end up visible. The last sends a room
 * reply through GatewayClient and follows it to the active scene.
 */
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Muushig;

public sealed class MusTranslationTests : IDisposable
{
    private readonly MusHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    public static TheoryData<string> TableTexts() =>
    [
        MusClient.MSG_ROOM_POT, MusClient.MSG_ROUND, MusClient.MSG_ROUND_FINISHED, MusClient.MSG_NEW_ROUND,
        MusClient.MSG_REPLACE, MusClient.MSG_TRUMP, MusClient.MSG_LEAVE_TITLE, MusClient.MSG_LEAVE_ASK,
        GameResult.WON, GameResult.LOST, "PLAY", "ENTER", "LEAVE", "SKIP", "CHANGE", "EXIT", "BALANCE",
        "TIME LEFT", "MUUSHIG", "Your turn", "Yes", "No",
    ];

    [Theory]
    [MemberData(nameof(TableTexts))]
    public void EveryTextOfTheTable_HasAMongolianTranslation(string english)
    {
        // The Cyrillic match catches an English text handed back unchanged, and the last check
        // keeps "{0}" on both sides or on neither, since string.Format fills it later.
        var mn = Localization.Translate(english);
        Assert.False(string.IsNullOrWhiteSpace(mn), $"no translation of \"{english}\"");
        Assert.Matches("[А-Яа-яӨөҮүЁё]", mn);
        Assert.Equal(english.Contains("{0}"), mn!.Contains("{0}"));
    }

    [Fact]
    public void TheSceneLabels_AreShownInMongolian()
    {
        m_table.Raise("connect");
        // These events run in playing order so that the round, replace, turn, win and popup labels
        // have been filled before the scan.
        m_table.Seat(new string?[] { "a", "b", MusHarness.Me, "c" }, gameState: 0);
        m_table.Raise("askround", 10);
        m_table.Raise("accept", 2, false, 3);
        m_table.Raise("askreplace", 2, 5, 10);
        m_table.Raise("updateGo", 2, 0);
        m_table.Raise("win", 2, 1000);
        m_table.Client.popup!.ShowPopup(Localization.Translate(MusClient.MSG_LEAVE_TITLE)!, Localization.Translate(MusClient.MSG_LEAVE_ASK)!);
        m_table.Host.Advance(0.8f);

        // Only runs of three or more Latin letters count as English, and the seated players' names
        // are left out because they are data.
        var english = GameObject.FindInScene(MuushigTableScene.ROOT)!.GetComponentsInChildren<Label>()
            .Where(l => l.GameObject.ActiveInHierarchy && System.Text.RegularExpressions.Regex.IsMatch(l.Text, "[A-Za-z]{3,}"))
            .Where(l => l.Text is not ("a" or "b" or "c" or MusHarness.Me))
            .Select(l => l.GameObject.PathName + ": " + l.Text)
            .ToArray();
        Assert.Empty(english);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Localization.Translate(MusClient.MSG_ROUND)!, 1), m_table.Client.roomRound!.Text);
    }

    [Fact]
    public void ARoomEnteredInMuushigMode_LoadsTheMuushigTable()
    {
        // The stub root stands in for the table, so the load can be checked by scene name alone.
        SceneManager.Register(SceneLoader.GAMEMUS, () => new GameObject("MusStub"));
        TavrenWeb.Global.current_mode = "mus";
        GatewayClient.Instance.OnReceiveMessage(new ResRoom { status = "success", room = new TavrenWeb.Model.Room { _id = "r-9" } });
        m_table.Host.Step();
        Assert.Equal(SceneLoader.GAMEMUS, SceneManager.ActiveSceneName);
        Assert.Equal("r-9", PlayerPrefs.GetString("roomId"));

        ClientScenes.Register();
        Assert.True(SceneManager.IsRegistered(SceneLoader.GAMEMUS));
    }
}
