/*
 * Counts down a turn: startTimer arms it and shows the node, update drains it, and expiry or
 * stopTimer disarms it and hides the node.
 */
using System.Numerics;
using Tavren.Engine;

namespace Tavren.View;

/// <summary>The turn timer of the table; it counts down only while something calls <see cref="update"/>.</summary>
public class Timer : Behaviour
{
    public float timeLeft;
    public float timeOut;
    public bool timerEnabled;

    protected override void Awake()
    {
        base.Awake();
        timeLeft = 0;
    }

    public void startTimer(Vector2 pos, float seconds)
    {
        GameObject.SetActive(true);
        timeOut = timeLeft = seconds;
        timerEnabled = true;
        GameObject.Position = pos;
    }

    public void update(float dt)
    {
        if (!timerEnabled) return;
        timeLeft -= dt;
        // Exactly zero still counts as running, so a 0-second start ends on the first update with
        // a positive dt.
        if (timeLeft < 0)
        {
            timeLeft = 0;
            stopTimer();
        }
    }

    public void stopTimer()
    {
        timerEnabled = false;
        GameObject.SetActive(false);
    }
}
