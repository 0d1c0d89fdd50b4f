using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Game choice by id ("hoola", "holdem", "muushig").</summary>
public sealed class ReqSelectGame : NetMessage
{
    public string gameid = "";

    public ReqSelectGame() : base(MyMessageType.SelectGame)
    {
    }
}
