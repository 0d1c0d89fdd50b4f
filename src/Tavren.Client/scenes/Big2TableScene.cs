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
/// labels, and the Play, Pass, Sort, Reset and Exit controls.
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

    /// <summary>Seat view centres, view 0 (own) at the bottom, then right, top, left.</summary>
    private static readonly Vector2[] ms_seatPos = { new(0, 262), new(540, -40), new(0, -262), new(-540, -40) };
    /// <summary>Where each seat's played cards lie, relative to the seat.</summary>
    private static readonly Vector2[] ms_tableSpot = { new(0, -160), new(-250, 0), new(0, 150), new(250, 0) };

    /// <summary>Centre of own hand slot <paramref name="i"/> on the 1280x720 canvas (top-left origin).</summary>
    public static Vector2 HandSlotCenter(int i) =>
        Theme.Screen / 2 + ms_seatPos[0] + ms_handAt + new Vector2((i - (HandSlots - 1) / 2f) * HandStep, 0);

    /// <summary>Centre of the name plate of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 PlateCenter(int view) =>
        Theme.Screen / 2 + ms_seatPos[view] + (view == 0 ? ms_ownPlate : Vector2.Zero) + ms_infoAt;

    public static readonly Vector2 PlateSize = new(170, 62);

    /// <summary>Centre of the avatar (and of the turn ring around it) of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 AvatarCenter(int view) =>
        Theme.Screen / 2 + ms_seatPos[view] + (view == 0 ? ms_ownPlate : Vector2.Zero) + AvatarAt(view);

    /// <summary>Centre of the pass badge (and of the played cards) of seat view <paramref name="view"/> on the canvas.</summary>
    public static Vector2 StatusCenter(int view) => Theme.Screen / 2 + ms_seatPos[view] + ms_tableSpot[view];

    /// <summary>Outer radius of the turn ring; the gold avatar rim inside it has radius 42.</summary>
    public const float RingRadius = 53f;

    public static readonly Vector2 CountdownAt = new(0, -58);
    public static readonly Vector2 CountdownSize = new(280, 120);
    public static readonly Vector2 ResultAt = new(0, -35);
    public static readonly Vector2 ResultSize = new(480, 290);
    public static readonly Vector2 MessageAt = new(0, 128);
    public static readonly Vector2 MessageSize = new(660, 72);

    private static readonly Vector2 ms_handAt = new(40, 22);
    private static readonly Vector2 ms_ownPlate = new(-540, 10);
    private static readonly Vector2 ms_infoAt = new(0, 44);
    /// <summary>The avatar sits above its plate, except at the top seat, where it sits beside
    /// it so that it stays clear of the top bar.</summary>
    private static Vector2 AvatarAt(int view) => view == 2 ? new Vector2(-142, 44) : new Vector2(0, -28);

    /// <summary>Ring colour of the seat whose turn it is: unlike the gold avatar rims.</summary>
    public static readonly Color TurnColor = Color.FromHex("#3FE08A");

    public static void Build()
    {
        var root = Theme.Node("GameRoot", null, Vector2.Zero, Theme.Screen);
        Theme.Box("Background", root, Vector2.Zero, Theme.Screen, Theme.Background, 0);
        Theme.Box("Glow", root, new Vector2(0, -20), new Vector2(1180, 600), Theme.BackgroundGlow, 300);

        var table = Theme.Node("Table", root, new Vector2(0, -30), new Vector2(1000, 450));
        Theme.Box("Rim", table, Vector2.Zero, new Vector2(1016, 466), Theme.AccentDark, 233);
        Theme.Box("Edge", table, Vector2.Zero, new Vector2(1000, 450), Theme.FeltDark, 225);
        Theme.Box("Felt", table, Vector2.Zero, new Vector2(960, 410), Theme.Felt, 205);
        Theme.Text(table, "Brand", "13 POKER", new Vector2(0, 72), new Vector2(400, 40), Theme.FontHeading, Theme.FeltDark.WithAlpha(1f), bold: true);

        var client = root.AddComponent<Big2Client>();

        // top bar: balance, round, exit
        var bar = Theme.Box("TopBar", root, new Vector2(0, -336), new Vector2(1280, 48), new Color(0, 0, 0, 90), 0).GameObject;
        Theme.Text(bar, "Balance Caption", "BALANCE", new Vector2(-560, 0), new Vector2(130, 40), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        Theme.Box("Chip", bar, new Vector2(-522, 0), new Vector2(14, 14), Theme.Accent, 7);
        client.balance = Theme.Text(bar, "Balance", "0", new Vector2(-420, 0), new Vector2(170, 40), Theme.FontBody, Theme.Accent, TextAlign.Left, bold: true);
        Theme.Box("Round Back", bar, Vector2.Zero, new Vector2(220, 34), new Color(255, 255, 255, 18), 17);
        client.roomRound = Theme.Text(bar, "Round", "", new Vector2(0, 0), new Vector2(300, 40), Theme.FontBody, Color.White, bold: true);
        Theme.Button(bar, "Exit", "EXIT", new Vector2(580, 0), new Vector2(100, 38), Theme.Danger, Theme.FontSmall, client.OnClickExit);

        // pot chip on the felt
        var pot = Theme.Box("Pot", table, new Vector2(-330, -150), new Vector2(176, 68), Theme.AccentDark.WithAlpha(0.7f), 34).GameObject;
        Theme.Box("Face", pot, Vector2.Zero, new Vector2(170, 62), Theme.FeltDark, 31);
        client.roomPot = Theme.Text(pot, "Text", "", Vector2.Zero, new Vector2(170, 64), Theme.FontSmall, Theme.Accent, bold: true);
        client.roomPot.Wrap = true;

        client.seats = new Big2Seat[Big2Client.SEATS];
        for (var v = 0; v < Big2Client.SEATS; v++) client.seats[v] = BuildSeat(root, client, v);

        // room countdown in the middle of the table
        var countdownSize = CountdownSize;
        var countdown = Theme.Box("Countdown", root, CountdownAt, countdownSize, Theme.AccentDark.WithAlpha(0.85f), 26).GameObject;
        Theme.Box("Face", countdown, Vector2.Zero, countdownSize - new Vector2(6, 6), Theme.FeltDark.WithAlpha(0.95f), 23);
        Theme.Text(countdown, "Caption", "NEXT GAME", new Vector2(0, -34), new Vector2(260, 24), Theme.FontSmall - 2, Theme.TextMuted, bold: true);
        client.timer = countdown.AddComponent<Big2Timer>();
        client.timer.txt_seconds = Theme.Text(countdown, "Seconds", "", new Vector2(0, 14), new Vector2(260, 66), Theme.FontHuge, Theme.Accent, bold: true);
        countdown.SetActive(false);

        // own controls
        var controls = Theme.Node("Controls", root, Vector2.Zero, Theme.Screen);
        client.controls = controls;
        Theme.Button(controls, Big2Client.PLAY, "PLAY", new Vector2(530, 222), new Vector2(150, 56), Theme.Primary, Theme.FontButton, client.OnClickPlay).GameObject.SetActive(false);
        Theme.Button(controls, Big2Client.PASS, "PASS", new Vector2(530, 292), new Vector2(150, 56), Theme.Secondary, Theme.FontButton, client.OnClickPass).GameObject.SetActive(false);
        Theme.Button(root, "Sort", "SORT", new Vector2(-385, 236), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, client.OnClickSort);
        Theme.Button(root, "Reset", "RESET", new Vector2(-385, 292), new Vector2(124, 46), Theme.Secondary, Theme.FontSmall, client.OnClickReset);

        client.result = BuildResult(root);
        BuildMessageBox(root);
        client.cover = BuildCover(root);

        // process-wide services: found again when the sign-in scene made them, else made here
        if (Tavren.Engine.Engine.FindObjectOfType<Localization>() == null)
            new GameObject("Localization").AddComponent<Localization>().dontDestroy = true;
        AddSounds();
    }

    /// <summary>The table's sounds, on the audio manager that plays them.</summary>
    public static readonly string[] Sounds =
        { Big2Client.SND_DEAL, Big2Client.SND_MOVE, Big2Client.SND_TING, Big2Client.SND_GAMEOVER };

    private static void AddSounds()
    {
        var audio = AudioManager.Instance;
        if (audio == null || audio.IsDestroyed) audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        var missing = Sounds.Where(name => audio.clips.All(c => c?.Name != name)).Select(Audio.GetClip);
        audio.clips = audio.clips.Concat(missing).ToArray();
    }

    /// <summary>The toast for the table's messages and the server's errors.</summary>
    private static void BuildMessageBox(GameObject root)
    {
        var size = MessageSize;
        var box = Theme.Box("MessageBox", root, MessageAt, size, Theme.PanelRim.WithAlpha(0.9f), 20).GameObject;
        Theme.Box("Body", box, Vector2.Zero, size - new Vector2(4, 4), Theme.Toast, 18);
        var label = Theme.Text(box, "Text", "", Vector2.Zero, size - new Vector2(32, 10), Theme.FontBody - 2, Color.White, bold: true);
        label.Wrap = true;
        var messageBox = box.AddComponent<MessageBox>();
        messageBox.m_MessageTextLabel = label;
        messageBox.tweenAnim = Theme.PopTween(box, 0.18f);
        box.Scale = Vector3.Zero;
        box.SetActive(false);
    }

    private static Big2Seat BuildSeat(GameObject root, Big2Client client, int view)
    {
        var own = view == 0;
        var node = Theme.Node("Seat" + view, root, ms_seatPos[view], own ? new Vector2(1280, 196) : new Vector2(190, 190));
        var seat = node.AddComponent<Big2Seat>();

        // name plate with the turn highlight ring around the avatar
        var plateAt = own ? ms_ownPlate : Vector2.Zero;
        var plate = Theme.Node("Plate", node, plateAt, new Vector2(170, 170));
        var avatarAt = AvatarAt(view);
        // a dark track under the draining ring, so the time left reads at a glance
        var ringSize = new Vector2(RingRadius * 2, RingRadius * 2);
        Theme.Box("Track", plate, avatarAt, ringSize, new Color(0, 0, 0, 90), RingRadius);
        var ring = Theme.Node("Timer", plate, avatarAt, ringSize);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = TurnColor;
        ringImage.CornerRadius = RingRadius;
        ringImage.FillMethod = FillMethod.Radial360;
        seat.timer = ring.AddComponent<TimerHighLight>();
        seat.timer.highlight = ringImage;
        if (own)
        {
            // shown with the ring: the player's own turn
            var turn = Theme.Box("Your Turn", ring, new Vector2(0, -78), new Vector2(150, 32), TurnColor, 16);
            Theme.Text(turn.GameObject, "Text", "Your turn", Vector2.Zero, new Vector2(150, 32), Theme.FontSmall, Theme.TextDark, bold: true);
        }
        ring.SetActive(false);
        Theme.Box("Avatar Rim", plate, avatarAt, new Vector2(84, 84), Theme.PanelRim, 42);
        var avatar = Theme.Box("Avatar", plate, avatarAt, new Vector2(78, 78), Theme.PanelHeader, 39);
        avatar.Sprite = Resources.LoadSprite("/Avatar/av_" + (view + 1));
        avatar.Color = Color.White; // the picture in its own colours, not tinted by the box colour
        var info = Theme.Box("Info", plate, ms_infoAt, PlateSize, PlateColor, 12).GameObject;
        seat.username = Theme.Text(info, "Name", "", new Vector2(0, -14), new Vector2(160, 26), Theme.FontSmall, Color.White, bold: true);
        // points on the left (a gold chip before them), the cards left on the right
        Theme.Box("Chip", info, new Vector2(-66, 14), new Vector2(12, 12), Theme.Accent, 6);
        seat.point = Theme.Text(info, "Points", "0", new Vector2(-16, 14), new Vector2(80, 24), Theme.FontSmall, Theme.Accent, TextAlign.Left, bold: true);
        var countAt = new Vector2(40, 14);
        if (!own)
        {
            var back = Theme.Node("Back", info, new Vector2(36, 14), new Vector2(16, 22));
            var backImage = back.AddComponent<Image>();
            backImage.Sprite = Resources.LoadSprite(CardBackPath);
            backImage.CornerRadius = 3;
            seat.countIcon = back;
            countAt = new Vector2(80, 14);
        }
        seat.count = Theme.Text(info, "Count", "", countAt, new Vector2(60, 24), Theme.FontSmall, Color.White, TextAlign.Left, bold: true);

        // status ("PASS") and the cards played last, on the felt in front of the seat
        var spot = ms_tableSpot[view];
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
            var hand = Theme.Node("Hand", node, ms_handAt, new Vector2(HandStep * (HandSlots - 1) + HandCard.X, HandCard.Y + Big2Seat.RAISE));
            seat.handCards = new Image[HandSlots];
            for (var i = 0; i < HandSlots; i++)
            {
                var x = (i - (HandSlots - 1) / 2f) * HandStep;
                var card = Theme.Node("Slot" + i, hand, new Vector2(x, 0), HandCard);
                var img = card.AddComponent<Image>();
                img.CornerRadius = 6;
                var button = card.AddComponent<Button>();
                button.TargetImage = img;
                button.HoverColor = new Color(255, 250, 220);
                var slot = card;
                button.OnClick.AddListener(() => client.selectCard(slot));
                seat.handCards[i] = img;
                card.SetActive(false);
            }
        }
        node.SetActive(false);
        return seat;
    }

    private static GameResult BuildResult(GameObject root)
    {
        var size = ResultSize;
        var panel = Theme.Panel("Result", root, ResultAt, size);
        var shadow = Theme.Box("Shadow", panel, new Vector2(0, 8), size + new Vector2(28, 28), new Color(0, 0, 0, 110), Theme.Corner + 14);
        shadow.GameObject.SetSiblingIndex(0);
        Theme.Box("Band", panel, new Vector2(0, -size.Y / 2 + 50), new Vector2(size.X, 100), Theme.PanelHeader, Theme.Corner);
        var back = Theme.Node("Back", panel, Vector2.Zero, size);
        // a medal: gold with a spade for a win, a quiet blue with a club for a loss
        var win = Theme.Box("img_win", back, new Vector2(0, -size.Y / 2 + 62), new Vector2(110, 110), Theme.Accent, 55);
        Theme.Box("Face", win.GameObject, Vector2.Zero, new Vector2(92, 92), Theme.AccentDark, 46);
        Theme.Text(win.GameObject, "Star", "♠", new Vector2(0, -2), new Vector2(92, 92), Theme.FontHuge, Theme.Accent, bold: true);
        var lose = Theme.Box("img_lose", back, new Vector2(0, -size.Y / 2 + 62), new Vector2(110, 110), Theme.Lose.WithAlpha(0.45f), 55);
        Theme.Box("Face", lose.GameObject, Vector2.Zero, new Vector2(92, 92), Theme.PanelBody, 46);
        Theme.Text(lose.GameObject, "Mark", "♣", new Vector2(0, -2), new Vector2(92, 92), Theme.FontHuge, Theme.Lose, bold: true);
        var view = panel.AddComponent<GameResult>();
        view.result = Theme.Text(panel, "Title", GameResult.WON, new Vector2(0, 22), new Vector2(440, 50), Theme.FontTitle, Theme.Accent, bold: true);
        view.result.Outline = true;
        Theme.Box("Rule", panel, new Vector2(0, 56), new Vector2(300, 2), Theme.PanelRim.WithAlpha(0.5f), 1);
        view.amount = Theme.Text(panel, "Amount", "0", new Vector2(0, 92), new Vector2(400, 48), Theme.FontTitle, Color.White, bold: true);
        view.winTitle = Theme.Win;
        view.winAmount = WinAmountColor;
        view.loseTitle = LoseColor;
        view.loseAmount = LoseColor;
        Theme.CloseButton(panel, size, () => view.Close());
        view.tweenAnim = Theme.PopTween(panel);
        panel.Scale = Vector3.Zero;
        panel.SetActive(false);
        return view;
    }

    /// <summary>Ink of a won amount and of a loss on the result panel.</summary>
    public static readonly Color WinAmountColor = Color.FromHex("#6EE7A0");
    public static readonly Color LoseColor = Color.FromHex("#F2978C");

    private static GameObject BuildCover(GameObject root)
    {
        var cover = Theme.Box("Cover", root, Vector2.Zero, Theme.Screen, Theme.Background, 0).GameObject;
        cover.AddComponent<CanvasGroup>();
        // a small table: gold rim, dark felt
        Theme.Box("Rim", cover, Vector2.Zero, new Vector2(640, 280), Theme.AccentDark, 140);
        Theme.Box("Felt", cover, Vector2.Zero, new Vector2(624, 264), Theme.FeltDark, 132);
        Theme.Text(cover, "Suits", "♠  ♥  ♦  ♣", new Vector2(0, -78), new Vector2(600, 40), Theme.FontHeading, Theme.TextMuted.WithAlpha(0.7f), bold: true);
        Theme.Text(cover, "Title", "13 POKER", new Vector2(0, -20), new Vector2(600, 80), Theme.FontHuge, Theme.Accent, bold: true);
        Theme.Box("Rule", cover, new Vector2(0, 26), new Vector2(220, 2), Theme.PanelRim.WithAlpha(0.6f), 1);
        Theme.Text(cover, "Connecting", "CONNECTING...", new Vector2(0, 58), new Vector2(600, 40), Theme.FontBody, Theme.TextMuted);
        var fade = cover.AddComponent<TweenAlpha>();
        fade.From = 1f;
        fade.To = 0f;
        fade.Duration = 0.8f;
        fade.Ease = Ease.InOutQuad;
        fade.OnFinished += () => { if (fade.Forward) cover.SetActive(false); };
        return cover;
    }

    /// <summary>Background of the seats' name plates.</summary>
    public static readonly Color PlateColor = new(23, 42, 69, 235);

    /// <summary>The card back picture of the desktop art.</summary>
    public const string CardBackPath = "Sprites/Cards/back";
}
