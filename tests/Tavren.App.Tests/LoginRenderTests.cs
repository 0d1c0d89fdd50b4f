using System.Globalization;

namespace Tavren.App.Tests;

/// <summary>
/// Pictures of the "Login" scene in the real window, with the embedded service running: the
/// sign-in form, the lobby and the room list (reached by registering a guest through the form).
/// Each run keeps its preferences and service data in a folder of its own.
/// </summary>
[Collection(RenderCollection.Name)]
public class LoginRenderTests(RenderFixture render)
{
    private static readonly string s_runs = Path.Combine(Path.GetTempPath(), "tavren-login-render-" + Environment.ProcessId);

    private PngImage Shot(string run, int frames, params string[] extra)
    {
        var folder = Path.Combine(s_runs, run);
        var args = new List<string>
        {
            "--Client:PrefsFolder=" + Path.Combine(folder, "prefs"),
            "--Service:DataDir=" + Path.Combine(folder, "service"),
        };
        args.AddRange(extra);
        return render.Screenshot("Login", frames, [.. args]);
    }

    private PngImage SignIn => Shot("signin", 30);
    private PngImage Lobby => Shot("lobby", 300, "--open", "lobby");
    private PngImage Rooms => Shot("rooms", 420, "--open", "rooms");
    private PngImage Standings => Shot("standings", 420, "--open", "standings");
    private PngImage History => Shot("history", 420, "--open", "history");
    private PngImage Moves => Shot("moves", 480, "--open", "moves");

    internal static Rgba Hex(string hex) => new(
        byte.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        255);

    internal static Func<Rgba, bool> Near(string hex, int tolerance = 40)
    {
        var c = Hex(hex);
        return p => p.DistanceTo(c) <= tolerance;
    }

    internal const string Gold = "#F6D247";
    internal const string PanelBody = "#172A45";
    internal const string InputBack = "#0C1930";
    private const string ListBack = "#08111F";
    private const string Muted = "#A6CDE9";
    private const string Selected = "#B8901A";
    private const string Disabled = "#55657A";
    private const string PanelHeader = "#22406B";

    /// <summary>The language switch sits in the top right corner, a blue button naming the other language; with --lang en the form reads English.</summary>
    [Fact]
    public void The_language_switch_is_drawn_in_the_corner_and_English_changes_the_form()
    {
        PngImage mn = SignIn;
        PngImage en = Shot("signin-en", 30, "--lang", "en");
        foreach (PngImage shot in new[] { mn, en })
        {
            // the button (1090..1260, 20..64) in the header blue, with a light label
            double face = shot.Fraction(1095, 24, 30, 36, Near(PanelHeader));
            Assert.True(face > 0.8, $"language switch: {face:P0}");
            Assert.True(shot.Count(1110, 28, 130, 24, p => p.Brightness > 180) > 40, "the language switch has no label");
        }
        // the Login button's lettering differs between "Нэвтрэх" and "Login"
        int Dark(PngImage shot) => shot.Count(850, 400, 180, 40, p => p.IsBlack);
        Assert.NotEqual(Dark(mn), Dark(en));
    }

    [Fact]
    public void The_sign_in_form_is_drawn_with_its_fields_and_gold_login_button()
    {
        PngImage shot = SignIn;
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        Assert.True(shot.DistinctColors() > 300, $"only {shot.DistinctColors()} colours");

        // the form panel (centre 940,360; 460x430) below its header band
        double body = shot.Fraction(730, 214, 420, 22, Near(PanelBody));
        Assert.True(body > 0.8, $"form body: {body:P0}");
        // both input fields, left of their placeholder texts' end
        foreach (var y in new[] { 250f, 320f })
        {
            double field = shot.Fraction(760, y, 360, 36, Near(InputBack));
            Assert.True(field > 0.6, $"field at {y}: {field:P0}");
        }
        // the Login button is gold with dark lettering
        double button = shot.Fraction(755, 396, 370, 48, Near(Gold));
        Assert.True(button > 0.6, $"login button: {button:P0}");
        Assert.True(shot.Count(850, 400, 180, 40, p => p.IsBlack) > 60, "the login button has no label");
        // the brand on the left is written in gold
        Assert.True(shot.Count(180, 200, 320, 80, Near(Gold)) > 800, "no gold logo");
        // under the brand, the control for the older stack's sign-in (disabled while that stack is not built), with its label
        double stackSwitch = shot.Fraction(170, 544, 340, 32, p => Near(Disabled)(p) || Near(PanelHeader)(p) || p.Brightness > 180);
        Assert.True(stackSwitch > 0.9, $"stack switch: {stackSwitch:P0}");
        Assert.True(shot.Count(200, 548, 280, 24, p => p.Brightness > 180) > 80, "the stack switch has no label");
    }

