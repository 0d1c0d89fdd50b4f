/*
 * Sends the balance under code 5 as a 64-bit number, not as text like ResPlayerData.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>The player's balance.</summary>
public sealed class ResGameMoney : NetMessage
{
    public long money;

    public ResGameMoney() : base(MyMessageType.GameMoney)
    {
    }
}
