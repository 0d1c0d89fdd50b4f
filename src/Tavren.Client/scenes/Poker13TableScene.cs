using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.View;

namespace Tavren.Scenes;

/// <summary>
/// The Poker13 table ("Game" of the older stack), in the look of the Big2 table: four seats
/// around the felt, the own hand of 13 card slots at the bottom, the stake and round in the top
/// bar with the leave and change-room buttons, the emotion buttons, the K/A/2 tracker and the
/// play history, the waiting room until the first game starts, and the result panel.
/// </summary>
public static partial class Poker13TableScene
{
    public const string NAME = "Game";

    public static readonly Vector2 HandCard = Big2TableScene.HandCard;
    public const float HandStep = Big2TableScene.HandStep;
    public static readonly Vector2 TableCard = Big2TableScene.TableCard;
    public const float TableStep = Big2TableScene.TableStep;
    public static readonly Vector2 FanCard = new(30, 42);
    public const float FanStep = 9f;
    public const int HandSlots = 13;

    /// <summary>The emotion buttons: caption and the sound number each sends.</summary>
    public static readonly (string Caption, int Number)[] Emotions = [("HI", 1), ("GG", 2), ("WOW", 3), ("HURRY", 4)];

    /// <summary>Seat view centres, view 0 (own) at the bottom, then right, top, left, as at the Big2 table.</summary>
    private static readonly Vector2[] s_seatPos = { new(0, 262), new(540, -40), new(0, -262), new(-540, -40) };
    /// <summary>Where each seat's played cards and status lie, relative to the seat.</summary>
    private static readonly Vector2[] s_tableSpot = { new(0, -160), new(-250, 0), new(0, 150), new(250, 0) };
    /// <summary>Where the other seats' hands (backs) are fanned, relative to the seat.</summary>
    private static readonly Vector2[] s_fanAt = { Vector2.Zero, new(0, 84), new(178, 44), new(0, 84) };
    private static readonly Vector2 s_handAt = new(40, 22);
    private static readonly Vector2 s_ownPlate = new(-540, 10);
    private static readonly Vector2 s_infoAt = new(0, 44);

    /// <summary>Centre of own hand slot <paramref name="i"/> on the 1280x720 canvas (top-left origin).</summary>
    public static Vector2 HandSlotCenter(int i) =>
        Theme.Screen / 2 + s_seatPos[0] + s_handAt + new Vector2((i - (HandSlots - 1) / 2f) * HandStep, 0);

    /// <summary>Centre of the played cards (and of the status) of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 SpotCenter(int view) => Theme.Screen / 2 + s_seatPos[view] + s_tableSpot[view];

    /// <summary>Centre of the avatar (and of the turn ring around it) of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 AvatarCenter(int view) =>
        Theme.Screen / 2 + s_seatPos[view] + (view == 0 ? s_ownPlate : Vector2.Zero) + AvatarAt(view);

    private static Vector2 AvatarAt(int view) => view == 2 ? new Vector2(-142, 44) : new Vector2(0, -28);

    public static void Build()
    {
        var root = Theme.Node("GameRoot", null, Vector2.Zero, Theme.Screen);
        var table = TablePieces.Felt(root, "13 POKER");

        // hubs and services first, so that they exist before the controller starts
        if (PokerEventManager.Instance == null) new GameObject("PokerEventManager").AddComponent<PokerEventManager>();
        TablePieces.EnsureLocalization();
        // the older screens' sound player, not the web tables' one of the same class name
        TablePieces.AddSounds<Tavren.View.AudioManager>(Sounds);

        var prefab = new CardPrefab { opened = false, size = HandCard };
        var seats = new PokerPlayer[4];
        for (var v = 0; v < seats.Length; v++) seats[v] = BuildSeat(root, prefab, v);

        var controller = root.AddComponent<PokerController>();
        controller.playerSeats = seats;
        controller.cardPrefab = prefab;
        controller.gameBoard = table;

        BuildTopBar(root, controller);
        BuildControls(root, controller);
        controller.ka2View = BuildTracker(root);
        controller.oldCardView = BuildHistory(root, prefab);
        controller.timer = BuildTimer(root);
        controller.pnlResult = BuildResult(root);
        BuildWaitRoom(root);
        BuildMessageBox(root);
        controller.leavePopup = WebLobbyScene.BuildPopup(root);
    }

    public static readonly string[] Sounds =
        { PokerController.SND_DEAL, PokerController.SND_PLAY, PokerController.SND_PASS, PokerController.SND_GAMEOVER, PokerController.SND_TURN };

