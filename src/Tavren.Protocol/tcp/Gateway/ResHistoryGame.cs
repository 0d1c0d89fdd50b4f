using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>
/// Which game the history row sent just before it was: its id, round and game ("big2", "mus",
/// "hoola"), so the row can ask for the game's record. A client that does not know it drops it.
/// </summary>
public sealed class ResHistoryGame : NetMessage
{
    public string game_id = "";
    public int round;
    public string mode = "";

    public ResHistoryGame() : base(MyMessageType.HistoryGame)
    {
    }
}
