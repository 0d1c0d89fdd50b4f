using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>The deal as the receiving seat sees it.</summary>
public sealed class ResDealingCards : NetMessage
{
    public byte[] cards = [];

    public ResDealingCards() : base(MyMessageType.DealingCards)
    {
    }
}
