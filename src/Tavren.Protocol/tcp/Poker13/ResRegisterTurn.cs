using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Whose turn it is, with the seconds to move and whether the seat leads.</summary>
public sealed class ResRegisterTurn : NetMessage
{
    public byte seat;
    public string name = "";
    public byte timeout;
    public byte bundleInfo;

    public ResRegisterTurn() : base(MyMessageType.RegisterTurn)
    {
    }
}
