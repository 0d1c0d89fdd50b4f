namespace Tavren.Core;

/// <summary>
/// Knows every class-level table and live-object slot of the client core created so far, so that a test can start from a
/// process that has never seen an event. The running client never resets anything.
/// </summary>
internal static class StaticState
{
    private static readonly object ms_lock = new();
    private static readonly List<Action> ms_resets = new();

    public static void OnReset(Action reset)
    {
        lock (ms_lock) ms_resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (ms_lock) resets = ms_resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
