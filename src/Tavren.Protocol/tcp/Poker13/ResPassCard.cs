/*
 * Adds the seat that ReqPassCard does not carry, under the same code 21.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>A seat passed.</summary>
public sealed class ResPassCard : NetMessage
{
    public byte seat;

    public ResPassCard() : base(MyMessageType.PassCard)
    {
    }
}
