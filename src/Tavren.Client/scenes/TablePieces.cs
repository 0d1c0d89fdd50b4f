using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>
/// The pieces the tables are built from, so they look alike: the felt, the top bar, the
/// pot chip, the countdown, the seats' name plates with their turn ring, the toast, the result
/// panel, the connecting cover and the table sounds.
/// </summary>
public static class TablePieces
{
    /// <summary>Outer radius of the turn ring; the gold avatar rim inside it has radius 42.</summary>
    public const float RingRadius = 53f;

    /// <summary>Ring colour of the seat whose turn it is: unlike the gold avatar rims.</summary>
    public static readonly Color TurnColor = Color.FromHex("#3FE08A");

    /// <summary>Background of the seats' name plates.</summary>
    public static readonly Color PlateColor = new(23, 42, 69, 235);

    public static readonly Vector2 PlateSize = new(170, 62);

    /// <summary>Ink of a seat's points and their star: not the gold of money.</summary>
    public static readonly Color PointsColor = Color.FromHex("#9FD8FF");

    /// <summary>The disc with the turn's seconds left, relative to the avatar centre, and its diameter.</summary>
    public static readonly Vector2 SecondsAt = new(-46, -40);
    public const float SecondsDisc = 34f;

    /// <summary>Ink of a won amount and of a loss on the result panel.</summary>
    public static readonly Color WinAmountColor = Color.FromHex("#6EE7A0");
    public static readonly Color LoseColor = Color.FromHex("#F2978C");

    /// <summary>The card back picture of the desktop art.</summary>
    public const string CardBackPath = "Sprites/Cards/back";
    /// <summary>The table felt's picture of the desktop art.</summary>
    public const string FeltPath = "Sprites/felt";

    /// <summary>The sound switch in the top bar, left of Exit (relative to the bar's centre, at the top of the screen).</summary>
    public static readonly Vector2 SoundAt = new(500, 0);

    public static readonly Vector2 CountdownSize = new(280, 120);
    public static readonly Vector2 ResultAt = new(0, -35);
    public static readonly Vector2 ResultSize = new(480, 290);
    public static readonly Vector2 MessageAt = new(0, 128);
    public static readonly Vector2 MessageSize = new(660, 72);

    /// <summary>The background and the oval felt with the game's name; returns the felt node.</summary>
    public static GameObject Felt(GameObject root, string brand)
    {
        Theme.Box("Background", root, Vector2.Zero, Theme.Screen, Theme.Background, 0);
        Theme.Box("Glow", root, new Vector2(0, -20), new Vector2(1180, 600), Theme.BackgroundGlow, 300);
        var table = Theme.Node("Table", root, new Vector2(0, -30), new Vector2(1000, 450));
        Theme.Box("Rim", table, Vector2.Zero, new Vector2(1016, 466), Theme.AccentDark, 233);
        Theme.Box("Edge", table, Vector2.Zero, new Vector2(1000, 450), Theme.FeltDark, 225);
        // the felt's picture (a lit middle and fine fibres) in its own colours
        var felt = Theme.Box("Felt", table, Vector2.Zero, new Vector2(960, 410), Color.White, 205);
        felt.Sprite = Resources.LoadSprite(FeltPath);
        Theme.Text(table, "Brand", brand, new Vector2(0, 72), new Vector2(400, 40), Theme.FontHeading, Theme.FeltDark.WithAlpha(1f), bold: true);
        return table;
    }

    /// <summary>Where the "?" control sits in the web tables' top bar, left of the sound switch.</summary>
    public static readonly Vector2 RulesAt = new(446, 0);

    /// <summary>The "?" control of a table's top <paramref name="bar"/>: the rules book at the page of <paramref name="game"/>.</summary>
    public static Button RulesControl(GameObject root, GameObject bar, Vector2 at, string game)
    {
        var book = RulesBook.Build(root);
        return Theme.Button(bar, "Btn Rules", "?", at, new Vector2(38, 38), Theme.Secondary, Theme.FontBody, () => book.OpenAt(game));
    }

