using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>The settled result of a game, one entry per seat in each array.</summary>
public sealed class ResGameResult : NetMessage
{
    public byte players;
    public byte[] seats = [];
    public byte[] iswinner = [];
    public long[] winmoney = [];
    public string[] gamemoney = [];
    public int[] score = [];

    public ResGameResult() : base(MyMessageType.GameResult)
    {
    }
}
