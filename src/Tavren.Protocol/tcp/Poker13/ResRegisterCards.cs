using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>A play: result 1 accepted (to every seat); 0 not higher, 2 the same as the table, 3 not a combination (to the sender).</summary>
public sealed class ResRegisterCards : NetMessage
{
    public byte result;
    public byte seatno;
    public byte[] cards = [];
    public string bundleString = "";
    public string soundString = "";

    public ResRegisterCards() : base(MyMessageType.RegisterCards)
    {
    }
}
