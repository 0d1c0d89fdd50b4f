using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View
{
    /// <summary>
    /// The Muushig table countdown, between games and in the ask round. Showing it counts down
    /// from <see cref="seconds"/>; when it runs out by itself it hides and runs the registered
    /// callbacks once. Hiding it early keeps the callbacks for the next countdown that runs out.
    /// </summary>
    public class MuushigTimer : Behaviour
    {
        public int seconds;
        public Label? txt_seconds;
        public readonly List<Action> result_event = new();

        private Coroutine? m_routine;

        /// <summary>Starts the countdown from <paramref name="sec"/>; a running one starts again.</summary>
        public void ShowTimer(int sec)
        {
            seconds = sec;
            if (!GameObject.ActiveSelf)
            {
                GameObject.SetActive(true);
                return;
            }
            if (!IsActiveAndEnabled) return;
            if (m_routine != null) StopCoroutine(m_routine);
            m_routine = StartCoroutine(CountDown());
        }

        /// <summary>Stops the countdown and hides the view; the callbacks stay registered.</summary>
        public void HideTimer()
        {
            if (m_routine != null) StopCoroutine(m_routine);
            m_routine = null;
            GameObject.SetActive(false);
        }

        protected override void OnEnable()
        {
            m_routine = StartCoroutine(CountDown());
        }

        protected override void OnDisable()
        {
            m_routine = null;
        }

        /// <summary>Hides the view, then runs the callbacks once. Outside the routine: hiding
        /// ends the routine, and its locals go with it.</summary>
        private void RunOut()
        {
            m_routine = null;
            var callbacks = result_event.ToArray();
            result_event.Clear();
            GameObject.SetActive(false);
            foreach (var callback in callbacks) callback();
        }

        private System.Collections.IEnumerator CountDown()
        {
            var elapsed = 0;
            yield return null;
            while (seconds - elapsed > 0)
            {
                elapsed++;
                if (txt_seconds != null) txt_seconds.Text = (seconds - elapsed).ToString(System.Globalization.CultureInfo.InvariantCulture);
                yield return new WaitForSeconds(1f);
            }
            RunOut();
        }
    }
}
