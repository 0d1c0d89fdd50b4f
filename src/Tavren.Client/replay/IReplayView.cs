namespace Tavren.Replay;

/// <summary>How one table scene shows a replay: a jump to a step at once, or one step played as live.</summary>
public interface IReplayView
{
    /// <summary>Shows the table after <paramref name="steps"/> steps at once, without animations.</summary>
    void Show(GameReplay replay, int steps);

    /// <summary>Plays step <paramref name="step"/> (counted from 0) with the table's own animations and sounds.</summary>
    void Play(GameReplay replay, int step);
}
