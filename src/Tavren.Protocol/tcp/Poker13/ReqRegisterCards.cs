/*
 * Carries the cards to play under code 13, which ResRegisterCards shares for its answer.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Plays the given cards.</summary>
public sealed class ReqRegisterCards : NetMessage
{
    public byte[] cards = [];

    public ReqRegisterCards() : base(MyMessageType.RegisterCards)
    {
    }
}