    [Fact]
    public void The_lobby_shows_the_signed_in_guest_and_both_game_cards()
    {
        PngImage shot = Lobby;
        Assert.True(shot.DistinctColors() > 300, $"only {shot.DistinctColors()} colours");
        // top bar with the player's name and balance
        Assert.True(shot.Fraction(320, 2, 140, 12, Near(PanelBody)) > 0.8, "no top bar");
        Assert.True(shot.Count(90, 12, 200, 30, p => p.IsWhiteish) > 80, "no player name");
        Assert.True(shot.Count(120, 48, 100, 24, Near(Gold)) > 60, "no balance");
        // the two game cards: Big2 on felt green, Muushig on purple
        double big2 = shot.Fraction(240, 265, 80, 30, Near("#0A4430", 30));
        double mus = shot.Fraction(700, 265, 80, 30, Near("#441F52", 30));
        Assert.True(big2 > 0.8, $"13 poker card: {big2:P0}");
        Assert.True(mus > 0.8, $"Muushig card: {mus:P0}");
        // the white suits drawn on each card
        Assert.True(shot.Count(300, 290, 220, 90, p => p.IsWhiteish) > 1000, "no suits on the 13 poker card");
    }

    [Fact]
    public void The_room_list_shows_the_permitted_rooms_only()
    {
        PngImage shot = Rooms;
        Assert.True(shot.DistinctColors() > 300, $"only {shot.DistinctColors()} colours");
        // a new account may play free, bronze, silver and endless: four cards (210 px, 14 apart), in
        // that order, centred in the list
        var bands = new[] { "#3C8D5A", "#A5673F", "#8E9AA8", "#2F6FB5" };
        float first = 640 - (bands.Length * 210 + (bands.Length - 1) * 14) / 2f;
        for (var i = 0; i < bands.Length; i++)
        {
            float x = first + i * 224 + 15;
            double band = shot.Fraction(x, 255, 180, 14, Near(bands[i], 30));
            Assert.True(band > 0.8, $"card {i} band: {band:P0}");
        }
        // nothing after the fourth card (gold and above are not permitted), and as much bare list
        // before the first card as after the last
        double before = shot.Fraction(40, 255, first - 50, 300, Near(ListBack, 25));
        double after = shot.Fraction(first + 4 * 224 + 4, 255, first - 50, 300, Near(ListBack, 25));
        Assert.True(before > 0.9 && after > 0.9, $"bare list before the cards {before:P0}, after {after:P0}");
        // the title names the game in gold
        Assert.True(shot.Count(450, 120, 380, 56, Near(Gold)) > 300, "no title");
    }

    [Fact]
    public void The_standings_of_a_new_tournament_say_there_are_none_yet()
    {
        PngImage shot = Standings;
        // the modal's list (centre 640,415; 920x450) under its column heads, clear of the frame's bottom rim
        double list = shot.Fraction(200, 320, 880, 300, Near(ListBack, 25));
        Assert.True(list > 0.9, $"standings list: {list:P0}");
        Assert.True(shot.Fraction(200, 642, 880, 10, Near(PanelBody)) > 0.8, "the list runs into the frame's rim");
        // the empty note near the top of the list, in the muted text colour
        int note = shot.Count(380, 250, 520, 36, Near(Muted, 60));
        Assert.True(note > 150, $"no empty note ({note} px)");
    }

    [Fact]
    public void An_empty_game_history_says_so_under_its_selected_tab()
    {
        PngImage shot = History;
        // the History tab is the selected one (dark gold), the details tab above it is not
        Assert.True(shot.Fraction(150, 228, 40, 12, Near(Selected, 30)) > 0.8, "History tab not selected");
        Assert.True(shot.Fraction(150, 158, 40, 12, Near(Selected, 30)) < 0.2, "details tab still selected");
        // the game list fills the page and shows its empty note
        Assert.True(shot.Fraction(360, 300, 760, 300, Near(ListBack, 25)) > 0.9, "no game list");
        int note = shot.Count(440, 190, 600, 36, Near(Muted, 60));
        Assert.True(note > 150, $"no empty note ({note} px)");
    }

    /// <summary>A guest without games: the move list opens empty, with its way back, title and column heads.</summary>
    [Fact]
    public void The_move_list_opens_with_its_column_heads()
    {
        PngImage moves = Moves;
        PngImage history = History;
        // the heads' band (340..1140, 180..220) in the header blue, with gold lettering
        double band = moves.Fraction(360, 182, 760, 5, Near(PanelHeader, 25));
        Assert.True(band > 0.8, $"no head band ({band:P0})");
        int heads = moves.Count(350, 186, 780, 22, Near(Gold, 60));
        Assert.True(heads > 100, $"no column heads ({heads} px)");
        Assert.True(history.Count(350, 186, 780, 22, Near(Gold, 60)) < heads / 4, "the game list has the heads too");
        // the title over the heads, and the empty list below them
        Assert.True(moves.Count(640, 135, 320, 30, Near(Gold, 60)) > 150, "no title");
        Assert.True(moves.Fraction(360, 260, 760, 360, Near(ListBack, 25)) > 0.9, "no move list");
        // the game list's empty note is gone: the page turned to the moves
        Assert.True(history.Count(440, 190, 600, 36, Near(Muted, 60)) > 150, "history lost its note");
        Assert.True(moves.Count(440, 190, 600, 36, Near(Muted, 60)) < 50, "the game list is still shown");
    }
}
