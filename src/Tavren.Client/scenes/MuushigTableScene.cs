using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>
/// The Muushig table ("GameMus"): five seats around the felt (the own seat at the bottom with
/// its five hand slots), the trump card and the deck counter, the five cards on the table, the
/// table countdown, the result panel, the pot, round and balance labels, and the Play, Enter,
/// Leave, Skip, Change, Hint and Exit controls.
/// </summary>
public static class MuushigTableScene
{
    public const string NAME = "GameMus";
    public const string ROOT = "MusRoot";

    public static readonly Vector2 HandCard = new(76, 106);
    public const float HandStep = 86f;
    public const int HandSlots = 5;
    public static readonly Vector2 TableCard = new(70, 98);
    public const float TableStep = 80f;
    public const int TableSlots = 5;
    public static readonly Vector2 HighCard = new(46, 64);
    public const float HighStep = 28f;
    public const int HighSlots = 5;

    /// <summary>Seat view centres: own at the bottom, then right, top right, top left, left.</summary>
    private static readonly Vector2[] s_seatPos = { new(0, 262), new(540, 10), new(250, -262), new(-250, -262), new(-540, 10) };
    /// <summary>Where each seat's high-card row lies, relative to the seat: toward the middle.</summary>
    private static readonly Vector2[] s_highAt = { new(0, -150), new(-230, 30), new(0, 120), new(0, 120), new(230, 90) };

    private static readonly Vector2 s_handAt = new(0, 22);
    private static readonly Vector2 s_ownPlate = new(-540, 10);
    private static readonly Vector2 s_infoAt = new(0, 44);
    private static readonly Vector2 s_tableAt = new(0, -50);
    private static readonly Vector2 s_trumpAt = new(-370, -50);
    private static readonly Vector2 s_deckAt = new(-285, -50);

    /// <summary>The top seats keep their avatar beside the plate, on the outer side, clear of the top bar and the pot.</summary>
    private static Vector2 AvatarAt(int view) => view switch
    {
        2 => new Vector2(142, 44),
        3 => new Vector2(-142, 44),
        _ => new Vector2(0, -28),
    };

    /// <summary>Centre of own hand slot <paramref name="i"/> on the 1280x720 canvas (top-left origin).</summary>
    public static Vector2 HandSlotCenter(int i) =>
        Theme.Screen / 2 + s_seatPos[0] + s_handAt + new Vector2((i - (HandSlots - 1) / 2f) * HandStep, 0);

    /// <summary>Centre of the name plate of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 PlateCenter(int view) =>
        Theme.Screen / 2 + s_seatPos[view] + (view == 0 ? s_ownPlate : Vector2.Zero) + s_infoAt;

    /// <summary>Centre of the avatar (and its turn ring) of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 AvatarCenter(int view) =>
        Theme.Screen / 2 + s_seatPos[view] + (view == 0 ? s_ownPlate : Vector2.Zero) + AvatarAt(view);

    /// <summary>Centre of the trump card on the canvas.</summary>
    public static Vector2 TrumpCenter => Theme.Screen / 2 + s_trumpAt;

    /// <summary>Centre of table card slot <paramref name="i"/> on the canvas.</summary>
    public static Vector2 TableSlotCenter(int i) =>
        Theme.Screen / 2 + s_tableAt + new Vector2((i - (TableSlots - 1) / 2f) * TableStep, 0);

    public static readonly Vector2 CountdownAt = new(0, -58);

    /// <summary>Marker colours: the seat that leads, and the dealer.</summary>
    public static readonly Color FirstColor = Color.FromHex("#F6D247");
    public static readonly Color DealerColor = Color.FromHex("#FFFFFF");

    public static void Build()
    {
        var root = Theme.Node(ROOT, null, Vector2.Zero, Theme.Screen);
        var table = TablePieces.Felt(root, "MUUSHIG");
        var client = root.AddComponent<MusClient>();

        (client.balance, client.roomRound) = TablePieces.TopBar(root, client.AskExit, RulesBook.MUUSHIG);
        client.roomPot = TablePieces.Pot(table, new Vector2(0, -150));

        // the trump card face up beside the deck, whose counter sits under it
        var trump = Theme.Node("Trump", root, s_trumpAt, TableCard);
        client.trumpCard = trump.AddComponent<Image>();
        client.trumpCard.CornerRadius = 6;
        trump.SetActive(false);
        var deck = Theme.Node("Deck", root, s_deckAt, TableCard);
        var back = deck.AddComponent<Image>();
        back.Sprite = Resources.LoadSprite(TablePieces.CardBackPath);
        back.CornerRadius = 6;
        client.leftCount = Theme.Text(root, "Deck Count", "", s_deckAt + s_deckCountAt, DeckCountSize, Theme.FontBody, Theme.Accent, bold: true);
        client.playedCards = TablePieces.CardRow(root, "Played", s_tableAt, TableSlots, TableStep, TableCard);

        client.seats = new MuushigSeat[MusClient.SEATS];
        for (var v = 0; v < MusClient.SEATS; v++) client.seats[v] = BuildSeat(root, client, v);

        // the table countdown: between games and in the ask round
        var (countdown, seconds) = TablePieces.Countdown(root, CountdownAt, "TIME LEFT");
        client.timer = countdown.AddComponent<MuushigTimer>();
        client.timer.txt_seconds = seconds;

        // own controls: the right column, each shown only in its phase
        var controls = Theme.Node("Controls", root, Vector2.Zero, Theme.Screen);
        client.controls = controls;
        Control(controls, MusClient.SKIP, "SKIP", Theme.Secondary, () => client.replaceCard(0));
        Control(controls, MusClient.PLAY, "PLAY", Theme.Primary, client.OnClickPlay);
        Control(controls, MusClient.CHANGE, "CHANGE", Theme.Secondary, () => client.replaceCard(1));
        Control(controls, MusClient.ENTER, "ENTER", Theme.Primary, () => client.acceptPlay(true));
        Control(controls, MusClient.LEAVE, "LEAVE", Theme.Danger, () => client.acceptPlay(false));

        Theme.Button(root, MusClient.HINT, "HINT", new Vector2(-385, 292), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, client.OnClickHint);

        client.result = TablePieces.Result(root);
        TablePieces.MessageBox(root);
        client.popup = WebLobbyScene.BuildPopup(root);

        TablePieces.EnsureLocalization();
        TablePieces.AddSounds(Sounds);
    }

