using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View
{
    /// <summary>
    /// The turn highlight of a seat: an image whose fill drains from 1 to 0 over
    /// <see cref="duration"/> seconds while the node is shown. Running out by itself runs the
    /// registered callbacks once; hiding the node for any other reason drops them unrun.
    /// </summary>
    public class TimerHighLight : Behaviour
    {
        public Image? highlight;
        /// <summary>Shows the whole seconds left beside the ring (scene data; optional).</summary>
        public Label? seconds;
        public float duration = 10f;
        public readonly List<Action> result_event = new();

        private Coroutine? m_routine;

        /// <summary>Shows the highlight; a hidden one starts draining from full, a running one
        /// goes on (only the divisor of the fill changes).</summary>
        public void SetTimer(float dur)
        {
            duration = dur;
            if (!GameObject.ActiveSelf) GameObject.SetActive(true);
            else if (m_routine == null && IsActiveAndEnabled) m_routine = StartCoroutine(Drain());
        }

        public void CloseTimer()
        {
            if (m_routine != null) StopCoroutine(m_routine);
            m_routine = null;
            if (result_event.Count > 0)
            {
                var callbacks = result_event.ToArray();
                result_event.Clear();
                foreach (var callback in callbacks) callback();
            }
            GameObject.SetActive(false);
        }

        /// <summary>Hides the highlight without running its callbacks.</summary>
        public void Hide()
        {
            GameObject.SetActive(false);
            result_event.Clear();
        }

        protected override void OnEnable()
        {
            m_routine = StartCoroutine(Drain());
        }

        protected override void OnDisable()
        {
            m_routine = null;
            result_event.Clear();
        }

        private System.Collections.IEnumerator Drain()
        {
            var t = duration;
            if (highlight != null) highlight.FillAmount = 1f;
            ShowSeconds(t);
            while (true)
            {
                if (t <= 0f)
                {
                    m_routine = null;
                    CloseTimer();
                    yield break;
                }
                yield return null;
                t -= Tavren.Engine.Time.DeltaTime;
                if (highlight != null) highlight.FillAmount = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 0f;
                ShowSeconds(t);
            }
        }

        private int m_shownSeconds = -1;

        private void ShowSeconds(float t)
        {
            if (seconds == null) return;
            var whole = (int)MathF.Ceiling(Math.Max(t, 0f));
            if (whole == m_shownSeconds) return;
            m_shownSeconds = whole;
            seconds.Text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
