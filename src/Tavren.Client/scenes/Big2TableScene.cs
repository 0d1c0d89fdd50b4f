using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>
/// The Big2 table ("Game"): four seats around the felt, the own hand of 13 card slots at the
/// bottom, the room countdown in the middle, the result panel, the pot, round and balance
/// labels, and the Play, Pass, Hint, Sort, Reset and Exit controls.
/// </summary>
public static class Big2TableScene
{
    public const string NAME = "Game";

    public static readonly Vector2 HandCard = new(76, 106);
    public const float HandStep = 52f;
    public static readonly Vector2 TableCard = new(70, 98);
    public const float TableStep = 36f;
    public const int HandSlots = 13;
    public const int TableSlots = 5;
    /// <summary>Seconds between two cards of a deal leaving the deck, and each card's flight.</summary>
    public const float DealStep = 0.08f;
    public const float DealFlight = 0.22f;
    /// <summary>Seconds from a new hand's arrival until its last card has landed.</summary>
    public const float DealTime = DealStep * (HandSlots - 1) + DealFlight;

    /// <summary>Seat view centres, view 0 (own) at the bottom, then right, top, left.</summary>
    private static readonly Vector2[] s_seatPos = { new(0, 262), new(540, -40), new(0, -262), new(-540, -40) };
    /// <summary>Where each seat's played cards lie, relative to the seat.</summary>
    private static readonly Vector2[] s_tableSpot = { new(0, -160), new(-250, 0), new(0, 150), new(250, 0) };

    /// <summary>Centre of own hand slot <paramref name="i"/> on the 1280x720 canvas (top-left origin).</summary>
    public static Vector2 HandSlotCenter(int i) =>
        Theme.Screen / 2 + s_seatPos[0] + s_handAt + new Vector2((i - (HandSlots - 1) / 2f) * HandStep, 0);

    /// <summary>Centre of the name plate of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 PlateCenter(int view) =>
        Theme.Screen / 2 + s_seatPos[view] + (view == 0 ? s_ownPlate : Vector2.Zero) + s_infoAt;

    public static readonly Vector2 PlateSize = TablePieces.PlateSize;

    /// <summary>Centre of the avatar (and of the turn ring around it) of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 AvatarCenter(int view) =>
        Theme.Screen / 2 + s_seatPos[view] + (view == 0 ? s_ownPlate : Vector2.Zero) + AvatarAt(view);

    /// <summary>Centre of the pass badge (and of the played cards) of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 StatusCenter(int view) => Theme.Screen / 2 + s_seatPos[view] + s_tableSpot[view];

    /// <summary>Outer radius of the turn ring; the gold avatar rim inside it has radius 42.</summary>
    public const float RingRadius = TablePieces.RingRadius;

    public static readonly Vector2 CountdownAt = new(0, -58);
    public static readonly Vector2 CountdownSize = TablePieces.CountdownSize;
    public static readonly Vector2 ResultAt = TablePieces.ResultAt;
    /// <summary>The Big2 result panel is taller than the others: it lists every seat's standing.</summary>
    public static readonly Vector2 ResultSize = new(560, 450);
    /// <summary>Centre of the own amount on the result panel, relative to the panel's centre.</summary>
    public static Vector2 ResultAmountAt => new(0, -ResultSize.Y / 2 + TablePieces.ResultAmountBelowTop);
    /// <summary>Centre of standings row <paramref name="row"/> (the winner's first) relative to the panel's centre.</summary>
    public static Vector2 StandingAt(int row) => new(0, -ResultSize.Y / 2 + TablePieces.StandingsBelowTop + row * TablePieces.StandingPitch);
    public static readonly Vector2 MessageAt = TablePieces.MessageAt;
    public static readonly Vector2 MessageSize = TablePieces.MessageSize;

    private static readonly Vector2 s_handAt = new(40, 22);
    private static readonly Vector2 s_ownPlate = new(-540, 10);
    private static readonly Vector2 s_infoAt = new(0, 44);
    /// <summary>The avatar sits above its plate, except at the top seat, where it sits beside
    /// it so that it stays clear of the top bar.</summary>
    private static Vector2 AvatarAt(int view) => view == 2 ? new Vector2(-142, 44) : new Vector2(0, -28);

    /// <summary>Ring colour of the seat whose turn it is: unlike the gold avatar rims.</summary>
    public static readonly Color TurnColor = TablePieces.TurnColor;