    /// <summary>Where the "?" control sits in the top bar: between the emotions and the room's bid.</summary>
    public static readonly Vector2 RulesAt = new(-228, 0);

    private static void BuildTopBar(GameObject root, PokerController controller)
    {
        var bar = Theme.Box("TopBar", root, new Vector2(0, -336), new Vector2(1280, 48), new Color(0, 0, 0, 90), 0).GameObject;
        Theme.Box("Round Back", bar, Vector2.Zero, new Vector2(300, 34), new Color(255, 255, 255, 18), 17);
        controller.roomInfo = Theme.Text(bar, "RoomInfo", "", Vector2.Zero, new Vector2(360, 40), Theme.FontBody, Color.White, bold: true);

        for (var i = 0; i < Emotions.Length; i++)
        {
            var number = Emotions[i].Number;
            Theme.Button(bar, "Btn Emotion" + number, Emotions[i].Caption, new Vector2(-592 + i * 90, 0), new Vector2(84, 36), Theme.PanelHeader, Theme.FontSmall - 2,
                () => controller.playEmotionSound(number));
        }
        TablePieces.RulesControl(root, bar, RulesAt, RulesBook.POKER13);

        // wide enough for the longer of each pair of captions in either language
        const int font = Theme.FontSmall - 1;
        var history = Theme.Button(bar, "Btn History", "HISTORY", new Vector2(214, 0), new Vector2(110, 38), Theme.Secondary, font);
        history.OnClick.AddListener(() =>
        {
            var panel = controller.oldCardView?.GameObject;
            panel?.SetActive(!panel.ActiveSelf);
        });
        var moveAt = new Vector2(366, 0);
        var moveSize = new Vector2(172, 38);
        controller.move_button = Theme.Button(bar, "Btn Move", "CHANGE ROOM", moveAt, moveSize, Theme.Secondary, font, controller.onClickMoveroom).GameObject;
        controller.move_reserved = Theme.Button(bar, "Btn MoveReserved", "CANCEL MOVE", moveAt, moveSize, Theme.AccentDark, font, controller.onClickMoveRoomReserved).GameObject;
        controller.move_reserved.SetActive(false);
        var outAt = new Vector2(544, 0);
        var outSize = new Vector2(168, 38);
        controller.out_button = Theme.Button(bar, "Btn Out", "LEAVE", outAt, outSize, Theme.Danger, font, controller.askOut).GameObject;
        controller.out_reserved = Theme.Button(bar, "Btn OutReserved", "CANCEL LEAVE", outAt, outSize, Theme.AccentDark, font, controller.onClickOutReserved).GameObject;
        controller.out_reserved.SetActive(false);
    }

    private static void BuildControls(GameObject root, PokerController controller)
    {
        var turn = Theme.Node("Controls", root, Vector2.Zero, Theme.Screen);
        controller.turnControls = turn;
        Theme.Button(turn, "Btn Register", "PLAY", new Vector2(530, 222), new Vector2(150, 56), Theme.Primary, Theme.FontButton, controller.onClickRegisterButton);
        Theme.Button(turn, "Btn Pass", "PASS", new Vector2(530, 292), new Vector2(150, 56), Theme.Secondary, Theme.FontButton, controller.onClickPassButton);
        turn.SetActive(false);
        Theme.Button(root, PokerController.BTN_HINT, "HINT", new Vector2(-385, 180), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, controller.onClickHintButton);
        Theme.Button(root, "Btn Sort", "SORT", new Vector2(-385, 236), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, controller.onClickSortButton);
        Theme.Button(root, "Btn Reset", "RESET", new Vector2(-385, 292), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, controller.onClickResetButton);
    }

