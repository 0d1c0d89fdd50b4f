using static Tavren.App.Tests.LoginRenderTests;

namespace Tavren.App.Tests;

/// <summary>
/// Pictures of the older stack's "Login" scene in the real window on the embedded service's TCP
/// gateway: the sign-in form, and the lobby reached by registering and signing in a guest through
/// the forms. It wears the look of the newer sign-in.
/// </summary>
[Collection(RenderCollection.Name)]
public class OlderLoginRenderTests(RenderFixture render)
{
    private static readonly string s_runs = Path.Combine(Path.GetTempPath(), "tavren-older-render-" + Environment.ProcessId);

    private PngImage Shot(string run, int frames, params string[] extra)
    {
        var folder = Path.Combine(s_runs, run);
        var args = new List<string>
        {
            "--stack", "tcp",
            "--Client:PrefsFolder=" + Path.Combine(folder, "prefs"),
            "--Service:DataDir=" + Path.Combine(folder, "service"),
        };
        args.AddRange(extra);
        return render.Screenshot("Login", frames, [.. args]);
    }

    [Fact]
    public void The_older_sign_in_has_its_fields_and_the_gold_login_button_on_the_shared_look()
    {
        PngImage shot = Shot("signin", 30);
        Assert.True(shot.DistinctColors() > 300, $"only {shot.DistinctColors()} colours");
        // the form panel (centre 940,360; 460x470) below its header band
        double body = shot.Fraction(730, 196, 420, 22, Near(PanelBody));
        Assert.True(body > 0.8, $"form body: {body:P0}");
        foreach (var y in new[] { 232f, 302f })
        {
            double field = shot.Fraction(760, y, 360, 36, Near(InputBack));
            Assert.True(field > 0.6, $"field at {y}: {field:P0}");
        }
        double button = shot.Fraction(755, 376, 370, 48, Near(Gold));
        Assert.True(button > 0.6, $"login button: {button:P0}");
        Assert.True(shot.Count(850, 380, 180, 40, p => p.IsBlack) > 60, "the login button has no label");
        Assert.True(shot.Count(180, 200, 320, 80, Near(Gold)) > 800, "no gold logo");
        // the switch back to the newer sign-in, enabled, with its label
        Assert.True(shot.Count(200, 548, 280, 24, p => p.Brightness > 180) > 80, "the stack switch has no label");
    }

    [Fact]
    public void The_older_lobby_shows_the_signed_in_guest_and_the_three_game_cards()
    {
        PngImage shot = Shot("lobby", 480, "--open", "lobby");
        Assert.True(shot.DistinctColors() > 300, $"only {shot.DistinctColors()} colours");
        Assert.True(shot.Fraction(320, 2, 140, 12, Near(PanelBody)) > 0.8, "no top bar");
        Assert.True(shot.Count(90, 12, 200, 30, p => p.IsWhiteish) > 80, "no player name");
        Assert.True(shot.Count(120, 48, 100, 24, Near(Gold)) > 60, "no balance");
        // Poker13 on felt green, hold'em on blue, Muushig on purple
        double poker13 = shot.Fraction(50, 265, 80, 30, Near("#0A4430", 30));
        double holdem = shot.Fraction(470, 265, 80, 30, Near("#173B5B", 30));
        double mus = shot.Fraction(890, 265, 80, 30, Near("#441F52", 30));
        Assert.True(poker13 > 0.8, $"Poker13 card: {poker13:P0}");
        Assert.True(holdem > 0.8, $"hold'em card: {holdem:P0}");
        Assert.True(mus > 0.8, $"Muushig card: {mus:P0}");
        Assert.True(shot.Count(110, 290, 220, 90, p => p.IsWhiteish) > 1000, "no suits on the Poker13 card");
    }
}
