/*
 * Builds the signed-in side of the scene: the top bar, the home screen with its game cards, the
 * room list and the tournament panel. BuildLobby creates the other two panels through BuildRooms
 * and BuildTournament and stores them in the shared refs object, where Build later gives both
 * their popup. Click handlers capture that refs object and read its fields only when clicked, so
 * they reach screens that are built after the lobby, such as the shop. Home, rooms and tournament
 * share the middle of the screen, so the handlers here hide one before they open the next.
 */
using System.Globalization;
using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb;
using TavrenWeb.View;

namespace Tavren.Scenes;

public static partial class WebLobbyScene
{
    /// <summary>Display name and card colour of each room type.</summary>
    private static readonly Dictionary<string, (string Name, Color Colour)> s_roomLook = new()
    {
        ["free"] = ("Free", Color.FromHex("#3C8D5A")),
        ["bronze"] = ("Bronze", Color.FromHex("#A5673F")),
        ["silver"] = ("Silver", Color.FromHex("#8E9AA8")),
        ["gold"] = ("Gold", Color.FromHex("#C9A227")),
        ["platinum"] = ("Platinum", Color.FromHex("#5FA8B8")),
        ["indranil"] = ("Indranil", Color.FromHex("#3F5FB5")),
        ["vip"] = ("VIP", Color.FromHex("#8E3FB5")),
        ["custom"] = ("Custom", Color.FromHex("#B53F6A")),
        ["tournament"] = ("Tournament", Color.FromHex("#C8413A")),
        ["endless"] = ("Endless", Color.FromHex("#2F6FB5")),
    };

    /// <summary>
    /// Fills r.Home, r.Rooms and r.Tournament itself, while the caller stores the returned manager
    /// in r.Lobby. It has to run before BuildLogin, which passes r.Lobby on to the loading dialog.
    /// </summary>
    private static LobbyManager BuildLobby(GameObject canvas, WebLobbySceneRefs r)
    {
        // top bar: avatar, name, balance, account buttons
        var (lobby, root, bar, nick, money) = LobbyParts.Lobby<LobbyManager>(canvas);
        lobby.m_txtNickName = nick;
        lobby.m_txtGameMoney = money;
        money.Text = "0 - ";

        var buttons = new (string Name, string Text, Color Colour)[]
        {
            ("Btn Tournament", "Tournament", Theme.Danger),
            ("Btn Rules", "Rules", Theme.Secondary),
            ("Btn Shop", "Shop", Theme.Secondary),
            ("Btn Deposit", "Deposit", Theme.Primary),
            ("Btn Profile", "Profile", Theme.AccentDark),
        };
        // Buttons run from right to left, so the first entry is the rightmost. The centres fall at
        // x = 505, 333, 161, -11 and -183; a step of 172 with a width of 166 leaves a gap of 6.
        var bx = 590f - 85;
        // Keyed by node name so that handlers can be attached after the panels exist. The start
        // helper looks some of these buttons up by the same names, so a rename must be made there
        // too.
        var made = new Dictionary<string, Button>();
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            made[b.Name] = Theme.Button(bar, b.Name, b.Text, new Vector2(bx - i * 172, 0), new Vector2(166, 50), b.Colour, Theme.FontSmall);
        }

        // home: the game choice
        var (homeDlg, home) = LobbyParts.Home<Dialog>(root);
        // a game card asks for its room list: held until the list's reply
        LobbyParts.GameCard(home, "Btn Big2", "13 poker", "♠ ♥", "Four players, thirteen cards each", new Vector2(-230, 10), Theme.Felt, () => lobby.OnSelectGame(1));
        LobbyParts.GameCard(home, "Btn Muushig", "Muushig", "♦ ♣", "Five players, trumps and exchanges", new Vector2(230, 10), Color.FromHex("#5A2A6E"), () => lobby.OnSelectGame(2));
        var notice = Theme.Text(home, "Text Notice", "", new Vector2(0, 270), new Vector2(1100, 40), Theme.FontSmall, Theme.TextLight);
        // The label is created empty and its UpdateHint is set to page 1, part 1; the tournament's
        // line uses part 3 of the same page.
        var hint = notice.GameObject.AddComponent<UpdateHint>();
        hint.page = "1";
        hint.part = "1";

