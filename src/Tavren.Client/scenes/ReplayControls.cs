using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Replay;
using TavrenWeb.Net;

namespace Tavren.Scenes;

/// <summary>
/// The replay's controls over a table scene: a panel with the step, the buttons (start, back,
/// play or pause, on, end), the speed and Leave; a banner for a record that does not add up; and
/// the rows of face-up cards beside the other seats. Set up once per stack (<see cref="Register"/>).
/// </summary>
public static class ReplayControls
{
    public static readonly Vector2 PanelAt = new(452, 246);
    public static readonly Vector2 PanelSize = new(272, 172);
    public static readonly Vector2 MiniCard = new(44, 62);
    public const float MiniStep = 22f;

    /// <summary>Where each seat view's face-up row lies on the Big2 table (view 0, the own seat, has none).</summary>
    private static readonly Vector2[] s_big2Rows = [Vector2.Zero, new(462, 112), new(256, -220), new(-462, 112)];

    /// <summary>The same on the Muushig table.</summary>
    private static readonly Vector2[] s_musRows = [Vector2.Zero, new(540, 118), new(250, -150), new(-250, -150), new(-540, 118)];

    /// <summary>Points the replay at the web stack's tables.</summary>
    public static void Register()
    {
        ReplayLaunch.SceneOf = replay => replay switch
        {
            MusReplay when ClientScenes.Current == ClientStack.Web => MuushigTableScene.NAME,
            ClimbingReplay { Mode: ClimbingReplay.Big2 } when ClientScenes.Current == ClientStack.Web => Big2TableScene.NAME,
            ClimbingReplay { Mode: ClimbingReplay.Poker13 } when ClientScenes.Current == ClientStack.Tcp => Poker13TableScene.NAME,
            _ => null,
        };
        ReplayLaunch.BuildControls = (replay, _) => Build(replay);
        ReplayLaunch.Left = () =>
        {
            // back to the history the game was watched from
            if (ClientScenes.Current == ClientStack.Web) WebLobbyScene.OpenOnStart = "history";
            else TcpLobbyScene.OpenOnStart = "history";
            SceneManager.LoadScene(ClientScenes.LOGIN);
        };
    }

    private static ReplayDriver? Build(GameReplay replay)
    {
        var root = Theme.Node("Replay", null, Vector2.Zero, Theme.Screen);
        var driver = root.AddComponent<ReplayDriver>();
        driver.Replay = replay;
        var hands = root.AddComponent<ReplayHands>();
        hands.rows = [.. (replay is MusReplay ? s_musRows : s_big2Rows).Select((at, v) => v == 0 ? null : Row(root, "Hand" + v, at, replay is MusReplay ? MusReplay.HandSize : 13))];

        var panel = Theme.Panel("Controls", root, PanelAt, PanelSize);
        var band = Theme.Box("Header", panel, new Vector2(0, -PanelSize.Y / 2 + 16), new Vector2(PanelSize.X, 32), Theme.PanelHeader, Theme.Corner);
        Theme.Text(band.GameObject, "Title", "REPLAY", Vector2.Zero, new Vector2(PanelSize.X - 20, 32), Theme.FontSmall, Theme.Accent, bold: true);
        driver.stepLabel = Theme.Text(panel, "Step", "", new Vector2(0, -34), new Vector2(PanelSize.X - 16, 26), Theme.FontSmall, Theme.TextMuted);

        float y = 8;
        Theme.Button(panel, "Start", "|<", new Vector2(-112, y), new Vector2(42, 42), Theme.Secondary, Theme.FontSmall, driver.JumpToStart);
        Theme.Button(panel, "Back", "<", new Vector2(-62, y), new Vector2(42, 42), Theme.Secondary, Theme.FontSmall, driver.StepBack);
        var play = Theme.Button(panel, "Play", ReplayDriver.PAUSE, new Vector2(0, y), new Vector2(76, 42), Theme.Primary, Theme.FontSmall, driver.TogglePlay);
        driver.playLabel = play.GameObject.Find("Text")?.GetComponent<Label>();
        Theme.Button(panel, "Forward", ">", new Vector2(62, y), new Vector2(42, 42), Theme.Secondary, Theme.FontSmall, driver.StepForward);
        Theme.Button(panel, "End", ">|", new Vector2(112, y), new Vector2(42, 42), Theme.Secondary, Theme.FontSmall, driver.JumpToEnd);

        var speed = Theme.Button(panel, "Speed", "1×", new Vector2(-70, 58), new Vector2(96, 36), Theme.Secondary, Theme.FontSmall, driver.NextSpeed);
        driver.speedLabel = speed.GameObject.Find("Text")?.GetComponent<Label>();
        Theme.Button(panel, "Leave", "LEAVE", new Vector2(62, 58), new Vector2(112, 36), Theme.Danger, Theme.FontSmall, driver.Leave);

        var banner = Theme.Panel("Fault", root, new Vector2(0, -150), new Vector2(760, 84), Theme.Toast);
        driver.faultLabel = Theme.Text(banner, "Text", "", Vector2.Zero, new Vector2(730, 76), Theme.FontSmall, Theme.Accent);
        banner.SetActive(false);

        if (replay is ClimbingReplay { Mode: ClimbingReplay.Poker13 })
        {
            // Poker13 card values, in the table's own order of play
            hands.spritePath = value => Tavren.View.CardPrefab.FACE_ROOT + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            hands.order = cards => cards.OrderBy(c => Tavren.Rules.Poker13.Poker13CardOrder.Instance.Place(c));
        }
        driver.StartCoroutine(Attach(driver, hands, replay));
        TablePieces.EnsureLocalization();
        return driver;
    }

