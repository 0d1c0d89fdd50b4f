/*
 * Signals a pass by code 21 alone, with no fields to fill.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Passes the turn.</summary>
public sealed class ReqPassCard : NetMessage
{
    public ReqPassCard() : base(MyMessageType.PassCard)
    {
    }
}
