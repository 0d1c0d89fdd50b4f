using System.Collections;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>
/// A seat's turn highlight: each time it is shown (or <see cref="SetTimer"/> is called) its fill
/// starts full and drains to empty over <see cref="duration"/> seconds.
/// </summary>
public class TimerHighLight : Behaviour
{
    public Image? highlight;
    public float duration = 20f;

    private Coroutine? m_countdown;

    protected override void OnEnable()
    {
        base.OnEnable();
        Restart();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_countdown = null; // a routine stops with its node
    }

    public void SetTimer(float dur)
    {
        duration = dur;
        Restart();
    }

    private void Restart()
    {
        if (m_countdown != null) StopCoroutine(m_countdown);
        m_countdown = IsActiveAndEnabled ? StartCoroutine(Countdown()) : null;
    }

    private IEnumerator Countdown()
    {
        if (highlight != null) highlight.FillAmount = 1f;
        var remaining = duration;
        yield return null;
        while (remaining > 0)
        {
            remaining -= Tavren.Engine.Time.DeltaTime;
            if (highlight != null) highlight.FillAmount = duration > 0 ? remaining / duration : 0f;
            yield return null;
        }
        m_countdown = null;
    }
}