    /// <summary>Once the table has connected to its replay socket, the view of its game starts the replay.</summary>
    private static System.Collections.IEnumerator Attach(ReplayDriver driver, ReplayHands hands, GameReplay replay)
    {
        if (replay is ClimbingReplay { Mode: ClimbingReplay.Poker13 })
        {
            // the table reads its room from the client's messages, as it would from the server's
            yield return new WaitUntil(() => Tavren.View.PokerController.Instance is { } table && table.IsOpened());
            // the table takes its seat first (its ready state re-seats the room): then the game's messages
            // (its ready state is handled a delivery pass or two after the table opens, and publishes the seat state)
            for (int pass = 0; pass < 2; pass++)
            {
                yield return new WaitForSeconds(0.5f);
                yield return new WaitUntil(() => Tavren.Event.PokerEventManager.QueuedGameEvents == 0);
            }
            var room = global::GlobalPK.Instance.gameRoom;
            var pk = Tavren.View.PokerController.Instance!;
            hands.covered = () => pk.pnlResult is { } panel && panel.GameObject.ActiveSelf;
            var view = new Poker13ReplayView(Tavren.Net.PokerClient.Instance, hands, seat => room?.getViewSeatNo(seat) ?? seat);
            view.Seat(replay);
            yield return null;
            driver.View = view;
            driver.Begin();
            yield break;
        }
        yield return new WaitUntil(() => ReplayLaunch.Socket is { IsConnected: true });
        var socket = ReplayLaunch.Socket!;
        if (replay is MusReplay)
        {
            yield return new WaitUntil(() => MusClient.Instance != null);
            var mus = MusClient.Instance!;
            hands.covered = () => mus.result is { } panel && panel.GameObject.ActiveSelf;
            driver.View = new MusReplayView(socket, mus, hands);
        }
        else
        {
            yield return new WaitUntil(() => Big2Client.Instance != null);
            var big2 = Big2Client.Instance!;
            hands.covered = () => big2.result is { } panel && panel.GameObject.ActiveSelf;
            driver.View = new Big2ReplayView(socket, big2, hands);
        }
        driver.Begin();
    }

    private static Image[] Row(GameObject root, string name, Vector2 at, int slots)
    {
        var row = Theme.Node(name, root, at, new Vector2(MiniCard.X + MiniStep * (slots - 1), MiniCard.Y));
        var images = new Image[slots];
        for (int i = 0; i < slots; i++)
        {
            var card = Theme.Node("Card" + i, row, new Vector2((i - (slots - 1) / 2f) * MiniStep, 0), MiniCard);
            var img = card.AddComponent<Image>();
            img.CornerRadius = 3;
            images[i] = img;
        }
        row.SetActive(false);
        return images;
    }
}