    /// <summary>The table's sounds, on the audio manager that plays them.</summary>
    public static readonly string[] Sounds = { MusClient.SND_DEAL, MusClient.SND_GAMEOVER, MusClient.SND_TURN };

    private static void Control(GameObject controls, string name, string text, Color color, Action onClick) =>
        Theme.Button(controls, name, text, s_controlAt[name], ControlSize, color, Theme.FontButton, onClick).GameObject.SetActive(false);

    /// <summary>The controls on the right, each shown only in its phase: Enter and Leave in the
    /// ask round, Change and Skip in a replacement, Play on the own turn.</summary>
    private static readonly Dictionary<string, Vector2> s_controlAt = new()
    {
        [MusClient.SKIP] = new(530, 152),
        [MusClient.PLAY] = new(530, 222),
        [MusClient.CHANGE] = new(530, 292),
        [MusClient.ENTER] = new(370, 222),
        [MusClient.LEAVE] = new(370, 292),
    };

    public static readonly Vector2 ControlSize = new(150, 56);

    /// <summary>Centre of a control on the canvas.</summary>
    public static Vector2 ControlCenter(string name) => Theme.Screen / 2 + s_controlAt[name];

    /// <summary>Centre of the deck counter on the canvas.</summary>
    public static Vector2 DeckCountCenter => Theme.Screen / 2 + s_deckAt + s_deckCountAt;

    private static readonly Vector2 s_deckCountAt = new(0, 68);

    /// <summary>Size of the deck counter's text box.</summary>
    public static readonly Vector2 DeckCountSize = new(120, 30);

    /// <summary>Centre of the high-card row of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 HighRowCenter(int view) => Theme.Screen / 2 + s_seatPos[view] + s_highAt[view];

    /// <summary>Size of a high-card row: its slots' span.</summary>
    public static Vector2 HighRowSize => new((HighSlots - 1) * HighStep + HighCard.X, HighCard.Y);

    private static MuushigSeat BuildSeat(GameObject root, MusClient client, int view)
    {
        var own = view == 0;
        var node = Theme.Node("Seat" + view, root, s_seatPos[view], own ? new Vector2(1280, 196) : new Vector2(190, 190));
        var seat = node.AddComponent<MuushigSeat>();
        seat.group = node.AddComponent<CanvasGroup>();

        var plate = TablePieces.NamePlate(node, own ? s_ownPlate : Vector2.Zero, AvatarAt(view), s_infoAt, view + 1, own);
        seat.timer = plate.Timer;
        seat.username = plate.Name;
        seat.point = plate.Points;
        seat.count = plate.Count;
        seat.count.Text = "0";
        seat.first = Marker(plate.Info, "First", "1", FirstMarkerAt, FirstColor);
        seat.dealer = Marker(plate.Info, "Dealer", "D", DealerMarkerAt, DealerColor);

        seat.highCards = TablePieces.CardRow(node, "High", s_highAt[view], HighSlots, HighStep, HighCard);
        if (own)
            seat.handCards = TablePieces.CardRow(node, "Hand", s_handAt, HandSlots, HandStep, HandCard, Big2Seat.RAISE, client.selectCard);
        node.SetActive(false);
        return seat;
    }

    /// <summary>The first-player and dealer badges on a plate's top edge, above its name line.</summary>
    public static readonly Vector2 FirstMarkerAt = new(-88, -44);
    public static readonly Vector2 DealerMarkerAt = new(-56, -44);
    public static readonly Vector2 MarkerSize = new(28, 28);

    /// <summary>A small round badge on a plate's corner: hidden until its seat is marked.</summary>
    private static Image Marker(GameObject info, string name, string letter, Vector2 at, Color color)
    {
        var badge = Theme.Box(name, info, at, MarkerSize, color, 14);
        Theme.Text(badge.GameObject, "Text", letter, Vector2.Zero, MarkerSize, Theme.FontSmall, Theme.TextDark, bold: true);
        badge.GameObject.SetActive(false);
        return badge;
    }
}
