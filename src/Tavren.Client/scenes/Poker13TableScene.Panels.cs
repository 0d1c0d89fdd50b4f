/*
 * Builds the panels laid over the poker table, as nodes under the root that the caller passes in.
 * Offsets are measured from the parent's centre with y growing downward, so a negative half-height
 * is a panel's top edge. The builders create the nodes first, then hand them to the view
 * component, and only then call its reset or init method, so keep that order when adding fields.
 * The tracker and waiting room are left active, while the history, timer and result panels are
 * switched off before they are returned.
 */
using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.View;

namespace Tavren.Scenes;

/// <summary>The table's panels: tracker, history, timer, result, waiting room and message box.</summary>
public static partial class Poker13TableScene
{
    public static readonly Vector2 TrackerCard = new(24, 34);
    public static readonly Vector2 HistoryCard = new(40, 56);
    public static readonly Vector2 WaitSize = new(560, 400);

    /// <summary>The K/A/2 tracker under the top bar, on the left: kings, aces, twos by suit.</summary>
    private static KA2View BuildTracker(GameObject root)
    {
        // Four columns of 28 and three rows of 38, plus room for the row letters and edges, give
        // 166 by 126.
        var size = new Vector2(4 * (TrackerCard.X + 4) + 54, 3 * (TrackerCard.Y + 4) + 12);
        // Adding half the size turns a corner into a centre: the left edge lands 10 inside a
        // 1280-wide canvas and the top edge stays at -300 however large the cards are.
        var panel = Theme.Box("KA2", root, new Vector2(-640 + size.X / 2 + 10, -300 + size.Y / 2), size, new Color(0, 0, 0, 80), 10).GameObject;
        var view = panel.AddComponent<KA2View>();
        string[] rows = ["K", "A", "2"];
        int[] faces = [13, 1, 2];
        var slots = new List<Image>();
        for (var r = 0; r < 3; r++)
        {
            var y = (r - 1) * (TrackerCard.Y + 4);
            Theme.Text(panel, "Row" + rows[r], rows[r], new Vector2(-size.X / 2 + 18, y), new Vector2(24, TrackerCard.Y), Theme.FontSmall, Theme.Accent, bold: true);
            for (var s = 0; s < 4; s++)
            {
                var slot = Theme.Node($"Slot{r * 4 + s}", panel, new Vector2(-size.X / 2 + 50 + TrackerCard.X / 2 + s * (TrackerCard.X + 4), y), TrackerCard);
                var image = slot.AddComponent<Image>();
                // Faces are numbered in runs of 13 per suit, so the kings are 13, 26, 39 and 52,
                // the aces 1, 14, 27 and 40.
                image.Sprite = Resources.LoadSprite(CardPrefab.FACE_ROOT + (s * 13 + faces[r]));
                image.CornerRadius = 3;
                slots.Add(image);
            }
        }
        // The array runs row by row, so index r * 4 + s holds rank row r in suit s; reordering the
        // loops would change which card an index means.
        view.cards = slots.ToArray();
        view.clearData();
        return view;
    }

    /// <summary>The history panel: the newest eight plays, one row each; opened from the top bar.</summary>
    private static OldCardView BuildHistory(GameObject root, CardPrefab prefab)
    {
        var rowStep = HistoryCard.Y + 6;
        var size = new Vector2(OldCardView.PER_ROW * (HistoryCard.X + 4) + 40, OldCardView.ROWS * rowStep + 70);
        var panel = Theme.Panel("History", root, new Vector2(380, 10), size);
        Theme.Text(panel, "Title", "LAST PLAYS", new Vector2(0, -size.Y / 2 + 24), new Vector2(size.X - 60, 30), Theme.FontBody, Theme.Accent, bold: true);
        var view = panel.AddComponent<OldCardView>();
        view.cardPrefab = prefab;
        var slots = new GameObject[OldCardView.ROWS * OldCardView.PER_ROW];
        for (var r = 0; r < OldCardView.ROWS; r++)
            for (var j = 0; j < OldCardView.PER_ROW; j++)
            {
                // Columns are centred on the panel; the first row's top edge sits 52 below the
                // panel's top, clear of the title, which ends at 39.
                var at = new Vector2((j - (OldCardView.PER_ROW - 1) / 2f) * (HistoryCard.X + 4), -size.Y / 2 + 52 + HistoryCard.Y / 2 + r * rowStep);
                slots[r * OldCardView.PER_ROW + j] = Theme.Node($"Slot{r * OldCardView.PER_ROW + j}", panel, at, HistoryCard);
            }
        view.cardAnchors = slots;
        Theme.CloseButton(panel, size, () => panel.SetActive(false));
        // Runs after the prefab and the anchors are assigned, and while the panel is still active.
        view.init();
        panel.SetActive(false);
        return view;
    }

