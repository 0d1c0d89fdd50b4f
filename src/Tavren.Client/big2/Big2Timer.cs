/*
 * Activating the node starts a coroutine that lowers and draws the shared seconds field each
 * second, closes the result panel near the end and finally hides the node.
 */
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Net;

namespace TavrenWeb.View
{
    /// <summary>The room countdown before the next game; counts down once a second while shown.</summary>
    public class Big2Timer : Behaviour
    {
        /// <summary>At this many seconds left an open result panel is closed.</summary>
        public const int CLOSE_RESULT_AT = 7;

        public int seconds;
        public Label? txt_seconds;

        public void ShowTimer(int sec)
        {
            // Set before activation because enabling starts the countdown that reads it; a running
            // countdown takes the new value at its next tick.
            seconds = sec;
            if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        }

        public void HideTimer()
        {
            GameObject.SetActive(false);
        }

        protected override void OnEnable()
        {
            StartCoroutine(CountDown());
        }

        private System.Collections.IEnumerator CountDown()
        {
            while (true)
            {
                if (seconds <= 0)
                {
                    if (seconds == 0) HideTimer();
                    yield break;
                }
                // Lowered before drawing, so ShowTimer(10) first shows 9, and 0 stays up one
                // second before hiding.
                seconds--;
                if (txt_seconds != null) txt_seconds.Text = seconds.ToString(CultureInfo.InvariantCulture);
                // Repeats on each tick from 7 down, so a panel opened late is closed too.
                if (seconds <= CLOSE_RESULT_AT) Big2Client.Instance?.result?.Close();
                yield return new WaitForSeconds(1f);
            }
        }
    }
}