        r.Home = homeDlg;
        r.Rooms = BuildRooms(root, r, homeDlg);
        r.Tournament = BuildTournament(root, r, homeDlg);
        // The manager is handed only home and the game rooms. The tournament panel is reached
        // through its top bar button and r.Tournament.
        lobby.pnlHome = homeDlg;
        lobby.pnlRooms = r.Rooms;

        // money features are offered only to an approved app version
        var approval = bar.AddComponent<CheckHidden>();
        // The shop is registered as a whole game object, the deposit as its Button component; the
        // other three buttons do not depend on the approval.
        approval.objects.Add(made["Btn Shop"].GameObject);
        approval.controls.Add(made["Btn Deposit"]);

        made["Btn Tournament"].OnClick.AddListener(() =>
        {
            // The tournament panel has the same place and size as the room list, so whichever of
            // rooms or home is showing must go first. The Back button of the tournament panel
            // opens home again.
            if (r.Rooms!.GameObject.ActiveSelf) r.Rooms.Close();
            home.SetActive(false);
            r.Tournament!.Open();
        });
        made["Btn Rules"].OnClick.AddListener(() =>
        {
            // The book is chosen before the panel opens. Only the mode "mus" selects the Muushig
            // rules; any other value, including null before a game is picked, falls to 13 poker.
            r.Rules?.GetComponent<RulesBook>()?.Show(TavrenWeb.Global.current_mode == "mus" ? RulesBook.MUUSHIG : RulesBook.BIG2);
            r.Rules?.Open();
        });
        made["Btn Shop"].OnClick.AddListener(() => r.Buy?.Open());
        made["Btn Deposit"].OnClick.AddListener(() => r.Deposit?.Open());
        made["Btn Profile"].OnClick.AddListener(() =>
        {
            r.Profile?.Open();
            // a page left selected at the last close lost its handlers with it: start on the details
            if (r.ProfileTab != null) r.ProfileTab.IsOn = true;
        });

