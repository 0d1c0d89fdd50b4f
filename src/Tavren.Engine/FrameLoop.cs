/*
 * Advances the engine one frame at a time and clears its shared state for a new headless host.
 * Calls reach RunFrame through EngineHost, and it works through the lists held by World in a fixed
 * order: posted work, input, starts, updates, routines, late updates, tweens, destroys, scene
 * load. An exception from a start, update or tween callback is logged, and the pass goes on with
 * the next entry.
 */
namespace Tavren.Engine;

/// <summary>The frame loop the hosts drive, and the wipe a new headless host starts from.</summary>
internal static class FrameLoop
{
    /// <summary>Wipes the world: nodes, routines, queues, clock and input. No callbacks run.</summary>
    internal static void Reset()
    {
        World.Reset();
        Time.Reset();
        MainThread.Reset();
        Input.Reset();
        SceneManager.ResetState();
    }

    /// <summary>Runs one frame of the given length (seconds); hosts call this.</summary>
    internal static void RunFrame(double dt, double realNow, double? snapUnscaled = null, double? snapNow = null)
    {
        // Thrown before the try, so a nested call cannot reach the finally and clear the flag of
        // the frame still running.
        if (World.InFrame) throw new InvalidOperationException("A frame is already running");
        World.InFrame = true;
        try
        {
            MainThread.Bind();
            Time.BeginFrame(dt, realNow, snapUnscaled);
            if (snapNow is { } sn) Time.SnapNow(sn);
            MainThread.Drain();
            Input.BeginFrame();
            UI.InputRouting.HandleKeys();
            RunStarts();
            World.CompactActive();
            RunUpdates(late: false);
            RunRoutines();
            RunUpdates(late: true);
            RunTweens();
            World.RunDeferredDestroys();
            SceneManager.RunPendingLoad();
            World.CompactActive();
            World.CompactRoutines();
            World.CompactTweens();
        }
        finally
        {
            World.InFrame = false;
        }
    }

    private static void RunStarts()
    {
        var q = World.StartQueue;
        // Fixes the batch: if n is 3 and a running Start appends a fourth entry, RemoveRange drops
        // three and the fourth waits for the next frame.
        int n = q.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = q[i];
            b.InStartQueue = false;
            if (!b.Live || b.Started) continue;
            // Set before the call, so a Start that throws is not retried and the component still
            // gets its updates.
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception ex) { EngineLog.Error(ex, "Start of {Component} failed", b.ToString()); }
        }
        q.RemoveRange(0, n);
    }

    private static void RunUpdates(bool late)
    {
        var list = World.Active;
        // Count is read again on each turn, so entries appended during the pass are reached, but
        // skipped until their Start has run.
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null || !b.Started || !b.Live) continue;
            try
            {
                if (late) b.CallLateUpdate(); else b.CallUpdate();
            }
            catch (Exception ex)
            {
                EngineLog.Error(ex, late ? "LateUpdate of {Component} failed" : "Update of {Component} failed", b.ToString());
            }
        }
    }

    private static void RunRoutines()
    {
        var list = World.Routines;
        for (int i = 0; i < list.Count; i++) list[i].Tick();
    }

    private static void RunTweens()
    {
        var list = World.Tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null) continue;
            try { t.Tick(); }
            catch (Exception ex) { EngineLog.Error(ex, "Tween {Component} failed", t.ToString()); }
        }
    }
}
