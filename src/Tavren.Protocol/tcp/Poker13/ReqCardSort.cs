using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Asks for the hand sorted by a sort type.</summary>
public sealed class ReqCardSort : NetMessage
{
    public byte type;

    public ReqCardSort() : base(MyMessageType.SortCards)
    {
    }
}
