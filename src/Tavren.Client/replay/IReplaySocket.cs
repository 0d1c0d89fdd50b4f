namespace Tavren.Replay;

/// <summary>The socket of a table that shows a replay: its events come from a game's record, not a server.</summary>
public interface IReplaySocket
{
}
