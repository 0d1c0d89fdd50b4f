using System.Collections;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Core;

/// <summary>
/// Keeps a control that sent requests (web gateway posts, TCP gateway and Poker13 messages) from
/// being pressed again until every request it sent has its reply or its failure, and for at least <see cref="MinHoldSeconds"/> (a double
/// click on a fast network would otherwise land after the first reply). A press that sends
/// nothing (a form that failed its checks) holds nothing. While held the control takes no click
/// and is drawn disabled; its own <c>Interactable</c> is left to its screen.
/// </summary>
public static class RequestHold
{
    /// <summary>The shortest hold, in seconds of real time: longer than a double click.</summary>
    public const float MinHoldSeconds = 0.5f;

    // the requests started while a press runs (main thread only)
    private static List<IPendingRequest>? ms_collecting;

    /// <summary>Makes a click on <paramref name="button"/> run <paramref name="action"/> with the hold.</summary>
    public static void Bind(Button button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(action);
        button.OnClick.AddListener(() => Press(button, action));
    }

    /// <summary>Runs <paramref name="action"/>; every request it starts holds <paramref name="control"/> until it ends.</summary>
    public static void Press(Behaviour control, Action action)
    {
        ArgumentNullException.ThrowIfNull(control);
        var outer = ms_collecting;
        var mine = new List<IPendingRequest>();
        ms_collecting = mine;
        try
        {
            action();
        }
        finally
        {
            ms_collecting = outer;
            outer?.AddRange(mine);
        }
        if (mine.Count > 0) Hold(control, mine);
    }

    /// <summary>True while a press holds <paramref name="control"/>.</summary>
    public static bool IsHeld(Behaviour control) => control.GameObject.GetComponent<HeldControl>() is { Count: > 0 };

    /// <summary>Called by the clients for every request they start.</summary>
    internal static void Started(IPendingRequest request) => ms_collecting?.Add(request);

    private static void Hold(Behaviour control, List<IPendingRequest> requests)
    {
        // the answering client or hub outlives every screen, so a hold ends even when its screen
        // closes; a request that nothing running can answer holds nothing
        requests.RemoveAll(r => r.Answerer is not { IsActiveAndEnabled: true });
        if (requests.Count == 0) return;
        var runner = requests[0].Answerer!;
        var held = control.GameObject.GetComponent<HeldControl>() ?? control.GameObject.AddComponent<HeldControl>();
        held.Count++;
        held.Interactable = false;
        var until = Time.UnscaledTime + MinHoldSeconds;
        runner.StartCoroutine(Release(held, requests, until));
    }

    private static IEnumerator Release(HeldControl held, List<IPendingRequest> requests, float until)
    {
        yield return new WaitUntil(() => held.IsDestroyed || (Time.UnscaledTime >= until && requests.TrueForAll(r => r.IsDone)));
        if (held.IsDestroyed) yield break;
        held.Count--;
        if (held.Count <= 0) held.Interactable = true;
    }

    /// <summary>The group that blocks a held control (and only that: it draws at full opacity).</summary>
    internal sealed class HeldControl : CanvasGroup
    {
        public int Count;
    }
}
