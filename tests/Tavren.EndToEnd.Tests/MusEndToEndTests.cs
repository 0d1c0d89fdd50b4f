/*
 * Plays one Muushig deal through `Autoplay` with a fresh account on an embedded service, then
 * judges it by the returned result and by the client's log. The scene names gathered during the
 * run show that the table was really loaded.
 */
using Tavren.App;
using Tavren.Engine;

namespace Tavren.EndToEnd.Tests;

/// <summary>The Muushig table against the reference service's bots, over real Socket.IO on loopback.</summary>
[Collection(Big2EndToEnd.NAME)]
public sealed class MusEndToEndTests
{
    [Fact]
    public async Task TheHeadlessClient_PlaysADealAgainstTheBots_WithLegalCardsAndNoPayloadDropped()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = "mus" + Guid.NewGuid().ToString("N")[..8];
        var settings = new AutoplaySettings
        {
            Game = AutoplaySettings.MUUSHIG, Games = 1, User = user, Password = "pass-" + user, Room = "bronze", TimeoutSeconds = 120,
        };
        var seen = new List<string>();
        void Watch(string scene) => seen.Add(scene);
        // Subscribed before `Play`, since the scenes load inside that call. The event is static,
        // so without the removal in the finally block the handler would outlive this test.
        SceneManager.SceneLoaded += Watch;
        AutoplayResult result;
        try
        {
            result = Autoplay.Play(world.Host, settings);
        }
        finally
        {
            SceneManager.SceneLoaded -= Watch;
        }

        Assert.True(result.Failure is null, result.Failure);
        Assert.Contains(Tavren.Scenes.MuushigTableScene.NAME, seen);
        Assert.Equal(1, result.Games);
        // a deal played moves the points: down for each trick taken, up by five for none; a deal sat out keeps them
        var lines = world.World.Log.Lines;
        // FindIndex gives -1 when no line matches. The index also bounds the search below, so a
        // sit-out logged after this deal does not count for it.
        var counted = Array.FindIndex(lines.ToArray(), l => l.Contains("autoplay: deal 1 over", StringComparison.Ordinal));
        Assert.True(counted >= 0, "the deal was not counted");
        var satOut = lines.Take(counted).Any(l => l.Contains("sits this deal out", StringComparison.Ordinal));
        // A played deal gives 1 + 0 or 0 + 1, a deal sat out 0 + 0.
        Assert.Equal(satOut ? 0 : 1, result.Won + result.Lost);
        var faults = lines.Where(l => l.Contains("dropped", StringComparison.Ordinal) || l.Contains("was refused", StringComparison.Ordinal)).ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", lines.Where(l => l.Contains("MusClient", StringComparison.Ordinal) || l.Contains("MusAutoPlayer", StringComparison.Ordinal))));
    }
}