        // Closed only after everything under it is built and wired, because the scene starts on
        // the sign-in screen.
        Close(root);
        return lobby;
    }

    /// <summary>
    /// Creates the cards first, then the RoomManager, then the click handlers, since the handlers
    /// need the manager. The home dialog is passed in so that Back can return to it.
    /// </summary>
    private static RoomManager BuildRooms(GameObject lobbyRoot, WebLobbySceneRefs r, Dialog home)
    {
        var panel = Theme.Node("Panel_Rooms", lobbyRoot, new Vector2(0, 40), new Vector2(1280, 600));
        // the list names its game in a heading of its own per game: a label is translated once, so
        // one heading rewritten from "13 poker" to "Muushig" would stay in English; the screen's
        // title label keeps the game's name for the code but is not drawn
        var title = Theme.Text(panel, "Text Title", "13 poker", new Vector2(0, -250), new Vector2(600, 56), Theme.FontTitle, Theme.Accent, bold: true);
        title.GameObject.SetActive(false);
        var back = Theme.Button(panel, "Btn Back", "Back", new Vector2(-560, -250), new Vector2(120, 48), Theme.Secondary, Theme.FontSmall + 2);
        var descBig2 = GameHeading(panel, "Desc Big2", "13 poker", "Shed all thirteen cards first to win the pot");
        var descMus = GameHeading(panel, "Desc Mus", "Muushig", "Take tricks with trumps and avoid being the loser");

        var list = Theme.List(panel, "Scroll Rooms", new Vector2(0, 40), new Vector2(1220, 420), 14f, ScrollDirection.Horizontal);
        list.CentreShortContent = true;
        var grid = list.Content;
        foreach (var kv in RoomManager.RoomTypes)
        {
            var type = kv.Key;
            // The indexer throws for a missing key, so a type added to RoomManager.RoomTypes also
            // needs an entry in s_roomLook. The name and colour come from there, the bid from
            // RoomTypes.
            var look = s_roomLook[type];
            RoomCard(grid, type, look.Name, kv.Value, look.Colour);
        }
        Theme.Text(panel, "Text Hint", "Tap a room to play", new Vector2(0, 275), new Vector2(600, 30), Theme.FontSmall, Theme.TextMuted);

        var rooms = panel.AddComponent<RoomManager>();
        rooms.tweenAnim = Theme.PopTween(panel);
        rooms.roomGrid = grid;
        rooms.title = title;
        rooms.descBig2 = descBig2;
        rooms.descMus = descMus;
        foreach (var kv in RoomManager.RoomTypes)
        {
            var type = kv.Key;
            // Finds the card again by the name RoomCard gave it, for example "BidItem_bronze". The
            // start helper presses that same name, so the prefix has to match in all three places.
            grid.Find("BidItem_" + type)!.GetComponent<Button>()!.OnClick.AddListener(() => rooms.OpenRoomType(type));
        }
        back.OnClick.AddListener(() =>
        {
            rooms.Close();
            home.Open();
        });
        Close(panel);
        return rooms;
    }

    /// <summary>A game's heading over the room list: its name in gold and one line about it.</summary>
    private static GameObject GameHeading(GameObject panel, string name, string game, string about)
    {
        // Both games' headings are placed on this same spot, so only one should be active at a
        // time; RoomManager receives both. The name lands at y = -225 - 25 = -250, level with the
        // Back button, and the description at -200.
        var go = Theme.Node(name, panel, new Vector2(0, -225), new Vector2(1000, 90));
        Theme.Text(go, "Text Game", game, new Vector2(0, -25), new Vector2(600, 56), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(go, "Text About", about, new Vector2(0, 25), new Vector2(1000, 30), Theme.FontSmall, Theme.TextMuted);
        return go;
    }

    /// <summary>
    /// The whole card is the button, with an empty label of its own and its texts added as
    /// children. BuildRooms attaches the click afterwards.
    /// </summary>
    private static void RoomCard(GameObject grid, string type, string name, int bid, Color colour)
    {
        var size = new Vector2(210, 380);
        var b = Theme.Button(grid, "BidItem_" + type, "", Vector2.Zero, size, Theme.Row);
        var go = b.GameObject;
        go.Size = size;
        // The band is flush with the top of the card: the card reaches from y = -190 to 190, and
        // the band, 120 high around -130, covers -190 to -70.
        var band = Theme.Box("Band", go, new Vector2(0, -130), new Vector2(size.X, 120), colour, Theme.Corner);
        Theme.Text(band.GameObject, "Text Name", name, new Vector2(0, -14), new Vector2(200, 44), Theme.FontHeading, Theme.TextLight, bold: true);
        // A corner of 17 is half the height of 34, which gives the chip fully round ends. The PLAY
        // box does the same with 23 and 46.
        var chip = Theme.Box("Chip", band.GameObject, new Vector2(0, 34), new Vector2(150, 34), Theme.InputBack, 17);
        // The invariant culture keeps the grouping the same on every device: 5000 is shown as
        // "5,000".
        Theme.Text(chip.GameObject, "Text Bid", bid.ToString("N0", CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(150, 34), Theme.FontBody, Theme.Accent, bold: true);
        Theme.Text(go, "Text Playing", "Playing: 0", new Vector2(0, 0), new Vector2(200, 32), Theme.FontBody, Theme.TextLight);
        Theme.Text(go, "Text Waiting", "Waiting: 0", new Vector2(0, 40), new Vector2(200, 32), Theme.FontBody, Theme.TextMuted);
        // Only drawn, with no handler of its own; the click belongs to the card around it.
        var play = Theme.Box("Play", go, new Vector2(0, 140), new Vector2(160, 46), Theme.Accent, 23);
        Theme.Text(play.GameObject, "Text", "PLAY", Vector2.Zero, new Vector2(160, 46), Theme.FontBody, Theme.TextDark, bold: true);
    }

    /// <summary>
    /// Uses a second, separate RoomManager, which gets a ticket button but no title or game
    /// headings. Code in RoomManager that touches those fields has to allow for both set-ups.
    /// </summary>
    private static RoomManager BuildTournament(GameObject lobbyRoot, WebLobbySceneRefs r, Dialog home)
    {
        var panel = Theme.Node("Panel_Tournament", lobbyRoot, new Vector2(0, 40), new Vector2(1280, 600));
        Theme.Text(panel, "Text Title", "Tournament", new Vector2(0, -250), new Vector2(600, 56), Theme.FontTitle, Theme.Accent, bold: true);
        var back = Theme.Button(panel, "Btn Back", "Back", new Vector2(-560, -250), new Vector2(120, 48), Theme.Secondary, Theme.FontSmall + 2);
        var standings = Theme.Button(panel, "Btn Standings", "Standings", new Vector2(535, -250), new Vector2(170, 48), Theme.AccentDark, Theme.FontSmall + 2);
        var about = Theme.Text(panel, "Text About", "", new Vector2(0, -195), new Vector2(1100, 30), Theme.FontSmall, Theme.TextMuted);
        var aboutHint = about.GameObject.AddComponent<UpdateHint>();
        aboutHint.page = "1";
        aboutHint.part = "3";

        // the wave's place: a framed slot the wave card fills, or the note to buy a ticket
        var slot = Theme.Panel("Wave Slot", panel, new Vector2(-200, 30), new Vector2(560, 300), Theme.Row);
        Theme.Text(slot, "Suits", "♠ ♥ ♦ ♣", new Vector2(0, -60), new Vector2(520, 70), Theme.FontTitle + 8, Theme.Lighten(Theme.Row, 0.25f));
        // Centred on the slot, and the wave cards match the slot's size, so a visible card covers
        // the slot exactly. All five cards lie on the same spot.
        var grid = Theme.Node("Waves", panel, new Vector2(-200, 30), new Vector2(600, 380));
        var rooms = panel.AddComponent<RoomManager>();
        for (var w = 1; w <= 5; w++)
        {
            // The loop variable is shared by all closures and ends at 6, so each handler needs its
            // own copy to ask for its own wave.
            var wave = w;
            var row = Theme.Button(grid, "Wave_" + w, "", new Vector2(0, 0), new Vector2(560, 300), Theme.Row);
            // The click goes through RequestHold and gets a spinner, as on the sign-in button,
            // instead of a plain OnClick listener. The manager is created before this loop because
            // the handler captures it.
            RequestHold.Bind(row, () => rooms.OpenRoomTourn(wave));
            HoldSpinner.Add(row);
            var go = row.GameObject;
            Theme.Box("Band", go, new Vector2(0, -110), new Vector2(560, 80), Theme.Danger, Theme.Corner);
            Theme.Text(go, "Text Wave", string.Format(CultureInfo.InvariantCulture, "Wave {0}", w), new Vector2(0, -110), new Vector2(520, 60), Theme.FontTitle, Theme.TextLight, bold: true);
            Theme.Text(go, "Text Info", "Your wave is open", new Vector2(0, -10), new Vector2(520, 40), Theme.FontBody, Theme.TextMuted);
            var play = Theme.Box("Play", go, new Vector2(0, 80), new Vector2(220, 56), Theme.Accent, 28);
            Theme.Text(play.GameObject, "Text", "PLAY", Vector2.Zero, new Vector2(220, 56), Theme.FontButton, Theme.TextDark, bold: true);
        }
        var none = Theme.Text(panel, "Text NoWave", "Buy a ticket to join the tournament", new Vector2(-200, 50), new Vector2(520, 40), Theme.FontBody, Theme.TextLight);
        // Takes over the grid's index and pushes the grid one place later, so the note lies above
        // the slot but beneath a wave card.
        none.GameObject.SetSiblingIndex(grid.SiblingIndex);

        // the ticket button: child 0 the label, child 1 the price tag
        // beside the wave slot, as tall as it, the pair centred on the screen
        var ticketImg = Theme.Box("Btn Ticket", panel, new Vector2(312, 30), new Vector2(340, 300), Color.White, Theme.Corner);
        var ticket = ticketImg.GameObject.AddComponent<Button>();
        ticket.TargetImage = ticketImg;
        ticket.NormalColor = Theme.AccentDark;
        ticket.HoverColor = Theme.Lighten(Theme.AccentDark, 0.15f);
        ticket.PressedColor = Theme.Lighten(Theme.AccentDark, -0.2f);
        ticket.DisabledColor = Theme.Disabled;
        // The label must be added before the price box, as the child order is part of the button's
        // layout.
        Theme.Text(ticketImg.GameObject, "Text", "BUY A TICKET", new Vector2(0, -50), new Vector2(320, 50), Theme.FontButton, Theme.TextLight, bold: true);
        var price = Theme.Box("Price", ticketImg.GameObject, new Vector2(0, 50), new Vector2(180, 44), Theme.InputBack, 22);
        Theme.Text(price.GameObject, "Text Price", "Ticket", Vector2.Zero, new Vector2(180, 44), Theme.FontBody, Theme.Accent, bold: true);
        ticket.OnClick.AddListener(() => r.Buy?.Open());

        rooms.tweenAnim = Theme.PopTween(panel);
        rooms.roomGrid = grid;
        rooms.buyTicket = ticket;
        back.OnClick.AddListener(() =>
        {
            rooms.Close();
            home.Open();
        });
        standings.OnClick.AddListener(() => r.Standings?.Open());
        Close(panel);
        return rooms;
    }
}
