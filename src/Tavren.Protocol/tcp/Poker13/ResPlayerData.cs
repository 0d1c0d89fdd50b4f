/*
 * Describes one seat per message under code 3, so four seated players take four messages, told
 * apart by the seat field.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>One seated player; money is decimal text.</summary>
public sealed class ResPlayerData : NetMessage
{
    public byte seat;
    public string name = "";
    public int avatar;
    public string money = "";
    public int score;
    public byte ready;

    public ResPlayerData() : base(MyMessageType.PlayerData)
    {
    }
}
