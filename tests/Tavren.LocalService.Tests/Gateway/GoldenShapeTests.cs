using System.Text.Json;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>A signed-in player with one settled game, its moves, a standing and a seat, shared by the shape checks.</summary>
public sealed class GoldenFixture : IAsyncLifetime
{
    public GatewayHost Gw { get; private set; } = null!;

    public string Token { get; private set; } = "";

    public string RoomId { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // No Muushig server, a stand-in that describes no room: the room entry reply is the gateway's own record.
        Gw = await GatewayHost.StartAsync(withMuushigServer: false);
        Gw.Rooms.SetDescriber(Games.Mus, _ => null);
        var (name, token) = await Gw.SignUpAsync();
        Token = token;
        var id = Gw.Store.FindUserByName(name)!.Id;
        Gw.Store.SettleGame("g1", 1, "big2", [new GameShare(id, 500, 1)]);
        Gw.Store.RecordMove(new CardHistoryRow("g1", "big2", 1, name, [0, 1], [4, 5], [8], 0));
        Gw.Store.AddTournamentPoints(id, 1, 30);
        await Gw.OkAsync("musrooms", token);
        RoomId = (await Gw.OkAsync("lobby/bronze/0", token)).GetProperty("roomid").GetString()!;
    }

    public async Task DisposeAsync() => await Gw.DisposeAsync();
}

/// <summary>Each reply's member names and value kinds match the golden file the client is written against.</summary>
public sealed class GoldenShapeTests(GoldenFixture fx) : IClassFixture<GoldenFixture>
{
    [Theory]
    [InlineData("domain", "domain", false)]
    [InlineData("login", "login", false)]
    [InlineData("envelope", "register", false)]
    [InlineData("session", "session", true)]
    [InlineData("session_refused", "session", false)]
    [InlineData("rooms", "big2rooms", true)]
    [InlineData("history", "history", true)]
    [InlineData("cardhistory", "cardhistory/g1/1", true)]
    [InlineData("transaction", "transaction", true)]
    [InlineData("channel", "lobby/bronze/0", true)]
    [InlineData("room", "room/{room}", true)]
    [InlineData("tournament_result", "tournament_result", true)]
    [InlineData("hint", "hint/1/1", true)]
    [InlineData("envelope", "withdraw", true)]
    [InlineData("envelope", "buyItem", true)]
    [InlineData("envelope", "deposit", true)]
    [InlineData("envelope", "lobby/gold/0", true)]
    [InlineData("envelope", "history", false)]
    public async Task Reply_has_the_golden_shape(string golden, string path, bool signedIn)
    {
        var fields = path switch
        {
            "login" => new[] { ("username", "player1"), ("password", GatewayHost.Password) },
            "withdraw" or "deposit" => [("amount", "10")],
            "buyItem" => [("product", "ticket")],
            _ => [],
        };
        var (_, json) = await fx.Gw.CallAsync(path.Replace("{room}", fx.RoomId), signedIn ? fx.Token : "none", fields);
        var expected = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Gateway", "Golden", golden + ".json"))).RootElement;
        Assert.Equal(Shape(expected), Shape(json));
    }

    /// <summary>
    /// Member names (sorted) and value kinds; an array is the set of its non-null elements' shapes
    /// (a null entry is an empty seat). "hands" holds untyped values, so only its being a list counts.
    /// </summary>
    internal static string Shape(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "{" + string.Join(",", e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => p.Name + ":" + (p.Name == "hands" && p.Value.ValueKind == JsonValueKind.Array ? "[*]" : Shape(p.Value)))) + "}",
        JsonValueKind.Array => "[" + string.Join("|", e.EnumerateArray().Where(x => x.ValueKind != JsonValueKind.Null).Select(Shape).Distinct().Order(StringComparer.Ordinal)) + "]",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "bool",
        _ => "null",
    };
}
