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

        public Label? result;
        public Label? amount;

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
                result.Text = Big2Core.Text(win ? WON : LOST);
                result.Color = win ? winTitle : loseTitle;
            }
            if (this.amount != null)
            {
                this.amount.Text = amount.ToString(CultureInfo.InvariantCulture);
                this.amount.Color = win ? winAmount : loseAmount;
            }
        }
    }
}
