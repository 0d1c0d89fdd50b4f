namespace Tavren.Replay;

public enum ReplayStepKind
{
    /// <summary>A new deal: the hands are dealt (Muushig: and the trump card turned up).</summary>
    Deal,
    /// <summary>Muushig: a seat gives up cards and draws as many, or the dealer takes the trump card.</summary>
    Exchange,
    Play,
    Pass,
    /// <summary>The game is over: the winner and the money.</summary>
    End,
}
