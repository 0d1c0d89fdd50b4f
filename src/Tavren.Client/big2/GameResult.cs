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

        public bool IsWin { get; private set; }

        public void Open(bool win, int amount)
        {
            IsWin = win;
            Open();
            GameObject.Find("Back/img_win")?.SetActive(win);
            GameObject.Find("Back/img_lose")?.SetActive(!win);
            if (result != null) result.Text = Big2Core.Text(win ? WON : LOST);
            if (this.amount != null) this.amount.Text = amount.ToString();
        }
    }
}
