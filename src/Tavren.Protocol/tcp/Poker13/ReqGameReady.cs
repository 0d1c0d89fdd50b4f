using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>The player is ready for the next game.</summary>
public sealed class ReqGameReady : NetMessage
{
    public ReqGameReady() : base(MyMessageType.GameReady)
    {
    }
}