    public static void Build()
    {
        var root = Theme.Node("GameRoot", null, Vector2.Zero, Theme.Screen);
        var table = TablePieces.Felt(root, "13 POKER");

        var client = root.AddComponent<Big2Client>();

        client.roomPot = TablePieces.Pot(table, new Vector2(-330, -150));

        client.seats = new Big2Seat[Big2Client.SEATS];
        for (var v = 0; v < Big2Client.SEATS; v++) client.seats[v] = BuildSeat(root, client, v);

        // room countdown in the middle of the table
        var (countdown, seconds) = TablePieces.Countdown(root, CountdownAt, "NEXT GAME");
        client.timer = countdown.AddComponent<Big2Timer>();
        client.timer.txt_seconds = seconds;

        // own controls
        var controls = Theme.Node("Controls", root, Vector2.Zero, Theme.Screen);
        client.controls = controls;
        Theme.Button(controls, Big2Client.PLAY, "PLAY", new Vector2(530, 222), new Vector2(150, 56), Theme.Primary, Theme.FontButton, client.OnClickPlay).GameObject.SetActive(false);
        Theme.Button(controls, Big2Client.PASS, "PASS", new Vector2(530, 292), new Vector2(150, 56), Theme.Secondary, Theme.FontButton, client.OnClickPass).GameObject.SetActive(false);

        // The cover hides the table until the game server answers; the top bar with Exit, Sort,
        // Reset, the result panel and the toast stay over it, so the player can always leave
        // and reads what the server says.
        client.cover = TablePieces.Cover(root, "13 POKER");
        (client.balance, client.roomRound) = TablePieces.TopBar(root, client.AskExit, RulesBook.BIG2);
        Theme.Button(root, Big2Client.HINT, "HINT", new Vector2(-385, 180), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, client.OnClickHint);
        Theme.Button(root, "Sort", "SORT", new Vector2(-385, 236), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, client.OnClickSort);
        Theme.Button(root, "Reset", "RESET", new Vector2(-385, 292), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, client.OnClickReset);

        client.result = TablePieces.Result(root, ResultSize, standings: true);
        TablePieces.MessageBox(root);
        client.popup = WebLobbyScene.BuildPopup(root);

        TablePieces.EnsureLocalization();
        TablePieces.AddSounds(Sounds);
    }

    /// <summary>The table's sounds, on the audio manager that plays them.</summary>
    public static readonly string[] Sounds =
        { Big2Client.SND_DEAL, Big2Client.SND_MOVE, Big2Client.SND_TING, Big2Client.SND_GAMEOVER, Big2Client.SND_TURN };

    private static Big2Seat BuildSeat(GameObject root, Big2Client client, int view)
    {
        var own = view == 0;
        var node = Theme.Node("Seat" + view, root, s_seatPos[view], own ? new Vector2(1280, 196) : new Vector2(190, 190));
        var seat = node.AddComponent<Big2Seat>();

        var plate = TablePieces.NamePlate(node, own ? s_ownPlate : Vector2.Zero, AvatarAt(view), s_infoAt, view + 1, own);
        seat.timer = plate.Timer;
        seat.username = plate.Name;
        seat.point = plate.Points;
        seat.count = plate.Count;
        seat.countIcon = plate.CountIcon;

        // status ("PASS") and the cards played last, on the felt in front of the seat
        var spot = s_tableSpot[view];
        var badge = Theme.Box("Status Badge", node, spot, new Vector2(136, 50), Theme.AccentDark, 25);
        Theme.Box("Face", badge.GameObject, Vector2.Zero, new Vector2(130, 44), Theme.FeltDark, 22);
        badge.GameObject.SetActive(false);
        seat.statusBadge = badge.GameObject;
        seat.status = Theme.Text(node, "Status", "", spot, new Vector2(200, 50), Theme.FontHeading, Theme.Accent, bold: true);
        var played = Theme.Node("Played", node, spot, new Vector2(TableStep * (TableSlots - 1) + TableCard.X, TableCard.Y));
        seat.prevCards = new Image[TableSlots];
        for (var i = 0; i < TableSlots; i++)
        {
            var x = (i - (TableSlots - 1) / 2f) * TableStep;
            var card = Theme.Node("Card" + i, played, new Vector2(x, 0), TableCard);
            var img = card.AddComponent<Image>();
            img.CornerRadius = 5;
            var tween = card.AddComponent<TweenPosition>();
            tween.Duration = 0.25f;
            tween.Ease = Ease.OutQuad;
            seat.prevCards[i] = img;
            card.SetActive(false);
        }
        // played cards fly in from the seat toward the middle of the table
        seat.playFrom = -spot * 0.8f;

        if (own)
        {
            seat.handCards = TablePieces.CardRow(node, "Hand", s_handAt, HandSlots, HandStep, HandCard, Big2Seat.RAISE, client.selectCard);
            // the deal: face-down cards fly from the middle of the table to the hand slots
            var flyers = TablePieces.CardRow(node, "Deal", s_handAt, HandSlots, HandStep, HandCard);
            seat.dealFlyers = flyers.Select(img =>
            {
                img.Sprite = Resources.LoadSprite(CardBackPath);
                var tween = img.GameObject.AddComponent<TweenPosition>();
                tween.Duration = DealFlight;
                tween.Ease = Ease.OutQuad;
                return tween;
            }).ToArray();
            seat.dealFrom = -(s_seatPos[0] + s_handAt);
            seat.dealStep = DealStep;
        }
        node.SetActive(false);
        return seat;
    }

    /// <summary>Ink of a won amount and of a loss on the result panel.</summary>
    public static readonly Color WinAmountColor = TablePieces.WinAmountColor;
    public static readonly Color LoseColor = TablePieces.LoseColor;

    /// <summary>Background of the seats' name plates.</summary>
    public static readonly Color PlateColor = TablePieces.PlateColor;

    /// <summary>The card back picture of the desktop art.</summary>
    public const string CardBackPath = TablePieces.CardBackPath;
}
