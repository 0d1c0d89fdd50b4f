/*
 * Builds a fixed 1280x720 table scene out of GameObject nodes. Register hands Build to
 * SceneManager; Build makes the root panel first and hangs the rest below it through the helpers
 * Panel, Text, Card, ButtonNode and Seat. Two coordinate systems meet here: the public centres and
 * Card use canvas pixels from the top left, while Panel and Text take an offset from the parent's
 * centre, so canvas points lose (640, 360) before they go to a child of the table. The class holds
 * only constant layout data; the one behaviour added is the Send listener, which captures the chat
 * list and field.
 */
using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop;

/// <summary>
/// A table that shows off what the window draws: felt, a fanned hand of thirteen face-up cards,
/// the deck's back, the last played hand, seats with avatars (one faded: it sat the round out),
/// English and Mongolian labels, buttons, a chat field and a short chat log. Its layout numbers
/// are public so picture tests know where to look.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static readonly Vector2 HandCardSize = new(92, 129);
    /// <summary>
    /// Smaller than the card width of 92, so neighbouring cards overlap by 40 pixels.
    /// </summary>
    public const float HandStep = 52f;
    /// <summary>
    /// Centre height of the middle card. The end cards sit 32.4 lower and reach down to 706.9, so a
    /// value above about 623 pushes them past the canvas bottom at 720.
    /// </summary>
    public const float HandY = 610f;
    /// <summary>
    /// An index into Hand, not a card code: 5 is the card with code 27, the 9S.
    /// </summary>
    public const int RaisedCard = 5;

    /// <summary>
    /// Also the size of the deck's backs.
    /// </summary>
    public static readonly Vector2 PlayedCardSize = new(80, 112);
    public const float PlayedStep = 62f;
    public static readonly Vector2 PlayedCenter = new(640, 350);

    public static readonly Vector2 DeckCenter = new(250, 350);

    public static readonly Vector2 EnglishLabelCenter = new(640, 74);
    public static readonly Vector2 MongolianLabelCenter = new(640, 112);
    public static readonly Vector2 TitleLabelSize = new(900, 40);

    /// <summary>Web card codes of the hand, lowest first: 3D 4S 6H 7C 8H 9S 10D JC QH KS AD AH 2S.</summary>
    public static readonly int[] Hand = [0, 7, 14, 17, 22, 27, 28, 33, 38, 43, 44, 46, 51];

    /// <summary>The played hand: 9C 10D JH QS KC.</summary>
    public static readonly int[] Played = [25, 28, 34, 39, 41];

    public const string EnglishText = "Welcome to the table!";
    /// <summary>
    /// Ө, ө and Ү lie outside the А..я code range, so this label needs glyphs that plain Russian
    /// text does not.
    /// </summary>
    public const string MongolianText = "Ширээнд тавтай морил! Өнөөдөр азтай өдөр Үү?";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Where the i-th card of the hand is drawn (the raised card included).</summary>
    public static (float X, float Y, float W, float H) HandCardRect(int i)
    {
        // Turns the centre into a top-left corner. For the raised card, centre (588, 586.9) gives
        // the corner (542, 522.4).
        Vector2 c = HandCardCenter(i);
        return (c.X - HandCardSize.X / 2, c.Y - HandCardSize.Y / 2, HandCardSize.X, HandCardSize.Y);
    }

    /// <summary>
    /// Spreads the cards evenly around x 640 and lowers them with the square of their distance from
    /// the middle, which makes the fan's arc. With 13 cards the middle index is 6: card 0 lands at
    /// (328, 642.4), card 6 at (640, 610). The raised card 5 gets 610 + 0.9 - 24 = 586.9.
    /// </summary>
    public static Vector2 HandCardCenter(int i)
    {
        float x = 640f + (i - (Hand.Length - 1) / 2f) * HandStep;
        float d = i - (Hand.Length - 1) / 2f;
        float y = HandY + d * d * 0.9f - (i == RaisedCard ? 24f : 0f);
        return new Vector2(x, y);
    }

    /// <summary>
    /// Centres the row on PlayedCenter whatever the length of Played: with five cards the x centres
    /// run from 516 to 764, all at y 350.
    /// </summary>
    public static Vector2 PlayedCardCenter(int i) =>
        PlayedCenter + new Vector2((i - (Played.Length - 1) / 2f) * PlayedStep, 0f);

    public static void Build()
    {
        // Without a parent, Panel takes a canvas point, so the canvas centre becomes position
        // zero. Every later offset from the table relies on this.
        var table = Panel("Table", null, new Vector2(640, 360), new Vector2(1280, 720), new Color(58, 36, 22));
        var felt = Panel("Felt", table, Vector2.Zero, new Vector2(1220, 660), new Color(28, 112, 64), radius: 150f);
        Panel("FeltInner", felt, Vector2.Zero, new Vector2(1180, 620), new Color(33, 124, 71), radius: 130f);

        var top = Panel("TopBar", table, new Vector2(0, -330), new Vector2(1280, 60), new Color(0, 0, 0, 110));
        Text("Room", top, new Vector2(-420, 0), new Vector2(400, 40), "13 poker · Room 7", 24, Color.White, TextAlign.Left, bold: true);
        var badge = new GameObject("Badge", top);
        badge.Position = new Vector2(560, 0);
        badge.Size = new Vector2(52, 52);
        badge.AddComponent<Image>().Sprite = Resources.LoadSprite("Sprites/bid_1000");
        // The right-aligned text ends at offset 520, 14 pixels short of the badge's left edge at
        // 534.
        Text("Pot", top, new Vector2(420, 0), new Vector2(200, 40), "₮ 12,500", 24, Color.Gold, TextAlign.Right, bold: true);

        Text("English", table, EnglishLabelCenter - new Vector2(640, 360), TitleLabelSize, EnglishText, 30, Color.White, bold: true, outline: true);
        Text("Mongolian", table, MongolianLabelCenter - new Vector2(640, 360), TitleLabelSize, MongolianText, 26, new Color(255, 236, 170));

        // Deck: three backs, a little offset.
        for (int i = 0; i < 3; i++)
        {
            // Card takes canvas coordinates, so DeckCenter goes in unchanged, unlike in the label
            // below.
            Card("Deck" + i, table, DeckCenter + new Vector2(i * 3f, -i * 3f), PlayedCardSize, CardNames.BackPath);
        }

        Text("DeckCount", table, DeckCenter - new Vector2(640, 360) + new Vector2(0, 80), new Vector2(160, 30), "Deck · 13", 20, new Color(230, 230, 230));

        var played = new GameObject("PlayedHand", table);
        played.Position = PlayedCenter - new Vector2(640, 360);
        // From the first card's left edge to the last one's right edge: 62 * 4 + 80 = 328, or x
        // 476 to 804. The 4 is the number of gaps between five cards and must follow the length of
        // Played.
        played.Size = new Vector2(PlayedStep * 4 + PlayedCardSize.X, PlayedCardSize.Y);
        for (int i = 0; i < Played.Length; i++)
        {
            Card("Played" + i, table, PlayedCardCenter(i), PlayedCardSize, CardNames.WebPath(Played[i]));
        }

        var hand = new GameObject("Hand", table);
        for (int i = 0; i < Hand.Length; i++)
        {
            // The card is placed by its canvas centre while under the table, and only then moved
            // under the hand node.
            var card = Card("Card" + i, table, HandCardCenter(i), HandCardSize, CardNames.WebPath(Hand[i]));
            card.SetParent(hand);
            card.AddComponent<Button>();
        }

        Seat(table, "SeatLeft", new Vector2(-520, -40), "Батаа", 2, 13, passed: false, timer: 0f);
        Seat(table, "SeatTop", new Vector2(-40, -150), "Sarnai", 5, 9, passed: true, timer: 0f);
        Seat(table, "SeatRight", new Vector2(520, -40), "Тэмүүжин", 7, 11, passed: false, timer: 0.65f);

        var play = ButtonNode("Play", table, new Vector2(470, 175), new Vector2(150, 54), "Play", new Color(236, 140, 40));
        var pass = ButtonNode("Pass", table, new Vector2(470, 240), new Vector2(150, 54), "Pass", new Color(90, 90, 96));
        // ButtonNode adds a Button to each node it returns, so the lookup cannot give null.
        pass.GetComponent<Button>()!.Interactable = false;

        // Chat: a log that scrolls and a field whose Enter presses "Send".
        var chat = Panel("Chat", table, new Vector2(-500, 160), new Vector2(260, 150), new Color(0, 0, 0, 120), radius: 12f);
        chat.AddComponent<Form>();
        var log = new GameObject("Log", chat);
        log.Position = new Vector2(0, -22);
        log.Size = new Vector2(240, 96);
        var list = log.AddComponent<ScrollList>();
        list.Spacing = 2;
        string[] lines = ["Sarnai: Сайн уу!", "Батаа: gl hf", "Тэмүүжин: Өө, сайн тоглолт", "Sarnai: pass", "Батаа: ♠♥♦♣", "You: Үгүй ээ"];
        for (int i = 0; i < lines.Length; i++)
        {
            var row = new GameObject("Row" + i, list.Content);
            row.Size = new Vector2(240, 22);
            var l = row.AddComponent<Label>();
            l.Text = lines[i];
            l.FontSize = 17;
            l.Alignment = TextAlign.Left;
            l.Color = new Color(235, 235, 235);
        }

        // Comes after the rows are added: six rows of 22 with gaps of 2 take 142 pixels, more than
        // the log's 96, so the last lines start out of view.
        list.ScrollToEnd();
        var field = Panel("Message", chat, new Vector2(-40, 50), new Vector2(160, 38), new Color(250, 250, 250), radius: 8f);
        var input = field.AddComponent<InputField>();
        input.Placeholder = "Message…";
        input.FontSize = 18;
        var send = ButtonNode("Send", chat, new Vector2(80, 50), new Vector2(76, 38), "Send", new Color(60, 150, 230), fontSize: 18);
        // Set only now because the Send button has to exist first.
        chat.GetComponent<Form>()!.DefaultButton = send.GetComponent<Button>();
        send.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            // An empty field adds no row.
            if (input.Text.Length == 0)
            {
                return;
            }

            // The count is read before the new node joins the list, so the first sent line is
            // Row6, after Row0 to Row5.
            var row = new GameObject("Row" + list.Content.Children.Count, list.Content);
            row.Size = new Vector2(240, 22);
            var l = row.AddComponent<Label>();
            l.Text = "You: " + input.Text;
            l.FontSize = 17;
            l.Alignment = TextAlign.Left;
            l.Color = new Color(235, 235, 235);
            input.Text = "";
            list.ScrollToEnd();
        });

        var password = Panel("Password", table, new Vector2(470, 120), new Vector2(150, 36), new Color(250, 250, 250), radius: 8f);
        var pw = password.AddComponent<InputField>();
        pw.IsPassword = true;
        pw.Text = "secret";
        pw.FontSize = 18;
        _ = play;
    }

    /// <summary>
    /// Position is the offset from the table's centre. The card count shows only for a seat still
    /// in play; a passed seat reads PASS instead. A timer of 0 leaves the frame whole, and a value
    /// above 0 is the fraction of the frame that is filled.
    /// </summary>
    private static void Seat(GameObject table, string name, Vector2 position, string player, int avatar, int cards, bool passed, float timer)
    {
        var seat = Panel(name, table, position, new Vector2(170, 150), new Color(0, 0, 0, 100), radius: 16f);
        if (passed)
        {
            // A seat that sat the round out is drawn at half strength.
            seat.AddComponent<CanvasGroup>().Alpha = 0.5f;
        }

        var frame = Panel("AvatarFrame", seat, new Vector2(0, -22), new Vector2(84, 84), new Color(255, 215, 90), radius: 18f);
        if (timer > 0f)
        {
            // Panel gives each node an Image, so this is never null.
            var ring = frame.GetComponent<Image>()!;
            ring.FillMethod = FillMethod.Radial360;
            ring.FillAmount = timer;
        }

        var av = new GameObject("Avatar", frame);
        // Eight pixels less than the frame, which leaves a 4-pixel border on each side where the
        // timer's fill shows.
        av.Size = new Vector2(76, 76);
        var picture = av.AddComponent<Image>();
        picture.Sprite = Resources.LoadSprite("/Avatar/av_" + avatar);
        picture.CornerRadius = 20f;
        Text("Name", seat, new Vector2(0, 36), new Vector2(160, 24), player, 19, Color.White, bold: true);
        Text("Count", seat, new Vector2(0, 60), new Vector2(160, 22), passed ? "PASS" : cards + " cards", 16, passed ? new Color(255, 120, 100) : new Color(210, 210, 210));
    }

    /// <summary>
    /// Center is in canvas pixels whatever the parent is, because it is set through WorldCenter;
    /// the other helpers set Position.
    /// </summary>
    private static GameObject Card(string name, GameObject parent, Vector2 center, Vector2 size, string path)
    {
        var card = new GameObject(name, parent);
        card.WorldCenter = center;
        card.Size = size;
        card.AddComponent<Image>().Sprite = Resources.LoadSprite(path);
        return card;
    }

    /// <summary>
    /// Position means a canvas point when parent is null and an offset from the parent's centre
    /// otherwise.
    /// </summary>
    private static GameObject Panel(string name, GameObject? parent, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var node = new GameObject(name, parent);
        node.Position = parent is null ? position - new Vector2(640, 360) : position;
        node.Size = size;
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return node;
    }

    /// <summary>
    /// The label is as large as the button and sits at its centre, so its text is centred on it.
    /// </summary>
    private static GameObject ButtonNode(string name, GameObject parent, Vector2 position, Vector2 size, string text, Color color, float fontSize = 24f)
    {
        var node = Panel(name, parent, position, size, color, radius: 12f);
        node.AddComponent<Button>();
        Text("Label", node, Vector2.Zero, size, text, fontSize, Color.White, bold: true);
        return node;
    }

    private static GameObject Text(string name, GameObject parent, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false, bool outline = false)
    {
        var node = new GameObject(name, parent);
        node.Position = position;
        node.Size = size;
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.Outline = outline;
        return node;
    }
}
