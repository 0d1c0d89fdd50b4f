namespace Tavren.Replay;

/// <summary>
/// One step of a replay: a deal, a seat's exchange of cards (Muushig), a play or a pass, or the
/// end of the game (the result). <see cref="Cards"/> are the cards played or given up;
/// <see cref="Drawn"/> the cards an exchange brought in.
/// </summary>
public sealed record ReplayStep(ReplayStepKind Kind, int Seat, int[] Cards, int[] Drawn)
{
    public static ReplayStep Of(ReplayStepKind kind, int seat = -1, int[]? cards = null, int[]? drawn = null) =>
        new(kind, seat, cards ?? [], drawn ?? []);
}
