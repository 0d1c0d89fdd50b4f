using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.Big2;

/// <summary>
/// Random and mutated payloads for every event a game server sends, on the real "Game" scene:
/// nothing escapes a handler, nothing fails other than as a dropped payload, and the table
/// still seats the player and plays a card afterwards.
/// </summary>
public sealed class HostileEventFuzzTests
{
    private const int CasesPerSeed = 150;

    private static readonly string?[] s_seated = { "a", "b", TableHarness.Me, "c" };

    /// <summary>A valid payload of every incoming event for the table of <see cref="s_seated"/> (own seat 2).</summary>
    private static readonly (string Event, string Args)[] s_valid =
    {
        ("connect", "[]"),
        ("Error", "[\"Not your turn\"]"),
        ("status", "[1]"),
        ("updateSeats", SeatedRoom()),
        ("seat", "[1, {\"username\": \"b\", \"logo\": \"\"}]"),
        ("unseat", "[3]"),
        ("updateGo", "[2]"),
        ("updateGo", "[1]"),
        ("pass", "[1]"),
        ("clearPrev", "[2]"),
        ("showHandJustPlayed", "[[5, 6]]"),
        ("updateHand", "[[2, 4, 10, 33, 51]]"),
        ("updateOppHands", "[[13, 12, 11, 13]]"),
        ("card", "[1, 7]"),
        ("card", "[2, 11]"),
        ("finish", "[]"),
        ("point", "[1, 30]"),
        ("kick", "[1, 1]"),
        ("win", "[2, 500]"),
        ("win", "[1, 500]"),
        ("updateBalance", "[2, 900]"),
        ("round", "[2, 100, 1]"),
        ("round", "[1, 100, 0]"),
    };

    private static string SeatedRoom() =>
        TableHarness.Room(s_seated, hands: new object?[] { 13, 13, new[] { 2, 4, 10 }, 13 }, plyrsGo: 2,
            prevHand: new[] { 8 }, prevPlayer: 1, points: new[] { 1, 2, 3, 4 });

    [Theory]
    [InlineData(7001)]
    [InlineData(7002)]
    [InlineData(7003)]
    public void HostilePayloads_AreDroppedOrApplied_AndTheTableStillPlays(int seed)
    {
        using var t = new TableHarness();
        var log = t.World.Log;
        var gen = new HostileJson(seed);
        var escaped = new List<string>();
        var raised = 0;
        var clock = Stopwatch.StartNew();
        t.Raise("updateSeats", SeatedRoom());
        for (var n = 0; n < CasesPerSeed; n++)
        {
            var (name, valid) = gen.Pick(s_valid);
            var args = gen.Next(8) == 0 ? RandomArgs(gen) : gen.Mutate(JsonNode.Parse(valid)) as JsonArray ?? RandomArgs(gen);
            if (LeavesTheTable(name, args, t.Client.m_seat)) args[0] = 1;
            var text = HostileJson.Text(args);
            try
            {
                t.Raise(name, text);
                raised++;
            }
            catch (Exception e)
            {
                escaped.Add($"\"{name}\" {Short(text)}: {e.GetType().Name}: {e.Message}");
            }
            // let routines the handlers started (countdowns, seat clearing) run
            t.Host.Advance(0.25f);
        }

        Assert.Empty(escaped);
        Assert.Empty(log.Failures());
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.False(t.Socket.Silenced);
        Assert.Equal(0, t.Socket.Disconnects);
        // the mix held both kinds: payloads that were dropped and payloads that were applied
        Assert.InRange(t.Client.DroppedEvents, 1, raised - 1);
        // every dropped payload left its line in the log
        Assert.True(log.Count(LogLevel.Warning) >= t.Client.DroppedEvents, $"{log.Count(LogLevel.Warning)} warnings for {t.Client.DroppedEvents} dropped payloads");

        // a valid table afterwards: seated at 2 with the hand of the room, a card played
        t.Raise("updateSeats", SeatedRoom());
        t.Raise("updateHand", "[[2, 4, 10]]");
        t.Host.Advance(0.1f);
        Assert.Equal(2, t.Client.m_seat);
        Assert.Equal(new[] { 2, 4, 10 }, t.ShownHand);
        t.ClickCard(4);
        t.Client.OnClickPlay();
        Assert.Equal(("handPlayed", "[[4],\"room-1\"]"), t.Socket.Sent.Last());
        t.Raise("showHandJustPlayed", "[[4]]");
        Assert.Equal(new[] { 2, 10 }, t.ShownHand);
        Assert.Empty(log.Failures());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"fuzz run took {clock.Elapsed}");
    }

    /// <summary>"kick" or "unseat" naming the player's own seat legitimately ends the table.</summary>
    private static bool LeavesTheTable(string name, JsonArray args, int ownSeat)
    {
        if (name is not ("kick" or "unseat") || args.Count == 0) return false;
        var e = JsonSerializer.SerializeToElement(args[0]);
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && (d == ownSeat || (name == "unseat" && d == Big2Client.NOT_SEATED));
    }

    private static JsonArray RandomArgs(HostileJson gen)
    {
        var a = new JsonArray();
        for (var i = gen.Next(4); i > 0; i--) a.Add(gen.Value());
        return a;
    }

    private static string Short(string text) => text.Length > 200 ? text[..200] + "..." : text;
}