    /// <summary>
    /// The corner radius is half the height, which makes the box a pill; it starts hidden at the
    /// root's centre.
    /// </summary>
    private static GameObject BuildTimer(GameObject root)
    {
        var node = Theme.Box("Timer", root, Vector2.Zero, new Vector2(80, 40), Theme.AccentDark, 20).GameObject;
        node.AddComponent<Tavren.View.Timer>();
        node.SetActive(false);
        return node;
    }

    /// <summary>The result panel: the medals of the other tables, the title and the amount won or lost.</summary>
    private static Dialog BuildResult(GameObject root)
    {
        var size = TablePieces.ResultSize;
        var (panel, back) = TablePieces.ResultFrame(root);
        // The frame must contain children with these exact names, since a failed lookup would
        // throw here.
        back.Find("img_win")!.SetActive(false);
        back.Find("img_lose")!.SetActive(false);
        var title = Theme.Text(back, "Result", "", new Vector2(0, 22), new Vector2(440, 50), Theme.FontTitle, Theme.Accent, bold: true);
        title.Outline = true;
        Theme.Box("Rule", back, new Vector2(0, 56), new Vector2(300, 2), Theme.PanelRim.WithAlpha(0.5f), 1);
        Theme.Text(back, "result_win", "", new Vector2(0, 92), new Vector2(440, 48), Theme.FontHeading, TablePieces.WinAmountColor, bold: true);
        // Shares its position with the win amount, so filling both at once would overprint them.
        Theme.Text(back, "result_lost", "", new Vector2(0, 92), new Vector2(440, 48), Theme.FontHeading, TablePieces.LoseColor, bold: true);
        var dialog = panel.AddComponent<Dialog>();
        Theme.CloseButton(panel, size, dialog.Close);
        dialog.tweenAnim = Theme.PopTween(panel);
        panel.Scale = Vector3.Zero;
        panel.SetActive(false);
        return dialog;
    }

    /// <summary>The waiting room: the four seats by seat number with their ready state, and a ready button; open from the start.</summary>
    private static void BuildWaitRoom(GameObject root)
    {
        var size = WaitSize;
        var panel = Theme.Panel("WaitRoom", root, new Vector2(0, -40), size);
        var dialog = panel.AddComponent<WaitRoomDialog>();
        dialog.roomInfo = Theme.Header(panel, "", size.X, size.Y);
        var empty = Resources.LoadSprite(CardPrefab.BACK);
        var seats = new WaitSeat[4];
        for (var s = 0; s < seats.Length; s++)
        {
            // Rows are 56 high at a step of 64. The fourth ends at 64 plus the header height below
            // centre and the button starts at 128, so a header taller than 64 would make them
            // overlap.
            var row = Theme.Box("Seat" + s, panel, new Vector2(0, -size.Y / 2 + Theme.HeaderHeight + 44 + s * 64), new Vector2(size.X - 2 * Theme.Pad, 56), s % 2 == 0 ? Theme.Row : Theme.RowAlt, 10).GameObject;
            Theme.Text(row, "Number", (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-size.X / 2 + 60, 0), new Vector2(30, 40), Theme.FontBody, Theme.TextMuted, bold: true);
            var avatar = Theme.Box("Avatar", row, new Vector2(-size.X / 2 + 110, 0), new Vector2(34, 46), Color.White, 4);
            var seat = row.AddComponent<WaitSeat>();
            seat.imgAvatar = avatar;
            seat.av_empty = empty;
            seat.av_fill = Resources.LoadSprite("/Avatar/av_" + (s + 1));
            seat.txtName = Theme.Text(row, "Name", "", new Vector2(40, 0), new Vector2(320, 40), Theme.FontBody, Color.White, TextAlign.Left, bold: true);
            // Puts the row in its empty state, once the sprites and the name label are assigned.
            seat.SetSeat(null);
            seats[s] = seat;
        }
        dialog.waitSeats = seats;
        Theme.Button(panel, "Btn Ready", "READY", new Vector2(0, size.Y / 2 - 46), new Vector2(180, 52), Theme.Primary, Theme.FontButton, dialog.OnClickReady);
        dialog.tweenAnim = Theme.PopTween(panel);
    }

    /// <summary>
    /// The callback stores the created label in the box's own field.
    /// </summary>
    private static void BuildMessageBox(GameObject root) =>
        TablePieces.MessageBox<MessageBox>(root, (box, label) => box.m_MessageTextLabel = label);
}