    private static PokerPlayer BuildSeat(GameObject root, CardPrefab prefab, int view)
    {
        var own = view == 0;
        var node = Theme.Node("Seat" + view, root, s_seatPos[view], own ? new Vector2(1280, 196) : new Vector2(190, 190));
        var seat = node.AddComponent<PokerPlayer>();
        seat.cardPrefab = prefab;

        var plate = Theme.Node("Plate", node, own ? s_ownPlate : Vector2.Zero, new Vector2(170, 170));
        var avatarAt = AvatarAt(view);
        var ringSize = new Vector2(TablePieces.RingRadius * 2, TablePieces.RingRadius * 2);
        Theme.Box("Track", plate, avatarAt, ringSize, new Color(0, 0, 0, 90), TablePieces.RingRadius);
        var ring = Theme.Node("Highlight", plate, avatarAt, ringSize);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = TablePieces.TurnColor;
        ringImage.CornerRadius = TablePieces.RingRadius;
        ringImage.FillMethod = FillMethod.Radial360;
        ring.AddComponent<TimerHighLight>().highlight = ringImage;
        seat.highlight = ringImage;
        if (own)
        {
            var turn = Theme.Box("Your Turn", ring, new Vector2(0, -78), new Vector2(150, 32), TablePieces.TurnColor, 16);
            Theme.Text(turn.GameObject, "Text", "Your turn", Vector2.Zero, new Vector2(150, 32), Theme.FontSmall, Theme.TextDark, bold: true);
        }
        ring.SetActive(false);

        // the frame carries the avatar, so a cleared seat hides both and a filled one shows both
        var frame = Theme.Box("Avatar Frame", plate, avatarAt, new Vector2(84, 84), Theme.PanelRim, 42);
        var picture = Theme.Box("Avatar", frame.GameObject, Vector2.Zero, new Vector2(78, 78), Color.White, 39);
        seat.avatar_frame = frame;
        seat.avatar = frame.GameObject.AddComponent<Avatar>();
        seat.avatar.picture = picture;

        var info = Theme.Box("Info", plate, s_infoAt, TablePieces.PlateSize, TablePieces.PlateColor, 12).GameObject;
        seat.lblName = Theme.Text(info, "Name", "", new Vector2(0, -16), new Vector2(160, 24), Theme.FontSmall, Color.White, bold: true);
        Theme.Box("Chip", info, new Vector2(-70, 12), new Vector2(10, 10), Theme.Accent, 5);
        seat.lblMoney = Theme.Text(info, "Money", "", new Vector2(-24, 12), new Vector2(80, 22), Theme.FontSmall - 3, Theme.Accent, TextAlign.Left, bold: true);
        seat.lblScore = Theme.Text(info, "Score", "", new Vector2(30, 12), new Vector2(40, 22), Theme.FontSmall - 3, Theme.TextMuted, TextAlign.Left);
        var back = Theme.Node("Back", info, new Vector2(56, 12), new Vector2(12, 17));
        var backImage = back.AddComponent<Image>();
        backImage.Sprite = Resources.LoadSprite(CardPrefab.BACK);
        backImage.CornerRadius = 2;
        seat.card_count = Theme.Text(info, "Count", "", new Vector2(74, 12), new Vector2(26, 22), Theme.FontSmall - 3, Color.White, TextAlign.Left, bold: true);

        var spot = s_tableSpot[view];
        var badge = Theme.Box("Status Badge", node, spot, new Vector2(136, 50), Theme.AccentDark, 25);
        Theme.Box("Face", badge.GameObject, Vector2.Zero, new Vector2(130, 44), Theme.FeltDark, 22);
        badge.GameObject.SetActive(false);
        seat.lblStatus = Theme.Text(node, "Status", "", spot, new Vector2(200, 50), Theme.FontHeading, Theme.Accent, bold: true);
        var follow = node.AddComponent<ShownWithText>();
        follow.target = badge.GameObject;
        follow.label = seat.lblStatus;

        var bundleNode = Theme.Node("Bundle", node, spot, new Vector2(TableStep * 4 + TableCard.X, TableCard.Y));
        var bundle = bundleNode.AddComponent<CardBundle>();
        bundle.cardPrefab = prefab;
        bundle.cardAnchors = Row(bundleNode, "Played", 5, TableCard, TableStep);
        seat.cardBundle = bundle;
        bundleNode.SetActive(false);

        var handSize = own ? HandCard : FanCard;
        var step = own ? HandStep : FanStep;
        var handAt = own ? s_handAt : s_fanAt[view];
        var hand = Theme.Node("Hand", node, handAt, new Vector2(step * (HandSlots - 1) + handSize.X, handSize.Y + Card.RAISE));
        seat.cardAnchors = Row(hand, "Slot", HandSlots, handSize, step);

        node.SetActive(false);
        return seat;
    }

    /// <summary>A row of card slots centred on the parent.</summary>
    private static GameObject[] Row(GameObject parent, string name, int n, Vector2 size, float step)
    {
        var slots = new GameObject[n];
        for (var i = 0; i < n; i++)
        {
            slots[i] = Theme.Node(name + i, parent, new Vector2((i - (n - 1) / 2f) * step, 0), size);
            slots[i].SetActive(false);
        }
        return slots;
    }
}
