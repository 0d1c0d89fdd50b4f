using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Net;

namespace TavrenWeb.View
{
    /// <summary>The result panel shown when a game ends for the player: won or lost, and the amount.</summary>
    public class GameResult : Dialog
    {
        public const string WON = "YOU WON";
        public const string LOST = "YOU LOST";
        public const string WINNER = "WINNER: {0}";
        public const string COL_PLAYER = "Player";
        public const string COL_CARDS = "Cards";
        public const string COL_POINTS = "Points";
        public const string COL_MONEY = "Money";

        public Label? result;
        public Label? amount;
        /// <summary>The winner's name line and the standings rows, one per seat, each with its
        /// name, cards, points and money labels (scene data; optional).</summary>
        public Label? winner;
        public Label[][] rows = [];

        /// <summary>One seat's line in the standings: money is null until the table reports it.</summary>
        public sealed record Standing(string Name, int CardsLeft, string Points, int? Money, bool Winner);

        /// <summary>Ink of the title and the amount for a win and for a loss (scene data).</summary>
        public Color winTitle = Color.FromHex("#F6D247");
        public Color winAmount = Color.FromHex("#6EE7A0");
        public Color loseTitle = Color.FromHex("#F2978C");
        public Color loseAmount = Color.FromHex("#F2978C");

        public bool IsWin { get; private set; }

        public void Open(bool win, int amount)
        {
            IsWin = win;
            Open();
            GameObject.Find("Back/img_win")?.SetActive(win);
            GameObject.Find("Back/img_lose")?.SetActive(!win);
            if (result != null)
            {
                result.Text = TableCore.Text(win ? WON : LOST);
                result.Color = win ? winTitle : loseTitle;
            }
            if (this.amount != null)
            {
                this.amount.Text = amount.ToString(CultureInfo.InvariantCulture);
                this.amount.Color = win ? winAmount : loseAmount;
            }
        }

        /// <summary>Fills the standings rows, the winner first; rows without a seat are hidden.</summary>
        public void ShowStandings(IReadOnlyList<Standing> standings)
        {
            var ordered = standings.OrderByDescending(s => s.Winner).ThenBy(s => s.CardsLeft).ToArray();
            var won = ordered.FirstOrDefault(s => s.Winner);
            if (winner != null) winner.Text = won == null ? "" : string.Format(CultureInfo.InvariantCulture, TableCore.Text(WINNER), won.Name);
            for (var r = 0; r < rows.Length; r++)
            {
                var labels = rows[r];
                var row = labels.Length > 0 ? labels[0].GameObject.Parent : null;
                if (row == null) continue;
                if (r >= ordered.Length)
                {
                    row.SetActive(false);
                    continue;
                }
                var s = ordered[r];
                row.SetActive(true);
                labels[0].Text = s.Winner ? "★ " + s.Name : s.Name;
                labels[0].Color = s.Winner ? winTitle : Color.White;
                labels[1].Text = s.CardsLeft.ToString(CultureInfo.InvariantCulture);
                labels[2].Text = s.Points;
                labels[3].Text = s.Money is { } m ? (m > 0 ? "+" : "") + m.ToString(CultureInfo.InvariantCulture) : "";
                labels[3].Color = s.Money is > 0 ? winAmount : s.Money is < 0 ? loseAmount : Color.White;
            }
        }
    }
}