    /// <summary>The top bar: balance on the left, round in the middle, Exit on the right, the rules of <paramref name="game"/> beside the sound switch.</summary>
    public static (Label Balance, Label Round) TopBar(GameObject root, Action onExit, string game)
    {
        var bar = Theme.Box("TopBar", root, new Vector2(0, -336), new Vector2(1280, 48), new Color(0, 0, 0, 90), 0).GameObject;
        Theme.Text(bar, "Balance Caption", "BALANCE", new Vector2(-560, 0), new Vector2(130, 40), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        Theme.Box("Chip", bar, new Vector2(-522, 0), new Vector2(14, 14), Theme.Accent, 7);
        var balance = Theme.Text(bar, "Balance", "0", new Vector2(-420, 0), new Vector2(170, 40), Theme.FontBody, Theme.Accent, TextAlign.Left, bold: true);
        Theme.Box("Round Back", bar, Vector2.Zero, new Vector2(220, 34), new Color(255, 255, 255, 18), 17);
        var round = Theme.Text(bar, "Round", "", new Vector2(0, 0), new Vector2(300, 40), Theme.FontBody, Color.White, bold: true);
        Theme.Button(bar, "Exit", "EXIT", new Vector2(580, 0), new Vector2(100, 38), Theme.Danger, Theme.FontSmall, onExit);
        MuteToggle.Add(bar, SoundAt, 38);
        RulesControl(root, bar, RulesAt, game);
        return (balance, round);
    }

    /// <summary>The pot chip on the felt.</summary>
    public static Label Pot(GameObject table, Vector2 at)
    {
        var pot = Theme.Box("Pot", table, at, new Vector2(176, 68), Theme.AccentDark.WithAlpha(0.7f), 34).GameObject;
        Theme.Box("Face", pot, Vector2.Zero, new Vector2(170, 62), Theme.FeltDark, 31);
        var label = Theme.Text(pot, "Text", "", Vector2.Zero, new Vector2(170, 64), Theme.FontSmall, Theme.Accent, bold: true);
        label.Wrap = true;
        return label;
    }

    /// <summary>A hidden countdown plate with a caption; returns the plate and its seconds label.</summary>
    public static (GameObject Plate, Label Seconds) Countdown(GameObject root, Vector2 at, string caption)
    {
        var size = CountdownSize;
        var countdown = Theme.Box("Countdown", root, at, size, Theme.AccentDark.WithAlpha(0.85f), 26).GameObject;
        Theme.Box("Face", countdown, Vector2.Zero, size - new Vector2(6, 6), Theme.FeltDark.WithAlpha(0.95f), 23);
        Theme.Text(countdown, "Caption", caption, new Vector2(0, -34), new Vector2(260, 24), Theme.FontSmall - 2, Theme.TextMuted, bold: true);
        var seconds = Theme.Text(countdown, "Seconds", "", new Vector2(0, 14), new Vector2(260, 66), Theme.FontHuge, Theme.Accent, bold: true);
        countdown.SetActive(false);
        return (countdown, seconds);
    }

    /// <summary>What a seat's name plate holds.</summary>
    public sealed record Plate(TimerHighLight Timer, Label Name, Label Points, Label Count, GameObject? CountIcon, GameObject Info);

    /// <summary>Where a name plate's name line sits on its info panel, and its size.</summary>
    public static readonly Vector2 PlateNameAt = new(0, -14);
    public static readonly Vector2 PlateNameSize = new(160, 26);

    /// <summary>
    /// A seat's name plate under <paramref name="node"/>: the avatar with the draining turn ring
    /// around it, the name, the points and the card count (with a small card back for other seats).
    /// </summary>
    public static Plate NamePlate(GameObject node, Vector2 plateAt, Vector2 avatarAt, Vector2 infoAt, int avatarNumber, bool own)
    {
        var plate = Theme.Node("Plate", node, plateAt, new Vector2(170, 170));
        // a dark track under the draining ring, so the time left reads at a glance
        var ringSize = new Vector2(RingRadius * 2, RingRadius * 2);
        Theme.Box("Track", plate, avatarAt, ringSize, new Color(0, 0, 0, 90), RingRadius);
        var ring = Theme.Node("Timer", plate, avatarAt, ringSize);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = TurnColor;
        ringImage.CornerRadius = RingRadius;
        ringImage.FillMethod = FillMethod.Radial360;
        var timer = ring.AddComponent<TimerHighLight>();
        timer.highlight = ringImage;
        // the seconds left, on a small disc at the ring's upper left, shown with the ring
        var clock = Theme.Box("Seconds Back", ring, SecondsAt, new Vector2(SecondsDisc, SecondsDisc), TurnColor, SecondsDisc / 2);
        Theme.Box("Face", clock.GameObject, Vector2.Zero, new Vector2(SecondsDisc - 4, SecondsDisc - 4), Theme.Background, SecondsDisc / 2 - 2);
        timer.seconds = Theme.Text(clock.GameObject, "Seconds", "", Vector2.Zero, new Vector2(SecondsDisc, SecondsDisc), Theme.FontSmall, TurnColor, bold: true);
        if (own)
        {
            // shown with the ring: the player's own turn
            var turn = Theme.Box("Your Turn", ring, new Vector2(0, -78), new Vector2(150, 32), TurnColor, 16);
            Theme.Text(turn.GameObject, "Text", "Your turn", Vector2.Zero, new Vector2(150, 32), Theme.FontSmall, Theme.TextDark, bold: true);
        }
        ring.SetActive(false);
        Theme.Box("Avatar Rim", plate, avatarAt, new Vector2(84, 84), Theme.PanelRim, 42);
        var avatar = Theme.Box("Avatar", plate, avatarAt, new Vector2(78, 78), Theme.PanelHeader, 39);
        avatar.Sprite = Resources.LoadSprite("/Avatar/av_" + avatarNumber);
        avatar.Color = Color.White; // the picture in its own colours, not tinted by the box colour
        var info = Theme.Box("Info", plate, infoAt, PlateSize, PlateColor, 12).GameObject;
        var name = Theme.Text(info, "Name", "", PlateNameAt, PlateNameSize, Theme.FontSmall, Color.White, bold: true);
        // points on the left (a star before them: the gold coin means money), the cards left on the right
        Theme.Text(info, "Star", "★", new Vector2(-66, 13), new Vector2(20, 24), Theme.FontSmall, PointsColor, bold: true);
        var points = Theme.Text(info, "Points", "0", new Vector2(-16, 14), new Vector2(80, 24), Theme.FontSmall, PointsColor, TextAlign.Left, bold: true);
        var countAt = new Vector2(40, 14);
        GameObject? countIcon = null;
        if (!own)
        {
            countIcon = Theme.Node("Back", info, new Vector2(36, 14), new Vector2(16, 22));
            var backImage = countIcon.AddComponent<Image>();
            backImage.Sprite = Resources.LoadSprite(CardBackPath);
            backImage.CornerRadius = 3;
            countAt = new Vector2(80, 14);
        }
        var count = Theme.Text(info, "Count", "", countAt, new Vector2(60, 24), Theme.FontSmall, Color.White, TextAlign.Left, bold: true);
        return new Plate(timer, name, points, count, countIcon, info);
    }

    /// <summary>The table's sounds, on the audio manager that plays them.</summary>
    public static void AddSounds(IEnumerable<string> sounds) => AddSounds<AudioManager>(sounds);

    /// <summary>The table's sounds, on the live audio manager of the given class (each stack has its own).</summary>
    public static void AddSounds<TAudio>(IEnumerable<string> sounds) where TAudio : Tavren.Core.AudioManagerBase<TAudio>, new()
    {
        var audio = Tavren.Core.AudioManagerBase<TAudio>.Instance;
        if (audio == null || audio.IsDestroyed) audio = new GameObject("AudioManager").AddComponent<TAudio>();
        var missing = sounds.Where(name => audio.clips.All(c => c?.Name != name)).Select(Audio.GetClip);
        audio.clips = audio.clips.Concat(missing).ToArray();
    }

    /// <summary>The process-wide translation, found again when an earlier scene made it, else made here and kept across scene changes.</summary>
    public static void EnsureLocalization()
    {
        if (Objects.FindObjectOfType<Localization>() != null) return;
        var go = new GameObject("Localization");
        go.AddComponent<Localization>().dontDestroy = true;
        Objects.DontDestroyOnLoad(go);
    }

    /// <summary>The toast for the table's messages and the server's errors.</summary>
    public static void MessageBox(GameObject root) =>
        MessageBox<TavrenWeb.View.MessageBox>(root, (box, label) => box.m_MessageTextLabel = label);

    /// <summary>The toast with the message box of a stack; <paramref name="bind"/> gives the box its label.</summary>
    public static TBox MessageBox<TBox>(GameObject root, Action<TBox, Label> bind) where TBox : Tavren.Core.DialogBase, new()
    {
        var size = MessageSize;
        var box = Theme.Box("MessageBox", root, MessageAt, size, Theme.PanelRim.WithAlpha(0.9f), 20).GameObject;
        Theme.Box("Body", box, Vector2.Zero, size - new Vector2(4, 4), Theme.Toast, 18);
        var label = Theme.Text(box, "Text", "", Vector2.Zero, size - new Vector2(32, 10), Theme.FontBody - 2, Color.White, bold: true);
        label.Wrap = true;
        ToastIcon.Add(box, label, size);
        var messageBox = box.AddComponent<TBox>();
        bind(messageBox, label);
        messageBox.tweenAnim = Theme.PopTween(box, 0.18f);
        box.Scale = Vector3.Zero;
        box.SetActive(false);
        return messageBox;
    }

    /// <summary>The result panel: a medal, "YOU WON" or "YOU LOST", and the amount.</summary>
    public static GameResult Result(GameObject root) => Result(root, ResultSize, standings: false);

    /// <summary>
    /// The result panel of <paramref name="size"/>: a medal, "YOU WON" or "YOU LOST", the amount
    /// and, with <paramref name="standings"/>, the winner's name over a row per seat (name, cards
    /// left, points, money won or lost). Everything below the band is laid out from the top.
    /// </summary>
    public static GameResult Result(GameObject root, Vector2 size, bool standings)
    {
        var top = -size.Y / 2;
        var (panel, _) = ResultFrame(root, size);
        var view = panel.AddComponent<GameResult>();
        view.result = Theme.Text(panel, "Title", GameResult.WON, new Vector2(0, top + 167), new Vector2(440, 50), Theme.FontTitle, Theme.Accent, bold: true);
        view.result.Outline = true;
        Theme.Box("Rule", panel, new Vector2(0, top + 201), new Vector2(300, 2), Theme.PanelRim.WithAlpha(0.5f), 1);
        view.amount = Theme.Text(panel, "Amount", "0", new Vector2(0, top + ResultAmountBelowTop), new Vector2(400, 48), Theme.FontTitle, Color.White, bold: true);
        view.winTitle = Theme.Win;
        view.winAmount = WinAmountColor;
        view.loseTitle = LoseColor;
        view.loseAmount = LoseColor;
        if (standings) Standings(panel, view, size);
        Theme.CloseButton(panel, size, () => view.Close());
        view.tweenAnim = Theme.PopTween(panel);
        panel.Scale = Vector3.Zero;
        panel.SetActive(false);
        return view;
    }

    /// <summary>How far below the result panel's top edge the amount's centre sits.</summary>
    public const float ResultAmountBelowTop = 237f;

    /// <summary>Where the standings' columns (name, cards, points, money) start, from the panel's centre.</summary>
    public static readonly float[] StandingColumns = { -250f, 10f, 100f, 180f };
    public static readonly float[] StandingWidths = { 250f, 80f, 80f, 90f };
    /// <summary>The first standings row's centre below the panel's top, and the rows' pitch.</summary>
    public const float StandingsBelowTop = 322f;
    public const float StandingPitch = 28f;

    private static void Standings(GameObject panel, GameResult view, Vector2 size)
    {
        var top = -size.Y / 2;
        view.winner = Theme.Text(panel, "Winner", "", new Vector2(0, top + 270), new Vector2(size.X - 40, 26), Theme.FontSmall, Theme.Accent, bold: true);
        var heads = new[] { GameResult.COL_PLAYER, GameResult.COL_CARDS, GameResult.COL_POINTS, GameResult.COL_MONEY };
        var header = Theme.Node("Standings Header", panel, new Vector2(0, top + StandingsBelowTop - 26), new Vector2(size.X, 24));
        for (var c = 0; c < heads.Length; c++)
            Theme.Text(header, heads[c], heads[c], ColumnAt(c, 0), new Vector2(StandingWidths[c], 22), Theme.FontSmall - 4, Theme.TextMuted,
                c == 0 ? TextAlign.Left : TextAlign.Right, bold: true);
        view.rows = new Label[Big2Client.SEATS][];
        for (var r = 0; r < view.rows.Length; r++)
        {
            var y = top + StandingsBelowTop + r * StandingPitch;
            var row = Theme.Box("Standing" + r, panel, new Vector2(0, y), new Vector2(size.X - 40, StandingPitch - 4), r % 2 == 0 ? Theme.Row.WithAlpha(0.6f) : Theme.RowAlt.WithAlpha(0.4f), 6).GameObject;
            view.rows[r] = new Label[heads.Length];
            for (var c = 0; c < heads.Length; c++)
                view.rows[r][c] = Theme.Text(row, heads[c], "", ColumnAt(c, 0), new Vector2(StandingWidths[c], 24), Theme.FontSmall - 2, Color.White,
                    c == 0 ? TextAlign.Left : TextAlign.Right, bold: c == 0);
            row.SetActive(false);
        }
    }

    /// <summary>The centre of standings column <paramref name="c"/> at height <paramref name="y"/>.</summary>
    private static Vector2 ColumnAt(int c, float y) => new(StandingColumns[c] + StandingWidths[c] / 2, y);

    /// <summary>
    /// The result panel's frame: the framed panel with its shadow and header band, and under
    /// "Back" the two medals "img_win" and "img_lose". Returns the panel and its "Back" node.
    /// </summary>
    public static (GameObject Panel, GameObject Back) ResultFrame(GameObject root) => ResultFrame(root, ResultSize);

    private static (GameObject Panel, GameObject Back) ResultFrame(GameObject root, Vector2 size)
    {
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
        return (panel, back);
    }

    /// <summary>The cover over the table until the game server answers; fades out when played.</summary>
    public static GameObject Cover(GameObject root, string title)
    {
        var cover = Theme.Box("Cover", root, Vector2.Zero, Theme.Screen, Theme.Background, 0).GameObject;
        cover.AddComponent<CanvasGroup>();
        // a small table: gold rim, dark felt
        Theme.Box("Rim", cover, Vector2.Zero, new Vector2(640, 280), Theme.AccentDark, 140);
        Theme.Box("Felt", cover, Vector2.Zero, new Vector2(624, 264), Theme.FeltDark, 132);
        Theme.Text(cover, "Suits", "♠  ♥  ♦  ♣", new Vector2(0, -78), new Vector2(600, 40), Theme.FontHeading, Theme.TextMuted.WithAlpha(0.7f), bold: true);
        Theme.Text(cover, "Title", title, new Vector2(0, -20), new Vector2(600, 80), Theme.FontHuge, Theme.Accent, bold: true);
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

    /// <summary>A row of hidden card slots centred on <paramref name="at"/>; with
    /// <paramref name="onSelect"/> each slot is a button that reports its node.</summary>
    public static Image[] CardRow(GameObject parent, string name, Vector2 at, int slots, float step, Vector2 cardSize,
        float raise = 0f, Action<GameObject>? onSelect = null)
    {
        var row = Theme.Node(name, parent, at, new Vector2(step * (slots - 1) + cardSize.X, cardSize.Y + raise));
        var images = new Image[slots];
        for (var i = 0; i < slots; i++)
        {
            var x = (i - (slots - 1) / 2f) * step;
            var card = Theme.Node((onSelect != null ? "Slot" : "Card") + i, row, new Vector2(x, 0), cardSize);
            var img = card.AddComponent<Image>();
            img.CornerRadius = cardSize.X > 60 ? 6 : 4;
            if (onSelect != null)
            {
                var button = card.AddComponent<Button>();
                button.TargetImage = img;
                button.HoverColor = new Color(255, 250, 220);
                button.OnClick.AddListener(() => onSelect(card));
            }
            images[i] = img;
            card.SetActive(false);
        }
        return images;
    }
}
