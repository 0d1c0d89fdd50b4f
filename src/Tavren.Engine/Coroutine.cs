using System.Collections;

namespace Tavren.Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    private enum WaitKind : byte { NextFrame, EngineTime, RealTime, Until, While, Task, Routine }

    private readonly List<IEnumerator> m_stack = new(2);
    private WaitKind m_wait;
    private double m_until;
    private object? m_waitOn;
    private int m_steppedFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        m_stack.Add(root);
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Root { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        for (int i = m_stack.Count - 1; i >= 0; i--)
        {
            if (m_stack[i] is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception ex) { EngineLog.Error(ex, "Routine cleanup failed"); }
            }
        }
        m_stack.Clear();
        m_waitOn = null;
    }

    internal void Stop()
    {
        if (IsDone) return;
        Finish();
        Owner.ForgetRoutine(this);
    }

    /// <summary>Called in the routine phase of every frame.</summary>
    internal void Tick()
    {
        if (IsDone || m_steppedFrame == Time.FrameCount) return;
        if (!Ready()) return;
        Step();
    }

    private bool Ready()
    {
        const double eps = 1e-6;
        switch (m_wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.EngineTime: return Time.NowD + eps >= m_until;
            case WaitKind.RealTime: return Time.RealD + eps >= m_until;
            case WaitKind.Until: return Check((Func<bool>)m_waitOn!, true);
            case WaitKind.While: return Check((Func<bool>)m_waitOn!, false);
            case WaitKind.Task: return ((Task)m_waitOn!).IsCompleted;
            case WaitKind.Routine: return ((Coroutine)m_waitOn!).IsDone;
            default: return true;
        }
    }

    private bool Check(Func<bool> predicate, bool resumeWhen)
    {
        try { return predicate() == resumeWhen; }
        catch (Exception ex)
        {
            EngineLog.Error(ex, "Routine wait condition of {Behaviour} failed", Owner.ToString());
            Stop();
            return false;
        }
    }

    /// <summary>Runs the routine to its next yield.</summary>
    internal void Step()
    {
        m_steppedFrame = Time.FrameCount;
        while (!IsDone)
        {
            var top = m_stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Error(ex, "Routine of {Behaviour} failed", Owner.ToString());
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!moved)
            {
                m_stack.RemoveAt(m_stack.Count - 1);
                if (top is IDisposable d && top != Root) d.Dispose();
                if (m_stack.Count == 0) { Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    m_wait = WaitKind.NextFrame; m_waitOn = null; return;
                case WaitForSeconds w:
                    m_wait = WaitKind.EngineTime; m_until = Time.NowD + w.Seconds; m_waitOn = null; return;
                case WaitForSecondsRealtime r:
                    m_wait = WaitKind.RealTime; m_until = Time.RealD + r.Seconds; m_waitOn = null; return;
                case WaitUntil u:
                    if (Check(u.Predicate, true)) continue;
                    m_wait = WaitKind.Until; m_waitOn = u.Predicate; return;
                case WaitWhile ww:
                    if (Check(ww.Predicate, false)) continue;
                    m_wait = WaitKind.While; m_waitOn = ww.Predicate; return;
                case WaitForTask wt:
                    if (wt.Task.IsCompleted) continue;
                    m_wait = WaitKind.Task; m_waitOn = wt.Task; return;
                case Task t:
                    if (t.IsCompleted) continue;
                    m_wait = WaitKind.Task; m_waitOn = t; return;
                case Coroutine c:
                    if (c.IsDone) continue;
                    m_wait = WaitKind.Routine; m_waitOn = c; return;
                case IEnumerator nested:
                    m_stack.Add(nested);
                    continue;
                default:
                    m_wait = WaitKind.NextFrame; m_waitOn = null; return;
            }
        }
    }
}

/// <summary>Yield from a routine: resume after this many seconds of engine (scaled) time. May be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine: resume after this many seconds of real time. May be cached and reused.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine: resume in the first frame in which the predicate is true.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}

/// <summary>Yield from a routine: resume in the first frame in which the predicate is false.</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}

/// <summary>Yield from a routine: resume in the first frame after the task completed (in any state).</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));
}
